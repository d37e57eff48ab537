/*
 * Turns a value and everything nested in it into one line of JSON text. Serialize creates a
 * StringBuilder, and Write appends to it, choosing the form by runtime type and calling itself for
 * list items and map values. Strings, map keys and values without a case of their own end in
 * WriteString, which does the quoting and escaping. No state outlives a call.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace MoraSDK;

/// <summary>The JSON writer for property sets sent to the Java side: compact, ASCII-only output.</summary>
public static class Json
{
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case IList list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, list[i]);
                }
                sb.Append(']');
                break;
            // The non-generic enumerator yields DictionaryEntry, so a Dictionary of any key type
            // fits; a key 7 becomes "7", since JSON names must be strings.
            case IDictionary map:
            {
                sb.Append('{');
                var first = true;
                foreach (DictionaryEntry e in map)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, TextOf(e.Key));
                    sb.Append(':');
                    Write(sb, e.Value);
                }
                sb.Append('}');
                break;
            }
            case char c: WriteString(sb, c.ToString()); break;
            // Formatted as a float, not widened to double: 0.1f gives 0.1 instead of
            // 0.10000000149011612.
            case float f: WriteNumber(sb, float.IsFinite(f), f.ToString("R", CultureInfo.InvariantCulture)); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case double d: WriteNumber(sb, double.IsFinite(d), d.ToString("R", CultureInfo.InvariantCulture)); break;
            // A decimal is always finite, hence the constant true; passing through double drops
            // trailing zeros, so 1.10m gives 1.1.
            case decimal m: var dm = (double)m; WriteNumber(sb, true, dm.ToString("R", CultureInfo.InvariantCulture)); break;
            // An enum lands here, because a boxed enum does not match int, and is written as its
            // quoted name.
            default: WriteString(sb, TextOf(value)); break;
        }
    }

    /// <summary>Not-a-number and the infinities have no JSON form; they are written as null so the text stays valid JSON.</summary>
    static void WriteNumber(StringBuilder sb, bool finite, string text) => sb.Append(finite ? text : "null");

    static string TextOf(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126) sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
