/*
 * Looks up methods by name and parameter count through reflection and turns each into a delegate
 * that takes a plain Component and untyped arguments. A table is built once per concrete type and
 * shared by its instances; construction resolves the fixed callbacks into fields, while other
 * names are resolved on first request. Each request goes through a per-count cache, then the
 * search up the base types, then a binder that picks a typed wrapper, an invoker or plain
 * reflection. A failed search is cached as null, so callers test for null before calling.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The engine callbacks of one component type, found by method name (public or private, also on base
/// types) and turned once into cached delegates, so that dispatch costs a null test and a call.
/// </summary>
public sealed class CallbackTable
{
    /// <summary>
    /// Keyed by concrete type, so a derived component has its own table even when it inherits every
    /// callback. Entries are never removed and outlive an engine restart.
    /// </summary>
    static readonly ConcurrentDictionary<Type, CallbackTable> tables = new();
    /// <summary>
    /// DeclaredOnly lets Find visit one inheritance level at a time, which is also how private
    /// methods of base types are reached. Static methods do not match.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly Type type;
    /// <summary>
    /// One cache per parameter count, so the same name may resolve to different methods in
    /// different caches.
    /// </summary>
    readonly ConcurrentDictionary<string, Action<Component>?> zero = new();
    readonly ConcurrentDictionary<string, Action<Component, object?>?> one = new();
    readonly ConcurrentDictionary<string, Action<Component, object?, object?>?> two = new();
    readonly ConcurrentDictionary<string, Action<Component, object?, object?, object?>?> three = new();

    public readonly Action<Component>? Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnGUI, OnDisable, OnDestroy, OnApplicationQuit, OnRenderObject;
    public readonly Action<Component, object?>? OnApplicationFocus;

    CallbackTable(Type t)
    {
        // Must be set before the lookups below, because Find starts its walk from it.
        type = t;
        Awake = Get0("Awake");
        OnEnable = Get0("OnEnable");
        Start = Get0("Start");
        Update = Get0("Update");
        FixedUpdate = Get0("FixedUpdate");
        LateUpdate = Get0("LateUpdate");
        OnGUI = Get0("OnGUI");
        OnDisable = Get0("OnDisable");
        OnDestroy = Get0("OnDestroy");
        OnApplicationQuit = Get0("OnApplicationQuit");
        OnRenderObject = Get0("OnRenderObject");
        OnApplicationFocus = Get1("OnApplicationFocus");
    }

    public static CallbackTable For(Type t) => tables.GetOrAdd(t, static x => new CallbackTable(x));

    // Static factories with the table as argument: a lookup of a known name allocates nothing.
    public Action<Component>? Get0(string name) => zero.GetOrAdd(name, static (n, t) => Bind0(t.Find(n, 0)), this);
    /// <summary>
    /// The count given to Find, the wrapper's name and the Action type must agree. On a mismatch
    /// the cast with "as" would yield null and cache the callback as missing.
    /// </summary>
    public Action<Component, object?>? Get1(string name) => one.GetOrAdd(name, static (n, t) => Bind(t.Find(n, 1), nameof(Wrap1)) as Action<Component, object?>, this);
    public Action<Component, object?, object?>? Get2(string name) => two.GetOrAdd(name, static (n, t) => Bind(t.Find(n, 2), nameof(Wrap2)) as Action<Component, object?, object?>, this);
    public Action<Component, object?, object?, object?>? Get3(string name) => three.GetOrAdd(name, static (n, t) => Bind(t.Find(n, 3), nameof(Wrap3)) as Action<Component, object?, object?, object?>, this);

    /// <summary>Finds the method with this name and parameter count on the type or its bases (most derived first).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types live in the host's own assemblies, which the ahead-of-time Player keeps whole (Player.csproj).")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "Component types live in the host's own assemblies, which the ahead-of-time Player keeps whole (Player.csproj).")]
    public MethodInfo? Find(string name, int paramCount)
    {
        // Starting at the concrete type makes a redeclared or overriding method win over the base
        // one. Parameter types are not compared, only their number.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == paramCount)
                    return m;
        return null;
    }

    /// <summary>Calls a parameterless method by name when the type has one.</summary>
    public bool Invoke0(Component c, string name)
    {
        // The result tells only whether the method exists; an exception thrown by the method
        // reaches the caller.
        var d = Get0(name);
        if (d is null) return false;
        d(c);
        return true;
    }

    /// <summary>
    /// Chooses the call path from the return type and runtime support. Void methods get a typed
    /// delegate or an invoker; the others go through MethodInfo.Invoke, which wraps a thrown
    /// exception in TargetInvocationException.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The wrappers have no constraints beyond class; their type arguments are the callback's own declaring and parameter types.")]
    static Action<Component>? Bind0(MethodInfo? m)
    {
        if (m is null) return null;
        if (!RuntimeFeature.IsDynamicCodeSupported && m.ReturnType == typeof(void))
        {
            // No code generation (ahead-of-time build): the wrapper cannot be instantiated for an arbitrary
            // component type, so the method is called through an invoker, which passes exceptions unwrapped.
            var invoker = MethodInvoker.Create(m);
            return c => invoker.Invoke(c);
        }
        // The wrapper is closed over the declaring type, not the concrete one: if B inherits
        // Update from A, this builds Wrap0 of A, and a B instance passes its cast.
        if (m.ReturnType == typeof(void))
            return (Action<Component>)typeof(CallbackTable).GetMethod(nameof(Wrap0), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        if (typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType))
            return c =>
            {
                // A routine-shaped callback (for instance a start step that waits) runs as a routine.
                if (m.Invoke(c, null) is System.Collections.IEnumerator e && c is Behaviour b) b.StartRoutine(e);
            };
        // Any other return value is discarded.
        return c => m.Invoke(c, null);
    }

    /// <summary>
    /// Counterpart of Bind0 for one to three parameters. The delegate's shape follows the parameter
    /// count, which the getters rely on when they cast the result.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The wrappers have no constraints beyond class; their type arguments are the callback's own declaring and parameter types.")]
    static Delegate? Bind(MethodInfo? m, string wrapper)
    {
        if (m is null) return null;
        var ps = m.GetParameters();
        // By-ref types cannot be generic arguments, so such methods cannot use the typed wrappers.
        // Returned values are dropped here, enumerators included: unlike in Bind0, they do not
        // start a routine.
        if (m.ReturnType != typeof(void) || ps.Any(p => p.ParameterType.IsByRef))
        {
            return ps.Length switch
            {
                1 => new Action<Component, object?>((c, a) => m.Invoke(c, [a])),
                2 => new Action<Component, object?, object?>((c, a, b) => m.Invoke(c, [a, b])),
                _ => new Action<Component, object?, object?, object?>((c, a, b, d) => m.Invoke(c, [a, b, d])),
            };
        }
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            // No code generation: an invoker, as for parameterless callbacks.
            var invoker = MethodInvoker.Create(m);
            return ps.Length switch
            {
                1 => new Action<Component, object?>((c, a) => invoker.Invoke(c, a)),
                2 => new Action<Component, object?, object?>((c, a, b) => invoker.Invoke(c, a, b)),
                _ => new Action<Component, object?, object?, object?>((c, a, b, d) => invoker.Invoke(c, a, b, d)),
            };
        }
        // Type arguments are the declaring type, then the parameter types in order: a void
        // OnApplicationFocus(bool) declared on A gives [A, bool], hence Wrap1 of A and bool.
        var args = new Type[ps.Length + 1];
        args[0] = m.DeclaringType!;
        for (var i = 0; i < ps.Length; i++) args[i + 1] = ps[i].ParameterType;
        return (Delegate)typeof(CallbackTable).GetMethod(wrapper, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(args).Invoke(null, [m])!;
    }

    /// <summary>
    /// Reflection is spent once, on creating the delegate; later calls are a cast and a delegate
    /// call. The delegate is open: it has no bound target, so the component goes in as the first
    /// argument and one delegate serves all instances.
    /// </summary>
    static Action<Component> Wrap0<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        // The cast goes through object because T is only known to be a class, not a Component.
        return c => d((T)(object)c);
    }

    static Action<Component, object?> Wrap1<T, A>(MethodInfo m) where T : class
    {
        var d = (Action<T, A>)Delegate.CreateDelegate(typeof(Action<T, A>), m);
        // Unboxing needs the exact value type: a boxed int passed for a float parameter throws
        // InvalidCastException, and null for a non-nullable value type throws
        // NullReferenceException.
        return (c, a) => d((T)(object)c, (A)a!);
    }

    static Action<Component, object?, object?> Wrap2<T, A, B>(MethodInfo m) where T : class
    {
        var d = (Action<T, A, B>)Delegate.CreateDelegate(typeof(Action<T, A, B>), m);
        return (c, a, b) => d((T)(object)c, (A)a!, (B)b!);
    }

    static Action<Component, object?, object?, object?> Wrap3<T, A, B, C>(MethodInfo m) where T : class
    {
        var d = (Action<T, A, B, C>)Delegate.CreateDelegate(typeof(Action<T, A, B, C>), m);
        // The third argument is named x because c already holds the component.
        return (c, a, b, x) => d((T)(object)c, (A)a!, (B)b!, (C)x!);
    }
}
