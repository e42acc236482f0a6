using Orleans.Concurrency;

namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>Open rooms of one (version, maximum players), keyed by <see cref="RoomKeys.Of"/>; maximum 0 lists every open room of the version.</summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>A room with a seat not yet handed out, whose seat is counted as handed out; null when there is none.</summary>
    Task<string?> Reserve();

    /// <summary>A room tells how many seats random joins may take now (0: none, or the room is gone).</summary>
    [OneWay]
    Task Report(string room, int freeSeats);
}
