using System.Reflection;
using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>The part of the assembly check that finds classes inheriting two most specific default
/// implementations of one interface method (a diamond): the runtime refuses to load such a class, the
/// interpreter would pick one of them, so the check refuses it. Interfaces of the hot-fix assembly only;
/// a class with a method of the same name is taken as implementing it, so nothing is guessed.</summary>
internal static class DiamondCheck
{
    public static void Check(MetadataReader md, List<string> problems)
    {
        foreach (var th in md.TypeDefinitions)
        {
            var td = md.GetTypeDefinition(th);
            if ((td.Attributes & TypeAttributes.Interface) != 0) continue;
            var interfaces = InterfacesOf(md, th, withBases: true);
            foreach (var i in interfaces)
                foreach (var mh in md.GetTypeDefinition(i).GetMethods())
                {
                    var method = md.GetMethodDefinition(mh);
                    if ((method.Attributes & MethodAttributes.Static) != 0 || (method.Attributes & MethodAttributes.Virtual) == 0) continue;
                    var providers = new List<TypeDefinitionHandle>();
                    if ((method.Attributes & MethodAttributes.Abstract) == 0) providers.Add(i);
                    foreach (var j in interfaces)
                        if (j != i && Overrides(md, md.GetTypeDefinition(j), mh)) providers.Add(j);
                    if (providers.Count < 2 || Implements(md, th, mh, md.GetString(method.Name))) continue;
                    var specific = providers.Where(p => !providers.Any(q => q != p && InterfacesOf(md, q, withBases: false).Contains(p))).ToList();
                    if (specific.Count < 2) continue;
                    var name = md.GetString(method.Name);
                    problems.Add($"{Name(md, th)}::{Name(md, i)}.{name} has two most specific default implementations, in {Name(md, specific[0])} and {Name(md, specific[1])}, "
                        + $"which is not supported: implement {Name(md, i)}.{name} in {Name(md, th)}");
                }
        }
    }

    /// <summary>Whether an interface gives a non-abstract body for the interface method (an explicit override).</summary>
    static bool Overrides(MetadataReader md, TypeDefinition j, MethodDefinitionHandle declaration)
    {
        foreach (var ih in j.GetMethodImplementations())
        {
            var impl = md.GetMethodImplementation(ih);
            if (impl.MethodDeclaration != declaration || impl.MethodBody.Kind != HandleKind.MethodDefinition) continue;
            if ((md.GetMethodDefinition((MethodDefinitionHandle)impl.MethodBody).Attributes & MethodAttributes.Abstract) == 0) return true;
        }
        return false;
    }

    /// <summary>Whether the class or one of its bases in this assembly implements the method itself (or may:
    /// any method of that name counts).</summary>
    static bool Implements(MetadataReader md, TypeDefinitionHandle type, MethodDefinitionHandle declaration, string name)
    {
        var seen = new HashSet<TypeDefinitionHandle>(); // a damaged assembly may have a type derive from itself
        for (TypeDefinitionHandle? c = type; c is { } ch && seen.Add(ch);)
        {
            var cd = md.GetTypeDefinition(ch);
            foreach (var ih in cd.GetMethodImplementations())
                if (md.GetMethodImplementation(ih).MethodDeclaration == declaration) return true;
            foreach (var mh in cd.GetMethods())
            {
                var n = md.GetString(md.GetMethodDefinition(mh).Name);
                if (n == name || n.EndsWith("." + name, StringComparison.Ordinal)) return true;
            }
            if (cd.BaseType.IsNil) return false;
            if (cd.BaseType.Kind != HandleKind.TypeDefinition) return cd.BaseType.Kind != HandleKind.TypeReference && !cd.BaseType.IsNil;
            c = (TypeDefinitionHandle)cd.BaseType;
        }
        return false;
    }

    /// <summary>The interfaces defined here that a type implements, directly or through other interfaces
    /// (and, with <paramref name="withBases"/>, through its base classes defined here).</summary>
    static HashSet<TypeDefinitionHandle> InterfacesOf(MetadataReader md, TypeDefinitionHandle type, bool withBases)
    {
        var found = new HashSet<TypeDefinitionHandle>();
        var pending = new Stack<TypeDefinitionHandle>();
        pending.Push(type);
        var seenTypes = new HashSet<TypeDefinitionHandle>();
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!seenTypes.Add(t)) continue;
            var td = md.GetTypeDefinition(t);
            foreach (var ih in td.GetInterfaceImplementations())
                if (md.GetInterfaceImplementation(ih).Interface is { Kind: HandleKind.TypeDefinition } i && found.Add((TypeDefinitionHandle)i))
                    pending.Push((TypeDefinitionHandle)i);
            if (withBases && !td.BaseType.IsNil && td.BaseType.Kind == HandleKind.TypeDefinition) pending.Push((TypeDefinitionHandle)td.BaseType);
        }
        return found;
    }

    static string Name(MetadataReader md, TypeDefinitionHandle h)
    {
        var td = md.GetTypeDefinition(h);
        var ns = md.GetString(td.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + md.GetString(td.Name);
    }
}
