/*
 * Tests clients linked to an in-process server under a clock that the test moves by hand, so
 * latency and timeouts can be checked to the millisecond without waiting. TwoInARoom connects two
 * clients and seats them together. RunUntil then jumps the clock to the next moment a client has
 * something due and services both.
 */
using Brindlecap.RoomServer;

namespace Brindlecap.Rooms.Tests;

/// <summary>Clients over the in-process server: packets arrive when the shared clock says, and departures reach the room.</summary>
public sealed class InProcessLinkTests
{
    /// <summary>
    /// In seconds, read by both links through their lambdas, so one change moves time for both
    /// clients.
    /// </summary>
    private double _now;

    private (InProcessRoomServer Server, RoomNetwork A, RoomNetwork B) TwoInARoom(int timeoutMs = 10_000)
    {
        var server = new InProcessRoomServer(latencySeconds: 0.02, disconnectTimeoutMs: timeoutMs);
        var a = new RoomNetwork(link: server.Link(() => _now));
        var b = new RoomNetwork(link: server.Link(() => _now));
        Assert.True(a.Connect("v1") && b.Connect("v1"));
        RunUntil(() => a.IsConnected && b.IsConnected, a, b);
        a.JoinOrCreateRoom("table");
        RunUntil(() => a.InRoom, a, b);
        b.JoinRoom("table");
        // Waits for both views, so a test starts with no join notice still on its way to the first
        // client.
        RunUntil(() => b.InRoom && a.PlayerList.Count == 2, a, b);
        return (server, a, b);
    }

    // Steps the clock to each moment the clients name, as the jumping pace does.
    private void RunUntil(Func<bool> done, params RoomNetwork[] clients)
    {
        for (var i = 0; i < 1000 && !done(); i++)
        {
            // Taking the smallest wait means no client's due moment is jumped over. An infinite
            // wait means nothing is scheduled, so the test fails at once instead of using up its
            // 1000 steps.
            var dt = clients.Min(c => c.SecondsUntilDue());
            Assert.True(float.IsFinite(dt), "nothing is on its way");
            _now += dt;
            foreach (var c in clients)
                c.Service();
        }
        Assert.True(done());
    }

    [Fact]
    public void Events_arrive_in_order_exactly_one_latency_after_they_are_sent()
    {
        var (_, a, b) = TwoInARoom();
        var got = new List<(int Code, double At)>();
        b.EventReceived += (code, _, _) => got.Add((code, _now));
        var sentAt = _now;
        for (byte code = 1; code <= 5; code++)
            Assert.True(a.RaiseEvent(code, null, reliable: true));
        Assert.Equal(0.02f, b.SecondsUntilDue(), 1e-6f);
        RunUntil(() => got.Count == 5, a, b);
        Assert.Equal([1, 2, 3, 4, 5], got.Select(g => g.Code));
        Assert.All(got, g => Assert.Equal(sentAt + 0.02, g.At, 1e-6));
        Assert.Equal((long)(_now * 1000), b.ServerTimeMs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_goodbye_leaves_the_room_at_once_and_silence_at_the_timeout(bool goodbye)
    {
        var (_, a, b) = TwoInARoom(timeoutMs: 3000);
        var leftAt = new List<double>();
        a.PlayerLeft += _ => leftAt.Add(_now);
        DisconnectCause? cause = null;
        b.Disconnected += x => cause = x;
        var goneAt = _now;
        if (goodbye)
            b.Disconnect();
        else
            b.DropConnection();
        RunUntil(() => leftAt.Count == 1 && cause != null, a, b);
        Assert.Equal(goodbye ? DisconnectCause.DisconnectByClient : DisconnectCause.Timeout, cause);
        // A goodbye takes one latency to show, 0.02 s. Silence is noticed after the 3 s timeout
        // and the news takes another 0.02 s, which makes 3.02.
        var expected = goodbye ? 0.02 : 3.02;
        Assert.InRange(leftAt[0] - goneAt, expected - 0.001, expected + 0.002);
        Assert.Single(a.PlayerList);
    }
}
