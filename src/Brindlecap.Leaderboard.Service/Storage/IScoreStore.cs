namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>
/// Where records live. Order is highest points first, then earliest save, then player id; a window keeps only
/// records last saved at or after <c>since</c> (Unix ms), null meaning all time.
/// </summary>
public interface IScoreStore : IDisposable
{
    /// <summary>Creates the schema if it is not there.</summary>
    void Initialise();

    /// <summary>Stores the record unless the stored one has more points; false when it was refused.</summary>
    bool Save(StoredScore score);

    /// <summary>A page of the ordering and the number of records in the window.</summary>
    (IReadOnlyList<RankedScore> Scores, long Total) List(string table, long? since, long offset, int limit, bool highest);

    /// <summary>One player's record in the window with its rank, or null when it is not there.</summary>
    RankedScore? Find(string table, string playerId, long? since);
}
