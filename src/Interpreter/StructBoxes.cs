using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter;

/// <summary>Writing host struct values into the boxes their locations own, so that a store replaces the
/// value, not the box: no new box per result. A location owns its box alone (copies are made when a value
/// is loaded for a new owner), so writing into it is what a store to the location does natively; an
/// address of the location sees the new value, as it would.</summary>
internal static class StructBoxes
{
    sealed class RawData { public byte Data; }

    /// <summary>The value inside <paramref name="box"/>, which the caller has checked to be a box of exactly
    /// <typeparamref name="T"/>, a struct (a box's value starts where a class's first field does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Inside<T>(object box) => ref Unsafe.As<byte, T>(ref Unsafe.As<RawData>(box).Data);

    /// <summary>The first word of an object (not null): its class's method table, where the runtime lays
    /// objects out so (checked against a type's handle before a compare relies on it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint FirstWord(object o) => Unsafe.Add(ref Unsafe.As<byte, nint>(ref Unsafe.As<RawData>(o).Data), -1);

    /// <summary>Whether an object's first word is its class's type handle here (checked on one object).</summary>
    public static readonly bool ObjectLayoutKnown = typeof(object).TypeHandle.Value != 0 && FirstWord(new object()) == typeof(object).TypeHandle.Value;

    /// <summary>The method table of the struct <paramref name="t"/>'s boxes, where reading a box's first word
    /// gives it (checked on a box made here); 0 where not, for the callers to compare types instead.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A box of the struct is made without a constructor, to read its first word.")]
    public static nint BoxTable(Type t)
    {
        if (!ObjectLayoutKnown || !t.IsValueType || t.ContainsGenericParameters || t.IsByRefLike || Nullable.GetUnderlyingType(t) != null) return 0;
        try
        {
            nint mt = t.TypeHandle.Value;
            return mt != 0 && FirstWord(RuntimeHelpers.GetUninitializedObject(t)) == mt ? mt : 0;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or MemberAccessException or InvalidOperationException) { return 0; }
    }

    /// <summary>A new box of the struct <paramref name="t"/> holding its default value (no constructor runs).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A box of a struct is made without a constructor.")]
    public static object NewBox(Type t) => RuntimeHelpers.GetUninitializedObject(t);

    /// <summary>Whether <typeparamref name="T"/> is held boxed in a slot (a host struct), not in its
    /// number fields (the primitives a typed call passes unboxed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boxed<T>() =>
        typeof(T).IsValueType && typeof(T) != typeof(int) && typeof(T) != typeof(long) && typeof(T) != typeof(float)
        && typeof(T) != typeof(double) && typeof(T) != typeof(bool) && typeof(T) != typeof(char);

    /// <summary>Stores <paramref name="v"/> into the location <paramref name="slot"/>: into the box it
    /// holds when that is a box of exactly <typeparamref name="T"/>, else into a new box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object Store<T>(ref Value slot, T v)
    {
        var box = slot.O;
        if (box is T) Inside<T>(box) = v;
        else slot.O = box = v!;
        return box;
    }

    /// <summary>Stores the host struct in <paramref name="src"/>, a box that stays with its producer, into
    /// the location <paramref name="slot"/>: into the box the location holds when both are of the copier's
    /// type, else into a copy of its own.</summary>
    public static void CopyInto(ref Value slot, object? src, BoxCopier copier)
    {
        if (!copier.Copy(slot.O, src)) slot.O = Kinds.CloneStruct(src);
    }
}

/// <summary>Copies a host struct value from one box into another of the same exact type, for stores of a
/// value that stays with its producer (a call's result box, reused by the next call). Made per struct type
/// from a closed generic class, so only where the runtime can instantiate generics at run time.</summary>
internal abstract class BoxCopier
{
    /// <summary>Copies <paramref name="src"/>'s value into <paramref name="dst"/>; false (nothing done)
    /// when either is not a box of the copier's type.</summary>
    public abstract bool Copy(object? dst, object? src);

