using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>
/// Plays the local seat of a table through the pointer only, as a person would: a click on a visible spot of a
/// legal hand card, then a click on DEAL. A card no click can reach, or a button some other control covers,
/// stops the play with an exception naming it.
/// </summary>
public sealed class TablePointerPlayer(HeadlessRunner runner, int seed)
{
    private readonly TablePilot _pilot = new(seed);

    /// <summary>Cards this player has played.</summary>
    public int CardsPlayed { get; private set; }

    /// <summary>Does one thing a person would do now; false when there is nothing to do this frame.</summary>
    public bool Act(PhotonManager pm)
    {
        switch (_pilot.Next(pm))
        {
            case PilotAction.Press press:
                Click(press.Button.node);
                if (press.Button.node == pm.pushButton)
                    CardsPlayed++;
                return true;
            case PilotAction.Touch touch:
                var point = HandColumn.VisiblePoint(touch.Card, p => !UnderButton(runner.World.Camera.WorldToScreenPoint(new(p, 0))))
                    ?? throw new InvalidOperationException($"{touch.Card} cannot be clicked anywhere.");
                runner.ClickWorld(point);
                if (pm.userTouchedCard != touch.Card)
                    throw new InvalidOperationException($"Clicking {touch.Card} did not select it.");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Clicks a control at its middle, after checking that nothing else takes the click there.</summary>
    public void Click(Node control)
    {
        var centre = UiLayout.Measure(control).Rect.Centre;
        var hit = UiEvents.HitTarget(runner.World, centre);
        if (!control.activeInHierarchy || hit == null || !IsWithin(hit, control))
            throw new InvalidOperationException($"{control.Name} is not the control under its own middle (found {hit?.Name ?? "nothing"}).");
        runner.ClickUi(control);
    }

    private bool UnderButton(System.Numerics.Vector2 screen) =>
        UiEvents.HitTarget(runner.World, screen) is { } hit && Ancestry(hit).Any(n => n.GetComponent<Button>() != null);

    private static bool IsWithin(Node node, Node control) => Ancestry(node).Contains(control);

    private static IEnumerable<Node> Ancestry(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            yield return n;
    }
}
