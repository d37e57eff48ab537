using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// <c>MoveNext</c>, <c>Current</c> and <c>Dispose</c> of host struct enumerators (those of <c>List</c>,
/// <c>Dictionary</c> and its keys and values, <c>HashSet</c>, <c>Queue</c>, <c>Stack</c>..., any struct
/// implementing <c>IEnumerator&lt;T&gt;</c>), as a <c>foreach</c> over a host collection calls them on the
/// enumerator's local: a call of the struct's own method on the box the location owns, through the
/// interface constraint, with no delegate between (the struct's method is often inlined into it). Only a
/// method that is the struct's implementation of the interface member is taken, so the call runs the
/// same body as the call the program names; the enumerator's own checks (the collection changed during
/// the enumeration) and exceptions are the host's. A receiver that is not a box of exactly the struct
/// (an address of an element or field, a null) takes the general path of a struct call, with its errors.
/// Made where code can be generated; elsewhere the calls take the other typed or reflection paths.
/// </summary>
internal static class EnumeratorCalls
{
    public enum Member { MoveNext, Current, Dispose }

    /// <summary>The enumerator member <paramref name="mi"/> is of its struct, or null.</summary>
    public static (Member Member, Type? Element)? Find(MethodInfo mi)
    {
        var t = mi.DeclaringType;
        if (t == null || !t.IsValueType || mi.IsStatic || mi.IsGenericMethod || t.IsByRefLike || t.ContainsGenericParameters || mi.GetParameters().Length != 0) return null;
        try
        {
            switch (mi.Name)
            {
                case "MoveNext" when mi.ReturnType == typeof(bool) && Implements(t, typeof(IEnumerator), "MoveNext", mi):
                    return (Member.MoveNext, null);
                case "Dispose" when mi.ReturnType == typeof(void) && Implements(t, typeof(IDisposable), "Dispose", mi):
                    return (Member.Dispose, null);
                case "get_Current":
                    foreach (var e in Interfaces(t))
                        if (e.IsGenericType && e.GetGenericTypeDefinition() == typeof(IEnumerator<>) && e.GetGenericArguments()[0] == mi.ReturnType)
                            return Implements(t, e, "get_Current", mi) ? (Member.Current, mi.ReturnType) : null;
                    return null;
            }
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException) { }
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The interfaces of a struct hot-fix code calls are kept with it; a missing one is no fast path.")]
    static Type[] Interfaces(Type t) => t.GetInterfaces();

    // whether m is t's implementation of the interface's member of that name
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The struct's methods are those hot-fix code calls, kept with the type; a missing map is no fast path.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The interface's methods are those hot-fix code calls; a missing map is no fast path.")]
    static bool Implements(Type t, Type itf, string name, MethodInfo m)
    {
        if (!itf.IsAssignableFrom(t)) return false;
        var map = t.GetInterfaceMap(itf);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == name) return map.TargetMethods[i].HasSameMetadataDefinitionAs(m);
        return false;
    }

