namespace Brindlecap.Engine.Audio;

/// <summary>Where sounds go. A machine without a sound device gets the silent output.</summary>
public interface IAudioOutput
{
    bool IsReady { get; }

    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    void Stop();
}

/// <summary>Plays nothing, but keeps time so that "is playing" means what it says.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> _now;

    public SilentAudioOutput(Func<double>? now = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _now = now ?? (() => sw.Elapsed.TotalSeconds);
    }

    public bool IsReady => false;

    // A long simulation plays millions of clips; only the recent ones are of interest.
    private const int Kept = 10_000;

    /// <summary>The clips started, oldest first, for tests: every one, up to the last ten thousand.</summary>
    public List<string> Played { get; } = [];

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Played.Count >= Kept)
            Played.RemoveRange(0, Kept / 2);
        Played.Add(clip.name);
        return new Voice(_now, _now() + clip.length / Math.Max(0.01f, pitch), loop);
    }

    private sealed class Voice(Func<double> now, double end, bool loop) : IAudioVoice
    {
        private bool _stopped;

        public bool IsPlaying => !_stopped && (loop || now() < end);

        public void Stop() => _stopped = true;
    }
}
