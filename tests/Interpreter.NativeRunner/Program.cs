/*
 * Runs compiled programs one after another in the interpreter and prints one line for each,
 * turning an exception into an outcome so that the next program still runs. Every program gets a
 * new Domain, which is given the test host's set-up, then the registrations of CorpusBindings, and
 * only then the assembly whose Program.Run is invoked. Converters, delegate shapes and type
 * bindings belong to a domain and are registered again each time. The generic instantiations are a
 * matter of the build, so one static list of delegates, filled on the first registration, serves
 * the whole process.
 */
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Interpreter;
using InterpreterTests;

// The interpreter corpus where no code can be generated: published ahead of time, this program loads the
// compiled corpus programs named on its command line (each a hot-fix assembly, with its portable PDB
// beside it when there is one) and calls each one's Program.Run() interpreted, with the test host's
// registrations and this host's own (CorpusBindings). Without code generation the interpreter makes no
// delegate type or shape it was not given, so the corpus test's second set-up on the JIT runtime (only the
// adapters of host classes) has no counterpart here. One line per program:
// "<file name>\t<base64 of the UTF-8 outcome>", the outcome being the result's text or "threw <type>: <message>".
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above applies to threads started later; this covers the main thread, which is
// already running. Numbers then read the same on every machine, 1.5 as "1.5" and not "1,5".
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The hint goes to the error stream, so standard output carries nothing but result lines.
if (args.Length == 0) { Console.Error.WriteLine("usage: Interpreter.Tests <compiled program.dll>..."); return 2; }
foreach (var path in args)
{
    // Set on both paths below, so each path given yields exactly one line. For an exception out of
    // interpreted code the type is the one InterpretedException carries in TypeName, not the name
    // of that wrapper.
    string outcome;
    try
    {
        // A new domain for each program keeps the static state and registrations of one program
        // away from the next.
        var d = new Domain();
        TestHost.Setup(d);
        CorpusBindings.Register(d);
        // "dir/Foo.dll" looks for "dir/Foo.pdb". When that is absent the symbols are null; a using
        // statement accepts null, and the assembly is loaded without them.
        var pdb = Path.ChangeExtension(path, ".pdb");
        using (var dll = File.OpenRead(path))
        using (var symbols = File.Exists(pdb) ? File.OpenRead(pdb) : null)
            d.LoadAssembly(dll, symbols);
        // Both streams are already closed here, so LoadAssembly must have read all it needs. The
        // invariant culture is passed explicitly, so the text does not depend on what the program
        // did to its thread's culture.
        outcome = Convert.ToString(d.Invoke("Program", "Run", null), CultureInfo.InvariantCulture) ?? "<null>";
    }
    catch (Exception e) { outcome = $"threw {(e is InterpretedException ie ? ie.TypeName : e.GetType().FullName)}: {e.Message}"; }
    // Base64 keeps an outcome with tabs or line breaks in one field on one line, and spares other
    // alphabets the console's encoding. The outcome "7" is written as "Nw==".
    Console.WriteLine($"{Path.GetFileName(path)}\t{Convert.ToBase64String(Encoding.UTF8.GetBytes(outcome))}");
}
// Also reached when programs threw: the exit code says only that all paths were worked through,
// and failures have to be read from the lines.
return 0;

/// <summary>
/// The registrations and binding table of this host: the delegate converters the corpus needs beyond the
/// test host's, the base-library types the corpus programs use (each bound type keeps
/// its public members in this build), the closed generic types they name, and the instantiations over
/// value types of the generic methods they call, which a build without code generation has only when
/// they are rooted here. Instantiations over reference types and interpreted types (which erase to a
/// reference type) share one compiled body and need nothing.
/// </summary>
static class CorpusBindings
{
    /// <summary>
    /// Keeps the rooting delegates for the life of the process. It is also the lock for filling it,
    /// and a non-empty list means the filling has been done.
    /// </summary>
    static readonly List<object> rooted = new();

