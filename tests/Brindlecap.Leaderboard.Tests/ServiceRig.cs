using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindlecap.Leaderboard.Service;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>A running service on a loopback port of its own, and raw HTTP to it.</summary>
internal sealed class ServiceRig : IDisposable
{
    private readonly StoreKind _store;
    private readonly HttpClient _http = new();

    public ServiceRig(string kind, Action<LeaderboardServiceOptions>? configure = null)
    {
        _store = StoreKind.Of(kind);
        var options = _store.Options();
        configure?.Invoke(options);
        Server = LeaderboardServer.Start(options, time: Clock);
    }

    public FakeClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 15, 0, 0, TimeSpan.Zero));
    public LeaderboardServer Server { get; }

    /// <summary>Posts a JSON text signed with the game's key (or <paramref name="hash"/>) and returns the status and the answer.</summary>
    public (HttpStatusCode Status, JsonElement Answer) Post(string json, string? hash = null, string? data = null,
        string publicKey = WireFormatTests.PublicKey, HttpContent? content = null)
    {
        hash ??= Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(json + WireFormatTests.PrivateKey)));
        data ??= Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        content ??= new FormUrlEncodedContent([KeyValuePair.Create("data", data), KeyValuePair.Create("hash", hash)]);
        using var request = new HttpRequestMessage(HttpMethod.Post, LeaderboardRequest.UrlFor(Server.BaseAddress, publicKey)) { Content = content };
        // Large bodies ask first, as curl does, so the refusal arrives before the upload instead of a reset connection.
        request.Headers.ExpectContinue = content.Headers.ContentLength > 1024 * 1024;
        using var answer = _http.Send(request);
        var body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return (answer.StatusCode, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>Sends one operation as the game does: the record's keys, then the three added ones.</summary>
    public JsonElement Send(string action, ScoreRecord record) =>
        Post(LeaderboardRequest.Build(Server.BaseAddress, WireFormatTests.PublicKey, WireFormatTests.PrivateKey, record, action).JsonText).Answer;

    public JsonElement Save(string id, long points, string name = "P", string table = "highscores") =>
        Send("save", new ScoreRecord().With("playername", name).With("playerid", id).With("points", points).With("table", table)
            .With("source", "brindlecap").With("fields", new ScoreRecord().With("coins", "10000").With("avatar", "3")));

    public JsonElement List(string mode = "alltime", int page = 1, int perPage = 100, string table = "highscores") =>
        Send("list", new ScoreRecord().With("table", table).With("page", page).With("perpage", perPage).With("mode", mode)
            .With("highest", true).With("source", "brindlecap"));

    public JsonElement Rank(string id, string mode = "alltime") =>
        Send("rank", new ScoreRecord().With("table", "highscores").With("playerid", id).With("mode", mode).With("source", "brindlecap"));

    public static string[] Ids(JsonElement list) => list.GetProperty("scores").EnumerateArray().Select(s => s.GetProperty("playerid").GetString()!).ToArray();

    public void Dispose()
    {
        Server.Dispose();
        _http.Dispose();
        _store.Dispose();
    }
}
