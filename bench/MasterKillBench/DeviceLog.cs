using System.Text.Json;

/// <summary>One device's JSON event lines, read again from its file as it grows.</summary>
internal sealed class DeviceLog(string path)
{
    public string Path { get; } = path;

    /// <summary>Every complete line so far; a line still being written is left for the next read.</summary>
    public List<JsonElement> Read()
    {
        var lines = new List<JsonElement>();
        if (!File.Exists(Path))
            return lines;
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                lines.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            catch (JsonException)
            {
                break;
            }
        }
        return lines;
    }

    public static int Code(JsonElement e) => e.GetProperty("code").GetInt32();

    public static JsonElement State(JsonElement e) => e.GetProperty("state");

    /// <summary>The line as devices compare it: code, sender, content and the digest after it.</summary>
    public static string Comparable(JsonElement e) =>
        $"{Code(e)} {e.GetProperty("sender").GetInt32()} {e.GetProperty("content").GetRawText()} {e.GetProperty("digest").GetString()}";

    public static bool Contains(JsonElement array, int id) => array.EnumerateArray().Any(x => x.GetInt32() == id);
}
