namespace Brindlecap.Game.table;

/// <summary>A bot identity: the name shown at the seat and its avatar.</summary>
public sealed record OfflinePlayer(string name, int avatarId);