    /// <summary>The struct's own implementation of the interface method <paramref name="im"/>, which a
    /// constrained call on the struct runs on its location (<c>constrained. E callvirt IDisposable::Dispose</c>,
    /// as <c>foreach</c> ends), or null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The struct's methods are those hot-fix code calls, kept with the type; a missing map is no fast path.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The interface's methods are those hot-fix code calls; a missing map is no fast path.")]
    public static MethodInfo? Implementation(Type t, MethodInfo im)
    {
        var itf = im.DeclaringType;
        if (!t.IsValueType || itf == null || !itf.IsInterface || im.IsStatic || !itf.IsAssignableFrom(t)) return null;
        try
        {
            var map = t.GetInterfaceMap(itf);
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
                if (map.InterfaceMethods[i].HasSameMetadataDefinitionAs(im))
                    return map.TargetMethods[i] is { DeclaringType: var d } impl && d == t && !impl.IsStatic && !impl.IsAbstract ? impl : null;
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException) { }
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call classes have their parameterless constructor.")]
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "Made only where code can be generated; a struct has its parameterless constructor.")]
    public static TypedCall? Create(MethodInfo mi)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || Find(mi) is not { } f) return null;
        var t = mi.DeclaringType!;
        try
        {
            var type = f.Member switch
            {
                Member.MoveNext => typeof(MoveNextCall<>).MakeGenericType(t),
                Member.Dispose => typeof(DisposeCall<>).MakeGenericType(t),
                _ => typeof(CurrentCall<,>).MakeGenericType(t, f.Element!),
            };
            var call = (TypedCall)Activator.CreateInstance(type)!;
            // a Current whose body returns a reference field (List's, HashSet's): the field is read
            if (call is EnumeratorCall { Member: Member.Current } ec && !f.Element!.IsValueType && StructGetters.FieldOf(mi) is { } field && field.DeclaringType == t)
                ec.Locate(field);
            return call;
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException) { return null; }
    }
}

/// <summary>A typed call of an enumerator member; the loop's fused forms (<c>e.MoveNext()</c> and its
/// branch, <c>v = e.Current</c>) take the enumerator from its local and leave the stack alone.</summary>
internal abstract class EnumeratorCall : TypedCall
{
    protected override void SetTarget(Delegate d) { }

    public abstract EnumeratorCalls.Member Member { get; }

    /// <summary>Takes the offset of the reference field <paramref name="f"/> that Current returns.</summary>
    public virtual void Locate(FieldInfo f) { }

    /// <summary>MoveNext of the enumerator in slot <paramref name="at"/>.</summary>
    public virtual bool Next(Value[] s, int at) => throw new InvalidOperationException("not a MoveNext call");

    /// <summary>Current of the enumerator in slot <paramref name="at"/>, stored into slot
    /// <paramref name="to"/> (a host struct into the box that slot owns).</summary>
    public virtual void CurrentTo(Value[] s, int at, int to) => throw new InvalidOperationException("not a Current call");

    /// <summary>Current of the enumerator in slot <paramref name="at"/>, its value dropped (a loop variable
    /// the body never reads: <c>call get_Current; pop</c>).</summary>
    public virtual void Skip(Value[] s, int at) => throw new InvalidOperationException("not a Current call");

    /// <summary>Whether the host call <paramref name="call"/> is of MoveNext (<paramref name="next"/>) or of
    /// Current of a struct enumerator, taking the one value, for a fused form: a Current whose host struct
    /// result the call does not write into its destination's box stays unfused.</summary>
    internal static bool Fuses(in Instr call, bool next) =>
        call.O is HostCallSite { Typed: EnumeratorCall e } && call.A == 1
        && (next ? e.Member == EnumeratorCalls.Member.MoveNext : e.Member == EnumeratorCalls.Member.Current && (call.Op == Op.CallHostInto || e.StructResult == null));

    /// <summary>Whether the host call <paramref name="call"/> is of Current of a struct enumerator, taking
    /// the one value, whatever its result (for a Current whose value is dropped).</summary>
    internal static bool IsCurrent(in Instr call) =>
        call.O is HostCallSite { Typed: EnumeratorCall { Member: EnumeratorCalls.Member.Current } } && call.A == 1 && call.Op == Op.CallHost;

    /// <summary>The fused <c>ldloc e; call MoveNext; brtrue</c>: whether to branch.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool NextAt(Value[] s, int bp, in Instr ins) => Of(ins).Next(s, bp + ins.B);

    /// <summary>The fused <c>ldloc e; call get_Current; stloc v</c>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CurrentAt(Value[] s, int bp, in Instr ins) => Of(ins).CurrentTo(s, bp + ins.B, bp + ins.A);

    // The fused instructions are made only of sites whose typed call is one of these (Fuses), and a
    // site's typed call is set once, when the site is made.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static EnumeratorCall Of(in Instr ins) => Unsafe.As<EnumeratorCall>(((HostCallSite)ins.O!).Typed!);
}

