namespace Engine;

/// <summary>A Java class as the bridge sees it: static methods and static fields. The Java side registers these.</summary>
public interface IJavaClass
{
    /// <summary>Full name, e.g. "com.example.tools.Utils".</summary>
    string Name { get; }

    /// <summary>Runs a static method; <paramref name="answer"/> is the result type the caller asks for.</summary>
    JavaValue CallStatic(string method, IReadOnlyList<JavaValue> args, JavaType answer);

    JavaValue GetStaticField(string field, JavaType type);
}

/// <summary>The Java object behind an object handle.</summary>
public interface IJavaInstance
{
    string ClassName { get; }

    JavaValue Call(string method, IReadOnlyList<JavaValue> args, JavaType answer);
}

public enum JavaCallKind { Static, Instance, StaticField }

/// <summary>One crossing of the bridge, kept so that tests can check names, argument orders and types.</summary>
public sealed record JavaCallRecord(JavaCallKind Kind, string ClassName, string Method, IReadOnlyList<JavaValue> Args, JavaType Answer, JavaObject? Target)
{
    public JavaType[] ArgTypes => Args.Select(a => a.Type).ToArray();
    public object?[] ArgValues => Args.Select(a => a.Value).ToArray();
    public override string ToString() => $"{ClassName}.{Method}({string.Join(", ", Args)}) -> {JavaValue.TypeName(Answer)}";
}

/// <summary>
/// The engine's Java bridge: the registry of Java classes (the Java side is pluggable: on the desktop it
/// is played by C# classes registered at start-up) and the record of every call that crossed.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class; its static field <see cref="CurrentActivityField"/> holds the current activity.</summary>
    public const string PlayerClassName = "org.gamehost.player.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>How many calls the record keeps; the oldest go first so a long run cannot fill memory.</summary>
    public const int RecordLimit = 4096;

    static readonly Dictionary<string, IJavaClass> classes = new();
    static readonly List<JavaCallRecord> record = new();
    static readonly object gate = new();

    /// <summary>Raised after each call, field read included, with what crossed.</summary>
    public static event Action<JavaCallRecord>? CallMade;

    public static void Register(IJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (gate) classes[javaClass.Name] = javaClass;
    }

    public static bool Unregister(string name) { lock (gate) return classes.Remove(name); }

    public static bool IsRegistered(string name) { lock (gate) return classes.ContainsKey(name); }

    internal static IJavaClass? Lookup(string name) { lock (gate) return classes.GetValueOrDefault(name); }

    /// <summary>The calls made so far, oldest first.</summary>
    public static IReadOnlyList<JavaCallRecord> Calls { get { lock (gate) return record.ToArray(); } }

    public static void ClearCalls() { lock (gate) record.Clear(); }

    /// <summary>Forgets every class, the record and the listeners (the engine restarts).</summary>
    public static void Reset()
    {
        lock (gate) { classes.Clear(); record.Clear(); }
        CallMade = null;
    }

    internal static void Record(JavaCallRecord r)
    {
        lock (gate)
        {
            if (record.Count >= RecordLimit) record.RemoveAt(0);
            record.Add(r);
        }
        CallMade?.Invoke(r);
    }

    /// <summary>Checks an answer against the type asked for: what a Java signature would enforce.</summary>
    internal static JavaValue CheckAnswer(JavaValue v, JavaType wanted, string where)
    {
        if (wanted == JavaType.Void) return JavaValue.Void;
        if (v.Type == wanted) return v;
        throw new JavaException($"{where} answered a {JavaValue.TypeName(v.Type)} where a {JavaValue.TypeName(wanted)} was expected");
    }
}

/// <summary>A handle on a Java class, by full name.</summary>
public sealed class JavaClass
{
    readonly IJavaClass impl;

    JavaClass(IJavaClass impl) => this.impl = impl;

    public string Name => impl.Name;

    /// <summary>The handle of a class, or null (with a warning line) when the Java side has no such class.</summary>
    public static JavaClass? Find(string fullName)
    {
        var impl = JavaBridge.Lookup(fullName);
        if (impl is null) { Log.Warning($"Java class '{fullName}' is not available."); return null; }
        return new JavaClass(impl);
    }

    public void CallStatic(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Void);
    public bool CallStaticBoolean(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Boolean).AsBoolean();
    public int CallStaticInt(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Int).AsInt();
    public string? CallStaticString(string method, params JavaValue[] args) => Invoke(method, args, JavaType.String).AsString();
    public JavaObject? CallStaticObject(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Object).AsObject();

    /// <summary>Reads a static field holding an object.</summary>
    public JavaObject? GetStaticObject(string field)
    {
        var v = JavaBridge.CheckAnswer(impl.GetStaticField(field, JavaType.Object), JavaType.Object, $"{Name}.{field}");
        JavaBridge.Record(new JavaCallRecord(JavaCallKind.StaticField, Name, field, [], JavaType.Object, null));
        return v.AsObject();
    }

    JavaValue Invoke(string method, JavaValue[] args, JavaType answer)
    {
        var copy = (JavaValue[])args.Clone();
        JavaBridge.Record(new JavaCallRecord(JavaCallKind.Static, Name, method, copy, answer, null));
        return JavaBridge.CheckAnswer(impl.CallStatic(method, copy, answer), answer, $"{Name}.{method}");
    }

    public override string ToString() => $"JavaClass {Name}";
}

/// <summary>A handle on a Java object.</summary>
public sealed class JavaObject
{
    public JavaObject(IJavaInstance peer) => Peer = peer ?? throw new ArgumentNullException(nameof(peer));

    /// <summary>The object on the Java side (for the Java side's own use when a handle comes back to it).</summary>
    public IJavaInstance Peer { get; }

    public string ClassName => Peer.ClassName;

    public void Call(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Void);
    public bool CallBoolean(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Boolean).AsBoolean();
    public int CallInt(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Int).AsInt();
    public string? CallString(string method, params JavaValue[] args) => Invoke(method, args, JavaType.String).AsString();
    public JavaObject? CallObject(string method, params JavaValue[] args) => Invoke(method, args, JavaType.Object).AsObject();

    JavaValue Invoke(string method, JavaValue[] args, JavaType answer)
    {
        var copy = (JavaValue[])args.Clone();
        JavaBridge.Record(new JavaCallRecord(JavaCallKind.Instance, ClassName, method, copy, answer, this));
        return JavaBridge.CheckAnswer(Peer.Call(method, copy, answer), answer, $"{ClassName}.{method}");
    }

    public override string ToString() => $"JavaObject {ClassName}";
}
