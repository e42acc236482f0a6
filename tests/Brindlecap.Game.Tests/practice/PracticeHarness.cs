/*
 * Builds the headless world that the practice tests play in. The constructor fills the
 * preferences, hands them to the runner with a seeded random source, and registers the scenes.
 * StartPractice then loads the offline scene, and DealAndWaitForTurn runs it on until the user can
 * act.
 */
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game;
using Brindlecap.Game.practice;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.practice;

/// <summary>A headless world with the game's scenes, a seeded random generator and an in-memory store.</summary>
internal sealed class PracticeHarness
{
    public PracticeHarness(int seed = 1, bool tutorialDone = true, int width = 540, int height = 960, float step = 1f / 60f,
        HeadlessPace pace = HeadlessPace.Fixed, bool knownPlayer = true)
    {
        var prefs = PreferenceStore.InMemory(NullLogger.Instance);
        // A first_launch of 0 marks the tutorial as done; without it the first match is the guided
        // one.
        if (tutorialDone)
            prefs.SetInt("first_launch", 0);
        if (knownPlayer)
            menu.KnownPlayer.Seed(prefs);
        Runner = new HeadlessRunner(new HeadlessOptions
        {
            Random = new SystemRandomSource(seed),
            Prefs = prefs,
            Width = width,
            Height = height,
            Step = step,
            Pace = pace,
        });
        GameScenes.Register(World);
    }

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    /// <summary>
    /// Looked up in the world on each use, so the practice scene must be loaded first.
    /// </summary>
    public GameManager Game => World.FindObjectOfType<GameManager>()!;

    public GameManager StartPractice()
    {
        World.Scenes.LoadSceneNow(OfflineScene.Name);
        return Game;
    }

    /// <summary>Runs until the user may push a card (the hand dealt and laid out).</summary>
    public GameManager DealAndWaitForTurn()
    {
        var gm = StartPractice();
        // The user may get the turn while the computer's opening lead still flies, so both
        // conditions are needed.
        Assert.True(Runner.Until(() => gm.playerTurn && !gm.starAnimateCompCard, 30f), "the user never got the turn");
        return gm;
    }
}
