using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindlecap.Game.social;

/// <summary>The answer of a social request: cancelled, failed with an error text, or the raw JSON answer.</summary>
public sealed record SocialResult(bool Cancelled, string? Error, string RawResult)
{
    public static SocialResult Ok(string raw) => new(false, null, raw);
    public static SocialResult Cancel() => new(true, null, """{"cancelled":true}""");
    public static SocialResult Fail(string error) => new(false, error, "");

    /// <summary>The answer as a JSON object; null when it is not one.</summary>
    public JsonObject? Json
    {
        get
        {
            try
            {
                return JsonNode.Parse(RawResult) as JsonObject;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>The text of a top-level value ("posted", "to", "data", ...), or null.</summary>
    public string? Value(string key) => Json?[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var n => n.ToJsonString(),
    };
}
