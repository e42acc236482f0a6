using System.Diagnostics;
using System.Numerics;
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.practice;

/// <summary>What one click on a hand card costs in a dealt match: press and release frames, the UI's hit test, the cards' hit test and the selection.</summary>
internal static class ClickCost
{
    public sealed record Figures(double ClickMicros, double HitTestMicros, long BytesPerClick);

    public static Figures Measure(int clicks)
    {
        var runner = PracticeSession.Runner(7, HeadlessPace.Fixed);
        var gm = runner.World.FindObjectOfType<GameManager>()!;
        if (!runner.Until(() => gm.playerTurn && gm.pushButton.activeSelf && !gm.starAnimateCompCard && !gm.startHitDragging && !UiEvents.ModalOpen(runner.World), 30f))
            throw new InvalidOperationException("The user never got the turn.");
        var card = PracticeAutopilot.LegalCards(gm)[^1];
        var point = PracticeAutopilot.VisiblePoint(card) ?? throw new InvalidOperationException("No visible point.");
        var screen = runner.World.Camera.WorldToScreenPoint(new Vector3(point, 0));
        // Each click on the card selects it or, the next time, puts it back.
        for (var i = 0; i < 200; i++)
            runner.ClickScreen(screen);
        var selected = gm.userTouchedCard == card;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < clicks; i++)
            runner.ClickScreen(screen);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if ((gm.userTouchedCard == card) != (selected == (clicks % 2 == 0)))
            throw new InvalidOperationException("The clicks did not select and put back the card.");
        var hitWatch = Stopwatch.StartNew();
        for (var i = 0; i < clicks; i++)
            UiEvents.HitTarget(runner.World, screen);
        hitWatch.Stop();
        return new Figures(watch.Elapsed.TotalMicroseconds / clicks, hitWatch.Elapsed.TotalMicroseconds / clicks, bytes / clicks);
    }
}
