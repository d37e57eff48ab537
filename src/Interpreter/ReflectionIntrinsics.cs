/*
 * Intercepts chosen host reflection calls so that they work on interpreted types. Find matches a
 * host member against the known cases and returns an IntrinsicSite that pairs a handler with its
 * data; the handler later reads its arguments from the value stack starting at bp and leaves its
 * result in s[bp]. Most handlers first check whether something interpreted is involved and, if
 * not, hand the unchanged stack to the Fallback stored in the site, which calls the host member.
 * Resolve turns type names into handles for the lookup by name, and HotDelegates builds the
 * delegates that CreateDelegate returns.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Interpreter;

/// <summary>Host reflection entry points that cannot work on interpreted types (Activator, Enum, type
/// lookup by name, host types' assignability tests against interpreted ones, attribute helpers,
/// delegates made from interpreted methods): the interpreter answers them when an interpreted type or
/// member is involved and calls the host member otherwise.</summary>
internal static class ReflectionIntrinsics
{
    /// <summary>Host generic methods that take an interpreted type argument and are answered here, so they
    /// are not instantiated over the erased argument (their constraints would refuse it).</summary>
    public static bool KeepsGenericDefinition(Type declaring, TypeHandle[] methodArgs) =>
        methodArgs.Length == 1 && methodArgs[0] is HotType
        && (declaring == typeof(Enum) || declaring == typeof(CustomAttributeExtensions) || declaring == typeof(MethodInfo));

    /// <summary>The host member, called as it would be without interception.</summary>
    sealed class Fallback
    {
        readonly HostCallTarget target;
        /// <summary>
        /// Created by the first fallback call and reused afterwards, so a site whose calls are
        /// answered here never builds one.
        /// </summary>
        HostCallSite? site;
        public Fallback(HostCallTarget t) { target = t; }
        public void Call(Value[] s, int bp)
        {
            // An open generic method has no concrete code to call, so it is reported as
            // unsupported here instead of failing inside the host call.
            if (target.Method == null || target.Method is MethodInfo { ContainsGenericParameters: true })
                throw new NotSupportedByInterpreterException($"{target} cannot be called with these arguments by the interpreter");
            var m = target.Method;
            (site ??= new HostCallSite(target, target.HasThis && m.IsVirtual && !m.IsFinal, false)).Invoke(s, bp);
        }
    }

    /// <summary>
    /// Find refuses a generic Enum method outside this list while the call is prepared. A name
    /// added here also needs a case in EnumGeneric, or the call throws when it runs.
    /// </summary>
    static readonly string[] enumGenerics = ["GetValues", "GetValuesAsUnderlyingType", "GetNames", "GetName", "IsDefined", "Parse", "TryParse"];
    static readonly string[] attributeHelpers = ["GetCustomAttribute", "GetCustomAttributes", "IsDefined"];

    /// <summary>
    /// Matches by declaring host type, name and parameter shape, and the first matching branch
    /// wins. A null result means the call is not intercepted. Whether an interpreted type is really
    /// passed is mostly unknown at this point, so the handlers test it on each call.
    /// </summary>
    public static IntrinsicSite? Find(HostCallTarget hc, bool newobj, HotMethod caller)
    {
        // a member the host does not have stays an error of preparation, which the assembly check reports
        if (newobj || hc.Method == null || hc.Declaring is not HostType { Type: var host }) return null;
        string n = hc.Name;
        var ps = hc.ParamTypes;
        int pc = ps.Length;
        // The bounds check lets the branches below ask about a parameter that an overload may not
        // have.
        bool P(int i, Type t) => i < pc && ps[i] is HostType h && h.Type == t;
        IntrinsicFn? fn = null;
        // Handlers cast Data to the exact shape stored here. Fallback is the default; the branches
        // that store a tuple, a module or a domain must stay in step with the cast in their
        // handler.
        object? data = new Fallback(hc);

        if (host == typeof(Activator) && n == "CreateInstance" && !hc.HasThis && P(0, typeof(Type))) fn = ActivatorCreate;
        else if (host == typeof(Enum) && hc.MethodArgs is [HotType { IsEnum: true } he])
        {
            // Refused here, where the message can still name the calling method, rather than
            // letting the call run over the erased type argument.
            if (!enumGenerics.Contains(n)) throw new NotSupportedByInterpreterException($"{caller} uses {hc} over the interpreted enum {he.FullName}, which is not supported");
            fn = EnumGeneric;
        }
        else if (host == typeof(Enum) && !hc.HasThis && P(0, typeof(Type))) fn = EnumStatic;
        else if (host == typeof(Enum) && hc.HasThis && n is "ToString" or "CompareTo" or "GetTypeCode") fn = EnumInstance;
        else if (host == typeof(Type) && !hc.HasThis && n == "GetType" && pc >= 1 && P(0, typeof(string)) && ps.Skip(1).All(p => p is HostType { Type: var b } && b == typeof(bool)))
        {
            fn = TypeByName;
            // The caller's module goes along because a name without an assembly is looked up in
            // the caller's own assembly first.
            data = (new Fallback(hc), caller.Declaring.Module);
        }
        else if (host == typeof(Type) && hc.HasThis && pc == 1 && n is "IsAssignableFrom" or "IsAssignableTo" or "IsInstanceOfType") fn = Assignability;
        else if ((host == typeof(MethodInfo) || host == typeof(Delegate)) && n == "CreateDelegate") fn = CreateDelegate;
        else if (host == typeof(Delegate) && hc.HasThis && n == "DynamicInvoke" && pc == 1) fn = DynamicInvoke;
        else if ((host == typeof(Delegate) && hc.HasThis && pc == 0 && n is "get_Method" or "get_Target")
            || (host == typeof(RuntimeReflectionExtensions) && n == "GetMethodInfo" && P(0, typeof(Delegate))))
            fn = DelegateMember;
        else if ((host == typeof(Attribute) && !hc.HasThis && attributeHelpers.Contains(n)) || (host == typeof(CustomAttributeExtensions) && attributeHelpers.Contains(n)))
            fn = AttributeHelper;
        else if (host == typeof(Assembly) && !hc.HasThis && pc == 0 && n is "GetExecutingAssembly" or "GetCallingAssembly")
        {
            fn = ExecutingAssembly;
            data = caller.Declaring.Module;
        }
        else if (host == typeof(AppDomain) && hc.HasThis && pc == 0 && n == "GetAssemblies")
        {
            fn = AllAssemblies;
            data = caller.Domain;
        }
        if (fn == null) return null;
        return new IntrinsicSite { Fn = fn, ReturnsValue = hc.ReturnType.Kind != VK.Void, Target = hc, Data = data };
    }

    /// <summary>
    /// The index is a position on the stack, not a parameter number, so callers pass bp + 1 for the
    /// second parameter of a static method.
    /// </summary>
    static object? HostArg(Value[] s, int i, TypeHandle t) => Interop.ToHost(s[i], t, typeof(object));

    /// <summary>
    /// Converts a host object to the stack form of the declared return type. It overwrites the slot
    /// of the first argument, so a handler must have read that argument before calling it.
    /// </summary>
    static void Return(Value[] s, int bp, IntrinsicSite site, object? result) => s[bp] = Interop.FromHost(result, site.Target.ReturnType);

    // ---- Activator ---------------------------------------------------------------------------------

    static void ActivatorCreate(Value[] s, int bp, IntrinsicSite site)
    {
        // A host type, or null, goes to the real Activator, which also raises its own error for
        // null.
        if (s[bp].O is not HotRuntimeType t) { ((Fallback)site.Data!).Call(s, bp); return; }
        var ps = site.Target.ParamTypes;
        object?[]? args = null;
        bool nonPublic = false;
        // Arguments are recognised by type, not position, so one loop serves the various
        // overloads. The first non-null object[] supplies the constructor arguments, and a later
        // array does not replace it. Parameters of other types, such as a binder or culture, are
        // ignored.
        for (int i = 1; i < ps.Length; i++)
        {
            var pt = ps[i].Erased;
            if (pt == typeof(bool)) nonPublic = s[bp + i].I != 0;
            else if (pt == typeof(BindingFlags)) nonPublic = ((BindingFlags)s[bp + i].I & BindingFlags.NonPublic) != 0;
            else if (pt == typeof(object[]) && args == null) args = (object?[]?)s[bp + i].O;
        }
        Return(s, bp, site, Reflect.CreateInstance(t.Handle, args, nonPublic));
    }

    // ---- Enum ----------------------------------------------------------------------------------------

    static void EnumStatic(Value[] s, int bp, IntrinsicSite site)
    {
        if (s[bp].O is not HotRuntimeType rt) { ((Fallback)site.Data!).Call(s, bp); return; }
        // An interpreted type that is not an enum throws here rather than reaching the host, which
        // does not know the type.
        var t = HotEnums.Check(rt);
        var hc = site.Target;
        int pc = hc.ParamTypes.Length;
        object? r;
        switch (hc.Name)
        {
            case "GetValues" or "GetValuesAsUnderlyingType": r = HotEnums.Values(t); break;
            case "GetNames": r = HotEnums.Names(t); break;
            case "GetName" when pc == 2: r = HotEnums.Name(t, HostArg(s, bp + 1, hc.ParamTypes[1])!); break;
            // The answer is already in stack form (1 or 0), so it is written directly and skips
            // Return.
            case "IsDefined" when pc == 2: s[bp] = Value.Int(HotEnums.IsDefined(t, HostArg(s, bp + 1, hc.ParamTypes[1])!) ? 1 : 0); return;
            case "Parse" when pc is 2 or 3: r = HotEnums.Parse(t, (string?)s[bp + 1].O, pc == 3 && s[bp + 2].I != 0); break;
            // The out parameter is the last one, and with four parameters the one before it is
            // ignoreCase. The out variable is an object here, so it receives a boxed enum, or null
            // on failure.
            case "TryParse" when pc is 3 or 4 && hc.ParamTypes[pc - 1] is ByRefHandle:
                {
                    bool ok = HotEnums.TryParse(t, s[bp + 1].O as string, pc == 4 && s[bp + 2].I != 0, out var bits, out _);
                    ((ByRef)s[bp + pc - 1].O!).Store(Value.Ref(ok ? HotEnums.Box(t, bits) : null));
                    s[bp] = Value.Int(ok ? 1 : 0);
                    return;
                }
            case "ToObject" when pc == 2: r = HotEnums.ToObject(t, HostArg(s, bp + 1, hc.ParamTypes[1]) ?? throw new ArgumentNullException("value")); break;
            case "Format" when pc == 3:
                {
                    var v = HostArg(s, bp + 1, hc.ParamTypes[1]) ?? throw new ArgumentNullException("value");
                    // ToObject brings an integer or an enum value to one form, a box of this enum,
                    // from which the bits are read.
                    var boxed = (HotObject)HotEnums.ToObject(t, v);
                    // A null format is rejected here because HotEnums.Format would take it as "G".
                    r = HotEnums.Format(t, boxed.EnumBits, (string?)s[bp + 2].O ?? throw new ArgumentNullException("format"));
                    break;
                }
            case "GetUnderlyingType": r = t.EnumUnderlying; break;
            // Overloads that the guards above do not cover go to the host member with the stack
            // still untouched.
            default: ((Fallback)site.Data!).Call(s, bp); return;
        }
        Return(s, bp, site, r);
    }

    static void EnumGeneric(Value[] s, int bp, IntrinsicSite site)
    {
        var hc = site.Target;
        var t = (HotType)hc.MethodArgs[0];
        int pc = hc.ParamTypes.Length;
        switch (hc.Name)
        {
            case "GetValues" or "GetValuesAsUnderlyingType": s[bp].O = HotEnums.Values(t); return;
            case "GetNames": s[bp].O = HotEnums.Names(t); return;
            case "GetName": s[bp].O = HotEnums.Name(t, HotEnums.Box(t, s[bp].I)); return;
            // The value is boxed as this enum first, because IsDefined accepts only such a box, a
            // string or a value of the exact underlying type; a raw long would be refused for an
            // int enum.
            case "IsDefined": s[bp] = Value.Int(HotEnums.IsDefined(t, HotEnums.Box(t, s[bp].I)) ? 1 : 0); return;
            case "Parse":
                {
                    var o = (HotObject)HotEnums.Parse(t, s[bp].O as string ?? throw new ArgumentNullException("value"), pc == 2 && s[bp + 1].I != 0);
                    // The caller expects the enum itself, not an object, so the parsed box is
                    // opened to its bits again.
                    s[bp] = Value.Int(o.EnumBits);
                    return;
                }
            case "TryParse":
                {
                    bool ok = HotEnums.TryParse(t, s[bp].O as string, pc == 3 && s[bp + 1].I != 0, out var bits, out _);
                    ((ByRef)s[bp + pc - 1].O!).Store(Value.Int(ok ? bits : 0));
                    s[bp] = Value.Int(ok ? 1 : 0);
                    return;
                }
        }
        // Reached only by a name that is in enumGenerics but has no case above.
        throw new NotSupportedByInterpreterException($"{hc} over the interpreted enum {t.FullName} is not supported");
    }

    static void EnumInstance(Value[] s, int bp, IntrinsicSite site)
    {
        // The receiver may be the address of a variable or the object itself. It is read into a
        // local, and the slot stays as it was for the fallback.
        var self = s[bp].O is ByRef r ? r.Load().O : s[bp].O;
        if (self is not HotObject { Type.IsEnum: true } h) { ((Fallback)site.Data!).Call(s, bp); return; }
        var hc = site.Target;
        long bits = h.EnumBits;
        switch (hc.Name)
        {
            case "ToString":
                {
                    // Looks for the string parameter because some ToString overloads take only a
                    // format provider or nothing. Without one the index is -1, the format is null,
                    // and Format uses "G". The extra 1 in the slot index skips the receiver.
                    int f = Array.FindIndex(hc.ParamTypes, p => p.Erased == typeof(string));
                    s[bp].O = HotEnums.Format(h.type, bits, f >= 0 ? (string?)s[bp + 1 + f].O : null);
                    return;
                }
            case "GetTypeCode": s[bp] = Value.Int((int)Type.GetTypeCode(h.type.EnumUnderlying)); return;
            case "CompareTo":
                {
                    var other = s[bp + 1].O;
                    // A value compares as greater than null, as IComparable requires.
                    if (other == null) { s[bp] = Value.Int(1); return; }
                    if (other is not HotObject o || !ReferenceEquals(o.type, h.type))
                        throw new ArgumentException($"Object must be the same type as the enum. The type passed in was '{(other is HotObject x ? x.type.FullName : other.GetType().FullName)}'; the enum type was '{h.type.FullName}'.");
                    long a = bits, b = o.EnumBits;
                    // A ulong from 2^63 upward is negative when held as a long: ulong.MaxValue is
                    // -1 and would sort below 0 in a signed comparison.
                    bool unsigned = h.type.EnumUnderlying == typeof(ulong);
                    s[bp] = Value.Int(unsigned ? ((ulong)a).CompareTo((ulong)b) : a.CompareTo(b));
                    return;
                }
        }
        ((Fallback)site.Data!).Call(s, bp);
    }

    // ---- types by name ------------------------------------------------------------------------------

    /// <summary>A type named as Type.GetType takes it ("Ns.Outer+Inner", generic arguments in brackets,
    /// array suffixes, optionally followed by an assembly name): an interpreted type of the domain (the
    /// caller's assembly first), else a host type; null when there is none.</summary>
    public static Type? FindType(Domain d, HotModule? module, string name) => Resolve(d, module, name) is { } h ? Reflect.TypeOf(h) : null;

    /// <summary>
    /// Finds a separator outside square brackets, or returns -1. In "D[[A, X]], Y" the comma after
    /// A lies at depth 2 and is skipped, so the result is 9, the comma before Y.
    /// </summary>
    static int TopLevel(string s, char c, int from = 0)
    {
        int depth = 0;
        for (int i = from; i < s.Length; i++)
        {
            if (s[i] == '[') depth++;
            else if (s[i] == ']') depth--;
            else if (s[i] == c && depth == 0) return i;
        }
        return -1;
    }

    /// <summary>The handle of a type named as <see cref="FindType"/> takes it.</summary>
    // A host type named by text: in an ahead-of-time build it is found when the build kept it (the binding
    // table's types, those the packing tool roots for the packaged assembly); another name gives null, as a
    // type that does not exist does.
    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = AotSupport.SurfaceRooted)]
    public static TypeHandle? Resolve(Domain d, HotModule? module, string name)
    {
        name = name.Trim();
        string typeName = name, asm = "";
        int comma = TopLevel(name, ',');
        if (comma >= 0) { typeName = name[..comma].Trim(); asm = name[(comma + 1)..].Split(',')[0].Trim(); }
        // Puts the complete assembly part back on a shortened name, so that "N.T[], Lib" looks for
        // its element type N.T in Lib as well.
        string Qualified(string n) => asm.Length > 0 ? n + ", " + name[(comma + 1)..] : n;

        // array suffix: "T[]", "T[,]"
        if (typeName.EndsWith(']'))
        {
            // Starting at the last bracket peels off the outermost suffix first. For a generic
            // name such as "D`1[A[]]" the text after that bracket is "]", which is not made of
            // commas, so it falls through to the generic case.
            int open = typeName.LastIndexOf('[');
            var dims = typeName[(open + 1)..^1];
            if (open > 0 && dims.All(ch => ch == ','))
            {
                var elem = Resolve(d, module, Qualified(typeName[..open]));
                // "[]" passes 0, which marks a plain one-dimensional array; otherwise the rank is
                // the number of commas plus one, so "[,]" passes 2.
                return elem == null ? null : d.ArrayOf(elem, dims.Length == 0 ? 0 : dims.Length + 1);
            }
            // generic arguments: "Def`n[[Arg, Asm],[Arg2]]" or "Def`n[Arg,Arg2]"
            int first = typeName.IndexOf('[');
            var def = Resolve(d, module, Qualified(typeName[..first]));
            if (def == null) return null;
            var inner = typeName[(first + 1)..^1];
            var args = new List<TypeHandle>();
            // Cuts at commas outside brackets, so an argument with its own assembly stays whole:
            // "[A, X],[B]" yields "[A, X]" and "[B]". Once the outer brackets are removed, the
            // recursive call separates A from its assembly X.
            for (int at = 0; at < inner.Length;)
            {
                int end = TopLevel(inner, ',', at);
                if (end < 0) end = inner.Length;
                var part = inner[at..end].Trim();
                if (part.StartsWith('[') && part.EndsWith(']')) part = part[1..^1];
                var a = Resolve(d, module, part);
                if (a == null) return null;
                args.Add(a);
                at = end + 1;
            }
            // An instantiation the interpreter cannot make is reported like a type that does not
            // exist.
            try { return d.Instantiate(def, args.ToArray()); }
            catch (NotSupportedByInterpreterException) { return null; }
        }

        HotType? hot = null;
        // The caller's module comes before the domain-wide lookup, so its own type wins when
        // another module has one of the same full name. An assembly name, if given, must match in
        // both lookups.
        if (module != null && (asm.Length == 0 || asm == module.AssemblyName))
            hot = module.Types.FirstOrDefault(t => t.FullName == typeName);
        if (hot == null && d.GetType(typeName) is { } dt && (asm.Length == 0 || dt.Module.AssemblyName == asm)) hot = dt;
        if (hot != null) return hot;
        // Uses the full name with its assembly part, and passes false so that a type that is not
        // found gives null.
        var host = Type.GetType(name, false);
        return host == null ? null : d.GetHostType(host);
    }

    static void TypeByName(Value[] s, int bp, IntrinsicSite site)
    {
        var (fallback, module) = ((Fallback, HotModule))site.Data!;
        var name = s[bp].O as string ?? throw new ArgumentNullException("typeName");
        string typeName = name;
        int comma = name.IndexOf(',');
        if (comma >= 0) typeName = name[..comma].Trim();
        bool ignoreCase = site.Target.ParamTypes.Length == 3 && s[bp + 2].I != 0;
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // Case-insensitive matching covers the caller's module only; the domain is asked just for
        // an exact name.
        var hot = module.Types.FirstOrDefault(t => string.Equals(t.FullName, typeName, cmp))
            ?? (ignoreCase ? null : module.Domain.GetType(typeName));
        // The match above ignored the assembly part, so a qualified name is resolved again in
        // full. Otherwise "N.T, Other" would return the caller's own N.T.
        if (hot != null && (comma < 0 || FindType(module.Domain, module, name) is HotRuntimeType)) { s[bp].O = HotRuntimeType.For(hot); return; }
        // The host member reads the original arguments, including the flag that decides whether a
        // missing type throws.
        fallback.Call(s, bp);
    }

    // ---- relations -------------------------------------------------------------------------------------

    static bool Assignable(Type to, Type? from)
    {
        if (from == null) return false;
        // An interpreted target must be tested first, since it answers for host and interpreted
        // sources alike. A host target with an interpreted source is turned into a handle of the
        // source's domain, because the host's own test does not know the source.
        if (to is HotRuntimeType) return to.IsAssignableFrom(from);
        if (from is HotRuntimeType hf) return hf.Handle.IsAssignableTo(hf.Handle.Domain.GetHostType(to));
        return to.IsAssignableFrom(from);
    }

    static void Assignability(Value[] s, int bp, IntrinsicSite site)
    {
        // Mirrors what an instance call on a null reference does.
        var self = s[bp].O as Type ?? throw new NullReferenceException();
        var arg = s[bp + 1].O;
        // The two assignability names ask the same question with the roles swapped: for
        // IsAssignableFrom the receiver is the target type, for IsAssignableTo the argument is.
        // The remaining name, IsInstanceOfType, answers false for null and uses the interpreter's
        // cast test once either side is interpreted.
        bool r = site.Target.Name switch
        {
            "IsAssignableFrom" => Assignable(self, arg as Type),
            "IsAssignableTo" => arg is Type to && Assignable(to, self),
            _ => arg != null && (self is HotRuntimeType || arg is HotObject or HotDelegate
                ? Casts.IsInstance(arg, Reflect.HandleOf(site.Target.Declaring.Domain, self))
                : self.IsInstanceOfType(arg)),
        };
        s[bp] = Value.Int(r ? 1 : 0);
    }

    // ---- delegates ------------------------------------------------------------------------------------

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.DelegateInvokeKept)]
    static void CreateDelegate(Value[] s, int bp, IntrinsicSite site)
    {
        var hc = site.Target;
        var d = hc.Declaring.Domain;
        // CreateDelegate<T> names the delegate type as its type argument; the other overloads pass
        // it as a Type, which the loop below picks up.
        TypeHandle? delegateType = hc.MethodArgs.Length == 1 ? hc.MethodArgs[0] : null;
        HotMethodInfo? mi = null;
        object? target = null;
        bool hasTarget = false;
        int first = bp;
        string? name = null;
        HotType? owner = null;
        bool ignoreCase = false;
        // For MethodInfo.CreateDelegate the receiver is the method itself, and the declared
        // parameters start one slot later.
        if (hc.HasThis) { mi = s[bp].O as HotMethodInfo; first++; }
        // Sorts the arguments of the overloads by type. The order of the tests matters: the first
        // Type is the delegate type, and a second one is the owner of a static method. An object
        // argument sets hasTarget even when it is null, and makes its interpreted type the owner
        // for a lookup by name.
        for (int i = 0; i < hc.ParamTypes.Length; i++)
        {
            var pt = hc.ParamTypes[i].Erased;
            var v = s[first + i].O;
            if (pt == typeof(Type) && delegateType == null) delegateType = v is Type t ? Reflect.HandleOf(d, t) : throw new ArgumentNullException("type");
            else if (pt == typeof(Type)) owner = (v as HotRuntimeType)?.Handle; // the type of a static method named by name
            else if (pt == typeof(MethodInfo)) mi = v as HotMethodInfo;
            else if (pt == typeof(object)) { target = v; hasTarget = true; owner = (v as HotObject)?.type; }
            else if (pt == typeof(string)) name = v as string ?? throw new ArgumentNullException("method");
            else if (pt == typeof(bool) && name != null && !ignoreCase) ignoreCase = s[first + i].I != 0;
        }
        if (mi == null && name != null && owner != null && delegateType != null)
        {
            // a method named by name: an instance method of the target, or a static method of the type
            var flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy | (hasTarget ? BindingFlags.Instance : BindingFlags.Static)
                | (ignoreCase ? BindingFlags.IgnoreCase : 0);
            // The delegate's parameter count selects among overloads of the name. A type that is
            // no delegate gives -1, which no method matches, so the lookup ends in the
            // ArgumentException below.
            int count = delegateType is HostType { Type: var dt } && typeof(Delegate).IsAssignableFrom(dt) ? dt.GetMethod("Invoke")!.GetParameters().Length
                : delegateType is HotType hd ? hd.Methods.First(m => m.Name == "Invoke").ParamCount : -1;
            mi = Reflect.Methods(owner, flags).OfType<HotMethodInfo>().FirstOrDefault(m => Reflect.NameMatches(m.Name, name, flags) && m.Handle.ParamCount == count)
                ?? throw new ArgumentException("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        }
        // A host method, or a name looked up on a host type, leaves mi null and goes to the host
        // member.
        if (mi == null || delegateType == null) { ((Fallback)site.Data!).Call(s, bp); return; }
        s[bp].O = HotDelegates.Make(mi, delegateType, hasTarget ? target : null);
    }

    static void DynamicInvoke(Value[] s, int bp, IntrinsicSite site)
    {
        if (s[bp].O is not HotDelegate hd) { ((Fallback)site.Data!).Call(s, bp); return; }
        // Return unpacks the result according to the declared return type; a missing argument
        // array is passed on as null.
        Return(s, bp, site, Reflect.InvokeDelegate(hd, s[bp + 1].O as object?[], BindingFlags.Default));
    }

    /// <summary>Delegate.Method and Delegate.Target of an interpreter delegate (of its last entry, as the
    /// runtime reports them for a combined delegate).</summary>
    static void DelegateMember(Value[] s, int bp, IntrinsicSite site)
    {
        if (s[bp].O is not HotDelegate hd) { ((Fallback)site.Data!).Call(s, bp); return; }
        // An entry list exists for a combined delegate, so one made of a, b and c reports c; a
        // delegate without a list speaks for itself.
        var last = hd.List is { Length: > 0 } l ? l[^1] : hd;
        // An entry that wraps a host delegate reports that delegate's own target, since the
        // wrapper is not what hot-fix code attached.
        if (site.Target.Name == "get_Target") { s[bp].O = last.HostDelegate != null ? last.HostDelegate.Target : last.Target; return; }
        s[bp].O = last.Method != null ? HotMethodInfo.For(last.Method) : last.HostDelegate?.Method;
    }

    // ---- attributes -------------------------------------------------------------------------------------

    static bool IsInterpreted(object? o) => o is HotRuntimeType or HotMethodInfo or HotConstructorInfo or HotFieldInfo or HotPropertyInfo
        or HotEventInfo or HotParameterInfo or HotAssembly or HotReflectionModule;

    static void AttributeHelper(Value[] s, int bp, IntrinsicSite site)
    {
        var hc = site.Target;
        var provider = s[bp].O;
        // The generic helpers name the attribute type as their type argument; otherwise a Type
        // parameter found below sets it. With neither, the filter stays null and attributes of any
        // type are returned.
        Type? filter = hc.MethodArgs.Length == 1 ? Reflect.TypeOf(hc.MethodArgs[0]) : null;
        bool inherit = true;
        for (int i = 1; i < hc.ParamTypes.Length; i++)
        {
            var pt = hc.ParamTypes[i].Erased;
            if (pt == typeof(Type)) filter = s[bp + i].O as Type ?? throw new ArgumentNullException("attributeType");
            else if (pt == typeof(bool)) inherit = s[bp + i].I != 0;
        }
        // One interpreted side, element or filter, is enough to keep the call here. A null element
        // with a host filter still goes to the host for its own argument check, and with an
        // interpreted filter it throws on the next line.
        if (!IsInterpreted(provider) && filter is not HotRuntimeType) { ((Fallback)site.Data!).Call(s, bp); return; }
        if (provider == null) throw new ArgumentNullException("element");
        // A host element asked for an interpreted attribute type yields an empty array without a
        // search.
        object[] found = provider is ICustomAttributeProvider p && IsInterpreted(provider)
            ? (filter == null ? p.GetCustomAttributes(inherit) : p.GetCustomAttributes(filter, inherit))
            : Array.Empty<object>();
        switch (hc.Name)
        {
            case "IsDefined": s[bp] = Value.Int(found.Length > 0 ? 1 : 0); return;
            case "GetCustomAttribute":
                // A single-attribute request must not choose between several matches, so two or
                // more throw; none gives null.
                if (found.Length > 1) throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{filter}' found.");
                Return(s, bp, site, found.Length == 1 ? found[0] : null);
                return;
            default: s[bp].O = found; return;
        }
    }

    static void ExecutingAssembly(Value[] s, int bp, IntrinsicSite site) => s[bp].O = HotAssembly.For((HotModule)site.Data!);

    /// <summary>The host's assemblies and the domain's hot-fix assemblies, as a scan over the loaded
    /// assemblies expects to find its own.</summary>
    static void AllAssemblies(Value[] s, int bp, IntrinsicSite site)
    {
        var app = s[bp].O as AppDomain ?? throw new NullReferenceException();
        var d = (Domain)site.Data!;
        // Modules are found through the loaded types, so one with no type in LoadedTypes is not
        // listed, and Distinct keeps a module with many types to one entry.
        var hot = d.LoadedTypes.Values.Select(t => t.Module).Distinct().Select(m => (Assembly)HotAssembly.For(m));
        s[bp].O = app.GetAssemblies().Concat(hot).ToArray();
    }
}

/// <summary>Delegates made from interpreted methods through reflection (MethodInfo.CreateDelegate,
/// Delegate.CreateDelegate). Hot-fix code gets an interpreter delegate, as from a method group; host code
/// gets a host delegate through the domain's delegate conversion.</summary>
internal static class HotDelegates
{
    static ArgumentException NotBindable() => new("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");

    /// <summary>
    /// Gives the number of parameters the delegate's Invoke takes. Delegate and MulticastDelegate
    /// are excluded because they declare no Invoke, and they fail like a type that is not a
    /// delegate.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.DelegateInvokeKept)]
    static int InvokeParamCount(TypeHandle delegateType) => delegateType switch
    {
        HotType { IsDelegate: true } hd => hd.Methods.First(m => m.Name == "Invoke").ParamCount,
        HostType ht when typeof(Delegate).IsAssignableFrom(ht.Type) && ht.Type != typeof(Delegate) && ht.Type != typeof(MulticastDelegate)
            => ht.Type.GetMethod("Invoke")!.GetParameters().Length,
        _ => throw new ArgumentException("Type must derive from Delegate.", "delegateType"),
    };

    /// <summary>An interpreter delegate of <paramref name="delegateType"/> over the method (bound
    /// virtually to <paramref name="target"/> for an instance method).</summary>
    public static HotDelegate Make(HotMethodInfo mi, TypeHandle delegateType, object? target)
    {
        var m = mi.Handle;
        if (mi.ContainsGenericParameters) throw new ArgumentException("Cannot bind to a method whose type or method has generic parameters.");
        int n = InvokeParamCount(delegateType);
        if (m.IsStatic)
        {
            // Only open delegates over static methods are supported: a target would have to fill
            // the first parameter, so it is refused before the counts are compared.
            if (target != null) throw new NotSupportedByInterpreterException($"a delegate of {m} closed over its first argument");
            if (n != m.ParamCount) throw NotBindable();
        }
        else
        {
            if (target == null) throw new ArgumentException("Delegate to an instance method cannot have null 'this'.", nameof(target));
            // Checks the target against the declaring type and keeps the returned object, which is
            // the one the delegate is bound to.
            target = Reflect.CheckTarget(target, m.Declaring);
            if (n != m.ParamCount) throw NotBindable();
            // The override is chosen once, when the delegate is made: for a method declared on a
            // base type and a target of a derived type, the delegate holds the derived override.
            if (m.IsVirtual && target is HotObject h) m = h.type.ResolveVirtual(m);
        }
        return new HotDelegate(m.Domain, delegateType, target, m);
    }

    /// <summary>A host delegate over an interpreted method, for host code.</summary>
    public static Delegate? Create(HotMethodInfo mi, Type delegateType, object? target)
    {
        // The delegate type is resolved in the method's own domain, so that Make and the later
        // conversion work with the same handles.
        var dt = Reflect.HandleOf(mi.Handle.Domain, delegateType);
        var hd = Make(mi, dt, target);
        // Only a host delegate type has a host form; for an interpreted one the result is null,
        // and the caller must expect that.
        return dt is HostType ht ? mi.Handle.Domain.Delegates.ToHost(hd, ht.Type) : null;
    }
}
