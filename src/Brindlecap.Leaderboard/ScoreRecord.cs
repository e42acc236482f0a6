using System.Collections;
using System.Globalization;

namespace Brindlecap.Leaderboard;

/// <summary>
/// A record for the leaderboard service: text keys to text, numbers, booleans or nested dictionaries, kept in
/// the order they were first added. Saves send one; list and rank answers come back as them, every key kept.
/// </summary>
public sealed class ScoreRecord : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly OrderedDictionary<string, object?> _values = new(StringComparer.Ordinal);

    public ScoreRecord()
    {
    }

    public ScoreRecord(IEnumerable<KeyValuePair<string, object?>> values)
    {
        foreach (var (k, v) in values)
            _values[k] = v;
    }

    /// <summary>The value at <paramref name="key"/>, or null; setting a new key appends it, an existing one keeps its place.</summary>
    public object? this[string key]
    {
        get => _values.GetValueOrDefault(key);
        set => _values[key] = value;
    }

    public int Count => _values.Count;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>Adds a key (fluent, for building requests in order).</summary>
    public ScoreRecord With(string key, object? value)
    {
        _values[key] = value;
        return this;
    }

    /// <summary>"playername" as text, whatever JSON value it holds; empty when absent.</summary>
    public string playername => TextOf(this["playername"]);

    /// <summary>"playerid" as text; empty when absent.</summary>
    public string playerid => TextOf(this["playerid"]);

    /// <summary>"points" read through its text as a 64-bit integer; 0 when absent or not a whole number.</summary>
    public long points => WholeNumber(this["points"]);

    /// <summary>"rank" read like <see cref="points"/>.</summary>
    public long rank => WholeNumber(this["rank"]);

    /// <summary>The string members of "fields"; empty when "fields" is not an object.</summary>
    public IReadOnlyDictionary<string, string> fields
    {
        get
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            if (this["fields"] is IEnumerable<KeyValuePair<string, object?>> members)
                foreach (var (k, v) in members)
                    if (v is string s)
                        result[k] = s;
            return result;
        }
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The text of a decoded JSON value: strings as they are, numbers in the invariant general format.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable<KeyValuePair<string, object?>> or IList => WireJson.Write(value),
        _ => value.ToString() ?? "",
    };

    /// <summary>A value's text parsed as a 64-bit whole number; 0 when it is not one.</summary>
    public static long WholeNumber(object? value) =>
        long.TryParse(TextOf(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
