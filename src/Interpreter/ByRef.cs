using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>A managed pointer to a location that is not an interpreted struct (those are addressed by
/// their <see cref="HotObject"/> itself).</summary>
internal abstract class ByRef
{
    public abstract Value Load();
    public abstract void Store(in Value v);
    /// <summary>True when a struct loaded through this reference is the stored box itself, so calls on
    /// it change the location in place; false when it is a copy that must be stored back.</summary>
    public virtual bool Aliases => true;
}

/// <summary>A slot of a frame (argument or local) or of a type's statics.</summary>
internal sealed class SlotRef : ByRef
{
    readonly Value[] slots;
    readonly int index;
    public SlotRef(Value[] slots, int index) { this.slots = slots; this.index = index; }

    // The addresses of the thread's stack slots, made once per slot: an address names only its slot, so
    // every frame that takes the address of the same slot can use the same object (ldloca allocates nothing)
    [ThreadStatic] static Value[]? cachedStack;
    [ThreadStatic] static SlotRef?[]?[]? cached;
    const int ChunkBits = 10;

    /// <summary>The address of the slot <paramref name="index"/> of <paramref name="stack"/>, a thread's
    /// value stack: the same object each time on this thread.</summary>
    public static SlotRef OfStack(Value[] stack, int index)
    {
        var chunks = cached;
        if (!ReferenceEquals(cachedStack, stack) || chunks == null)
        {
            if ((uint)index >= (uint)stack.Length) throw new IndexOutOfRangeException();
            chunks = cached = new SlotRef?[]?[(stack.Length >> ChunkBits) + 1];
            cachedStack = stack;
        }
        var chunk = chunks[index >> ChunkBits] ??= new SlotRef?[1 << ChunkBits];
        return chunk[index & ((1 << ChunkBits) - 1)] ??= new SlotRef(stack, index);
    }
    public override Value Load() => slots[index];
    public override void Store(in Value v) => slots[index] = v;
}

/// <summary>A field slot of an interpreted object (an element, for an interpreted inline array struct).</summary>
internal sealed class FieldRef : ByRef
{
    readonly HotObject obj;
    readonly int index;
    public FieldRef(HotObject obj, int index)
    {
        obj.Field(index); // a slot the object has
        this.obj = obj; this.index = index;
    }
    public override Value Load() => obj.Field(index);
    public override void Store(in Value v) => obj.Field(index) = v;
}

/// <summary>An element of a host array.</summary>
internal sealed class ArrayRef : ByRef
{
    readonly Array array;
    readonly int index;
    readonly TypeHandle elem;
    readonly VK kind;
    public ArrayRef(Array a, int i, TypeHandle elem)
    {
        if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException();
        array = a; index = i; this.elem = elem; kind = elem.Kind;
    }

    /// <summary>The array and the element's index, checked against its length when the address was made.</summary>
    public Array Array => array;
    public int Index => index;

    // the last element addresses of host structs made on this thread, by index: a loop taking the address
    // of the same elements again (a[i].X += 1) gets the same objects; an address names only its element,
    // so any use of it may share it (an entry keeps its array reachable until another replaces it)
    [ThreadStatic] static ArrayRef?[]? recent;

    /// <summary>The address of element <paramref name="i"/> of a host struct array.</summary>
    public static ArrayRef OfStruct(Array a, int i, TypeHandle elem)
    {
        var cache = recent ??= new ArrayRef?[16];
        ref var r = ref cache[i & 15];
        if (r != null && ReferenceEquals(r.array, a) && r.index == i && ReferenceEquals(r.elem, elem)) return r;
        return r = new ArrayRef(a, i, elem);
    }
    public override bool Aliases => kind != VK.HostStruct;
    public override Value Load()
    {
        switch (kind)
        {
            case VK.I4: return Value.Int(Elements.Of<int>(array)[index]);
            case VK.R4: return Value.Real(Elements.Of<float>(array)[index]);
            case VK.R8: return Value.Real(Elements.Of<double>(array)[index]);
            case VK.I8: return Value.Int(Elements.Of<long>(array)[index]);
            case VK.Obj when array is object?[] oa: return Value.Ref(oa[index]);
        }
        return Interop.FromHost(array.GetValue(index), elem);
    }
    public override void Store(in Value v)
    {
        switch (kind)
        {
            case VK.I4: Elements.Of<int>(array)[index] = (int)v.I; return;
            case VK.R4: Elements.Of<float>(array)[index] = (float)v.D; return;
            case VK.R8: Elements.Of<double>(array)[index] = v.D; return;
            case VK.I8: Elements.Of<long>(array)[index] = v.I; return;
        }
        array.SetValue(Interop.ToHost(v, elem, array.GetType().GetElementType()!), index);
    }
}

/// <summary>A field of a host object or a static host field.</summary>
internal sealed class HostFieldRef : ByRef
{
    readonly object? target;
    readonly HostFieldSite site;
    public HostFieldRef(object? target, HostFieldSite site) { this.target = target; this.site = site; }
    public override bool Aliases => site.FieldType.Kind != VK.HostStruct;
    public bool ReadOnly => site.Field.IsInitOnly;
    public override Value Load() => Interop.FromHost(site.Field.GetValue(target), site.FieldType);
    public override void Store(in Value v) => site.Field.SetValue(target, Interop.ToHost(v, site.FieldType, site.Field.FieldType));
}

/// <summary>The inside of a boxed host value (the result of unbox).</summary>
internal sealed class BoxRef : ByRef
{
    readonly object box;
    readonly TypeHandle type;
    public BoxRef(object box, TypeHandle type) { this.box = box; this.type = type; }
    public override Value Load() => type.Kind == VK.HostStruct ? Value.Ref(box) : Kinds.Unbox(box, type.Kind);
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public override void Store(in Value v)
    {
        if (v.O == null || v.O.GetType() != box.GetType()) throw new NotSupportedByInterpreterException("writing through the address of a boxed primitive");
        foreach (var f in box.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(box, f.GetValue(v.O));
    }
}

/// <summary>An element of a multi-dimensional array.</summary>
internal sealed class MultiArrayRef : ByRef
{
    readonly Array array;
    readonly int[] index;
    readonly TypeHandle elem;
    public MultiArrayRef(Array a, int[] i, TypeHandle elem) { array = a; index = i; this.elem = elem; }
    public override bool Aliases => elem.Kind != VK.HostStruct;
    public override Value Load() => Interop.FromHost(array.GetValue(index), elem);
    public override void Store(in Value v) => array.SetValue(Interop.ToHost(v, elem, array.GetType().GetElementType()!), index);
}
