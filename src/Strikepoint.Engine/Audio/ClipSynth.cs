namespace Strikepoint.Engine.Audio;

/// <summary>The shape of one period of a tone.</summary>
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Sound made from sample math, so the game ships no sound files. Every step takes and returns plain
/// sample arrays at one rate (<see cref="AudioClip.DefaultSampleRate"/> unless given); the ones that
/// shape a sound work in place and return the same array so steps chain. <see cref="Clip"/> ends a chain.
/// </summary>
public static class ClipSynth
{
    const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Samples in <paramref name="seconds"/> at the rate.</summary>
    public static int Frames(float seconds, int sampleRate = Rate) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Round(seconds * sampleRate) : 0;

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f, int sampleRate = Rate) =>
        Glide(wave, hz, hz, seconds, amplitude, sampleRate);

    /// <summary>A tone whose pitch slides from one frequency to another (evenly in musical steps).</summary>
    public static float[] Glide(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f, int sampleRate = Rate)
    {
        var s = new float[Frames(seconds, sampleRate)];
        if (s.Length == 0) return s;
        fromHz = Math.Max(1f, fromHz);
        toHz = Math.Max(1f, toHz);
        double ratio = toHz / (double)fromHz, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / s.Length;
            double hz = fromHz * Math.Pow(ratio, t);
            s[i] = amplitude * Shape(wave, phase);
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };

    /// <summary>
    /// White noise, low-passed at <paramref name="lowPassHz"/> when above 0, with its peak at
    /// <paramref name="amplitude"/>. The same seed gives the same noise.
    /// </summary>
    public static float[] Noise(float seconds, float lowPassHz = 0f, float amplitude = 1f, int seed = 1, int sampleRate = Rate)
    {
        var s = new float[Frames(seconds, sampleRate)];
        uint x = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            s[i] = (x >> 8) / 8388608f - 1f;
        }
        if (lowPassHz > 0) LowPass(s, lowPassHz, lowPassHz, sampleRate);
        return Normalize(s, amplitude);
    }

    /// <summary>
    /// Softens everything above a cutoff that slides from one frequency to another (a sweep reads as a
    /// whoosh). Two one-pole stages: one alone leaves noise still bright.
    /// </summary>
    public static float[] LowPass(float[] s, float fromHz, float toHz, int sampleRate = Rate)
    {
        float y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float hz = fromHz + (toHz - fromHz) * i / Math.Max(1, s.Length - 1);
            float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, hz) / sampleRate);
            y1 += a * (s[i] - y1);
            y2 += a * (y1 - y2);
            s[i] = y2;
        }
        return s;
    }

    /// <summary>Keeps what lies above the cutoff: the hiss of a sound without its body.</summary>
    public static float[] HighPass(float[] s, float hz, int sampleRate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, hz) / sampleRate), low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }
        return s;
    }

    /// <summary>
    /// Attack to full, decay to the sustain level, hold, release to silence; times in seconds. When the
    /// sound is shorter than attack, decay and release together, they shrink in proportion.
    /// </summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release, int sampleRate = Rate)
    {
        int n = s.Length;
        if (n == 0) return s;
        float a = Math.Max(0, attack) * sampleRate, d = Math.Max(0, decay) * sampleRate, r = Math.Max(0, release) * sampleRate;
        float sum = a + d + r;
        if (sum > n)
        {
            float k = n / sum;
            a *= k; d *= k; r *= k;
        }
        sustain = Math.Clamp(sustain, 0f, 1f);
        float releaseAt = n - r;
        for (int i = 0; i < n; i++)
        {
            float level;
            if (i < a) level = i / a;
            else if (i < a + d) level = 1f + (sustain - 1f) * ((i - a) / d);
            else level = sustain;
            if (i >= releaseAt && r > 0) level *= (n - i) / r;
            s[i] *= level;
        }
        return s;
    }

    /// <summary>Fades by e every <paramref name="seconds"/>: a struck or fired sound.</summary>
    public static float[] Decay(float[] s, float seconds, int sampleRate = Rate)
    {
        double k = Math.Exp(-1.0 / (Math.Max(1e-4f, seconds) * sampleRate)), level = 1;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= (float)level;
            level *= k;
        }
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silence.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i]));
        return max > 0 ? Gain(s, peak / max) : s;
    }

    /// <summary>Layers sounds from their starts, as long as the longest (a sum: normalise after if loud).</summary>
    public static float[] Mix(params float[][] layers)
    {
        int n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var s = new float[n];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) s[i] += l[i];
        return s;
    }

    /// <summary>Sounds one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    public static float[] Silence(float seconds, int sampleRate = Rate) => new float[Frames(seconds, sampleRate)];

    /// <summary>Ends a chain: the samples become a clip (taken, not copied; clipped to -1..1).</summary>
    public static AudioClip Clip(string name, float[] samples, int sampleRate = Rate) => AudioClip.Take(name, samples, sampleRate);
}
