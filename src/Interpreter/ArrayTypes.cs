using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// The element types of arrays of interpreted types. Such arrays are host arrays of object (an
/// interpreted type has no host type of its own), so each one made by hot-fix code is tagged with its
/// interpreted array type. The tag drives what the runtime would check from the array's own type: type
/// tests, covariant stores, element addresses and <c>GetType()</c>. An untagged array of object (made
/// by host code, or by a host call such as <c>Array.Resize</c>) keeps no element type and passes the
/// tests as before.
/// </summary>
internal static class ArrayTypes
{
    static readonly ConditionalWeakTable<Array, ArrayHandle> tags = new();

    // The array looked up last (stores in a loop hit the same array): its tag, or null for none.
    sealed record Last(Array Array, ArrayHandle? Tag);
    static Last? last;

    /// <summary>Tags an array made for <paramref name="type"/> when its elements are of an interpreted type.</summary>
    public static Array Tag(Array a, ArrayHandle type)
    {
        if (type.IsInterpreted && type.Element is not HotType { IsEnum: true }) tags.AddOrUpdate(a, type);
        return a;
    }

    public static ArrayHandle? TagOf(object a)
    {
        var l = last;
        if (l != null && ReferenceEquals(l.Array, a)) return l.Tag;
        // Only arrays of references are tagged (a value-type array is never the home of an interpreted type).
        if (a is not Array arr || arr is not object[] && arr.Rank == 1) return null;
        tags.TryGetValue(arr, out var t);
        last = new Last(arr, t);
        return t;
    }

    /// <summary>The covariant store check of an array of object that may stand for an interpreted array type.</summary>
    public static void CheckStore(object arr, object value)
    {
        var tag = TagOf(arr);
        if (tag != null && !Casts.IsInstance(value, tag.Element))
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>An element address of a reference type needs the array's element type to be exactly that type
    /// (a location typed <paramref name="elem"/> could otherwise receive a value the array cannot hold).</summary>
    public static void CheckAddress(object arr, TypeHandle elem)
    {
        if (elem.Kind != VK.Obj || elem is HotType { IsEnum: true } || arr is not Array a) return;
        var hostElem = a.GetType().GetElementType()!;
        if (hostElem.IsValueType) return;
        var tag = TagOf(a);
        bool exact = tag != null ? ReferenceEquals(tag.Element, elem)
            : elem.IsInterpreted ? hostElem == typeof(object) || hostElem == elem.ArrayElement
            : hostElem == elem.Erased;
        if (!exact) throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
    }

    /// <summary>Type test of an array against an array type.</summary>
    public static bool IsInstance(object o, ArrayHandle target)
    {
        if (o is not Array a) return false;
        var tag = TagOf(a);
        if (tag != null) return Assignable(tag, target);
        if (!target.IsInterpreted) return target.Erased.IsInstanceOfType(o);
        // An untagged array of object may hold anything: its element type is not known.
        return target.Erased.IsInstanceOfType(o) && a.GetType().GetElementType() == target.Element.ArrayElement;
    }

    /// <summary>Type test of a tagged array against a host array type (<c>new Duper[0] is ICloneable[]</c>);
    /// null when the array is not tagged and the host test decides.</summary>
    public static bool? IsInstanceOfHost(object o, Type target)
    {
        if (!target.IsArray || o is not Array || TagOf(o) is not { } tag) return null;
        return Assignable(tag, tag.Domain.GetHostType(target));
    }

    /// <summary>Whether a value of type <paramref name="from"/> is also a <paramref name="to"/>, with the
    /// covariance of arrays of reference types.</summary>
    static bool Assignable(TypeHandle from, TypeHandle to)
    {
        if (ReferenceEquals(from, to)) return true;
        switch (from)
        {
            case HotType hf:
                return !hf.IsStruct && hf.IsAssignableTo(to);
            case ArrayHandle af:
                if (to is ArrayHandle at) return af.Rank == at.Rank && !af.Element.IsValueType && Assignable(af.Element, at.Element);
                if (to is HostType { Type.IsArray: true } hta)
                {
                    int rank = hta.Type.IsSZArray ? 0 : hta.Type.GetArrayRank();
                    var e = hta.Type.GetElementType()!;
                    return af.Rank == rank && !af.Element.IsValueType && !e.IsValueType && Assignable(af.Element, from.Domain.GetHostType(e));
                }
                return to is HostType h && h.Type.IsAssignableFrom(af.Erased);
            case HostType hh:
                return to is HostType th && th.Type.IsAssignableFrom(hh.Type);
        }
        return false;
    }

    static readonly Dictionary<ArrayHandle, Type> typeObjects = new();

    /// <summary>The System.Type of an array type whose element is interpreted.</summary>
    public static Type TypeObject(ArrayHandle a)
    {
        lock (typeObjects)
        {
            if (!typeObjects.TryGetValue(a, out var r)) typeObjects[a] = r = new HotArrayRuntimeType(a);
            return r;
        }
    }
}

/// <summary>The System.Type that hot-fix code sees for an array of an interpreted type: its name and
/// element type are the interpreted ones; everything else is that of the host array that holds it.</summary>
internal sealed class HotArrayRuntimeType : TypeDelegator
{
    public HotArrayRuntimeType(ArrayHandle a) : base(a.Erased) { Handle = a; }
    public ArrayHandle Handle { get; }
    public override string Name => Handle.Element.Domain.TypeObject(Handle.Element).Name + Suffix;
    public override string? FullName => Handle.FullName;
    public override string? Namespace => Handle.Element.Domain.TypeObject(Handle.Element).Namespace;
    public override Type? GetElementType() => Handle.Domain.TypeObject(Handle.Element);
    public override int GetArrayRank() => Handle.Rank == 0 ? 1 : Handle.Rank;
    public override bool IsSZArray => Handle.Rank == 0;
    protected override bool IsArrayImpl() => true;
    protected override bool HasElementTypeImpl() => true;
    public override string ToString() => Handle.FullName;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    string Suffix => Handle.Rank == 0 ? "[]" : "[" + new string(',', Handle.Rank - 1) + "]";
}
