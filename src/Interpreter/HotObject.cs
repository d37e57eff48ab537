using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>An instance of an interpreted type: its type and its field slots, in one allocation. A boxed
/// interpreted struct or enum is a HotObject too. <see cref="HostObject"/> caches the host object (adapter
/// instance) that stands for it on the host side, so one interpreted instance always maps to one host
/// object.</summary>
/// <remarks>The slots live inline in a sealed class of a fixed capacity (<see cref="InlineObject{TSlots}"/>,
/// capacities 1 to <see cref="MaxInline"/>; none for a type without instance fields), or, for more, in an
/// array (<see cref="ArrayObject"/>). <see cref="Field"/> reaches a slot without a virtual call by reading
/// the inline storage through the first size class: the storage starts at the same place in every size
/// class (checked once, <see cref="CheckLayout"/>), and the index is checked against the slot count of the
/// object's type, which is fixed before the first instance is made and is never above the capacity the
/// instance was made with (see "What the loop relies on" in the interpreter's README).</remarks>
public abstract class HotObject : IComparable
{
    internal readonly HotType type;
    internal object? Host;

    /// <summary>The largest slot count held inline; types with more slots keep an array.</summary>
    internal const int MaxInline = 32;

    private protected HotObject(HotType type) { this.type = type; }

    /// <summary>A new instance of <paramref name="t"/> with zeroed slots (struct slots hold no value yet).</summary>
    internal static HotObject Allocate(HotType t)
    {
        // the slot count is final once it is known; every index the accessor takes is checked against it
        if (!t.SlotCountFixed) t.EnsureLayout();
        int n = t.InstanceFieldCount;
        return n switch
        {
            < 0 => throw new BadImageFormatException($"{t.FullName} has too many fields"),
            0 => new EmptyObject(t),
            1 => new InlineObject<Slots1>(t),
            2 => new InlineObject<Slots2>(t),
            3 => new InlineObject<Slots3>(t),
            4 => new InlineObject<Slots4>(t),
            <= 6 => new InlineObject<Slots6>(t),
            <= 8 => new InlineObject<Slots8>(t),
            <= 12 => new InlineObject<Slots12>(t),
            <= 16 => new InlineObject<Slots16>(t),
            <= 24 => new InlineObject<Slots24>(t),
            <= MaxInline => new InlineObject<Slots32>(t),
            _ => new ArrayObject(t, n),
        };
    }