    /// <summary>The copier of <paramref name="t"/>, or null where no code can be generated.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The copier class has its parameterless constructor; it is made only where code can be generated.")]
    public static BoxCopier? For(Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || !t.IsValueType || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return null;
        try { return (BoxCopier)Activator.CreateInstance(AotSupport.MakeGenericType(typeof(BoxCopier<>), [t]))!; }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException) { return null; }
    }
}

internal sealed class BoxCopier<T> : BoxCopier where T : struct
{
    public override bool Copy(object? dst, object? src)
    {
        if (dst is not T || src is not T v) return false;
        Unsafe.Unbox<T>(dst) = v;
        return true;
    }
}

/// <summary>Elements of arrays of one host struct type read and written without reflection: a read makes
/// the element's box (or writes it into a box a slot owns), a store copies the value out of the box. Made
/// per struct type from a closed generic class, so only where the runtime can instantiate generics at run
/// time; an array of another type than exactly the struct's one-dimensional array takes the general path.</summary>
internal abstract class StructElements
{
    /// <summary>Element <paramref name="i"/> of <paramref name="arr"/> in a new box; false when the array is
    /// not of the type.</summary>
    public abstract bool Load(object arr, int i, out object? box);

    /// <summary>Element <paramref name="i"/> written into the box <paramref name="slot"/> holds when it is of
    /// the type (else into a new box kept there); false when the array is not of the type.</summary>
    public abstract bool LoadInto(object arr, int i, ref Value slot);

    /// <summary>The value in <paramref name="box"/> copied into element <paramref name="i"/>; false when the
    /// array or the box is not of the type (nothing done).</summary>
    public abstract bool Store(object arr, int i, object? box);

    /// <summary>The elements of <paramref name="t"/>, or null where no code can be generated.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The class has its parameterless constructor; it is made only where code can be generated.")]
    public static StructElements? For(Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return null;
        try { return (StructElements)Activator.CreateInstance(AotSupport.MakeGenericType(typeof(StructElements<>), [t]))!; }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or TypeLoadException) { return null; }
    }
}

internal sealed class StructElements<T> : StructElements where T : struct
{
    public override bool Load(object arr, int i, out object? box)
    {
        box = null;
        if (arr.GetType() != typeof(T[])) return false;
        box = Unsafe.As<T[]>(arr)[i];
        return true;
    }

    public override bool LoadInto(object arr, int i, ref Value slot)
    {
        if (arr.GetType() != typeof(T[])) return false;
        T v = Unsafe.As<T[]>(arr)[i];
        if (slot.O is T) Unsafe.Unbox<T>(slot.O) = v;
        else slot.O = v;
        return true;
    }

    public override bool Store(object arr, int i, object? box)
    {
        if (arr.GetType() != typeof(T[]) || box is not T v) return false;
        Unsafe.As<T[]>(arr)[i] = v;
        return true;
    }
}

/// <summary>A field of a number type in a host struct, read and written in the struct's box at its offset
/// instead of through reflection (which boxes the number). The offset is the runtime's own, taken once from
/// a reference to the field; every access first checks that the box is of exactly the declaring type. Other
/// targets (a copy held elsewhere, such as an array element's address) take the reflection path.</summary>
internal sealed class StructFieldAccess
{
    readonly Type declaring;
    // the declaring type's method table, where an object's first word is known to be it (else 0): one
    // compare tells a box of exactly that type
    readonly nint methodTable;
    readonly nint offset;
    readonly VK kind;
    readonly bool readOnly;
    public readonly HostFieldSite Site;

    // the one-dimensional array of the declaring type (null where it cannot be named here), and the size
    // of its elements
    readonly Type? arrayType;

    static Type? ArrayOf(Type t)
    {
        try { return AotSupport.ArrayType(t, 0); }
        catch (Exception e) when (e is NotSupportedException or TypeLoadException or PlatformNotSupportedException) { return null; }
    }
    readonly nint elementSize;

