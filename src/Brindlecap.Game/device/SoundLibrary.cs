/*
 * Builds the effects once, on first request, and keeps them in a lazy list that both public
 * methods read. Each recipe returns an array of samples put together with Tone, Noise, Envelope
 * and Mix, and Make wraps it in a clip with its name and volume. Sounds hands out new records
 * because the manager writes its own source into each one, while Clip returns the shared clip
 * itself and throws when the name is unknown.
 */
using Brindlecap.Engine.Audio;
using static Brindlecap.Engine.Audio.Synth;

namespace Brindlecap.Game.device;

/// <summary>
/// The game's thirteen sound effects, made in code at start-up: each recipe is a few tones and noise
/// bursts, short and soft enough to repeat all match long.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Build runs on the first read of Value; later reads get the same array, so its records must
    /// not be changed by callers.
    /// </summary>
    private static readonly Lazy<Sound[]> All = new(Build);

    /// <summary>Fresh records (sharing the made clips) for one manager, in lookup order.</summary>
    public static Sound[] Sounds() => All.Value.Select(s => new Sound
    {
        name = s.name,
        clip = s.clip,
        volume = s.volume,
        loop = s.loop,
        pitch = s.pitch,
    }).ToArray();

    /// <summary>The clip of one effect, for players outside the manager (the practice selection click).</summary>
    public static AudioClip Clip(string name) => All.Value.First(s => s.name == name).clip!;

    /// <summary>
    /// Clip and the manager both take the first record whose name matches, so a second entry under
    /// a used name would never be heard. Only the tick loops, and it sounds until StopSound is
    /// called.
    /// </summary>
    private static Sound[] Build() =>
    [
        Make(AudioManager.PLAY_PLACE_CARD, PlaceCard(), 0.8f),
        Make(AudioManager.PLAY_HIT_CARD, Hit(), 0.9f),
        Make(AudioManager.PLAY_ADD_CARD, Shuffle(), 0.7f),
        Make(AudioManager.PLAY_WIN, Chime(), 0.7f),
        Make(AudioManager.PLAY_LOSE, Lost(), 0.7f),
        Make(AudioManager.PLAY_CLICK, Click(), 0.6f),
        Make(AudioManager.PLAY_PLAYER_JOINED, Joined(), 0.6f),
        Make(AudioManager.PLAY_PLAYER_TURN, TurnPing(), 0.6f),
        Make(AudioManager.PLAY_TICK, Tick(), 0.5f, loop: true),
        Make(AudioManager.PLAY_CHAT, Pop(), 0.6f),
        Make(AudioManager.PLAY_COIN_COLLECT, Coins(), 0.6f),
        Make(AudioManager.PLAYER_LEFT, Left(), 0.6f),
        Make(AudioManager.GAME_OVER, Fanfare(), 0.7f),
    ];

    /// <summary>
    /// Pitch is not set here, so each record keeps the default factor of 1.
    /// </summary>
    private static Sound Make(string name, float[] samples, float volume, bool loop = false) =>
        new() { name = name, clip = new AudioClip(name, samples, Rate), volume = volume, loop = loop };

    /// <summary>A struck note: a tone with a quick attack, a decay and a quieter octave above for warmth.</summary>
    private static float[] Note(float hz, float seconds, float decay, float gain = 0.35f, Wave wave = Wave.Sine) =>
        Mix(Envelope(Tone(seconds, hz, hz, wave, gain), 0.004f, decay),
            Envelope(Tone(seconds, hz * 2, hz * 2, Wave.Sine, gain * 0.25f), 0.004f, decay * 1.6f));

    private static float[] Burst(float seconds, float gain, float smoothing, float decay, int seed) =>
        Envelope(Noise(seconds, gain, smoothing, seed), 0.001f, decay);

    private static float[] PlaceCard() =>
        Mix(Burst(0.07f, 0.6f, 0.35f, 60f, 11), Envelope(Tone(0.06f, 220, 120, Wave.Sine, 0.35f), 0.001f, 50f));

    private static float[] Hit() =>
        Mix(Envelope(Tone(0.3f, 150, 45, Wave.Sine, 0.8f), 0.002f, 12f), Burst(0.12f, 0.45f, 0.8f, 30f, 12));

    /// <summary>
    /// Eighteen bursts start 0.065 s apart and last 0.035 s each, which leaves 0.03 s between them.
    /// The last starts at 17 × 0.065 = 1.105 s. The gain cycles through 0.4, 0.5 and 0.6, so
    /// neighbouring bursts differ in loudness.
    /// </summary>
    private static float[] Shuffle()
    {
        var samples = new float[1];
        for (var i = 0; i < 18; i++)
            samples = Mix(samples, Burst(0.035f, 0.4f + 0.1f * (i % 3), 0.45f, 90f, 20 + i), i * 0.065f);
        return samples;
    }

    /// <summary>
    /// Each note starts 0.09 s later but is 0.1 s shorter than the one before, so the four fade out
    /// almost together, between 0.87 and 0.9 s.
    /// </summary>
    private static float[] Chime()
    {
        float[] hz = [523.25f, 659.25f, 783.99f, 1046.5f];
        var samples = new float[1];
        for (var i = 0; i < hz.Length; i++)
            samples = Mix(samples, Note(hz[i], 0.9f - i * 0.1f, 4.5f, 0.22f), i * 0.09f);
        return samples;
    }

    /// <summary>
    /// The lower second note enters at 0.32 s, while the first still has 0.13 s to run, so the two
    /// overlap.
    /// </summary>
    private static float[] Lost() =>
        Mix(Note(311.13f, 0.45f, 5f, 0.3f, Wave.Triangle), Note(233.08f, 0.8f, 3.5f, 0.3f, Wave.Triangle), 0.32f);

    private static float[] Click() => Envelope(Tone(0.05f, 1800, 900, Wave.Triangle, 0.35f), 0.002f, 70f);

    private static float[] Joined() =>
        Mix(Note(659.25f, 0.12f, 25f, 0.3f), Note(987.77f, 0.2f, 18f, 0.3f), 0.08f);

    private static float[] TurnPing() =>
        Mix(Note(1318.5f, 0.5f, 8f, 0.25f), Envelope(Tone(0.5f, 3951f, 3951f, Wave.Sine, 0.05f), 0.002f, 14f));

    /// <summary>One second of a clock: a tick and a lower tock, so the loop keeps time.</summary>
    private static float[] Tick()
    {
        var tick = Mix(Burst(0.03f, 0.35f, 0.2f, 150f, 31), Envelope(Tone(0.03f, 2400, 2400, Wave.Sine, 0.2f), 0.001f, 120f));
        var tock = Mix(Burst(0.03f, 0.3f, 0.4f, 150f, 32), Envelope(Tone(0.03f, 1600, 1600, Wave.Sine, 0.2f), 0.001f, 120f));
        // The full second of samples sets the loop's period: the tock ends at about 0.53 s and the
        // silence after it holds the next tick back until 1.0 s. A shorter buffer would make the
        // clock run unevenly.
        var samples = new float[Rate];
        samples = Mix(samples, tick);
        return Mix(samples, tock, 0.5f);
    }

    private static float[] Pop() => Envelope(Tone(0.08f, 380, 1300, Wave.Sine, 0.45f), 0.003f, 35f);

    private static float[] Coins() =>
        Mix(Mix(Note(987.77f, 0.1f, 20f, 0.22f, Wave.Square), Note(1318.5f, 0.45f, 7f, 0.22f, Wave.Square), 0.08f),
            Note(1975.5f, 0.3f, 10f, 0.12f), 0.16f);

    private static float[] Left() =>
        Mix(Note(783.99f, 0.14f, 20f, 0.3f), Note(523.25f, 0.3f, 12f, 0.3f), 0.11f);

    /// <summary>
    /// Four melody notes overlap by 0.08 s each, and the closing chord enters at 0.6 s, just before
    /// the last one ends at 0.64 s. The chord's notes sound at once, so each has a gain of 0.14
    /// instead of 0.22.
    /// </summary>
    private static float[] Fanfare()
    {
        (float Hz, float At)[] melody = [(392f, 0f), (523.25f, 0.14f), (659.25f, 0.28f), (783.99f, 0.42f)];
        var samples = new float[1];
        foreach (var (hz, at) in melody)
            samples = Mix(samples, Note(hz, 0.22f, 8f, 0.22f, Wave.Triangle), at);
        foreach (var hz in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
            samples = Mix(samples, Note(hz, 1.1f, 2.8f, 0.14f, Wave.Triangle), 0.6f);
        return samples;
    }
}
