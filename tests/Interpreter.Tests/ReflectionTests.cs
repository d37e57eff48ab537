/*
 * Drives a hot-fix assembly purely through `System.Type` and its members, the way host libraries
 * do. `Load` compiles `Source` and puts it in a new domain, from which each test takes the `Type`
 * of `Data.Item`. `Fill` and `Parse` stand for a generic host reader, and the interpreted `Shop`
 * methods then show what hot-fix code sees of the same object. The remaining tests cover the
 * identity of type and member objects, attributes, delegates and the exceptions raised on misuse.
 */
using System.ComponentModel;
using System.Reflection;
using Interpreter;

namespace InterpreterTests;

/// <summary>Host code handed the System.Type of a hot-fix type: it sees the members hot-fix code sees and
/// can create, fill and call instances through them, as a settings or JSON reader does.</summary>
public class ReflectionTests
{
    /// <summary>
    /// `Rarity` has a gap in its values (0, 3, 4), so a position in the list of names cannot pass
    /// for a value. `Item` mixes public fields with the property `Stock`, which makes a reader use
    /// both kinds of member.
    /// </summary>
    const string Source = """
        using System;
        using System.ComponentModel;
        namespace Data
        {
            public enum Rarity { Common, Rare = 3, Epic }
            [AttributeUsage(AttributeTargets.Class | AttributeTargets.Field)]
            public class ColumnAttribute : Attribute { public ColumnAttribute(string key) { Key = key; } public string Key; public bool Required { get; set; } }
            [Description("an item of the shop")]
            [Column("items", Required = true)]
            public class Item
            {
                public int Id;
                public float Price;
                public string Title;
                [Column("rarity")] public Rarity Rarity;
                public long Stock { get; set; }
                public string Describe() => $"{Id}:{Title}:{Price}:{Rarity}:{Stock}";
                public int Count() => Id * 10;
                public override string ToString() => Describe();
            }
            public static class Shop
            {
                public static Type ItemType() => typeof(Item);
                public static Type TypeOf(object o) => o.GetType();
                public static string Show(object o) => ((Item)o).Describe();
            }
        }
        """;

    /// <summary>
    /// Every call compiles again and returns a separate domain, so types and objects from two calls
    /// must not be mixed.
    /// </summary>
    static Domain Load() => Differential.NewDomain(HotCompiler.Compile(Source, false));

    /// <summary>A small reflective reader as host code writes it: only the Type API, no knowledge of the
    /// interpreter.</summary>
    static object Fill(Type type, IReadOnlyDictionary<string, string> values)
    {
        var obj = type.GetConstructor(Type.EmptyTypes)!.Invoke(null);
        foreach (var (key, text) in values)
        {
            // A field wins over a property of the same name. A key that matches neither, or only a
            // property without a setter, throws instead of being skipped, so a misspelt name
            // cannot go unnoticed.
            if (type.GetField(key) is { } f) f.SetValue(obj, Parse(text, f.FieldType));
            else if (type.GetProperty(key) is { CanWrite: true } p) p.SetValue(obj, Parse(text, p.PropertyType));
            else throw new KeyNotFoundException(key);
        }
        return obj;
    }

