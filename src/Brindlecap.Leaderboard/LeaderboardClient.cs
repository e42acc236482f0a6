using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Leaderboard;

/// <summary>
/// The leaderboard web-service client: save, list and rank, each one POST whose answer reaches its callback
/// exactly once through the dispatcher given at start (the game's main thread).
/// </summary>
/// <remarks>
/// Plain HTTP goes only to the loopback address (the embedded service); anything else must be HTTPS, so the
/// digest and the player's record never cross a network in the clear. Like the game expects, no client-side
/// time-out is set: a transfer that never ends never calls back, and nothing waits on it.
/// </remarks>
public sealed class LeaderboardClient : IDisposable
{
    public const string SaveAction = "save";
    public const string ListAction = "list";
    public const string RankAction = "rank";

    private readonly HttpClient _http;
    private readonly ILogger _log;
    private string _publicKey = "";
    private string _privateKey = "";
    private string _baseAddress = "";
    private string? _refusal = "The leaderboard client was not initialised";
    private Action<Action> _dispatch = a => a();

    public LeaderboardClient(ILogger? log = null, HttpMessageHandler? handler = null)
    {
        _log = log ?? NullLogger.Instance;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>Why requests are refused, or null when the client can send.</summary>
    public string? Refusal => _refusal;

    /// <summary>
    /// Sets the keys and the base address; <paramref name="dispatch"/> runs each callback (the game passes its
    /// main-thread queue; by default callbacks run on the transfer's thread).
    /// </summary>
    public void Initialise(string publicKey, string privateKey, string baseAddress, Action<Action>? dispatch = null)
    {
        _publicKey = publicKey ?? "";
        _privateKey = privateKey ?? "";
        _baseAddress = baseAddress ?? "";
        _dispatch = dispatch ?? (a => a());
        _refusal = CheckAddress(_baseAddress);
        if (_refusal == null && (_publicKey.Length == 0 || _privateKey.Length == 0))
            _refusal = "The leaderboard public and private keys are not set";
        // A run with no leaderboard at all (a headless table device) is no error; a wrong address or missing keys are.
        if (_refusal != null && _baseAddress.Length == 0)
            _log.LogInformation("No leaderboard address is set; records are not mirrored");
        else if (_refusal != null)
            _log.LogError("Leaderboard requests are refused: {Reason}", _refusal);
    }

    /// <summary>Null when requests may go to <paramref name="baseAddress"/>; otherwise why not.</summary>
    public static string? CheckAddress(string baseAddress)
    {
        if (baseAddress.Length == 0)
            return "no leaderboard address is set";
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return $"'{baseAddress}' is not an http(s) address";
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            return $"plain HTTP to {uri.Host} is refused; use https (plain HTTP is only for the loopback address)";
        return null;
    }

    /// <summary>Saves a record; the callback gets the response.</summary>
    public void Save(ScoreRecord record, Action<ServiceResponse> done) =>
        Send(record, SaveAction, response => done(response));

    /// <summary>Lists records; the callback gets the records, the total count and the response.</summary>
    public void List(ScoreRecord options, Action<List<ScoreRecord>, int, ServiceResponse> done) =>
        Send(options, ListAction, response =>
        {
            var (scores, count) = LeaderboardAnswers.List(response);
            done(scores, count, response);
        });

    /// <summary>One player's rank; the callback gets the record (empty when the answer had none) and the response.</summary>
    public void Rank(ScoreRecord options, Action<ScoreRecord, ServiceResponse> done) =>
        Send(options, RankAction, response => done(LeaderboardAnswers.Rank(response), response));

    private void Send(ScoreRecord record, string action, Action<ServiceResponse> done)
    {
        if (_refusal is { } refusal)
        {
            var refused = LeaderboardAnswers.Process(new TransferOutcome(refusal, null));
            _dispatch(() => done(refused));
            return;
        }
        var request = LeaderboardRequest.Build(_baseAddress, _publicKey, _privateKey, record, action);
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(request).ConfigureAwait(false);
            var response = LeaderboardAnswers.Process(outcome, body => _log.LogError("{Body}", body));
            _dispatch(() => done(response));
        });
    }

    private async Task<TransferOutcome> TransferAsync(LeaderboardRequest request)
    {
        try
        {
            using var content = request.Content();
            using var answer = await _http.PostAsync(request.Url, content).ConfigureAwait(false);
            var body = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                return new TransferOutcome($"HTTP {(int)answer.StatusCode} {answer.ReasonPhrase}", body);
            return new TransferOutcome(null, body);
        }
        // A connection reset between its connect and the request escapes HttpClient as a bare SocketException; left
        // uncaught it would fault the transfer's task and the callback would never run.
        catch (Exception ex) when (ex is HttpRequestException or IOException or SocketException or TaskCanceledException or WebException)
        {
            return new TransferOutcome(ex.Message, null);
        }
    }

    public void Dispose() => _http.Dispose();
}
