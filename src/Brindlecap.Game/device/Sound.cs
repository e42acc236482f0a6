using Brindlecap.Engine.Audio;

namespace Brindlecap.Game.device;

/// <summary>One named sound effect and the player the manager gives it when it starts.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;

    /// <summary>Playback volume, 0..1.</summary>
    public float volume;

    /// <summary>Repeat until stopped.</summary>
    public bool loop;

    /// <summary>Playback pitch factor.</summary>
    public float pitch = 1f;

    /// <summary>Created when the manager starts; one per sound.</summary>
    public AudioSource? source;
}
