/*
 * Turns metadata signatures into trees of immutable records that name types by handle or index,
 * with no type loaded and no generic argument substituted. The metadata decoder calls the provider
 * back from the inside out, each callback wrapping nodes already built: int[] comes as
 * GetPrimitiveType, then GetSZArrayType. The genericContext is only passed along, so a generic
 * parameter stays an index until a later step resolves it.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>A type as written in a signature, before it is resolved in a generic context.</summary>
internal abstract record Sig;
internal sealed record SigPrim(PrimitiveTypeCode Code) : Sig;
/// <summary>
/// A handle is a row number in one module's metadata, so equal nodes mean the same type only when
/// both come from the same reader.
/// </summary>
internal sealed record SigDef(TypeDefinitionHandle Handle) : Sig;
internal sealed record SigRef(TypeReferenceHandle Handle) : Sig;
/// <summary>
/// Rank 0 marks the ordinary zero-based vector, int[]; a general array keeps its real rank, so
/// int[,] has 2. Sizes and lower bounds are dropped.
/// </summary>
internal sealed record SigArr(Sig Element, int Rank) : Sig;
internal sealed record SigByRef(Sig Element) : Sig;
internal sealed record SigPtr(Sig Element) : Sig;
internal sealed record SigGen(int Index, bool IsMethod) : Sig;
/// <summary>
/// Carries no signature, so any two function pointer types compare equal.
/// </summary>
internal sealed record SigFnPtr() : Sig;
internal sealed record SigInst(Sig Definition, ImmutableArray<Sig> Args) : Sig
{
    /// <summary>
    /// Generated record equality would compare the ImmutableArray by its backing array, making two
    /// separate decodes of List&lt;int&gt; unequal; the elements are compared instead.
    /// </summary>
    public bool Equals(SigInst? o) => o != null && Definition.Equals(o.Definition) && Args.SequenceEqual(o.Args);
    /// <summary>
    /// Hashing only the argument count agrees with Equals: List&lt;int&gt; and List&lt;string&gt;
    /// collide, and Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Definition, Args.Length);
}

internal sealed class SigProvider : ISignatureTypeProvider<Sig, object?>
{
    static readonly Dictionary<PrimitiveTypeCode, SigPrim> prims = Enum.GetValues<PrimitiveTypeCode>().Distinct().ToDictionary(c => c, c => new SigPrim(c));
    public Sig GetPrimitiveType(PrimitiveTypeCode typeCode) => prims[typeCode];
    public Sig GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => new SigDef(handle);
    public Sig GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => new SigRef(handle);
    /// <summary>
    /// The nesting scope stays open until the decode returns, so specifications that refer to
    /// others nest their scopes.
    /// </summary>
    public Sig GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
    {
        using var _ = MetadataNesting.Enter();
        return reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
    public Sig GetSZArrayType(Sig elementType) => new SigArr(elementType, 0);
    public Sig GetArrayType(Sig elementType, ArrayShape shape) => new SigArr(elementType, shape.Rank);
    public Sig GetByReferenceType(Sig elementType) => new SigByRef(elementType);
    public Sig GetPointerType(Sig elementType) => new SigPtr(elementType);
    public Sig GetGenericInstantiation(Sig genericType, ImmutableArray<Sig> typeArguments) => new SigInst(genericType, typeArguments);
    public Sig GetGenericTypeParameter(object? genericContext, int index) => new SigGen(index, false);
    public Sig GetGenericMethodParameter(object? genericContext, int index) => new SigGen(index, true);
    public Sig GetFunctionPointerType(MethodSignature<Sig> signature) => new SigFnPtr();
    /// <summary>
    /// Drops the modifier, required or not, so signatures differing only in modifiers decode alike.
    /// </summary>
    public Sig GetModifiedType(Sig modifier, Sig unmodifiedType, bool isRequired) => unmodifiedType;
    public Sig GetPinnedType(Sig elementType) => elementType;

    /// <summary>
    /// Void has no arm of its own and is served by the default.
    /// </summary>
    public static Type PrimitiveType(PrimitiveTypeCode c) => c switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool), PrimitiveTypeCode.Byte => typeof(byte), PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Char => typeof(char), PrimitiveTypeCode.Int16 => typeof(short), PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int), PrimitiveTypeCode.UInt32 => typeof(uint), PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong), PrimitiveTypeCode.Single => typeof(float), PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr), PrimitiveTypeCode.UIntPtr => typeof(UIntPtr), PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.String => typeof(string), PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        _ => typeof(void),
    };
}
