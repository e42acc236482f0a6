namespace Brindlecap.Leaderboard.Service;

/// <summary>An HTTP status and the JSON answer body.</summary>
public readonly record struct ServiceAnswer(int Status, string Json);
