namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>Grain keys made of a version and a name, unambiguous whatever characters either holds.</summary>
public static class RoomKeys
{
    /// <summary>The key of <paramref name="name"/> in <paramref name="version"/>.</summary>
    public static string Of(string version, string name) => $"{version.Length}:{version}{name}";

    /// <summary>The key of the matchmaker for <paramref name="version"/> and maximum <paramref name="maxPlayers"/>.</summary>
    public static string Of(string version, byte maxPlayers) => Of(version, $"#{maxPlayers}");

    /// <summary>The version and name a key was made of.</summary>
    public static (string Version, string Name) Split(string key)
    {
        var colon = key.IndexOf(':');
        var length = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        return (key.Substring(colon + 1, length), key[(colon + 1 + length)..]);
    }
}
