/*
 * Pins down the JSON text that Json.Serialize writes for each kind of value. The tests compare
 * exact output, covering the choice of rule by runtime type, string escaping, key order, float
 * precision and independence from the current culture.
 */
using System.Collections;
using MoraSDK;

namespace Sdk.Tests;

public class JsonTests
{
    enum Mood { Calm }

    /// <summary>
    /// Values are boxed as object, so the rule is chosen by runtime type. A float keeps its own
    /// shortest form: 0.1f gives 0.1, not the longer digits it would have as a double. NaN and
    /// infinity become null, and types without a rule of their own are written as quoted text.
    /// </summary>
    public static TheoryData<string, object?, string> Rules => new()
    {
        { "absent", null, "null" },
        { "text", "abc", "\"abc\"" },
        { "booleans", new object[] { true, false }, "[true,false]" },
        { "nested list", new List<object?> { 1, null, new[] { "a" } }, "[1,null,[\"a\"]]" },
        { "map keys as text", new Dictionary<object, object> { [1] = "x", [Mood.Calm] = 2.5 }, "{\"1\":\"x\",\"Calm\":2.5}" },
        { "empty map and list", new Hashtable(), "{}" },
        { "char", 'q', "\"q\"" },
        { "float shortest", 0.1f, "0.1" },
        { "float large", 1e20f, "1E+20" },
        { "sbyte", (sbyte)-5, "-5" },
        { "ushort", (ushort)65535, "65535" },
        { "uint", uint.MaxValue, "4294967295" },
        { "long", long.MinValue, "-9223372036854775808" },
        { "ulong", ulong.MaxValue, "18446744073709551615" },
        { "double shortest", 0.1 + 0.2, "0.30000000000000004" },
        { "double whole", 1.0, "1" },
        { "decimal via double", 1.25m, "1.25" },
        { "not a number has no JSON form", double.NaN, "null" },
        { "infinity has no JSON form", float.PositiveInfinity, "null" },
        { "anything else by its text", new Version(1, 2), "\"1.2\"" },
        { "enum by its text", Mood.Calm, "\"Calm\"" },
    };

    /// <summary>
    /// The order of the rules matters because types overlap: a string is also a sequence of
    /// characters, so it has to be taken as text before the list rule can see it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Values_are_written_by_the_first_rule_that_fits(string _, object? value, string json) =>
        Assert.Equal(json, Json.Serialize(value));

    /// <summary>
    /// "~" is the last character written as it is, and the next one, 007f, is escaped. The vertical
    /// tab has no short JSON escape and takes the four-digit form. Escaping works on UTF-16 units,
    /// so the emoji becomes two escapes, one for each surrogate.
    /// </summary>
    [Theory]
    [InlineData("a\"b\\c\td", "\"a\\\"b\\\\c\\td\"")]
    [InlineData("é", "\"\\u00e9\"")]
    [InlineData("\v", "\"\\u000b\"")]
    [InlineData("\b\f\n\r", "\"\\b\\f\\n\\r\"")]
    [InlineData("\u007f~ /", "\"\\u007f~ /\"")]
    [InlineData("中😀", "\"\\u4e2d\\ud83d\\ude00\"")]
    public void Strings_escape_controls_and_every_unit_outside_printable_ascii(string text, string json) =>
        Assert.Equal(json, Json.Serialize(text));

    /// <summary>
    /// AnalyticsTests compares whole property sets as text and so relies on this order.
    /// </summary>
    [Fact]
    public void A_property_set_keeps_insertion_order()
    {
        var set = new Dictionary<string, object> { ["param1"] = 1, ["param2"] = true, ["param3"] = "test" };
        Assert.Equal("{\"param1\":1,\"param2\":true,\"param3\":\"test\"}", Json.Serialize(set));
    }

    [Theory]
    [InlineData(3.14159274f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(-0.0001f)]
    public void Floats_read_back_to_the_same_value(float f)
    {
        var text = Json.Serialize(f);
        // Exact equality is intended: the text must carry enough digits to restore the same float,
        // down to the smallest normal value.
        Assert.Equal(f, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain(",", text);
    }

    [Fact]
    public void Numbers_use_a_point_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 1.5 as "1,5", which would break the array, so it exposes
            // any number formatted with the current culture. The finally block restores the old
            // culture for whatever runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("[1.5,2.25,\"3.5\"]", Json.Serialize(new object[] { 1.5, 2.25f, new Version(3, 5) }));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
