/*
 * Sends the leaderboard service one broken save request at a time and checks the HTTP status, the
 * error code and that no record was stored. Cases builds each request by changing one thing about
 * GoodSave, Expected holds the answer under the same name, and All pairs the names with both
 * database kinds to feed the theory. Two further tests check that text resembling SQL is kept
 * literally and that requests beyond the burst are turned away.
 */
using System.Net;
using System.Text;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>Every malformed or unauthorised request is refused with its code over real HTTP and stores nothing.</summary>
public sealed class ServiceRefusalTests
{
    /// <summary>
    /// The cases edit this text with string.Replace, which changes every match and silently does
    /// nothing when there is none. Spacing and quoting must therefore stay in step with the search
    /// strings below, or a case would send the valid request and fail because it is accepted.
    /// </summary>
    private const string GoodSave =
        "{\"playername\":\"Ada\", \"playerid\":\"1\", \"points\":10, \"table\":\"highscores\", \"source\":\"brindlecap\", \"fields\":{}, " +
        "\"publickey\":\"" + WireFormatTests.PublicKey + "\", \"section\":\"leaderboards\", \"action\":\"save\"}";

    /// <summary>
    /// Where no hash is given, rig.Post signs the text it is handed, so an edited body passes the
    /// hash check and is refused for its content. The "hash of another text" case instead sends 99
    /// points with the hash made for 10. The doubled backslashes put JSON escapes in the body, so
    /// half characters and U+0000 appear only once the JSON is parsed.
    /// </summary>
    private static readonly Dictionary<string, Func<ServiceRig, (HttpStatusCode, System.Text.Json.JsonElement)>> Cases = new()
    {
        ["wrong hash"] = rig => rig.Post(GoodSave, hash: "0123456789abcdef0123456789abcdef"),
        ["hash of another text"] = rig => rig.Post(GoodSave.Replace("10", "99"), hash: Hash(GoodSave)),
        ["unknown public key"] = rig => rig.Post(GoodSave, publicKey: "ffffffffffffffffffffffffffffffff"),
        ["bad Base64"] = rig => rig.Post(GoodSave, data: "not*base64!"),
        ["non-object JSON"] = rig => rig.Post("[\"save\"]"),
        ["not JSON"] = rig => rig.Post("save it"),
        ["body names another key"] = rig => rig.Post(GoodSave.Replace(WireFormatTests.PublicKey, "ffffffffffffffffffffffffffffffff")),
        ["unknown action"] = rig => rig.Post(GoodSave.Replace("\"save\"}", "\"drop\"}")),
        ["missing table"] = rig => rig.Post(GoodSave.Replace("\"table\":\"highscores\", ", "")),
        ["missing name"] = rig => rig.Post(GoodSave.Replace("\"playername\":\"Ada\", ", "")),
        ["empty name"] = rig => rig.Post(GoodSave.Replace("\"Ada\"", "\"\"")),
        ["missing player id"] = rig => rig.Post(GoodSave.Replace("\"playerid\":\"1\", ", "")),
        ["fractional points"] = rig => rig.Post(GoodSave.Replace("10", "10.5")),
        ["fields not an object"] = rig => rig.Post(GoodSave.Replace("\"fields\":{}", "\"fields\":\"x\"")),
        ["half a character in the name"] = rig => rig.Post(GoodSave.Replace("\"Ada\"", "\"Ad\\ud83c\"")),
        ["half a character in the fields"] = rig => rig.Post(GoodSave.Replace("\"fields\":{}", "\"fields\":{\"avatar\":\"\\udccf\"}")),
        ["half a character in a key"] = rig => rig.Post(GoodSave.Replace("\"fields\":{}", "\"fields\":{}, \"\\ud83c\":1")),
        ["U+0000 in the name"] = rig => rig.Post(GoodSave.Replace("\"Ada\"", "\"A\\u0000da\"")),
        ["a player id of 257 characters"] = rig => rig.Post(GoodSave.Replace("\"playerid\":\"1\"", "\"playerid\":\"" + new string('7', 257) + "\"")),
        ["no form"] = rig => rig.Post(GoodSave, content: new StringContent(GoodSave, Encoding.UTF8, "application/json")),
        ["10 MB body"] = rig => rig.Post(GoodSave, data: new string('A', 10 * 1024 * 1024)),
    };

