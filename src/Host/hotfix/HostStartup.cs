using Interpreter;

/// <summary>What the host does at engine start-up, before the first scene loads.</summary>
public static class HostStartup
{
    /// <summary>Stores the generated binding table as the interpreter's binding action (it is kept, not run).</summary>
    public static void Install() => HostBindings.BindingAction = ILBindings.Initialize;
}