    /// <summary><paramref name="o"/> as an interpreted object: null is a <see cref="NullReferenceException"/>,
    /// any other object an <see cref="InvalidCastException"/>. Told by one lookup of the object's class
    /// (<see cref="ObjectClasses"/>), cheaper than the runtime's cast to a base class, which walks the
    /// class's bases.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static HotObject Of(object? o)
    {
        // a miss in the table is rare (a fault, or a runtime where no table could be built): out of line,
        // so the loop's code runs straight through the hit
        if (o == null || !ObjectClasses.InTable(o)) return OfOther(o);
        return Unsafe.As<HotObject>(o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static HotObject OfOther(object? o) => o != null && ObjectClasses.ContainsUntabled(o) ? Unsafe.As<HotObject>(o) : throw NotAnObject(o);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception NotAnObject(object? o) => o == null ? new NullReferenceException()
        : new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to type '{typeof(HotObject)}'.");

    /// <summary><paramref name="o"/> as an interpreted object, or null when it is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static HotObject? As(object? o) => o != null && (ObjectClasses.InTable(o) || ObjectClasses.ContainsUntabled(o)) ? Unsafe.As<HotObject>(o) : null;

    /// <summary>Field slot <paramref name="i"/> of <paramref name="o"/>, as <c>Of(o).Field(i)</c> gives it
    /// (with its errors), in one lookup where it can: the table entry of the object's class holds the
    /// fewest slots any type whose instances have that class has, and below that bound the slot is one of
    /// the inline ones of every such object, whatever its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Value Slot(object? o, int i)
    {
        if (o != null && ObjectClasses.HasSlot(o, i)) return ref Unsafe.Add(ref InlineStart(o), i);
        return ref SlotOther(o, i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ref Value SlotOther(object? o, int i) => ref Of(o).Field(i);

    /// <summary><see cref="Slot"/> as a call: for the dispatch loop's struct field instructions, which do more
    /// work than the lookup anyway, so that the object field instructions keep the lookup inlined (the JIT
    /// stops inlining into the loop once it has about 512 locals, and each inlined lookup costs some).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static ref Value SlotOf(object? o, int i) => ref Slot(o, i);

    /// <summary>Field slot <paramref name="i"/> of <paramref name="o"/> when it is an interpreted object
    /// whose type has that slot, in one lookup where <see cref="Slot"/> takes one; a null reference where
    /// <see cref="Slot"/> would fault (for code that gives up instead, as a leaf run in place does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Value SlotOrNull(object? o, int i)
    {
        if (o != null && ObjectClasses.HasSlot(o, i)) return ref Unsafe.Add(ref InlineStart(o), i);
        return ref SlotOrNullOther(o, i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ref Value SlotOrNullOther(object? o, int i)
    {
        if (As(o) is { } h && (uint)i < (uint)h.Type.InstanceFieldCount) return ref h.Field(i);
        return ref Unsafe.NullRef<Value>();
    }

    /// <summary>The first inline slot of an object whose class holds its slots inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Value InlineStart(object o) => ref Unsafe.As<Slots1, Value>(ref Unsafe.As<InlineObject<Slots1>>(o).Storage);

    /// <summary>A boxed value of the interpreted enum <paramref name="t"/>.</summary>
    internal static HotObject BoxEnum(HotType t, long bits)
    {
        var o = Allocate(t);
        if (t.InstanceFieldCount > 0) o.Field(0).I = bits;
        return o;
    }

    /// <summary>The value of a boxed enum (0 for an enum type without an instance field).</summary>
    internal long EnumBits => type.InstanceFieldCount > 0 ? Field(0).I : 0;

    /// <summary>Field slot <paramref name="i"/>; an index outside the object's slots is an
    /// <see cref="IndexOutOfRangeException"/>, as for an array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref Value Field(int i)
    {
        // InlineSlotCount is the slot count when the slots are inline, else 0; the storage of every
        // inline size class starts where that of the first one does. An array's slots and the error
        // are out of line.
        if ((uint)i < (uint)type.InlineSlotCount) return ref Unsafe.Add(ref Unsafe.As<Slots1, Value>(ref Unsafe.As<InlineObject<Slots1>>(this).Storage), i);
        return ref FieldOutOfLine(i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    ref Value FieldOutOfLine(int i)
    {
        if (this is ArrayObject a) return ref a.Store[i];
        throw NoSlot(i);
    }

    IndexOutOfRangeException NoSlot(int i) => new($"field slot {i} of an instance of {type.FullName}, which has {type.InstanceFieldCount}");

    /// <summary>The start of <paramref name="o"/>'s inline slots when it is an interpreted object holding
    /// slot <paramref name="i"/> inline (so every slot below <paramref name="i"/> too), checked as
    /// <see cref="InlineSlotOrNull"/> checks it; a null reference otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Value InlineStartOrNull(object? o, int i)
    {
        if (o != null && (ObjectClasses.HasSlot(o, i) || ObjectClasses.Contains(o) && (uint)i < (uint)Unsafe.As<HotObject>(o).type.InlineSlotCount))
            return ref InlineStart(o);
        return ref Unsafe.NullRef<Value>();
    }

    /// <summary>Inline slot <paramref name="i"/> of <paramref name="o"/> when it is an interpreted object
    /// holding its slots inline and has that slot (checked as <see cref="Field"/> checks it); a null
    /// reference otherwise, for the caller to take its general path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Value InlineSlotOrNull(object? o, int i)
    {
        if (o != null && ObjectClasses.Contains(o) && (uint)i < (uint)Unsafe.As<HotObject>(o).type.InlineSlotCount)
            return ref Unsafe.Add(ref Unsafe.As<Slots1, Value>(ref Unsafe.As<InlineObject<Slots1>>(o).Storage), i);
        return ref Unsafe.NullRef<Value>();
    }

    /// <summary>The inline slots when slot <paramref name="i"/> is one of them (as <see cref="Field"/> reads
    /// them, checked the same way); otherwise empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<Value> InlineSlots(int i)
    {
        int n = type.InlineSlotCount;
        if ((uint)i < (uint)n) return MemoryMarshal.CreateSpan(ref Unsafe.As<Slots1, Value>(ref Unsafe.As<InlineObject<Slots1>>(this).Storage), n);
        return default;
    }

    /// <summary>Adds slot <paramref name="c"/> to slot <paramref name="a"/> as 32-bit integers, with one check of
    /// both indices when the slots are inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddSlotI4(int a, int c)
    {
        if (ObjectClasses.HasSlot(this, Math.Max(a, c)))
        {
            ref Value s0 = ref InlineStart(this);
            Unsafe.Add(ref s0, a).I = (int)(Unsafe.Add(ref s0, a).I + Unsafe.Add(ref s0, c).I);
            return;
        }
        var fs = InlineSlots(Math.Max(a, c));
        if (fs.IsEmpty) fs = Slots;
        fs[a].I = (int)(fs[a].I + fs[c].I);
    }

    /// <summary>All field slots.</summary>
    internal Span<Value> Slots
    {
        get
        {
            int n = type.InstanceFieldCount;
            if (n == 0) return Span<Value>.Empty;
            if (this is ArrayObject a) return a.Store;
            return MemoryMarshal.CreateSpan(ref Field(0), n);
        }
    }

    /// <summary>Checks what <see cref="Field"/> assumes of the size classes: the inline storage of each
    /// starts at the same offset as that of the first. Run when a domain is made, before any instance.</summary>
    internal static void CheckLayout()
    {
        if (!(SameStart<Slots1>(1) && SameStart<Slots2>(2) && SameStart<Slots3>(3) && SameStart<Slots4>(4) && SameStart<Slots6>(6)
            && SameStart<Slots8>(8) && SameStart<Slots12>(12) && SameStart<Slots16>(16) && SameStart<Slots24>(24) && SameStart<Slots32>(MaxInline)))
            throw new PlatformNotSupportedException("the runtime lays out the interpreter's object size classes differently than it expects");
        // the class table is built now, before the dispatch loop is compiled: the loop then reads it with
        // no test of whether it has been built and with its shift as a constant
        _ = ObjectClasses.Complete;
    }

    static bool SameStart<T>(int capacity) where T : struct
    {
        var o = new InlineObject<T>(null!);
        return Unsafe.AreSame(ref Unsafe.As<T, Value>(ref o.Storage), ref Unsafe.As<Slots1, Value>(ref Unsafe.As<InlineObject<Slots1>>(o).Storage))
            && Unsafe.SizeOf<T>() == Unsafe.SizeOf<Value>() * capacity;
    }

    /// <summary>The interpreted type of this instance.</summary>
    public HotType Type => type;

    /// <summary>The host object standing for this instance, once one has been created.</summary>
    public object? HostObject => Host;

    /// <summary>A copy (a struct's value): struct slots hold copies of their own.</summary>
    internal HotObject Clone()
    {
        var c = Allocate(type);
        var f = c.Slots;
        Slots.CopyTo(f);
        var ss = type.StructSlots;
        for (int i = 0; i < ss.Length; i++) f[ss[i].Slot].O = Kinds.CloneStruct(f[ss[i].Slot].O);
        return c;
    }

    /// <summary>Overwrites this struct's value with a copy of <paramref name="src"/>'s.</summary>
    internal void CopyFrom(HotObject src)
    {
        var f = Slots;
        src.Slots[..f.Length].CopyTo(f);
        var ss = type.StructSlots;
        for (int i = 0; i < ss.Length; i++) f[ss[i].Slot].O = Kinds.CloneStruct(f[ss[i].Slot].O);
    }

    /// <summary>Reads an instance field by name (for host code and tests).</summary>
    public object? GetField(string name)
    {
        var f = type.FindField(name) ?? throw new MissingFieldException(type.FullName, name);
        var v = f.IsStatic ? f.DeclaringType.Statics[f.Index] : Field(f.Index);
        if (f.FieldType.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O); // a copy: the field keeps its box
        return Interop.ToHost(v, f.FieldType);
    }

    /// <summary>Writes an instance field by name (for host code and tests).</summary>
    public void SetField(string name, object? value)
    {
        var f = type.FindField(name) ?? throw new MissingFieldException(type.FullName, name);
        var v = Interop.FromHost(value, f.FieldType);
        if (f.FieldType.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O); // the field owns its box
        if (f.IsStatic) f.DeclaringType.Statics[f.Index] = v; else Field(f.Index) = v;
    }

    /// <summary>Runs the interpreted ToString override when there is one; otherwise the type's full name
    /// (the member name for a boxed enum).</summary>
    public override string ToString()
    {
        if (type.IsEnum) return type.EnumToString(EnumBits);
        var m = type.ResolveHostVirtual(Interop.ObjectToString);
        if (m != null) return (string)(type.Domain.Invoke(m, this) ?? "");
        return type.FullName;
    }

    /// <summary>Host code ordering objects (a sort without comparer, an ordering by the object itself) runs the
    /// type's own IComparable or IComparable&lt;T&gt; implementation; without one it fails as for any object that
    /// does not implement IComparable.</summary>
    int IComparable.CompareTo(object? obj) => SuppliedAdapters.CompareTo(this, obj);

    public override bool Equals(object? obj)
    {
        var m = type.ResolveHostVirtual(Interop.ObjectEquals);
        if (m != null) return (bool)type.Domain.Invoke(m, this, obj)!;
        if (type.IsStruct)
        {
            if (obj is not HotObject o || o.type != type) return false;
            var kinds = type.SlotKinds;
            Span<Value> a = Slots, b = o.Slots;
            for (int i = 0; i < a.Length; i++)
            {
                bool same = kinds[i] == SK.Obj || kinds[i] == SK.Struct ? Equals(Nullables.Boxed(a[i]), Nullables.Boxed(b[i])) : a[i].I == b[i].I;
                if (!same) return false;
            }
            return true;
        }
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode()
    {
        var m = type.ResolveHostVirtual(Interop.ObjectGetHashCode);
        if (m != null) return (int)type.Domain.Invoke(m, this)!;
        if (type.IsEnum) return EnumHash(EnumBits, type.EnumUnderlying);
        if (type.IsStruct)
        {
            var h = new HashCode();
            var kinds = type.SlotKinds;
            Span<Value> a = Slots;
            for (int i = 0; i < a.Length; i++)
                if (kinds[i] == SK.Obj || kinds[i] == SK.Struct) h.Add(Nullables.Boxed(a[i])); else h.Add(a[i].I);
            return h.ToHashCode();
        }
        return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }

    /// <summary>An enum value's hash: that of its value as the underlying integer, as the runtime's enums hash.</summary>
    static int EnumHash(long v, System.Type underlying) => System.Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => ((sbyte)v).GetHashCode(),
        TypeCode.Byte => ((byte)v).GetHashCode(),
        TypeCode.Int16 => ((short)v).GetHashCode(),
        TypeCode.UInt16 => ((ushort)v).GetHashCode(),
        TypeCode.Int32 => ((int)v).GetHashCode(),
        TypeCode.UInt32 => ((uint)v).GetHashCode(),
        TypeCode.UInt64 => ((ulong)v).GetHashCode(),
        TypeCode.Char => ((char)v).GetHashCode(),
        TypeCode.Boolean => (v != 0).GetHashCode(),
        _ => v.GetHashCode(),
    };
}

/// <summary>An instance of a type without instance fields.</summary>
internal sealed class EmptyObject : HotObject
{
    internal EmptyObject(HotType t) : base(t) { }
}

/// <summary>An instance whose field slots are held inline, in a <typeparamref name="TSlots"/> (one of the
/// <c>SlotsN</c> inline arrays), its only field.</summary>
internal sealed class InlineObject<TSlots> : HotObject where TSlots : struct
{
    internal TSlots Storage;
    internal InlineObject(HotType t) : base(t) { }
}

/// <summary>An instance of a type with more slots than the inline size classes hold.</summary>
internal sealed class ArrayObject : HotObject
{
    internal readonly Value[] Store;
    internal ArrayObject(HotType t, int n) : base(t) { Store = new Value[n]; }
}

[InlineArray(1)] internal struct Slots1 { Value first; }
[InlineArray(2)] internal struct Slots2 { Value first; }
[InlineArray(3)] internal struct Slots3 { Value first; }
[InlineArray(4)] internal struct Slots4 { Value first; }
[InlineArray(6)] internal struct Slots6 { Value first; }
[InlineArray(8)] internal struct Slots8 { Value first; }
[InlineArray(12)] internal struct Slots12 { Value first; }
[InlineArray(16)] internal struct Slots16 { Value first; }
[InlineArray(24)] internal struct Slots24 { Value first; }
[InlineArray(32)] internal struct Slots32 { Value first; }

/// <summary>Tells the classes of interpreted objects from all others by one table lookup: the first word of
/// every object is its class's method table, and a table of 512 entries holds the method tables of the
/// <see cref="HotObject"/> classes, each at the place a few bits of its own address give. An object is a
/// HotObject exactly when the entry its method table selects is that method table. Beside it, an entry
/// holds the fewest slots of the types whose instances have that class (0 for the classes without inline
/// slots), a bound below which a slot index is in every such object. The table is built and checked once
/// (reading the first word of an instance of each class must give that class's type handle, and no two
/// classes may select the same entry); where that fails, it stays empty and the runtime's own type test is
/// used.</summary>
internal static class ObjectClasses
{
    const int Size = 512;
    // a static struct: its place is fixed, so the loop reads it without first loading a reference
    static Table table;
    /// <summary>The shift that turns a method table into the byte offset of its entry (the bucket's shift
    /// less the 4 bits of an entry's size).</summary>
    static readonly int byteShift;
    /// <summary>Whether the table holds every HotObject class, so that a miss means another class; when
    /// not, <see cref="ContainsUntabled"/> asks the runtime.</summary>
    internal static readonly bool Complete;

    static ObjectClasses()
    {
        // each class with the fewest slots a type laid out in it has (see HotObject.Allocate)
        var samples = new (HotObject Sample, int MinSlots)[]
        {
            (new EmptyObject(null!), 0), (new InlineObject<Slots1>(null!), 1), (new InlineObject<Slots2>(null!), 2),
            (new InlineObject<Slots3>(null!), 3), (new InlineObject<Slots4>(null!), 4), (new InlineObject<Slots6>(null!), 5),
            (new InlineObject<Slots8>(null!), 7), (new InlineObject<Slots12>(null!), 9), (new InlineObject<Slots16>(null!), 13),
            (new InlineObject<Slots24>(null!), 17), (new InlineObject<Slots32>(null!), 25), (new ArrayObject(null!, 0), 0),
        };
        var mts = new nint[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            mts[i] = samples[i].Sample.GetType().TypeHandle.Value;
            if (mts[i] == 0 || MethodTableOf(samples[i].Sample) != mts[i]) return;
        }
        if (MethodTableOf(new object()) != typeof(object).TypeHandle.Value) return;
        for (int k = 4; k < 40; k++) // method tables are 8-byte aligned, entries 16 bytes: 4 makes the bucket a byte offset without a shift
        {
            var seen = new HashSet<int>();
            if (!mts.All(m => seen.Add(Bucket(m, k)))) continue;
            byteShift = k - 4;
            for (int i = 0; i < mts.Length; i++) table[Bucket(mts[i], k)] = new Entry { Mt = mts[i], MinSlots = (nuint)samples[i].MinSlots };
            Complete = true;
            return;
        }
    }

    static int Bucket(nint mt, int k) => (int)((nuint)mt >> k) & (Size - 1);

    /// <summary>The entry <paramref name="mt"/> selects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Entry EntryOf(nint mt) =>
        // the offset is below the table's size in bytes
        ref Unsafe.As<byte, Entry>(ref Unsafe.AddByteOffset(ref Unsafe.As<Entry, byte>(ref table[0]), (nint)((nuint)mt >> byteShift) & ((Size - 1) << 4)));

    /// <summary>The first word of an object: its class's method table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static nint MethodTableOf(object o) => Unsafe.Add(ref Unsafe.As<byte, nint>(ref Unsafe.As<RawData>(o).Data), -1);

    /// <summary>Whether <paramref name="o"/> (not null) is a <see cref="HotObject"/> of a class the table
    /// holds. Where no table could be built it is empty (every entry 0, which no method table is), so this
    /// is false and <see cref="ContainsUntabled"/> decides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool InTable(object o)
    {
        nint mt = MethodTableOf(o);
        return EntryOf(mt).Mt == mt;
    }

    /// <summary>Whether <paramref name="o"/> (not null) is a <see cref="HotObject"/> whose inline slots
    /// include slot <paramref name="i"/> whatever its type (see <see cref="Entry.MinSlots"/>); false says
    /// nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool HasSlot(object o, int i)
    {
        nint mt = MethodTableOf(o);
        ref Entry e = ref EntryOf(mt);
        return e.Mt == mt && (nuint)(uint)i < e.MinSlots;
    }

    /// <summary>For an object the table does not hold: whether it is a <see cref="HotObject"/> all the same,
    /// which only a runtime where no table could be built has.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static bool ContainsUntabled(object o) => !Complete && o is HotObject;

    /// <summary>Whether <paramref name="o"/> (not null) is a <see cref="HotObject"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Contains(object o) => InTable(o) || ContainsUntabled(o);

    struct Entry
    {
        public nint Mt;
        /// <summary>The fewest slots of a type whose instances have this class: every index below it is an
        /// inline slot of each instance, and one of its type's fields.</summary>
        public nuint MinSlots;
    }

    [InlineArray(Size)]
    struct Table { Entry first; }

    /// <summary>The layout of every object as far as its first field: what follows the method table.</summary>
    sealed class RawData { public byte Data; }
}