    /// <summary>
    /// Called once for each domain. Each type stands as a typeof literal in its own Bind call,
    /// because the trimmer follows the annotation on Bind's parameter only from a type it can see;
    /// a loop over an array of types would lose the members. To support a new corpus program, add
    /// the types it names, the delegate shapes it hands over and the value-type instantiations it
    /// calls.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Keeping the bound types' whole public surface, their reflection-based members included, is what binding them is for.")]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = "Keeping the bound types' whole public surface, their reflection-based members included, is what binding them is for.")]
    [UnconditionalSuppressMessage("SingleFile", "IL3002", Justification = "Keeping the bound types' whole public surface is what binding them is for; members about assembly files fail as they do in any single-file build.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Keeping the bound types' whole public surface is what binding them is for; members that need code generation fail with the interpreter's error.")]
    public static void Register(Domain d)
    {
        // Two delegate types with the same signature cannot be cast to each other, so the
        // converter wraps one in the other. The delegate arrives as Func<object, object, int>, and
        // calling the Comparison with (a, b) calls it with (a, b) and passes its int on. A
        // delegate of another shape fails at the cast.
        d.Delegates.RegisterConverter<Comparison<object>>(f => new Comparison<object>((a, b) => ((Func<object, object, int>)f)(a, b)));
        d.Delegates.RegisterConverter<Converter<object, int>>(f => new Converter<object, int>(a => ((Func<object, int>)f)(a)));
        // The delegate shapes the corpus hands to host code beyond the test host's (a host without code
        // generation registers each Action/Func shape it passes interpreted methods as).
        d.Delegates.RegisterFuncShape<int, Task<int>>(); d.Delegates.RegisterFuncShape<Task<int>, int>(); d.Delegates.RegisterFuncShape<Task<int>>();
        // The last type argument is the result, as in Func itself: <int, Task> takes an int and
        // returns a Task, and <int, Func<int, int>> returns another delegate.
        d.Delegates.RegisterFuncShape<int, Task>(); d.Delegates.RegisterFuncShape<object, double>(); d.Delegates.RegisterFuncShape<int, Func<int, int>>();
        // With a single type argument there are no parameters: <long> stands for a Func<long>.
        d.Delegates.RegisterFuncShape<bool, bool>(); d.Delegates.RegisterFuncShape<float, HostVec>(); d.Delegates.RegisterFuncShape<long>();
        d.Delegates.RegisterFuncShape<double>(); d.Delegates.RegisterFuncShape<int, DayOfWeek>();
        // Groups of interpreted objects keyed by an int. The key stays a value type while the
        // elements have erased to object, hence IGrouping<int, object>.
        d.Delegates.RegisterFuncShape<IGrouping<int, object>, int>(); d.Delegates.RegisterFuncShape<IGrouping<int, object>, string>();
        d.Delegates.RegisterFuncShape<IGrouping<int, int>, string>(); d.Delegates.RegisterFuncShape<object, IEnumerable<string>>();
        d.Delegates.RegisterFuncShape<object, int, string>(); d.Delegates.RegisterFuncShape<int, int, bool>(); d.Delegates.RegisterFuncShape<string, object, string>();
        d.Delegates.RegisterFuncShape<object, int, int>();
        d.Delegates.RegisterConverter<Predicate<object>>(f => new Predicate<object>(a => ((Func<object, bool>)f)(a)));
        // The thread delegates return nothing, so they are built over Action, or over
        // Action<object?> where a state argument is passed.
        d.Delegates.RegisterConverter<ThreadStart>(f => new ThreadStart((Action)f));
        d.Delegates.RegisterConverter<ParameterizedThreadStart>(f => new ParameterizedThreadStart((Action<object?>)f));
        d.Delegates.RegisterConverter<WaitCallback>(f => new WaitCallback((Action<object?>)f));
        // Closed generic types are bound one by one: binding List<int> does nothing for
        // List<string>, whose name and code are different.
        Bind(d, typeof(Action)); Bind(d, typeof(Action<object, object>)); Bind(d, typeof(ILookup<int, object>)); Bind(d, typeof(Activator)); Bind(d, typeof(AppDomain)); Bind(d, typeof(Array)); Bind(d, typeof(BitConverter)); Bind(d, typeof(Convert));
        Bind(d, typeof(DateTime)); Bind(d, typeof(DayOfWeek)); Bind(d, typeof(Delegate)); Bind(d, typeof(Enum)); Bind(d, typeof(Environment));
        Bind(d, typeof(EventArgs)); Bind(d, typeof(EventHandler)); Bind(d, typeof(Guid)); Bind(d, typeof(TimeSpan)); Bind(d, typeof(Type));
        Bind(d, typeof(TypeCode)); Bind(d, typeof(Exception)); Bind(d, typeof(ArgumentException)); Bind(d, typeof(ArgumentOutOfRangeException));
        Bind(d, typeof(ArrayTypeMismatchException)); Bind(d, typeof(FieldAccessException)); Bind(d, typeof(FormatException));
        Bind(d, typeof(IndexOutOfRangeException)); Bind(d, typeof(InvalidOperationException)); Bind(d, typeof(MissingMethodException));
        Bind(d, typeof(NotSupportedException)); Bind(d, typeof(NullReferenceException)); Bind(d, typeof(OverflowException));
        Bind(d, typeof(StringBuilder)); Bind(d, typeof(StringComparer)); Bind(d, typeof(StringComparison)); Bind(d, typeof(StringSplitOptions));
        // Binding Enumerable keeps its generic methods but does not compile them for any
        // particular value type; RootGenericMethods does that.
        Bind(d, typeof(CultureInfo)); Bind(d, typeof(NumberStyles)); Bind(d, typeof(Vector2)); Bind(d, typeof(Enumerable));
        Bind(d, typeof(RuntimeHelpers)); Bind(d, typeof(ITuple)); Bind(d, typeof(ICloneable)); Bind(d, typeof(Assembly));
        Bind(d, typeof(AssemblyName)); Bind(d, typeof(BindingFlags)); Bind(d, typeof(ConstructorInfo)); Bind(d, typeof(CustomAttributeData));
        Bind(d, typeof(CustomAttributeExtensions)); Bind(d, typeof(CustomAttributeTypedArgument)); Bind(d, typeof(EventInfo));
        Bind(d, typeof(FieldInfo)); Bind(d, typeof(MemberInfo)); Bind(d, typeof(MethodBase)); Bind(d, typeof(MethodInfo));
        Bind(d, typeof(ParameterInfo)); Bind(d, typeof(PropertyInfo)); Bind(d, typeof(AmbiguousMatchException)); Bind(d, typeof(TargetException));
        Bind(d, typeof(TargetInvocationException)); Bind(d, typeof(TargetParameterCountException));
        Bind(d, typeof(System.ComponentModel.DescriptionAttribute)); Bind(d, typeof(AttributeUsageAttribute)); Bind(d, typeof(Thread));
        Bind(d, typeof(ThreadPool)); Bind(d, typeof(Monitor)); Bind(d, typeof(Interlocked)); Bind(d, typeof(ManualResetEventSlim));
        Bind(d, typeof(ThreadStart)); Bind(d, typeof(ParameterizedThreadStart)); Bind(d, typeof(WaitCallback)); Bind(d, typeof(Parallel));
        // A compiled async method names its builder and its awaiters directly. An await on
        // Task.Yield() therefore needs YieldAwaitable for GetAwaiter and its nested YieldAwaiter
        // for IsCompleted and GetResult, and Task needs TaskAwaiter likewise.
        Bind(d, typeof(ParallelLoopResult)); Bind(d, typeof(Task)); Bind(d, typeof(YieldAwaitable)); Bind(d, typeof(YieldAwaitable.YieldAwaiter));
        Bind(d, typeof(TaskAwaiter)); Bind(d, typeof(AsyncTaskMethodBuilder)); Bind(d, typeof(IAsyncResult)); Bind(d, typeof(AsyncCallback));
        Bind(d, typeof(List<int>)); Bind(d, typeof(List<string>)); Bind(d, typeof(List<object>)); Bind(d, typeof(List<string[]>));
        Bind(d, typeof(List<(int, string)>)); Bind(d, typeof(List<HostVec>)); Bind(d, typeof(List<HostShape>)); Bind(d, typeof(List<Func<int>>));
        // A foreach over a List<int> calls MoveNext and Current on the struct
        // List<int>.Enumerator, a type of its own that has to be bound beside the list.
        Bind(d, typeof(List<Thread>)); Bind(d, typeof(List<int>.Enumerator)); Bind(d, typeof(List<string>.Enumerator));
        Bind(d, typeof(List<Func<int>>.Enumerator)); Bind(d, typeof(List<Thread>.Enumerator)); Bind(d, typeof(Dictionary<int, int>));
        Bind(d, typeof(Dictionary<int, string>)); Bind(d, typeof(Dictionary<string, int>)); Bind(d, typeof(Dictionary<string, double>));
        Bind(d, typeof(Dictionary<(int, int), string>)); Bind(d, typeof(Dictionary<string, List<int>>));
        Bind(d, typeof(Dictionary<string, Func<int, int>>)); Bind(d, typeof(Dictionary<string, MethodInfo>));
        Bind(d, typeof(Dictionary<Type, string>)); Bind(d, typeof(Dictionary<MethodInfo, int>));
        Bind(d, typeof(Dictionary<string, int>.KeyCollection)); Bind(d, typeof(Dictionary<int, string>.KeyCollection));
        Bind(d, typeof(ConcurrentDictionary<int, int>)); Bind(d, typeof(HashSet<string>)); Bind(d, typeof(HashSet<Type>));
        Bind(d, typeof(HashSet<int>)); Bind(d, typeof(Queue<int>)); Bind(d, typeof(Stack<string>)); Bind(d, typeof(SortedDictionary<int, string>));
        Bind(d, typeof(SortedDictionary<int, string>.Enumerator)); Bind(d, typeof(SortedSet<int>)); Bind(d, typeof(ReadOnlyCollection<int>));
        // the struct enumerators foreach takes from host collections, and the collections only enumerated
        Bind(d, typeof(Dictionary<string, int>.Enumerator)); Bind(d, typeof(Dictionary<string, int>.KeyCollection.Enumerator));
        // A foreach over a dictionary's Values goes through two types, the ValueCollection and
        // that collection's own enumerator.
        Bind(d, typeof(Dictionary<string, int>.ValueCollection)); Bind(d, typeof(Dictionary<string, int>.ValueCollection.Enumerator));
        Bind(d, typeof(HashSet<int>.Enumerator)); Bind(d, typeof(Queue<int>.Enumerator)); Bind(d, typeof(Stack<string>.Enumerator));
        Bind(d, typeof(LinkedList<int>)); Bind(d, typeof(LinkedList<int>.Enumerator)); Bind(d, typeof(List<object>.Enumerator));
        // elements of every number kind, pairs taken apart, a host enumerator whose Current counts its calls
        Bind(d, typeof(List<byte>)); Bind(d, typeof(List<byte>.Enumerator)); Bind(d, typeof(List<short>)); Bind(d, typeof(List<short>.Enumerator));
        Bind(d, typeof(List<uint>)); Bind(d, typeof(List<uint>.Enumerator)); Bind(d, typeof(Queue<long>)); Bind(d, typeof(Queue<long>.Enumerator));
        Bind(d, typeof(List<float>)); Bind(d, typeof(List<float>.Enumerator)); Bind(d, typeof(Stack<double>)); Bind(d, typeof(Stack<double>.Enumerator));
        Bind(d, typeof(HashSet<char>)); Bind(d, typeof(HashSet<char>.Enumerator)); Bind(d, typeof(List<bool>)); Bind(d, typeof(List<bool>.Enumerator));
        Bind(d, typeof(Dictionary<int, double>)); Bind(d, typeof(Dictionary<int, double>.KeyCollection)); Bind(d, typeof(Dictionary<int, double>.KeyCollection.Enumerator));
        Bind(d, typeof(Dictionary<int, double>.ValueCollection)); Bind(d, typeof(Dictionary<int, double>.ValueCollection.Enumerator));
        // Taking pairs apart needs all three: the dictionary, its enumerator, and the KeyValuePair
        // that Current returns.
        Bind(d, typeof(Dictionary<int, object>)); Bind(d, typeof(Dictionary<int, object>.Enumerator)); Bind(d, typeof(KeyValuePair<int, object>));
        Bind(d, typeof(Dictionary<string, Func<int>>)); Bind(d, typeof(Dictionary<string, Func<int>>.Enumerator)); Bind(d, typeof(KeyValuePair<string, Func<int>>));
        Bind(d, typeof(Dictionary<string, int>.KeyCollection.Enumerator)); Bind(d, typeof(HashSet<int>.Enumerator));
        Bind(d, typeof(HostTally)); Bind(d, typeof(HostTally.Enumerator)); Bind(d, typeof(HostVec));
        Bind(d, typeof(List<KeyValuePair<string, int>>)); Bind(d, typeof(List<KeyValuePair<string, int>>.Enumerator)); Bind(d, typeof(List<Func<string>>));
        // An array type is bound separately from its element type.
        Bind(d, typeof(KeyValuePair<string, int>[])); Bind(d, typeof(Dictionary<object, string>.Enumerator));
        Bind(d, typeof(KeyValuePair<int, string>)); Bind(d, typeof(KeyValuePair<string, int>)); Bind(d, typeof(EqualityComparer<int>));
        // A call through an interface names the interface as its declaring type, so interfaces are
        // bound as well as the collections that implement them.
        Bind(d, typeof(EqualityComparer<string>)); Bind(d, typeof(EqualityComparer<Type>)); Bind(d, typeof(IEnumerable<int>));
        Bind(d, typeof(IEnumerator<int>)); Bind(d, typeof(ICollection<int>)); Bind(d, typeof(IList<int>)); Bind(d, typeof(IComparer<int>));
        Bind(d, typeof(IReadOnlyList<string>)); Bind(d, typeof(IReadOnlyCollection<string>)); Bind(d, typeof(IEqualityComparer<string>));
        // int? is Nullable<int>, a closed generic struct, and is bound like any other.
        Bind(d, typeof(IGrouping<int, int>)); Bind(d, typeof(int?)); Bind(d, typeof(double?)); Bind(d, typeof((int, int)));
        Bind(d, typeof((int, string))); Bind(d, typeof(ReadOnlySpan<char>)); Bind(d, typeof(Action<int>)); Bind(d, typeof(Action<object>));
        Bind(d, typeof(Action<string>)); Bind(d, typeof(Comparison<int>)); Bind(d, typeof(Comparison<string>)); Bind(d, typeof(Predicate<int>));
        Bind(d, typeof(Converter<int, string>)); Bind(d, typeof(EventHandler<HostVec>)); Bind(d, typeof(Func<int>)); Bind(d, typeof(Func<double>));
        Bind(d, typeof(Func<long>)); Bind(d, typeof(Func<string>)); Bind(d, typeof(Func<bool, bool>)); Bind(d, typeof(Func<byte, int>));
        Bind(d, typeof(Func<int, bool>)); Bind(d, typeof(Func<int, char>)); Bind(d, typeof(Func<int, DayOfWeek>)); Bind(d, typeof(Func<int, double>));
        Bind(d, typeof(Func<int, int>)); Bind(d, typeof(Func<int, string>)); Bind(d, typeof(Func<int, Func<int, int>>));
        Bind(d, typeof(Func<int, Task>)); Bind(d, typeof(Func<int, Task<int>>)); Bind(d, typeof(Func<int[], string>));
        Bind(d, typeof(Func<float, HostVec>)); Bind(d, typeof(Func<string, bool>)); Bind(d, typeof(Func<string, int>));
        Bind(d, typeof(Func<string, string>)); Bind(d, typeof(Func<Task<int>>)); Bind(d, typeof(Func<Task<int>, int>));
        Bind(d, typeof(Func<int, int, bool>)); Bind(d, typeof(Func<int, int, int>));
        // Seven parameters of mixed kinds and a string result; the next line has eight int
        // parameters and an int result, hence its nine type arguments.
        Bind(d, typeof(Func<long, double, char, bool, byte, DayOfWeek, HostVec, string>));
        Bind(d, typeof(Func<int, int, int, int, int, int, int, int, int>)); Bind(d, typeof(Task<int>)); Bind(d, typeof(Task<string>));
        // Each awaited result type brings its own awaiter: Task<int[]>, which WhenAll returns for
        // int tasks, goes with TaskAwaiter<int[]>, and ValueTask<string> with
        // ValueTaskAwaiter<string>.
        Bind(d, typeof(Task<int[]>)); Bind(d, typeof(ValueTask<string>)); Bind(d, typeof(TaskAwaiter<int>)); Bind(d, typeof(TaskAwaiter<string>));
        Bind(d, typeof(TaskAwaiter<int[]>)); Bind(d, typeof(ValueTaskAwaiter<string>)); Bind(d, typeof(AsyncTaskMethodBuilder<int>));
        Bind(d, typeof(AsyncTaskMethodBuilder<string>)); Bind(d, typeof(AsyncValueTaskMethodBuilder<string>));
        // host-held hot-fix delegates: lists of delegates, the shapes their lambdas take
        d.Delegates.RegisterShape<int>(); d.Delegates.RegisterFuncShape<HostVec, float>(); d.Delegates.RegisterFuncShape<object, object>();
        // Reads as (double, float) giving a double. The small number types further down are not
        // widened: <short, byte, char> is a shape apart from <int, int, int>.
        d.Delegates.RegisterFuncShape<double, float, double>(); d.Delegates.RegisterFuncShape<float, float>(); d.Delegates.RegisterFuncShape<int, bool>();
        d.Delegates.RegisterFuncShape<int, int, int>(); d.Delegates.RegisterFuncShape<int, int>(); d.Delegates.RegisterFuncShape<long, long>();
        d.Delegates.RegisterFuncShape<short, byte, char>(); d.Delegates.RegisterFuncShape<string, string>(); d.Delegates.RegisterFuncShape<Vector3, Vector3>();
        d.Delegates.RegisterFuncShape<object, int>(); d.Delegates.RegisterFuncShape<double, double>();
        // A delegate kept in a host list takes three entries: the shape lets the interpreter make
        // it, the list binding lets it be added and fetched, and the Func binding lets it be
        // invoked.
        Bind(d, typeof(List<Func<double, double>>)); Bind(d, typeof(Func<double, double>));
        Bind(d, typeof(List<Func<int, int>>)); Bind(d, typeof(List<Func<int, int, int, int>>)); Bind(d, typeof(Func<int, int, int, int>));
        // host field getters and interface getters: tuples, gauges, lists and sets of longs
        Bind(d, typeof(Tuple)); Bind(d, typeof(Tuple<int, long, float, double, bool, char, string>)); Bind(d, typeof(Tuple<Action<int>, object, object>));
        Bind(d, typeof(HostGauge)); Bind(d, typeof(HostWideGauge)); Bind(d, typeof(HostGauge[]));
        Bind(d, typeof(List<long>)); Bind(d, typeof(List<long>.Enumerator)); Bind(d, typeof(HashSet<long>)); Bind(d, typeof(HashSet<long>.Enumerator));
        Bind(d, typeof(IEnumerable<long>)); Bind(d, typeof(IEnumerator<long>)); Bind(d, typeof(IEnumerable<long>[])); Bind(d, typeof(long[]));
        Bind(d, typeof(IEnumerable<string>)); Bind(d, typeof(IEnumerator<string>));
        // The shape for Func<int, int, int, int>, which is bound above both alone and as a list
        // element: three ints in, one out.
        d.Delegates.RegisterFuncShape<int, int, int, int>();
        Bind(d, typeof(List<Action<int>>)); Bind(d, typeof(List<Func<HostVec, float>>)); Bind(d, typeof(List<Func<object, object>>));
        Bind(d, typeof(List<Func<double, float, double>>)); Bind(d, typeof(List<Func<float, float>>)); Bind(d, typeof(List<Func<int, DayOfWeek>>));
        Bind(d, typeof(List<Func<int, bool>>)); Bind(d, typeof(List<Func<int, int, int>>)); Bind(d, typeof(List<Func<int, int>>));
        Bind(d, typeof(List<Func<long, long>>)); Bind(d, typeof(List<Func<short, byte, char>>)); Bind(d, typeof(List<Func<string, string>>));
        Bind(d, typeof(Func<HostVec, float>)); Bind(d, typeof(Func<object, object>)); Bind(d, typeof(Func<double, float, double>));
        Bind(d, typeof(Func<float, float>)); Bind(d, typeof(Func<long, long>)); Bind(d, typeof(Func<short, byte, char>));
        Bind(d, typeof(Func<Vector3, Vector3>)); Bind(d, typeof(Func<object, int>));
        // host struct values: the maths structs, collections and tuples of them
        Bind(d, typeof(Vector3)); Bind(d, typeof(Vector4)); Bind(d, typeof(Quaternion)); Bind(d, typeof(List<Vector3>));
        Bind(d, typeof(Dictionary<int, Vector3>)); Bind(d, typeof(IEquatable<Vector3>)); Bind(d, typeof(KeyValuePair<int, int>));
        Bind(d, typeof(KeyValuePair<int, long>)); Bind(d, typeof(List<KeyValuePair<int, int>>)); Bind(d, typeof(List<(int, float)>));
        // Seven elements are the most a ValueTuple holds before it nests the rest in another one.
        // The two tuples together cover twelve primitive types.
        Bind(d, typeof((int, float))); Bind(d, typeof((sbyte, byte, short, ushort, int, uint, long))); Bind(d, typeof((ulong, float, double, bool, char)));
        Bind(d, typeof((int, float)[]));
        // host structs changed in place and computed with: their constructors, fields and members
        Bind(d, typeof(HostRange)); Bind(d, typeof(HostRange[])); Bind(d, typeof(HostHolder)); Bind(d, typeof((int, float, long)));
        Bind(d, typeof(ArraySegment<int>)); Bind(d, typeof(ArraySegment<string>)); Bind(d, typeof(HostInt2)); Bind(d, typeof(HostInt2[])); Bind(d, typeof(HostDVec)); Bind(d, typeof(HostVec[]));
        // RootTypedCalls takes the struct as a type argument, so writing the call out makes the
        // build compile code for exactly that struct. Bind receives only a Type object and cannot
        // bring that about.
        HostBindings.RootTypedCalls<HostRange>(); HostBindings.RootTypedCalls<HostInt2>();
        // nullable numbers in host collections, sequences and delegates
        d.Delegates.RegisterFuncShape<int?, bool>(); d.Delegates.RegisterFuncShape<int?, int?>();
        // List<int?> and List<int> share no code, so nullable elements need entries of their own.
        // Nullable is the static class with Compare and Equals, which are rooted over int below.
        Bind(d, typeof(List<int?>)); Bind(d, typeof(Dictionary<string, double?>)); Bind(d, typeof(EqualityComparer<int?>)); Bind(d, typeof(Comparer<int?>)); Bind(d, typeof(EqualityComparer<double?>)); Bind(d, typeof(Nullable)); Bind(d, typeof(Func<int?, int?>)); Bind(d, typeof(Func<int?, bool>));
        HostBindings.RootTypedCalls<HostVec>();
        HostBindings.RootTypedCalls<Vector2>(); HostBindings.RootTypedCalls<Vector3>(); HostBindings.RootTypedCalls<Vector4>(); HostBindings.RootTypedCalls<Quaternion>();
        // Comes after the bindings because those are needed for every domain, whereas this part
        // runs once for the process. The lock keeps two registrations at the same time from both
        // filling the list.
        lock (rooted)
        {
            // True from the second domain on. Without this the list would grow by a full set of
            // delegates with every program.
            if (rooted.Count > 0) return;
            RootGenericMethods();
        }
    }

