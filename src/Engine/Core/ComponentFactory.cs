using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Creates components and resolves component type names used in scene files.</summary>
public static class ComponentFactory
{
    static readonly Dictionary<string, Type> byName = new();
    static readonly HashSet<Assembly> scanned = new();
    static readonly object gate = new();

    /// <summary>Makes the component types of an assembly known to scene files by full name and by short name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The assemblies with component types are the host's own, which the ahead-of-time Player keeps whole (Player.csproj).")]
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                byName[t.FullName!] = t;
                byName.TryAdd(t.Name, t);
            }
        }
    }

    public static Type? Resolve(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var t)) return t;
        }
        // Only the engine and assemblies built against it can hold component types; listing the types of
        // every loaded framework assembly would cost most of the first scene's load.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (MayHoldComponents(a)) Register(a);
        lock (gate) return byName.GetValueOrDefault(name);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the names of the references are read; the assemblies with components are the host's own, kept whole in the ahead-of-time Player.")]
    static bool MayHoldComponents(Assembly a)
    {
        var engine = typeof(Component).Assembly;
        if (a == engine) return true;
        if (a.IsDynamic) return false;
        var name = engine.GetName().Name;
        try
        {
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name == name) return true;
            return false;
        }
        catch (PlatformNotSupportedException) { return true; } // ahead of time the references are not listed; the scan is cheap there
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Component types live in the host's own assemblies, kept whole with their constructors in the ahead-of-time Player.")]
    internal static Component Create(Type type)
    {
        try { return (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
