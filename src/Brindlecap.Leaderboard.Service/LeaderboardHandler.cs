/*
 * Turns the public key, data and hash of one leaderboard request into a ServiceAnswer. Handle is
 * the way in: once its checks pass, it picks Save, List or Rank by the body's "action". Those read
 * their members through Text, WholeNumber, Optional and Window, call the score store and build the
 * reply with AnswerJson. The operations run while the parsed document is still open, since a
 * JsonElement cannot be read after its document is disposed. The handler changes no state of its
 * own between requests; records live in the store.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindlecap.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Leaderboard.Service;

/// <summary>
/// Answers one request: the key, then the digest over the exact decoded bytes (in constant time, before any
/// parsing), then the JSON and its operation. Every refusal has its code and stores nothing.
/// </summary>
public sealed class LeaderboardHandler(LeaderboardServiceOptions options, IScoreStore store, TimeProvider time, ILogger log)
{
    private readonly byte[] _privateKey = Encoding.UTF8.GetBytes(options.PrivateKey);

    /// <summary>
    /// A null argument stands for a value the request did not carry. LeaderboardServer.Start
    /// rejects an empty configured key, so a request without a public key fails the first
    /// comparison.
    /// </summary>
    public ServiceAnswer Handle(string? publicKey, string? data, string? hash)
    {
        if (publicKey != options.PublicKey)
            return Refuse(ErrorMessages.InvalidCredentials, "unknown public key");
        if (data == null || hash == null)
            return Refuse(ErrorMessages.InvalidRequest, "no data or hash");
        // Base64 yields at most three bytes for four characters, so this buffer is large enough
        // and a failed decode means bad text, not lack of room. Eight characters without padding
        // give length 6; the two unused bytes at the end must stay out of both the digest and the
        // parser, hence the slices.
        var bytes = new byte[data.Length];
        if (!Convert.TryFromBase64String(data, bytes, out var length))
            return Refuse(ErrorMessages.InvalidRequest, "data is not Base64");
        var body = bytes.AsSpan(0, length);
        if (!DigestMatches(body, hash))
            return Refuse(ErrorMessages.InvalidCredentials, "wrong hash");
        JsonDocument doc;
        try
        {
            // The document reads from this same array without copying it, so the array must not be
            // changed until the document is disposed.
            doc = JsonDocument.Parse(bytes.AsMemory(0, length));
        }
        catch (JsonException)
        {
            return Refuse(ErrorMessages.InvalidRequest, "data is not JSON");
        }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                return Refuse(ErrorMessages.InvalidRequest, "data is not a JSON object");
            // Must come before the first Text call: GetString throws InvalidOperationException on
            // half a surrogate pair, and Text does not catch it.
            if (!PlainText(r))
                return Refuse(ErrorMessages.InvalidRequest, "data holds U+0000 or a \\u escape of half a character");
            // The signed body must name the same game as the address it was sent to.
            if (Text(r, "publickey") != options.PublicKey)
                return Refuse(ErrorMessages.InvalidCredentials, "body names another public key");
            if (Text(r, "section") != LeaderboardRequest.Section)
                return Refuse(ErrorMessages.InvalidRequest, "unknown section");
            return Text(r, "action") switch
            {
                LeaderboardClient.SaveAction => Save(r),
                LeaderboardClient.ListAction => List(r),
                LeaderboardClient.RankAction => Rank(r),
                _ => Refuse(ErrorMessages.InvalidRequest, "unknown action"),
            };
        }
    }

    /// <summary>
    /// The digest is MD5 over the body followed by the private key, written as 32 lower-case hex
    /// digits. A hash in upper case therefore does not match, and one of another length compares as
    /// unequal without an exception.
    /// </summary>
    private bool DigestMatches(ReadOnlySpan<byte> body, string hash)
    {
        var signed = new byte[body.Length + _privateKey.Length];
        body.CopyTo(signed);
        _privateKey.CopyTo(signed, body.Length);
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(signed)));
        var given = Encoding.UTF8.GetBytes(hash);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private ServiceAnswer Save(JsonElement r)
    {
        if (Text(r, "table") is not { Length: > 0 } table)
            return Refuse(ErrorMessages.MissingTable, "save without a table");
        if (Text(r, "playerid") is not { Length: > 0 } playerId)
            return Refuse(ErrorMessages.MissingPlayerId, "save without a player id");
        if (Text(r, "playername") is not { Length: > 0 } name)
            return Refuse(ErrorMessages.MissingName, "save without a player name");
        // Both are keys of the record's indexes, whose entries PostgreSQL caps at a few kilobytes.
        if (table.Length > LeaderboardServiceOptions.MaxKeyLength || playerId.Length > LeaderboardServiceOptions.MaxKeyLength)
            return Refuse(ErrorMessages.InvalidRequest, "table or player id too long");
        if (!WholeNumber(r, "points", out var points))
            return Refuse(ErrorMessages.InvalidRequest, "save without whole-number points");
        var fields = "{}";
        if (r.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                return Refuse(ErrorMessages.InvalidRequest, "fields is not an object");
            // The raw text is kept as sent because AnswerJson.Score later writes it back without
            // validation. That relies on the parse in Handle and on the object check above.
            fields = f.GetRawText();
        }
        // The time is in Unix milliseconds, the same unit as the window starts that Window
        // computes.
        var score = new StoredScore(table, playerId, name, points, Text(r, "source") ?? "", fields, time.GetUtcNow().ToUnixTimeMilliseconds());
        // False from the store is an ordinary outcome, so it is answered with its own code but not
        // logged as a refusal.
        if (!store.Save(score))
            return AnswerJson.Error(ErrorMessages.NotBest);
        return AnswerJson.Ok();
    }

    /// <summary>
    /// With a player id the answer holds that player's record alone, or an empty array, and
    /// numscores is 1 or 0; page, perpage and highest then have no effect, though a malformed page
    /// or perpage is still refused.
    /// </summary>
    private ServiceAnswer List(JsonElement r)
    {
        if (Text(r, "table") is not { Length: > 0 } table)
            return Refuse(ErrorMessages.MissingTable, "list without a table");
        if (!Window(r, out var since))
            return Refuse(ErrorMessages.InvalidRequest, "unknown mode");
        if (!Optional(r, "page", 1, out var page) || !Optional(r, "perpage", LeaderboardServiceOptions.DefaultPerPage, out var perPage))
            return Refuse(ErrorMessages.InvalidRequest, "page or perpage is not a whole number");
        // Only the JSON literal false turns this off; a missing member, null or the string "false"
        // leaves it true.
        var highest = !r.TryGetProperty("highest", out var h) || h.ValueKind != JsonValueKind.False;
        // Out-of-range values are pulled into range, not refused, and this has to happen before
        // the offset is computed from them.
        perPage = Math.Clamp(perPage, 1, LeaderboardServiceOptions.MaxPerPage);
        page = Math.Max(1, page);
        if (Text(r, "playerid") is { Length: > 0 } playerId)
        {
            var own = store.Find(table, playerId, since);
            return AnswerJson.Ok(w =>
            {
                w.WriteNumber("numscores", own == null ? 0 : 1);
                w.WriteStartArray("scores");
                if (own != null)
                    AnswerJson.Score(w, own.Score, own.Rank + 1);
                w.WriteEndArray();
            });
        }
        // Capping the page keeps the product within a long, because perPage is at most MaxPerPage
        // by now. Page 3 with a perPage of 20 skips 40 records.
        var offset = (long)Math.Min(page - 1, long.MaxValue / LeaderboardServiceOptions.MaxPerPage) * perPage;
        var (scores, total) = store.List(table, since, offset, (int)perPage, highest);
        return AnswerJson.Ok(w =>
        {
            w.WriteNumber("numscores", total);
            w.WriteStartArray("scores");
            foreach (var s in scores)
                AnswerJson.Score(w, s.Score, s.Rank + 1);
            w.WriteEndArray();
        });
    }

    private ServiceAnswer Rank(JsonElement r)
    {
        if (Text(r, "table") is not { Length: > 0 } table)
            return Refuse(ErrorMessages.MissingTable, "rank without a table");
        if (Text(r, "playerid") is not { Length: > 0 } playerId)
            return Refuse(ErrorMessages.MissingPlayerId, "rank without a player id");
        if (!Window(r, out var since))
            return Refuse(ErrorMessages.InvalidRequest, "unknown mode");
        var own = store.Find(table, playerId, since);
        // A player with no record in the window gets a plain success without "scores".
        return own == null ? AnswerJson.Ok() : AnswerJson.Ok(w =>
        {
            // Here "scores" is a single object, where List writes an array. The store's rank goes
            // out unchanged, while List adds one: a stored rank of 0 reads 0 here and 1 in a list.
            w.WritePropertyName("scores");
            AnswerJson.Score(w, own.Score, own.Rank);
        });
    }

    /// <summary>The window start of "mode": none for "alltime" (or no mode), 00:00 UTC today, or 7×24 h back.</summary>
    private bool Window(JsonElement r, out long? since)
    {
        // The clock is read once per call. At 15:30 UTC "today" reaches back 15.5 hours and
        // "last7days" 168 hours. A mode that is neither string nor number comes back from Text as
        // null and so counts as all time, while an empty string or different letter case is
        // unknown.
        var now = time.GetUtcNow();
        since = null;
        switch (Text(r, "mode"))
        {
            case null or "alltime":
                return true;
            case "today":
                since = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
                return true;
            case "last7days":
                since = now.AddDays(-7).ToUnixTimeMilliseconds();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The reason goes to the log only; the client sees just the code, under HTTP status 200.
    /// </summary>
    private ServiceAnswer Refuse(int code, string why)
    {
        log.LogInformation("Request refused with code {Code}: {Why}", code, why);
        return AnswerJson.Error(code);
    }

    /// <summary>
    /// False when a key or string escapes half a surrogate pair, which reads as no text at all (and a record that
    /// kept one in its fields would break every reader of the lists it is in), or holds U+0000, which PostgreSQL
    /// cannot store or look up.
    /// </summary>
    private static bool PlainText(JsonElement e)
    {
        // All runs to its result inside the try, so an exception from a nested name or string is
        // caught here too. The recursion is bounded because JsonDocument.Parse refuses nesting
        // deeper than 64 levels by default.
        try
        {
            return e.ValueKind switch
            {
                JsonValueKind.Object => e.EnumerateObject().All(p => !p.Name.Contains('\0') && PlainText(p.Value)),
                JsonValueKind.Array => e.EnumerateArray().All(PlainText),
                JsonValueKind.String => !e.GetString()!.Contains('\0'),
                _ => true,
            };
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Numbers come back as they were written, so a playerid of 42 and one of "42" name the same
    /// player, but 42.0 gives "42.0". A missing member and any other kind both give null.
    /// </summary>
    private static string? Text(JsonElement r, string key) =>
        r.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Plain integers may use the whole long range. 1E+15 fails TryGetInt64 but passes through
    /// double as 1000000000000000; 2.5 is refused.
    /// </summary>
    private static bool WholeNumber(JsonElement r, string key, out long value)
    {
        value = 0;
        if (!r.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number)
            return false;
        if (v.TryGetInt64(out value))
            return true;
        // The game writes numbers through double, so 1E+15 style whole numbers are still whole.
        var d = v.GetDouble();
        // The bound is 2^53, up to which a double holds whole numbers exactly; past it
        // neighbouring integers merge and points could change silently. Infinity from a huge
        // exponent also fails here.
        if (Math.Abs(d) > 9007199254740992d || Math.Floor(d) != d)
            return false;
        value = (long)d;
        return true;
    }

    /// <summary>
    /// Only an absent member takes the fallback. One that is present but not a whole number, such
    /// as null or "2" in quotes, returns false so that the caller refuses the request.
    /// </summary>
    private static bool Optional(JsonElement r, string key, long fallback, out long value)
    {
        value = fallback;
        return !r.TryGetProperty(key, out _) || WholeNumber(r, key, out value);
    }
}
