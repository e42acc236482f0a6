namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>One player's record in one table; <see cref="SavedAt"/> is the last save, in Unix milliseconds.</summary>
public sealed record StoredScore(string Table, string PlayerId, string PlayerName, long Points, string Source, string FieldsJson, long SavedAt);
