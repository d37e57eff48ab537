using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Interpreter;

/// <summary>The part of the assembly check that follows what a method's instructions hand to host members:
/// an interpreted type's type object, a runtime handle or member of an interpreted type, a delegate of a
/// hot-fix delegate type, a delegate over a static method closed over its first argument, and the host uses
/// that run but differ from a native run. The values are followed through the evaluation stack within
/// straight-line code; at a branch target nothing is known, so a finding is never a guess.</summary>
internal sealed class UseCheck
{
    static readonly Dictionary<short, (int Pop, int Push)> effects = BuildEffects();
    static readonly HashSet<string> keyedCollections = ["System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
        "System.Collections.Concurrent.ConcurrentDictionary`2", "System.Collections.Generic.SortedList`2"];

    /// <summary>What is known of a value on the evaluation stack.</summary>
    enum Kind { Unknown, Typed, TypeObject, RuntimeHandle, Member, Null, String }

    /// <summary>A value: its kind, the declared type (of a typed value) or interpreted type (of a type object,
    /// handle or member), that type's name or a string's text, and the name a member was looked up by.</summary>
    readonly record struct Slot(Kind Kind, TypeHandle? Type, string? Name = null, string? Method = null)
    {
        public static readonly Slot None = new(Kind.Unknown, null);
    }

    readonly Domain domain;
    public UseCheck(Domain d) { domain = d; }