/// <summary>The enumerator calls of a foreach's test and the store of Current it branches to (see
/// <see cref="Op.EnumNextCurrentBr"/>): Current stored through its call, read as the number field it
/// returns (an element of a <c>List&lt;int&gt;</c>), or called with its value dropped.</summary>
internal sealed class EnumeratorLoop
{
    readonly EnumeratorCall next;
    // Current through its call (stored or, when drops, dropped), or null for the field read
    readonly EnumeratorCall? current;
    readonly StructFieldAccess? field;
    // the loop variable is never read: Current is called, nothing stored
    readonly bool drops;

    EnumeratorLoop(in Instr moveNext, EnumeratorCall? current, StructFieldAccess? field, bool drops)
    {
        next = (EnumeratorCall)((HostCallSite)moveNext.O!).Typed!;
        this.current = current; this.field = field; this.drops = drops;
    }

    /// <summary>The loop whose Current is the fused store <paramref name="store"/> (an EnumCurrentSt).</summary>
    public static EnumeratorLoop Storing(in Instr moveNext, in Instr store) => new(moveNext, Typed(store), null, false);

    /// <summary>The loop whose Current is the host call <paramref name="call"/>, its value popped.</summary>
    public static EnumeratorLoop Dropping(in Instr moveNext, in Instr call) => new(moveNext, Typed(call), null, true);

    /// <summary>The loop whose Current is read as the number field of <paramref name="field"/> and stored
    /// into a slot (its number half, as the unfused store does).</summary>
    public static EnumeratorLoop Reading(in Instr moveNext, StructFieldAccess field) => new(moveNext, null, field, false);

    static EnumeratorCall Typed(in Instr call) => (EnumeratorCall)((HostCallSite)call.O!).Typed!;

    /// <summary>MoveNext of the enumerator in slot B and, when there is an element, Current into slot C
    /// (or dropped).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool NextAt(Value[] s, int bp, in Instr ins)
    {
        var loop = (EnumeratorLoop)ins.O!;
        int at = bp + ins.B;
        if (!loop.next.Next(s, at)) return false;
        if (loop.current == null) loop.ReadField(s, at, bp + ins.C);
        else if (loop.drops) loop.current.Skip(s, at);
        else loop.current.CurrentTo(s, at, bp + ins.C);
        return true;
    }

    void ReadField(Value[] s, int at, int to) => s[to].I = field!.LoadInline(s[at].O).I;
}

sealed class MoveNextCall<TE> : EnumeratorCall where TE : struct, IEnumerator
{
    public override EnumeratorCalls.Member Member => EnumeratorCalls.Member.MoveNext;
    public override void Invoke(Value[] s, int bp, int into) => s[bp] = Value.Int(Next(s, bp) ? 1 : 0);

    public override bool Next(Value[] s, int at)
    {
        object? o = s[at].O;
        // the exact type: the enumerator's own box, changed in place
        if (o is TE) return Unsafe.Unbox<TE>(o).MoveNext();
        return Other(s, at);
    }

    bool Other(Value[] s, int at)
    {
        TE copy = default;
        object? box = null; ByRef? wb = null;
        bool r;
        try { r = Self(s, at, ref copy, out box, out wb).MoveNext(); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
        return r;
    }
}

sealed class CurrentCall<TE, T> : EnumeratorCall where TE : struct, IEnumerator<T>
{
    // 1: a reference result read as an object (an interpreted instance stays as it is; host objects are
    // turned back as on every typed result); 3: a host struct; 2: any other result; 0: not known yet
    int form;
    // where Current's field is in a box of the struct, when Current only returns it (else -1)
    nint offset = -1;
    // a reference result that needs no turning back (a string: see Interop.KeptAsIs), set with form
    bool asIs;
    sealed class RawData { public byte Data; }

