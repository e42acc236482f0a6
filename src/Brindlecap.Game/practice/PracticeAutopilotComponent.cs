using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.practice;

/// <summary>Plays the user's side in a window (for demonstrations and screenshots) at a person's pace.</summary>
public sealed class PracticeAutopilotComponent : Component
{
    private PracticeAutopilot _pilot = new(0);
    private float _wait;
    private double _resultsSince;

    public int seed { get; set; }

    /// <summary>Seconds between two actions, so that a viewer can follow.</summary>
    public float pause { get; set; } = 0.35f;

    /// <summary>Seconds the results stay up before the next match.</summary>
    public float resultsPause { get; set; } = 2.5f;

    public override void Awake()
    {
        _pilot = new PracticeAutopilot(seed);
        World.DontDestroyOnLoad(node);
    }

    public override void Update()
    {
        _wait -= Time.deltaTime;
        if (World.FindObjectOfType<GameManager>() is not { } gm)
            return;
        if (!gm.homeButton.interactable)
            _resultsSince = Time.time;
        if (_wait > 0)
            return;
        switch (_pilot.Next(gm))
        {
            case PilotAction.Press press when press.Button == gm.retryButton && Time.time - _resultsSince < resultsPause:
                break;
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
