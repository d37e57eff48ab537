using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// Direct-call bindings: a host can prepare, per host type, the members that hot-fix code calls, so
/// that they are resolved before the first call instead of on it. The host stores its generated
/// initialiser in <see cref="BindingAction"/>; the interpreter never runs it by itself, and calls to
/// host members that were not bound go through the general lookup by name, with the same result.
/// </summary>
public static class HostBindings
{
    static readonly ConditionalWeakTable<Domain, Dictionary<Type, MemberInfo[]>> bound = new();

    /// <summary>The members of a bound type that stay reachable in an ahead-of-time build: naming a type
    /// here (with <c>typeof</c> of the closed type) is what roots it and its public members there, generic
    /// instantiations over value types included.</summary>
    public const DynamicallyAccessedMemberTypes Surface =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties |
        DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.PublicNestedTypes |
        DynamicallyAccessedMemberTypes.Interfaces;

    /// <summary>The host's binding initialiser, kept for whoever chooses to run it on a domain.</summary>
    public static Action<Domain>? BindingAction { get; set; }

    /// <summary>Binds the named public members (methods, constructors as ".ctor", properties, fields,
    /// events) of a host type in a domain.</summary>
    /// <exception cref="MissingMemberException">A name matches no public member of the type.</exception>
    public static void Register(Domain domain, [DynamicallyAccessedMembers(Surface)] Type type, params string[] memberNames)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var found = new List<MemberInfo>();
        foreach (var name in memberNames)
        {
            var members = name == ".ctor" ? type.GetConstructors() : type.GetMember(name, all);
            if (members.Length == 0 && !(name == ".ctor" && type.IsValueType))
                throw new MissingMemberException(type.FullName, name);
            found.AddRange(members);
        }
        var table = bound.GetOrCreateValue(domain);
        lock (table) table[type] = found.ToArray();
    }

    /// <summary>Where no code can be generated (an ahead-of-time build), makes the interpreter's typed,
    /// allocation-free calls exist for a host struct that hot-fix code computes with (a vector type): its
    /// instance methods, its constructors and the static members that take or give it (operators), over
    /// the struct, int, float, bool and reference types; other calls over it go through reflection. Naming the struct
    /// here is what compiles those calls into the build; with code generation it changes nothing.</summary>
    public static void RootTypedCalls<T>() where T : struct => TypedCallRoots.AddStruct<T>();

    /// <summary>The members bound for a host type in a domain; empty when the type was not bound.</summary>
    public static IReadOnlyList<MemberInfo> BoundMembers(Domain domain, Type type)
    {
        if (!bound.TryGetValue(domain, out var table)) return Array.Empty<MemberInfo>();
        lock (table) return table.TryGetValue(type, out var m) ? m : Array.Empty<MemberInfo>();
    }

    /// <summary>Host types bound in a domain.</summary>
    public static IReadOnlyCollection<Type> BoundTypes(Domain domain)
    {
        if (!bound.TryGetValue(domain, out var table)) return Array.Empty<Type>();
        lock (table) return table.Keys.ToArray();
    }
}
