using System.Collections.Concurrent;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.progression;

/// <summary>
/// What the leaderboard talks to in one world: the service settings, the social network, and the queue that
/// brings answers from the transfer threads back to the main thread. Survives scene loads.
/// </summary>
public sealed class LeaderboardServices : Component
{
    private readonly ConcurrentQueue<Action> _mainThread = new();

    public LeaderboardSettings Settings { get; set; } = new();

    public ISocialService Social { get; set; } = new OfflineSocialService();

    /// <summary>The HTTP handler the client sends through; null for the default one (tests capture requests here).</summary>
    public HttpMessageHandler? Handler { get; set; }

    public static LeaderboardServices? Of(World world) => world.GetSingleton<LeaderboardServices>();

    public static LeaderboardServices Install(World world, LeaderboardSettings settings, ISocialService? social = null, HttpMessageHandler? handler = null)
    {
        var node = world.CreateNode(nameof(LeaderboardServices));
        return node.AddComponent<LeaderboardServices>(s =>
        {
            s.Settings = settings;
            s.Social = social ?? new OfflineSocialService();
            s.Handler = handler;
        });
    }

    /// <summary>Queues <paramref name="action"/> for the next frame's main-thread work; safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    public override void Awake()
    {
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }

    /// <summary>Runs the answers that arrived since the last frame; one that throws is logged and the rest still run.</summary>
    public override void Update()
    {
        var count = _mainThread.Count;
        while (count-- > 0 && _mainThread.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                World.Errors.Add(ex);
                World.Log.LogError(ex, "A leaderboard answer failed on the main thread");
            }
        }
    }

    public override void OnDestroy()
    {
        if (World.GetSingleton<LeaderboardServices>() == this)
            World.SetSingleton<LeaderboardServices>(null);
    }
}
