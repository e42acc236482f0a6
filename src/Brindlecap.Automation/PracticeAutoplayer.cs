using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>
/// Plays the user's side of practice matches through the pointer, as a person would: it answers the
/// tutorial's panels, picks a random legal card, clicks it, then clicks DEAL; after the results it
/// clicks Replay for the next match. Everything goes through the pointer, so only what a person could
/// do is done.
/// </summary>
public sealed class PracticeAutoplayer
{
    private readonly HeadlessRunner _runner;
    private readonly PracticeAutopilot _pilot;
    private GameManager? _subscribed;

    public PracticeAutoplayer(HeadlessRunner runner, int seed)
    {
        _runner = runner;
        _pilot = new PracticeAutopilot(seed);
    }

    public event Action<GameManager>? MatchStarted;
    public event Action<PracticeMove>? Moved;
    public event Action<PracticeResult>? MatchEnded;

    /// <summary>Raised after each click the scripted user made (a card or a button).</summary>
    public event Action? Clicked;

    public int MatchesFinished { get; private set; }

    /// <summary>Plays until <paramref name="games"/> matches have ended or the simulated time runs out.</summary>
    public bool Play(int games, float maxSecondsPerGame = 1800f)
    {
        var world = _runner.World;
        var deadline = _runner.Elapsed + (double)games * maxSecondsPerGame;
        while (_runner.Elapsed < deadline && MatchesFinished < games)
        {
            if (world.FindObjectOfType<GameManager>() is not { } gm)
            {
                _runner.Frame();
                continue;
            }
            Subscribe(gm);
            if (!Act(gm))
                _runner.Frame();
        }
        return MatchesFinished >= games;
    }

    private void Subscribe(GameManager gm)
    {
        if (_subscribed == gm)
            return;
        _subscribed = gm;
        gm.Moved += m => Moved?.Invoke(m);
        gm.MatchEnded += r =>
        {
            MatchesFinished++;
            MatchEnded?.Invoke(r);
        };
        MatchStarted?.Invoke(gm);
    }

    /// <summary>Does one thing a person would do now; false when there is nothing to do this frame.</summary>
    private bool Act(GameManager gm)
    {
        switch (_pilot.Next(gm))
        {
            case PilotAction.Press press:
                _runner.ClickUi(press.Button.node);
                Clicked?.Invoke();
                return true;
            case PilotAction.Touch touch:
                var point = PracticeAutopilot.VisiblePoint(touch.Card)
                    ?? throw new InvalidOperationException($"{touch.Card} is covered everywhere.");
                _runner.ClickWorld(point);
                // A hint that opens during the click takes it, as it would from a person; the next step answers it.
                if (gm.userTouchedCard != touch.Card && !UiEvents.ModalOpen(_runner.World))
                    throw new InvalidOperationException($"Clicking {touch.Card} did not select it.");
                Clicked?.Invoke();
                return true;
            default:
                return false;
        }
    }
}
