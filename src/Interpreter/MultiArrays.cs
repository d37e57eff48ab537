using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Element access of multi-dimensional arrays of numbers (<c>int[,]</c>, <c>float[,,]</c>...) and of
/// object (grids of interpreted class instances):
/// the compiler calls the array type's Get, Set and Address methods, which the loop runs here on the
/// array as its exact host type, indexed as C# indexes it (every index checked against its dimension's
/// lower bound and length, an <see cref="IndexOutOfRangeException"/> otherwise), without an index array,
/// boxing or reflection. Any other array on the stack (a null, an array of another element type that the
/// runtime lets pass as this one) takes the general intrinsic, which raises what the runtime would.</summary>
internal abstract class MdElements
{
    /// <summary>The general form of the same member, for arrays that are not exactly of the type.</summary>
    protected readonly IntrinsicSite General;
    /// <summary>The number of dimensions.</summary>
    protected readonly int Rank;
    protected MdElements(IntrinsicSite general, int rank) { General = general; Rank = rank; }

    /// <summary>Get: the array and its indices at <paramref name="first"/>, the element left there.</summary>
    public abstract void Load(Value[] s, int first);
    /// <summary>Set: the array, its indices and the value at <paramref name="first"/>.</summary>
    public abstract void Store(Value[] s, int first);
    /// <summary>Address: the array and its indices at <paramref name="first"/>, the element's address left there.</summary>
    public abstract void Address(Value[] s, int first);

    /// <summary>An int element of a two-dimensional array changed in place through its address (the fused
    /// Address; dup; ldind.i4; add k; stind.i4 of g[y, x] += k): the array and its indices at
    /// <paramref name="first"/>. The general form takes the address and loads and stores through it.</summary>
    public virtual void Add2(Value[] s, int first, long k)
    {
        Address(s, first);
        var r = At(s, first).O as ByRef ?? throw new NullReferenceException();
        r.Store(Value.Int((int)(r.Load().I + k)));
    }

    /// <summary>Set of a two-dimensional array whose values (the array, two indices and the value's raw
    /// bits) the loop read from slot <paramref name="at"/> on, where they still are for the general path.</summary>
    public virtual void Set2(Value[] s, int at, object? arr, long i, long j, long bits) => Store(s, at);

    /// <summary>Get of a two-dimensional array whose values the loop read (from the stack, or from slots in
    /// the fused ldloc arr; ldloc i; ldloc j; Get): the element into slot <paramref name="at"/>, where the
    /// values go first when the general path takes them. Passing them in registers makes the common case
    /// cheaper than reading them back from the stack.</summary>
    public virtual void Get2(Value[] s, int at, object? arr, long i, long j)
    {
        // made only for a Get of two dimensions, which takes three values
        if (Rank != 2) throw new InvalidOperationException("a two-dimensional Get of an array of another rank");
        ref Value a = ref At(s, at);
        a.O = arr; Unsafe.Add(ref a, 1) = Value.Int(i); Unsafe.Add(ref a, 2) = Value.Int(j);
        Load(s, at);
    }

