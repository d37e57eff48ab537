using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>
/// What the interpreter does where the runtime cannot generate code (an ahead-of-time build). Host
/// generic instantiations and arrays over host structs exist there only when the build compiled them:
/// instantiations over reference types share one compiled body and always work, those over value types
/// must have been rooted. The host roots what its exposed surface needs through its binding table
/// (<see cref="HostBindings.Register"/> keeps every public member of each bound type); anything else
/// fails with an error that names the instantiation to add.
/// </summary>
internal static class AotSupport
{
    /// <summary>The reason given where the interpreter reflects over host types named by hot-fix metadata.</summary>
    public const string SurfaceRooted =
        "Host types and members that hot-fix code reaches are those of the exposed surface, which the host's binding table roots for ahead-of-time builds; a member outside it fails with an error naming what to bind.";

    /// <summary>The reason given where the interpreter asks a host delegate type for its Invoke method.</summary>
    public const string DelegateInvokeKept = "The Invoke method of a delegate type is kept with the type (the runtime calls it).";

    const DynamicallyAccessedMemberTypes PrimitiveMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicFields;

    /// <summary>Called by each domain in an ahead-of-time build (once a process). Keeps there the public
    /// members of the primitives, of string and of the maths classes, which compiled C# calls on its own
    /// (CompareTo and Equals in comparers, ToString and Parse, string switch and interpolation, Math in
    /// any arithmetic), and compiles the base library's generic array and comparer helpers over each
    /// primitive (<c>Array.Resize&lt;int&gt;</c>, <c>Array.IndexOf&lt;char&gt;</c>,
    /// <c>EqualityComparer&lt;long&gt;.Default</c>...), the arrays of each primitive and of its nullable
    /// form, and the adapters the interpreter supplies for the common interfaces (sequences, lists,
    /// comparers) over each primitive and over reference types; it keeps the inline array types the
    /// compiler names for collection expressions and parameter spans. So no host has to bind these for
    /// hot-fix code to run, and a later hot update may use any of them.</summary>
    [DynamicDependency(PrimitiveMembers, typeof(bool))]
    [DynamicDependency(PrimitiveMembers, typeof(char))]
    [DynamicDependency(PrimitiveMembers, typeof(sbyte))]
    [DynamicDependency(PrimitiveMembers, typeof(byte))]
    [DynamicDependency(PrimitiveMembers, typeof(short))]
    [DynamicDependency(PrimitiveMembers, typeof(ushort))]
    [DynamicDependency(PrimitiveMembers, typeof(int))]
    [DynamicDependency(PrimitiveMembers, typeof(uint))]
    [DynamicDependency(PrimitiveMembers, typeof(long))]
    [DynamicDependency(PrimitiveMembers, typeof(ulong))]
    [DynamicDependency(PrimitiveMembers, typeof(nint))]
    [DynamicDependency(PrimitiveMembers, typeof(nuint))]
    [DynamicDependency(PrimitiveMembers, typeof(float))]
    [DynamicDependency(PrimitiveMembers, typeof(double))]
    [DynamicDependency(PrimitiveMembers, typeof(decimal))]
    [DynamicDependency(PrimitiveMembers, typeof(string))]
    [DynamicDependency(PrimitiveMembers, typeof(Math))]
    [DynamicDependency(PrimitiveMembers, typeof(MathF))]
    [DynamicDependency("Empty``1", typeof(Array))]
    [DynamicDependency("Resize``1", typeof(Array))]
    [DynamicDependency("IndexOf``1", typeof(Array))]
    [DynamicDependency("LastIndexOf``1", typeof(Array))]
    [DynamicDependency("Fill``1", typeof(Array))]
    [DynamicDependency("Reverse``1", typeof(Array))]
    [DynamicDependency("Sort``1", typeof(Array))]
    [DynamicDependency("BinarySearch``1", typeof(Array))]
    [DynamicDependency("Exists``1", typeof(Array))]
    [DynamicDependency("FindIndex``1", typeof(Array))]
    [DynamicDependency("TrueForAll``1", typeof(Array))]
    [DynamicDependency("ForEach``1", typeof(Array))]
    [DynamicDependency("CreateInstance``1", typeof(Activator))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray2<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray3<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray4<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray5<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray6<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray7<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray8<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray9<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray10<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray11<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray12<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray13<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray14<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray15<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, typeof(InlineArray16<>))]
    public static void KeepPrimitives() => _ = PrimitiveGenerics.Made;

    // Made once: the delegates are what makes the build compile each instantiation; nothing calls them.
    static class PrimitiveGenerics
    {
        static readonly List<object> made = new();

        public static readonly int Made = Over<bool>() + Over<char>() + Over<sbyte>() + Over<byte>() + Over<short>()
            + Over<ushort>() + Over<int>() + Over<uint>() + Over<long>() + Over<ulong>() + Over<float>()
            + Over<double>() + Over<decimal>() + Supplied<object>();

        static int Over<T>() where T : struct
        {
            made.Add(new Func<T[]>(Array.Empty<T>));
            made.Add(new ArrayResize<T>(Array.Resize));
            made.Add(new Func<T[], T, int>(Array.IndexOf));
            made.Add(new Func<T[], T, int, int>(Array.IndexOf));
            made.Add(new Func<T[], T, int>(Array.LastIndexOf));
            made.Add(new Action<T[], T>(Array.Fill));
            made.Add(new Action<T[]>(Array.Reverse));
            made.Add(new Action<T[]>(Array.Sort));
            made.Add(new Action<T[], Comparison<T>>(Array.Sort));
            made.Add(new Action<T[], IComparer<T>?>(Array.Sort));
            made.Add(new Func<T[], T, int>(Array.BinarySearch));
            made.Add(new Func<T[], Predicate<T>, bool>(Array.Exists));
            made.Add(new Func<T[], Predicate<T>, int>(Array.FindIndex));
            made.Add(new Func<T[], Predicate<T>, bool>(Array.TrueForAll));
            made.Add(new Action<T[], Action<T>>(Array.ForEach));
            made.Add(new Func<T>(Activator.CreateInstance<T>));
            made.Add(new Func<string, IEnumerable<T>, string>(string.Join));
            made.Add(EqualityComparer<T>.Default);
            made.Add(Comparer<T>.Default);
            made.Add(new T[0]); made.Add(new T?[0]); made.Add(new T[0, 0]);
            return Supplied<T>();
        }

        static int Supplied<T>()
        {
            made.Add(new ComparerAdapter<T>()); made.Add(new EqualityComparerAdapter<T>()); made.Add(new ComparableAdapter<T>());
            made.Add(new EquatableAdapter<T>()); made.Add(new EnumerableAdapter<T>()); made.Add(new EnumeratorAdapter<T>());
            made.Add(new CollectionAdapter<T>()); made.Add(new ListAdapter<T>()); made.Add(new ReadOnlyCollectionAdapter<T>());
            made.Add(new ReadOnlyListAdapter<T>());
            return 1;
        }

        delegate void ArrayResize<T>(ref T[]? array, int newSize);
    }


    /// <summary>True for the runtime's error about an instantiation or array type that was not compiled.</summary>
    public static bool IsMissingCode(Exception e) =>
        !RuntimeFeature.IsDynamicCodeSupported && e is NotSupportedException && e.Message.Contains("missing native code", StringComparison.Ordinal);

    public static NotSupportedByInterpreterException Missing(string what, Exception? inner = null) =>
        new($"{what} is not compiled into this ahead-of-time build (no code can be generated at run time): add it to the host's binding table (HostBindings.Register of the closed type, or a rooted use of the instantiation) and rebuild"
            + (inner != null ? $" ({inner.Message})" : ""));

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Arrays over reference types always exist; arrays over host structs exist when rooted, otherwise the error names the array type to add.")]
    public static Array NewArray(Type element, int length)
    {
        try { return Array.CreateInstance(element, length); }
        catch (NotSupportedException e) when (IsMissingCode(e)) { throw Missing($"the array type {element.FullName}[]", e); }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Arrays over reference types always exist; arrays over host structs exist when rooted, otherwise the error names the array type to add.")]
    public static Array NewArray(Type element, int[] lengths)
    {
        try { return Array.CreateInstance(element, lengths); }
        catch (NotSupportedException e) when (IsMissingCode(e)) { throw Missing($"the array type {element.FullName}[{new string(',', lengths.Length - 1)}]", e); }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The array type of a host type; when its code was not compiled, creating an instance fails with an error naming it.")]
    public static Type ArrayType(Type element, int rank) => rank == 0 ? element.MakeArrayType() : element.MakeArrayType(rank);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over reference types share compiled code; over value types they must be rooted, otherwise the error names them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = SurfaceRooted)]
    public static Type MakeGenericType(Type definition, Type[] args) => definition.MakeGenericType(args);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiations over reference types share compiled code; over value types they must be rooted, otherwise the error names them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = SurfaceRooted)]
    public static MethodInfo MakeGenericMethod(MethodInfo definition, Type[] args)
    {
        try { return definition.MakeGenericMethod(args); }
        catch (NotSupportedException e) when (IsMissingCode(e))
        {
            throw Missing($"the host generic method {definition.DeclaringType?.FullName}::{definition.Name}<{string.Join(", ", args.Select(a => a.FullName))}>", e);
        }
    }

    /// <summary>An instance of a closed form of one of the interpreter's own generic classes (kept whole in
    /// an ahead-of-time build; <see cref="KeepPrimitives"/> compiles the forms over the primitives and
    /// reference types, any other fails with a NotSupportedException).</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The forms that can be needed are compiled (KeepPrimitives); any other fails, and the caller falls back.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "The interpreter's own classes are kept whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The interpreter's own classes are kept whole, their constructors included.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The interpreter's own classes are kept whole, their constructors included.")]
    public static object NewOfOwnGeneric(Type definition, Type[] args) => Activator.CreateInstance(definition.MakeGenericType(args))!;

    /// <summary>Whether <paramref name="runtimeType"/> overrides the virtual host method (so that calling
    /// it through reflection would not run the declaring type's own body).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = SurfaceRooted)]
    public static bool Overrides(Type runtimeType, MethodInfo method)
    {
        var baseDef = method.GetBaseDefinition();
        for (var t = runtimeType; t != null && t != method.DeclaringType; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method.Name && m.GetBaseDefinition() == baseDef) return true;
        return false;
    }
}
