using System.Globalization;
using System.Reflection;
using Brindlecap.Game;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>
/// Reads the game's settings: the JSON settings file, then BRINDLECAP_ environment variables, then
/// --set KEY=VALUE options, each layer overriding the one before. docs/configuration.md lists every key.
/// </summary>
/// <remarks>
/// Each key is bound on its own so one bad value costs only that value: it is logged and the default
/// stays, and a damaged settings file is logged and skipped while the other layers still apply. The
/// "Rooms" section is the exception: a default server in place of the one asked for would seat the player
/// somewhere else without a word, so a bad value there is a problem that stops the start.
/// </remarks>
public static class GameSettings
{
    public const string EnvironmentPrefix = "BRINDLECAP_";

    /// <summary>XDG_CONFIG_HOME/brindlecap/settings.json, or ~/.config/brindlecap/settings.json.</summary>
    public static string DefaultConfigPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "brindlecap", "settings.json");
    }

    /// <summary>
    /// Reads every layer; <paramref name="configFile"/> null means the default file, which may be absent. Bad
    /// "Rooms" values are added to <paramref name="problems"/> (or logged, without it).
    /// </summary>
    public static Settings Load(string? configFile, IEnumerable<string>? overrides, ILogger log,
        IEnumerable<KeyValuePair<string, string?>>? environment = null, ICollection<string>? problems = null)
    {
        Action<string> roomsProblem = problems != null ? problems.Add : m => log.LogError("{Problem}", m);
        var builder = new ConfigurationBuilder();
        AddFile(builder, configFile, log);
        if (environment == null)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => KeyValuePair.Create(e.Key[EnvironmentPrefix.Length..].Replace("__", ":"), e.Value)));
        builder.AddInMemoryCollection(ParseOverrides(overrides ?? [], log));
        var config = builder.Build();

        var settings = new Settings();
        Bind(config.GetSection("LevelManager"), settings.LevelManager, log);
        Bind(config.GetSection("LeaderBoardManager"), settings.LeaderBoardManager, log);
        Bind(config.GetSection("Rooms"), settings.Rooms, log, roomsProblem);
        Bind(config.GetSection("Leaderboard"), settings.Leaderboard, log);
        Bind(config.GetSection("Social"), settings.Social, log);
        Bind(config.GetSection("Menu"), settings.Menu, log);
        Bind(config.GetSection("Ads"), settings.Ads, log);
        Bind(config.GetSection("Links"), settings.Links, log);
        Validate(settings.LevelManager, log);
        ValidateLinks(settings.Links, log);
        ValidateLeaderboard(settings.Leaderboard, log);
        ValidateRooms(settings.Rooms, roomsProblem);
        return settings;
    }

    private static void AddFile(ConfigurationBuilder builder, string? configFile, ILogger log)
    {
        var path = Path.GetFullPath(configFile ?? DefaultConfigPath());
        if (!File.Exists(path))
        {
            if (configFile != null)
                log.LogError("Settings file {Path} does not exist; using the defaults", path);
            return;
        }
        try
        {
            // Parsed once here so a damaged file is reported by itself instead of failing the whole build.
            new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
            builder.AddJsonFile(path, optional: false, reloadOnChange: false);
            log.LogInformation("Settings: {Path}", path);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.LogError("Settings file {Path} could not be read ({Error}); it is ignored and left as it is", path, ex.InnerException?.Message ?? ex.Message);
        }
    }

    private static Dictionary<string, string?> ParseOverrides(IEnumerable<string> overrides, ILogger log)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var o in overrides)
        {
            var eq = o.IndexOf('=');
            if (eq <= 0)
            {
                log.LogError("--set {Value} is not KEY=VALUE (e.g. LevelManager:turnTime=30); ignored", o);
                continue;
            }
            pairs[o[..eq].Trim()] = o[(eq + 1)..];
        }
        return pairs;
    }

    private static void Bind(IConfigurationSection section, object target, ILogger log, Action<string>? problem = null)
    {
        var properties = target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var child in section.GetChildren())
        {
            if (!properties.TryGetValue(child.Key, out var property))
            {
                log.LogWarning("Unknown setting {Key}; ignored", child.Path);
                continue;
            }
            if (child.Value == null)
            {
                // A map of texts (the stand-in's known requests) is read entry by entry.
                if (property.GetValue(target) is Dictionary<string, string> map)
                    foreach (var entry in child.GetChildren())
                        if (entry.Value != null)
                            map[entry.Key] = entry.Value;
                continue;
            }
            try
            {
                var value = section.GetValue(property.PropertyType, property.Name);
                if (value is Enum e && !Enum.IsDefined(e.GetType(), e))
                    throw new InvalidOperationException($"{child.Value} is not a {e.GetType().Name}");
                property.SetValue(target, value);
            }
            catch (InvalidOperationException ex) when (problem != null)
            {
                problem($"Setting {child.Path} = '{child.Value}' is not valid ({ex.InnerException?.Message ?? ex.Message})");
            }
            catch (InvalidOperationException ex)
            {
                log.LogError("Setting {Key} = '{Value}' is not valid ({Error}); the default stays", child.Path, child.Value,
                    ex.InnerException?.Message ?? ex.Message);
            }
        }
    }

    private static void ValidateRooms(Rooms.RoomNetworkOptions r, Action<string> problem)
    {
        void Check(bool ok, string key, object value, string rule)
        {
            if (!ok)
                problem($"Setting Rooms:{key} = '{Convert.ToString(value, CultureInfo.InvariantCulture)}' must be {rule}");
        }

        Check(r.ServerAddress.Length == 0 || Uri.CheckHostName(r.ServerAddress) != UriHostNameType.Unknown,
            nameof(r.ServerAddress), r.ServerAddress, "a host name or IP address, or empty for the game's own server");
        Check(r.Port is >= 1 and <= 65535, nameof(r.Port), r.Port, "a UDP port, 1 to 65535");
        Check(r.DisconnectTimeoutMs >= MinDisconnectTimeoutMs, nameof(r.DisconnectTimeoutMs), r.DisconnectTimeoutMs,
            $"at least {MinDisconnectTimeoutMs} milliseconds");
        Check(r.BackgroundTimeoutSeconds >= 0, nameof(r.BackgroundTimeoutSeconds), r.BackgroundTimeoutSeconds, "0 or more seconds");
        Check(double.IsFinite(r.ClockSyncIntervalSeconds) && r.ClockSyncIntervalSeconds > 0, nameof(r.ClockSyncIntervalSeconds),
            r.ClockSyncIntervalSeconds, "a positive number of seconds");
        Check(r.EnterRoomTimeoutSeconds > 0, nameof(r.EnterRoomTimeoutSeconds), r.EnterRoomTimeoutSeconds, "a positive number of seconds");
    }

    /// <summary>An address the game hands to the system's opener must be a web page, nothing it would run or read locally.</summary>
    private static void ValidateLinks(LinkSettings links, ILogger log)
    {
        var url = links.OtherGameUrl.Trim();
        if (url.Length == 0 || (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
        {
            links.OtherGameUrl = url;
            return;
        }
        log.LogError("Setting Links:OtherGameUrl = '{Value}' is not valid (an http or https address, or empty); the entry stays hidden", url);
        links.OtherGameUrl = "";
    }

    /// <summary>The embedded service's port; out of range, it would stop the whole game at start rather than cost only itself.</summary>
    private static void ValidateLeaderboard(LeaderboardSettings leaderboard, ILogger log)
    {
        if (leaderboard.Port is >= 0 and <= 65535)
            return;
        log.LogError("Setting Leaderboard:Port = '{Value}' must be a TCP port, 0 to 65535; the default stays", leaderboard.Port);
        leaderboard.Port = 0;
    }

    /// <summary>The room server's own floor; below it a busy frame would count as a lost connection.</summary>
    private const int MinDisconnectTimeoutMs = 500;

    private static void Validate(LevelSettings s, ILogger log)
    {
        void Reject(string key, object? value, string rule) =>
            log.LogError("Setting LevelManager:{Key} = '{Value}' must be {Rule}; the default stays", key,
                Convert.ToString(value, CultureInfo.InvariantCulture), rule);

        if (s.turnTime is { } turn && (!float.IsFinite(turn) || turn <= 0))
        {
            Reject(nameof(s.turnTime), turn, "a positive number of seconds");
            s.turnTime = null;
        }
        if (s.maxPlayer is < 2 or > 5)
        {
            Reject(nameof(s.maxPlayer), s.maxPlayer, "2 to 5");
            s.maxPlayer = null;
        }
        if (s.gameBet is < 0)
        {
            Reject(nameof(s.gameBet), s.gameBet, "0 or more coins");
            s.gameBet = null;
        }
        if (s.offlineGameStartTime is < 0)
        {
            Reject(nameof(s.offlineGameStartTime), s.offlineGameStartTime, "0 or more seconds");
            s.offlineGameStartTime = null;
        }
        if (s.canBeInBackground is < 0)
        {
            Reject(nameof(s.canBeInBackground), s.canBeInBackground, "0 or more minutes");
            s.canBeInBackground = null;
        }
        if (s.rateUsIntervals is < 0)
        {
            Reject(nameof(s.rateUsIntervals), s.rateUsIntervals, "0 or more days");
            s.rateUsIntervals = null;
        }
    }
}
