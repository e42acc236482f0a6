using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brindlecap.Leaderboard;

/// <summary>
/// The service's JSON text. Writing is by hand because the digest is taken over the exact text: ", " between
/// members, ":" straight after keys, the fixed escape table and numbers through double. Reading is System.Text.Json.
/// </summary>
public static class WireJson
{
    /// <summary>The JSON text of a value: dictionaries, lists, strings, numbers, booleans and null.</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                sb.Append(Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> members:
                sb.Append('{');
                var first = true;
                foreach (var (k, v) in members)
                {
                    if (!first)
                        sb.Append(", ");
                    first = false;
                    WriteString(sb, k);
                    sb.Append(':');
                    WriteValue(sb, v);
                }
                sb.Append('}');
                break;
            case IEnumerable items:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem)
                        sb.Append(", ");
                    firstItem = false;
                    WriteValue(sb, item);
                }
                sb.Append(']');
                break;
            default:
                WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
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
                    if (c < 32 || c > 126)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Decodes JSON text: objects as ordered text-keyed dictionaries (<see cref="ScoreRecord"/>), arrays as lists,
    /// numbers as doubles; null when the text is not JSON.
    /// </summary>
    public static object? Read(string text, out bool valid)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            valid = true;
            return Decode(doc.RootElement);
        }
        // A key or string that escapes half a surrogate pair parses but reads as no text: the body is not usable JSON.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            valid = false;
            return null;
        }
    }

    private static object? Decode(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => new ScoreRecord(e.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, Decode(p.Value)))),
        JsonValueKind.Array => e.EnumerateArray().Select(Decode).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
