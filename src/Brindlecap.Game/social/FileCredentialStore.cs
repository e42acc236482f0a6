/*
 * Keeps string secrets by key in a JSON file, with no copy in memory: both reading and writing a
 * key start by loading the whole file through ReadAll. Set then changes one entry and writes the
 * full dictionary back by way of a temporary file. I/O, access and JSON errors are logged rather
 * than thrown, so a caller of Set isn't told that a value was not kept.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>
/// Sign-in secrets in one JSON file in the data folder that only the user may read or write (0600 on Unix).
/// Written through a temporary file of the same mode, so a crash never leaves a half-written or open file.
/// </summary>
public sealed class FileCredentialStore(string path, ILogger log) : ICredentialStore
{
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath => path;

    public void Set(string key, string value)
    {
        var all = ReadAll();
        all[key] = value;
        var temp = path + ".tmp";
        try
        {
            // CreateNew fails if a leftover temporary file exists, and the mode below applies only
            // to a newly created file.
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly;
            using (var file = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(file, all);
                // The bytes must reach the disk before the move puts them under the real name.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The sign-in secret could not be kept in {Path}: {Reason}", path, e.Message);
        }
    }

    public string? Get(string key) => ReadAll().GetValueOrDefault(key);

    private Dictionary<string, string> ReadAll()
    {
        if (!File.Exists(path))
            return new(StringComparer.Ordinal);
        try
        {
            // Any bit beyond owner read and write counts: 0644 leaves 0044 and is tightened, while
            // 0600 leaves 0.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log.LogWarning("The credential file {Path} could be read by others; it is now readable only by you", path);
            }
            // A file holding just the JSON literal null deserializes to null, which becomes an
            // empty dictionary.
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("The credential file {Path} could not be read ({Reason}); signing in again will replace it", path, e.Message);
            return new(StringComparer.Ordinal);
        }
    }
}
