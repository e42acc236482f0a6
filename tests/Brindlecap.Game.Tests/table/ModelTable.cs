using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

/// <summary>
/// A few devices' table models dealt a fixed deal by the master (actor 1), with events handed to each device
/// in an order the test chooses.
/// </summary>
internal sealed class ModelTable
{
    public const int Master = 1;

    public ModelTable(int people, int[] seats, int[][] hands, bool isPrivate = false)
    {
        for (var id = 1; id <= people; id++)
            Devices[id] = new TableModel { LocalId = id, MaxPlayers = seats.Length, Private = isPrivate };
        foreach (var d in Devices.Values)
            d.State.gamePlayers.AddRange(seats.Where(s => s > 0));
        foreach (var bot in seats.Where(s => s < 0))
            All(BOT_ADDED, new[] { bot.ToString(), "Bot", "0" });
        All(SYCH_GAME_PLAYERS_ARRAY, seats);
        for (var k = 0; k < seats.Length; k++)
            All(SEND_PLAYER_CARDS, new[] { seats[k] }.Concat(hands[k]).ToArray());
        var first = Array.FindIndex(hands, h => h.Contains(0));
        All(GAME_STARTED, first);
        All(PUSH_CARD, seats[first]);
    }

    public Dictionary<int, TableModel> Devices { get; } = [];

    /// <summary>Three public devices, each handed the master's deal of two cards a seat in order, player 1 to move.</summary>
    public static TableModel[] ThreeDealt()
    {
        var devices = Enumerable.Range(1, 3).Select(id => new TableModel { LocalId = id, MaxPlayers = 3 }).ToArray();
        foreach (var d in devices)
        {
            d.Receive(SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3 }, Master, Master);
            d.Receive(SEND_PLAYER_CARDS, new[] { 1, 0, 20 }, Master, Master);
            d.Receive(SEND_PLAYER_CARDS, new[] { 2, 5, 21 }, Master, Master);
            d.Receive(SEND_PLAYER_CARDS, new[] { 3, 9, 22 }, Master, Master);
            d.Receive(GAME_STARTED, 0, Master, Master);
            d.Receive(PUSH_CARD, 1, Master, Master);
        }
        return devices;
    }

    /// <summary>What each device raised in answer to the events handed to it, in order.</summary>
    public Dictionary<int, List<TableRaise>> Raised { get; } = [];

    /// <summary>Hands an event to every device; the outcomes of the first device.</summary>
    public IReadOnlyList<TableOutcome> All(byte code, object? content, int sender = Master)
    {
        IReadOnlyList<TableOutcome>? first = null;
        foreach (var id in Devices.Keys)
        {
            var outcomes = To(id, code, content, sender);
            first ??= outcomes;
        }
        return first!;
    }

    public IReadOnlyList<TableOutcome> To(int device, byte code, object? content, int sender = Master)
    {
        var outcomes = Devices[device].Receive(code, content, sender, Master);
        foreach (var raise in outcomes.SelectMany(o => o.Raises))
            (Raised.TryGetValue(device, out var list) ? list : Raised[device] = []).Add(raise);
        return outcomes;
    }

    /// <summary>A card played by a person's device or, for a bot, by the master.</summary>
    public void Card(int card, int player) => All(PUSHED_CARD, new[] { card, player }, player > 0 ? player : Master);

    /// <summary>The master's decision after the last flight, handed to everyone.</summary>
    public List<TableRaise> Decide()
    {
        var raises = Devices[Master].Decide().ToList();
        foreach (var r in raises)
            All(r.Code, r.Content);
        return raises;
    }

    /// <summary>A person leaves: the others hear of it, and what the master sends in answer reaches them all, in turn.</summary>
    public List<TableRaise> Leave(int id)
    {
        Devices.Remove(id);
        var sent = new List<TableRaise>();
        var queue = new Queue<TableRaise>();
        foreach (var (device, model) in Devices)
            foreach (var outcome in model.SeatLeft(id, Master))
                if (device == Master)
                    outcome.Raises.ToList().ForEach(queue.Enqueue);
        while (queue.TryDequeue(out var raise))
        {
            sent.Add(raise);
            foreach (var device in Devices.Keys)
                foreach (var outcome in To(device, raise.Code, raise.Content))
                    if (device == Master)
                        outcome.Raises.ToList().ForEach(queue.Enqueue);
        }
        return sent;
    }

    public string[] Digests => Devices.Values.Select(d => d.Digest).Distinct().ToArray();
}
