using System.Runtime.CompilerServices;
using Brindlecap.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Plays clips on the sound device. Each clip is converted to 16-bit PCM once; every play gets its own
/// alias of that sound, so the same clip can overlap itself with its own volume and pitch.
/// </summary>
/// <remarks>
/// Looping is done by restarting a finished alias in <see cref="Update"/>, which the host calls once a
/// frame; clips are short synthesised effects, so a frame's gap at the seam is not heard.
/// </remarks>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, SoundHolder> _sounds = [];
    private readonly List<SoundHolder> _loaded = [];
    private readonly List<Voice> _voices = [];

    /// <summary>Only build this after the audio device reports ready.</summary>
    public RaylibAudioOutput()
    {
    }

    public bool IsReady => RL.IsAudioDeviceReady();

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
            return new Voice(null, loop: false);
        var sound = SoundOf(clip);
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        RL.PlaySound(alias);
        var voice = new Voice(alias, loop);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones.</summary>
    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stopped)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
            else if (!RL.IsSoundPlaying(v.Alias!.Value))
            {
                if (v.Loop)
                {
                    RL.PlaySound(v.Alias.Value);
                    continue;
                }
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
            v.Release();
        _voices.Clear();
        foreach (var s in _loaded)
            RL.UnloadSound(s.Sound);
        _loaded.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var held))
            return held.Sound;
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        unsafe
        {
            fixed (short* data = pcm)
            {
                // The sound takes its own converted copy of the samples, so the array may go after this.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = RL.LoadSoundFromWave(wave);
            }
        }
        held = new SoundHolder(sound);
        _sounds.Add(clip, held);
        _loaded.Add(held);
        return sound;
    }

    private sealed record SoundHolder(Sound Sound);

    private sealed class Voice(Sound? alias, bool loop) : IAudioVoice
    {
        public Sound? Alias { get; private set; } = alias;
        public bool Loop { get; } = loop;
        public bool Stopped { get; private set; } = alias == null;

        public bool IsPlaying => !Stopped && Alias is { } a && (Loop || RL.IsSoundPlaying(a));

        public void Stop()
        {
            if (Stopped)
                return;
            Stopped = true;
            if (Alias is { } a)
                RL.StopSound(a);
        }

        public void Release()
        {
            if (Alias is not { } a)
                return;
            RL.StopSound(a);
            RL.UnloadSoundAlias(a);
            Alias = null;
            Stopped = true;
        }
    }
}