    /// <summary>
    /// The annotation tells the trimmer to keep the members named by HostBindings.Surface for each
    /// type passed in. Without it, reflection could find them missing in the published program.
    /// </summary>
    static void Bind(Domain d, [DynamicallyAccessedMembers(HostBindings.Surface)] Type type) => HostBindings.Register(d, type);

    // Delegates are what makes the build compile each instantiation; nothing calls them.
    static void RootGenericMethods()
    {
        // The delegate type fixes the type arguments: int[] and Converter<int, string> make this
        // Array.ConvertAll<int, string>.
        rooted.Add(new Func<int[], Converter<int, string>, string[]>(Array.ConvertAll));
        rooted.Add(new Func<int[], Predicate<int>, int[]>(Array.FindAll));
        // ConvertAll is an instance method, so a lambda takes the list as its first parameter.
        // Compiling the lambda's body is enough to bring in ConvertAll<int>.
        rooted.Add(new Func<List<object>, Converter<object, int>, List<int>>((l, c) => l.ConvertAll(c)));
        // Aggregate is overloaded; this signature selects the form without a seed and the next
        // line the one with a seed. Each overload needs its own entry.
        rooted.Add(new Func<IEnumerable<int>, Func<int, int, int>, int>(Enumerable.Aggregate));
        rooted.Add(new Func<IEnumerable<int>, int, Func<int, int, int>, int>(Enumerable.Aggregate));
        rooted.Add(new Func<IEnumerable<int>, IEnumerable<int>>(Enumerable.Distinct));
        rooted.Add(new Func<IEnumerable<bool>, Func<bool, bool>, bool>(Enumerable.All));
        rooted.Add(new Func<IEnumerable<int>, int>(Enumerable.Count));
        rooted.Add(new Func<IEnumerable<int>, Func<int, bool>, int>(Enumerable.Count));
        rooted.Add(new Func<IEnumerable<int>, IEnumerable<int>>(Enumerable.DefaultIfEmpty));
        rooted.Add(new Func<IEnumerable<int>, int>(Enumerable.First));
        rooted.Add(new Func<IEnumerable<int>, Func<int, bool>, int>(Enumerable.First));
        rooted.Add(new Func<IEnumerable<int>, Func<int, int>, IEnumerable<IGrouping<int, int>>>(Enumerable.GroupBy));
        // The elements are references, but the double key is a value type, so OrderBy<object,
        // double> gets a body of its own, separate from the int key in the next line.
        rooted.Add(new Func<IEnumerable<object>, Func<object, double>, IOrderedEnumerable<object>>(Enumerable.OrderBy));
        rooted.Add(new Func<IEnumerable<object>, Func<object, int>, IOrderedEnumerable<object>>(Enumerable.OrderBy));
        rooted.Add(new Func<IEnumerable<string>, Func<string, int>, IOrderedEnumerable<string>>(Enumerable.OrderBy));
        rooted.Add(new Func<IEnumerable<object>, Func<object, int>, IOrderedEnumerable<object>>(Enumerable.OrderByDescending));
        rooted.Add(new Func<IEnumerable<int>, IEnumerable<int>>(Enumerable.Reverse));
        rooted.Add(new Func<int[], IEnumerable<int>>(Enumerable.Reverse));
        rooted.Add(new Func<IEnumerable<object>, Func<object, int>, IEnumerable<IGrouping<int, object>>>(Enumerable.GroupBy));
        rooted.Add(new Func<IEnumerable<object>, Func<object, int>, IEnumerable<int>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int>, Func<int, char>, IEnumerable<char>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int>, Func<int, int>, IEnumerable<int>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<long>, Func<long, long>, IEnumerable<long>>(Enumerable.Select));
        rooted.Add(new Func<int, long, float, double, bool, char, string, Tuple<int, long, float, double, bool, char, string>>(Tuple.Create));
        rooted.Add(new Func<Action<int>, object, object, Tuple<Action<int>, object, object>>(Tuple.Create));
        rooted.Add(new Func<IEnumerable<string>, Func<string, string>, IEnumerable<string>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int>, Func<int, Task>, IEnumerable<Task>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int>, Func<int, Task<int>>, IEnumerable<Task<int>>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int[]>, Func<int[], string>, IEnumerable<string>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<IGrouping<int, int>>, Func<IGrouping<int, int>, string>, IEnumerable<string>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<byte>, Func<byte, int>, int>(Enumerable.Sum));
        rooted.Add(new Func<IEnumerable<int>, int, IEnumerable<int>>(Enumerable.Take));
        rooted.Add(new Func<IEnumerable<int>, int[]>(Enumerable.ToArray));
        rooted.Add(new Func<IEnumerable<int>, List<int>>(Enumerable.ToList));
        // Only the value type among the three type arguments, double, makes this entry necessary;
        // source and key are references.
        rooted.Add(new Func<IEnumerable<object>, Func<object, string>, Func<object, double>, Dictionary<string, double>>(Enumerable.ToDictionary));
        rooted.Add(new Func<IEnumerable<object>, Func<object, int>, ILookup<int, object>>(Enumerable.ToLookup));
        rooted.Add(new Func<IEnumerable<int>, Func<int, bool>, IEnumerable<int>>(Enumerable.Where));
        rooted.Add(new Func<IEnumerable<int>, Func<int, int, bool>, IEnumerable<int>>(Enumerable.Where));
        rooted.Add(new Func<IEnumerable<object>, IEnumerable<int>, Func<object, int, int>, IEnumerable<int>>(Enumerable.Zip));
        rooted.Add(new Func<IEnumerable<int>, Action<int>, ParallelLoopResult>(Parallel.ForEach));
        // The two Task.Run entries are different overloads: this one wraps a plain result, while
        // the next takes a function that itself returns a Task<int> and unwraps it, so both give a
        // Task<int>.
        rooted.Add(new Func<Func<int>, Task<int>>(Task.Run));
        rooted.Add(new Func<Func<Task<int>>, Task<int>>(Task.Run));
        // WhenAll has one overload for a sequence and one for an array, and a program may be
        // compiled against either.
        rooted.Add(new Func<IEnumerable<Task<int>>, Task<int[]>>(Task.WhenAll));
        rooted.Add(new Func<Task<int>[], Task<int[]>>(Task.WhenAll));
        rooted.Add(new Func<Task<int>, Func<Task<int>, int>, Task<int>>((t, f) => t.ContinueWith(f)));
        rooted.Add(new Func<string, IEnumerable<int?>, string>(string.Join));
        // The type argument here is int although the parameters are int?: Nullable.Compare<T>
        // takes two T? values.
        rooted.Add(new Func<int?, int?, int>(Nullable.Compare));
        rooted.Add(new Func<int?, int?, bool>(Nullable.Equals));
        rooted.Add(new Func<IEnumerable<int?>, Func<int?, bool>, int>(Enumerable.Count));
        rooted.Add(new Func<IEnumerable<int?>, int>(Enumerable.Count));
        rooted.Add(new Func<IEnumerable<int?>, Func<int?, int?>, IEnumerable<int?>>(Enumerable.Select));
        rooted.Add(new Func<IEnumerable<int?>, Func<int?, bool>, IEnumerable<int?>>(Enumerable.Where));
        rooted.Add(new Func<int, int>(HostApi.Identity));
        // Identity is rooted once for each value type it is called with, since int, HostVec and
        // Vector3 cannot share a body.
        rooted.Add(new Func<HostVec, HostVec>(HostApi.Identity)); rooted.Add(new Func<Vector3, Vector3>(HostApi.Identity));
        rooted.Add(new Func<int, int, List<int>>(HostApi.Repeat));
        rooted.Add(new Func<IEnumerator<int>, string>(HostApi.Drain));
        // The asynchronous method builders over each awaiter, with the adapter's state machine class.
        rooted.Add(new Action<AsyncStateMachineAdapter.Adapted>(m =>
        {
            // This lambda must only be compiled, not run: the awaiters below are default values
            // with no task behind them. Start is generic over the state machine, and the await
            // methods over both awaiter and state machine, so each pairing has to be written out.
            var b = AsyncTaskMethodBuilder.Create(); b.Start(ref m);
            var yield = default(YieldAwaitable.YieldAwaiter); var task = default(TaskAwaiter);
            var ti = default(TaskAwaiter<int>); var ta = default(TaskAwaiter<int[]>); var vs = default(ValueTaskAwaiter<string>);
            // Compilers emit AwaitUnsafeOnCompleted for awaiters that implement
            // ICriticalNotifyCompletion and AwaitOnCompleted for the rest, so both forms are
            // listed.
            b.AwaitUnsafeOnCompleted(ref yield, ref m); b.AwaitUnsafeOnCompleted(ref task, ref m); b.AwaitUnsafeOnCompleted(ref ti, ref m);
            b.AwaitOnCompleted(ref yield, ref m); b.AwaitOnCompleted(ref task, ref m); b.AwaitOnCompleted(ref ti, ref m);
            // The builder for an async method returning Task<int> is a different struct, so the
            // calls made on the plain builder above do not cover it.
            var bi = AsyncTaskMethodBuilder<int>.Create(); bi.Start(ref m);
            bi.AwaitUnsafeOnCompleted(ref yield, ref m); bi.AwaitUnsafeOnCompleted(ref task, ref m); bi.AwaitUnsafeOnCompleted(ref ti, ref m); bi.AwaitUnsafeOnCompleted(ref ta, ref m);
            bi.AwaitOnCompleted(ref yield, ref m); bi.AwaitOnCompleted(ref task, ref m); bi.AwaitOnCompleted(ref ti, ref m);
            // Methods returning Task<string>; the ValueTaskAwaiter<string> is paired with this
            // builder only.
            var bs = AsyncTaskMethodBuilder<string>.Create(); bs.Start(ref m);
            bs.AwaitUnsafeOnCompleted(ref yield, ref m); bs.AwaitUnsafeOnCompleted(ref task, ref m); bs.AwaitUnsafeOnCompleted(ref ti, ref m);
            bs.AwaitUnsafeOnCompleted(ref ta, ref m); bs.AwaitUnsafeOnCompleted(ref vs, ref m);
            bs.AwaitOnCompleted(ref task, ref m); bs.AwaitOnCompleted(ref ti, ref m); bs.AwaitOnCompleted(ref ta, ref m); bs.AwaitOnCompleted(ref vs, ref m);
            // Methods returning ValueTask<string>, here with the plain task and yield awaiters. A
            // corpus method that awaits something else under this builder needs its pairing added.
            var vb = AsyncValueTaskMethodBuilder<string>.Create(); vb.Start(ref m);
            vb.AwaitUnsafeOnCompleted(ref task, ref m); vb.AwaitOnCompleted(ref task, ref m); vb.AwaitUnsafeOnCompleted(ref yield, ref m);
        }));
    }
}
