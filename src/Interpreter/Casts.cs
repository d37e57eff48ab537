using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Type tests of isinst, castclass and catch clauses.</summary>
internal static class Casts
{
    public static bool IsInstance(object o, TypeHandle t)
    {
        switch (t)
        {
            case HostType ht:
                if (HotObject.As(o) is { } h) return h.type.IsAssignableTo(ht);
                if (o is HotDelegate d)
                    return ht.Type == typeof(object) || ht.Type == typeof(Delegate) || ht.Type == typeof(MulticastDelegate)
                        || ReferenceEquals(d.Type, ht) || ht.Type.IsAssignableFrom(d.Type.Erased);
                if (o is Array && ArrayTypes.IsInstanceOfHost(o, ht.Type) is { } tagged) return tagged;
                return ht.Type.IsInstanceOfType(o);
            case ArrayHandle ah:
                return ArrayTypes.IsInstance(o, ah);
            case HotType hot:
                if (HotObject.As(o) is { } ho) return ho.type.IsAssignableTo(hot);
                if (o is HotDelegate hd) return ReferenceEquals(hd.Type, hot);
                return false;
            case HotNullableHandle n:
                return HotObject.As(o) is { } hn && ReferenceEquals(hn.type, n.Element);
            default:
                return t.Erased.IsInstanceOfType(o);
        }
    }

    public static InvalidCastException CastError(object o, TypeHandle t)
    {
        string from = o is HotObject h ? h.type.FullName : o is HotDelegate d ? d.Type.FullName : o.GetType().FullName ?? "?";
        return new InvalidCastException($"Unable to cast object of type '{from}' to type '{t.FullName}'.");
    }

    public static bool CatchMatches(Exception ex, TypeHandle t)
    {
        if (ex is InterpretedException ie) return ie.Instance.type.IsAssignableTo(t);
        return t is HostType ht && ht.Type.IsInstanceOfType(ex);
    }
}

/// <summary>Array creation and element access for the element kinds without a dedicated instruction.</summary>
internal static class Arrays
{
    public static Array New(TypeHandle elem, int n)
    {
        if (n < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        if (elem is HotType { IsStruct: true, IsEnum: false } hs)
        {
            var a = new object?[n];
            for (int i = 0; i < n; i++) a[i] = hs.NewObject();
            return ArrayTypes.Tag(a, elem.Domain.ArrayOf(elem, 0));
        }
        var et = elem.ArrayElement;
        if (elem.IsInterpreted && !et.IsValueType) return ArrayTypes.Tag(et == typeof(object) ? new object?[n] : AotSupport.NewArray(et, n), elem.Domain.ArrayOf(elem, 0));
        if (et == typeof(object)) return new object?[n];
        if (et == typeof(int)) return new int[n];
        if (et == typeof(string)) return new string?[n];
        if (et == typeof(float)) return new float[n];
        if (et == typeof(double)) return new double[n];
        if (et == typeof(byte)) return new byte[n];
        return AotSupport.NewArray(et, n);
    }

    /// <summary>An element of an array of references read by ldelem.ref (<see cref="LoadRef"/>), with
    /// arrays of object (those of interpreted types) and of int arrays (grids) read straight.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static object? Row(object? arr, long i)
    {
        var t = arr!.GetType();
        if (t == typeof(object[])) return Unsafe.As<object[]>(arr)[(int)i];
        if (t == typeof(int[][])) return Unsafe.As<int[][]>(arr)[(int)i];
        return LoadRef(arr, (int)i);
    }

    /// <summary>Row <paramref name="i"/> of an array of arrays of <typeparamref name="T"/> (for the element
    /// instruction that follows ldelem.ref, which takes the row as a <typeparamref name="T"/>[]: whatever
    /// else the row is, that instruction's type check refuses it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T[] RowOf<T>(object? arr, long i) where T : unmanaged
    {
        object? row = arr!.GetType() == typeof(T[][]) ? Unsafe.As<T[][]>(arr)[(int)i] : RowOther(arr, (int)i);
        return Elements.Of<T>(row);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static object? RowOther(object arr, int i) => LoadRef(arr, i);

    /// <summary>arr[i][j] of an array of int arrays (out of the loop, as <see cref="Elements.GetI4"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int RowElementI4(object? arr, long i, long j) => RowOf<int>(arr, i)[(int)j];

    public static object? LoadRef(object arr, int i)
    {
        var v = ((object?[])arr)[i];
        // an array element (a row of a grid) is never a host form of an interpreted value
        if (v != null && arr.GetType() != typeof(object[]) && v is not Array) v = Interop.FromHostObject(v, null);
        return v;
    }

    public static void StoreRef(object arr, int i, object? v)
    {
        if (v is HotObject or HotDelegate && arr.GetType() != typeof(object[]))
            v = Interop.ToHostObject(v, arr.GetType().GetElementType()!);
        else if (v != null && arr.GetType() == typeof(object[]))
            ArrayTypes.CheckStore(arr, v);
        ((object?[])arr)[i] = v;
    }

    public static Value Load(object arr, int i, TypeHandle elem)
    {
        if (elem.Kind == VK.HotStruct)
        {
            var o = ((object?[])arr)[i];
            return Value.Ref(o is HotObject h ? h.Clone() : ((HotType)elem).NewObject());
        }
        if (elem is HostType { StructElements: { } se } && se.Load(arr, i, out var box)) return Value.Ref(box);
        return Interop.FromHost(((Array)arr).GetValue(i), elem);
    }

    /// <summary>A host struct element read into the box the slot <paramref name="into"/> holds (a result
    /// local of the decoder's own, whose box only the next host call reads).</summary>
    public static Value LoadInto(object arr, int i, TypeHandle elem, ref Value into)
    {
        if (elem is HostType { StructElements: { } se } && se.LoadInto(arr, i, ref into)) return Value.Ref(into.O);
        return Load(arr, i, elem);
    }

    public static void Store(object arr, int i, in Value v, TypeHandle elem)
    {
        if (elem.Kind == VK.HotStruct) { ((object?[])arr)[i] = v.O; return; }
        if (elem is HostType { StructElements: { } se } && se.Store(arr, i, v.O)) return;
        var a = (Array)arr;
        a.SetValue(Interop.ToHost(v, elem, a.GetType().GetElementType()!), i);
    }

    public static object Address(object arr, int i, TypeHandle elem, bool readOnly = false)
    {
        if (!readOnly) ArrayTypes.CheckAddress(arr, elem);
        if (elem.Kind == VK.HotStruct)
        {
            var a = (object?[])arr;
            return a[i] ??= ((HotType)elem).NewObject();
        }
        if (elem.Kind == VK.HostStruct) return ArrayRef.OfStruct((Array)arr, i, elem);
        return new ArrayRef((Array)arr, i, elem);
    }
}
