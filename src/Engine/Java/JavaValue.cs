using System.Globalization;

namespace Engine;

/// <summary>The Java types that cross the bridge: the argument mapping and the answer kinds.</summary>
public enum JavaType { Void, Boolean, Int, Long, Double, String, Object }

/// <summary>
/// One value crossing the Java bridge with its Java type: text to String, boolean to boolean, 32-bit
/// integer to int, 64-bit integer to long, double to double, object handle to its object. The type comes
/// from the C# type at the call site, so an absent text still crosses as a (null) String.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    public JavaType Type { get; }
    public object? Value { get; }

    JavaValue(JavaType type, object? value) { Type = type; Value = value; }

    public static readonly JavaValue Void = new(JavaType.Void, null);

    public static JavaValue Of(string? s) => new(JavaType.String, s);
    public static JavaValue Of(bool b) => new(JavaType.Boolean, b);
    public static JavaValue Of(int i) => new(JavaType.Int, i);
    public static JavaValue Of(long l) => new(JavaType.Long, l);
    public static JavaValue Of(double d) => new(JavaType.Double, d);
    public static JavaValue Of(JavaObject? o) => new(JavaType.Object, o);

    /// <summary>Maps a boxed value by its runtime type; anything outside the mapping is refused.</summary>
    public static JavaValue From(object? value, JavaType whenNull = JavaType.Object) => value switch
    {
        null => whenNull is JavaType.String or JavaType.Object ? new(whenNull, null) : throw new ArgumentException($"null cannot cross as a Java {whenNull}."),
        string s => Of(s),
        bool b => Of(b),
        int i => Of(i),
        long l => Of(l),
        double d => Of(d),
        JavaObject o => Of(o),
        _ => throw new ArgumentException($"A {value.GetType().Name} has no Java mapping (text, boolean, int, long, double or object handle)."),
    };

    public static implicit operator JavaValue(string? s) => Of(s);
    public static implicit operator JavaValue(bool b) => Of(b);
    public static implicit operator JavaValue(int i) => Of(i);
    public static implicit operator JavaValue(long l) => Of(l);
    public static implicit operator JavaValue(double d) => Of(d);
    public static implicit operator JavaValue(JavaObject? o) => Of(o);

    public bool IsNull => Value is null;

    public string? AsString() => Type == JavaType.String ? (string?)Value : throw Mismatch(JavaType.String);
    public bool AsBoolean() => Type == JavaType.Boolean ? (bool)Value! : throw Mismatch(JavaType.Boolean);
    public int AsInt() => Type == JavaType.Int ? (int)Value! : throw Mismatch(JavaType.Int);
    public long AsLong() => Type == JavaType.Long ? (long)Value! : throw Mismatch(JavaType.Long);
    public double AsDouble() => Type == JavaType.Double ? (double)Value! : throw Mismatch(JavaType.Double);
    public JavaObject? AsObject() => Type == JavaType.Object ? (JavaObject?)Value : throw Mismatch(JavaType.Object);

    JavaException Mismatch(JavaType wanted) => new($"ClassCastException: a {TypeName(Type)} is not a {TypeName(wanted)}");

    public static string TypeName(JavaType t) => t switch
    {
        JavaType.Void => "void", JavaType.Boolean => "boolean", JavaType.Int => "int", JavaType.Long => "long",
        JavaType.Double => "double", JavaType.String => "String", _ => "Object",
    };

    public bool Equals(JavaValue other) => Type == other.Type && Equals(Value, other.Value);
    public override bool Equals(object? obj) => obj is JavaValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Type, Value);
    public static bool operator ==(JavaValue a, JavaValue b) => a.Equals(b);
    public static bool operator !=(JavaValue a, JavaValue b) => !a.Equals(b);

    /// <summary>A readable form for logs and test messages: type and value.</summary>
    public override string ToString() => Value switch
    {
        null => $"{TypeName(Type)} null",
        string s => $"String \"{s}\"",
        double d => $"double {d.ToString("R", CultureInfo.InvariantCulture)}",
        JavaObject o => $"Object {o.ClassName}",
        _ => $"{TypeName(Type)} {Convert.ToString(Value, CultureInfo.InvariantCulture)}",
    };
}

/// <summary>An error raised on the Java side (unknown method, wrong signature, failed call); it reaches the caller.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