    public override void Locate(FieldInfo f)
    {
        if (f.FieldType != typeof(T) || typeof(T).IsValueType || f.IsStatic) return;
        object box = default(TE);
        var tr = TypedReference.MakeTypedReference(box, [f]);
        nint at = Unsafe.ByteOffset(ref Unsafe.As<RawData>(box).Data, ref Unsafe.As<T, byte>(ref __refvalue(tr, T)));
        // a whole, aligned reference inside the value
        if (at >= 0 && at % IntPtr.Size == 0 && at + IntPtr.Size <= Unsafe.SizeOf<TE>()) offset = at;
    }

    public override EnumeratorCalls.Member Member => EnumeratorCalls.Member.Current;
    public override void Invoke(Value[] s, int bp, int into) => Current(s, bp, bp, into);

    public override void CurrentTo(Value[] s, int at, int to)
    {
        object? o = s[at].O;
        if (form == 3 && o is TE && s[to].O is T)
        {
            // a host struct element into the box of exactly its type that the destination owns
            StructBoxes.Inside<T>(s[to].O!) = Unsafe.Unbox<TE>(o).Current;
            return;
        }
        if (form == 1 && o is TE)
        {
            // the box is exactly the struct; the offset, when known, is that of Current's field, of type T
            object? r = offset >= 0 ? Unsafe.As<byte, T>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(o).Data, offset)) : Unsafe.Unbox<TE>(o).Current;
            s[to] = Value.Ref(asIs || r == null || ObjectClasses.Contains(r) ? r : Interop.FromHostObject(r, ReturnHandle));
            return;
        }
        // a number (an element of a List<int>) or another result held unboxed, as the general path below
        // stores it, without the call
        if (form == 2 && o is TE) { Result(s, to, Unsafe.Unbox<TE>(o).Current, -1); return; }
        Current(s, at, to, StructBoxes.Boxed<T>() ? to : -1);
    }

    public override void Skip(Value[] s, int at)
    {
        object? o = s[at].O;
        if (o is TE) { _ = Unsafe.Unbox<TE>(o).Current; return; }
        SkipOther(s, at);
    }

    // apart, so that the common case above clears no struct of its own on entry
    [MethodImpl(MethodImplOptions.NoInlining)]
    void SkipOther(Value[] s, int at)
    {
        TE copy = default;
        object? box = null; ByRef? wb = null;
        try { _ = Self(s, at, ref copy, out box, out wb).Current; }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Current(Value[] s, int at, int to, int into)
    {
        if (form == 0)
        {
            asIs = Interop.KeptAsIs(typeof(T));
            form = !typeof(T).IsValueType && ReturnHandle.Kind == VK.Obj ? 1 : StructBoxes.Boxed<T>() ? 3 : 2;
        }
        object? o = s[at].O;
        if (o is TE) { Result(s, to, Unsafe.Unbox<TE>(o).Current, into); return; }
        TE copy = default;
        object? box = null; ByRef? wb = null;
        T r;
        try { r = Self(s, at, ref copy, out box, out wb).Current; }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
        Result(s, to, r, into);
    }
}

sealed class DisposeCall<TE> : EnumeratorCall where TE : struct, IDisposable
{
    public override EnumeratorCalls.Member Member => EnumeratorCalls.Member.Dispose;
    public override void Invoke(Value[] s, int bp, int into)
    {
        object? o = s[bp].O;
        if (o is TE) { Unsafe.Unbox<TE>(o).Dispose(); return; }
        Other(s, bp);
    }

    // apart, so that the common case above clears no struct of its own on entry
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Other(Value[] s, int bp)
    {
        TE copy = default;
        object? box = null; ByRef? wb = null;
        try { Self(s, bp, ref copy, out box, out wb).Dispose(); }
        catch (Exception) when (WriteBackFails(wb, box)) { throw; }
        WriteBack(wb, box);
    }
}

