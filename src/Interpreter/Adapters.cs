using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Interpreter;

/// <summary>Registration of a cross-binding adapter: for one host base type (or a list of them) it names
/// the host class whose objects stand for interpreted instances of hot-fix types deriving from or
/// implementing that base. Register it with <see cref="Domain.RegisterAdapter"/>.</summary>
/// <remarks>
/// The interpreter creates the instance-class object with <see cref="CreateInstance"/> the first time
/// an interpreted instance reaches host code as the host base type (argument, return value, field,
/// element of a host collection) and caches it on the instance, so one interpreted instance always maps
/// to one host object.
/// When host code creates the instance-class object itself (a host generic factory such as
/// <c>AddComponent&lt;T&gt;()</c> called with a hot-fix type, which the interpreter substitutes with the
/// adapter's instance type), the interpreter, on receiving that unpaired object: creates a new
/// interpreted instance of the hot-fix type with default fields, links it to the host object, calls
/// <see cref="Pair"/> so the adapter can store the instance in its object, then runs the hot-fix type's
/// parameterless constructor (its host base constructor call is skipped, the host part already exists).
/// </remarks>
public abstract class HostAdapter
{
    /// <summary>The host base type served; null when <see cref="HostBaseTypes"/> lists several.</summary>
    public abstract Type? HostBaseType { get; }
    /// <summary>Host base types served, used when <see cref="HostBaseType"/> is null.</summary>
    public virtual Type[]? HostBaseTypes => null;
    /// <summary>The host class whose objects stand for interpreted instances.</summary>
    public abstract Type InstanceType { get; }
    /// <summary>Creates the instance-class object for <paramref name="instance"/>.</summary>
    public abstract object CreateInstance(Domain domain, HotObject instance);

    /// <summary>Links a host-created instance-class object with its new interpreted instance.</summary>
    public virtual void Pair(object hostObject, Domain domain, HotObject instance) =>
        throw new NotSupportedByInterpreterException(
            $"the adapter {GetType().FullName} cannot pair host-created {hostObject.GetType().FullName} objects with interpreted instances: override Pair");

    internal IEnumerable<Type> Served => HostBaseType != null ? new[] { HostBaseType } : HostBaseTypes ?? Array.Empty<Type>();
}

/// <summary>Implemented by adapter instance classes: the interpreted instance a host object stands for.</summary>
public interface IAdaptedObject
{
    HotObject? Instance { get; }
}

/// <summary>A host interface method (or virtual method) known by name and parameter count, that finds
/// and calls a hot-fix type's own implementation of it, explicit implementations included
/// (e.g. "System.Runtime.CompilerServices.IAsyncStateMachine.MoveNext"). Without one, calling does nothing.</summary>
public sealed class MethodRecord
{
    readonly Dictionary<HotType, HotMethod?> found = new();
    readonly MethodInfo? hostMethod;

    public MethodRecord(string name, int paramCount, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type? declaringInterface = null)
    {
        Name = name; ParamCount = paramCount;
        hostMethod = declaringInterface?.GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters().Length == paramCount);
    }

    public string Name { get; }
    public int ParamCount { get; }

    /// <summary>The implementation in <paramref name="type"/>, or null.</summary>
    public MethodHandle? Find(HotType type)
    {
        lock (found)
        {
            if (found.TryGetValue(type, out var m)) return m;
            m = hostMethod != null ? type.ResolveHostVirtual(hostMethod) : null;
            if (m == null)
                for (var t = type; t != null && m == null; t = t.HotBase)
                    foreach (var c in t.Methods)
                        if (c.ParamCount == ParamCount && !c.IsStatic && (c.Name == Name || c.Name.EndsWith("." + Name, StringComparison.Ordinal)))
                        { m = c; break; }
            found[type] = m;
            return m;
        }
    }

    /// <summary>Calls the implementation on <paramref name="instance"/>; nothing when there is none.</summary>
    public object? Invoke(Domain domain, HotObject instance, params object?[] args)
    {
        var m = Find(instance.Type);
        return m == null ? null : domain.Invoke(m, instance, args);
    }

    /// <summary>Calls a parameterless implementation without allocating.</summary>
    public void Invoke(Domain domain, HotObject instance)
    {
        var m = Find(instance.Type);
        if (m == null) return;
        using var c = domain.BeginInvoke(m);
        c.PushInstance(instance);
        c.Invoke();
    }
}

/// <summary>The host exception object standing for an instance of a hot-fix exception class (one
/// deriving from System.Exception). Hot-fix code sees the interpreted instance; host code catches this,
/// with the message given to the base constructor and the instance in <see cref="Instance"/>.</summary>
public sealed class InterpretedException : Exception, IAdaptedObject
{
    internal InterpretedException(HotObject instance, string? message, Exception? inner) : base(message, inner) { Instance = instance; }

    public HotObject Instance { get; }
    HotObject? IAdaptedObject.Instance => Instance;

    /// <summary>Full name of the interpreted exception type.</summary>
    public string TypeName => Instance.Type.FullName;

    public override string Message
    {
        get
        {
            var m = Instance.Type.ResolveHostVirtual(MessageGetter);
            return m != null ? (string)(Instance.Type.Domain.Invoke(m, Instance) ?? "") : base.Message;
        }
    }

    /// <summary>As the runtime writes an exception, with the interpreted type's name: message, inner
    /// exception, then the stack trace (interpreted frames first).</summary>
    public override string ToString()
    {
        var s = TypeName + ": " + Message;
        if (InnerException != null) s += " ---> " + InnerException + Environment.NewLine + "   --- End of inner exception stack trace ---";
        var trace = StackTrace;
        return trace != null ? s + Environment.NewLine + trace.TrimEnd() : s;
    }

