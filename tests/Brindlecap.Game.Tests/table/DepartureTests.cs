/*
 * Plays whole matches between several devices over a real room server, lets people go at a chosen
 * moment, and checks what the ones who stay end up with. The public tests seat four people through
 * PublicTable and finish in AssertAgreeToTheEnd, which compares the devices' event lists; the
 * private ones start from a three-seat table that TableServer has already dealt. Devices learn of
 * a departure at different moments, so each test waits in server.RunUntil for the state it needs
 * before it asserts on it.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

/// <summary>People leaving a match under way at a real room server: the others always finish it, and agree.</summary>
public sealed class DepartureTests
{
    /// <summary>
    /// People are seated one by one, each in the room before the next is added. Callers take
    /// devices[0] for the master, which rests on this order of entry.
    /// </summary>
    private static List<TableDevice> PublicTable(TableServer server, int people)
    {
        var devices = new List<TableDevice>();
        for (var i = 0; i < people; i++)
        {
            // No lonely-master timer fills the table with bots while the people are still on their way: game time runs
            // far ahead of a machine's connections, and a late one would sit down at a table of its own.
            devices.Add(server.Add($"d{i}", seed: 200 + i, timings: TableServer.Patient, lonelyWait: 600));
            server.RunUntil(() => devices[^1].Network.InRoom, "room entry");
        }
        // The deal reaches each device as events of its own, so both flags are awaited on all of
        // them; a test that went on after the first would read tables still being dealt.
        server.RunUntil(() => devices.TrueForAll(d => d.Table!.isCardDistributed && d.Table.IsGameStarted), "the deal");
        return devices;
    }

    /// <summary>
    /// Takes only devices that play to the end: one that has left would never show its results and
    /// the first wait would run out.
    /// </summary>
    private static void AssertAgreeToTheEnd(TableServer server, IReadOnlyList<TableDevice> staying)
    {
        server.RunUntil(() => staying.All(d => d.Finished), "the results view", 120);
        // A device can show its results while another's last events are still on their way.
        // Waiting for equal counts first means the comparison below fails on differing events, not
        // on a late one.
        server.RunUntil(() => staying.Select(d => PublicTableTests.Comparable(d).Count).Distinct().Count() == 1, "every staying device's last events");
        var reference = PublicTableTests.Comparable(staying[0]);
        foreach (var d in staying)
        {
            Assert.Empty(d.World.Errors);
            Assert.Equal(reference, PublicTableTests.Comparable(d));
            // Devices that all dropped the same event could still agree with each other, so the
            // logs are searched for drops separately.
            Assert.DoesNotContain(d.Log.Entries, e => e.Dropped != null);
        }
    }

    [Fact]
    public void A_public_leaver_on_its_own_turn_is_played_by_the_master_within_its_thinking_time_and_the_match_ends()
    {
        using var server = new TableServer();
        var devices = PublicTable(server, 4);
        var master = devices[0];
        var leaver = devices[2];
        var id = leaver.Table!.joinedPlayerId;
        server.RunUntil(() => leaver.Table!.isPlayerTurn, "the leaver's turn", 120);

        // Both stay null until their event comes: left is set by the departure, and played only
        // counts once left is set, so cards the leaver played itself are ignored.
        double? left = null, played = null;
        // The departure of anyone else yields null, which leaves the variable open for the right
        // one; once set, it keeps its first value.
        master.Network.PlayerLeft += p => left ??= p.ID == id ? master.World.Time.time : null;
        master.Table!.EventApplied += (code, _, content, _) =>
        {
            // The content is the card followed by the seat it is played for. The seat is compared,
            // not the sender, because the master sends this card on the leaver's behalf.
            if (left != null && code == PhotonManager.PUSHED_CARD && content is int[] card && card[1] == id)
                played ??= master.World.Time.time;
        };
        server.Leave(leaver);
        server.RunUntil(() => played != null, "the master's card for the leaver's seat");

        // Both moments are read from the master's game clock, so the machine's speed does not
        // matter: a departure heard at 50.0 and a card at 53.1 give 3.1, which is in range.
        Assert.InRange(played!.Value - left!.Value, 2.0, 4.1);
        Assert.True(master.Table.isOfflinePlayer(id));
        Assert.Equal(master.Table.playersNames.GetValueOrDefault(id), devices[1].Table!.playersNames.GetValueOrDefault(id));
        AssertAgreeToTheEnd(server, server.Devices);
        Assert.Equal([1, 2, 3, 4], master.Table.gamePlayerInfos.Values.Select(i => i.rank).Order());
    }

    /// <summary>
    /// Runs once as a plain departure and once with drop set, the way the lost-connection tests cut
    /// a device's network.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_leaving_mid_round_hands_the_table_on_and_play_goes_on_in_agreement(bool drop)
    {
        using var server = new TableServer();
        var devices = PublicTable(server, 4);
        var master = devices[0];
        var id = master.Table!.joinedPlayerId;
        server.RunUntil(() => master.Table!.Model.State.thrownCards.Count >= 2, "a round half played", 120);

        server.Leave(master, drop);
        var staying = devices.Skip(1).ToList();
        // The new master is looked up only when the old one is off every staying device's list.
        // Before that a device may not know of the hand-over, and Single throws unless exactly one
        // of them claims the role.
        server.RunUntil(() => staying.All(d => d.Network.PlayerList.All(p => p.ID != id)), "the departure everywhere");
        var next = staying.Single(d => d.Network.IsMasterClient);
        Assert.True(next.Table!.isOfflinePlayer(id));
        AssertAgreeToTheEnd(server, staying);
        // The new master played the old master's seat through to a rank.
        Assert.Contains(next.Log.Entries, e => e.Code == PhotonManager.PUSHED_CARD && e.Sender == next.Table.joinedPlayerId && e.Content.EndsWith($",{id}]"));
        Assert.Equal([1, 2, 3, 4], next.Table.gamePlayerInfos.Values.Select(i => i.rank).Order());
    }

    /// <summary>
    /// Unlike at a public table, a leaver's seat here goes out of play instead of being played on.
    /// Places are given from the bottom: of three people the first to go is third, the next second,
    /// and the creator left alone is first.
    /// </summary>
    [Fact]
    public void At_a_private_table_leavers_are_marked_and_ranked_from_the_bottom_and_the_master_left_alone_wins()
    {
        using var server = new TableServer();
        var (creator, first, second) = server.DealtPrivateTable(seed: 31);
        var (firstId, secondId) = (first.Table!.joinedPlayerId, second.Table!.joinedPlayerId);

        server.Leave(first);
        // Both remaining devices must have taken the seat out before their digests are compared,
        // or the slower one would differ.
        server.RunUntil(() => !creator.Table!.gamePlayers.Contains(firstId) && !second.Table.gamePlayers.Contains(firstId), "the first leaver out of play");
        Assert.True(creator.Table!.gamePlayerInfos[firstId].disconnectUI!.activeSelf);
        Assert.Equal(3, creator.Table.RankOf(firstId));
        Assert.Equal(creator.Table.Model.Digest, second.Table.Model.Digest);

        server.Leave(second, drop: true);
        server.RunUntil(() => creator.Finished, "the results view", 30);
        Assert.Equal(1, creator.Table.RankOf(creator.Table.joinedPlayerId));
        Assert.Equal(2, creator.Table.RankOf(secondId));
        // The results list the leavers in the places they were given, not only those who finished.
        Assert.True(creator.Table.thirdRankPlayer.activeSelf, "no third row for the first leaver");
        Assert.All(creator.Table.playerNames, row => Assert.NotNull(row.playerPhoto.picture));
        Assert.Equal(2, creator.Table.gamePlayerInfos[secondId].rank);
        Assert.False(creator.Table.replayButton.activeSelf, "PLAY AGAIN offered with nobody left to deal to");
        Assert.Equal(10000, creator.Coins);
        Assert.Empty(creator.World.Errors);
        Assert.DoesNotContain(creator.Log.Entries, e => e.Dropped != null);
    }

    [Fact]
    public void Friends_leaving_after_the_results_take_the_creators_play_again_away_once_nobody_is_left_to_deal_to()
    {
        using var server = new TableServer();
        var (creator, first, second) = server.DealtPrivateTable(seed: 51);
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view", 120);
        var table = creator.Table!;
        Assert.True(table.replayButton.activeSelf);
        // Measured while PLAY AGAIN is still showing, as the height the box must fall below once
        // the button goes.
        var fullBox = UiLayout.Measure(table.gameOverView.Find("Box")!).Rect.H;

        // One friend is still here to play again with.
        server.Leave(first);
        // Without this wait the button would be checked before the creator had heard of the
        // departure, and the check would prove nothing.
        server.RunUntil(() => creator.Network.PlayerList.Count == 2, "the first friend gone");
        Assert.True(table.replayButton.activeSelf);

        server.Leave(second);
        server.RunUntil(() => !table.replayButton.activeSelf, "PLAY AGAIN gone with the last friend");
        Assert.True(UiLayout.Measure(table.gameOverView.Find("Box")!).Rect.H < fullBox, "the results box did not close up");
        // Pressed anyway (by the keyboard pilot, say), it deals nothing.
        table.ReplayMatch();
        Assert.True(table.ResultsShown);
        Assert.Empty(creator.World.Errors);
    }

    [Fact]
    public void A_friend_who_takes_a_private_table_over_shows_no_share_at_its_results_as_the_creator_would()
    {
        using var server = new TableServer();
        var (creator, first, second) = server.DealtPrivateTable(seed: 41);
        TableDevice[] friends = [first, second];

        server.Leave(creator);
        server.RunUntil(() => friends.All(d => d.Finished), "the results view", 120);
        // Either friend may have become master, so the roles are read from the network instead of
        // being assumed from the seating.
        var master = friends.Single(d => d.Network.IsMasterClient);
        Assert.False(master.Table!.ShareButton.activeSelf);
        Assert.True(friends.Single(d => d != master).Table!.ShareButton.activeSelf);
        Assert.All(friends, d => Assert.Empty(d.World.Errors));
    }
}