    static object Parse(string text, Type t)
    {
        // Names and values come in the same order, so the index of a name picks its value: "Epic"
        // is at index 2, where the value is 4. An unknown name gives index -1, and `GetValue`
        // throws.
        if (t.IsEnum) return t.GetEnumValues().GetValue(Array.IndexOf(t.GetEnumNames(), text))!;
        // The invariant culture makes "2.5" parse alike on machines that write a decimal comma.
        return Convert.ChangeType(text, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Host_reader_fills_a_hot_fix_object_through_its_fields_and_properties()
    {
        var d = Load();
        var type = (Type)d.Invoke("Data.Shop", "ItemType", null)!;
        var item = Fill(type, new Dictionary<string, string> { ["Id"] = "7", ["Price"] = "2.5", ["Title"] = "sword", ["Rarity"] = "Epic", ["Stock"] = "12" });

        Assert.IsAssignableFrom<HotObject>(item);
        // `Show` casts to `Item` in interpreted code, so this proves both that the object has the
        // right type there and that the values reached the slots the interpreter reads.
        Assert.Equal("7:sword:2.5:Epic:12", d.Invoke("Data.Shop", "Show", null, item));
        Assert.Same(type, d.Invoke("Data.Shop", "TypeOf", null, item));
        // `Stock` is missing from the expected fields because `GetFields` returns public ones only
        // and the backing field of an auto-property is private.
        var read = type.GetFields().ToDictionary(f => f.Name, f => f.GetValue(item)?.ToString());
        Assert.Equal(new Dictionary<string, string?> { ["Id"] = "7", ["Price"] = "2.5", ["Title"] = "sword", ["Rarity"] = "Epic" }, read);
        Assert.Equal(12L, type.GetProperty("Stock")!.GetValue(item));
        Assert.Equal(70, type.GetMethod("Count")!.Invoke(item, null));
    }

    [Fact]
    public void Type_objects_are_one_per_type_and_lead_back_to_the_interpreted_type()
    {
        var d = Load();
        var hot = d.GetType("Data.Item")!;
        var type = d.GetRuntimeType(hot);
        Assert.Same(type, hot.RuntimeType);
        Assert.Same(type, d.Invoke("Data.Shop", "ItemType", null));
        // The mapping runs both ways: hot type to `Type` above, and back here. A host type such as
        // `string` has no hot type, so the lookup gives null.
        Assert.Same(hot, d.GetHotType(type));
        Assert.Null(d.GetHotType(typeof(string)));
        Assert.Same(typeof(int), d.GetRuntimeType(d.GetHostType(typeof(int))));
        Assert.Same(type, d.GetRuntimeType("Data.Item"));
        // A name may carry an assembly, which then has to match: the same type name with another
        // assembly finds nothing, although `Data.Item` is loaded.
        Assert.Same(type, d.GetRuntimeType("Data.Item, " + type.Assembly.GetName().Name));
        Assert.Null(d.GetRuntimeType("Data.Item, Other.Assembly"));
        Assert.Same(typeof(Uri), d.GetRuntimeType("System.Uri, System.Private.Uri"));
        Assert.Null(d.GetRuntimeType("Data.Missing"));
        Assert.Equal(("Item", "Data.Item", "Data"), (type.Name, type.FullName, type.Namespace));
        // Member objects are stable as well: looking a method up by name and listing them all must
        // give the same instance.
        Assert.Same(type.GetMethod("Describe"), type.GetMethods().Single(m => m.Name == "Describe"));
        // another domain loading the same assembly has its own types
        Assert.NotSame(type, Load().GetRuntimeType(Load().GetType("Data.Item")!));
    }

    [Fact]
    public void Host_code_reads_host_and_hot_fix_attributes_with_their_arguments()
    {
        var d = Load();
        var type = d.GetRuntimeType(d.GetType("Data.Item")!);
        Assert.Equal("an item of the shop", type.GetCustomAttribute<DescriptionAttribute>()!.Description);
        // An attribute class defined in hot-fix code arrives as a `HotObject`, so its values are
        // read through `GetField` and the interpreted getter. The predicate passes over the host's
        // `DescriptionAttribute`, which sits on the same type.
        var column = Assert.IsAssignableFrom<HotObject>(Assert.Single(type.GetCustomAttributes(false), a => a is HotObject));
        Assert.Equal("Data.ColumnAttribute", column.Type.FullName);
        Assert.Equal("items", column.GetField("Key"));
        Assert.Equal(true, d.Invoke(column.Type.GetMethod("get_Required", 0)!, column));
        var onField = type.GetField("Rarity")!.GetCustomAttributes(d.GetRuntimeType(column.Type), false);
        Assert.Equal("rarity", ((HotObject)Assert.Single(onField)).GetField("Key"));
        // The attribute data keeps the constructor argument "items" apart from the named argument
        // `Required`, as they were written in the source.
        var data = type.GetCustomAttributesData().Single(a => a.AttributeType.Name == "ColumnAttribute");
        Assert.Equal("items", data.ConstructorArguments.Single().Value);
        Assert.Equal(("Required", (object?)true), (data.NamedArguments.Single().MemberName, data.NamedArguments.Single().TypedValue.Value));
    }

    [Fact]
    public void Host_code_makes_host_delegates_of_hot_fix_methods()
    {
        var d = Load();
        var type = d.GetRuntimeType(d.GetType("Data.Item")!);
        var item = type.GetConstructor(Type.EmptyTypes)!.Invoke(null);
        type.GetField("Id")!.SetValue(item, 4);
        var count = (Func<int>)type.GetMethod("Count")!.CreateDelegate(typeof(Func<int>), item);
        Assert.Equal(40, count());
        // Asking again with the same method, target and delegate type must return the very same
        // delegate, not just an equal one.
        Assert.Same(count, type.GetMethod("Count")!.CreateDelegate(typeof(Func<int>), item));
        // `Count` needs an instance and `Func<int>` has no parameter to supply it, so binding
        // without a target is refused.
        Assert.Throws<ArgumentException>(() => type.GetMethod("Count")!.CreateDelegate(typeof(Func<int>)));
    }

    /// <summary>
    /// Each action gets the type and a valid `Item`, and breaks one rule. The enum row passes 3 as
    /// a `long`: the number matches `Rare`, but the boxed type does not, and that alone must be
    /// refused.
    /// </summary>
    public static IEnumerable<object[]> Misuses() =>
    [
        ["field of wrong type", (Action<Type, object>)((t, o) => t.GetField("Id")!.SetValue(o, "seven")), typeof(ArgumentException)],
        ["field on another object", (Action<Type, object>)((t, o) => t.GetField("Id")!.GetValue("text")), typeof(ArgumentException)],
        ["instance method without a target", (Action<Type, object>)((t, o) => t.GetMethod("Count")!.Invoke(null, null)), typeof(TargetException)],
        ["too many arguments", (Action<Type, object>)((t, o) => t.GetMethod("Count")!.Invoke(o, [1])), typeof(TargetParameterCountException)],
        ["enum value of another type", (Action<Type, object>)((t, o) => t.GetField("Rarity")!.SetValue(o, 3L)), typeof(ArgumentException)],
        ["constructor given an argument", (Action<Type, object>)((t, o) => t.GetConstructor(Type.EmptyTypes)!.Invoke(["x"])), typeof(TargetParameterCountException)],
    ];

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_raises_the_errors_reflection_raises(string what, Action<Type, object> misuse, Type error)
    {
        _ = what;
        var d = Load();
        var type = d.GetRuntimeType(d.GetType("Data.Item")!);
        var item = type.GetConstructor(Type.EmptyTypes)!.Invoke(null);
        // `IsType` wants the exact exception class, so neither a derived class nor a wrapping
        // `TargetInvocationException` passes, and no exception at all fails too.
        Assert.IsType(error, Record.Exception(() => misuse(type, item)));
        // A refused operation must leave the object untouched: zero id, null title shown as
        // nothing, zero price, `Common` and zero stock.
        Assert.Equal("0::0:Common:0", d.Invoke("Data.Shop", "Show", null, item));
    }
}
