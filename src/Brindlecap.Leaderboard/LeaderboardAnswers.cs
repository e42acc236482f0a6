namespace Brindlecap.Leaderboard;

/// <summary>What a transfer ended with: the transport's error text, or the body it received.</summary>
public sealed record TransferOutcome(string? TransportError, string? Body);

/// <summary>Turns a finished transfer into a <see cref="ServiceResponse"/> and reads list and rank answers.</summary>
public static class LeaderboardAnswers
{
    /// <summary>
    /// The six steps: no request; transport error; empty body; the body logged; not an object with "success"
    /// and "errorcode"; otherwise the decoded answer.
    /// </summary>
    public static ServiceResponse Process(TransferOutcome? transfer, Action<string>? logBody = null)
    {
        if (transfer == null)
            return new ServiceResponse { success = false, errorcode = ErrorMessages.Unknown };
        if (transfer.TransportError != null)
            return new ServiceResponse { success = false, errorcode = ErrorMessages.General, overridemessage = transfer.TransportError };
        if (string.IsNullOrEmpty(transfer.Body))
            return new ServiceResponse { success = false, errorcode = ErrorMessages.General };
        logBody?.Invoke(transfer.Body);
        if (WireJson.Read(transfer.Body, out _) is not ScoreRecord answer
            || !answer.ContainsKey("success") || !answer.ContainsKey("errorcode"))
            return new ServiceResponse { success = false, errorcode = ErrorMessages.Unknown };
        return new ServiceResponse
        {
            success = answer["success"] is true,
            errorcode = answer["errorcode"] is double code && double.IsFinite(code) ? (int)Math.Clamp(Math.Truncate(code), int.MinValue, int.MaxValue) : ErrorMessages.Unknown,
            json = answer,
        };
    }

    /// <summary>The records of a list answer and its "numscores"; empty and 0 unless it succeeded.</summary>
    public static (List<ScoreRecord> Scores, int Count) List(ServiceResponse response)
    {
        var scores = new List<ScoreRecord>();
        var count = 0;
        if (!response.success || response.json is not { } json)
            return (scores, count);
        if (json.ContainsKey("numscores"))
            count = int.TryParse(ScoreRecord.TextOf(json["numscores"]), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (json["scores"] is List<object?> items)
            scores.AddRange(items.OfType<ScoreRecord>());
        return (scores, count);
    }

    /// <summary>The record of a rank answer; an empty record when the answer holds none.</summary>
    public static ScoreRecord Rank(ServiceResponse response) =>
        response.json?["scores"] is ScoreRecord score ? score : new ScoreRecord();
}
