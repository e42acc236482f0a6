using Brindlecap.Engine.Scene;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>Plays the local seat in a window (for demonstrations and screenshots) at a person's pace.</summary>
public sealed class TableWindowPilot : Component
{
    private TablePilot _pilot = new(0);
    private readonly PilotPacer _pacer = new();

    public int seed { get; set; }

    /// <summary>Seconds between an action becoming possible and doing it, so that a viewer can follow.</summary>
    public float pause { get; set; } = 0.6f;

    public override void Awake()
    {
        _pilot = new TablePilot(seed);
        World.DontDestroyOnLoad(node);
    }

    public override void Update()
    {
        if (World.FindObjectOfType<PhotonManager>() is not { } table)
            return;
        var action = _pacer.Ready(_pilot.Next(table), Time.time, pause);
        switch (action)
        {
            case PilotAction.Press press:
                press.Button.Click();
                break;
            case PilotAction.Touch touch:
                table.TouchCard(touch.Card);
                break;
        }
    }
}
