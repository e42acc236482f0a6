/*
 * Pins down the client side of the leaderboard protocol: the signed request, the JSON writer and
 * reader, the processing of answers, the address check and the callback. The expected texts are
 * literals, so a change in key order, separators, escapes or number format shows up as a failed
 * comparison. Most tests call one static function directly; the last two drive a
 * LeaderboardClient, one with a refused address and one with a handler that fails. The two key
 * constants also serve the service tests, which sign and configure with them.
 */
namespace Brindlecap.Leaderboard.Tests;

/// <summary>The request bytes against texts recorded by hand, and the six steps of answer processing.</summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// SaveJson contains this key and SaveHash depends on the private one, so changing either key
    /// means recording the expected values again.
    /// </summary>
    public const string PublicKey = "0123456789abcdef0123456789abcdef";
    public const string PrivateKey = "fedcba9876543210fedcba9876543210";

    /// <summary>A save after a 150 XP award that took the player to 350 XP and level 2.</summary>
    public const string SaveJson =
        "{\"playername\":\"Ada\", \"playerid\":\"10158\", \"points\":350, \"table\":\"highscores\", \"source\":\"brindlecap\", " +
        "\"fields\":{\"coins\":\"10000\", \"avatar\":\"0\", \"levels\":\"2\", \"pointsDelta\":150}, " +
        "\"publickey\":\"0123456789abcdef0123456789abcdef\", \"section\":\"leaderboards\", \"action\":\"save\"}";

    /// <summary>
    /// The UTF-8 bytes of SaveJson in base64, kept as a literal so that the encoder under test is
    /// not also the source of the expected value.
    /// </summary>
    public const string SaveBase64 =
        "eyJwbGF5ZXJuYW1lIjoiQWRhIiwgInBsYXllcmlkIjoiMTAxNTgiLCAicG9pbnRzIjozNTAsICJ0YWJsZSI6ImhpZ2hzY29yZXMiLCAic291cmNlIjoiYnJpbmRsZWNhcCIsICJmaWVsZHMiOnsiY29pbnMiOiIxMDAwMCIsICJhdmF0YXIiOiIwIiwgImxldmVscyI6IjIiLCAicG9pbnRzRGVsdGEiOjE1MH0sICJwdWJsaWNrZXkiOiIwMTIzNDU2Nzg5YWJjZGVmMDEyMzQ1Njc4OWFiY2RlZiIsICJzZWN0aW9uIjoibGVhZGVyYm9hcmRzIiwgImFjdGlvbiI6InNhdmUifQ==";

    /// <summary>
    /// Lower-case hex, the form ServiceRig.Post produces when it takes the MD5 of the JSON text
    /// followed directly by the private key.
    /// </summary>
    public const string SaveHash = "ac36bd970c88d0d482edb12daaa353c4";

    [Fact]
    public void ASaveAfterAnXpAwardHasTheRecordedTextBase64AndHash()
    {
        // The order of the With calls is the order of keys in the text, so moving one changes the
        // JSON, the base64 and the hash together. The value's type matters too: the number 350 is
        // written bare, while the string "10158" keeps its quotes.
        var record = new ScoreRecord()
            .With("playername", "Ada").With("playerid", "10158").With("points", 350).With("table", "highscores").With("source", "brindlecap")
            .With("fields", new ScoreRecord().With("coins", "10000").With("avatar", "0").With("levels", "2").With("pointsDelta", 150))
            // Stale copies of the three added keys go, and the added ones come last.
            .With("action", "list").With("publickey", "stale");
        var request = LeaderboardRequest.Build("https://lb.example", PublicKey, PrivateKey, record, "save");
        Assert.Equal(SaveJson, request.JsonText);
        Assert.Equal(SaveBase64, request.Data);
        Assert.Equal(SaveHash, request.Hash);
    }

    /// <summary>
    /// The slash is added only where it is missing, so both forms end in "/api/v1" and not in
    /// "/apiv1" or "/api//v1".
    /// </summary>
    [Theory]
    [InlineData("https://lb.example/api")]
    [InlineData("https://lb.example/api/")]
    public void ABaseAddressWithOrWithoutATrailingSlashGivesOneUrl(string baseAddress) =>
        Assert.Equal("https://lb.example/api/v1?publickey=" + PublicKey, LeaderboardRequest.UrlFor(baseAddress, PublicKey));

    [Theory]
    [InlineData("Zo\u00eb \"Q\"\t\\/", "\"Zo\\u00eb \\\"Q\\\"\\t\\\\/\"")]
    [InlineData("\b\f\n\r\u0001\u007f~ ", "\"\\b\\f\\n\\r\\u0001\\u007f~ \"")]
    [InlineData("\ud83c\udccf", "\"\\ud83c\\udccf\"")]
    public void StringsFollowTheEscapeTable(string text, string json) => Assert.Equal(json, WireJson.Write(text));

    /// <summary>
    /// Whole values carry no decimal point, and a large one takes the exponent form: 1e20 is
    /// written as 1E+20, not as 1 with twenty zeros.
    /// </summary>
    [Theory]
    [InlineData(10000, "10000")]
    [InlineData(-1, "-1")]
    [InlineData(0.5, "0.5")]
    [InlineData(1e20, "1E+20")]
    public void NumbersGoThroughDoubleInTheInvariantFormat(double value, string json) => Assert.Equal(json, WireJson.Write(value));

    /// <summary>
    /// A comma is followed by a space and a colon is not, at each depth; an empty record is written
    /// as {} with nothing inside.
    /// </summary>
    [Fact]
    public void NestedValuesUseTheSameSeparators() =>
        Assert.Equal("{\"a\":[1, true, null], \"b\":{}, \"c\":false}",
            WireJson.Write(new ScoreRecord().With("a", new object?[] { 1L, true, null }).With("b", new ScoreRecord()).With("c", false)));

    /// <summary>
    /// The rows run from no transfer at all to a good answer. An array, an object without errorcode
    /// and malformed text all end as code -1, and so does half a surrogate pair deep inside a
    /// score, which spoils the whole answer. The code 204.9 is cut to 204, not rounded to 205,
    /// before its message is looked up.
    /// </summary>
    public static TheoryData<TransferOutcome?, bool, int, string> Answers => new()
    {
        { null, false, -1, "Unknown error..." },
        { new TransferOutcome("Connection refused", null), false, 1, "Connection refused" },
        { new TransferOutcome(null, ""), false, 1, "General error, this typically means the player is unable to connect to the server" },
        { new TransferOutcome(null, "[1, 2]"), false, -1, "Unknown error..." },
        { new TransferOutcome(null, "{\"success\":true}"), false, -1, "Unknown error..." },
        { new TransferOutcome(null, "not json"), false, -1, "Unknown error..." },
        { new TransferOutcome(null, "{\"success\":true, \"errorcode\":0, \"scores\":[{\"fields\":{\"avatar\":\"\\ud83c\"}}]}"), false, -1, "Unknown error..." },
        { new TransferOutcome(null, "{\"success\":false, \"errorcode\":204.9}"), false, 204, "Score was not saved because it was not the player's best, you can allow players to have more than one score by specifying allowduplicates=true in your save options" },
        { new TransferOutcome(null, "{\"success\":true, \"errorcode\":0}"), true, 0, "Nothing went wrong!" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersAreProcessedInSixSteps(TransferOutcome? transfer, bool success, int code, string message)
    {
        var logged = new List<string>();
        var response = LeaderboardAnswers.Process(transfer, logged.Add);
        Assert.Equal((success, code, message), (response.success, response.errorcode, response.errormessage));
        // The body is logged once there is one, whatever it holds.
        Assert.Equal(string.IsNullOrEmpty(transfer?.Body) || transfer.TransportError != null ? 0 : 1, logged.Count);
    }

    /// <summary>
    /// The success flag decides: with it false, both the one score and the numscores of 3 are
    /// dropped.
    /// </summary>
    [Fact]
    public void AFailedListCarriesNoScoresEvenWhenTheAnswerHasThem()
    {
        var (scores, count) = LeaderboardAnswers.List(LeaderboardAnswers.Process(new TransferOutcome(null,
            "{\"success\":false, \"errorcode\":207, \"numscores\":3, \"scores\":[{\"playerid\":\"1\"}]}")));
        Assert.Empty(scores);
        Assert.Equal(0, count);
    }

    /// <summary>
    /// The count comes from numscores alone, so it is 0 here although two scores are returned. The
    /// bare 7 is left out without spoiling its neighbours, and keys the client does not know, such
    /// as "extra", stay in the record.
    /// </summary>
    [Fact]
    public void AListWithoutNumscoresCountsZeroAndKeepsOnlyObjects()
    {
        var (scores, count) = LeaderboardAnswers.List(LeaderboardAnswers.Process(new TransferOutcome(null,
            "{\"success\":true, \"errorcode\":0, \"scores\":[{\"playerid\":\"1\", \"extra\":[1]}, 7, {\"playerid\":\"2\"}]}")));
        Assert.Equal(0, count);
        Assert.Equal(["1", "2"], scores.Select(s => s.playerid));
        Assert.True(scores[0].ContainsKey("extra"));
    }

    [Fact]
    public void ARankAnswerWithoutScoresGivesAnEmptyRecord()
    {
        var record = LeaderboardAnswers.Rank(LeaderboardAnswers.Process(new TransferOutcome(null, "{\"success\":true, \"errorcode\":0}")));
        Assert.Equal((0L, 0L, 0), (record.rank, record.points, record.Count));
    }

    /// <summary>
    /// A whole number is read with or without quotes. 1.5 is not rounded, and 1e30 lies beyond the
    /// range of long, so both give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1500", 1500)]
    [InlineData("\"1500\"", 1500)]
    [InlineData("1.5", 0)]
    [InlineData("\"many\"", 0)]
    [InlineData("null", 0)]
    [InlineData("1e30", 0)]
    public void PointsThatAreNotWholeNumbersReadAsZero(string json, long points)
    {
        var record = (ScoreRecord)WireJson.Read("{\"points\":" + json + ", \"fields\":{\"coins\":\"52000\", \"n\":4}}", out _)!;
        Assert.Equal(points, record.points);
        // The fields view keeps only string values, so "n" with the number 4 is missing from it.
        Assert.Equal(["coins"], record.fields.Keys);
    }

    /// <summary>
    /// CheckAddress returns null for an address that may be used and the reason for a refusal
    /// otherwise, hence the comparison with null. The loopback rows cover the IPv4, IPv6 and name
    /// forms.
    /// </summary>
    [Theory]
    [InlineData("http://lb.example.com/", false)]
    [InlineData("http://10.0.0.5:5058", false)]
    [InlineData("ftp://lb.example.com", false)]
    [InlineData("http://127.0.0.1:5058/", true)]
    [InlineData("http://localhost:5058", true)]
    [InlineData("http://[::1]:5058", true)]
    [InlineData("https://lb.example.com", true)]
    public void PlainHttpGoesOnlyToTheLoopbackAddress(string address, bool allowed) =>
        Assert.Equal(allowed, LeaderboardClient.CheckAddress(address) == null);

    [Fact]
    public void ARefusedAddressCallsBackOnceWithTheReason()
    {
        using var client = new LeaderboardClient();
        client.Initialise(PublicKey, PrivateKey, "http://lb.example.com");
        ServiceResponse? got = null;
        var calls = 0;
        client.Save(new ScoreRecord(), r =>
        {
            got = r;
            calls++;
        });
        // Nothing waits between Save and this check, so a refusal has to call back before Save
        // returns.
        Assert.Equal(1, calls);
        Assert.Equal(1, got!.errorcode);
        Assert.Contains("plain HTTP to lb.example.com is refused", got.errormessage);
    }

    public static TheoryData<Exception> TransportFailures() =>
    [
        // A connection reset between its connect and the request surfaces from the handler as a bare socket error.
        new System.Net.Sockets.SocketException(107),
        new HttpRequestException("Connection refused"),
        new IOException("Broken pipe"),
        new TaskCanceledException(),
    ];

    /// <summary>
    /// The address is a loopback one so that it passes the address check and the request gets as
    /// far as the failing handler, which answers without opening a connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportFailures))]
    public async Task EveryTransportFailureCallsBackOnceAsAFailedResponse(Exception failure)
    {
        using var client = new LeaderboardClient(handler: new Failing(failure));
        client.Initialise(PublicKey, PrivateKey, "http://127.0.0.1:1");
        var answered = new TaskCompletionSource<ServiceResponse>();
        var calls = 0;
        client.Save(new ScoreRecord(), r =>
        {
            // The callback may run on another thread, so the count is raised atomically;
            // TrySetResult lets a second call be counted instead of throwing.
            Interlocked.Increment(ref calls);
            answered.TrySetResult(r);
        });

        // The time limit turns a callback that never comes into a failed test instead of a hanging
        // run.
        var response = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(response.success);
        Assert.Equal(ErrorMessages.General, response.errorcode);
        Assert.Equal(1, calls);
    }

    private sealed class Failing(Exception failure) : HttpMessageHandler
    {
        /// <summary>
        /// Returns a faulted task instead of throwing, so the failure surfaces at the await, as it
        /// does with a real asynchronous send.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromException<HttpResponseMessage>(failure);
    }
}
