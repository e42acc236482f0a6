using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.device;

/// <summary>Plays the game's named sound effects; survives every scene change.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? getInstance() => World.Current?.GetSingleton<AudioManager>();

    public void PlaySound(string name) => Played.Add(name);

    public void StopSound(string name) => Stopped.Add(name);

    /// <summary>Names asked for, until the effects exist.</summary>
    internal List<string> Played { get; } = [];

    internal List<string> Stopped { get; } = [];
}
