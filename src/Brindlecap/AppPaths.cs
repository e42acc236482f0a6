/*
 * Works out the game's data paths as plain strings, without creating or checking any folder.
 */
namespace Brindlecap.App;

/// <summary>Where the game keeps what it writes: one folder, movable with --data-dir.</summary>
public static class AppPaths
{
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // GetFolderPath gives an empty string when the folder is missing; without this fallback,
        // the result would be relative to the working directory.
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "brindlecap");
    }

    public static string Preferences(string dataDir) => Path.Combine(dataDir, "prefs.json");
}