    /// <summary>
    /// Needs an entry for every name in Cases, since a missing one throws at the lookup. Refusals
    /// mostly travel as HTTP 200 with the reason in errorcode: 2 for a key or hash that does not
    /// match, 4 for malformed input, and separate codes for a missing table, name or player id.
    /// Only the oversized body changes the HTTP status.
    /// </summary>
    private static readonly Dictionary<string, (HttpStatusCode Status, int Code)> Expected = new()
    {
        ["wrong hash"] = (HttpStatusCode.OK, 2),
        ["hash of another text"] = (HttpStatusCode.OK, 2),
        ["unknown public key"] = (HttpStatusCode.OK, 2),
        ["bad Base64"] = (HttpStatusCode.OK, 4),
        ["non-object JSON"] = (HttpStatusCode.OK, 4),
        ["not JSON"] = (HttpStatusCode.OK, 4),
        ["body names another key"] = (HttpStatusCode.OK, 2),
        ["unknown action"] = (HttpStatusCode.OK, 4),
        ["missing table"] = (HttpStatusCode.OK, 207),
        ["missing name"] = (HttpStatusCode.OK, 201),
        ["empty name"] = (HttpStatusCode.OK, 201),
        ["missing player id"] = (HttpStatusCode.OK, 501),
        ["fractional points"] = (HttpStatusCode.OK, 4),
        ["fields not an object"] = (HttpStatusCode.OK, 4),
        ["half a character in the name"] = (HttpStatusCode.OK, 4),
        ["half a character in the fields"] = (HttpStatusCode.OK, 4),
        ["half a character in a key"] = (HttpStatusCode.OK, 4),
        ["U+0000 in the name"] = (HttpStatusCode.OK, 4),
        ["a player id of 257 characters"] = (HttpStatusCode.OK, 4),
        ["no form"] = (HttpStatusCode.OK, 4),
        ["10 MB body"] = (HttpStatusCode.RequestEntityTooLarge, 4),
    };

    /// <summary>
    /// Hands over names instead of the delegates, because xUnit can serialize strings and so list
    /// each row as a test of its own. The 21 cases on two databases make 42 rows.
    /// </summary>
    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
            foreach (var name in Cases.Keys)
                data.Add(kind, name);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(All))]
    public void RefusedWithItsCodeAndNothingStored(string kind, string name)
    {
        using var rig = new ServiceRig(kind);
        var (status, answer) = Cases[name](rig);
        Assert.Equal(Expected[name], (status, answer.GetProperty("errorcode").GetInt32()));
        Assert.False(answer.GetProperty("success").GetBoolean());
        // Has to be read before the valid request below, which stores a record of its own.
        Assert.Equal(0, rig.List().GetProperty("numscores").GetInt32());
        // The untouched request itself still goes through, so the refusal was about the fault alone.
        Assert.True(rig.Post(GoodSave).Answer.GetProperty("success").GetBoolean());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void SqlLookingTextIsStoredAsPlainText(string kind)
    {
        const string Evil = "'; DROP TABLE scores; --";
        using var rig = new ServiceRig(kind);
        rig.Save("keep", 5);
        // The same text serves as player id, name and table, so it passes through each of those
        // values in the save and again as the table of the list request.
        Assert.True(rig.Save(Evil, 7, name: Evil, table: Evil).GetProperty("success").GetBoolean());
        Assert.True(rig.Save("x\" OR 1=1 --", 3, name: "Robert'); DROP TABLE score_bands;--").GetProperty("success").GetBoolean());
        var evil = rig.List(table: Evil).GetProperty("scores")[0];
        Assert.Equal((Evil, Evil), (evil.GetProperty("playername").GetString(), evil.GetProperty("playerid").GetString()));
        // The 7-point record is absent because it went to its own table; the default table holds
        // just the 5 and 3 point saves, highest first.
        Assert.Equal(["keep", "x\" OR 1=1 --"], ServiceRig.Ids(rig.List()));
        // Zero-based, so 1 means that only "keep" is ahead.
        Assert.Equal(1, rig.Rank("x\" OR 1=1 --").GetProperty("scores").GetProperty("rank").GetInt32());
    }

    [Fact]
    public void ABurstAboveTheRateLimitIsRefused()
    {
        using var rig = new ServiceRig("sqlite", o =>
        {
            o.RequestsPerSecond = 1;
            o.RequestBurst = 3;
        });
        // ToList sends the five posts one after another. Three use up the burst, and at one token
        // a second the last finds none left, provided all five go out within a second.
        var statuses = Enumerable.Range(0, 5).Select(_ => rig.Post(GoodSave)).ToList();
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1].Item1);
        // Even a rate refusal carries a JSON body with an error code, not just the HTTP status.
        Assert.Equal(4, statuses[^1].Item2.GetProperty("errorcode").GetInt32());
    }

    /// <summary>
    /// The signature is the MD5 of the JSON text followed directly by the private key, in
    /// lower-case hex. The text is hashed exactly as written, so even a changed space gives another
    /// value.
    /// </summary>
    private static string Hash(string json) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(json + WireFormatTests.PrivateKey)));
}
