/*
 * Checks synthesised sounds by measuring their samples instead of comparing them with stored
 * recordings. Zero crossings stand for pitch or brightness, RMS for loudness and peak for level,
 * and a helper cuts out the stretch of a clip to be measured. The first tests cover the building
 * blocks: tones, glides, noise, filters, envelopes, joining and mixing. The later ones hold the
 * library's ready-made clips to a table of lengths, to being distinct from each other, and to the
 * character each should have.
 */
using Strikepoint.Engine.Audio;
using static Strikepoint.Engine.Audio.ClipSynth;

namespace Strikepoint.Engine.Tests.Audio;

public class ClipSynthTests
{
    const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Sign changes per second, halved: the frequency of a tone, the brightness of a noise.</summary>
    static double CrossingHz(ReadOnlySpan<float> s, int rate = Rate)
    {
        int n = 0;
        // Starts at 1 because each sample is compared with the one before; zero counts as
        // positive, so a run of silence adds no crossings.
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        // A tone crosses zero twice a cycle: 440 Hz over half a second gives about 440 changes,
        // and 440 / 2 / 0.5 is 440 again. Fewer than two samples hold no change and read as 0.
        return s.Length < 2 ? 0 : n / 2.0 / ((double)s.Length / rate);
    }

    /// <summary>
    /// Times become sample indexes by cutting off the fraction, and the end is exclusive. Both must
    /// lie within the clip, or the slice throws.
    /// </summary>
    static ReadOnlySpan<float> Seconds(AudioClip clip, double from, double to) =>
        clip.Samples[(int)(from * clip.SampleRate)..(int)(to * clip.SampleRate)];

    /// <summary>
    /// Averaging over the sample count lets stretches of different lengths be compared; an empty
    /// stretch reads as 0 instead of dividing by zero.
    /// </summary>
    static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0;
        foreach (var x in s) max = Math.Max(max, Math.Abs(x));
        return max;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_tone_has_the_asked_length_pitch_and_level(Waveform wave)
    {
        var s = Tone(wave, 440, 0.5f, 0.8f);

        Assert.Equal(Rate / 2, s.Length);
        Assert.InRange(CrossingHz(s), 430, 450);
        // The lower bound leaves room for samples that fall beside a wave's crest; the upper one
        // is the asked level itself.
        Assert.InRange(Peak(s), 0.75f, 0.8f);
        // At level 0.8 an ideal sine has an RMS near 0.57, a square 0.8, and a triangle or saw
        // about 0.46, so 0.3 clears all four shapes yet rejects a mostly silent buffer.
        Assert.True(Rms(s) > 0.3);
    }

