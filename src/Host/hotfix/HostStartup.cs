using Interpreter;

/// <summary>What the host does at engine start-up, before the first scene loads.</summary>
public static class HostStartup
{
    /// <summary>
    /// Stores the generated binding table as the interpreter's binding action (it is kept, not run), and
    /// has the engine's log show the hot-fix frames of an error that passed through hot-fix code.
    /// </summary>
    public static void Install()
    {
        HostBindings.BindingAction = ILBindings.Initialize;
        Engine.Log.ExceptionDetails = HotFrames;
    }

    /// <summary>The hot-fix stack trace of an error, innermost frame first; null when it passed through no hot-fix code.</summary>
    public static string? HotFrames(Exception e) =>
        HotStackTrace.Of(e).Count == 0 ? null : "hot-fix stack trace:\n" + HotStackTrace.Format(e);
}
