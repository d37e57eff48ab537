using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// What the interpreter does where the runtime cannot generate code (an ahead-of-time build). Host
/// generic instantiations and arrays over host structs exist there only when the build compiled them:
/// instantiations over reference types share one compiled body and always work, those over value types
/// must have been rooted. The host roots what its exposed surface needs through its binding table
/// (<see cref="HostBindings.Register"/> keeps every public member of each bound type); anything else
/// fails with an error that names the instantiation to add.
/// </summary>
internal static class AotSupport
{
    /// <summary>The reason given where the interpreter reflects over host types named by hot-fix metadata.</summary>
    public const string SurfaceRooted =
        "Host types and members that hot-fix code reaches are those of the exposed surface, which the host's binding table roots for ahead-of-time builds; a member outside it fails with an error naming what to bind.";

    /// <summary>The reason given where the interpreter asks a host delegate type for its Invoke method.</summary>
    public const string DelegateInvokeKept = "The Invoke method of a delegate type is kept with the type (the runtime calls it).";

    /// <summary>True for the runtime's error about an instantiation or array type that was not compiled.</summary>
    public static bool IsMissingCode(Exception e) =>
        !RuntimeFeature.IsDynamicCodeSupported && e is NotSupportedException && e.Message.Contains("missing native code", StringComparison.Ordinal);

    public static NotSupportedByInterpreterException Missing(string what, Exception? inner = null) =>
        new($"{what} is not compiled into this ahead-of-time build (no code can be generated at run time): add it to the host's binding table (HostBindings.Register of the closed type, or a rooted use of the instantiation) and rebuild"
            + (inner != null ? $" ({inner.Message})" : ""));

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Arrays over reference types always exist; arrays over host structs exist when rooted, otherwise the error names the array type to add.")]
    public static Array NewArray(Type element, int length)
    {
        try { return Array.CreateInstance(element, length); }
        catch (NotSupportedException e) when (IsMissingCode(e)) { throw Missing($"the array type {element.FullName}[]", e); }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Arrays over reference types always exist; arrays over host structs exist when rooted, otherwise the error names the array type to add.")]
    public static Array NewArray(Type element, int[] lengths)
    {
        try { return Array.CreateInstance(element, lengths); }
        catch (NotSupportedException e) when (IsMissingCode(e)) { throw Missing($"the array type {element.FullName}[{new string(',', lengths.Length - 1)}]", e); }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The array type of a host type; when its code was not compiled, creating an instance fails with an error naming it.")]
    public static Type ArrayType(Type element, int rank) => rank == 0 ? element.MakeArrayType() : element.MakeArrayType(rank);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over reference types share compiled code; over value types they must be rooted, otherwise the error names them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = SurfaceRooted)]
    public static Type MakeGenericType(Type definition, Type[] args) => definition.MakeGenericType(args);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over reference types share compiled code; over value types they must be rooted, otherwise the error names them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = SurfaceRooted)]
    public static MethodInfo MakeGenericMethod(MethodInfo definition, Type[] args)
    {
        try { return definition.MakeGenericMethod(args); }
        catch (NotSupportedException e) when (IsMissingCode(e))
        {
            throw Missing($"the host generic method {definition.DeclaringType?.FullName}::{definition.Name}<{string.Join(", ", args.Select(a => a.FullName))}>", e);
        }
    }

    /// <summary>Whether <paramref name="runtimeType"/> overrides the virtual host method (so that calling
    /// it through reflection would not run the declaring type's own body).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = SurfaceRooted)]
    public static bool Overrides(Type runtimeType, MethodInfo method)
    {
        var baseDef = method.GetBaseDefinition();
        for (var t = runtimeType; t != null && t != method.DeclaringType; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method.Name && m.GetBaseDefinition() == baseDef) return true;
        return false;
    }
}