    StructFieldAccess(HostFieldSite site, nint offset, VK kind, bool constructing, nint methodTable, int size)
    {
        Site = site; declaring = site.Field.DeclaringType!; this.offset = offset; this.kind = kind; readOnly = site.Field.IsInitOnly && !constructing;
        this.methodTable = methodTable;
        arrayType = ArrayOf(declaring);
        elementSize = size;
    }

    sealed class RawData { public byte Data; }

    /// <summary>The access of an instance field of a number type declared by a host struct, or null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A box of the struct is made without a constructor.")]
    /// <param name="constructing">For a constructor's stores, which may set read-only fields.</param>
    public static StructFieldAccess? For(HostFieldSite site, bool constructing = false)
    {
        var f = site.Field;
        var t = f.DeclaringType;
        if (f.IsStatic || t == null || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return null;
        if (f.FieldType.IsEnum || !f.FieldType.IsPrimitive) return null;
        var kind = Kinds.OfPrimitive(f.FieldType);
        if (kind is VK.Obj or VK.I or VK.U) return null;
        try
        {
            object box = RuntimeHelpers.GetUninitializedObject(t);
            var tr = TypedReference.MakeTypedReference(box, [f]);
            ref byte start = ref Unsafe.As<RawData>(box).Data;
            nint offset = kind switch
            {
                VK.Bool => Unsafe.ByteOffset(ref start, ref Unsafe.As<bool, byte>(ref __refvalue(tr, bool))),
                VK.Char => Unsafe.ByteOffset(ref start, ref Unsafe.As<char, byte>(ref __refvalue(tr, char))),
                VK.I1 => Unsafe.ByteOffset(ref start, ref Unsafe.As<sbyte, byte>(ref __refvalue(tr, sbyte))),
                VK.U1 => Unsafe.ByteOffset(ref start, ref __refvalue(tr, byte)),
                VK.I2 => Unsafe.ByteOffset(ref start, ref Unsafe.As<short, byte>(ref __refvalue(tr, short))),
                VK.U2 => Unsafe.ByteOffset(ref start, ref Unsafe.As<ushort, byte>(ref __refvalue(tr, ushort))),
                VK.I4 => Unsafe.ByteOffset(ref start, ref Unsafe.As<int, byte>(ref __refvalue(tr, int))),
                VK.U4 => Unsafe.ByteOffset(ref start, ref Unsafe.As<uint, byte>(ref __refvalue(tr, uint))),
                VK.I8 => Unsafe.ByteOffset(ref start, ref Unsafe.As<long, byte>(ref __refvalue(tr, long))),
                VK.U8 => Unsafe.ByteOffset(ref start, ref Unsafe.As<ulong, byte>(ref __refvalue(tr, ulong))),
                VK.R4 => Unsafe.ByteOffset(ref start, ref Unsafe.As<float, byte>(ref __refvalue(tr, float))),
                _ => Unsafe.ByteOffset(ref start, ref Unsafe.As<double, byte>(ref __refvalue(tr, double))),
            };
            int size = RuntimeHelpers.SizeOf(t.TypeHandle);
            if (offset < 0 || offset + SizeOf(kind) > size) return null;
            return new StructFieldAccess(site, offset, kind, constructing, StructBoxes.BoxTable(t), size);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidCastException or PlatformNotSupportedException or MemberAccessException)
        {
            return null; // no typed reference to the field here: reflection it is
        }
    }

    /// <summary>The stack kind of the field's values.</summary>
    public SK StackKind => Kinds.Stack(kind);

    /// <summary>Where the field is in a box of its struct, from the start of the value.</summary>
    public nint Offset => offset;

    static int SizeOf(VK k) => k switch
    {
        VK.Bool or VK.I1 or VK.U1 => 1, VK.Char or VK.I2 or VK.U2 => 2, VK.I4 or VK.U4 or VK.R4 => 4, _ => 8,
    };

    /// <summary>The box the field is in, when the target is one of the declaring type or an address of a
    /// location that holds one (whose calls and stores change the location in place).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    object? BoxOf(object? target)
    {
        if (target == null) return null;
        if (methodTable != 0 && StructBoxes.FirstWord(target) == methodTable) return target;
        if (target is ByRef r) target = r.Aliases ? r.Load().O : null;
        return target != null && target.GetType() == declaring ? target : null;
    }

    /// <summary>The host array of exactly the declaring type an element address refers to, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Array? ElementArray(object? target) =>
        target is ArrayRef r && r.Array.GetType() == arrayType ? r.Array : null;

    /// <summary>The field in element <paramref name="index"/> of <paramref name="array"/>, an array of exactly
    /// the declaring type (so a one-dimensional array of its values, one after another) whose length the
    /// index was checked against when the address was made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref byte InElement(Array array, int index) =>
        ref Unsafe.AddByteOffset(ref MemoryMarshal.GetArrayDataReference(array), (nint)index * elementSize + offset);

    /// <summary>The field of <paramref name="target"/> (a box of the declaring type, an address of an element
    /// of an array of it, or any other address, which takes the reflection path); for the loop's out-of-line
    /// helpers to inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Value LoadInline(object? target)
    {
        var box = BoxOf(target);
        if (box != null) return Read(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(box).Data, offset));
        if (ElementArray(target) is { } array) return Read(ref InElement(array, ((ArrayRef)target!).Index));
        return Interop.LoadHostField(Site, target);
    }

