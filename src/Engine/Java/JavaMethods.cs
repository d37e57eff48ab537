namespace Engine;

/// <summary>
/// A method table for Java classes played in C#: methods by name and exact signature, as a Java
/// signature lookup would find them. A call whose name, argument types or result type match no entry
/// raises <see cref="JavaException"/> (NoSuchMethodError), so a wrong argument type is a loud fault.
/// </summary>
public sealed class JavaMethods
{
    public delegate JavaValue Body(IReadOnlyList<JavaValue> args);

    readonly string owner;
    readonly Dictionary<string, List<(JavaType[] ps, JavaType ret, Body body)>> methods = new();

    public JavaMethods(string owner) => this.owner = owner;

    public JavaMethods Add(string name, JavaType returns, JavaType[] parameters, Body body)
    {
        if (!methods.TryGetValue(name, out var list)) methods[name] = list = new();
        list.Add((parameters, returns, body));
        return this;
    }

    /// <summary>A method that answers nothing.</summary>
    public JavaMethods Add(string name, JavaType[] parameters, Action<IReadOnlyList<JavaValue>> body) =>
        Add(name, JavaType.Void, parameters, a => { body(a); return JavaValue.Void; });

    public bool Has(string name) => methods.ContainsKey(name);

    public JavaValue Invoke(string name, IReadOnlyList<JavaValue> args, JavaType answer)
    {
        if (methods.TryGetValue(name, out var list))
            foreach (var (ps, ret, body) in list)
                if (ret == answer && ps.Length == args.Count && ps.Select((p, i) => args[i].Type == p).All(x => x))
                    return body(args);
        var sig = string.Join(", ", args.Select(a => JavaValue.TypeName(a.Type)));
        throw new JavaException($"NoSuchMethodError: {JavaValue.TypeName(answer)} {owner}.{name}({sig})");
    }
}

/// <summary>Base of a Java class played in C#: a table of static methods and a set of static fields.</summary>
public abstract class JavaClassBase : IJavaClass
{
    protected JavaClassBase(string name) { Name = name; Statics = new JavaMethods(name); }

    public string Name { get; }
    protected JavaMethods Statics { get; }
    protected Dictionary<string, Func<JavaValue>> Fields { get; } = new();

    public JavaValue CallStatic(string method, IReadOnlyList<JavaValue> args, JavaType answer) => Statics.Invoke(method, args, answer);

    public JavaValue GetStaticField(string field, JavaType type) =>
        Fields.TryGetValue(field, out var f) ? f() : throw new JavaException($"NoSuchFieldError: {Name}.{field}");
}

/// <summary>Base of a Java object played in C#: a table of instance methods.</summary>
public abstract class JavaInstanceBase : IJavaInstance
{
    protected JavaInstanceBase(string className) { ClassName = className; Methods = new JavaMethods(className); Handle = new JavaObject(this); }

    public string ClassName { get; }
    protected JavaMethods Methods { get; }

    /// <summary>The one handle on this object that the Java side gives out.</summary>
    public JavaObject Handle { get; }

    public JavaValue Call(string method, IReadOnlyList<JavaValue> args, JavaType answer) => Methods.Invoke(method, args, answer);
}
