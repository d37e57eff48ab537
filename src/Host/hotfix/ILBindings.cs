using Interpreter;

/// <summary>
/// The generated binding table: one registration step per host type that hot-fix code calls, giving the
/// interpreter direct-call entries for the members it uses.
/// </summary>
public static partial class ILBindings
{
    /// <summary>Runs every registration step on a domain.</summary>
    public static void Initialize(Domain domain)
    {
    }
}
