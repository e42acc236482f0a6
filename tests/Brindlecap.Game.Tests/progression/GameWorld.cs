using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.progression;

/// <summary>A headless world with the game's scenes registered and the survivors created, on any store.</summary>
internal sealed class GameWorld
{
    public GameWorld(PreferenceStore? prefs = null, Settings? settings = null, Func<DateTime>? now = null, float step = 1f / 60f)
    {
        Runner = new HeadlessRunner(new HeadlessOptions
        {
            Prefs = prefs ?? menu.KnownPlayer.Seed(PreferenceStore.InMemory(NullLogger.Instance)),
            Random = new SystemRandomSource(3),
            Now = now,
            Step = step,
        });
        GameScenes.Register(World, settings);
        Survivors.Ensure(World, settings);
        Runner.Frame();
    }

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public PreferenceStore Prefs => World.Prefs;
    public LeaderBoardManager Board => World.GetSingleton<LeaderBoardManager>()!;

    /// <summary>Runs <paramref name="action"/> with this world current, as game code runs.</summary>
    public T Run<T>(Func<T> action)
    {
        using var _ = World.MakeCurrent();
        return action();
    }
}
