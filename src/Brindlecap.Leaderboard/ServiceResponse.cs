namespace Brindlecap.Leaderboard;

/// <summary>The outcome of one leaderboard operation, as its callback receives it.</summary>
public sealed class ServiceResponse
{
    public bool success { get; init; }

    /// <summary>0 on success; a service or client error code otherwise.</summary>
    public int errorcode { get; init; }

    /// <summary>The transport's error text, when the failure came from the transport.</summary>
    public string? overridemessage { get; init; }

    /// <summary>The whole decoded answer, when there was one.</summary>
    public ScoreRecord? json { get; init; }

    /// <summary><see cref="overridemessage"/> when it is not empty, else the message for <see cref="errorcode"/>.</summary>
    public string errormessage => !string.IsNullOrEmpty(overridemessage) ? overridemessage : ErrorMessages.For(errorcode);
}
