/*
 * Runs two turn timers on two clients in one room and checks that both report the same turns.
 * Handlers record turn numbers, and pumping the loopback lets the timers' events arrive. Turn 1 is
 * begun by one client and turn 2 by the other, after the first has run out.
 */
namespace Brindlecap.Rooms.Tests;

public class TurnTimerTests
{
    [Fact]
    public void EveryDeviceSeesTheSameTurnAndGetsTimeEndedOncePerTurn()
    {
        using var lo = new Loopback();
        var a = lo.NewClient();
        var b = lo.NewClient();
        var timers = new[] { new TurnTimer(a.Net, 0.6f), new TurnTimer(b.Net, 0.6f) };
        var began = new List<int>[] { new(), new() };
        var ended = new List<int>[] { new(), new() };
        var finished = new List<int>();
        for (var k = 0; k < 2; k++)
        {
            // The handlers need their own copy, because the loop variable is shared and would be 2
            // by the time they run.
            var i = k;
            timers[i].TurnBegins += t => began[i].Add(t);
            timers[i].TurnTimeEnds += t => ended[i].Add(t);
        }
        timers[1].PlayerFinished += (p, _, _) => finished.Add(p.ID);
        a.Net.CreateRoom("t");
        lo.PumpUntil(() => a.Net.InRoom, "created");
        b.Net.JoinRoom("t");
        lo.PumpUntil(() => b.Net.InRoom && a.Net.PlayerList.Count == 2, "joined");

        timers[0].BeginTurn();
        lo.PumpUntil(() => timers[1].Turn == 1, "turn 1 everywhere");
        Assert.InRange(Math.Abs(timers[0].RemainingSecondsInTurn - timers[1].RemainingSecondsInTurn), 0, 0.1);
        Assert.InRange(timers[1].RemainingSecondsInTurn, 0.3, 0.6);
        timers[1].SendMove(7, finished: true);
        lo.PumpUntil(() => ended[0].Count == 1 && ended[1].Count == 1, "time ended");
        // Waits on so that a second end event for turn 1 would show in the lists.
        lo.PumpFor(0.3);

        timers[1].BeginTurn();
        lo.PumpUntil(() => ended.All(e => e.Count == 2), "second turn ended");
        lo.PumpFor(0.2);
        Assert.All(began, b => Assert.Equal(new[] { 1, 2 }, b));
        Assert.All(ended, e => Assert.Equal(new[] { 1, 2 }, e));
        // Only the second client, actor 2, sent a finished move.
        Assert.Equal(new[] { 2 }, finished);
        Assert.True(timers[0].IsOver);
    }
}
