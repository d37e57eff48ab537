using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Interpreter;

/// <summary>Calls through a <c>constrained.</c> prefix, as generic code calls members of a <c>T</c>, decoded
/// for each instantiation with its type arguments known. On a host value type (<c>x.CompareTo(y)</c>,
/// <c>x.Equals(y)</c>, <c>x.GetHashCode()</c> with <c>T</c> an int) that implements the method itself, the
/// call is the direct call of that implementation with the address as the receiver, as the prefix defines
/// it and as the same call in code without type parameters is compiled: no box and no virtual call. On a
/// sealed interpreted class, it is the direct call of the class's implementation, as for a receiver typed
/// by that class.</summary>
internal static class ConstrainedCalls
{
    /// <summary>The method a virtual or interface call of <paramref name="m"/> reaches on every instance a
    /// location of the type argument <paramref name="t"/> can hold: <paramref name="t"/>'s implementation when
    /// <paramref name="t"/> is a sealed interpreted class (no derived class can override or re-implement it),
    /// or a final override of a class's virtual method; null otherwise (the call stays virtual).</summary>
    public static HotMethod? Exact(TypeHandle t, HotMethod m)
    {
        if (t is not HotType { IsInterface: false, IsStruct: false, IsDelegate: false } ht || !m.IsVirtual) return null;
        if (!ht.IsSealed && m.Declaring.IsInterface) return null;
        HotMethod impl;
        try { impl = ht.ResolveVirtual(m); }
        catch (EntryPointNotFoundException) { return null; }
        if (impl.IsAbstract) return null;
        return ht.IsSealed || !impl.IsVirtual || (impl.Attributes & MethodAttributes.Final) != 0 ? impl : null;
    }

    /// <summary>A sealed interpreted class's implementation of a host interface method or override of a host
    /// virtual method, called through a type parameter; null when it has none of its own or is not sealed.</summary>
    public static HotMethod? ExactHost(TypeHandle t, MethodInfo m)
    {
        if (t is not HotType { IsInterface: false, IsStruct: false, IsDelegate: false, IsSealed: true } ht) return null;
        return ht.ResolveHostVirtual(m) is { IsAbstract: false } impl ? impl : null;
    }

    /// <summary>The call of <paramref name="t"/>'s own public implementation of the instance method
    /// <paramref name="hc"/> (an interface method or a virtual method of <c>object</c> or <c>ValueType</c>);
    /// null when the type does not implement it itself (an enum's members are those of <c>Enum</c>), which
    /// keeps the box the prefix then requires.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = AotSupport.SurfaceRooted)]
    public static HostCallTarget? Direct(HostCallTarget hc, HostType t)
    {
        var type = t.Type;
        if (!type.IsValueType || type.IsEnum || Nullable.GetUnderlyingType(type) != null) return null;
        if (hc.Method is not MethodInfo { IsStatic: false, IsVirtual: true } m || !hc.HasThis || m.ContainsGenericParameters) return null;
        MethodInfo? impl = null;
        try
        {
            if (m.DeclaringType is { IsInterface: true } iface)
            {
                if (!iface.IsAssignableFrom(type)) return null;
                var map = type.GetInterfaceMap(iface);
                int i = Array.IndexOf(map.InterfaceMethods, m);
                if (i >= 0) impl = map.TargetMethods[i];
            }
            else
            {
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                impl = type.GetMethod(m.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, null, ps, null);
                if (impl != null && impl.GetBaseDefinition() != m.GetBaseDefinition()) impl = null;
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // a build without the type's interface map: the call keeps its box
            return null;
        }
        if (impl is not { IsPublic: true, IsStatic: false } || impl.DeclaringType != type || impl.ReturnType != m.ReturnType
            || impl.IsGenericMethodDefinition) return null;
        var ps2 = impl.GetParameters();
        if (ps2.Length != hc.ParamTypes.Length) return null;
        for (int i = 0; i < ps2.Length; i++)
            if (ps2[i].ParameterType != hc.ParamTypes[i].Erased || ps2[i].ParameterType.IsByRef) return null;
        return new HostCallTarget
        {
            Method = impl, Declaring = t, Name = impl.Name, HasThis = true,
            ParamTypes = hc.ParamTypes, ReturnType = hc.ReturnType,
        };
    }
}
