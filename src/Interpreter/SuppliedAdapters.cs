/*
 * Turns an interpreted instance into an object that implements a base-library interface, and
 * routes calls on it back into the interpreter. For reuses an adapter already made, or finds the
 * interface as the type implements it, gets a maker from Factory, sets Self and Target and calls
 * Bind, which looks up the HotMethod behind the interface's members; only then is the adapter
 * stored and handed out. A member call lays the instance and its arguments on the current
 * ExecStack, runs the method and converts the result out of the same frame, which is released in a
 * finally. The adapter list of an instance is shared state, read and changed under a lock on that
 * list.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Host objects the interpreter supplies itself for interpreted instances passed to host code as
/// one of the common base-library interfaces (comparers, equality, sequences and enumerators, disposal,
/// collections and lists), so that no adapter has to be written for them. Registered adapters come
/// first; these serve only where none does. One supplied object per instance and interface type,
/// created on first need and kept as long as the instance lives.</summary>
internal static class SuppliedAdapters
{
    /// <summary>
    /// Open interface definition to open adapter class. Factory closes the adapter over the
    /// interface's own type arguments, so IList&lt;int&gt; leads to ListAdapter&lt;int&gt;; each
    /// class here must therefore take the same type parameters as its interface and derive from
    /// SuppliedAdapter.
    /// </summary>
    static readonly Dictionary<Type, Type> generic = new()
    {
        [typeof(IComparer<>)] = typeof(ComparerAdapter<>),
        [typeof(IEqualityComparer<>)] = typeof(EqualityComparerAdapter<>),
        [typeof(IComparable<>)] = typeof(ComparableAdapter<>),
        [typeof(IEquatable<>)] = typeof(EquatableAdapter<>),
        [typeof(IEnumerable<>)] = typeof(EnumerableAdapter<>),
        [typeof(IEnumerator<>)] = typeof(EnumeratorAdapter<>),
        [typeof(ICollection<>)] = typeof(CollectionAdapter<>),
        [typeof(IList<>)] = typeof(ListAdapter<>),
        [typeof(IReadOnlyCollection<>)] = typeof(ReadOnlyCollectionAdapter<>),
        [typeof(IReadOnlyList<>)] = typeof(ReadOnlyListAdapter<>),
    };

    /// <summary>
    /// Looked up by the exact interface type, ahead of the generic table. Each call of a maker
    /// gives a new adapter that is still unbound.
    /// </summary>
    static readonly Dictionary<Type, Func<SuppliedAdapter>> plain = new()
    {
        [typeof(IComparer)] = () => new NonGenericComparerAdapter(),
        [typeof(IEqualityComparer)] = () => new NonGenericEqualityComparerAdapter(),
        [typeof(IComparable)] = () => new NonGenericComparableAdapter(),
        [typeof(IEnumerable)] = () => new NonGenericEnumerableAdapter(),
        [typeof(IEnumerator)] = () => new NonGenericEnumeratorAdapter(),
        [typeof(IDisposable)] = () => new DisposableAdapter(),
        [typeof(ICollection)] = () => new NonGenericCollectionAdapter(),
        [typeof(IList)] = () => new NonGenericListAdapter(),
    };

    /// <summary>
    /// The keys are weak: an adapter refers back to its instance through Self, yet an entry in this
    /// table does not keep its own key alive, so both can be collected together. A plain dictionary
    /// would hold every adapted instance for good.
    /// </summary>
    static readonly ConditionalWeakTable<HotObject, List<SuppliedAdapter>> made = new();
    /// <summary>
    /// Remembers the outcome for each closed interface, null included, so an interface that cannot
    /// be served is not tried again by reflection.
    /// </summary>
    static readonly ConditionalWeakTable<Type, Func<SuppliedAdapter>?> factories = new();

    static readonly System.Reflection.MethodInfo plainCompareTo = typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!;

    /// <summary>Orders an interpreted instance against another value by its type's IComparable implementation,
    /// else by an IComparable&lt;T&gt; implementation whose T the other value is.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static int CompareTo(HotObject h, object? other)
    {
        var t = h.type;
        // The non-generic implementation wins whenever there is one; the IComparable<T> forms are
        // searched only without it.
        var m = t.ResolveHostVirtual(plainCompareTo);
        if (m == null)
            foreach (var i in t.AllInterfaces)
            {
                // Passes over interpreted interfaces and every host interface that is not some
                // IComparable<T>.
                if (i is not HostType { Type: { IsGenericType: true } it } || it.GetGenericTypeDefinition() != typeof(IComparable<>)) continue;
                var c = t.ResolveHostVirtual(it.GetMethod(nameof(IComparable.CompareTo))!);
                if (c == null) continue;
                // The parameter type is read from the implementing method, not from the host
                // interface, because it may be an interpreted type that the host interface can
                // show only in erased form.
                var pt = c.ParamTypes[0];
                // Three cases: null fits any parameter that is not a value type; an interpreted
                // parameter type needs a value that converts back to an instance assignable to it;
                // any other needs a value of its host type. With only IComparable<int>
                // implemented, 5 fits, while "5" and null do not.
                bool fits = other == null ? !pt.IsValueType : pt is HotType ht
                    ? Interop.FromHostObject(other, ht) is HotObject o && o.type.IsAssignableTo(ht)
                    : pt.Erased.IsInstanceOfType(other);
                // The first fit in the order of AllInterfaces is taken; a closer match further on
                // is not looked for.
                if (fits) { m = c; break; }
            }
        // Also reached when the type does implement IComparable<T>, but for no T that the other
        // value fits.
        if (m == null) throw new ArgumentException("At least one object must implement IComparable.");
        // Calls the method directly on the instance, so a comparison creates no adapter.
        return SuppliedAdapter.CallOn<object?, int>(h, m, other);
    }

    /// <summary>Whether the interpreter supplies an object for an instance of <paramref name="t"/> as <paramref name="iface"/>.</summary>
    public static bool CanServe(HotType t, Type iface) => iface.IsInterface && ImplementedAs(t, iface) is { } own && Factory(own) != null;

    /// <summary>The supplied object for <paramref name="h"/> as <paramref name="target"/>, or null when the
    /// interpreter supplies none for that interface or the instance's type does not implement it.</summary>
    public static object? For(HotObject h, Type target)
    {
        if (!target.IsInterface) return null;
        // May return an adapter made for another interface: once a ListAdapter<string> exists for
        // the instance, it also answers a request for IEnumerable<string>.
        if (Made(h, target) is { } made) return made;
        // the interface as the type implements it, which may be a variant of the target (an IEnumerable<string>
        // asked for as IEnumerable<object>): the supplied object is then what host code would get natively
        var own = ImplementedAs(h.type, target);
        var make = own == null ? null : Factory(own);
        if (make == null) return null;
        var adapter = make();
        // Self has to be set before Bind, which resolves the methods through Self.type. Bind
        // throws when an implementation is missing, and as the adapter is not yet in the list, a
        // half-bound one is never handed out.
        adapter.Self = h;
        adapter.Target = own!;
        adapter.Bind();
        // The field is qualified because the pattern variable above, also named made, hides it in
        // this method.
        var list = SuppliedAdapters.made.GetValue(h, _ => new List<SuppliedAdapter>());
        // Two threads can both get this far with an adapter of their own for the same interface.
        // The search is repeated under the lock, so the first one added is returned to both and
        // the other is dropped.
        lock (list)
        {
            foreach (var a in list)
                if (a.Target == own) return a;
            list.Add(adapter);
        }
        return adapter;
    }

    /// <summary>The object already supplied for <paramref name="h"/> that serves as <paramref name="target"/>, if any.</summary>
    public static object? Made(HotObject h, Type target)
    {
        // An instance that was never adapted has no list, and this lookup does not create one.
        if (!made.TryGetValue(h, out var list)) return null;
        lock (list)
            foreach (var a in list)
                if (a.Target == target || target.IsInstanceOfType(a)) return a;
        return null;
    }

    /// <summary>
    /// Gives a maker of unbound adapters for one closed interface, or null when none can be made.
    /// It expects the interface as the type implements it, which is what ImplementedAs returns.
    /// </summary>
    static Func<SuppliedAdapter>? Factory(Type iface) => factories.GetValue(iface, static t =>
    {
        if (plain.TryGetValue(t, out var f)) return f;
        // An interface with unbound type parameters cannot be instantiated, so it is refused here
        // just like one that is missing from the table.
        if (!t.IsGenericType || t.ContainsGenericParameters || !generic.TryGetValue(t.GetGenericTypeDefinition(), out var def)) return null;
        try
        {
            // Reflection is needed only for this first object. It is never bound or handed out:
            // the returned delegate keeps it just to call its Fresh, which creates later adapters
            // with an ordinary constructor call.
            var proto = (SuppliedAdapter)AotSupport.NewOfOwnGeneric(def, t.GetGenericArguments());
            return proto.Fresh;
        }
        // ahead of time, over a type argument the build did not compile it for (AotSupport roots the
        // primitives and reference types), a registered adapter is needed
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or MissingMethodException or InvalidOperationException) { return null; }
    });

    /// <summary>The host interface that <paramref name="t"/> implements and that serves as <paramref name="target"/>:
    /// the target itself, or a variant form of it (an IEnumerable&lt;string&gt; for an IEnumerable&lt;object&gt;).</summary>
    static Type? ImplementedAs(HotType t, Type target)
    {
        // Holds the first variant found while the scan goes on, since an exact match later in the
        // list still takes precedence.
        Type? variant = null;
        foreach (var i in t.AllInterfaces)
        {
            if (i is not HostType hi) continue;
            if (hi.Type == target) return target;
            // Assignability alone would be too wide: for the target IEnumerable<object>, an
            // IList<string> is assignable too, but it is passed over for its different definition
            // and IEnumerable<string> is taken. Variance does not cover value types, so
            // IEnumerable<int> does not serve as IEnumerable<object>.
            if (variant == null && target.IsGenericType && hi.Type.IsGenericType
                && hi.Type.GetGenericTypeDefinition() == target.GetGenericTypeDefinition() && target.IsAssignableFrom(hi.Type))
                variant = hi.Type;
        }
        return variant;
    }
}

/// <summary>A supplied host object standing for an interpreted instance as one host interface: each member
/// calls the instance type's implementation, with arguments laid straight onto the interpreter's stack.</summary>
internal abstract class SuppliedAdapter : IAdaptedObject
{
    /// <summary>
    /// Set once by For, before Bind. It stays null in the object that Factory keeps for its Fresh.
    /// </summary>
    internal HotObject Self = null!;
    /// <summary>The host interface served, as the interpreted type implements it.</summary>
    internal Type Target = null!;

    /// <summary>
    /// Equals below uses this to see through another adapter to the instance behind it.
    /// </summary>
    public HotObject? Instance => Self;

    /// <summary>
    /// Every concrete adapter must override this with its own class, even when its base class
    /// already does: a ListAdapter&lt;T&gt; that inherited it would produce
    /// CollectionAdapter&lt;T&gt; objects, which are not an IList&lt;T&gt;.
    /// </summary>
    internal abstract SuppliedAdapter Fresh();
    /// <summary>Finds the implementations of the members.</summary>
    internal abstract void Bind();

    /// <summary>The instance type's implementation of a member of <paramref name="iface"/> (the target or an
    /// interface it derives from), by name and parameter count.</summary>
    protected HotMethod Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type iface, string name, int paramCount)
    {
        // For an interface, GetMethods returns only the members it declares itself. Callers
        // therefore have to name the declaring interface, such as IEnumerator for MoveNext even
        // when IEnumerator<T> is served. Parameter types are not compared, so name and count must
        // single out one member.
        var mi = iface.GetMethods().FirstOrDefault(m => m.Name == name && m.GetParameters().Length == paramCount);
        var impl = mi == null ? null : Self.type.ResolveHostVirtual(mi);
        // Covers both a member not found on the interface and one that the type does not
        // implement.
        return impl ?? throw new NotSupportedByInterpreterException(
            $"the interpreted type {Self.type.FullName} has no implementation of {DelegateRegistry.Nice(iface)}.{name} for host code to call");
    }

    ExecStack Enter(HotMethod m, out Value[] s, out int bp) => Enter(Self, m, out s, out bp);

    /// <summary>
    /// Opens a frame at the top of the stack, with the instance in slot bp and room for the
    /// arguments after it. With Top at 40 and an ArgCount of 3, bp is 40, the arguments belong in
    /// 41 and 42, and Top becomes 43. Each successful Enter must be matched by a Leave.
    /// </summary>
    static ExecStack Enter(HotObject self, HotMethod m, out Value[] s, out int bp)
    {
        var st = ExecStack.Current;
        s = st.Slots;
        bp = st.Top;
        // Checked before anything is changed, so the stack is left as it was when this throws.
        // Callers rely on that: they call Enter outside their try, and no Leave runs for a frame
        // that was not opened.
        if (bp + m.ArgCount >= ExecStack.Capacity) throw new CallDepthExceededException("interpreter stack exhausted");
        // Raised before the arguments are written, so a nested call entering through here starts
        // above this frame and does not overwrite it.
        st.Top = bp + m.ArgCount;
        s[bp] = Value.Ref(self);
        return st;
    }

    /// <summary>
    /// Empties the n slots the caller filled, the instance plus its arguments, so that the stack
    /// does not keep those objects alive, then gives the frame back. The callers run it in a
    /// finally, so Top is also restored when the interpreted method throws.
    /// </summary>
    static void Leave(ExecStack st, Value[] s, int bp, int n)
    {
        for (int i = 0; i < n; i++) s[bp + i] = default;
        st.Top = bp;
    }

    /// <summary>
    /// The result comes back in slot bp, in place of the instance. It must be read before Leave
    /// clears that slot, and means nothing for a method that returns no value.
    /// </summary>
    static Value Run(HotMethod m, Value[] s, int bp)
    {
        // The state is tested here first so that the usual call skips EnsureInitialized; otherwise
        // it runs before the body does.
        if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
        Executor.Run(m, s, bp);
        return s[bp];
    }

    protected TR Call<TR>(HotMethod m)
    {
        var st = Enter(m, out var s, out int bp);
        // Out is evaluated inside the try, so the value is already converted when the finally
        // empties the frame.
        try { return HotArgs.Out<TR>(Run(m, s, bp), m.ReturnType); }
        finally { Leave(st, s, bp, 1); }
    }

    /// <summary>Calls an instance method of <paramref name="self"/> with one argument.</summary>
    internal static TR CallOn<T1, TR>(HotObject self, HotMethod m, T1 a)
    {
        // Takes the instance as an argument because SuppliedAdapters.CompareTo calls it without an
        // adapter.
        var st = Enter(self, m, out var s, out int bp);
        try
        {
            // ParamTypes does not count the instance, so index 0 belongs to slot bp + 1. The
            // conversion follows the type the interpreted method declares, which can differ from
            // the host's T1.
            s[bp + 1] = HotArgs.In(a, m.ParamTypes[0]);
            return HotArgs.Out<TR>(Run(m, s, bp), m.ReturnType);
        }
        finally { Leave(st, s, bp, 2); }
    }

    protected TR Call<T1, TR>(HotMethod m, T1 a)
    {
        var st = Enter(m, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a, m.ParamTypes[0]);
            return HotArgs.Out<TR>(Run(m, s, bp), m.ReturnType);
        }
        finally { Leave(st, s, bp, 2); }
    }

    protected TR Call<T1, T2, TR>(HotMethod m, T1 a, T2 b)
    {
        // For Compare("b", "a") the frame is the instance, "b", "a"; the int is then read from the
        // first slot and all three slots are cleared.
        var st = Enter(m, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a, m.ParamTypes[0]);
            s[bp + 2] = HotArgs.In(b, m.ParamTypes[1]);
            return HotArgs.Out<TR>(Run(m, s, bp), m.ReturnType);
        }
        finally { Leave(st, s, bp, 3); }
    }

    /// <summary>
    /// The Do forms serve members without a result: what Run returns is ignored, since slot bp then
    /// holds no return value.
    /// </summary>
    protected void Do(HotMethod m)
    {
        var st = Enter(m, out var s, out int bp);
        try { Run(m, s, bp); }
        finally { Leave(st, s, bp, 1); }
    }

    protected void Do<T1>(HotMethod m, T1 a)
    {
        var st = Enter(m, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a, m.ParamTypes[0]);
            Run(m, s, bp);
        }
        finally { Leave(st, s, bp, 2); }
    }

    protected void Do<T1, T2>(HotMethod m, T1 a, T2 b)
    {
        // Arguments go in declaration order: list[2] = "x" calls set_Item with 2 in bp + 1 and "x"
        // in bp + 2.
        var st = Enter(m, out var s, out int bp);
        try
        {
            s[bp + 1] = HotArgs.In(a, m.ParamTypes[0]);
            s[bp + 2] = HotArgs.In(b, m.ParamTypes[1]);
            Run(m, s, bp);
        }
        finally { Leave(st, s, bp, 3); }
    }

    // host code holding the supplied object sees the instance's own identity and text
    public override bool Equals(object? obj) => Self.Equals(obj is IAdaptedObject { Instance: { } i } ? i : obj);
    /// <summary>
    /// Taken from the instance, as Equals is, so that the two agree and different adapters of one
    /// instance fall together in a hash table.
    /// </summary>
    public override int GetHashCode() => Self.GetHashCode();
    public override string ToString() => Self.ToString();
}

internal sealed class ComparerAdapter<T> : SuppliedAdapter, IComparer<T>
{
    HotMethod compare = null!;
    internal override SuppliedAdapter Fresh() => new ComparerAdapter<T>();
    internal override void Bind() => compare = Find(typeof(IComparer<T>), "Compare", 2);
    public int Compare(T? x, T? y) => Call<T?, T?, int>(compare, x, y);
}

internal sealed class EqualityComparerAdapter<T> : SuppliedAdapter, IEqualityComparer<T>
{
    HotMethod equals = null!, hash = null!;
    internal override SuppliedAdapter Fresh() => new EqualityComparerAdapter<T>();
    internal override void Bind()
    {
        equals = Find(typeof(IEqualityComparer<T>), "Equals", 2);
        hash = Find(typeof(IEqualityComparer<T>), "GetHashCode", 1);
    }
    /// <summary>
    /// Compares two elements by the interpreted comparer. The one-argument Equals inherited from
    /// SuppliedAdapter is another matter: it compares the comparer instance itself.
    /// </summary>
    public bool Equals(T? x, T? y) => Call<T?, T?, bool>(equals, x, y);
    /// <summary>
    /// Hashes an element; the overload without parameters still gives the hash of the comparer
    /// instance.
    /// </summary>
    public int GetHashCode(T obj) => Call<T, int>(hash, obj);
}

internal sealed class ComparableAdapter<T> : SuppliedAdapter, IComparable<T>
{
    HotMethod compareTo = null!;
    internal override SuppliedAdapter Fresh() => new ComparableAdapter<T>();
    internal override void Bind() => compareTo = Find(typeof(IComparable<T>), "CompareTo", 1);
    public int CompareTo(T? other) => Call<T?, int>(compareTo, other);
}

internal sealed class EquatableAdapter<T> : SuppliedAdapter, IEquatable<T>
{
    HotMethod equals = null!;
    internal override SuppliedAdapter Fresh() => new EquatableAdapter<T>();
    internal override void Bind() => equals = Find(typeof(IEquatable<T>), "Equals", 1);
    /// <summary>
    /// Runs the type's IEquatable&lt;T&gt; method, while a call through Equals(object) goes to the
    /// instance's general Equals instead.
    /// </summary>
    public bool Equals(T? other) => Call<T?, bool>(equals, other);
}

internal sealed class EnumerableAdapter<T> : SuppliedAdapter, IEnumerable<T>
{
    HotMethod getEnumerator = null!;
    internal override SuppliedAdapter Fresh() => new EnumerableAdapter<T>();
    internal override void Bind() => getEnumerator = Find(typeof(IEnumerable<T>), "GetEnumerator", 0);
    /// <summary>
    /// Out has to deliver the interpreted method's result as a host IEnumerator&lt;T&gt;, so the
    /// enumerator may itself be an interpreted instance that needs adapting.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => Call<IEnumerator<T>>(getEnumerator);
    /// <summary>
    /// Goes through the generic method, so a separate non-generic GetEnumerator in the interpreted
    /// type is not called from here.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class EnumeratorAdapter<T> : SuppliedAdapter, IEnumerator<T>
{
    HotMethod current = null!, moveNext = null!, reset = null!, dispose = null!;
    internal override SuppliedAdapter Fresh() => new EnumeratorAdapter<T>();
    internal override void Bind()
    {
        // The members come from three interfaces, and each lookup names the one that declares the
        // member.
        current = Find(typeof(IEnumerator<T>), "get_Current", 0);
        moveNext = Find(typeof(IEnumerator), "MoveNext", 0);
        reset = Find(typeof(IEnumerator), "Reset", 0);
        dispose = Find(typeof(IDisposable), "Dispose", 0);
    }
    public T Current => Call<T>(current);
    /// <summary>
    /// Reads the generic Current and boxes a value type; the type's own IEnumerator.Current is not
    /// consulted.
    /// </summary>
    object? IEnumerator.Current => Current;
    public bool MoveNext() => Call<bool>(moveNext);
    public void Reset() => Do(reset);
    public void Dispose() => Do(dispose);
}

internal class CollectionAdapter<T> : SuppliedAdapter, ICollection<T>
{
    HotMethod count = null!, isReadOnly = null!, add = null!, clear = null!, contains = null!, copyTo = null!, remove = null!, getEnumerator = null!;
    internal override SuppliedAdapter Fresh() => new CollectionAdapter<T>();
    internal override void Bind()
    {
        var c = typeof(ICollection<T>);
        count = Find(c, "get_Count", 0); isReadOnly = Find(c, "get_IsReadOnly", 0); add = Find(c, "Add", 1); clear = Find(c, "Clear", 0);
        contains = Find(c, "Contains", 1); copyTo = Find(c, "CopyTo", 2); remove = Find(c, "Remove", 1);
        // GetEnumerator is declared by IEnumerable<T>, not by ICollection<T>, so a lookup on c
        // would not find it.
        getEnumerator = Find(typeof(IEnumerable<T>), "GetEnumerator", 0);
    }
    public int Count => Call<int>(count);
    public bool IsReadOnly => Call<bool>(isReadOnly);
    public void Add(T item) => Do(add, item);
    public void Clear() => Do(clear);
    public bool Contains(T item) => Call<T, bool>(contains, item);
    public void CopyTo(T[] array, int arrayIndex) => Do(copyTo, array, arrayIndex);
    /// <summary>
    /// The bool comes from the interpreted method, so Remove needs Call where Add and Clear use Do.
    /// </summary>
    public bool Remove(T item) => Call<T, bool>(remove, item);
    public IEnumerator<T> GetEnumerator() => Call<IEnumerator<T>>(getEnumerator);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class ListAdapter<T> : CollectionAdapter<T>, IList<T>
{
    HotMethod getItem = null!, setItem = null!, indexOf = null!, insert = null!, removeAt = null!;
    internal override SuppliedAdapter Fresh() => new ListAdapter<T>();
    internal override void Bind()
    {
        // Fills the fields that the inherited members call through. Without it Count, Add and the
        // other ICollection<T> members would run with a null method.
        base.Bind();
        var l = typeof(IList<T>);
        getItem = Find(l, "get_Item", 1); setItem = Find(l, "set_Item", 2); indexOf = Find(l, "IndexOf", 1);
        insert = Find(l, "Insert", 2); removeAt = Find(l, "RemoveAt", 1);
    }
    /// <summary>
    /// The indexer maps to two methods: the getter returns a value through Call, the setter passes
    /// the index first and the value second.
    /// </summary>
    public T this[int index] { get => Call<int, T>(getItem, index); set => Do(setItem, index, value); }
    public int IndexOf(T item) => Call<T, int>(indexOf, item);
    public void Insert(int index, T item) => Do(insert, index, item);
    public void RemoveAt(int index) => Do(removeAt, index);
}

internal class ReadOnlyCollectionAdapter<T> : SuppliedAdapter, IReadOnlyCollection<T>
{
    HotMethod count = null!, getEnumerator = null!;
    internal override SuppliedAdapter Fresh() => new ReadOnlyCollectionAdapter<T>();
    internal override void Bind()
    {
        // Looked up on IReadOnlyCollection<T>, because ICollection<T> declares a Count of its own
        // that the type may implement differently or not at all.
        count = Find(typeof(IReadOnlyCollection<T>), "get_Count", 0);
        getEnumerator = Find(typeof(IEnumerable<T>), "GetEnumerator", 0);
    }
    public int Count => Call<int>(count);
    public IEnumerator<T> GetEnumerator() => Call<IEnumerator<T>>(getEnumerator);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class ReadOnlyListAdapter<T> : ReadOnlyCollectionAdapter<T>, IReadOnlyList<T>
{
    HotMethod getItem = null!;
    internal override SuppliedAdapter Fresh() => new ReadOnlyListAdapter<T>();
    internal override void Bind()
    {
        // Binds Count and GetEnumerator, which the inherited members need; only the indexer is
        // added here.
        base.Bind();
        getItem = Find(typeof(IReadOnlyList<T>), "get_Item", 1);
    }
    public T this[int index] => Call<int, T>(getItem, index);
}

internal sealed class NonGenericComparerAdapter : SuppliedAdapter, IComparer
{
    HotMethod compare = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericComparerAdapter();
    internal override void Bind() => compare = Find(typeof(IComparer), "Compare", 2);
    public int Compare(object? x, object? y) => Call<object?, object?, int>(compare, x, y);
}

internal sealed class NonGenericEqualityComparerAdapter : SuppliedAdapter, IEqualityComparer
{
    HotMethod equals = null!, hash = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericEqualityComparerAdapter();
    internal override void Bind()
    {
        equals = Find(typeof(IEqualityComparer), "Equals", 2);
        hash = Find(typeof(IEqualityComparer), "GetHashCode", 1);
    }
    /// <summary>
    /// Declared new because its signature is that of the static object.Equals(object, object),
    /// which it hides.
    /// </summary>
    public new bool Equals(object? x, object? y) => Call<object?, object?, bool>(equals, x, y);
    public int GetHashCode(object obj) => Call<object, int>(hash, obj);
}

internal sealed class NonGenericComparableAdapter : SuppliedAdapter, IComparable
{
    HotMethod compareTo = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericComparableAdapter();
    internal override void Bind() => compareTo = Find(typeof(IComparable), "CompareTo", 1);
    /// <summary>
    /// Uses the IComparable implementation only; the search through IComparable&lt;T&gt; forms
    /// belongs to SuppliedAdapters.CompareTo.
    /// </summary>
    public int CompareTo(object? obj) => Call<object?, int>(compareTo, obj);
}

/// <summary>
/// Made only when no earlier adapter of the instance fits: an EnumerableAdapter&lt;T&gt; already in
/// its list is an IEnumerable too and is returned instead.
/// </summary>
internal sealed class NonGenericEnumerableAdapter : SuppliedAdapter, IEnumerable
{
    HotMethod getEnumerator = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericEnumerableAdapter();
    internal override void Bind() => getEnumerator = Find(typeof(IEnumerable), "GetEnumerator", 0);
    public IEnumerator GetEnumerator() => Call<IEnumerator>(getEnumerator);
}

internal sealed class NonGenericEnumeratorAdapter : SuppliedAdapter, IEnumerator
{
    HotMethod current = null!, moveNext = null!, reset = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericEnumeratorAdapter();
    internal override void Bind()
    {
        // Bound to the non-generic Current, unlike EnumeratorAdapter<T>, so here the type's own
        // IEnumerator.Current is the one that runs.
        current = Find(typeof(IEnumerator), "get_Current", 0);
        moveNext = Find(typeof(IEnumerator), "MoveNext", 0);
        reset = Find(typeof(IEnumerator), "Reset", 0);
    }
    public object? Current => Call<object?>(current);
    public bool MoveNext() => Call<bool>(moveNext);
    public void Reset() => Do(reset);
}

internal sealed class DisposableAdapter : SuppliedAdapter, IDisposable
{
    HotMethod dispose = null!;
    internal override SuppliedAdapter Fresh() => new DisposableAdapter();
    internal override void Bind() => dispose = Find(typeof(IDisposable), "Dispose", 0);
    /// <summary>
    /// Runs the interpreted Dispose on every call and keeps no record of earlier ones, so repeated
    /// disposal is left to that method.
    /// </summary>
    public void Dispose() => Do(dispose);
}

internal class NonGenericCollectionAdapter : SuppliedAdapter, ICollection
{
    HotMethod count = null!, copyTo = null!, syncRoot = null!, isSynchronized = null!, getEnumerator = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericCollectionAdapter();
    internal override void Bind()
    {
        var c = typeof(ICollection);
        count = Find(c, "get_Count", 0); copyTo = Find(c, "CopyTo", 2); syncRoot = Find(c, "get_SyncRoot", 0); isSynchronized = Find(c, "get_IsSynchronized", 0);
        // Declared by IEnumerable, hence the separate lookup.
        getEnumerator = Find(typeof(IEnumerable), "GetEnumerator", 0);
    }
    public int Count => Call<int>(count);
    public bool IsSynchronized => Call<bool>(isSynchronized);
    /// <summary>
    /// Hands out the object the interpreted type chooses, not the adapter, so host code locks on
    /// the same object as interpreted code that uses SyncRoot.
    /// </summary>
    public object SyncRoot => Call<object>(syncRoot);
    public void CopyTo(Array array, int index) => Do(copyTo, array, index);
    public IEnumerator GetEnumerator() => Call<IEnumerator>(getEnumerator);
}

internal sealed class NonGenericListAdapter : NonGenericCollectionAdapter, IList
{
    HotMethod getItem = null!, setItem = null!, add = null!, clear = null!, contains = null!, indexOf = null!, insert = null!, remove = null!, removeAt = null!,
        isFixedSize = null!, isReadOnly = null!;
    internal override SuppliedAdapter Fresh() => new NonGenericListAdapter();
    internal override void Bind()
    {
        // Binds the ICollection members first; the inherited Count, CopyTo and GetEnumerator
        // depend on it.
        base.Bind();
        var l = typeof(IList);
        getItem = Find(l, "get_Item", 1); setItem = Find(l, "set_Item", 2); add = Find(l, "Add", 1); clear = Find(l, "Clear", 0);
        contains = Find(l, "Contains", 1); indexOf = Find(l, "IndexOf", 1); insert = Find(l, "Insert", 2); remove = Find(l, "Remove", 1);
        removeAt = Find(l, "RemoveAt", 1); isFixedSize = Find(l, "get_IsFixedSize", 0); isReadOnly = Find(l, "get_IsReadOnly", 0);
    }
    public object? this[int index] { get => Call<int, object?>(getItem, index); set => Do(setItem, index, value); }
    public bool IsFixedSize => Call<bool>(isFixedSize);
    public bool IsReadOnly => Call<bool>(isReadOnly);
    /// <summary>
    /// IList.Add returns the index of the new element, so it goes through Call, whereas Add of
    /// ICollection&lt;T&gt; has no result.
    /// </summary>
    public int Add(object? value) => Call<object?, int>(add, value);
    public void Clear() => Do(clear);
    public bool Contains(object? value) => Call<object?, bool>(contains, value);
    public int IndexOf(object? value) => Call<object?, int>(indexOf, value);
    public void Insert(int index, object? value) => Do(insert, index, value);
    /// <summary>
    /// The reverse of Add: Remove of IList returns nothing, unlike the bool of
    /// ICollection&lt;T&gt;, so Do is enough.
    /// </summary>
    public void Remove(object? value) => Do(remove, value);
    public void RemoveAt(int index) => Do(removeAt, index);
}
