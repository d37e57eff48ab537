using System.Reflection;
using Interpreter;

namespace InterpreterTests;

/// <summary>Runs one program natively and interpreted and reports what each produced.</summary>
public static class Differential
{
    public sealed record Outcome(string? Result, string? ErrorType, string? ErrorMessage)
    {
        public override string ToString() => ErrorType != null ? $"threw {ErrorType}: {ErrorMessage}" : Result ?? "<null>";
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string, string), Outcome> nativeOutcomes = new();

    /// <summary>Calls the static <c>Program.Run()</c> of the compiled program natively, once per assembly:
    /// the native assembly and its static state are loaded once, so a second run could see the first one's.</summary>
    public static Outcome RunNative(CompiledAssembly c, string type = "Program", string method = "Run") =>
        nativeOutcomes.GetOrAdd((c.Name, type, method), _ => RunNativeNow(c, type, method));

    static Outcome RunNativeNow(CompiledAssembly c, string type, string method)
    {
        var m = HotCompiler.LoadNative(c).GetType(type)!.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;
        try { return new Outcome(Convert.ToString(m.Invoke(null, null), System.Globalization.CultureInfo.InvariantCulture), null, null); }
        catch (TargetInvocationException e) { return new Outcome(null, Name(e.InnerException!), e.InnerException!.Message); }
    }

    public static Domain NewDomain(CompiledAssembly c, bool symbols = true, Action<Domain>? setup = null, Action<Domain>? hostSetup = null)
    {
        var d = new Domain();
        (hostSetup ?? TestHost.Setup)(d);
        setup?.Invoke(d);
        d.LoadAssembly(new MemoryStream(c.Dll), symbols ? new MemoryStream(c.Pdb) : null);
        return d;
    }

    /// <summary>Calls the same method interpreted.</summary>
    public static Outcome RunInterpreted(CompiledAssembly c, string type = "Program", string method = "Run", Action<Domain>? setup = null, Action<Domain>? hostSetup = null)
    {
        var d = NewDomain(c, true, setup, hostSetup);
        try { return new Outcome(Convert.ToString(d.Invoke(type, method, null), System.Globalization.CultureInfo.InvariantCulture), null, null); }
        catch (Exception e) { return new Outcome(null, Name(e), e.Message); }
    }

    static string Name(Exception e) => e is InterpretedException ie ? ie.TypeName : e.GetType().FullName!;
}
