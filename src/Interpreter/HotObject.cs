namespace Interpreter;

/// <summary>An instance of an interpreted type: its type and its field slots. A boxed interpreted struct
/// or enum is a HotObject too. <see cref="HostObject"/> caches the host object (adapter instance) that
/// stands for it on the host side, so one interpreted instance always maps to one host object.</summary>
public sealed class HotObject : IComparable
{
    internal readonly HotType type;
    internal Value[] Fields;
    internal object? Host;

    internal HotObject(HotType type, Value[] fields) { this.type = type; Fields = fields; }

    /// <summary>The interpreted type of this instance.</summary>
    public HotType Type => type;

    /// <summary>The host object standing for this instance, once one has been created.</summary>
    public object? HostObject => Host;

    internal HotObject Clone()
    {
        var f = Fields.Length == 0 ? Fields : (Value[])Fields.Clone();
        var ss = type.StructSlots;
        for (int i = 0; i < ss.Length; i++) f[ss[i].Slot].O = Kinds.CloneStruct(f[ss[i].Slot].O);
        return new HotObject(type, f);
    }

    internal void CopyFrom(HotObject src)
    {
        Array.Copy(src.Fields, Fields, Fields.Length);
        var ss = type.StructSlots;
        for (int i = 0; i < ss.Length; i++) Fields[ss[i].Slot].O = Kinds.CloneStruct(Fields[ss[i].Slot].O);
    }

    /// <summary>Reads an instance field by name (for host code and tests).</summary>
    public object? GetField(string name)
    {
        var f = type.FindField(name) ?? throw new MissingFieldException(type.FullName, name);
        var v = f.IsStatic ? f.DeclaringType.Statics[f.Index] : Fields[f.Index];
        if (f.FieldType.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O); // a copy: the field keeps its box
        return Interop.ToHost(v, f.FieldType);
    }

    /// <summary>Writes an instance field by name (for host code and tests).</summary>
    public void SetField(string name, object? value)
    {
        var f = type.FindField(name) ?? throw new MissingFieldException(type.FullName, name);
        var v = Interop.FromHost(value, f.FieldType);
        if (f.FieldType.Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O); // the field owns its box
        if (f.IsStatic) f.DeclaringType.Statics[f.Index] = v; else Fields[f.Index] = v;
    }

    /// <summary>Runs the interpreted ToString override when there is one; otherwise the type's full name
    /// (the member name for a boxed enum).</summary>
    public override string ToString()
    {
        if (type.IsEnum) return type.EnumToString(Fields.Length > 0 ? Fields[0].I : 0);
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
            for (int i = 0; i < Fields.Length; i++)
            {
                bool same = kinds[i] == SK.Obj || kinds[i] == SK.Struct ? Equals(Fields[i].O, o.Fields[i].O) : Fields[i].I == o.Fields[i].I;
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
        if (type.IsStruct)
        {
            var h = new HashCode();
            var kinds = type.SlotKinds;
            for (int i = 0; i < Fields.Length; i++)
                if (kinds[i] == SK.Obj || kinds[i] == SK.Struct) h.Add(Fields[i].O); else h.Add(Fields[i].I);
            return h.ToHashCode();
        }
        return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }
}