    /// <summary><see cref="LoadInline"/> into <paramref name="v"/>, out of line: for the dispatch loop, whose own
    /// inlining it would use up, and which so keeps no returned value of its own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Load(object? target, ref Value v) => LoadInto(target, ref v);

    /// <summary>The field of <paramref name="target"/> written into <paramref name="v"/> (the number half,
    /// the reference half cleared): a box of exactly the declaring type is read in place, with no value
    /// built and copied (a copy of a slot holding a reference goes through the runtime's write barrier);
    /// anything else takes <see cref="LoadInline"/>'s paths out of line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void LoadInto(object? target, ref Value v)
    {
        if (methodTable != 0 && target != null && StructBoxes.FirstWord(target) == methodTable)
        {
            ref byte at = ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(target).Data, offset);
            switch (kind)
            {
                case VK.I4: v.I = Unsafe.ReadUnaligned<int>(ref at); break;
                case VK.R8: v.D = Unsafe.ReadUnaligned<double>(ref at); break;
                case VK.R4: v.D = Unsafe.ReadUnaligned<float>(ref at); break;
                case VK.I8: case VK.U8: v.I = Unsafe.ReadUnaligned<long>(ref at); break;
                case VK.Bool: v.I = at != 0 ? 1 : 0; break;
                case VK.Char: case VK.U2: v.I = Unsafe.ReadUnaligned<ushort>(ref at); break;
                case VK.I1: v.I = (sbyte)at; break;
                case VK.U1: v.I = at; break;
                case VK.I2: v.I = Unsafe.ReadUnaligned<short>(ref at); break;
                default: v.I = (int)Unsafe.ReadUnaligned<uint>(ref at); break;
            }
            v.O = null;
        }
        else LoadOther(target, ref v);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void LoadOther(object? target, ref Value v) => v = LoadInline(target);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Value Read(ref byte at)
    {
        Value v = default;
        switch (kind)
        {
            case VK.Bool: v.I = at != 0 ? 1 : 0; break;
            case VK.Char: case VK.U2: v.I = Unsafe.ReadUnaligned<ushort>(ref at); break;
            case VK.I1: v.I = (sbyte)at; break;
            case VK.U1: v.I = at; break;
            case VK.I2: v.I = Unsafe.ReadUnaligned<short>(ref at); break;
            case VK.I4: v.I = Unsafe.ReadUnaligned<int>(ref at); break;
            case VK.U4: v.I = (int)Unsafe.ReadUnaligned<uint>(ref at); break;
            case VK.I8: case VK.U8: v.I = Unsafe.ReadUnaligned<long>(ref at); break;
            case VK.R4: v.D = Unsafe.ReadUnaligned<float>(ref at); break;
            default: v.D = Unsafe.ReadUnaligned<double>(ref at); break;
        }
        return v;
    }

