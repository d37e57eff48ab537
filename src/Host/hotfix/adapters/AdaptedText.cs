using Interpreter;

namespace Pravek.Json.HostILFun;

/// <summary>The string conversion shared by adapter instance classes.</summary>
internal static class AdaptedText
{
    /// <summary>The hot-fix override's result when the hot-fix type overrides the conversion, else the type's full name.</summary>
    public static string Of(Domain appdomain, HotObject instance)
    {
        var toString = appdomain.GetHostType(typeof(object)).GetMethod("ToString", 0);
        var own = toString is null ? null : instance.Type.GetOverride(toString);
        return own is null || own.IsInterpreted ? instance.ToString() : instance.Type.FullName;
    }
}
