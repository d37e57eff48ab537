using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Interpreter.Tests")]
[assembly: InternalsVisibleTo("Interpreter.Bench")]
[assembly: InternalsVisibleTo("dbg")]