    static readonly MethodInfo MessageGetter = typeof(Exception).GetProperty(nameof(Message))!.GetMethod!;
}

/// <summary>The adapters registered with one domain.</summary>
internal sealed class AdapterRegistry
{
    readonly Domain domain;
    readonly List<HostAdapter> adapters = new();
    readonly Dictionary<HotType, HostAdapter?> byType = new();

    public AdapterRegistry(Domain d) { domain = d; }

    public void Register(HostAdapter a)
    {
        lock (adapters) { adapters.Add(a); byType.Clear(); }
    }

    IEnumerable<Type> HostBasesOf(HotType t)
    {
        var hb = t.HostBaseClass;
        if (hb != null)
            for (var b = hb; b != null && b != typeof(object); b = b.BaseType) yield return b;
        foreach (var i in t.AllInterfaces) if (i is HostType h) yield return h.Type;
    }

    /// <summary>The adapter serving some host base of <paramref name="t"/>, if any.</summary>
    public HostAdapter? ForType(HotType t)
    {
        lock (adapters)
        {
            if (byType.TryGetValue(t, out var a)) return a;
            a = null;
            foreach (var b in HostBasesOf(t))
            {
                a = adapters.FirstOrDefault(x => x.Served.Contains(b));
                if (a != null) break;
            }
            if (t.DispatchReady) byType[t] = a;
            return a;
        }
    }

    public Type? InstanceTypeFor(HotType t) => ForType(t)?.InstanceType;

    /// <summary>Whether an instance of <paramref name="t"/> can reach host code as <paramref name="target"/>:
    /// through a registered adapter or one the interpreter supplies.</summary>
    public bool CanServe(HotType t, Type target)
    {
        var hostBases = HostBasesOf(t).ToList();
        lock (adapters)
            if (adapters.Any(x => target.IsAssignableFrom(x.InstanceType) && x.Served.Any(hostBases.Contains))) return true;
        return SuppliedAdapters.CanServe(t, target);
    }

    public object CreateHost(HotObject h, HostAdapter a)
    {
        var host = a.CreateInstance(domain, h) ?? throw new InvalidOperationException($"{a.GetType().FullName}.CreateInstance returned null");
        h.Host = host;
        return host;
    }

    /// <summary>The host object for <paramref name="h"/> as a <paramref name="target"/>.</summary>
    public object HostFor(HotObject h, Type target)
    {
        if (h.Host != null && target.IsInstanceOfType(h.Host)) return h.Host;
        if (SuppliedAdapters.Made(h, target) is { } made) return made;
        HostAdapter? a;
        var hostBases = HostBasesOf(h.type).ToList();
        lock (adapters)
            a = adapters.FirstOrDefault(x => target.IsAssignableFrom(x.InstanceType) && x.Served.Any(hostBases.Contains));
        if ((a == null || h.Host != null) && SuppliedAdapters.For(h, target) is { } supplied) return supplied;
        if (a == null)
        {
            var need = hostBases.FirstOrDefault(target.IsAssignableFrom);
            if (need == null && !target.IsInterface && !hostBases.Any(b => b.IsAssignableFrom(target)))
                throw new InvalidCastException($"the interpreted type {h.type.FullName} is not a {target.FullName}");
            throw new NotSupportedByInterpreterException(
                $"register an adapter for the host type {(need ?? target).FullName}: the interpreted type {h.type.FullName} is passed to host code as {target.FullName}");
        }
        if (h.Host != null)
            throw new NotSupportedByInterpreterException($"the interpreted instance of {h.type.FullName} already has a host object of another adapter");
        var host = CreateHost(h, a);
        if (!target.IsInstanceOfType(host))
            throw new InvalidCastException($"adapter {a.GetType().FullName} created {host.GetType().FullName}, which is not a {target.FullName}");
        return host;
    }

    /// <summary>Pairs a host-created adapter object with a new interpreted instance of <paramref name="t"/>.</summary>
    public HotObject PairNew(object host, HotType t)
    {
        var a = ForType(t) ?? throw new NotSupportedByInterpreterException($"register an adapter for a host base of {t.FullName}");
        if (t.InitState != 2) t.EnsureInitialized();
        var inst = t.NewObject();
        inst.Host = host;
        a.Pair(host, domain, inst);
        var ctor = t.Methods.FirstOrDefault(m => m.Name == ".ctor" && m.ParamCount == 0);
        if (ctor != null) domain.Invoke(ctor, inst);
        return inst;
    }

    /// <summary>The host base constructor of an interpreted instance: makes its host part.</summary>
    public void BaseConstruct(HotObject h, Type baseType, ReadOnlySpan<object?> args)
    {
        if (h.Host != null) return;
        if (baseType == typeof(Exception))
        {
            string? msg = args.Length > 0 ? args[0] as string : null;
            Exception? inner = args.Length > 1 ? args[1] as Exception : null;
            h.Host = new InterpretedException(h, msg, inner);
            return;
        }
        var a = ForType(h.type);
        if (a == null)
        {
            if (typeof(Exception).IsAssignableFrom(baseType))
                throw new NotSupportedByInterpreterException(
                    $"the interpreted exception {h.type.FullName} must derive from System.Exception, or register an adapter for {baseType.FullName}");
            throw new NotSupportedByInterpreterException(
                $"register an adapter for the host type {baseType.FullName}: the interpreted type {h.type.FullName} derives from it");
        }
        CreateHost(h, a);
    }
}
