using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Interpreter;

/// <summary>Getters of host classes whose whole body returns one field of the instance
/// (<c>ldarg.0; ldfld f; ret</c>: <c>list.Count</c>, an auto-property), called by hot-fix code as often as
/// its loops test them: the field is read in the object at its offset after an exact test of the
/// receiver's class, with no delegate call. Any other receiver (null, a subclass, which may override the
/// getter, an interpreted instance) takes the typed call the getter has otherwise, so its faults and
/// overrides are the host's. Made where code can be generated and method bodies are kept.</summary>
internal static class HostFieldGetters
{
    /// <summary>The instance field of <paramref name="mi"/>'s own class that its body returns, or null.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only reads the body of a host getter; where bodies or metadata are not kept the call stays a call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AotSupport.SurfaceRooted)]
    public static FieldInfo? FieldOf(MethodInfo mi)
    {
        var t = mi.DeclaringType;
        if (mi.IsStatic || mi.GetParameters().Length != 0 || t == null || t.IsValueType || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return null;
        try
        {
            var il = mi.GetMethodBody()?.GetILAsByteArray();
            // ldarg.0 (02), ldfld (7B) token, ret (2A)
            if (il is not { Length: 7 } || il[0] != 0x02 || il[1] != 0x7B || il[6] != 0x2A) return null;
            var named = mi.Module.ResolveField(BitConverter.ToInt32(il, 2), t.IsGenericType ? t.GetGenericArguments() : null, null);
            if (named == null || named.IsStatic || named.DeclaringType == null || !named.DeclaringType.IsAssignableFrom(t)) return null;
            // the field as the instantiation has it (its type with the class's type arguments)
            var f = named.DeclaringType == t ? t.GetField(named.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) : null;
            return f != null && f.FieldType == mi.ReturnType ? f : null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or BadImageFormatException or MemberAccessException)
        {
            return null;
        }
    }

    /// <summary>The getter reading <paramref name="field"/>, falling back to <paramref name="call"/>
    /// (the getter's typed call, of the exact class <paramref name="methodTable"/>); null where the field's
    /// offset cannot be known.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Made only where code can be generated.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The call class has its parameterless constructor.")]
    public static TypedCall? Create(FieldInfo field, TypedCall call, nint methodTable)
    {
        var t = field.DeclaringType!;
        var ft = field.FieldType;
        bool number = ft == typeof(int) || ft == typeof(long) || ft == typeof(float) || ft == typeof(double) || ft == typeof(bool) || ft == typeof(char);
        if (!RuntimeFeature.IsDynamicCodeSupported || methodTable == 0 || (ft.IsValueType && !number) || ft.IsPointer || ft.IsByRef || ft.IsByRefLike || ft.ContainsGenericParameters) return null;
        try
        {
            var getter = (HostFieldGetter)Activator.CreateInstance(typeof(HostFieldGetterCall<>).MakeGenericType(ft))!;
            return getter.Locate(field, t, call, methodTable) ? getter : null;
        }
        catch (Exception x) when (x is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException
            or InvalidCastException or MemberAccessException or PlatformNotSupportedException) { return null; }
    }
}

internal abstract class HostFieldGetter : TypedCall
{
    protected sealed class RawData { public byte Data; }
    protected nint offset, methodTable;
    protected TypedCall fallback = null!;
    protected override void SetTarget(Delegate d) { }

    /// <summary>Takes the field's offset in an instance of <paramref name="t"/>; false when it cannot be known.</summary>
    public abstract bool Locate(FieldInfo f, Type t, TypedCall call, nint methodTable);
}

internal sealed class HostFieldGetterCall<TF> : HostFieldGetter
{
    // a field whose values need no turning back (a string: see Interop.KeptAsIs)
    bool asIs;

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Made only where code can be generated; no constructor runs on the instance that gives the offset.")]
    public override bool Locate(FieldInfo f, Type t, TypedCall call, nint mt)
    {
        if (f.FieldType != typeof(TF)) return false;
        var o = RuntimeHelpers.GetUninitializedObject(t);
        if (StructBoxes.FirstWord(o) != mt) return false;
        var tr = TypedReference.MakeTypedReference(o, [f]);
        nint at = Unsafe.ByteOffset(ref Unsafe.As<RawData>(o).Data, ref Unsafe.As<TF, byte>(ref __refvalue(tr, TF)));
        // inside the object's fields (the typed reference points into it), aligned
        if (at < 0 || at % Unsafe.SizeOf<TF>() != 0) return false;
        asIs = Interop.KeptAsIs(typeof(TF));
        offset = at; methodTable = mt; fallback = call;
        return true;
    }

    public override void Invoke(Value[] s, int bp, int into)
    {
        object? o = s[bp].O;
        if (o != null && StructBoxes.FirstWord(o) == methodTable) Read(o, ref s[bp]);
        else fallback.Invoke(s, bp, into);
    }

    public override void InvokeFrom(Value[] s, int self, int at)
    {
        object? o = s[self].O;
        if (o != null && StructBoxes.FirstWord(o) == methodTable) Read(o, ref s[at]);
        else fallback.InvokeFrom(s, self, at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Read(object o, ref Value d)
    {
        // the object is exactly the class, and the offset is its field's, of type TF
        TF v = Unsafe.As<byte, TF>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(o).Data, offset));
        if (typeof(TF) == typeof(int)) d = Value.Int(Unsafe.As<TF, int>(ref v));
        else if (typeof(TF) == typeof(long)) d = Value.Int(Unsafe.As<TF, long>(ref v));
        else if (typeof(TF) == typeof(float)) d = Value.Real(Unsafe.As<TF, float>(ref v));
        else if (typeof(TF) == typeof(double)) d = Value.Real(Unsafe.As<TF, double>(ref v));
        else if (typeof(TF) == typeof(bool)) d = Value.Int(Unsafe.As<TF, bool>(ref v) ? 1 : 0);
        else if (typeof(TF) == typeof(char)) d = Value.Int(Unsafe.As<TF, char>(ref v));
        else
        {
            object? r = v;
            d = asIs ? Value.Ref(r) : Interop.FromHost(r, ReturnHandle);
        }
    }
}