    public void Store(object? target, in Value v)
    {
        var box = readOnly ? null : BoxOf(target);
        if (box != null) Write(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(box).Data, offset), v);
        else if (!readOnly && ElementArray(target) is { } array) Write(ref InElement(array, ((ArrayRef)target!).Index), v);
        else Interop.StoreHostField(Site, target, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Write(ref byte at, in Value v)
    {
        switch (kind)
        {
            case VK.Bool: at = v.I != 0 ? (byte)1 : (byte)0; break;
            case VK.I1: case VK.U1: at = (byte)v.I; break;
            case VK.Char: case VK.I2: case VK.U2: Unsafe.WriteUnaligned(ref at, (ushort)v.I); break;
            case VK.I4: case VK.U4: Unsafe.WriteUnaligned(ref at, (int)v.I); break;
            case VK.I8: case VK.U8: Unsafe.WriteUnaligned(ref at, v.I); break;
            case VK.R4: Unsafe.WriteUnaligned(ref at, (float)v.D); break;
            default: Unsafe.WriteUnaligned(ref at, v.D); break;
        }
    }
}

/// <summary>Host struct property getters that only return a field of the struct (<c>ldarg.0; ldfld; ret</c>,
/// as auto-properties and <c>=> field</c> compile): a call of one through an address reads the field
/// instead. Found from the getter's IL where the runtime keeps method bodies (not ahead of time).</summary>
internal static class StructGetters
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reads the body of a host getter; where bodies or metadata are not kept the call stays a call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static FieldInfo? FieldOf(MethodBase? m)
    {
        if (m is not MethodInfo { IsStatic: false, IsSpecialName: true } mi || !mi.Name.StartsWith("get_", StringComparison.Ordinal) || mi.GetParameters().Length != 0) return null;
        var t = mi.DeclaringType;
        if (t == null || !t.IsValueType || t.IsPrimitive || t.IsGenericTypeDefinition) return null;
        try
        {
            var il = mi.GetMethodBody()?.GetILAsByteArray();
            // ldarg.0 (02), ldfld (7B) token, ret (2A)
            if (il is not { Length: 7 } || il[0] != 0x02 || il[1] != 0x7B || il[6] != 0x2A) return null;
            var named = mi.Module.ResolveField(BitConverter.ToInt32(il, 2), t.IsGenericType ? t.GetGenericArguments() : null, null);
            if (named == null || named.IsStatic) return null;
            var f = t.GetField(named.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return f != null && f.FieldType == mi.ReturnType ? f : null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or BadImageFormatException or MemberAccessException)
        {
            return null;
        }
    }
}

/// <summary>Host struct constructors that only store each argument into a number field of the struct
/// (<c>ldarg.0; ldarg.i; stfld</c> once per field, every field set, then <c>ret</c>, as a constructor
/// <c>{ X = x; Y = y; }</c> compiles): a call of one writes the fields instead, in the box of the location it
/// constructs (or a new box for <c>new</c>). Found from the constructor's IL where the runtime keeps method
/// bodies (not ahead of time).</summary>
internal sealed class StructConstructor : StructInit
{
    /// <summary>The field each argument goes to, by argument.</summary>
    public readonly StructFieldAccess[] Fields;
    StructConstructor(Type t, StructFieldAccess[] fields) { Type = t; Fields = fields; }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reads the body of a host constructor; where bodies or metadata are not kept the call stays a call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = AotSupport.SurfaceRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static StructConstructor? Of(MethodBase? m, Domain domain)
    {
        if (m is not ConstructorInfo { IsStatic: false } ci) return null;
        var t = ci.DeclaringType;
        if (t == null || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return null;
        var ps = ci.GetParameters();
        try
        {
            var all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (ps.Length == 0 || all.Length != ps.Length) return null;
            var il = ci.GetMethodBody()?.GetILAsByteArray();
            if (il == null) return null;
            var fields = new StructFieldAccess?[ps.Length];
            int pos = 0;
            while (pos < il.Length && il[pos] == 0x00) pos++; // nop
            for (int n = 0; n < ps.Length; n++)
            {
                // ldarg.0
                if (pos >= il.Length || il[pos++] != 0x02) return null;
                // ldarg.1 .. ldarg.3, or ldarg.s i
                int arg;
                if (pos >= il.Length) return null;
                if (il[pos] is >= 0x03 and <= 0x05) arg = il[pos++] - 0x02;
                else if (il[pos] == 0x0E && pos + 1 < il.Length) { arg = il[pos + 1]; pos += 2; }
                else return null;
                // stfld token
                if (pos + 5 > il.Length || il[pos] != 0x7D) return null;
                var named = ci.Module.ResolveField(BitConverter.ToInt32(il, pos + 1), t.IsGenericType ? t.GetGenericArguments() : null, null);
                pos += 5;
                while (pos < il.Length && il[pos] == 0x00) pos++;
                if (arg < 1 || arg > ps.Length || fields[arg - 1] != null || named == null || named.IsStatic) return null;
                var f = Array.Find(all, x => x.Name == named.Name);
                if (f == null || f.FieldType != ps[arg - 1].ParameterType) return null;
                var access = StructFieldAccess.For(new HostFieldSite(new HostFieldTarget { Field = f, FieldType = domain.GetHostType(f.FieldType) }), true);
                if (access == null || Array.Exists(fields, a => a != null && a.Site.Field == f)) return null;
                fields[arg - 1] = access;
            }
            if (pos != il.Length - 1 || il[pos] != 0x2A) return null; // ret
            return new StructConstructor(t, fields!);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or BadImageFormatException or MemberAccessException)
        {
            return null;
        }
    }

    /// <summary>Runs the constructor on the location <paramref name="target"/> (an address, or the box a
    /// location owns) with the arguments after it.</summary>
    public override void Run(object? target, ReadOnlySpan<Value> args)
    {
        if (target == null) throw new NullReferenceException($"constructing a {Type.FullName} at a null address");
        for (int i = 0; i < Fields.Length; i++) Fields[i].Store(target, args[i]);
    }

    // every field is set by the constructor
    protected override void Clear(object box) { }

    /// <summary>A new box made by the constructor.</summary>
    public override object New(ReadOnlySpan<Value> args)
    {
        var box = StructBoxes.NewBox(Type);
        Run(box, args);
        return box;
    }
}

/// <summary>A host struct constructor the dispatch loop runs without reflection: on a location
/// (<c>ldloca; call .ctor</c>) or into a new box (<c>newobj</c>).</summary>
internal abstract class StructInit
{
    /// <summary>The struct made.</summary>
    public Type Type { get; protected set; } = null!;

