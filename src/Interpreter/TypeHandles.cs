using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Interpreter;

/// <summary>A type as the interpreter sees it: an interpreted type (<see cref="HotType"/>) or a host type
/// (<see cref="HostType"/>). Handles are canonical per domain, so reference equality is type identity.</summary>
public abstract class TypeHandle
{
    internal TypeHandle(Domain domain) { Domain = domain; }

    internal readonly Domain Domain;

    public abstract string FullName { get; }
    public abstract string Name { get; }
    /// <summary>True for types defined by a loaded hot-fix assembly.</summary>
    public abstract bool IsInterpreted { get; }
    public abstract bool IsValueType { get; }

    /// <summary>Finds a method by name and parameter count on this type and its base types;
    /// parameter types are not compared. Null when there is none.</summary>
    public abstract MethodHandle? GetMethod(string name, int paramCount);

    /// <summary>Storage kind of a location of this type.</summary>
    internal abstract VK Kind { get; }

    /// <summary>Host type that stands for this type where host code needs a real type (host generic
    /// arguments, host signatures).</summary>
    internal abstract Type Erased { get; }

    /// <summary>Element type of the host array that holds values of this type.</summary>
    internal virtual Type ArrayElement => Erased;

    public override string ToString() => FullName;
}

/// <summary>A host (non-interpreted) type.</summary>
public sealed class HostType : TypeHandle
{
    readonly Dictionary<(string, int), MethodHandle?> methodCache = new();
    readonly VK kind;

    internal HostType(Domain d, Type t) : base(d) { Type = t; kind = Kinds.OfHost(t); }

    public Type Type { get; }
    public override string FullName => Type.FullName ?? Type.Name;
    public override string Name => Type.Name;
    public override bool IsInterpreted => false;
    public override bool IsValueType => Type.IsValueType;
    internal override VK Kind => kind;
    internal override Type Erased => Type;

    // the typed element access of arrays of this host struct, made on first use (null: none here)
    StructElements? elements;
    bool elementsMade;

    /// <summary>Element reads and stores of arrays of this host struct without reflection, or null.</summary>
    internal StructElements? StructElements
    {
        get
        {
            if (!Volatile.Read(ref elementsMade))
            {
                elements = kind == VK.HostStruct ? Interpreter.StructElements.For(Type) : null;
                Volatile.Write(ref elementsMade, true);
            }
            return elements;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public override MethodHandle? GetMethod(string name, int paramCount)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((name, paramCount), out var m)) return m;
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
            MethodBase? found = null;
            if (name == ".ctor")
                found = Type.GetConstructors(all).FirstOrDefault(c => c.GetParameters().Length == paramCount);
            else
                for (var t = Type; t != null && found == null; t = t.BaseType)
                    found = t.GetMethods(all | BindingFlags.DeclaredOnly)
                        .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == paramCount);
            m = found == null ? null : new HostMethod(Domain, this, found);
            methodCache[(name, paramCount)] = m;
            return m;
        }
    }
}

/// <summary>Reference to a location holding a value of <see cref="Element"/>.</summary>
internal sealed class ByRefHandle : TypeHandle
{
    public ByRefHandle(Domain d, TypeHandle elem) : base(d) { Element = elem; }
    public TypeHandle Element { get; }
    public override string FullName => Element.FullName + "&";
    public override string Name => Element.Name + "&";
    public override bool IsInterpreted => Element.IsInterpreted;
    public override bool IsValueType => false;
    internal override VK Kind => VK.ByRef;
    internal override Type Erased => Element.Erased.MakeByRefType();
    public override MethodHandle? GetMethod(string name, int paramCount) => null;
}

/// <summary>Array of <see cref="Element"/>. Arrays are real host arrays whose element type is the
/// element's <see cref="TypeHandle.ArrayElement"/> (object for interpreted classes and structs).</summary>
internal sealed class ArrayHandle : TypeHandle
{
    Type? erased;
    public ArrayHandle(Domain d, TypeHandle elem, int rank) : base(d) { Element = elem; Rank = rank; }
    public TypeHandle Element { get; }
    /// <summary>0 for a single-dimension zero-based array.</summary>
    public int Rank { get; }
    public override string FullName => Element.FullName + (Rank == 0 ? "[]" : "[" + new string(',', Rank - 1) + "]");
    public override string Name => Element.Name + "[]";
    public override bool IsInterpreted => Element.IsInterpreted;
    public override bool IsValueType => false;
    internal override VK Kind => VK.Obj;
    internal override Type Erased => erased ??= AotSupport.ArrayType(Element.ArrayElement, Rank);
    public override MethodHandle? GetMethod(string name, int paramCount) => Domain.GetHostType(Erased).GetMethod(name, paramCount);
}

/// <summary>Nullable of an interpreted struct or enum; held, like every nullable, in its boxed form.</summary>
internal sealed class HotNullableHandle : TypeHandle
{
    public HotNullableHandle(Domain d, TypeHandle elem) : base(d) { Element = elem; }
    public TypeHandle Element { get; }
    public override string FullName => "System.Nullable`1[" + Element.FullName + "]";
    public override string Name => "Nullable`1";
    public override bool IsInterpreted => true;
    public override bool IsValueType => true;
    internal override VK Kind => VK.Nullable;
    internal override Type Erased => typeof(object);
    public override MethodHandle? GetMethod(string name, int paramCount) => null;
}

/// <summary>An unbound generic parameter (only met in open generic definitions).</summary>
internal sealed class GenericParamHandle : TypeHandle
{
    public GenericParamHandle(Domain d, int index, bool method) : base(d) { Index = index; IsMethodParam = method; }
    public int Index { get; }
    public bool IsMethodParam { get; }
    public override string FullName => (IsMethodParam ? "!!" : "!") + Index;
    public override string Name => FullName;
    public override bool IsInterpreted => false;
    public override bool IsValueType => false;
    internal override VK Kind => VK.Obj;
    internal override Type Erased => typeof(object);
    public override MethodHandle? GetMethod(string name, int paramCount) => null;
}

/// <summary>A method: interpreted (<see cref="HotMethod"/>) or host (<see cref="HostMethod"/>).</summary>
public abstract class MethodHandle
{
    public abstract string Name { get; }
    /// <summary>Number of parameters, not counting the instance.</summary>
    public abstract int ParamCount { get; }
    public abstract bool IsStatic { get; }
    public abstract bool IsVirtual { get; }
    /// <summary>True when the interpreter runs this method's body.</summary>
    public abstract bool IsInterpreted { get; }
    public abstract TypeHandle DeclaringType { get; }
    public override string ToString() => DeclaringType.FullName + "::" + Name;
}

/// <summary>A method of a host type.</summary>
public sealed class HostMethod : MethodHandle
{
    readonly HostType declaring;
    internal HostMethod(Domain d, HostType declaring, MethodBase m) { this.declaring = declaring; Method = m; }
    public MethodBase Method { get; }
    public override string Name => Method.Name;
    public override int ParamCount => Method.GetParameters().Length;
    public override bool IsStatic => Method.IsStatic;
    public override bool IsVirtual => Method.IsVirtual;
    public override bool IsInterpreted => false;
    public override TypeHandle DeclaringType => declaring;
}
