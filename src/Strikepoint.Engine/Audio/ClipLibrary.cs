using System.Collections.Concurrent;
using static Strikepoint.Engine.Audio.ClipSynth;

namespace Strikepoint.Engine.Audio;

/// <summary>
/// The run's made sounds: the ready-made ones below and any other a scene or kit makes through
/// <see cref="Cached"/>. Each is made once a run, on first use, and the same clip is handed out from then
/// on, so loading a scene again re-makes nothing (and the audio backend, which uploads each clip once,
/// uploads nothing new). Safe from any thread: a scene's sounds may be made ahead on a worker.
/// </summary>
public static class ClipLibrary
{
    static readonly (string Name, Func<AudioClip> Make)[] makers =
    [
        ("ui_click", MakeUiClick),
        ("ui_back", MakeUiBack),
        ("win", MakeWin),
        ("lose", MakeLose),
        ("purchase", MakePurchase),
        ("gunshot", MakeGunshot),
        ("error", MakeError),
    ];

    // One maker runs per key; a second caller of the same key waits for its clip instead of making another.
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);

    /// <summary>Every ready-made sound's name, for <see cref="ByName"/>.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(makers, m => m.Name);

    /// <summary>A very short high tick.</summary>
    public static AudioClip UiClick() => ByName("ui_click")!;

    /// <summary>A soft falling whoosh, for going back a screen.</summary>
    public static AudioClip UiBack() => ByName("ui_back")!;

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win() => ByName("win")!;

    /// <summary>A falling minor figure that sinks at the end.</summary>
    public static AudioClip Lose() => ByName("lose")!;

    /// <summary>A cash-drawer rasp and a bell: cha-ching.</summary>
    public static AudioClip Purchase() => ByName("purchase")!;

    /// <summary>A sharp noise burst over a low thump, gone fast.</summary>
    public static AudioClip Gunshot() => ByName("gunshot")!;

    /// <summary>Two low buzzing pulses.</summary>
    public static AudioClip Error() => ByName("error")!;

    /// <summary>The ready-made sound of that name (made once, then the same clip), or null.</summary>
    public static AudioClip? ByName(string name)
    {
        foreach (var (n, make) in makers)
            if (n == name) return Cached(name, make);
        return null;
    }

    /// <summary>
    /// The clip kept under <paramref name="key"/>, made by <paramref name="make"/> the first time the key
    /// is asked for. The key names the sound and everything it is made from (a theme, a variant), so two
    /// different sounds never share one; keys of the ready-made sounds are their names.
    /// </summary>
    public static AudioClip Cached(string key, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        var entry = cache.GetOrAdd(key, static (_, m) => new Lazy<AudioClip>(m, LazyThreadSafetyMode.ExecutionAndPublication), make);
        try { return entry.Value; }
        catch
        {
            cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip>>(key, entry)); // a maker that failed may be tried again
            throw;
        }
    }

    /// <summary>Makes every ready-made sound now (on a worker ahead of a load, say), so none is made on first use.</summary>
    public static void MakeAll()
    {
        foreach (var (name, make) in makers) Cached(name, make);
    }

    static AudioClip MakeUiClick()
    {
        var tick = Mix(Glide(Waveform.Square, 3200, 2200, 0.03f, 0.6f), Noise(0.03f, 8000, 0.3f, seed: 7));
        return Clip("ui_click", Normalize(Decay(tick, 0.006f), 0.8f));
    }

    static AudioClip MakeUiBack()
    {
        var air = Envelope(LowPass(Noise(0.22f, seed: 3), 5000, 400), 0.06f, 0.05f, 0.6f, 0.1f);
        var blip = Envelope(Glide(Waveform.Sine, 700, 350, 0.12f, 0.3f), 0.005f, 0.04f, 0.5f, 0.05f);
        return Clip("ui_back", Normalize(Mix(air, blip), 0.7f));
    }

    static AudioClip MakeWin()
    {
        var notes = new[] { 523.25f, 659.25f, 783.99f, 1046.5f }; // C5 E5 G5 C6
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
        {
            float length = i == notes.Length - 1 ? 0.45f : 0.12f;
            var note = Mix(Tone(Waveform.Triangle, notes[i], length), Tone(Waveform.Sine, notes[i] * 2, length, 0.3f));
            parts[i] = Envelope(note, 0.005f, 0.05f, 0.6f, i == notes.Length - 1 ? 0.3f : 0.03f);
        }
        return Clip("win", Normalize(Concat(parts), 0.8f));
    }

    static AudioClip MakeLose()
    {
        var g = Envelope(Tone(Waveform.Saw, 392f, 0.18f), 0.01f, 0.05f, 0.7f, 0.04f);    // G4
        var eb = Envelope(Tone(Waveform.Saw, 311.13f, 0.18f), 0.01f, 0.05f, 0.7f, 0.04f); // Eb4
        var c = Envelope(Glide(Waveform.Saw, 261.63f, 196f, 0.6f), 0.01f, 0.1f, 0.7f, 0.35f); // C4 sinking
        return Clip("lose", Normalize(LowPass(Concat(g, eb, c), 1800, 900), 0.8f));
    }

    static AudioClip MakePurchase()
    {
        var cha = Decay(HighPass(Noise(0.07f, seed: 11), 3000), 0.02f);
        var ching = Decay(Mix(Tone(Waveform.Sine, 2093f, 0.5f), Tone(Waveform.Sine, 2637f, 0.5f, 0.6f), Tone(Waveform.Sine, 3136f, 0.5f, 0.4f)), 0.15f);
        Envelope(ching, 0.002f, 0, 1, 0.05f); // no click at either end
        return Clip("purchase", Normalize(Concat(Normalize(cha, 0.6f), Silence(0.03f), Normalize(ching, 0.9f)), 0.85f));
    }

    static AudioClip MakeGunshot()
    {
        var blast = Decay(Noise(0.35f, 4000, seed: 5), 0.05f);
        var thump = Decay(Glide(Waveform.Sine, 150, 45, 0.35f, 0.8f), 0.08f);
        var crack = Noise(0.01f, seed: 9, amplitude: 0.5f);
        return Clip("gunshot", Normalize(Envelope(Mix(blast, thump, crack), 0.0005f, 0, 1, 0.03f), 0.95f));
    }

    static AudioClip MakeError()
    {
        float[] Pulse() => Envelope(Mix(Tone(Waveform.Square, 110, 0.16f, 0.5f), Tone(Waveform.Square, 116, 0.16f, 0.5f)), 0.005f, 0.02f, 0.8f, 0.02f);
        return Clip("error", Normalize(LowPass(Concat(Pulse(), Silence(0.06f), Pulse()), 1500, 1500), 0.7f));
    }
}