    /// <summary>Makes the value in the box the slot <paramref name="into"/> holds (a result local of the
    /// decoder's own, whose box only the next host call reads), or in a new box kept there when it holds
    /// none of the type; the box starts from the default value, as a new one would.</summary>
    public object NewInto(ref Value into, ReadOnlySpan<Value> args)
    {
        var box = into.O;
        if (box == null || box.GetType() != Type) into.O = box = StructBoxes.NewBox(Type);
        else Clear(box);
        Run(box, args);
        return box;
    }

    /// <summary>Sets the value in <paramref name="box"/>, a box of exactly the type, to its default.</summary>
    protected abstract void Clear(object box);

    /// <summary>Runs the constructor on the location <paramref name="target"/> (an address, or the box a
    /// location owns) with the arguments after it.</summary>
    public abstract void Run(object? target, ReadOnlySpan<Value> args);

    /// <summary>A new box made by the constructor.</summary>
    public abstract object New(ReadOnlySpan<Value> args);
}

/// <summary>A host struct constructor called at its entry point with its exact signature (a function pointer
/// of the runtime's own, the constructor taking the struct's address first): the arguments are passed
/// unboxed and the constructor writes into the box its location owns, or into a new box for <c>newobj</c>.
/// For constructors whose body is more than setting fields (<c>System.Numerics.Vector3</c>'s, built on
/// hardware vectors). Made where the runtime can instantiate generics at run time, or for structs a host
/// rooted (<see cref="HostBindings.RootTypedCalls{T}"/>); of a struct whose code is not shared between
/// instantiations (a generic struct over reference types would need its type passed in), with one to three
/// arguments of the types typed calls take.</summary>
internal abstract unsafe class StructCtorCall : StructInit
{
    protected TypeHandle[] paramTypes = null!;
    protected string name = "";

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call classes have their parameterless constructor; their instantiations without code generation are rooted by TypedCallRoots.")]
    public static StructCtorCall? TryCreate(ConstructorInfo ci, TypeHandle declaring, TypeHandle[] paramTypes, SK[] stackKinds)
    {
        var t = ci.DeclaringType;
        if (ci.IsStatic || t == null || !t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsByRefLike || t.ContainsGenericParameters
            || Nullable.GetUnderlyingType(t) != null || !Unshared(t) || declaring.Kind != VK.HostStruct || declaring.Erased != t) return null;
        var ps = ci.GetParameters();
        if (ps.Length is < 1 or > 3 || paramTypes.Length != ps.Length || stackKinds.Length != ps.Length) return null;
        var types = new Type[ps.Length + 2];
        types[0] = t;
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (!TypedCall.Eligible(pt, paramTypes[i]) || !TypedCall.Fits(pt, stackKinds[i])) return null;
            types[i + 1] = pt;
        }
        types[^1] = typeof(void);
        if (!RuntimeFeature.IsDynamicCodeSupported && !TypedCallRoots.Covers(types, false, true)) return null;
        try
        {
            var def = ps.Length switch { 1 => typeof(CtorCall1<,>), 2 => typeof(CtorCall2<,,>), _ => typeof(CtorCall3<,,,>) };
            var call = (StructCtorCall)Activator.CreateInstance(AotSupport.MakeGenericType(def, types[..^1]))!;
            nint entry = ci.MethodHandle.GetFunctionPointer();
            if (entry == 0) return null;
            call.paramTypes = paramTypes;
            call.Type = t;
            call.name = $"{t.FullName}::.ctor";
            call.SetEntry(entry);
            return call;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or MemberAccessException or TypeLoadException or PlatformNotSupportedException)
        {
            return null; // no run-time instantiation or entry point here: reflection it is
        }
    }