    /// <summary>The accessor of Get, Set or Address of <paramref name="ah"/>, when its elements are numbers or
    /// held as object and its rank is 2 or 3; null otherwise (the general intrinsic serves).</summary>
    public static MdElements? For(ArrayHandle ah, IntrinsicSite general)
    {
        if (ah.Rank is not (2 or 3) || ah.Element is HotType { IsEnum: true }) return null;
        // grids of interpreted class instances (and of anything held as object): an object[,] or object[,,]
        if (ah.Element.Kind == VK.Obj && ah.Element.ArrayElement == typeof(object))
            return ah.Rank == 2 ? new MdObjects2(general, ah.Element) : new MdObjects3(general, ah.Element);
        var e = ah.Element.Erased;
        if (ah.Element.Kind != Kinds.OfPrimitive(e) || ah.Element.Kind is VK.Obj or VK.I or VK.U) return null;
        bool two = ah.Rank == 2;
        switch (ah.Element.Kind)
        {
            case VK.Bool: return two ? new Md2<bool>(general) : new Md3<bool>(general);
            case VK.Char: return two ? new Md2<char>(general) : new Md3<char>(general);
            case VK.I1: return two ? new Md2<sbyte>(general) : new Md3<sbyte>(general);
            case VK.U1: return two ? new Md2<byte>(general) : new Md3<byte>(general);
            case VK.I2: return two ? new Md2<short>(general) : new Md3<short>(general);
            case VK.U2: return two ? new Md2<ushort>(general) : new Md3<ushort>(general);
            case VK.I4: return two ? new Md2<int>(general) : new Md3<int>(general);
            case VK.U4: return two ? new Md2<uint>(general) : new Md3<uint>(general);
            case VK.I8: return two ? new Md2<long>(general) : new Md3<long>(general);
            case VK.U8: return two ? new Md2<ulong>(general) : new Md3<ulong>(general);
            case VK.R4: return two ? new Md2<float>(general) : new Md3<float>(general);
            case VK.R8: return two ? new Md2<double>(general) : new Md3<double>(general);
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void Slow(Value[] s, int first) => General.Fn(s, first, General);

    /// <summary>Slot <paramref name="first"/> of the stack, which the loop passes within the frame's
    /// evaluation stack (the values of the call are there: the verifier proved it), read unchecked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static ref Value At(Value[] s, int first) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s), first);
}

internal sealed class Md2<T> : MdElements where T : unmanaged
{
    public Md2(IntrinsicSite general) : base(general, 2) { }

    public override void Get2(Value[] s, int at, object? arr, long i, long j)
    {
        if (arr is { } o && o.GetType() == typeof(T[,])) NumberElements.Put(ref At(s, at), Unsafe.As<T[,]>(o)[(int)i, (int)j]);
        else base.Get2(s, at, arr, i, j);
    }

    public override void Add2(Value[] s, int first, long k)
    {
        ref Value a = ref At(s, first);
        if (typeof(T) == typeof(int) && a.O is { } o && o.GetType() == typeof(int[,]))
        {
            ref int e = ref Unsafe.As<int[,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I];
            e = (int)(e + k);
        }
        else base.Add2(s, first, k);
    }

    public override void Set2(Value[] s, int at, object? arr, long i, long j, long bits)
    {
        if (arr is { } o && o.GetType() == typeof(T[,])) Unsafe.As<T[,]>(o)[(int)i, (int)j] = NumberElements.Take<T>(Value.Int(bits));
        else Store(s, at);
    }

    public override void Load(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(T[,]))
            NumberElements.Put(ref a, Unsafe.As<T[,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I]);
        else Slow(s, first);
    }

    public override void Store(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(T[,]))
            Unsafe.As<T[,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I] = NumberElements.Take<T>(Unsafe.Add(ref a, 3));
        else Slow(s, first);
    }

    public override void Address(Value[] s, int first)
    {
        if (s[first].O is { } o && o.GetType() == typeof(T[,]))
            s[first].O = new Md2Ref<T>(Unsafe.As<T[,]>(o), (int)s[first + 1].I, (int)s[first + 2].I);
        else Slow(s, first);
    }
}

internal sealed class Md3<T> : MdElements where T : unmanaged
{
    public Md3(IntrinsicSite general) : base(general, 3) { }

    public override void Load(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(T[,,]))
            NumberElements.Put(ref a, Unsafe.As<T[,,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I, (int)Unsafe.Add(ref a, 3).I]);
        else Slow(s, first);
    }

    public override void Store(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(T[,,]))
            Unsafe.As<T[,,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I, (int)Unsafe.Add(ref a, 3).I] = NumberElements.Take<T>(Unsafe.Add(ref a, 4));
        else Slow(s, first);
    }

    public override void Address(Value[] s, int first)
    {
        if (s[first].O is { } o && o.GetType() == typeof(T[,,]))
            s[first].O = new Md3Ref<T>(Unsafe.As<T[,,]>(o), (int)s[first + 1].I, (int)s[first + 2].I, (int)s[first + 3].I);
        else Slow(s, first);
    }
}

/// <summary>Get and Set of a two-dimensional array of object (interpreted classes, interfaces, delegates):
/// the element read and written in place with what the general path does to it (an element made by host
/// code comes back as its interpreted instance; a stored value passes the array's element type check and
/// goes in the form host code sees). Addresses take the general path.</summary>
internal sealed class MdObjects2 : MdElements
{
    readonly TypeHandle element;
    public MdObjects2(IntrinsicSite general, TypeHandle element) : base(general, 2) { this.element = element; }

    public override void Load(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(object[,]))
            a = Value.Ref(Interop.FromHostObject(Unsafe.As<object?[,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I], element));
        else Slow(s, first);
    }

    public override void Store(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(object[,]))
        {
            ref Value v = ref Unsafe.Add(ref a, 3);
            if (v.O is { } stored) ArrayTypes.CheckStore(o, stored);
            Unsafe.As<object?[,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I] = Interop.ToHost(v, element, typeof(object));
        }
        else Slow(s, first);
    }

    public override void Address(Value[] s, int first) => Slow(s, first);
}