/// <summary>Host struct getters whose body returns a field of a reference type (<c>Key</c> of a
/// dictionary's <c>KeyValuePair&lt;string, T&gt;</c>, a struct's auto-property holding a string or an
/// object): the field is read in the receiver's box at its offset, which the runtime gives once through a
/// typed reference to the field, after an exact type check of the box; a receiver that is not such a box
/// (an address of an element, a null) makes the call through the site's general path. Made where code can
/// be generated (number fields are read by <see cref="StructFieldAccess"/>).</summary>
internal static class StructRefGetters
{
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call class has its parameterless constructor.")]
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "Made only where code can be generated; a struct has its parameterless constructor.")]
    public static TypedCall? Create(MethodInfo getter, FieldInfo field)
    {
        var t = getter.DeclaringType!;
        var ft = field.FieldType;
        if (!RuntimeFeature.IsDynamicCodeSupported || field.DeclaringType != t || field.IsStatic || ft.IsValueType || ft.IsPointer || ft.IsByRef
            || ft.IsByRefLike || ft.ContainsGenericParameters || t.IsByRefLike || t.ContainsGenericParameters) return null;
        try
        {
            var call = (StructRefGetter)Activator.CreateInstance(typeof(StructRefGetterCall<,>).MakeGenericType(t, ft))!;
            return call.Locate(field) ? call : null;
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException
            or InvalidCastException or MemberAccessException or PlatformNotSupportedException) { return null; }
    }
}

internal abstract class StructRefGetter : TypedCall
{
    protected sealed class RawData { public byte Data; }
    protected nint offset;
    protected override void SetTarget(Delegate d) { }
    /// <summary>Takes the field's offset in a box of its struct; false when it cannot be known.</summary>
    public abstract bool Locate(FieldInfo f);
}

internal sealed class StructRefGetterCall<TS, TF> : StructRefGetter where TS : struct where TF : class
{
    // a field whose values need no turning back (a string: see Interop.KeptAsIs)
    bool asIs;

    public override bool Locate(FieldInfo f)
    {
        asIs = Interop.KeptAsIs(typeof(TF));
        if (f.FieldType != typeof(TF) || f.DeclaringType != typeof(TS)) return false;
        object box = default(TS);
        var tr = TypedReference.MakeTypedReference(box, [f]);
        nint at = Unsafe.ByteOffset(ref Unsafe.As<RawData>(box).Data, ref Unsafe.As<TF, byte>(ref __refvalue(tr, TF)));
        // a whole, aligned reference inside the value
        if (at < 0 || at % IntPtr.Size != 0 || at + IntPtr.Size > Unsafe.SizeOf<TS>()) return false;
        offset = at;
        return true;
    }

    public override void Invoke(Value[] s, int bp, int into)
    {
        object? o = s[bp].O;
        if (o is TS)
        {
            // the box is exactly the struct, and the offset is its field's, of type TF
            object? v = Unsafe.As<byte, TF>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(o).Data, offset));
            s[bp] = Value.Ref(asIs || v == null || ObjectClasses.Contains(v) ? v : Interop.FromHostObject(v, ReturnHandle));
            return;
        }
        General(s, bp);
    }
}

internal delegate void Deconstructor<TS, T1, T2>(ref TS self, out T1 a, out T2 b);
internal delegate void Deconstructor<TS, T1, T2, T3>(ref TS self, out T1 a, out T2 b, out T3 c);

