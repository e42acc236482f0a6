using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.practice;

/// <summary>Plays the user's side in a window (for demonstrations and screenshots) at a person's pace.</summary>
public sealed class PracticeAutopilotComponent : Component
{
    private PracticeAutopilot _pilot = new(0);
    private float _wait;

    public int seed { get; set; }

    /// <summary>Seconds between two actions, so that a viewer can follow.</summary>
    public float pause { get; set; } = 0.35f;

    public override void Awake()
    {
        _pilot = new PracticeAutopilot(seed);
        World.DontDestroyOnLoad(node);
    }

    public override void Update()
    {
        _wait -= Time.deltaTime;
        if (_wait > 0 || World.FindObjectOfType<GameManager>() is not { } gm)
            return;
        switch (_pilot.Next(gm))
        {
            case PilotAction.Press press:
                press.Button.Click();
                _wait = pause;
                break;
            case PilotAction.Touch touch:
                gm.TouchCard(touch.Card);
                _wait = pause;
                break;
        }
    }
}
