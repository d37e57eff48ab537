using System.Reflection;
using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>A method of an interpreted type. Its body is decoded once, on first call.</summary>
public sealed class HotMethod : MethodHandle
{
    internal readonly HotType Declaring;
    internal readonly MethodDefinitionHandle Def;
    internal readonly MethodAttributes Attributes;
    internal readonly MethodImplAttributes ImplAttributes;
    /// <summary>Uninstantiated generic method this one instantiates; null otherwise.</summary>
    internal readonly HotMethod? Definition;
    internal readonly TypeHandle[] MethodArgs;
    readonly string name;
    readonly int paramCount;
    internal int GenericArity;
    internal int VSlot = -1;

    internal HotMethod(HotType declaring, MethodDefinitionHandle def, HotMethod? definition, TypeHandle[] methodArgs)
    {
        Declaring = declaring; Def = def; Definition = definition; MethodArgs = methodArgs;
        var md = declaring.Module.Md;
        var d = md.GetMethodDefinition(def);
        Attributes = d.Attributes; ImplAttributes = d.ImplAttributes;
        name = md.GetString(d.Name);
        var sig = md.GetBlobReader(d.Signature);
        var header = sig.ReadSignatureHeader();
        if (header.IsGeneric) GenericArity = sig.ReadCompressedInteger();
        paramCount = sig.ReadCompressedInteger();
    }

    public override string Name => name;
    public override int ParamCount => paramCount;
    public override bool IsStatic => (Attributes & MethodAttributes.Static) != 0;
    public override bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    internal bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    internal bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;
    public override bool IsInterpreted => true;
    public override TypeHandle DeclaringType => Declaring;
    internal HotMethod GenericDefinitionOrSelf => Definition ?? this;
    internal bool HasThis => !IsStatic;
    /// <summary>Arguments including the instance.</summary>
    internal int ArgCount => paramCount + (IsStatic ? 0 : 1);

    internal GenericContext Context => new(Declaring.TypeArgs, MethodArgs);

    TypeHandle[]? paramTypes;
    TypeHandle? returnType;

    internal TypeHandle[] ParamTypes { get { if (paramTypes == null) DecodeSignature(); return paramTypes!; } }
    internal TypeHandle ReturnType { get { if (returnType == null) DecodeSignature(); return returnType!; } }
    internal bool ReturnsValue => ReturnType.Kind != VK.Void;

    void DecodeSignature()
    {
        var m = Declaring.Module;
        var sig = m.Md.GetMethodDefinition(Def).DecodeSignature(m.SigProvider, null);
        var ctx = Context;
        var ps = new TypeHandle[sig.ParameterTypes.Length];
        for (int i = 0; i < ps.Length; i++) ps[i] = m.Resolve(sig.ParameterTypes[i], ctx);
        returnType = m.Resolve(sig.ReturnType, ctx);
        paramTypes = ps;
    }

    /// <summary>Type of argument <paramref name="i"/>, counting the instance as argument 0.</summary>
    internal TypeHandle ArgType(int i)
    {
        if (IsStatic) return ParamTypes[i];
        if (i == 0) return Declaring.IsStruct ? Domain.ByRef(Declaring) : Declaring;
        return ParamTypes[i - 1];
    }

    internal Domain Domain => Declaring.Domain;

    internal MethodBodyCode? Body;
    readonly object bodyLock = new();

    internal MethodBodyCode GetBody()
    {
        var b = Body;
        if (b != null) return b;
        lock (bodyLock)
        {
            if (Body != null) return Body;
            Body = Decoder.Decode(this);
            return Body;
        }
    }

    [ThreadStatic] static bool peeking;

    /// <summary>The body, decoded now when it is not yet and its IL is at most <paramref name="maxIL"/>
    /// bytes long (for a caller's decoder that looks at what a small callee does); null when it is longer,
    /// another thread is decoding it, this thread is already looking at another callee (so looking never
    /// nests), or it cannot be decoded (its first call decodes it again and reports why).</summary>
    internal MethodBodyCode? PeekBody(int maxIL)
    {
        if (Body is { } b) return b;
        if (peeking) return null;
        try
        {
            var d = Declaring.Module.Md.GetMethodDefinition(Def);
            if (d.RelativeVirtualAddress == 0 || Declaring.Module.Pe.GetMethodBody(d.RelativeVirtualAddress).Size > maxIL) return null;
        }
        catch (BadImageFormatException) { return null; }
        if (!System.Threading.Monitor.TryEnter(bodyLock)) return null;
        peeking = true;
        try { return Body ??= Decoder.Decode(this); }
        catch (Exception) { return null; }
        finally
        {
            peeking = false;
            System.Threading.Monitor.Exit(bodyLock);
        }
    }

    readonly Dictionary<TypeArgsKey, HotMethod> instances = new();

    internal HotMethod Instantiate(TypeHandle[] args)
    {
        var def = GenericDefinitionOrSelf;
        lock (def.instances)
        {
            var k = new TypeArgsKey(args);
            if (!def.instances.TryGetValue(k, out var m))
            {
                m = new HotMethod(def.Declaring, def.Def, def, args) { VSlot = def.VSlot, GenericArity = def.GenericArity };
                def.instances[k] = m;
            }
            return m;
        }
    }

    public override string ToString() => Declaring.FullName + "::" + name;
}