/// <summary><c>Deconstruct</c> of a host struct with two or three out parameters of numbers or references
/// whose body only stores a field of the struct into each (<c>key = Key; value = Value;</c>, a pair's, as
/// <c>foreach (var (k, v) in map)</c> and <c>var (a, b) = pair</c> call it), so that it cannot throw and
/// writes every out parameter: the struct's own method called through a delegate of its exact signature, on
/// the box the location owns (a copy held elsewhere is stored back), each value then written into its out
/// location as the general path writes it. Made where code can be generated and method bodies are kept;
/// elsewhere the call takes the reflection path.</summary>
internal static class StructDeconstructs
{
    static bool Number(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(char);

    /// <summary>Whether the body of <paramref name="mi"/> is, for each out parameter in order,
    /// <c>ldarg i; ldarg.0; ldfld f</c> (or a call of a getter returning a field of the struct, see
    /// <see cref="StructGetters.FieldOf"/>), then a store through the address, and then <c>ret</c>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reads the body of a host method; where bodies or metadata are not kept the call stays a call.")]
    static bool OnlyStoresFields(MethodInfo mi, Type t, int outs)
    {
        var il = mi.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return false;
        var typeArgs = t.IsGenericType ? t.GetGenericArguments() : null;
        int pos = 0;
        void Nops() { while (pos < il.Length && il[pos] == 0x00) pos++; }
        Nops();
        for (int i = 1; i <= outs; i++)
        {
            // ldarg.1 .. ldarg.3 (03..05), ldarg.0 (02)
            if (pos + 2 > il.Length || il[pos] != 0x02 + i || il[pos + 1] != 0x02) return false;
            pos += 2;
            if (pos + 5 > il.Length) return false;
            int token = BitConverter.ToInt32(il, pos + 1);
            if (il[pos] == 0x7B) { if (mi.Module.ResolveField(token, typeArgs, null) is not { IsStatic: false } f || f.DeclaringType != t) return false; }  // ldfld
            else if (il[pos] == 0x28) { if (mi.Module.ResolveMethod(token, typeArgs, null) is not { } g || g.DeclaringType != t || StructGetters.FieldOf(g) == null) return false; } // call
            else return false;
            pos += 5;
            // stobj token (81), or stind.ref, .i1, .i2, .i4, .i8, .r4, .r8 (51..57)
            if (pos < il.Length && il[pos] == 0x81) pos += 5;
            else if (pos < il.Length && il[pos] is >= 0x51 and <= 0x57) pos++;
            else return false;
            Nops();
        }
        return pos == il.Length - 1 && il[pos] == 0x2A; // ret
    }

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call classes have their parameterless constructor.")]
    public static TypedCall? Create(MethodInfo mi, TypeHandle[] paramTypes, SK[]? stackKinds)
    {
        var t = mi.DeclaringType;
        if (!RuntimeFeature.IsDynamicCodeSupported || mi.Name != "Deconstruct" || mi.IsStatic || mi.IsGenericMethod || mi.ReturnType != typeof(void)
            || t == null || !t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters) return null;
        var ps = mi.GetParameters();
        if (ps.Length is not (2 or 3) || paramTypes.Length != ps.Length) return null;
        // the receiver and each out location are pushed as objects (a box or an address)
        if (stackKinds != null && (stackKinds.Length != ps.Length + 1 || Array.Exists(stackKinds, k => k != SK.Obj))) return null;
        var types = new Type[ps.Length + 1];
        types[0] = t;
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (!pt.IsByRef || !ps[i].IsOut || ps[i].IsIn || paramTypes[i] is not ByRefHandle bh) return null;
            var et = pt.GetElementType()!;
            if ((et.IsValueType && !Number(et)) || !TypedCall.Eligible(et, bh.Element)) return null;
            types[i + 1] = et;
        }
        try
        {
            if (!OnlyStoresFields(mi, t, ps.Length)) return null;
            var (dt, ct) = ps.Length == 2 ? (typeof(Deconstructor<,,>), typeof(DeconstructCall<,,>)) : (typeof(Deconstructor<,,,>), typeof(DeconstructCall<,,,>));
            var d = Delegate.CreateDelegate(dt.MakeGenericType(types), mi, false);
            if (d == null) return null;
            var call = (DeconstructCall)Activator.CreateInstance(ct.MakeGenericType(types))!;
            call.Bind(d);
            return call;
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException or MemberAccessException
            or BadImageFormatException) { return null; }
    }
}