/// <summary>Get and Set of a three-dimensional array of object, as <see cref="MdObjects2"/>.</summary>
internal sealed class MdObjects3 : MdElements
{
    readonly TypeHandle element;
    public MdObjects3(IntrinsicSite general, TypeHandle element) : base(general, 3) { this.element = element; }

    public override void Load(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(object[,,]))
            a = Value.Ref(Interop.FromHostObject(Unsafe.As<object?[,,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I, (int)Unsafe.Add(ref a, 3).I], element));
        else Slow(s, first);
    }

    public override void Store(Value[] s, int first)
    {
        ref Value a = ref At(s, first);
        if (a.O is { } o && o.GetType() == typeof(object[,,]))
        {
            ref Value v = ref Unsafe.Add(ref a, 4);
            if (v.O is { } stored) ArrayTypes.CheckStore(o, stored);
            Unsafe.As<object?[,,]>(o)[(int)Unsafe.Add(ref a, 1).I, (int)Unsafe.Add(ref a, 2).I, (int)Unsafe.Add(ref a, 3).I] = Interop.ToHost(v, element, typeof(object));
        }
        else Slow(s, first);
    }

    public override void Address(Value[] s, int first) => Slow(s, first);
}

/// <summary>The address of an element of a two-dimensional array of numbers; the indices are checked
/// when it is made, as the runtime's Address checks them.</summary>
internal sealed class Md2Ref<T> : ByRef where T : unmanaged
{
    readonly T[,] array;
    readonly int i, j;
    public Md2Ref(T[,] a, int i, int j) { _ = a[i, j]; array = a; this.i = i; this.j = j; }
    public override Value Load() { Value v = default; NumberElements.Put(ref v, array[i, j]); return v; }
    public override void Store(in Value v) => array[i, j] = NumberElements.Take<T>(v);
}

/// <summary>The address of an element of a three-dimensional array of numbers.</summary>
internal sealed class Md3Ref<T> : ByRef where T : unmanaged
{
    readonly T[,,] array;
    readonly int i, j, k;
    public Md3Ref(T[,,] a, int i, int j, int k) { _ = a[i, j, k]; array = a; this.i = i; this.j = j; this.k = k; }
    public override Value Load() { Value v = default; NumberElements.Put(ref v, array[i, j, k]); return v; }
    public override void Store(in Value v) => array[i, j, k] = NumberElements.Take<T>(v);
}

/// <summary>Numbers of the element types moved between an element and a stack value.</summary>
internal static class NumberElements
{
    /// <summary>The element as a stack value: integers sign-extended (unsigned 32-bit ones as their bits,
    /// as loads of them keep them), floating values as double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put<T>(ref Value v, T x) where T : unmanaged
    {
        if (typeof(T) == typeof(int)) v.I = Unsafe.As<T, int>(ref x);
        else if (typeof(T) == typeof(float)) v.D = Unsafe.As<T, float>(ref x);
        else if (typeof(T) == typeof(double)) v.D = Unsafe.As<T, double>(ref x);
        else if (typeof(T) == typeof(long)) v.I = Unsafe.As<T, long>(ref x);
        else if (typeof(T) == typeof(ulong)) v.I = (long)Unsafe.As<T, ulong>(ref x);
        else if (typeof(T) == typeof(uint)) v.I = (int)Unsafe.As<T, uint>(ref x);
        else if (typeof(T) == typeof(bool)) v.I = Unsafe.As<T, bool>(ref x) ? 1 : 0;
        else if (typeof(T) == typeof(char)) v.I = Unsafe.As<T, char>(ref x);
        else if (typeof(T) == typeof(byte)) v.I = Unsafe.As<T, byte>(ref x);
        else if (typeof(T) == typeof(sbyte)) v.I = Unsafe.As<T, sbyte>(ref x);
        else if (typeof(T) == typeof(short)) v.I = Unsafe.As<T, short>(ref x);
        else v.I = Unsafe.As<T, ushort>(ref x);
        v.O = null;
    }

    /// <summary>A stack value as the element: truncated to its width, as the runtime's Set does (a bool is
    /// true for any value but 0, as the general path stores it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Take<T>(in Value v) where T : unmanaged
    {
        if (typeof(T) == typeof(int)) { int x = (int)v.I; return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = (float)v.D; return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = v.D; return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong)) { long x = v.I; return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(uint)) { uint x = (uint)v.I; return Unsafe.As<uint, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = v.I != 0; return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)) { byte x = (byte)v.I; return Unsafe.As<byte, T>(ref x); }
        { ushort x = (ushort)v.I; return Unsafe.As<ushort, T>(ref x); }
    }

}
