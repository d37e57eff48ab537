/*
 * Answers calls to selected host members with handlers that work directly on the interpreter's
 * value stack. Find matches a call target to a handler and binds it, with any type data it needs,
 * into an IntrinsicSite; targets it does not match go on to ReflectionIntrinsics and then
 * AdaptedTypes. Handlers share one convention: arguments lie from s[bp] upward, receiver first
 * where there is one, and a result overwrites s[bp]. NullableObjectMember and InlineArray build
 * sites for two cases that Find does not cover. InterpolationBuilder stands apart and collects the
 * text of interpolated strings.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Interpreter;

/// <summary>Host members that the interpreter implements itself, because their host implementation
/// cannot work on interpreter values (type handles, delegates, nullables, array initialisers).</summary>
internal static class Intrinsics
{
    /// <summary>
    /// Tries the declaring type first and then name, parameter count and type arguments; the first
    /// branch that matches decides, even when its inner switch yields no handler. The result is
    /// null when the two fallback tables do not know the target either.
    /// </summary>
    public static IntrinsicSite? Find(HostCallTarget hc, bool newobj, HotMethod caller)
    {
        IntrinsicFn? fn = null;
        object? data = null;
        var dt = hc.Declaring;
        string n = hc.Name;
        int pc = hc.ParamTypes.Length;
        // Null when the declaring type is not a host type, which makes each later comparison with
        // a typeof fail.
        Type? host = (dt as HostType)?.Type;
        // A newobj leaves the new value on the stack whatever return type the target declares, so
        // it counts as returning one.
        bool retVal = newobj || hc.ReturnType.Kind != VK.Void;

        if (dt is ArrayHandle { Rank: > 0 } ah)
        {
            // The handlers take the rank and element type from this handle, since the stack holds
            // only the array and its indices.
            data = ah;
            fn = n switch
            {
                ".ctor" => MultiNew, "Get" => MultiGet, "Set" => MultiSet, "Address" => MultiAddress, _ => null,
            };
        }
        else if (dt is HotNullableHandle hn || (host != null && host.IsGenericType && host.GetGenericTypeDefinition() == typeof(Nullable<>)))
        {
            // An interpreted nullable carries its element handle; for a host one such as
            // Nullable<int> the handle is looked up from the generic argument, here int.
            data = new NullableOf(dt is HotNullableHandle h2 ? h2.Element : dt.Domain.GetHostType(host!.GetGenericArguments()[0]));
            // The newobj flag separates the two constructor forms: one leaves the wrapped value on
            // the stack, the other stores it through an address.
            fn = (n, pc, newobj) switch
            {
                (".ctor", 1, true) => NullableNew,
                (".ctor", 1, false) => NullableCtor,
                ("get_HasValue", 0, _) => NullableHasValue,
                ("get_Value", 0, _) => NullableValue,
                ("GetValueOrDefault", 0, _) => NullableValueOrDefault,
                ("GetValueOrDefault", 1, _) => NullableValueOr,
                ("ToString", 0, _) => NullableToString,
                ("GetHashCode", 0, _) => NullableHash,
                ("Equals", 1, _) => NullableEquals,
                _ => null,
            };
            // Refused here, when the call is looked up, instead of being passed on to the fallback
            // tables as other unmatched members are.
            if (fn == null) throw new NotSupportedByInterpreterException($"{caller} uses {hc}, which is not supported");
        }
        else if (host == typeof(Type) && n == "GetTypeFromHandle") fn = Identity;
        else if (host == typeof(RuntimeHelpers) && n == "InitializeArray") fn = InitializeArray;
        else if ((host == typeof(object) || host == typeof(Exception)) && n == "GetType" && pc == 0) fn = GetTypeOf;
        else if (host == typeof(Delegate) && n == "GetInvocationList") fn = InvocationList;
        else if (host == typeof(object) && n == "MemberwiseClone") fn = MemberwiseCloneOf;
        else if (host == typeof(Delegate) && pc == 2)
            fn = n switch { "Combine" => Combine, "Remove" => Remove, "op_Equality" => DelegateEquals, "op_Inequality" => DelegateNotEquals, _ => null };
        else if (host == typeof(System.Threading.Interlocked) && hc.MethodArgs.Length == 1 && hc.MethodArgs[0].Kind == VK.Obj)
            fn = n switch { "CompareExchange" => CompareExchange, "Exchange" => Exchange, _ => null };
        else if (host == typeof(Activator) && n == "CreateInstance" && hc.MethodArgs.Length == 1 && hc.MethodArgs[0] is HotType)
        {
            // Only an interpreted type argument gets here; CreateInstance of a host type falls
            // through to the tables below.
            data = hc.MethodArgs[0];
            fn = CreateHotInstance;
        }
        else if (host == typeof(string) && n == "op_Implicit") fn = Identity;
        else if (host == typeof(Enum) && n == "HasFlag" && pc == 1) fn = HasFlag;
        else if (host == typeof(MemoryExtensions) && n == "AsSpan" && pc == 1) fn = Identity;
        else if (host == typeof(string) && n == "Concat" && pc >= 2 && hc.ParamTypes.All(p => p.Erased == typeof(string)) && hc.Method == null)
            fn = ConcatSpans;
        else if (host == typeof(string) && n == ".ctor" && hc.Method == null && pc == 1 && hc.ParamTypes[0] is ByRefHandle)
            fn = CharSpan;
        // Also reached when a branch matched the type but not the name, for example a
        // two-parameter Delegate method other than the four listed.
        if (fn == null) return ReflectionIntrinsics.Find(hc, newobj, caller) ?? AdaptedTypes.Find(hc, newobj);
        return new IntrinsicSite { Fn = fn, ReturnsValue = retVal, Target = hc, Data = data };
    }

    /// <summary>
    /// The first argument and the result share s[bp], so doing nothing returns the argument. For
    /// AsSpan and the string conversion this means that a character span is represented by the
    /// string itself, which ConcatSpans relies on.
    /// </summary>
    static void Identity(Value[] s, int bp, IntrinsicSite site) { }

    /// <summary>Equals, GetHashCode or ToString of object called on the address of a nullable of type
    /// <paramref name="nullable"/>: the nullable's own member; null for any other member.</summary>
    public static IntrinsicSite? NullableObjectMember(HostCallTarget hc, TypeHandle nullable)
    {
        var dt = (hc.Declaring as HostType)?.Type;
        // Only members declared by object or ValueType qualify; the nullable's own members are
        // bound by Find.
        if (dt != typeof(object) && dt != typeof(ValueType)) return null;
        IntrinsicFn? fn = (hc.Name, hc.ParamTypes.Length) switch
        {
            ("ToString", 0) => NullableToString,
            ("GetHashCode", 0) => NullableHash,
            ("Equals", 1) => NullableEquals,
            _ => null,
        };
        if (fn == null) return null;
        // GetUnderlyingType gives null for a host type that is not a nullable, so such a type ends
        // in the null return below.
        var elem = nullable is HotNullableHandle h ? h.Element
            : nullable is HostType { Type: var t } && Nullable.GetUnderlyingType(t) is { } u ? nullable.Domain.GetHostType(u) : null;
        if (elem == null) return null;
        return new IntrinsicSite { Fn = fn, ReturnsValue = true, Target = hc, Data = new NullableOf(elem) };
    }

    /// <summary>The compiler's inline-array helpers: element references into the interpreted inline
    /// array struct (one slot per element) and spans over it, held as host arrays.</summary>
    public static IntrinsicSite InlineArray(HotMethod m)
    {
        // The type arguments are the buffer and then the element; with fewer than two, elements
        // are treated as object.
        var elem = m.MethodArgs.Length > 1 ? m.MethodArgs[1] : m.Domain.GetHostType(typeof(object));
        int length = 1;
        if (m.MethodArgs.Length > 0)
        {
            var bufType = m.MethodArgs[0];
            if (bufType is HotType ht) length = Math.Max(1, ht.InlineLength);
            else if (bufType.Erased.GetCustomAttribute<InlineArrayAttribute>() is { } ia) length = ia.Length;
        }
        // The two element helpers replace the buffer's address with a reference to one element;
        // any other name is taken as a span helper, with the span's length as its second argument.
        IntrinsicFn fn = m.Name switch
        {
            "InlineArrayElementRef" => (s, bp, site) => s[bp].O = InlineElementRef(s[bp].O, site, (int)s[bp + 1].I),
            "InlineArrayFirstElementRef" => (s, bp, site) => s[bp].O = InlineElementRef(s[bp].O, site, 0),
            _ => (s, bp, site) =>
            {
                var holder = InlineSlotsOf(s[bp].O, site);
                // Both storage forms are viewed as one run of slots, so the copying below need not
                // tell them apart.
                Span<Value> items = holder is HotObject h ? h.Slots : (Value[])holder;
                int n = (int)s[bp + 1].I;
                var e = ((InlineInfo)site.Data!).Element;
                // A span of characters is held as a string, the same form that Identity leaves for
                // AsSpan.
                if (e.Erased == typeof(char)) { var cs = new char[n]; for (int i = 0; i < n; i++) cs[i] = (char)items[i].I; s[bp].O = new string(cs); return; }
                // Other elements are copied one by one into a host array, converted to the element
                // type that array uses.
                var arr = AotSupport.NewArray(e.ArrayElement, n);
                for (int i = 0; i < n; i++) arr.SetValue(Interop.ToHost(items[i], e, e.ArrayElement), i);
                s[bp].O = arr;
            },
        };
        return new IntrinsicSite { Fn = fn, ReturnsValue = true, Data = new InlineInfo(elem, length), Target = new HostCallTarget { Name = m.Name, Declaring = m.Declaring, ReturnType = elem } };
    }

    /// <summary>
    /// Bound into site.Data for the helpers; Length is needed only when a buffer has to be created
    /// for a host inline array.
    /// </summary>
    sealed record InlineInfo(TypeHandle Element, int Length);

    static ByRef InlineElementRef(object? addr, IntrinsicSite site, int index) => InlineSlotsOf(addr, site) switch
    {
        HotObject h => new FieldRef(h, index),
        var slots => new SlotRef((Value[])slots, index),
    };

    /// <summary>Slots of an inline array: an interpreted inline array struct (a <see cref="HotObject"/>)
    /// holds one slot per element; a host one is replaced, in its location, by a buffer of slots (a
    /// <see cref="Value"/> array).</summary>
    static object InlineSlotsOf(object? addr, IntrinsicSite site)
    {
        // The address of an interpreted struct is the object itself, so there is no reference to
        // load through.
        if (addr is HotObject h) return h;
        var r = (ByRef)addr!;
        if (r.Load().O is InlineSlots b) return b.Items;
        // First access to a host inline array: the new buffer must be stored back into the
        // location before its slots are handed out, or the next access would create another one
        // and lose what was written.
        var nb = new InlineSlots(((InlineInfo)site.Data!).Length);
        r.Store(Value.Ref(nb));
        return nb.Items;
    }

    sealed class InlineSlots
    {
        public readonly Value[] Items;
        public InlineSlots(int n) { Items = new Value[n]; }
    }

    static void HasFlag(Value[] s, int bp, IntrinsicSite site)
    {
        // The receiver may arrive as an address, in which case the value behind it is loaded and
        // examined again.
        static long Bits(object? o) => o switch
        {
            HotObject h => h.EnumBits,
            ByRef r => Bits(r.Load().O),
            null => throw new NullReferenceException(),
            _ => Kinds.EnumBits(o),
        };
        long a = Bits(s[bp].O), f = Bits(s[bp + 1].O);
        // Every bit of the flag must be set: with a = 6, flag 2 gives 6 & 2 = 2 and so 1, while
        // flag 3 gives 6 & 3 = 2 and so 0. A zero flag gives 1.
        s[bp] = Value.Int((a & f) == f ? 1 : 0);
    }

    static void InitializeArray(Value[] s, int bp, IntrinsicSite site)
    {
        var arr = (Array)s[bp].O!;
        var f = s[bp + 1].O as HotField ?? throw new NotSupportedByInterpreterException("array initialiser from a host field");
        // The array's size in bytes decides how much field data is read, for example 12 for an
        // int[3]. Buffer accepts only arrays of primitives and throws for others.
        int size = Buffer.ByteLength(arr);
        var data = f.DeclaringType.Module.FieldData(f, size);
        Buffer.BlockCopy(data.ToArray(), 0, arr, 0, size);
    }

    static void GetTypeOf(Value[] s, int bp, IntrinsicSite site)
    {
        var o = s[bp].O ?? throw new NullReferenceException();
        // Interpreted objects and delegates, and arrays tagged with an interpreter type, must be
        // caught before the last arm, which would report the host type that carries them.
        s[bp].O = o switch
        {
            HotObject h => h.type.Domain.TypeObject(h.type),
            HotDelegate d => d.Domain.TypeObject(d.Type),
            Array a when ArrayTypes.TagOf(a) is { } tag => ArrayTypes.TypeObject(tag),
            _ => o.GetType(),
        };
    }

    static void MemberwiseCloneOf(Value[] s, int bp, IntrinsicSite site)
    {
        var o = s[bp].O ?? throw new NullReferenceException();
        // The copy starts without a Host, so it is never tied to the one belonging to the object
        // it was cloned from.
        if (o is HotObject h) { var c = h.Clone(); c.Host = null; s[bp].O = c; return; }
        throw new NotSupportedByInterpreterException("MemberwiseClone of a host object");
    }

    static void InvocationList(Value[] s, int bp, IntrinsicSite site)
    {
        var o = s[bp].O ?? throw new NullReferenceException();
        if (o is Delegate d) { s[bp].O = d.GetInvocationList(); return; }
        var hd = (HotDelegate)o;
        var entries = hd.Entries.ToArray();
        var target = hd.Type.Erased;
        var r = new Delegate[entries.Length];
        // An entry that already has a host delegate returns that one; the others are converted to
        // the erased host type of the whole delegate.
        for (int i = 0; i < r.Length; i++) r[i] = entries[i].HostDelegate ?? hd.Domain.Delegates.ToHost(entries[i], target);
        s[bp].O = r;
    }

    static void Combine(Value[] s, int bp, IntrinsicSite site) => s[bp].O = DelegateCalls.Combine(s[bp].O, s[bp + 1].O);
    static void Remove(Value[] s, int bp, IntrinsicSite site) => s[bp].O = DelegateCalls.Remove(s[bp].O, s[bp + 1].O);
    /// <summary>
    /// The static Equals accepts nulls: two null delegates are equal, and a null never equals a
    /// delegate.
    /// </summary>
    static void DelegateEquals(Value[] s, int bp, IntrinsicSite site) => s[bp] = Value.Int(Equals(s[bp].O, s[bp + 1].O) ? 1 : 0);
    static void DelegateNotEquals(Value[] s, int bp, IntrinsicSite site) => s[bp] = Value.Int(Equals(s[bp].O, s[bp + 1].O) ? 0 : 1);

    static void CompareExchange(Value[] s, int bp, IntrinsicSite site)
    {
        var r = (ByRef)s[bp].O!;
        var cur = r.Load();
        // The slots are the address, the new value and the comparand, in that order. Comparison is
        // by reference, which fits because Find binds this only for type arguments of kind Obj.
        if (ReferenceEquals(cur.O, s[bp + 2].O)) r.Store(s[bp + 1]);
        // The value read before the store is returned whether or not the exchange took place.
        s[bp] = cur;
    }

    static void Exchange(Value[] s, int bp, IntrinsicSite site)
    {
        var r = (ByRef)s[bp].O!;
        var cur = r.Load();
        r.Store(s[bp + 1]);
        s[bp] = cur;
    }

    static void CreateHotInstance(Value[] s, int bp, IntrinsicSite site)
    {
        var t = (HotType)site.Data!;
        s[bp].O = t.Domain.CreateInstance(t);
    }

    static void ConcatSpans(Value[] s, int bp, IntrinsicSite site)
    {
        var sb = new StringBuilder();
        // Each span argument is a string here, and a null one adds nothing: "ab", null, "c" gives
        // "abc".
        for (int i = 0; i < site.Target.ParamTypes.Length; i++) sb.Append((string?)s[bp + i].O);
        s[bp].O = sb.ToString();
    }

    /// <summary>
    /// The argument is the address of a single character, so the string always has length one.
    /// </summary>
    static void CharSpan(Value[] s, int bp, IntrinsicSite site) => s[bp].O = ((char)((ByRef)s[bp].O!).Load().I).ToString();

    // ---- nullable values (see Nullables): the receiver is an address or the value itself ----------

    static void NullableNew(Value[] s, int bp, IntrinsicSite site) => s[bp] = Nullables.Wrap(s[bp], (NullableOf)site.Data!);

    static void NullableCtor(Value[] s, int bp, IntrinsicSite site)
    {
        var r = (ByRef)s[bp].O!;
        // The receiver slot holds an address, so the wrapped value goes through it and no result
        // is left on the stack.
        r.Store(Nullables.Wrap(s[bp + 1], (NullableOf)site.Data!));
    }

    /// <summary>
    /// A nullable is empty exactly when its O is null, so a wrapped value needs a non-null O even
    /// if it is a number.
    /// </summary>
    static void NullableHasValue(Value[] s, int bp, IntrinsicSite site) => s[bp] = Value.Int(Nullables.At(s[bp]).O != null ? 1 : 0);
    static void NullableValue(Value[] s, int bp, IntrinsicSite site) => s[bp] = Nullables.ValueOf(Nullables.At(s[bp]), (NullableOf)site.Data!);
    static void NullableValueOrDefault(Value[] s, int bp, IntrinsicSite site) => s[bp] = Nullables.ValueOrDefault(Nullables.At(s[bp]), (NullableOf)site.Data!);
    static void NullableValueOr(Value[] s, int bp, IntrinsicSite site) => s[bp] = Nullables.ValueOr(Nullables.At(s[bp]), s[bp + 1], (NullableOf)site.Data!);
    /// <summary>
    /// An empty nullable gives the empty string here and hash code 0 in NullableHash, as the host's
    /// Nullable does.
    /// </summary>
    static void NullableToString(Value[] s, int bp, IntrinsicSite site) => s[bp] = Value.Ref(Nullables.Boxed(Nullables.At(s[bp]))?.ToString() ?? "");
    static void NullableHash(Value[] s, int bp, IntrinsicSite site) => s[bp] = Value.Int(Nullables.Boxed(Nullables.At(s[bp]))?.GetHashCode() ?? 0);
    static void NullableEquals(Value[] s, int bp, IntrinsicSite site)
    {
        var a = Nullables.Boxed(Nullables.At(s[bp]));
        // The argument is compared in boxed form; an empty nullable equals null.
        s[bp] = Value.Int(Equals(a, s[bp + 1].O) ? 1 : 0);
    }

    // ---- multi-dimensional arrays -------------------------------------------------------------

    static int[] Indices(Value[] s, int first, int rank)
    {
        // A fresh array on each call, which matters because MultiAddress hands it to a reference
        // that outlives the call.
        var ix = new int[rank];
        for (int i = 0; i < rank; i++) ix[i] = (int)s[first + i].I;
        return ix;
    }

    static void MultiNew(Value[] s, int bp, IntrinsicSite site)
    {
        var ah = (ArrayHandle)site.Data!;
        // A constructor call has no receiver on the stack, so the lengths start at bp and not at
        // bp + 1 as the indices do elsewhere.
        var lengths = Indices(s, bp, ah.Rank);
        foreach (var n in lengths) if (n < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var arr = ArrayTypes.Tag(AotSupport.NewArray(ah.Element.ArrayElement, lengths), ah);
        // Each element of an interpreted struct type needs an object of its own, because MultiGet
        // clones what it finds there. Enums are left at the array's default.
        if (ah.Element is HotType { IsStruct: true, IsEnum: false } hs)
        {
            var ix = new int[ah.Rank];
            foreach (var _ in Enumerable.Range(0, arr.Length))
            {
                arr.SetValue(hs.NewObject(), ix);
                // Counts like an odometer, last dimension fastest: for lengths 2 and 3, (0,2)
                // carries to (1,0). The outer loop ends by element count, so an array with a zero
                // length is never touched.
                for (int d = ah.Rank - 1; d >= 0; d--) { if (++ix[d] < arr.GetLength(d)) break; ix[d] = 0; }
            }
        }
        s[bp].O = arr;
    }

    static void MultiGet(Value[] s, int bp, IntrinsicSite site)
    {
        var ah = (ArrayHandle)site.Data!;
        var arr = (Array)s[bp].O!;
        var v = Interop.FromHost(arr.GetValue(Indices(s, bp + 1, ah.Rank)), ah.Element);
        // Struct values are copied on reading, otherwise a change to the loaded value would alter
        // the array element.
        if (ah.Element.Kind == VK.HotStruct) v.O = ((HotObject)v.O!).Clone();
        s[bp] = v;
    }

    static void MultiSet(Value[] s, int bp, IntrinsicSite site)
    {
        var ah = (ArrayHandle)site.Data!;
        var arr = (Array)s[bp].O!;
        // The value follows the indices: with rank 2 it is at bp + 3. A host array of object would
        // accept any reference, so the element type is checked separately; storing null needs no
        // check.
        if (s[bp + 1 + ah.Rank].O is { } stored && arr.GetType().GetElementType() == typeof(object)) ArrayTypes.CheckStore(arr, stored);
        arr.SetValue(Interop.ToHost(s[bp + 1 + ah.Rank], ah.Element, arr.GetType().GetElementType()!), Indices(s, bp + 1, ah.Rank));
    }

    static void MultiAddress(Value[] s, int bp, IntrinsicSite site)
    {
        var ah = (ArrayHandle)site.Data!;
        // the address of an element that is not there is refused when it is taken, as by the runtime
        var arr = (Array?)s[bp].O ?? throw new NullReferenceException();
        var ix = Indices(s, bp + 1, ah.Rank);
        if (arr.Rank != ah.Rank) throw new IndexOutOfRangeException();
        // One unsigned comparison covers both bounds: with lower bound 0, index -1 becomes a huge
        // number and fails just as an index equal to the length does.
        for (int d = 0; d < ix.Length; d++)
            if ((ulong)((long)ix[d] - arr.GetLowerBound(d)) >= (ulong)arr.GetLength(d)) throw new IndexOutOfRangeException();
        ArrayTypes.CheckAddress(arr, ah.Element);
        // A struct element is its own address, the object stored in the array and not a clone, so
        // writes reach the element; other kinds need a reference that remembers array and indices.
        s[bp].O = ah.Element.Kind == VK.HotStruct ? arr.GetValue(ix) : new MultiArrayRef(arr, ix, ah.Element);
    }
}

/// <summary>Stands in for the host's interpolated string handler (a by-ref-like struct that reflection
/// cannot call): hot-fix code's string interpolation builds its text here.</summary>
internal sealed class InterpolationBuilder
{
    readonly StringBuilder sb;
    readonly IFormatProvider? provider;

    /// <summary>
    /// The capacity is only an estimate of eight characters per formatted value: 10 literal
    /// characters and 2 values reserve 26.
    /// </summary>
    public InterpolationBuilder(int literalLength, int formattedCount) { sb = new StringBuilder(literalLength + formattedCount * 8); }
    public InterpolationBuilder(int literalLength, int formattedCount, IFormatProvider? provider) : this(literalLength, formattedCount) { this.provider = provider; }

    public void AppendLiteral(string value) => sb.Append(value);
    public void AppendFormatted<T>(T value) => Append(value, 0, null);
    public void AppendFormatted<T>(T value, string? format) => Append(value, 0, format);
    public void AppendFormatted<T>(T value, int alignment) => Append(value, alignment, null);
    public void AppendFormatted<T>(T value, int alignment, string? format) => Append(value, alignment, format);
    public void AppendFormatted(string? value) => sb.Append(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => Append(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => Append(value, alignment, format);

    void Append(object? value, int alignment, string? format)
    {
        // Format and provider apply only to IFormattable values; others use plain ToString, and
        // null becomes empty text that is still padded.
        string s = value is IFormattable f ? f.ToString(format, provider) : value?.ToString() ?? "";
        // Positive alignment pads on the left and negative on the right: "abc" with 5 gets two
        // spaces before it, with -5 two after it. Longer text is never cut.
        if (alignment > 0 && s.Length < alignment) sb.Append(' ', alignment - s.Length).Append(s);
        else if (alignment < 0 && s.Length < -alignment) sb.Append(s).Append(' ', -alignment - s.Length);
        else sb.Append(s);
    }

    /// <summary>
    /// The text must be taken before the clear; afterwards the builder is empty and ToString
    /// returns an empty string.
    /// </summary>
    public string ToStringAndClear() { var r = sb.ToString(); sb.Clear(); return r; }
    public override string ToString() => sb.ToString();
}
