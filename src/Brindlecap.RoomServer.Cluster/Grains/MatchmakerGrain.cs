using Brindlecap.RoomServer.Cluster.Contracts;

namespace Brindlecap.RoomServer.Cluster.Grains;

/// <summary>
/// Open rooms of one version and maximum, with the seats random joins may still take; a seat handed out counts until the
/// room reports it taken or a few seconds pass, so concurrent join-random calls are spread rather than piled on one room.
/// </summary>
/// <remarks>The room's own core still refuses a join to a full room, so a room is never overfilled whatever this holds.</remarks>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private const long ReservationMs = 5000;
    private readonly Dictionary<string, Seats> _rooms = new(StringComparer.Ordinal);

    private sealed class Seats
    {
        public int Free { get; set; }
        public List<long> Reserved { get; } = new();
    }

    /// <inheritdoc />
    public Task<string?> Reserve()
    {
        var now = Environment.TickCount64;
        foreach (var (room, seats) in _rooms)
        {
            seats.Reserved.RemoveAll(at => now - at > ReservationMs);
            if (seats.Free - seats.Reserved.Count > 0)
            {
                seats.Reserved.Add(now);
                return Task.FromResult<string?>(room);
            }
        }
        return Task.FromResult<string?>(null);
    }

    /// <inheritdoc />
    public Task Report(string room, int freeSeats)
    {
        if (freeSeats <= 0)
        {
            _rooms.Remove(room);
            return Task.CompletedTask;
        }
        if (!_rooms.TryGetValue(room, out var seats))
        {
            _rooms[room] = seats = new Seats();
        }
        // Seats that went since the last report were (most likely) the ones handed out here.
        var taken = Math.Max(0, seats.Free - freeSeats);
        seats.Reserved.RemoveRange(0, Math.Min(taken, seats.Reserved.Count));
        seats.Free = freeSeats;
        return Task.CompletedTask;
    }
}
