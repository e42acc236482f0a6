using Brindlecap.Engine.Scene;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>Plays the user's side in a window (for demonstrations and screenshots) at a person's pace.</summary>
public sealed class PracticeAutopilotComponent : Component
{
    private PracticeAutopilot _pilot = new(0);
    private readonly PilotPacer _pacer = new();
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
        if (World.FindObjectOfType<GameManager>() is not { } gm)
            return;
        if (!gm.homeButton.interactable)
            _resultsSince = Time.time;
        var next = _pilot.Next(gm);
        // The results stay up a while before the next match, so a viewer can read them.
        if (next is PilotAction.Press retry && retry.Button == gm.retryButton && Time.time - _resultsSince < resultsPause)
            return;
        var action = _pacer.Ready(next, Time.time, pause);
        switch (action)
        {
            case PilotAction.Press p:
                p.Button.Click();
                break;
            case PilotAction.Touch touch:
                gm.TouchCard(touch.Card);
                break;
        }
    }
}