    static Dictionary<short, (int, int)> BuildEffects()
    {
        var table = new Dictionary<short, (int, int)>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            var pop = op.StackBehaviourPop == StackBehaviour.Pop0 || op.StackBehaviourPop == StackBehaviour.Varpop ? 0 : op.StackBehaviourPop.ToString().Split('_').Length;
            var push = op.StackBehaviourPush switch { StackBehaviour.Push0 or StackBehaviour.Varpush => 0, StackBehaviour.Push1_push1 => 2, _ => 1 };
            table[op.Value] = (pop, push);
        }
        return table;
    }

    /// <summary>Adds the refusals and warnings of one method's body.</summary>
    public void Check(HotType t, HotMethod m, MethodBodyBlock body, byte[] il, List<string> problems, List<string> warnings)
    {
        var md = t.Module.Md;
        var ctx = m.Context;
        var targets = BranchTargets(il, body);
        TypeHandle[]? locals = null;
        if (!body.LocalSignature.IsNil)
        {
            try
            {
                var sig = md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(t.Module.SigProvider, null);
                locals = sig.Select(s => t.Module.Resolve(s, ctx)).ToArray();
            }
            catch (Exception e) when (IsResolveFailure(e)) { }
        }
        string self = $"{t.FullName}::{m.Name}";
        void Problem(string s) { if (!problems.Contains(s)) problems.Add(s); }
        void Warning(string s) { if (!warnings.Contains(s)) warnings.Add(s); }

        var stack = new List<Slot>();
        Slot Pop() { if (stack.Count == 0) return Slot.None; var s = stack[^1]; stack.RemoveAt(stack.Count - 1); return s; }
        void Push(Slot s) => stack.Add(s);
        Slot TypedSlot(TypeHandle? h) => h == null ? Slot.None : new Slot(Kind.Typed, h);

        // what the last store in straight-line code put into a local
        var stored = new Dictionary<int, Slot>();
        void Store(int i) { var v = Pop(); if (v.Kind is Kind.Unknown or Kind.Typed) stored.Remove(i); else stored[i] = v; }
        void Load(int i) => Push(stored.TryGetValue(i, out var v) ? v : TypedSlot(Local(locals, i)));

        var r = new BlobReader0(il);
        var previous = ILOpCode.Nop;
        while (r.Offset < il.Length)
        {
            if (targets.Contains(r.Offset)) { stack.Clear(); stored.Clear(); }
            var op = r.ReadOpCode();
            int at = r.Offset;
            r.SkipOperand(op);
            int token = r.Offset - at == 4 && at + 4 <= il.Length ? BitConverter.ToInt32(il, at) : 0;
            try
            {
                switch (op)
                {
                    case ILOpCode.Ldarg_0 or ILOpCode.Ldarg_1 or ILOpCode.Ldarg_2 or ILOpCode.Ldarg_3:
                        Push(TypedSlot(Arg(m, op - ILOpCode.Ldarg_0))); break;
                    case ILOpCode.Ldarg_s: Push(TypedSlot(Arg(m, il[at]))); break;
                    case ILOpCode.Ldarg: Push(TypedSlot(Arg(m, BitConverter.ToUInt16(il, at)))); break;
                    case ILOpCode.Ldloc_0 or ILOpCode.Ldloc_1 or ILOpCode.Ldloc_2 or ILOpCode.Ldloc_3: Load(op - ILOpCode.Ldloc_0); break;
                    case ILOpCode.Ldloc_s: Load(il[at]); break;
                    case ILOpCode.Ldloc: Load(BitConverter.ToUInt16(il, at)); break;
                    case ILOpCode.Stloc_0 or ILOpCode.Stloc_1 or ILOpCode.Stloc_2 or ILOpCode.Stloc_3: Store(op - ILOpCode.Stloc_0); break;
                    case ILOpCode.Stloc_s: Store(il[at]); break;
                    case ILOpCode.Stloc: Store(BitConverter.ToUInt16(il, at)); break;
                    case ILOpCode.Ldloca or ILOpCode.Ldloca_s:
                        stored.Remove(op == ILOpCode.Ldloca ? BitConverter.ToUInt16(il, at) : il[at]); // may be written through the address
                        Push(Slot.None);
                        break;
                    case ILOpCode.Ldfld or ILOpCode.Ldsfld:
                        if (op == ILOpCode.Ldfld) Pop();
                        Push(TypedSlot(t.Module.ResolveFieldToken(MetadataTokens.EntityHandle(token), ctx) switch
                        {
                            HotField f => f.FieldType,
                            HostFieldTarget hf => hf.FieldType,
                            _ => null,
                        }));
                        break;
                    case ILOpCode.Castclass or ILOpCode.Isinst:
                        Pop();
                        Push(TypedSlot(t.Module.ResolveType(MetadataTokens.EntityHandle(token), ctx)));
                        break;
                    case ILOpCode.Ldtoken:
                        {
                            var h = MetadataTokens.EntityHandle(token);
                            var th = h.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification ? t.Module.ResolveType(h, ctx) : null;
                            Push(th is HotType hot ? new Slot(Kind.RuntimeHandle, hot, hot.FullName) : Slot.None);
                            if (th is HotNullableHandle)
                                Warning($"{self} names the nullable of an interpreted struct or enum ({th.FullName}) as a type: its type object is that of object");
                            break;
                        }
                    case ILOpCode.Ldnull: Push(new Slot(Kind.Null, null)); break;
                    case ILOpCode.Ldstr: Push(new Slot(Kind.String, null, md.GetUserString(MetadataTokens.UserStringHandle(token & 0xFFFFFF)))); break;
                    case ILOpCode.Ldftn:
                        Push(Slot.None);
                        if (previous != ILOpCode.Ldnull && NextIsDelegateConstructor(md, il, r.Offset)
                            && t.Module.ResolveMethodToken(MetadataTokens.EntityHandle(token), ctx) is HotMethod { IsStatic: true } sm)
                            Problem($"{self} makes a delegate of the static method {sm} closed over its first argument, which is not supported");
                        break;
                    case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj:
                        Call(op, token);
                        break;
                    case ILOpCode.Dup:
                        {
                            var s = Pop();
                            Push(s); Push(s);
                            break;
                        }
                    case ILOpCode.Ret or ILOpCode.Throw or ILOpCode.Rethrow or ILOpCode.Endfinally or ILOpCode.Endfilter
                        or ILOpCode.Br or ILOpCode.Br_s or ILOpCode.Leave or ILOpCode.Leave_s:
                        stack.Clear();
                        break;
                    default:
                        if (!effects.TryGetValue((short)op, out var e)) { stack.Clear(); break; }
                        for (int i = 0; i < e.Pop; i++) Pop();
                        for (int i = 0; i < e.Push; i++) Push(Slot.None);
                        break;
                }
            }
            catch (Exception e) when (IsResolveFailure(e))
            {
                stack.Clear(); // preparing the method reports what cannot be resolved
            }
            previous = op;
        }

        void Call(ILOpCode op, int token)
        {
            var target = t.Module.ResolveMethodToken(MetadataTokens.EntityHandle(token), ctx);
            if (target is HotMethod hm)
            {
                int n = hm.ParamCount + (hm.IsStatic || op == ILOpCode.Newobj ? 0 : 1);
                // (a damaged signature may claim millions of parameters: popping stops at the empty stack)
                for (int i = 0; i < n && stack.Count > 0; i++) Pop();
                if (op == ILOpCode.Newobj) Push(TypedSlot(hm.Declaring));
                else if (hm.ReturnsValue) Push(TypedSlot(hm.ReturnType));
                return;
            }
            if (target is not HostCallTarget hc) { stack.Clear(); return; }
            var args = new Slot[hc.ParamTypes.Length];
            for (int i = args.Length - 1; i >= 0; i--) args[i] = Pop();
            var receiver = hc.HasThis && op != ILOpCode.Newobj ? Pop() : Slot.None;
            var method = hc.Method;
            bool answered = Answered(hc, op == ILOpCode.Newobj, m, out bool adapted);
            // a delegate's own Invoke runs an interpreted target in the interpreter, with the argument as it is
            bool invoke = hc.Name is "Invoke" && method?.DeclaringType is { } idt && typeof(Delegate).IsAssignableFrom(idt);
            string member = $"{hc.Declaring.FullName}::{hc.Name}";
            Slot result = op == ILOpCode.Newobj ? TypedSlot(hc.Declaring) : hc.ReturnType.Kind == VK.Void ? Slot.None : TypedSlot(hc.ReturnType);

            // what the interpreter's type objects and members cannot give
            if (receiver.Kind == Kind.TypeObject && method?.DeclaringType is { } dt && typeof(Type).IsAssignableFrom(dt))
            {
                var why = hc.Name switch
                {
                    "get_TypeHandle" => "it has no runtime type handle",
                    "GetInterfaceMap" => "it has no interface map",
                    "MakePointerType" => "pointer types of interpreted types cannot be made",
                    _ => null,
                };
                if (why != null) Problem($"{self} uses {member} of the interpreted type {receiver.Name}, which is not supported: {why}");
                else if (method is MethodInfo mi && typeof(MemberInfo).IsAssignableFrom(mi.ReturnType) && !typeof(Type).IsAssignableFrom(mi.ReturnType))
                    result = new Slot(Kind.Member, receiver.Type, receiver.Name, hc.Name == "GetMethod" && args is [{ Kind: Kind.String } named, ..] ? named.Name : null);
                else if (method is MethodInfo mi2 && mi2.ReturnType == typeof(Type) && hc.Name is "get_UnderlyingSystemType")
                    result = receiver;
            }
            if (receiver.Kind == Kind.Member && hc.Name is "get_MethodHandle" or "get_FieldHandle")
                Problem($"{self} uses {member} of a member of the interpreted type {receiver.Name}, which is not supported: interpreted members have no runtime handles");
            if (op != ILOpCode.Newobj && hc.Declaring is HostType { Type: var owner } && owner == typeof(Type) && hc.Name == "GetTypeFromHandle" && args is [{ Kind: Kind.RuntimeHandle } h])
                result = new Slot(Kind.TypeObject, h.Type, h.Name);
            else if (op != ILOpCode.Newobj && hc.Name == "GetType" && hc.ParamTypes.Length == 0 && receiver is { Kind: Kind.Typed, Type: HotType rt })
                result = new Slot(Kind.TypeObject, rt, rt.FullName);

            if (op != ILOpCode.Newobj && hc.Name == "CreateDelegate" && method?.DeclaringType is { } cd && (cd == typeof(Delegate) || cd == typeof(MethodInfo))
                && CreatedDelegate(cd == typeof(MethodInfo) ? receiver : args.Where((_, i) => hc.ParamTypes[i].Erased == typeof(MethodInfo)).FirstOrDefault(),
                    args.Where((_, i) => hc.ParamTypes[i].Erased == typeof(object)).Cast<Slot?>().FirstOrDefault()) is { } made)
                Problem($"{self} uses {member} to make {made}, which is not supported");

            var declared = DeclaredParameters(method);
            for (int i = 0; i < args.Length; i++)
            {
                var p = hc.ParamTypes[i] is HostType { Type: var pt } ? pt : null;
                var a = args[i];
                if (a.Kind == Kind.RuntimeHandle && !answered)
                    Problem($"{self} passes the runtime handle of the interpreted type {a.Name} to {member}, which is not supported: interpreted types have no runtime handles");
                else if (a.Kind == Kind.TypeObject && p == typeof(Type) && !answered && declared?[i] == typeof(Type) && !ComparesOnly(hc.Name)
                    // one with a host base class reaches the host member as its adapter's type object; a missing adapter is reported on its own
                    && !(adapted && a.Type is HotType { HostBaseClass: not null }) && !AskedOfTypeObject(method))
                    Warning($"{self} passes the interpreted type {a.Name} to {member}: host code sees the interpreter's type object; Activator/Enum of the host refuse it");
                else if (a is { Kind: Kind.Typed, Type: HotType { IsDelegate: true } hd } && (p == typeof(Delegate) || p == typeof(MulticastDelegate)) && !answered && !adapted && !invoke)
                    Problem($"{self} passes a delegate of the hot-fix delegate type {hd.FullName} to {member}, which is not supported: host code can take a hot-fix delegate only as a host delegate type");
            }

            if (method?.DeclaringType is { } declaring)
            {
                if (declaring == typeof(string) && hc.Name is "Join" or "Concat" && hc.MethodArgs.FirstOrDefault(x => x is HotType { IsEnum: true }) is HotType e)
                    Warning($"{self} passes values of the interpreted enum {e.FullName} to {member}, which formats them as their underlying integers, not their names");
            }
            if (op == ILOpCode.Newobj && KeyedBy(md, token) is { } key)
                Warning($"{self} makes {key.Collection} keyed by the interpreted type {key.Type}, which implements IEquatable<T> without overriding Equals(object): host collections compare interpreted instances with Equals(object) and GetHashCode");
            if (op == ILOpCode.Newobj || hc.ReturnType.Kind != VK.Void) Push(result);
        }
    }

    /// <summary>A delegate made by reflection over a method of a hot-fix type named by a literal: one of a
    /// static method given a target is closed over its first argument, one of an instance method given none
    /// is open-instance; neither is supported. A method or target not known here is left alone.</summary>
    static string? CreatedDelegate(Slot methodInfo, Slot? target)
    {
        if (methodInfo is not { Kind: Kind.Member, Type: HotType owner, Method: { } name }) return null;
        var named = owner.Methods.Where(x => x.Name == name).ToList();
        if (named.Count == 0) return null;
        if (target is { Kind: not (Kind.Unknown or Kind.Null) } && named.All(x => x.IsStatic))
            return $"a delegate of the static method {owner.FullName}::{name} closed over its first argument";
        if (target == null && named.All(x => !x.IsStatic))
            return $"an open-instance delegate of {owner.FullName}::{name}";
        return null;
    }

    /// <summary>Whether the interpreter answers a host member itself instead of calling it;
    /// <paramref name="adapted"/> tells a call that hands adapted type objects of interpreted types with an
    /// adapter (and the plain type object of others) to the host member.</summary>
    static bool Answered(HostCallTarget hc, bool newobj, HotMethod caller, out bool adapted)
    {
        adapted = false;
        try
        {
            // the interpreter's own lookup ends with the adapted-type route, which still calls the host member
            var site = Intrinsics.Find(hc, newobj, caller);
            var route = AdaptedTypes.Find(hc, newobj);
            adapted = route != null;
            return site != null && (route == null || site.Fn != route.Fn);
        }
        catch (NotSupportedByInterpreterException) { return true; } // preparing the method reports it
    }

    /// <summary>A member of System.Type or of reflection: those ask the type object itself (Type.GetTypeCode
    /// calls its GetTypeCodeImpl), and the interpreter's own type objects and members answer for its types.</summary>
    static bool AskedOfTypeObject(MethodBase? m) => m?.DeclaringType is { } d && (typeof(MemberInfo).IsAssignableFrom(d) || d.Namespace == "System.Reflection");

    /// <summary>Members that compare type objects by identity, which the interpreter's ones pass.</summary>
    static bool ComparesOnly(string name) => name is "op_Equality" or "op_Inequality" or "Equals" or "ReferenceEquals";

    /// <summary>The parameter types as the host member declares them (a generic parameter is null), so a
    /// Type stored in a collection of Type is not taken for one handed to reflection.</summary>
    static Type?[]? DeclaredParameters(MethodBase? method)
    {
        if (method == null) return null;
        if (method is MethodInfo { IsGenericMethod: true } || method.DeclaringType is { IsGenericType: true }) return null;
        return method.GetParameters().Select(p => p.ParameterType.ContainsGenericParameters ? null : p.ParameterType).ToArray();
    }

    static TypeHandle? Arg(HotMethod m, int i) => i < m.ArgCount ? m.ArgType(i) : null;
    static TypeHandle? Local(TypeHandle[]? locals, int i) => locals != null && i < locals.Length ? locals[i] : null;

    static bool IsResolveFailure(Exception e) => e is NotSupportedByInterpreterException or TypeLoadException or MissingMemberException
        or BadImageFormatException or InvalidOperationException or ArgumentException or InvalidCastException or IndexOutOfRangeException;

    /// <summary>Whether the instruction at <paramref name="offset"/> constructs a delegate.</summary>
    static bool NextIsDelegateConstructor(MetadataReader md, byte[] il, int offset)
    {
        if (offset + 5 > il.Length || il[offset] != (byte)ILOpCode.Newobj) return false;
        var ctor = MetadataTokens.EntityHandle(BitConverter.ToInt32(il, offset + 1));
        EntityHandle parent = ctor.Kind switch
        {
            HandleKind.MethodDefinition => md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType(),
            HandleKind.MemberReference => md.GetMemberReference((MemberReferenceHandle)ctor).Parent,
            _ => default,
        };
        return !parent.IsNil && Describe(md, parent) is { } d && (d.Def is { } def ? IsDelegateDefinition(md, def) : d.Name.StartsWith("System.Func`", StringComparison.Ordinal)
            || d.Name.StartsWith("System.Action", StringComparison.Ordinal) || d.Name.StartsWith("System.Predicate`", StringComparison.Ordinal) || d.Name.StartsWith("System.Comparison`", StringComparison.Ordinal));
    }

    static bool IsDelegateDefinition(MetadataReader md, TypeDefinitionHandle h)
    {
        var b = md.GetTypeDefinition(h).BaseType;
        return b.Kind == HandleKind.TypeReference && md.GetString(md.GetTypeReference((TypeReferenceHandle)b).Name) == "MulticastDelegate";
    }

    /// <summary>The keyed host collection a constructor makes and the interpreted key type that compares
    /// differently in it; null for other constructors.</summary>
    static (string Collection, string Type)? KeyedBy(MetadataReader md, int token)
    {
        var ctor = MetadataTokens.EntityHandle(token);
        if (ctor.Kind != HandleKind.MemberReference || md.GetMemberReference((MemberReferenceHandle)ctor).Parent is not { Kind: HandleKind.TypeSpecification } constructed) return null;
        if (Describe(md, constructed) is not { Def: null } d || !keyedCollections.Contains(d.Name) || d.Args.Length == 0 || d.Args[0].Def is not { } key) return null;
        return EquatableWithoutEquals(md, key) ? (d.Name, d.Args[0].Name) : null;
    }

    /// <summary>Whether a type defined here implements IEquatable&lt;T&gt; but neither it nor a base defined
    /// here overrides Equals(object).</summary>
    static bool EquatableWithoutEquals(MetadataReader md, TypeDefinitionHandle h)
    {
        var td = md.GetTypeDefinition(h);
        bool equatable = td.GetInterfaceImplementations().Any(i => Describe(md, md.GetInterfaceImplementation(i).Interface) is { Name: "System.IEquatable`1" });
        if (!equatable) return false;
        var seen = new HashSet<TypeDefinitionHandle>(); // a damaged assembly may have a type derive from itself
        for (TypeDefinitionHandle? c = h; c is { } ch && seen.Add(ch);)
        {
            var cd = md.GetTypeDefinition(ch);
            foreach (var mh in cd.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                if (md.GetString(method.Name) != "Equals" || (method.Attributes & MethodAttributes.Virtual) == 0) continue;
                var sig = method.DecodeSignature(new Namer(), null);
                if (sig.ParameterTypes is [{ Name: "System.Object" }]) return false;
            }
            c = !cd.BaseType.IsNil && cd.BaseType.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)cd.BaseType : null;
        }
        return true;
    }

    static readonly Namer namer = new();
    static Named? Describe(MetadataReader md, EntityHandle h) => h.Kind switch
    {
        HandleKind.TypeDefinition => namer.GetTypeFromDefinition(md, (TypeDefinitionHandle)h, 0),
        HandleKind.TypeReference => namer.GetTypeFromReference(md, (TypeReferenceHandle)h, 0),
        HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(namer, null),
        _ => null,
    };

    /// <summary>A type as named in the metadata: its full name, the definition when it is defined here, and
    /// the type arguments of a generic instantiation.</summary>
    sealed record Named(string Name, TypeDefinitionHandle? Def, Named[] Args);

    sealed class Namer : ISignatureTypeProvider<Named, object?>
    {
        static readonly Named[] none = [];
        public Named GetArrayType(Named elementType, ArrayShape shape) => new(elementType.Name + "[,]", null, none);
        public Named GetByReferenceType(Named elementType) => new(elementType.Name + "&", null, none);
        public Named GetFunctionPointerType(MethodSignature<Named> signature) => new("method*", null, none);
        public Named GetGenericInstantiation(Named genericType, System.Collections.Immutable.ImmutableArray<Named> typeArguments) => genericType with { Args = typeArguments.ToArray() };
        public Named GetGenericMethodParameter(object? genericContext, int index) => new("!!" + index, null, none);
        public Named GetGenericTypeParameter(object? genericContext, int index) => new("!" + index, null, none);
        public Named GetModifiedType(Named modifier, Named unmodifiedType, bool isRequired) => unmodifiedType;
        public Named GetPinnedType(Named elementType) => elementType;
        public Named GetPointerType(Named elementType) => new(elementType.Name + "*", null, none);
        public Named GetPrimitiveType(PrimitiveTypeCode typeCode) => new("System." + (typeCode == PrimitiveTypeCode.Object ? "Object" : typeCode.ToString()), null, none);
        public Named GetSZArrayType(Named elementType) => new(elementType.Name + "[]", null, none);
        public Named GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var td = reader.GetTypeDefinition(handle);
            var ns = reader.GetString(td.Namespace);
            return new((ns.Length > 0 ? ns + "." : "") + reader.GetString(td.Name), handle, none);
        }
        public Named GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var tr = reader.GetTypeReference(handle);
            var ns = reader.GetString(tr.Namespace);
            return new((ns.Length > 0 ? ns + "." : "") + reader.GetString(tr.Name), null, none);
        }
        public Named GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }

    /// <summary>Offsets where control joins from elsewhere: branch targets and handler starts.</summary>
    static HashSet<int> BranchTargets(byte[] il, MethodBodyBlock body)
    {
        var targets = new HashSet<int>();
        foreach (var region in body.ExceptionRegions)
        {
            targets.Add(region.HandlerOffset);
            if (region.Kind == ExceptionRegionKind.Filter) targets.Add(region.FilterOffset);
        }
        var r = new BlobReader0(il);
        while (r.Offset < il.Length)
        {
            var op = r.ReadOpCode();
            int at = r.Offset;
            if (op == ILOpCode.Switch && at + 4 <= il.Length)
            {
                long n = BitConverter.ToUInt32(il, at);
                long end = at + 4 + 4 * n;
                for (long i = 0; i < n && at + 8 + 4 * i <= il.Length; i++) targets.Add((int)(end + BitConverter.ToInt32(il, (int)(at + 4 + 4 * i))));
            }
            else if (op.IsBranch())
            {
                int size = op.GetBranchOperandSize();
                if (at + size <= il.Length) targets.Add(at + size + (size == 1 ? (sbyte)il[at] : BitConverter.ToInt32(il, at)));
            }
            r.SkipOperand(op);
        }
        return targets;
    }
}
