namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>A record with its place: <see cref="Rank"/> counts the records ahead of it (0 for the top one).</summary>
public sealed record RankedScore(StoredScore Score, long Rank);
