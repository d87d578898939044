namespace Strikepoint.Engine.Audio;

/// <summary>
/// A mono sound in memory: samples from -1 to 1 at <see cref="SampleRate"/>. Clips never change once
/// made, so a backend may upload one once and keep it.
/// </summary>
[SharedOnCopy] // an asset: copies use the same one
public sealed class AudioClip
{
    /// <summary>The rate clips are made at unless asked otherwise.</summary>
    public const int DefaultSampleRate = 22050;

    readonly float[] samples;

    /// <summary>A clip from a copy of <paramref name="samples"/>; values outside -1..1 are clipped, non-numbers read as 0.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        : this(samples.ToArray(), name, sampleRate)
    {
    }

    /// <summary>A clip over the array itself, not a copy: only for code that made it and lets go of it.</summary>
    internal static AudioClip Take(string name, float[] samples, int sampleRate) => new(samples, name, sampleRate);

    AudioClip(float[] samples, string name, int sampleRate)
    {
        if (sampleRate < 1000 || sampleRate > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000");
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        SampleRate = sampleRate;
        this.samples = samples;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)samples.Length / SampleRate;

    /// <summary>The samples, -1..1.</summary>
    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
