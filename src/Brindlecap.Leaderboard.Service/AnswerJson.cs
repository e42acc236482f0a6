using System.Text;
using System.Text.Json;
using Brindlecap.Leaderboard.Service.Storage;

namespace Brindlecap.Leaderboard.Service;

/// <summary>Writes the service's answers.</summary>
internal static class AnswerJson
{
    public static ServiceAnswer Error(int code, int status = 200) =>
        new(status, $$"""{"success":false,"errorcode":{{code}}}""");

    public static ServiceAnswer Ok(Action<Utf8JsonWriter>? members = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("success", true);
            w.WriteNumber("errorcode", 0);
            members?.Invoke(w);
            w.WriteEndObject();
        }
        return new ServiceAnswer(200, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>One record with its rank as the answer shows it.</summary>
    public static void Score(Utf8JsonWriter w, StoredScore s, long rank)
    {
        w.WriteStartObject();
        w.WriteString("playerid", s.PlayerId);
        w.WriteString("playername", s.PlayerName);
        w.WriteNumber("points", s.Points);
        w.WriteNumber("rank", rank);
        w.WriteString("source", s.Source);
        w.WriteString("date", DateTimeOffset.FromUnixTimeMilliseconds(s.SavedAt).UtcDateTime.ToString("O"));
        w.WritePropertyName("fields");
        // Stored only after it parsed as a JSON object, so it is written back as it came.
        w.WriteRawValue(s.FieldsJson, skipInputValidation: true);
        w.WriteEndObject();
    }
}
