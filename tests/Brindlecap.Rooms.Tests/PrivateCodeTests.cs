/*
 * Runs a room server on a loopback port and checks what guessing a private room's code can reveal.
 * The first test uses RawClient, which sends one packet and waits for its answer, so every code in
 * the sweep gets a recorded result. It creates live rooms, tries a hundred codes against them, and
 * finds the index where the answers turn into refusals. The second test uses two full clients and
 * checks that a clash over a code leaves both of them in separate rooms.
 */
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

/// <summary>Private codes over real sockets: a sweep is stopped and learns nothing past its limit; a collision joins nobody.</summary>
public class PrivateCodeTests
{
    private const int PerConnection = 10;
    private const int PerAddress = 20;
    /// <summary>
    /// The lowest live code must lie beyond both limits. The sweep starts at 2000, so a limit of 10
    /// first refuses 2010 and a limit of 20 first refuses 2020, both well before 2050.
    /// </summary>
    private static readonly int[] LiveCodes = [2050, 2061, 2072, 2083, 2094, 2099];

    [Theory]
    [InlineData("join")]
    [InlineData("join-or-create")]
    [InlineData("reconnecting")]
    public void ASweepOfAHundredCodesIsStoppedAtTheLimitAndLearnsNothingPastIt(string mode)
    {
        // In join-or-create mode the six owners and the sweeper share one address. Six creations
        // plus the sweeper's ten make 16, still under 20, so the limit per connection is the one
        // that trips.
        using var lo = new Loopback(new RoomServerLimits
        {
            FailedJoinsPerMinute = PerConnection,
            FailedJoinsPerMinutePerAddress = PerAddress,
            RoomsCreatedPerMinute = PerConnection,
            NamedRoomsCreatedPerMinutePerAddress = PerAddress,
        });
        var owners = LiveCodes.Select(code =>
        {
            var owner = new RawClient(lo.Host.Port);
            // Each owner's secret ends in the low byte of its code, for example 2 for 2050, and
            // none equals the sweeper's secret. A matching secret would let join-or-create enter
            // the room.
            Assert.True(owner.Ask(w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, $"{code}", new RoomOptions { IsVisible = false }, [9, 9, (byte)code])).Joined);
            return owner;
        }).ToList();

        var answers = new List<(int Code, bool Joined, ErrorCode Error)>();
        var sweeper = new RawClient(lo.Host.Port);
        byte[] secret = [1, 2, 3, 4];
        for (var code = 2000; code < 2100; code++)
        {
            if (mode == "reconnecting" && code % 5 == 0)
            {
                // A fresh connection every five codes: only the limit per address can stop this one.
                sweeper.Dispose();
                sweeper = new RawClient(lo.Host.Port);
            }
            var name = $"{code}";
            var (joined, error) = mode == "join-or-create"
                ? sweeper.Ask(w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, name, new RoomOptions { IsVisible = false }, secret))
                : sweeper.Ask(w => ClientPackets.JoinRoom(w, name));
            answers.Add((code, joined, error));
            if (joined)
            {
                // In join-or-create mode an unused code makes a new room, and the sweeper must be
                // out of it before it can ask for the next one.
                sweeper.Leave();
            }
        }
        sweeper.Dispose();

        // Five tries per connection never reach the limit of 10, so the reconnecting sweep runs on
        // until four connections have used up the 20 allowed per address.
        var limit = mode == "reconnecting" ? PerAddress : PerConnection;
        var refusal = answers[^1];
        Assert.False(refusal.Joined);
        Assert.Equal(mode == "join-or-create" ? ErrorCode.QuotaExceeded : ErrorCode.TooManyAttempts, refusal.Error);
        // Below the limit the answers are either a join or a different error, so the first match
        // with the last answer's error gives the number of tries that got through.
        var firstRefused = answers.FindIndex(a => a.Error == refusal.Error);
        Assert.Equal(limit, firstRefused);
        // Past the limit every code, live or not, gets the same answer.
        Assert.All(answers.Skip(firstRefused), a => Assert.Equal((false, refusal.Error), (a.Joined, a.Error)));
        Assert.All(answers.Where(a => LiveCodes.Contains(a.Code)), a => Assert.False(a.Joined));
        // The owners' side is checked too: an entry the sweeper was not told about would still
        // show here as a PlayerEntered packet.
        Assert.All(owners, o => Assert.DoesNotContain(o.Seen, p => p[0] == (byte)ServerOp.PlayerEntered));
        owners.ForEach(o => o.Dispose());
    }

    [Fact]
    public void ANewCodeThatCollidesWithALiveRoomNeverJoinsIt()
    {
        using var lo = new Loopback();
        var stranger = lo.NewClient(nick: "stranger");
        var creator = lo.NewClient(nick: "creator");
        var options = new RoomOptions { IsVisible = false, EmptyRoomTtl = 120_000 };
        stranger.Net.JoinOrCreateRoom("3000", options);
        lo.PumpUntil(() => stranger.Net.InRoom, "stranger's table");

        creator.Net.JoinOrCreateRoom("3000", options);
        lo.PumpUntil(() => creator.Failures.Count == 1, "collision answered");
        Assert.Equal(ErrorCode.RoomNameTaken, creator.Failures.Single());
        Assert.False(creator.Net.InRoom);
        creator.Net.JoinOrCreateRoom("3001", options);
        lo.PumpUntil(() => creator.Net.InRoom, "a table of its own");
        // Handing over mastership right after the collision shows that the creator's commands act
        // on 3001 and leave the stranger's mastership of 3000 alone.
        creator.Net.SetMasterClient(creator.Net.LocalPlayer);
        // The checks below expect that nothing happened, so a stray packet is given time to arrive
        // first.
        lo.PumpFor(0.2);

        Assert.Single(stranger.Net.PlayerList);
        Assert.True(stranger.Net.IsMasterClient);
        Assert.True(creator.Net.IsMasterClient);
        Assert.Equal("3001", creator.Net.CurrentRoom!.Name);
    }
}