    /// <summary>Whether the struct's methods are compiled for this instantiation itself (no type argument
    /// is a reference type, at any depth), so its entry point needs no hidden type argument.</summary>
    static bool Unshared(Type t)
    {
        if (!t.IsGenericType) return true;
        foreach (var a in t.GetGenericArguments())
            if (!a.IsValueType || !Unshared(a)) return false;
        return true;
    }

    protected abstract void SetEntry(nint entry);

    /// <summary>The box of the location <paramref name="target"/> to construct in, when it holds its own of
    /// type <typeparamref name="TS"/>; null when the location holds a copy (an element of a host array, a
    /// field of a host object: <paramref name="copyOf"/> is set to take the value back), or no box yet.</summary>
    protected object? InPlace<TS>(object? target, out ByRef? copyOf) where TS : struct
    {
        copyOf = null;
        if (target is ByRef r)
        {
            var cur = r.Load().O;
            if (r.Aliases && cur is TS) return cur;
            copyOf = r;
            return null;
        }
        if (target is TS) return target;
        if (target == null) throw new NullReferenceException($"constructing a {typeof(TS).FullName} at a null address");
        throw new InvalidCastException($"{target.GetType().FullName} is not a {typeof(TS).FullName}; cannot call {name}");
    }

    /// <summary>Runs the constructor on a copy of the location's value, then stores it there; also when the
    /// constructor throws (from the filter, before any handler looks), as it would have changed the
    /// location in place.</summary>
    protected delegate void OnValue<TS>(ref TS v, ReadOnlySpan<Value> args);

