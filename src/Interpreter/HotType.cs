/*
 * Models a type read from assembly metadata so that an interpreter can create its objects, call
 * its methods and test its relations to other types. The constructor reads names, flags and the
 * kind of base. EnsureLayout then numbers the field slots and creates the methods, EnsureDispatch
 * builds the virtual table and interface maps on top of that layout, and EnsureInitialized runs
 * the static constructor. Layout and dispatch finish the base type first, because a derived type
 * continues the slot numbering of its base. Instantiate keeps one object per list of type
 * arguments, which lets types be compared by reference.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;

namespace Interpreter;

/// <summary>A type defined by a loaded hot-fix assembly (or an instantiation of a generic one).
/// Its layout, methods and dispatch tables are built lazily, on first use.</summary>
public sealed class HotType : TypeHandle
{
    internal readonly HotModule Module;
    internal readonly TypeDefinitionHandle Def;
    internal readonly TypeAttributes Attributes;
    /// <summary>Generic definition of an instantiation; null otherwise.</summary>
    internal readonly HotType? Definition;
    internal readonly TypeHandle[] TypeArgs;
    readonly string name, ns;
    string? fullName;
    /// <summary>
    /// Shared by the layout, the dispatch build and the state changes of class initialisation. The
    /// lock is re-entrant, so a thread can come back in while it is still building; layingOut and
    /// buildingDispatch exist to notice that.
    /// </summary>
    readonly object sync = new();

    internal HotType(HotModule module, TypeDefinitionHandle def, HotType? definition, TypeHandle[] typeArgs, HotType? declaring)
        : base(module.Domain)
    {
        Module = module; Def = def; Definition = definition; TypeArgs = typeArgs; DeclaringType = declaring;
        var md = module.Md;
        var td = md.GetTypeDefinition(def);
        Attributes = td.Attributes;
        name = md.GetString(td.Name);
        ns = md.GetString(td.Namespace);
        // Metadata repeats the parameters of enclosing types on a nested type, so Inner<U> inside
        // Outer<T> has arity 2 here.
        GenericArity = td.GetGenericParameters().Count;
        // The kind is decided from the names in the base type reference alone, without resolving
        // the base, so creating a HotType does not need another type to be loaded. A base defined
        // in the same module is a TypeDefinition and leaves all three flags false.
        if (!td.BaseType.IsNil && td.BaseType.Kind == HandleKind.TypeReference)
        {
            var br = md.GetTypeReference((TypeReferenceHandle)td.BaseType);
            if (md.StringComparer.Equals(br.Namespace, "System"))
            {
                if (md.StringComparer.Equals(br.Name, "Enum")) IsEnum = true;
                else if (md.StringComparer.Equals(br.Name, "ValueType")) IsStruct = true;
                else if (md.StringComparer.Equals(br.Name, "MulticastDelegate")) IsDelegate = true;
            }
        }
        // An enum is a struct as well, so IsValueType holds for both. Code that treats them
        // differently has to test IsEnum first, as Kind does.
        if (IsEnum) IsStruct = true;
    }

    public override string Name => name;
    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so it is taken from the outermost
    /// declaring type.
    /// </summary>
    public string Namespace => DeclaringType?.Namespace ?? ns;
    public override string FullName => fullName ??= ComputeFullName();
    public HotType? DeclaringType { get; }
    /// <summary>The System.Type that describes this type to reflection (one object per type).</summary>
    public Type RuntimeType => HotRuntimeType.For(this);
    public override bool IsInterpreted => true;
    public override bool IsValueType => IsStruct;
    public bool IsInterface => (Attributes & TypeAttributes.Interface) != 0;
    public bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;
    internal bool IsSealed => (Attributes & TypeAttributes.Sealed) != 0;
    public bool IsEnum { get; }
    internal bool IsStruct { get; }
    public bool IsDelegate { get; }
    internal int GenericArity { get; }
    public bool IsGenericDefinition => GenericArity > 0 && Definition == null;
    internal bool BeforeFieldInit => (Attributes & TypeAttributes.BeforeFieldInit) != 0;

    string ComputeFullName()
    {
        // Nesting is written with a plus sign and the namespace comes from the outermost type:
        // Inner in Outer in namespace Game gives "Game.Outer+Inner". Type arguments follow in
        // brackets, separated by commas.
        string n = DeclaringType != null ? DeclaringType.FullName + "+" + name : (ns.Length > 0 ? ns + "." + name : name);
        if (TypeArgs.Length > 0) n += "[" + string.Join(",", TypeArgs.Select(a => a.FullName)) + "]";
        return n;
    }

    /// <summary>
    /// Base types, interfaces and field signatures are resolved in this context, which replaces the
    /// type's own generic parameters. There are no method arguments at this level.
    /// </summary>
    internal GenericContext Context => new(TypeArgs, Array.Empty<TypeHandle>());

    // ---- layout -------------------------------------------------------------------------------

    volatile bool laidOut;
    TypeHandle? baseType;
    /// <summary>
    /// The arrays stay empty until Layout fills them. Outside the build steps, go through Fields
    /// and Methods, which run the layout first; read the raw arrays only after EnsureLayout.
    /// </summary>
    HotField[] fields = Array.Empty<HotField>();
    HotMethod[] methods = Array.Empty<HotMethod>();
    /// <summary>Number of instance field slots (base types' included). Set once, by the first layout, and
    /// never changed: instances are sized by it and their slot accessor checks indices against it.</summary>
    internal int InstanceFieldCount { get; private set; }
    /// <summary><see cref="InstanceFieldCount"/> when instances hold their slots inline, else 0.</summary>
    internal int InlineSlotCount { get; private set; }
    /// <summary>Whether <see cref="InstanceFieldCount"/> is set (from within the layout on). Volatile: a
    /// thread that sees it set sees the count too.</summary>
    internal bool SlotCountFixed => slotCountFixed;
    volatile bool slotCountFixed;
    /// <summary>
    /// Indexed by HotField.Index of the static fields this type declares. Unlike instance slots,
    /// the numbering starts at 0 in each type and does not include the base's statics.
    /// </summary>
    internal Value[] Statics = Array.Empty<Value>();
    /// <summary>Instance slots that hold structs and so need a default value in a new object.</summary>
    internal (int Slot, TypeHandle Type)[] StructSlots = Array.Empty<(int, TypeHandle)>();
    /// <summary>Per instance slot, the copier of the host struct it holds (see StructValues), made on first use.</summary>
    internal BoxCopier?[]? SlotCopiers;
    /// <summary>
    /// VK.Void marks a kind that has not been computed yet.
    /// </summary>
    VK kind = VK.Void;

    /// <summary>Base type: an interpreted type, a host type, or null for interfaces.</summary>
    public TypeHandle? BaseType { get { EnsureLayout(); return baseType; } }
    internal HotType? HotBase => BaseType as HotType;
    internal HotField[] Fields { get { EnsureLayout(); return fields; } }
    internal HotMethod[] Methods { get { EnsureLayout(); return methods; } }

    internal override VK Kind
    {
        get
        {
            if (kind != VK.Void) return kind;
            if (IsEnum)
            {
                // An enum takes the kind of its single instance field, which holds the value. The
                // field is read from metadata and not through Fields, because Layout asks for the
                // Kind of field types and must not start another layout just for that.
                var md = Module.Md;
                foreach (var fh in md.GetTypeDefinition(Def).GetFields())
                {
                    var f = md.GetFieldDefinition(fh);
                    if ((f.Attributes & FieldAttributes.Static) == 0)
                        return kind = Module.Resolve(f.DecodeSignature(Module.SigProvider, null), Context).Kind;
                }
                // Reached only when an enum has no instance field at all; it is then treated as an
                // int enum.
                return kind = VK.I4;
            }
            return kind = IsStruct ? VK.HotStruct : VK.Obj;
        }
    }

    /// <summary>Underlying host type of an enum.</summary>
    internal Type EnumUnderlying => Kind switch
    {
        VK.I1 => typeof(sbyte), VK.U1 => typeof(byte), VK.I2 => typeof(short), VK.U2 => typeof(ushort),
        VK.U4 => typeof(uint), VK.I8 => typeof(long), VK.U8 => typeof(ulong), VK.Char => typeof(char), VK.Bool => typeof(bool),
        _ => typeof(int),
    };

    /// <summary>
    /// The host type that stands for this one in host signatures: the underlying number type for an
    /// enum, otherwise what Adapters supplies, or object when it supplies nothing.
    /// HostSignatureMatches compares host parameters with it.
    /// </summary>
    internal override Type Erased
    {
        get
        {
            if (IsEnum) return EnumUnderlying;
            return Domain.Adapters.InstanceTypeFor(this) ?? typeof(object);
        }
    }

    internal override Type ArrayElement => IsEnum ? EnumUnderlying : typeof(object);

    internal void EnsureLayout()
    {
        if (laidOut) return;
        lock (sync)
        {
            // A waiting thread finds the work done here. layingOut can be seen as true only by the
            // thread that set it, since others are held at the lock, so the check below detects
            // recursion and not concurrency.
            if (laidOut) return;
            // a damaged base type table can make a type derive from itself
            if (layingOut) throw new BadImageFormatException($"{FullName} derives from itself");
            layingOut = true;
            using var nesting = MetadataNesting.Enter(); // layouts that need other layouts, endlessly in damaged metadata
            try { Layout(); }
            finally { layingOut = false; }
        }
    }

    /// <summary>
    /// Read and written only while sync is held.
    /// </summary>
    bool layingOut;

    void Layout()
    {
        {
            var md = Module.Md;
            var td = md.GetTypeDefinition(Def);
            var ctx = Context;
            if (!td.BaseType.IsNil) baseType = Module.ResolveType(td.BaseType, ctx);
            int start = 0;
            var structSlots = new List<(int, TypeHandle)>();
            if (baseType is HotType hb)
            {
                // The base's count must be final before this type's fields are numbered, as they
                // start right after it. Its struct slots are copied too, so that NewObject needs
                // to look at one list only.
                hb.EnsureLayout();
                start = hb.InstanceFieldCount;
                structSlots.AddRange(hb.StructSlots);
            }
            var fl = new List<HotField>();
            int inst = start, stat = 0;
            foreach (var fh in td.GetFields())
            {
                var fd = md.GetFieldDefinition(fh);
                bool isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
                bool literal = (fd.Attributes & FieldAttributes.Literal) != 0;
                // Literals get -1 because they have no storage, and they are tested first because
                // a const is also static. With 2 inherited slots, the fields static A, const B,
                // int C, int D get the indices 0, -1, 2 and 3, and the object has 4 slots.
                var f = new HotField(this, fh, md.GetString(fd.Name), isStatic, literal ? -1 : isStatic ? stat++ : inst++, fd.Attributes);
                fl.Add(f);
            }
            fields = fl.ToArray();
            InlineLength = ReadInlineArrayLength(td);
            // An inline array declares one field but needs a slot for each element. With length 4
            // the field takes slot 0, inst goes from 1 to 4, and elements 1 to 3 use the slots
            // after it. The sum is done in long so that a huge length is rejected before it can
            // overflow.
            if (InlineLength > 1) // one slot per element of an inline array
            {
                if ((long)inst + InlineLength - 1 > int.MaxValue) throw new BadImageFormatException($"{FullName} has too many fields");
                inst += InlineLength - 1;
            }
            // The count may already be set when an earlier layout threw further down, for example
            // while resolving a field type. A new attempt must then reach the same number, since
            // objects may have been sized by the first one.
            if (!SlotCountFixed)
            {
                // Counting past int.MaxValue wraps to a negative number, which is caught here.
                if (inst < 0) throw new BadImageFormatException($"{FullName} has too many fields");
                InstanceFieldCount = inst;
                // Objects with more than MaxInline slots report 0.
                InlineSlotCount = inst <= HotObject.MaxInline ? inst : 0;
                slotCountFixed = true;
            }
            else if (InstanceFieldCount != inst) throw new BadImageFormatException($"{FullName} has no stable field layout");
            var statics = new Value[stat];
            foreach (var f in fields)
            {
                // Literals have no slot to fill, and skipping them also avoids resolving their
                // types.
                if (f.Index < 0) continue;
                var ft = f.FieldType;
                // A struct is held as an object in the O half of a value, so a null there would
                // not be a valid default. Statics get their default now; instance slots are only
                // noted, because NewObject must fill them for each object.
                if (ft.Kind is VK.HotStruct or VK.HostStruct)
                {
                    if (f.IsStatic) statics[f.Index].O = Domain.DefaultStruct(ft);
                    else structSlots.Add((f.Index, ft));
                }
            }
            Statics = statics;
            StructSlots = structSlots.ToArray();
            var ml = new List<HotMethod>();
            foreach (var mh in td.GetMethods()) ml.Add(new HotMethod(this, mh, null, Array.Empty<TypeHandle>()));
            methods = ml.ToArray();
            // Written last. The field is volatile, so a thread that sees it set without taking the
            // lock also sees the arrays assigned above.
            laidOut = true;
        }
    }

    SK[]? slotKinds;
    int numberSlots; // 0: not known yet; -1: some slot holds a reference or a nested struct; otherwise 1 + the slot count

    /// <summary>The instance slot count when every slot holds a number (no reference, no nested struct), so
    /// that a value is copied by the number halves of its slots; -1 otherwise.</summary>
    internal int NumberSlots
    {
        get
        {
            if (numberSlots == 0)
            {
                var k = SlotKinds;
                // The count is stored plus one so that 0 can keep meaning "not known yet" for a
                // type without slots, which is stored as 1.
                numberSlots = Array.TrueForAll(k, x => x is SK.I4 or SK.I8 or SK.R4 or SK.R8) ? k.Length + 1 : -1;
            }
            // Decodes the stored number without a branch. For 3 slots it holds 4, and 4 - 0 - 1 =
            // 3. For -1 the shift gives -1, and -1 + 1 - 1 = -1.
            return numberSlots - (numberSlots >> 31) - 1;
        }
    }

    /// <summary>Stack kind of each instance slot (which half of a value is meaningful).</summary>
    internal SK[] SlotKinds
    {
        get
        {
            if (slotKinds != null) return slotKinds;
            // InstanceFieldCount does not start the layout by itself, so the type must be laid out
            // before this is read.
            var k = new SK[InstanceFieldCount];
            // Walks up the base chain. Indices already include the inherited slots, so each type
            // writes to its own range of the array.
            for (var t = this; t != null; t = t.HotBase)
                foreach (var f in t.Fields)
                    if (!f.IsStatic && f.Index >= 0)
                    {
                        // Host enums count as I8 whatever their underlying type is, and so does
                        // the value slot of an interpreted enum, set after the loop.
                        var sk = Kinds.Stack(f.FieldType.Kind == VK.HostEnum ? VK.I8 : f.FieldType.Kind);
                        k[f.Index] = sk;
                        // An inline array has one HotField for all its elements, so its stack kind
                        // is repeated over the slots that follow the first.
                        if (t.InlineLength > 1) for (int i = 1; i < t.InlineLength; i++) k[f.Index + i] = sk;
                    }
            if (IsEnum && k.Length > 0) k[0] = SK.I8;
            return slotKinds = k;
        }
    }

    /// <summary>Element count of a compiler-made inline array struct; 0 otherwise.</summary>
    internal int InlineLength;

    int ReadInlineArrayLength(TypeDefinition td)
    {
        var md = Module.Md;
        foreach (var ah in td.GetCustomAttributes())
        {
            var a = md.GetCustomAttribute(ah);
            // The attribute belongs to another assembly, so its constructor is a member reference
            // whose parent is a type reference. Attributes of any other shape are passed over.
            if (a.Constructor.Kind != HandleKind.MemberReference) continue;
            var parent = md.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference) continue;
            var tr = md.GetTypeReference((TypeReferenceHandle)parent);
            if (!md.StringComparer.Equals(tr.Name, "InlineArrayAttribute")) continue;
            var br = md.GetBlobReader(a.Value);
            // An attribute value starts with a two-byte prolog, followed by the constructor
            // arguments. For a length of 8 the bytes are 01 00 08 00 00 00, so the prolog is
            // skipped and the next int is 8.
            br.ReadUInt16();
            return br.ReadInt32();
        }
        return 0;
    }

    /// <summary>
    /// Searches from this type upwards, so a field that hides one of the same name in a base is
    /// found first. Host base types are not searched; the result is null when no interpreted type
    /// in the chain has the name.
    /// </summary>
    internal HotField? FindField(string fieldName)
    {
        for (var t = this; t != null; t = t.HotBase)
            foreach (var f in t.Fields)
                if (f.Name == fieldName) return f;
        return null;
    }

    /// <summary>Whether this type is <paramref name="other"/> or derives from or implements it.</summary>
    public bool IsSubclassOrSame(TypeHandle other)
    {
        if (ReferenceEquals(this, other)) return true;
        for (var t = this; t != null; t = t.HotBase)
        {
            if (ReferenceEquals(t, other)) return true;
            // Once the chain leaves interpreted code, reflection decides for the rest of it,
            // including the interfaces that the host base implements.
            if (t.BaseType is HostType hb && other is HostType ho && ho.Type.IsAssignableFrom(hb.Type)) return true;
        }
        foreach (var i in AllInterfaces)
        {
            if (ReferenceEquals(i, other)) return true;
            // IsAssignableFrom also accepts variance: a type implementing IEnumerable<string>
            // passes as IEnumerable<object>. Interpreted interfaces match by identity only.
            if (i is HostType hi && other is HostType ho && ho.Type.IsAssignableFrom(hi.Type)) return true;
        }
        if (other is HostType oh)
        {
            // Needed for interfaces, which have no base type and so never reach object in the loop
            // above.
            if (oh.Type == typeof(object)) return true;
            if (IsStruct && (oh.Type == typeof(ValueType) || (IsEnum && oh.Type == typeof(Enum)))) return true;
            if (IsDelegate && (oh.Type == typeof(Delegate) || oh.Type == typeof(MulticastDelegate))) return true;
        }
        return false;
    }

    readonly Dictionary<TypeHandle, bool> assignable = new();

    /// <summary>Cached <see cref="IsSubclassOrSame"/>.</summary>
    internal bool IsAssignableTo(TypeHandle other)
    {
        if (ReferenceEquals(this, other)) return true;
        lock (assignable)
            if (assignable.TryGetValue(other, out var r)) return r;
        // Computed outside the lock because it may build layouts and dispatch tables, which take
        // other locks. Two threads may both do the work, and the later one stores its result over
        // the first.
        var res = IsSubclassOrSame(other);
        lock (assignable) assignable[other] = res;
        return res;
    }

    /// <summary>Nearest host class this type derives from (object, ValueType, Enum and delegates excluded).</summary>
    internal Type? HostBaseClass
    {
        get
        {
            var b = BaseType;
            while (b is HotType h) b = h.BaseType;
            if (b is HostType ht && ht.Type != typeof(object) && ht.Type != typeof(ValueType) && ht.Type != typeof(Enum)
                && ht.Type != typeof(MulticastDelegate)) return ht.Type;
            return null;
        }
    }

    // ---- methods ------------------------------------------------------------------------------

    public override MethodHandle? GetMethod(string methodName, int paramCount)
    {
        // The most derived type is searched first. Among overloads with the same number of
        // parameters, the one declared first is returned, as parameter types are not compared.
        for (var t = this; t != null; t = t.HotBase)
            foreach (var m in t.Methods)
                if (m.Name == methodName && m.ParamCount == paramCount) return m;
        return null;
    }

    /// <summary>All methods declared by this type.</summary>
    public IReadOnlyList<MethodHandle> DeclaredMethods => Methods;

    /// <summary>This type's override of <paramref name="baseMethod"/> (a virtual method of a base type or
    /// an interface method); null when the type does not override or implement it.</summary>
    public MethodHandle? GetOverride(MethodHandle baseMethod)
    {
        switch (baseMethod)
        {
            case HostMethod hm when hm.Method is MethodInfo mi:
                return ResolveHostVirtual(mi);
            case HotMethod hot:
                if (hot.Declaring.IsInterface) return ResolveInterface(hot);
                if (!hot.IsVirtual) return null;
                var r = ResolveVirtual(hot);
                // ResolveVirtual returns the method itself when nothing overrides it, which here
                // means that there is no override.
                return ReferenceEquals(r, hot) ? null : r;
        }
        return null;
    }

    volatile bool dispatchBuilt;
    /// <summary>
    /// Indexed by HotMethod.VSlot. A slot keeps its index in derived types, so a base method's
    /// VSlot finds the right body in the table of any type below it.
    /// </summary>
    HotMethod[] vtable = Array.Empty<HotMethod>();
    /// <summary>
    /// Keys are methods of interpreted interfaces, as generic definitions when the method is
    /// generic. Lookups must reduce an instantiated method to its definition first, as
    /// ResolveInterface does.
    /// </summary>
    readonly Dictionary<HotMethod, HotMethod> hotIfaceMap = new();
    /// <summary>
    /// Keys are host interface methods as they stand, and host class methods reduced to their base
    /// definition. Writers and readers have to follow the same rule or the lookup misses.
    /// </summary>
    readonly Dictionary<MethodInfo, HotMethod> hostMap = new();
    TypeHandle[] allInterfaces = Array.Empty<TypeHandle>();

    internal IReadOnlyList<TypeHandle> AllInterfaces { get { EnsureDispatch(); return allInterfaces; } }

    bool buildingDispatch;
    /// <summary>
    /// Still false while the build is running.
    /// </summary>
    internal bool DispatchReady => dispatchBuilt;

    internal void EnsureDispatch()
    {
        if (dispatchBuilt) return;
        lock (sync)
        {
            if (dispatchBuilt || buildingDispatch) return; // re-entered while resolving this type's own interfaces
            buildingDispatch = true;
            try { BuildDispatch(); } finally { buildingDispatch = false; }
        }
    }

    /// <summary>
    /// The order of the steps matters: copy the base's tables, place this type's virtual methods,
    /// collect interfaces, redirect inherited entries, map implicit implementations, then apply
    /// explicit overrides. A later step overwrites entries of an earlier one.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    void BuildDispatch()
    {
        {
            EnsureLayout();
            var hb = HotBase;
            var vt = new List<HotMethod>();
            var ifaces = new List<TypeHandle>();
            if (hb != null)
            {
                hb.EnsureDispatch();
                vt.AddRange(hb.vtable);
                foreach (var kv in hb.hostMap) hostMap[kv.Key] = kv.Value;
                ifaces.AddRange(hb.allInterfaces);
            }
            // The host class whose virtual methods can be overridden here. HostBaseClass gives
            // null for a chain that ends in object, hence the last fallback.
            Type hostBase = (BaseType as HostType)?.Type ?? HostBaseClass ?? typeof(object);
            foreach (var m in methods)
            {
                if (!m.IsVirtual) continue;
                int slot = -1;
                // An override takes over the slot of the method it overrides. The search runs from
                // the end, so when a base hid a method with a new slot of the same signature, the
                // newer one is overridden. With a base table [A, B], overriding B and adding C
                // gives [A, B', C].
                if (!m.IsNewSlot)
                    for (int i = vt.Count - 1; i >= 0; i--)
                        if (vt[i].Name == m.Name && SameSignature(vt[i], m)) { slot = i; break; }
                if (slot >= 0) { vt[slot] = m; m.VSlot = slot; continue; }
                m.VSlot = vt.Count; vt.Add(m);
                // An override that finds no interpreted slot must override a host method such as
                // ToString. It gets a slot of its own, so that further derived types can override
                // it, and an entry in hostMap for calls from host code.
                if (!m.IsNewSlot && !IsInterface)
                {
                    var hm = FindHostMethod(hostBase, m);
                    if (hm != null) hostMap[hm.GetBaseDefinition()] = m;
                }
            }
            var md = Module.Md;
            var td = md.GetTypeDefinition(Def);
            // The interfaces this type declares itself, with the host interfaces they bring in.
            // Only these are mapped afresh below; those that come from the base alone keep their
            // redirected entries.
            var own = new List<TypeHandle>();
            foreach (var ih in td.GetInterfaceImplementations())
            {
                var it = Module.ResolveType(md.GetInterfaceImplementation(ih).Interface, Context);
                own.Add(it);
                if (!ifaces.Contains(it)) ifaces.Add(it);
                if (it is HostType hit)
                    foreach (var sub in hit.Type.GetInterfaces())
                    {
                        // GetMethods on an interface leaves out the methods of its base
                        // interfaces, so these must be listed themselves to be mapped.
                        var sh = Domain.GetHostType(sub);
                        if (!ifaces.Contains(sh)) ifaces.Add(sh);
                        if (!own.Contains(sh)) own.Add(sh);
                    }
            }
            allInterfaces = ifaces.ToArray();
            // Must be set before the steps below, because Retarget and FindImplicit read this
            // field and not the list. It is a new array, so explicit overrides written into it
            // leave the base's table unchanged.
            vtable = vt.ToArray();
            // inherited implementations, redirected to this type's overrides
            if (hb != null)
            {
                foreach (var kv in hb.hotIfaceMap) hotIfaceMap[kv.Key] = Retarget(kv.Value);
                foreach (var kv in hb.hostMap) hostMap[kv.Key] = Retarget(kv.Value);
            }
            // Say a base overrides ToString in slot 0 and this type overrides it again. The slot
            // search above replaces slot 0 but does not touch hostMap, so the inherited entry is
            // brought up to date here.
            foreach (var k in hostMap.Keys.ToList()) hostMap[k] = Retarget(hostMap[k]);
            // implicit implementations of the interfaces this type declares (re-implementation included)
            foreach (var it in own)
            {
                if (it is HotType hi)
                {
                    foreach (var im in hi.Methods)
                    {
                        if (im.IsStatic) continue;
                        // A class method wins over any default body. Without one, an entry that a
                        // base class mapped to a class method stays. Otherwise the choice is the
                        // single most specific override, then an inherited default, then the
                        // interface method's own body; an abstract method with none of these gets
                        // no entry.
                        var impl = FindImplicit(im.Name, c => SameSignature(c, im));
                        if (impl != null) hotIfaceMap[im] = impl;
                        // a default interface method (also one a base class got): the most specific override among the interfaces
                        else if ((!hotIfaceMap.TryGetValue(im, out var inherited) || inherited.Declaring.IsInterface)
                            && (MostSpecificDefault(im, ifaces) ?? inherited ?? (im.IsAbstract ? null : im)) is { } dim)
                            hotIfaceMap[im] = dim;
                    }
                }
                else if (it is HostType hi2 && hi2.Type.IsInterface)
                {
                    foreach (var im in hi2.Type.GetMethods())
                    {
                        if (im.IsStatic) continue;
                        var ps = im.GetParameters();
                        var impl = FindImplicit(im.Name, c => c.ParamCount == ps.Length && HostSignatureMatches(c, im, ps));
                        if (impl != null) hostMap[im] = impl;
                    }
                }
            }
            // explicit overrides win
            foreach (var mih in td.GetMethodImplementations())
            {
                var mi = md.GetMethodImplementation(mih);
                // A body defined in this module is looked up among this type's own methods, which
                // gives the HotMethod belonging to this instantiation when the type is generic.
                var body = mi.MethodBody.Kind == HandleKind.MethodDefinition
                    ? methods.FirstOrDefault(m => m.Def == (MethodDefinitionHandle)mi.MethodBody)
                    : Module.ResolveMethodToken(mi.MethodBody, Context) as HotMethod;
                if (body == null) continue;
                var decl = Module.ResolveMethodToken(mi.MethodDeclaration, Context);
                switch (decl)
                {
                    case HotMethod hd when hd.Declaring.IsInterface: hotIfaceMap[hd.GenericDefinitionOrSelf] = body; break;
                    // Covers overrides that signature matching cannot find, such as one with a
                    // covariant return type: it has a slot of its own, and the overridden method's
                    // slot must lead to it as well.
                    case HotMethod hd when hd.VSlot >= 0: vtable[hd.VSlot] = body; break;
                    case HostCallTarget hc when hc.Method is MethodInfo hmi: hostMap[hmi.DeclaringType!.IsInterface ? hmi : hmi.GetBaseDefinition()] = body; break;
                }
            }
            // Set last, as the volatile write that lets other threads use the tables without the
            // lock.
            dispatchBuilt = true;
        }
    }

    /// <summary>The body that one of <paramref name="interfaces"/> gives, as an explicit override, to the
    /// interface method <paramref name="im"/>, from the interface that no other such one derives from;
    /// null when none gives one or when two unrelated interfaces do (an ambiguous diamond).</summary>
    internal static HotMethod? MostSpecificDefault(HotMethod im, IReadOnlyList<TypeHandle> interfaces)
    {
        var found = OverridesOf(im, interfaces);
        return found.Count == 1 ? found[0].Body : null;
    }

    /// <summary>The most specific interfaces among <paramref name="interfaces"/> overriding <paramref name="im"/>, with their bodies.</summary>
    internal static List<(HotType Interface, HotMethod Body)> OverridesOf(HotMethod im, IReadOnlyList<TypeHandle> interfaces)
    {
        var found = new List<(HotType Interface, HotMethod Body)>();
        foreach (var t in interfaces)
        {
            // The interface that declares the method is left out, because its own body is the
            // fallback and not an override.
            if (t is not HotType { IsInterface: true } j || ReferenceEquals(j, im.Declaring)) continue;
            j.EnsureDispatch();
            // The map of an interface can also hold bodies it got from other interfaces. Requiring
            // the body to be declared by j keeps only what j provides itself.
            if ((j.hotIfaceMap.TryGetValue(im, out var b) || j.hotIfaceMap.TryGetValue(im.GenericDefinitionOrSelf, out b)) && ReferenceEquals(b.Declaring, j))
                found.Add((j, b));
        }
        // Drops an interface when another one found derives from it. If IB and IC both override a
        // method of IA and IC derives from IB, only IC stays. If they are unrelated, both stay and
        // MostSpecificDefault returns null.
        found.RemoveAll(c => found.Any(o => !ReferenceEquals(o.Interface, c.Interface) && o.Interface.AllInterfaces.Contains(c.Interface)));
        return found;
    }

    // a base's interface implementation may have been overridden by a virtual method of this type
    HotMethod Retarget(HotMethod m) => m.VSlot >= 0 && m.VSlot < vtable.Length && !m.Declaring.IsInterface ? vtable[m.VSlot] : m;

    /// <summary>
    /// Looks for a public virtual instance method, from this type upwards. What it returns is the
    /// current occupant of that method's slot in this type's table, so an override counts even when
    /// the match was found in a base.
    /// </summary>
    HotMethod? FindImplicit(string methodName, Func<HotMethod, bool> match)
    {
        for (var t = this; t != null; t = t.HotBase)
            foreach (var c in t.Methods)
                if (c.IsVirtual && !c.IsStatic && (c.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public && c.Name == methodName && match(c))
                    return c.VSlot >= 0 && c.VSlot < vtable.Length ? vtable[c.VSlot] : c;
        return null;
    }

    static bool SameSignature(HotMethod a, HotMethod b)
    {
        // Types are compared by reference, which relies on there being one handle per type. The
        // return type counts too, so a method that differs only in that does not take over a slot.
        if (a.ParamCount != b.ParamCount || a.GenericArity != b.GenericArity) return false;
        var pa = a.ParamTypes; var pb = b.ParamTypes;
        for (int i = 0; i < pa.Length; i++) if (!ReferenceEquals(pa[i], pb[i])) return false;
        return ReferenceEquals(a.ReturnType, b.ReturnType);
    }

    /// <summary>
    /// The caller must have checked that the parameter counts are equal, as ps sets the range of
    /// the loop. Types must match exactly; a parameter that is merely assignable does not count.
    /// </summary>
    static bool HostSignatureMatches(HotMethod m, MethodInfo hm, ParameterInfo[] ps)
    {
        var pt = m.ParamTypes;
        for (int i = 0; i < ps.Length; i++)
            if (pt[i].Erased != ps[i].ParameterType) return false;
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.SurfaceRooted)]
    static MethodInfo? FindHostMethod(Type hostBase, HotMethod m)
    {
        const BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        // Includes inherited and non-public methods, since protected ones such as Finalize can be
        // overridden too. Final methods are skipped because they cannot be.
        foreach (var hm in hostBase.GetMethods(f))
        {
            if (!hm.IsVirtual || hm.Name != m.Name || hm.IsFinal) continue;
            var ps = hm.GetParameters();
            if (ps.Length == m.ParamCount && HostSignatureMatches(m, hm, ps)) return hm;
        }
        return null;
    }

    /// <summary>Target of a virtual call of <paramref name="decl"/> on an instance of this type.</summary>
    internal HotMethod ResolveVirtual(HotMethod decl)
    {
        EnsureDispatch();
        if (decl.Declaring.IsInterface)
            return ResolveInterface(decl) ?? throw new EntryPointNotFoundException($"{FullName} does not implement {decl}");
        var def = decl.GenericDefinitionOrSelf;
        // A method without a slot is not dispatched, so the call goes to the declared method
        // itself.
        if (def.VSlot < 0) return decl;
        var target = def.VSlot < vtable.Length ? vtable[def.VSlot] : def;
        // The table holds generic definitions. A call of Map<int> finds the slot of Map<T>, takes
        // the overriding definition there and instantiates it with int.
        return decl.MethodArgs.Length > 0 ? target.Instantiate(decl.MethodArgs) : target;
    }

    /// <summary>
    /// Returns null when this type has no body for the method. ResolveVirtual turns that into an
    /// exception, while GetOverride passes it on.
    /// </summary>
    internal HotMethod? ResolveInterface(HotMethod decl)
    {
        EnsureDispatch();
        var def = decl.GenericDefinitionOrSelf;
        if (!hotIfaceMap.TryGetValue(def, out var impl)) return null;
        return decl.MethodArgs.Length > 0 ? impl.Instantiate(decl.MethodArgs) : impl;
    }

    /// <summary>This type's implementation of a host interface method or override of a host virtual method.</summary>
    internal HotMethod? ResolveHostVirtual(MethodInfo mi)
    {
        EnsureDispatch();
        if (mi.DeclaringType is { IsInterface: true })
            return hostMap.TryGetValue(mi, out var im) ? im : null;
        // A call may name an override somewhere in the middle of the host hierarchy.
        // Exception.ToString, for example, reduces to Object.ToString, which is the key stored by
        // BuildDispatch.
        return hostMap.TryGetValue(mi.GetBaseDefinition(), out var m) ? m : null;
    }

    // ---- generic instantiation ------------------------------------------------------------------

    readonly Dictionary<TypeArgsKey, HotType> instances = new();

    internal HotType Instantiate(TypeHandle[] args)
    {
        // Lookup and creation share one lock, so two threads asking for the same arguments get the
        // same HotType. Comparing types by reference depends on this. The args array becomes part
        // of the key and must not be changed afterwards.
        lock (instances)
        {
            var key = new TypeArgsKey(args);
            if (!instances.TryGetValue(key, out var t))
            {
                t = new HotType(Module, Def, this, args, DeclaringType);
                instances[key] = t;
            }
            return t;
        }
    }

    // ---- static constructor ---------------------------------------------------------------------

    internal volatile int InitState; // 0 none, 1 running, 2 done, 3 failed
    /// <summary>
    /// Meaningful only while InitState is 1. It lets a static constructor use its own type's
    /// statics, which it then sees as far as they have been set.
    /// </summary>
    int initThread;
    /// <summary>Why the static constructor failed: as in the runtime, it is not run again, and every later
    /// use of the type throws this.</summary>
    TypeInitializationException? initFailure;

    /// <summary>Runs the static constructor once, before first use of the type's statics or methods.</summary>
    internal void EnsureInitialized()
    {
        if (InitState == 2) return;
        RunClassInit();
    }

    void RunClassInit()
    {
        lock (sync)
        {
            if (InitState == 2) return;
            if (InitState == 1 && initThread == Environment.CurrentManagedThreadId) return; // re-entrant use during init
            if (InitState == 3)
            {
                HotStackTrace.Reset(initFailure!); // thrown again: its trace starts anew
                throw initFailure!;
            }
            InitState = 1; initThread = Environment.CurrentManagedThreadId;
        }
        try
        {
            EnsureLayout();
            // The base is initialised before this type's own constructor runs. If it fails, its
            // exception becomes the inner exception of the one created below.
            HotBase?.EnsureInitialized();
            // A type without a static constructor just moves on to state 2.
            var cctor = methods.FirstOrDefault(m => m.IsStatic && m.Name == ".cctor");
            if (cctor != null) Executor.InvokeDirect(cctor, ReadOnlySpan<Value>.Empty);
        }
        catch (Exception e)
        {
            lock (sync)
            {
                // Stored before the state changes to 3, so code that finds state 3 under the lock
                // has an exception to throw. A failed layout or base initialisation is recorded in
                // the same way.
                initFailure = new TypeInitializationException(FullName, e);
                InitState = 3;
            }
            throw initFailure;
        }
        InitState = 2;
    }

    internal HotObject NewObject()
    {
        var o = HotObject.Allocate(this);
        var ss = StructSlots;
        // Fills the slots noted by Layout, inherited ones included, with a default struct value,
        // because a null reference cannot stand for a struct.
        for (int i = 0; i < ss.Length; i++) o.Field(ss[i].Slot).O = Domain.DefaultStruct(ss[i].Type);
        return o;
    }

    /// <summary>Names and values of an enum's members, in declaration order.</summary>
    internal (string Name, long Value)[] EnumMembers => enumMembers ??= ReadEnumMembers();
    (string, long)[]? enumMembers;

    (string, long)[] ReadEnumMembers()
    {
        var md = Module.Md;
        var list = new List<(string, long)>();
        foreach (var f in Fields)
        {
            // Leaves out the instance field that holds the enum's value; the members are the
            // literal fields.
            if (!f.IsLiteral) continue;
            var c = md.GetConstant(md.GetFieldDefinition(f.Handle).GetDefaultValue());
            var br = md.GetBlobReader(c.Value);
            // The constant is read at its stored width and widened to long. A UInt64 keeps its
            // bits, so ulong.MaxValue becomes -1.
            long v = c.TypeCode switch
            {
                ConstantTypeCode.SByte => br.ReadSByte(), ConstantTypeCode.Byte => br.ReadByte(),
                ConstantTypeCode.Int16 => br.ReadInt16(), ConstantTypeCode.UInt16 => br.ReadUInt16(),
                ConstantTypeCode.Int32 => br.ReadInt32(), ConstantTypeCode.UInt32 => br.ReadUInt32(),
                ConstantTypeCode.Int64 => br.ReadInt64(), ConstantTypeCode.UInt64 => (long)br.ReadUInt64(),
                _ => 0,
            };
            list.Add((f.Name, v));
        }
        return list.ToArray();
    }

    internal string EnumToString(long v) => HotEnums.Format(this, v, null);
}

/// <summary>Structural key over an array of canonical type handles.</summary>
internal readonly struct TypeArgsKey : IEquatable<TypeArgsKey>
{
    /// <summary>
    /// The array is kept and not copied. Changing it while the key is in a dictionary would make
    /// the entry impossible to find.
    /// </summary>
    readonly TypeHandle[] args;
    public TypeArgsKey(TypeHandle[] a) { args = a; }
    public bool Equals(TypeArgsKey o)
    {
        if (args.Length != o.args.Length) return false;
        for (int i = 0; i < args.Length; i++) if (!ReferenceEquals(args[i], o.args[i])) return false;
        return true;
    }
    public override bool Equals(object? obj) => obj is TypeArgsKey k && Equals(k);
    public override int GetHashCode()
    {
        var h = new HashCode();
        // Hashes by identity to agree with Equals, which compares the handles by reference. The
        // order of the arguments matters in both.
        foreach (var a in args) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a));
        return h.ToHashCode();
    }
}

/// <summary>
/// Supplies the arguments that replace generic parameters of a type and of a method when signatures
/// are resolved. The generated equality compares the arrays by reference, so use TypeArgsKey where
/// equal contents must match.
/// </summary>
internal readonly record struct GenericContext(TypeHandle[] TypeArgs, TypeHandle[] MethodArgs);

/// <summary>A field of an interpreted type.</summary>
internal sealed class HotField
{
    public HotField(HotType t, FieldDefinitionHandle h, string name, bool isStatic, int index, FieldAttributes attrs)
    { DeclaringType = t; Handle = h; Name = name; IsStatic = isStatic; Index = index; Attributes = attrs; }
    public HotType DeclaringType { get; }
    public FieldDefinitionHandle Handle { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public bool IsLiteral => (Attributes & FieldAttributes.Literal) != 0;
    public FieldAttributes Attributes { get; }
    /// <summary>Slot in the object's fields, or in the type's statics.</summary>
    public int Index { get; }
    TypeHandle? type;
    /// <summary>
    /// Resolved on first use, so Layout can number the fields and fix the slot count before it
    /// resolves their types. The declaring type's context is applied: a field of type T in an
    /// instantiation over int has the handle of int.
    /// </summary>
    public TypeHandle FieldType => type ??= DeclaringType.Module.Resolve(
        DeclaringType.Module.Md.GetFieldDefinition(Handle).DecodeSignature(DeclaringType.Module.SigProvider, null), DeclaringType.Context);
    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
