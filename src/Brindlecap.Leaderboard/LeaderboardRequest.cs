using System.Security.Cryptography;
using System.Text;

namespace Brindlecap.Leaderboard;

/// <summary>One request as it goes over the wire: the URL, the JSON text and the two form fields made from it.</summary>
public sealed record LeaderboardRequest(string Url, string JsonText, string Data, string Hash)
{
    public const string Section = "leaderboards";

    /// <summary>The base address, "/" unless it already ends with one, "v1?publickey=" and the public key.</summary>
    public static string UrlFor(string baseAddress, string publicKey) =>
        baseAddress + (baseAddress.EndsWith('/') ? "" : "/") + "v1?publickey=" + publicKey;

    /// <summary>
    /// Builds the request for <paramref name="action"/>: the record's own keys in order, then "publickey",
    /// "section" and "action" (any earlier copies of these three removed first).
    /// </summary>
    public static LeaderboardRequest Build(string baseAddress, string publicKey, string privateKey, ScoreRecord record, string action)
    {
        var body = new ScoreRecord(record);
        body.Remove("publickey");
        body.Remove("section");
        body.Remove("action");
        body.With("publickey", publicKey).With("section", Section).With("action", action);
        var json = WireJson.Write(body);
        var bytes = Encoding.UTF8.GetBytes(json);
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(json + privateKey)));
        return new LeaderboardRequest(UrlFor(baseAddress, publicKey), json, Convert.ToBase64String(bytes), hash);
    }

    /// <summary>The form body: "data" then "hash".</summary>
    public FormUrlEncodedContent Content() => new([KeyValuePair.Create("data", Data), KeyValuePair.Create("hash", Hash)]);
}
