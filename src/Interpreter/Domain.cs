using System.Diagnostics.CodeAnalysis;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>The interpreter's context: the hot-fix assemblies loaded into it, their types, the
/// registered adapters and delegate shapes, and the entry points for host-to-hot-fix calls.</summary>
public sealed class Domain
{
    readonly List<HotModule> modules = new();
    readonly Dictionary<string, HotType> loadedTypes = new();
    readonly Dictionary<Type, HostType> hostTypes = new();
    readonly Dictionary<TypeHandle, ByRefHandle> byRefs = new();
    readonly Dictionary<(TypeHandle, int), ArrayHandle> arrays = new();
    readonly Dictionary<TypeHandle, HotNullableHandle> nullables = new();
    readonly Dictionary<(int, bool), GenericParamHandle> genericParams = new();
    readonly Dictionary<(string, string), Type?> hostTypeLookup = new();
    readonly Dictionary<Type, object> defaultBoxes = new();

    public Domain()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) AotSupport.KeepPrimitives();
        HotObject.CheckLayout();
        Delegates = new DelegateRegistry(this);
        Adapters = new AdapterRegistry(this);
    }

    /// <summary>Deepest nesting of interpreted calls on one thread before a call fails with
    /// <see cref="CallDepthExceededException"/>.</summary>
    public int MaxCallDepth { get; set; } = 1000;

    /// <summary>Most steps (interpreted calls and backward branches) one call from host code into
    /// hot-fix code may take before it fails with <see cref="StepLimitExceededException"/>; 0 (the
    /// default) for no limit. Bounds the run of untrusted code, such as a test running damaged
    /// assemblies.</summary>
    public long StepLimit { get; set; }

    /// <summary>Interpreted types of all loaded assemblies by full name. Nested types are written
    /// "Outer+Inner", generic definitions with their arity ("Ns.Box`1").</summary>
    public IReadOnlyDictionary<string, HotType> LoadedTypes => loadedTypes;

    /// <summary>Host delegate shapes and converters.</summary>
    public DelegateRegistry Delegates { get; }

    internal AdapterRegistry Adapters { get; }

    /// <summary>Registers a cross-binding adapter.</summary>
    public void RegisterAdapter(HostAdapter adapter) => Adapters.Register(adapter ?? throw new ArgumentNullException(nameof(adapter)));

    /// <summary>Loads a hot-fix assembly (and optionally its portable PDB) from memory. Types are read
    /// now; their layouts and method bodies are prepared on first use.</summary>
    /// <exception cref="AssemblyLoadException">The bytes are not a readable assembly.</exception>
    public void LoadAssembly(Stream dll, Stream? pdb = null)
    {
        ArgumentNullException.ThrowIfNull(dll);
        byte[] bytes = ReadAll(dll);
        HotModule module;
        try
        {
            var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(bytes));
            if (!pe.HasMetadata) throw new BadImageFormatException("no metadata");
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) throw new BadImageFormatException("not an assembly");
            MetadataReader? pdbReader = null;
            if (pdb != null)
            {
                try
                {
                    var pdbBytes = ReadAll(pdb);
                    pdbReader = MetadataReaderProvider.FromPortablePdbImage(ImmutableCollectionsMarshal.AsImmutableArray(pdbBytes)).GetMetadataReader();
                }
                catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
                {
                    throw new AssemblyLoadException("the symbols are not a readable portable PDB: " + e.Message, e);
                }
            }
            module = new HotModule(this, pe, md, pdbReader);
            foreach (var t in module.Types) _ = t.FullName;
        }
        catch (AssemblyLoadException) { throw; }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new AssemblyLoadException("the hot-fix assembly cannot be read: " + e.Message, e);
        }
        lock (loadedTypes)
        {
            modules.Add(module);
            foreach (var t in module.Types) loadedTypes.TryAdd(t.FullName, t);
        }
    }

    static byte[] ReadAll(Stream s)
    {
        if (s is MemoryStream ms && ms.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length && ms.Position == 0)
            return seg.Array;
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The interpreted type with that full name, or null.</summary>
    public HotType? GetType(string fullName)
    {
        lock (loadedTypes) return loadedTypes.TryGetValue(fullName, out var t) ? t : null;
    }

    /// <summary>The handle of a host type.</summary>
    public HostType GetHostType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        type = MapHostType(type);
        lock (hostTypes)
        {
            if (!hostTypes.TryGetValue(type, out var h)) hostTypes[type] = h = new HostType(this, type);
            return h;
        }
    }

    /// <summary>Host types the interpreter replaces with stand-ins it can work with.</summary>
    internal static Type MapHostType(Type t)
    {
        if (t == typeof(DefaultInterpolatedStringHandler)) return typeof(InterpolationBuilder);
        if (t == typeof(ReadOnlySpan<char>)) return typeof(string);
        if (t.IsGenericType && !t.IsGenericTypeDefinition && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>)))
            return AotSupport.ArrayType(t.GetGenericArguments()[0], 0);
        return t;
    }

    // ---- invocation -----------------------------------------------------------------------------

    /// <summary>Begins a one-call invocation of an interpreted method: push the instance (for instance
    /// methods) and the arguments, invoke, read the result, dispose. Allocates nothing.</summary>
    /// <exception cref="NotSupportedByInterpreterException">The handle is empty or not an interpreted method.</exception>
    public InvocationContext BeginInvoke(MethodHandle? method)
    {
        if (method is not HotMethod hm)
            throw new NotSupportedByInterpreterException(method == null
                ? "cannot invoke an empty method handle: it is not an interpreted method (the method was not found)"
                : $"cannot invoke {method}: it is not an interpreted method");
        return new InvocationContext(hm);
    }

    /// <summary>Calls a method with host arguments and returns its result as a host object. For an
    /// interpreted method the call is not virtual: the handle names the method that runs.</summary>
    public object? Invoke(MethodHandle method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= Array.Empty<object?>();
        if (method is HostMethod host)
        {
            object? self = instance is HotObject h ? Interop.AdaptForHost(h, host.Method.DeclaringType!) : instance;
            try { return host.Method is ConstructorInfo ci ? ci.Invoke(args) : host.Method.Invoke(self, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
        var m = (HotMethod)method;
        if (args.Length != m.ParamCount)
            throw new TargetParameterCountException($"{m} takes {m.ParamCount} arguments, {args.Length} given");
        if (!m.IsStatic && instance == null) throw new ArgumentNullException(nameof(instance), $"{m} needs an instance");
        var st = ExecStack.Current;
        var s = st.Slots;
        int bp = st.Top;
        int n = 0;
        if (!m.IsStatic) s[bp + n++] = Value.Ref(Interop.FromHostObject(instance, m.Declaring));
        for (int i = 0; i < args.Length; i++)
        {
            var v = Interop.FromHost(args[i], m.ParamTypes[i]);
            if (m.ParamTypes[i].Kind == VK.HostStruct) v.O = Kinds.CloneStruct(v.O);
            s[bp + n++] = v;
        }
        int saved = st.Top;
        st.Top = bp + n;
        try
        {
            if (m.Declaring.InitState != 2) m.Declaring.EnsureInitialized();
            Executor.Run(m, s, bp);
            return m.ReturnsValue ? Interop.ToHost(s[bp], m.ReturnType) : null;
        }
        finally
        {
            for (int i = 0; i < n; i++) s[bp + i] = default;
            st.Top = saved;
        }
    }

    /// <summary>Calls the method of that name and argument count on the named interpreted type.</summary>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[]? args)
    {
        var t = GetType(typeFullName) ?? throw new TypeLoadException($"interpreted type {typeFullName} is not loaded");
        var m = t.GetMethod(methodName, args?.Length ?? 0) ?? throw new MissingMethodException(typeFullName, methodName);
        return Invoke(m, instance, args);
    }

    /// <summary>Creates an instance of an interpreted type, running the constructor with that many arguments.</summary>
    public HotObject CreateInstance(HotType type, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        if (type.InitState != 2) type.EnsureInitialized();
        var o = type.NewObject();
        var ctor = type.Methods.FirstOrDefault(m => m.Name == ".ctor" && m.ParamCount == args.Length);
        if (ctor == null && (args.Length > 0 || !type.IsStruct)) throw new MissingMethodException(type.FullName, ".ctor");
        if (ctor != null) Invoke(ctor, o, args);
        return o;
    }

    // ---- type machinery ----------------------------------------------------------------------------

    internal HotType? FindHotType(string assembly, string fullName)
    {
        lock (loadedTypes)
            foreach (var m in modules)
                if (m.AssemblyName == assembly)
                    return m.Types.FirstOrDefault(t => t.DeclaringType == null && t.FullName == fullName);
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = AotSupport.SurfaceRooted)]
    internal Type? FindHostType(string assembly, string fullName)
    {
        lock (hostTypeLookup)
        {
            if (hostTypeLookup.TryGetValue((assembly, fullName), out var t)) return t;
            t = null;
            if (assembly.Length > 0)
            {
                try { t = Assembly.Load(new AssemblyName(assembly)).GetType(fullName); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
            if (t == null)
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                {
                    t = a.GetType(fullName);
                    if (t != null) break;
                }
            hostTypeLookup[(assembly, fullName)] = t;
            return t;
        }
    }

    internal ByRefHandle ByRef(TypeHandle elem)
    {
        lock (byRefs)
        {
            if (!byRefs.TryGetValue(elem, out var r)) byRefs[elem] = r = new ByRefHandle(this, elem);
            return r;
        }
    }

    internal ArrayHandle ArrayOf(TypeHandle elem, int rank)
    {
        lock (arrays)
        {
            if (!arrays.TryGetValue((elem, rank), out var r)) arrays[(elem, rank)] = r = new ArrayHandle(this, elem, rank);
            return r;
        }
    }

    internal GenericParamHandle GenericParam(int index, bool method)
    {
        lock (genericParams)
        {
            if (!genericParams.TryGetValue((index, method), out var r)) genericParams[(index, method)] = r = new GenericParamHandle(this, index, method);
            return r;
        }
    }

    internal TypeHandle Instantiate(TypeHandle def, TypeHandle[] args)
    {
        if (def is HotType hd) return hd.Instantiate(args);
        var host = ((HostType)def).Type;
        if (host == typeof(Nullable<>) && args[0].IsInterpreted)
        {
            lock (nullables)
            {
                if (!nullables.TryGetValue(args[0], out var n)) nullables[args[0]] = n = new HotNullableHandle(this, args[0]);
                return n;
            }
        }
        if (!host.IsGenericTypeDefinition) return def;
        try { return GetHostType(AotSupport.MakeGenericType(host, args.Select(EraseForHostGeneric).ToArray())); }
        catch (ArgumentException e)
        {
            throw new NotSupportedByInterpreterException(
                $"the host generic type {host.FullName} cannot take the interpreted type arguments [{string.Join(", ", args.Select(a => a.FullName))}]: {e.Message}");
        }
    }

    /// <summary>Host type standing for a type argument of a host generic: itself for host types,
    /// object for interpreted classes, structs and enums, or the adapter's instance class for interpreted
    /// types that derive from or implement a host type with a registered adapter.</summary>
    internal Type EraseForHostGeneric(TypeHandle t) => t.Erased;

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = AotSupport.SurfaceRooted)]
    internal object DefaultStruct(TypeHandle t)
    {
        if (t is HotType ht) return ht.NewObject();
        var type = ((HostType)t).Type;
        object box;
        lock (defaultBoxes)
            if (!defaultBoxes.TryGetValue(type, out box!)) defaultBoxes[type] = box = Activator.CreateInstance(type)!;
        return RuntimeHelpers.GetObjectValue(box);
    }

    /// <summary>The interpreted type that a type object made by <see cref="TypeObject"/> stands for; null for host types.</summary>
    internal HotType? InterpretedTypeOf(Type t) => t is HotRuntimeType h ? h.Handle : null;

    /// <summary>The System.Type hot-fix code sees for a type (typeof, GetType()).</summary>
    internal Type TypeObject(TypeHandle t) => Reflect.TypeOf(t);

    /// <summary>The System.Type of a type: for an interpreted type, the one type object that describes it
    /// (its members, attributes and instances reached through reflection); for a host type, the type
    /// the interpreter holds its values as.</summary>
    public Type GetRuntimeType(TypeHandle type) => Reflect.TypeOf(type ?? throw new ArgumentNullException(nameof(type)));

    /// <summary>The System.Type of a type named as Type.GetType names it ("Ns.Outer+Inner", optionally
    /// followed by an assembly name): an interpreted type of this domain, else a host type; null when none.</summary>
    public Type? GetRuntimeType(string typeName) => ReflectionIntrinsics.FindType(this, null, typeName ?? throw new ArgumentNullException(nameof(typeName)));

    /// <summary>The interpreted type a System.Type describes, or null for a host type.</summary>
    public HotType? GetHotType(Type type) => (type as HotRuntimeType)?.Handle is { } h && h.Domain == this ? h : null;
}
