/*
 * Holds the voice of the last clip started, so that Stop, a new Play or destruction can end it.
 */
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Audio;

/// <summary>Plays one clip at a time with volume, pitch and looping.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }

    public bool isPlaying => _voice is { IsPlaying: true };

    public void Play()
    {
        // Must precede the overwrite of _voice, or a looping sound could no longer be stopped;
        // with no clip, Play only silences.
        Stop();
        if (clip != null)
            _voice = World.Audio.Play(clip, volume, pitch, loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    public override void OnDestroy() => Stop();

    protected internal override void OnCloned() => _voice = null;
}