    [Theory]
    [InlineData(200f, 800f)]
    [InlineData(1500f, 300f)]
    public void A_glide_runs_from_one_pitch_to_the_other(float from, float to)
    {
        var clip = Clip("glide", Glide(Waveform.Sine, from, to, 1f));

        // The pitch goes on moving inside the window, so the count is an average over it and the
        // bounds are loose: a 200 Hz start may read 180 to 250.
        Assert.InRange(CrossingHz(Seconds(clip, 0, 0.1)), from * 0.9, from * 1.25);
        Assert.InRange(CrossingHz(Seconds(clip, 0.9, 1.0)), to * 0.8, to * 1.1);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_darker_through_a_low_pass()
    {
        var white = Noise(0.5f, seed: 3);
        // Compares the sequences sample by sample, so one differing value fails.
        Assert.Equal(white, Noise(0.5f, seed: 3));
        Assert.NotEqual(white, Noise(0.5f, seed: 4));
        Assert.InRange(Peak(white), 0.99f, 1f);

        var dark = Noise(0.5f, lowPassHz: 400, seed: 3);
        Assert.InRange(Peak(dark), 0.99f, 1f); // filtered noise comes back to the asked level
        Assert.True(CrossingHz(dark) < CrossingHz(white) / 4, $"{CrossingHz(dark)} vs {CrossingHz(white)}");

        // Same seed as the white noise, so the filter alone accounts for the rise in crossings.
        var hiss = HighPass(Noise(0.5f, seed: 3), 4000);
        Assert.True(CrossingHz(hiss) > CrossingHz(white));
    }

    [Fact]
    public void An_envelope_rises_holds_at_the_sustain_level_and_ends_silent()
    {
        // A square wave keeps a constant magnitude, so the peak of any stretch shows the
        // envelope's own level there.
        var s = Envelope(Tone(Waveform.Square, 100, 1f), attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);

        Assert.True(Math.Abs(s[0]) < 0.01f);
        Assert.InRange(Peak(s.AsSpan(0, Rate / 10)), 0.95f, 1f);
        // Reads from 0.3 s to 0.5 s: the decay is over at 0.2 s and the release starts at 0.8 s,
        // so only the sustain level is seen.
        Assert.InRange(Peak(s.AsSpan(Rate * 3 / 10, Rate / 5)), 0.49f, 0.51f);
        Assert.True(Peak(s.AsSpan(s.Length - 20)) < 0.01f);

        // The stages add up to 0.4 s against a 0.05 s tone; the result must still be audible and
        // still end near silence.
        var brief = Envelope(Tone(Waveform.Square, 100, 0.05f), 0.1f, 0.1f, 0.5f, 0.2f); // shorter than its stages
        Assert.True(Peak(brief) > 0.1f && Math.Abs(brief[^1]) < 0.05f);
    }

    [Fact]
    public void Concat_joins_in_order_and_mix_layers_to_the_longest_within_range()
    {
        var a = Tone(Waveform.Sine, 300, 0.1f);
        var b = Noise(0.2f);
        var joined = Concat(a, Silence(0.05f), b);
        Assert.Equal(a.Length + Frames(0.05f) + b.Length, joined.Length);
        // The noise's first sample must sit right behind the tone and the gap, which proves the
        // order as well as the total length.
        Assert.Equal(b[0], joined[a.Length + Frames(0.05f)]);

        // The two equal squares overlap for the first 0.1 s only, while the longer one sets the
        // length of 0.3 s.
        var loud = Clip("loud", Mix(Tone(Waveform.Square, 200, 0.3f), Tone(Waveform.Square, 200, 0.1f)));
        Assert.Equal(Frames(0.3f), loud.SampleCount);
        Assert.Equal(1f, Peak(loud.Samples)); // the overlap is clipped, not wrapped
        Assert.InRange(loud.Length, 0.299f, 0.301f);
    }

    /// <summary>
    /// Feeds the length test and is also compared with the library's list of names, so adding or
    /// dropping a ready-made clip needs a matching change here.
    /// </summary>
    public static TheoryData<string, float, float> ReadyMade => new()
    {
        // name, shortest and longest plausible length in seconds
        { "ui_click", 0.01f, 0.06f },
        { "ui_back", 0.12f, 0.35f },
        { "win", 0.5f, 1.2f },
        { "lose", 0.6f, 1.4f },
        { "purchase", 0.35f, 0.9f },
        { "gunshot", 0.15f, 0.5f },
        { "error", 0.2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ReadyMade))]
    public void A_ready_made_clip_is_sound_in_range_and_of_its_kind_s_length(string name, float shortest, float longest)
    {
        var clip = ClipLibrary.ByName(name)!;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        foreach (var x in clip.Samples) Assert.True(x >= -1f && x <= 1f);
        Assert.InRange(Peak(clip.Samples), 0.5f, 1f);
        Assert.True(Rms(clip.Samples) > 0.05, $"rms {Rms(clip.Samples)}");
        // A last sample far from zero would be heard as a jump when playback stops.
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.05f, "ends without a click");
        Assert.Same(clip, ClipLibrary.ByName(name));
    }

    [Fact]
    public void The_library_lists_every_ready_made_clip_and_nothing_else()
    {
        // Both sides are sorted, so the order of listing is free, but a missing, extra or repeated
        // name fails.
        Assert.Equal(ReadyMade.Select(row => (string)row[0]).OrderBy(n => n), ClipLibrary.Names.OrderBy(n => n));
        Assert.Same(ClipLibrary.Gunshot(), ClipLibrary.ByName("gunshot"));
        Assert.Null(ClipLibrary.ByName("kazoo"));
    }

    [Fact]
    public void No_two_ready_made_clips_are_alike_in_length_and_brightness()
    {
        var clips = ClipLibrary.Names.Select(n => ClipLibrary.ByName(n)!).ToArray();
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
            {
                // Larger over smaller keeps the ratio at 1 or above whichever clip comes first.
                // Clips of 0.3 s and 0.2 s give 1.5 and pass on length alone; otherwise brightness
                // must differ by more than a quarter.
                double lengthRatio = Math.Max(clips[i].Length, clips[j].Length) / Math.Min(clips[i].Length, clips[j].Length);
                double hzI = CrossingHz(clips[i].Samples), hzJ = CrossingHz(clips[j].Samples);
                double brightnessRatio = Math.Max(hzI, hzJ) / Math.Min(hzI, hzJ);
                Assert.True(lengthRatio > 1.25 || brightnessRatio > 1.25,
                    $"{clips[i].Name} ({clips[i].Length:0.00} s, {hzI:0} Hz) and {clips[j].Name} ({clips[j].Length:0.00} s, {hzJ:0} Hz) are too alike");
            }
    }

    [Fact]
    public void Each_ready_made_clip_has_the_character_its_name_promises()
    {
        var click = ClipLibrary.UiClick();
        Assert.All(ClipLibrary.Names.Where(n => n != "ui_click"), n => Assert.True(ClipLibrary.ByName(n)!.Length > click.Length * 2, n));
        Assert.True(CrossingHz(click.Samples) > 2000, "a click is a high tick");

        var win = ClipLibrary.Win();
        // Compares a stretch near the end with the opening; the last tenth of a second is left out
        // of the measure.
        Assert.True(CrossingHz(Seconds(win, win.Length - 0.3, win.Length - 0.1)) > 1.6 * CrossingHz(Seconds(win, 0.01, 0.1)), "a win rises");

        var lose = ClipLibrary.Lose();
        Assert.True(CrossingHz(Seconds(lose, lose.Length - 0.4, lose.Length - 0.1)) < 0.75 * CrossingHz(Seconds(lose, 0.02, 0.15)), "a loss falls");

        var shot = ClipLibrary.Gunshot();
        // Sets the first quarter against the whole second half; RMS makes the unequal lengths
        // comparable.
        double front = Rms(Seconds(shot, 0, shot.Length / 4)), tail = Rms(Seconds(shot, shot.Length / 2, shot.Length));
        Assert.True(front > 5 * tail, "a shot is over fast");
        Assert.True(CrossingHz(Seconds(shot, 0, 0.03)) > 1000, "a shot starts as a noisy crack");

        var buzz = ClipLibrary.Error();
        Assert.InRange(CrossingHz(Seconds(buzz, 0.02, 0.14)), 80, 300);
        // The stretch from 0.17 s to 0.21 s must lie in the gap, at under a twentieth of the first
        // buzz's level. Retiming the buzz means moving these windows too.
        Assert.True(Rms(Seconds(buzz, 0.17, 0.21)) < 0.05 * Rms(Seconds(buzz, 0.02, 0.14)), "an error buzzes twice with a gap");

        var chaChing = ClipLibrary.Purchase();
        Assert.True(CrossingHz(Seconds(chaChing, 0.12, 0.3)) > 1800, "a purchase rings high");
        // Sound in the first 0.05 s, then near silence around 0.085 s, shows the two parts are
        // separate.
        Assert.True(Rms(Seconds(chaChing, 0, 0.05)) > 0.05 && Rms(Seconds(chaChing, 0.075, 0.095)) < 0.02, "cha, then ching");

        var whoosh = ClipLibrary.UiBack();
        Assert.True(CrossingHz(Seconds(whoosh, 0.02, 0.08)) > CrossingHz(Seconds(whoosh, whoosh.Length - 0.08, whoosh.Length - 0.02)), "a back whoosh falls");
    }
}
