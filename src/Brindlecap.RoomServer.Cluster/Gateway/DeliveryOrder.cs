using Brindlecap.RoomServer.Cluster.Contracts;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>
/// Puts one room's deliveries to a gateway back in the room's order: a delivery is released once the one it follows
/// (by the room's sequence numbers) was released; one that comes early is held, and a hold that lasts too long is a gap
/// the gateway must not hide.
/// </summary>
internal sealed class DeliveryOrder
{
    private readonly SortedDictionary<uint, List<RoomDelivery>> _held = new();
    private readonly List<RoomDelivery> _early = new();
    private readonly HashSet<Guid> _retired = new();

    /// <summary>The room's sequence number up to which deliveries were released; null before the first answer.</summary>
    public uint? Delivered { get; private set; }

    /// <summary>The activation serving the room; deliveries of any other are early (not yet known) or retired (stale).</summary>
    public Guid Epoch { get; private set; }

    /// <summary>When the oldest delivery still held started waiting (Unix ms), or null when none waits.</summary>
    public long? WaitingSinceMs { get; private set; }

    /// <summary>Deliveries held now.</summary>
    public int HeldCount => _held.Values.Sum(l => l.Count) + _early.Count;

    /// <summary>
    /// Starts from a join's answer while nobody here is in the room: the room may have been made anew since the last time
    /// (a failed join leaves no room, and a new activation numbers from its own start), so nothing before counts.
    /// </summary>
    public List<RoomDelivery> Start(uint after, Guid epoch, long nowMs)
    {
        _held.Clear();
        if (epoch != Epoch && Delivered is not null)
        {
            _retired.Add(Epoch);
        }
        _retired.Remove(epoch);
        Delivered = after;
        Epoch = epoch;
        return Reconsider(nowMs);
    }

    /// <summary>The room now lives in another activation (it moved); deliveries of the old one are dropped from now on.</summary>
    public List<RoomDelivery> Switch(Guid epoch, long nowMs)
    {
        if (epoch != Epoch)
        {
            _retired.Add(Epoch);
            Epoch = epoch;
        }
        return Reconsider(nowMs);
    }

    /// <summary>Takes a delivery in; returns those now due, in the room's order (maybe none, maybe several).</summary>
    public List<RoomDelivery> Accept(RoomDelivery d, long nowMs)
    {
        var due = new List<RoomDelivery>();
        Take(d, nowMs, due);
        return due;
    }

    /// <summary>True when a delivery has waited longer than <paramref name="waitMs"/> for the one before it.</summary>
    public bool Overdue(long nowMs, int waitMs) => WaitingSinceMs is { } since && nowMs - since > waitMs;

    private void Take(RoomDelivery d, long nowMs, List<RoomDelivery> due)
    {
        if (_retired.Contains(d.Epoch))
        {
            return;
        }
        if (Delivered is not { } delivered || d.Epoch != Epoch)
        {
            _early.Add(d);
            WaitingSinceMs ??= nowMs;
            return;
        }
        if (d.After == delivered)
        {
            Release(d, due);
            while (Delivered is { } now && _held.Remove(now, out var next))
            {
                next.ForEach(n => Release(n, due));
            }
            WaitingSinceMs = HeldCount > 0 ? nowMs : null;
        }
        else if (d.After > delivered)
        {
            if (!_held.TryGetValue(d.After, out var list))
            {
                _held[d.After] = list = new List<RoomDelivery>();
            }
            list.Add(d);
            WaitingSinceMs ??= nowMs;
        }
        else if (d.After == d.Sequence)
        {
            // An answer with no room event in it (a refused operation) may come late without harm to the room's order.
            due.Add(d);
        }
        // Anything else was released already: a duplicate, dropped.
    }

    private void Release(RoomDelivery d, List<RoomDelivery> due)
    {
        due.Add(d);
        if (d.Sequence > Delivered)
        {
            Delivered = d.Sequence;
        }
    }

    private List<RoomDelivery> Reconsider(long nowMs)
    {
        var due = new List<RoomDelivery>();
        var early = _early.ToList();
        _early.Clear();
        WaitingSinceMs = _held.Count > 0 ? WaitingSinceMs : null;
        foreach (var d in early)
        {
            Take(d, nowMs, due);
        }
        return due;
    }
}
