using System.Diagnostics;
using System.Net;
using System.Text;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Brindlecap.Leaderboard.Service;
using Brindlecap.Leaderboard.Service.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.leaderboard;

/// <summary>
/// A headless game on the menu whose leaderboard talks to a real service on a loopback port of its own (or to
/// a handler the test gives), with the stand-in social login of <paramref name="userId"/> or the social network
/// <paramref name="social"/> makes from the service's address.
/// </summary>
internal sealed class LeaderboardRig : IDisposable
{
    public const string PublicKey = "0123456789abcdef0123456789abcdef";
    public const string PrivateKey = "fedcba9876543210fedcba9876543210";

    private readonly string _folder = Directory.CreateTempSubdirectory("brindlecap-board-").FullName;

    public LeaderboardRig(string userId = "me", HttpMessageHandler? handler = null, string? baseAddress = null, Action<PreferenceStore>? prefs = null,
        Func<string, ISocialService>? social = null)
    {
        if (baseAddress == null)
        {
            Server = LeaderboardServer.Start(new LeaderboardServiceOptions
            {
                PublicKey = PublicKey,
                PrivateKey = PrivateKey,
                Port = 0,
                RequestsPerSecond = 0,
                DatabasePath = Path.Combine(_folder, "leaderboard.db"),
            });
            Store = LeaderboardServer.StoreFor(new LeaderboardServiceOptions { DatabasePath = Path.Combine(_folder, "leaderboard.db") });
        }
        Counter = new CountingHandler(handler ?? new SocketsHttpHandler());
        Runner = new HeadlessRunner(new HeadlessOptions { Prefs = PreferenceStore.InMemory(NullLogger.Instance) });
        prefs?.Invoke(World.Prefs);
        LeaderboardServices.Install(World, new LeaderboardSettings
        {
            BaseAddress = baseAddress ?? Server!.BaseAddress,
            PublicKey = PublicKey,
            PrivateKey = PrivateKey,
        }, social?.Invoke(Server?.BaseAddress ?? "") ?? new StandInSocialService(userId), Counter);
        GameScenes.Register(World);
        World.Scenes.LoadSceneNow(MenuScene.Name);
        // These tests watch the leaderboard's own requests; the menu's login controller, which restores the
        // record and fetches the social name at start, stays off.
        World.FindObjectOfType<FacebookLogin>()!.enabled = false;
        Runner.Frames(2);
    }

    public LeaderboardServer? Server { get; }
    public IScoreStore? Store { get; }
    public CountingHandler Counter { get; }
    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public LeaderBoardManager Board => World.GetSingleton<LeaderBoardManager>()!;

    /// <summary>Stores a record straight into the service's database, saved <paramref name="minutesAgo"/> before now.</summary>
    public void Seed(string id, long points, int avatar = 0, double minutesAgo = 0.01, string? name = null) =>
        Store!.Save(new StoredScore(LeaderBoardManager.TABLE, id, name ?? "Player " + id, points, "brindlecap",
            $$"""{"coins":"10000", "avatar":"{{avatar}}", "levels":"3"}""", DateTimeOffset.UtcNow.AddMinutes(-minutesAgo).ToUnixTimeMilliseconds()));

    public Node Node(string name) => World.AllNodes().First(n => n.Name == name && n.activeInHierarchy);

    /// <summary>Clicks a button with the world current, as a click inside a frame is.</summary>
    public void Click(string name)
    {
        using var _ = World.MakeCurrent();
        Node(name).GetComponent<Button>()!.Click();
    }

    public void OpenScreen() => Click("leaderboardButton");

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous real-time deadline.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "Timed out waiting until " + what + "; errors: "
                + string.Join(" | ", World.Errors.Select(e => e.ToString())) + "; board: loaded " + Board.dataLoaded + ", client "
                + (Board.leaderboardClient?.Refusal ?? "ready") + ", sent " + Counter.Count);
            Runner.Frame();
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Server?.Dispose();
        Store?.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Counts requests and keeps the form bodies the game posted.</summary>
    internal sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public List<(string Url, string Body)> Sent { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
            lock (Sent)
                Sent.Add((request.RequestUri!.ToString(), body));
            Interlocked.Increment(ref _count);
            return await base.SendAsync(request, token);
        }
    }

    /// <summary>Answers every request with one body, or never answers when <paramref name="answer"/> is null.</summary>
    internal sealed class FixedAnswer(string? answer) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            if (answer == null)
                await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer!, Encoding.UTF8, "application/json") };
        }
    }
}