internal abstract class DeconstructCall : TypedCall
{
    public void Bind(Delegate d) => SetTarget(d);

    /// <summary>Whether the values of the reference type <typeparamref name="T"/> need no turning back
    /// (strings: see <see cref="Interop.KeptAsIs"/>).</summary>
    protected static bool AsIs<T>() => !typeof(T).IsValueType && Interop.KeptAsIs(typeof(T));

    /// <summary>Deconstruct of the struct in slot <paramref name="self"/> (its box, or an address) into the
    /// slots <paramref name="a"/> and <paramref name="b"/>, each value stored as a store into a local of its
    /// type stores it.</summary>
    protected abstract void Into(Value[] s, int self, int a, int b);

    /// <summary>Whether the host call <paramref name="call"/> is of a Deconstruct with two out parameters,
    /// for the fused form.</summary>
    internal static bool Fuses(in Instr call) =>
        call.O is HostCallSite { Typed: DeconstructCall and not Deconstruct3 } && call.A == 3 && call.C == 0;

    /// <summary>The fused <c>ldloc s; ldloca a; ldloca b; call Deconstruct</c>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IntoVars(Value[] s, int bp, in Instr ins) =>
        // made only of sites whose typed call is one of two values (Fuses), set once, when the site is made
        Unsafe.As<DeconstructCall>(((HostCallSite)ins.O!).Typed!).Into(s, bp + ins.A, bp + ins.B, bp + ins.C);
}

/// <summary>A Deconstruct of three values (not fused).</summary>
internal abstract class Deconstruct3 : DeconstructCall
{
    protected override void Into(Value[] s, int self, int a, int b) => throw new InvalidOperationException("not a Deconstruct of two values");
}

sealed class DeconstructCall<TS, T1, T2> : DeconstructCall where TS : struct
{
    Deconstructor<TS, T1, T2> f = null!;
    readonly bool asIs1 = AsIs<T1>(), asIs2 = AsIs<T2>();
    protected override void SetTarget(Delegate d) => f = (Deconstructor<TS, T1, T2>)d;

    public override void Invoke(Value[] s, int bp, int into)
    {
        var ra = RefAt(s, bp, 1);
        var rb = RefAt(s, bp, 2);
        TS copy = default;
        object? box = null; ByRef? wb = null;
        T1 a = default!; T2 b = default!;
        // the body only copies fields (OnlyStoresFields): it cannot throw
        f(ref Self(s, bp, ref copy, out box, out wb), out a, out b);
        WriteBack(wb, box);
        RefOut(ra, 1, a);
        RefOut(rb, 2, b);
    }

    protected override void Into(Value[] s, int self, int to1, int to2)
    {
        TS copy = default;
        object? box = null; ByRef? wb = null;
        T1 a = default!; T2 b = default!;
        f(ref Self(s, self, ref copy, out box, out wb), out a, out b);
        WriteBack(wb, box);
        if (asIs1) s[to1] = Value.Ref(a); else OutTo(s, to1, 1, a);
        if (asIs2) s[to2] = Value.Ref(b); else OutTo(s, to2, 2, b);
    }
}

sealed class DeconstructCall<TS, T1, T2, T3> : Deconstruct3 where TS : struct
{
    Deconstructor<TS, T1, T2, T3> f = null!;
    protected override void SetTarget(Delegate d) => f = (Deconstructor<TS, T1, T2, T3>)d;

    public override void Invoke(Value[] s, int bp, int into)
    {
        var ra = RefAt(s, bp, 1);
        var rb = RefAt(s, bp, 2);
        var rc = RefAt(s, bp, 3);
        TS copy = default;
        object? box = null; ByRef? wb = null;
        T1 a = default!; T2 b = default!; T3 c = default!;
        f(ref Self(s, bp, ref copy, out box, out wb), out a, out b, out c);
        WriteBack(wb, box);
        RefOut(ra, 1, a);
        RefOut(rb, 2, b);
        RefOut(rc, 3, c);
    }
}
