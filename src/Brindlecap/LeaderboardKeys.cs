using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>
/// The per-install key pair of the embedded leaderboard service, kept in the data folder in a file only the
/// user may read (0600). Made at the first start; a damaged file is kept aside and a new pair is made.
/// </summary>
public sealed record LeaderboardKeys(string PublicKey, string PrivateKey)
{
    public const string FileName = "leaderboard-keys.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static LeaderboardKeys LoadOrCreate(string dataDir, ILogger log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            TightenMode(path, log);
            try
            {
                var keys = JsonSerializer.Deserialize<LeaderboardKeys>(File.ReadAllText(path));
                if (keys is { PublicKey.Length: 32, PrivateKey.Length: 32 })
                    return keys;
            }
            catch (JsonException)
            {
            }
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(path, aside);
            log.LogError("The leaderboard key file {Path} was damaged; it is kept as {Aside} and a new key pair is made", path, aside);
        }
        var made = new LeaderboardKeys(RandomNumberGenerator.GetHexString(32, lowercase: true), RandomNumberGenerator.GetHexString(32, lowercase: true));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var file = new FileStream(path, options))
            JsonSerializer.Serialize(file, made);
        log.LogInformation("Made a leaderboard key pair for this install in {Path}", path);
        return made;
    }

    /// <summary>A key file others can read is closed to them before it is used.</summary>
    private static void TightenMode(string path, ILogger log)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) == 0)
            return;
        File.SetUnixFileMode(path, OwnerOnly);
        log.LogWarning("The leaderboard key file {Path} could be read by others ({Mode}); it is now readable only by you", path, mode);
    }
}
