namespace Brindlecap.Engine.Audio;

/// <summary>Small building blocks for sound effects made in code: tones, noise, envelopes, mixing.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Tone(float seconds, float fromHz, float toHz, Wave wave = Wave.Sine, float gain = 0.5f)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var f = fromHz + (toHz - fromHz) * i / Math.Max(1, n - 1);
            phase += f / Rate;
            var p = (float)(phase - Math.Floor(phase));
            samples[i] = gain * wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
        }
        return samples;
    }

    /// <summary>White noise, optionally smoothed (a one-pole low-pass, 0 = none, towards 1 = duller).</summary>
    public static float[] Noise(float seconds, float gain = 0.5f, float smoothing = 0f, int seed = 7)
    {
        var random = new Random(seed);
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            last = smoothing * last + (1 - smoothing) * white;
            samples[i] = gain * last;
        }
        return samples;
    }

    /// <summary>Shapes samples with an attack and an exponential decay, in place.</summary>
    public static float[] Envelope(float[] samples, float attackSeconds, float decayPerSecond)
    {
        var attack = Math.Max(1, (int)(attackSeconds * Rate));
        for (var i = 0; i < samples.Length; i++)
        {
            var a = i < attack ? i / (float)attack : 1f;
            samples[i] *= a * MathF.Exp(-decayPerSecond * i / Rate);
        }
        return samples;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> starting at <paramref name="atSeconds"/>.</summary>
    public static float[] Mix(float[] into, float[] part, float atSeconds = 0f)
    {
        var start = (int)(atSeconds * Rate);
        var length = Math.Max(into.Length, start + part.Length);
        var result = new float[length];
        Array.Copy(into, result, into.Length);
        for (var i = 0; i < part.Length; i++)
            result[start + i] = Math.Clamp(result[start + i] + part[i], -1f, 1f);
        return result;
    }
}
