namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// A room that keeps each sender's order to each receiver but delivers senders in any interleaving and
/// after any delay, and that runs the devices' own steps (flights ending, turns, bot moves, a departure)
/// in between, every choice drawn from one seed.
/// </summary>
internal sealed class SimRoom
{
    private readonly Queue<SimMessage>[,] _channels;
    private readonly List<(int Kind, int A, int B)> _actions = [];
    private readonly HashSet<int> _left = [];
    private readonly HashSet<int> _timedOut = [];
    private readonly HashSet<long> _delivered = [];
    private readonly List<long>[] _raised;
    private long _raiseCount;
    private int _handOvers;

    public SimRoom(IReadOnlyList<SimDevice> devices, SimTable table, SimRandom random)
    {
        Devices = devices;
        Table = table;
        Random = random;
        _channels = new Queue<SimMessage>[devices.Count, devices.Count];
        _raised = devices.Select(_ => new List<long>()).ToArray();
        for (var i = 0; i < devices.Count; i++)
            for (var j = 0; j < devices.Count; j++)
                _channels[i, j] = new Queue<SimMessage>();
    }

    public IReadOnlyList<SimDevice> Devices { get; }
    public SimTable Table { get; }
    public SimRandom Random { get; }
    public int Steps { get; private set; }

    /// <summary>Raises an event to every participant, the sender included.</summary>
    public void RaiseAll(SimDevice from, byte code, object? content) => Send(from, code, content, self: true);

    // A relaying server keeps one order for everything: all senders share one lane to each receiver.
    private int Lane(int sender) => Table.Relayed ? 0 : sender;

    /// <summary>Raises an event to everyone but the sender.</summary>
    public void RaiseOthers(SimDevice from, byte code, object? content) => Send(from, code, content, self: false);

    // A device cut off sends nothing; one back in a room of its own hears only itself, and nobody else hears it.
    private void Send(SimDevice from, byte code, object? content, bool self)
    {
        if (from.Cut)
            return;
        var raise = ++_raiseCount;
        _raised[from.Id - 1].Add(raise);
        var i = Lane(from.Id - 1);
        for (var j = 0; j < Devices.Count; j++)
        {
            var to = Devices[j];
            var reaches = to == from ? self : !from.Alone && !to.Alone && !to.Cut;
            if (reaches)
                _channels[i, j].Enqueue(new SimMessage(code, content, from.Id, Epoch: from.Epoch, Raise: raise));
        }
    }

    /// <summary>Runs until nothing is left to deliver or do; false when the step limit ran out first.</summary>
    public bool Run(int maxSteps)
    {
        Devices[0].Begin(this);
        while (Steps++ < maxSteps)
        {
            Collect();
            if (_actions.Count == 0)
                return true;
            var (kind, a, b) = _actions[Random.Next(_actions.Count)];
            switch (kind)
            {
                case 0:
                    var message = _channels[a, b].Dequeue();
                    _delivered.Add(message.Raise);
                    if (!Devices[b].HasLeft)
                        Devices[b].Deliver(message, this);
                    break;
                case 1:
                    Devices[a].FlightEnded(this);
                    break;
                case 2:
                    Devices[a].Play(this, Random.Next(4) == 0);
                    break;
                case 3:
                    Devices[a].BotMove(this);
                    break;
                case 4:
                    Leave(Devices[a]);
                    break;
                case 5:
                    Drop(Devices[a]);
                    break;
                case 6:
                    Notify(Devices[a]);
                    break;
                case 7:
                    Rejoin(Devices[a]);
                    break;
            }
        }
        return false;
    }

    private void Collect()
    {
        _actions.Clear();
        var n = Devices.Count;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
                // The server tells everyone of a new master before it relays anything that master raised as master.
                if (_channels[i, j].Count > 0 && (Devices[j].HasLeft || _channels[i, j].Peek().Epoch <= Devices[j].Epoch))
                    _actions.Add((0, i, j));
        for (var i = 0; i < n; i++)
        {
            var d = Devices[i];
            if (d.HasLeft)
                continue;
            if (d.FlightsPending > 0)
                _actions.Add((1, i, 0));
            if (d.MayPlay)
                _actions.Add((2, i, 0));
            if (d.BotMoves.Count > 0)
                _actions.Add((3, i, 0));
        }
        // Each leaver goes once, at some moment before its own device sees the match end; a device cut off is let go by the
        // room some time later, and enters a room again at some moment of its own.
        foreach (var l in Table.Leavers)
        {
            var d = Devices[l.Id - 1];
            if (!_left.Contains(l.Id) && Steps > l.AfterStep && !d.IsOver)
                _actions.Add((l.Drop ? 5 : 4, l.Id - 1, 0));
            if (l.Drop && _left.Contains(l.Id) && !_timedOut.Contains(l.Id))
                _actions.Add((6, l.Id - 1, 0));
            if (d.Cut && !d.Refused)
                _actions.Add((7, l.Id - 1, 0));
        }
    }

    // The network goes: the newest raises that nobody has received yet may never have reached the server, and nothing
    // reaches the device any more.
    private void Drop(SimDevice device)
    {
        _left.Add(device.Id);
        device.Cut = true;
        var mine = _raised[device.Id - 1];
        var unseen = 0;
        while (unseen < mine.Count && !_delivered.Contains(mine[mine.Count - 1 - unseen]))
            unseen++;
        var lost = mine.Skip(mine.Count - Random.Next(unseen + 1)).ToHashSet();
        for (var i = 0; i < Devices.Count; i++)
            for (var j = 0; j < Devices.Count; j++)
                if (j == device.Id - 1)
                    _channels[i, j].Clear();
                else if (lost.Count > 0 && _channels[i, j].Any(m => lost.Contains(m.Raise)))
                    _channels[i, j] = new Queue<SimMessage>(_channels[i, j].Where(m => !lost.Contains(m.Raise)));
    }

    // Public: a random room for one, so a room of its own; private: the same code, which the match has closed.
    private void Rejoin(SimDevice device)
    {
        if (Table.Private)
        {
            device.Refused = true;
            return;
        }
        device.Cut = false;
        device.Alone = true;
        device.Rejoin(this);
    }

    // The room lets a silent member go as it lets a leaver go.
    private void Notify(SimDevice device)
    {
        _timedOut.Add(device.Id);
        Announce(device);
    }

    // What the leaver raised still reaches everyone; the room tells them of the departure after it, with the new
    // master first when the leaver was the master (the longest-seated member left).
    private void Leave(SimDevice leaver)
    {
        _left.Add(leaver.Id);
        _timedOut.Add(leaver.Id);
        leaver.HasLeft = true;
        for (var j = 0; j < Devices.Count; j++)
            _channels[j, leaver.Id - 1].Clear();
        Announce(leaver);
    }

    private void Announce(SimDevice leaver)
    {
        var i = leaver.Id - 1;
        int? master = null;
        var epoch = _handOvers;
        if (Devices.FirstOrDefault(d => !d.HasLeft && !_timedOut.Contains(d.Id)) is { } next && leaver.Id == CurrentMaster)
        {
            master = CurrentMaster = next.Id;
            _handOvers++;
        }
        // The server's own notices keep their order: none reaches a device before the hand-overs sent ahead of it.
        for (var j = 0; j < Devices.Count; j++)
            if (j != i && !Devices[j].Cut && !Devices[j].Alone)
                _channels[Lane(i), j].Enqueue(new SimMessage(0, null, leaver.Id, leaver.Id, master, epoch));
    }

    /// <summary>The master as the server knows it.</summary>
    public int CurrentMaster { get; private set; } = 1;
}