    protected static void OnCopy<TS>(ByRef location, ReadOnlySpan<Value> args, OnValue<TS> run) where TS : struct
    {
        TS v = location.Load().O is TS cur ? cur : default;
        try { run(ref v, args); }
        catch (Exception) when (StoreFails(location, v)) { throw; }
        location.Store(Value.Ref(v));
    }

    static bool StoreFails<TS>(ByRef location, TS v) where TS : struct
    {
        try { location.Store(Value.Ref(v)); } catch (Exception) { }
        return false;
    }
}

internal sealed unsafe class CtorCall1<TS, T1> : StructCtorCall where TS : struct
{
    delegate*<ref TS, T1, void> f;
    OnValue<TS> onValue = null!;
    protected override void SetEntry(nint entry) { f = (delegate*<ref TS, T1, void>)entry; onValue = Call; }
    void Call(ref TS v, ReadOnlySpan<Value> a) => f(ref v, To<T1>(a, 0));
    T To<T>(ReadOnlySpan<Value> a, int i) => TypedCall.To<T>(a[i], paramTypes[i]);
    public override void Run(object? target, ReadOnlySpan<Value> args)
    {
        if (InPlace<TS>(target, out var copyOf) is { } box) Call(ref Unsafe.Unbox<TS>(box), args);
        else OnCopy(copyOf!, args, onValue);
    }
    public override object New(ReadOnlySpan<Value> args) { TS v = default; Call(ref v, args); return v; }
    protected override void Clear(object box) => Unsafe.Unbox<TS>(box) = default;
}

internal sealed unsafe class CtorCall2<TS, T1, T2> : StructCtorCall where TS : struct
{
    delegate*<ref TS, T1, T2, void> f;
    OnValue<TS> onValue = null!;
    protected override void SetEntry(nint entry) { f = (delegate*<ref TS, T1, T2, void>)entry; onValue = Call; }
    void Call(ref TS v, ReadOnlySpan<Value> a) => f(ref v, To<T1>(a, 0), To<T2>(a, 1));
    T To<T>(ReadOnlySpan<Value> a, int i) => TypedCall.To<T>(a[i], paramTypes[i]);
    public override void Run(object? target, ReadOnlySpan<Value> args)
    {
        if (InPlace<TS>(target, out var copyOf) is { } box) Call(ref Unsafe.Unbox<TS>(box), args);
        else OnCopy(copyOf!, args, onValue);
    }
    public override object New(ReadOnlySpan<Value> args) { TS v = default; Call(ref v, args); return v; }
    protected override void Clear(object box) => Unsafe.Unbox<TS>(box) = default;
}

internal sealed unsafe class CtorCall3<TS, T1, T2, T3> : StructCtorCall where TS : struct
{
    delegate*<ref TS, T1, T2, T3, void> f;
    OnValue<TS> onValue = null!;
    protected override void SetEntry(nint entry) { f = (delegate*<ref TS, T1, T2, T3, void>)entry; onValue = Call; }
    void Call(ref TS v, ReadOnlySpan<Value> a) => f(ref v, To<T1>(a, 0), To<T2>(a, 1), To<T3>(a, 2));
    T To<T>(ReadOnlySpan<Value> a, int i) => TypedCall.To<T>(a[i], paramTypes[i]);
    public override void Run(object? target, ReadOnlySpan<Value> args)
    {
        if (InPlace<TS>(target, out var copyOf) is { } box) Call(ref Unsafe.Unbox<TS>(box), args);
        else OnCopy(copyOf!, args, onValue);
    }
    public override object New(ReadOnlySpan<Value> args) { TS v = default; Call(ref v, args); return v; }
    protected override void Clear(object box) => Unsafe.Unbox<TS>(box) = default;
}
