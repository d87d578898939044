using Strikepoint.Engine.Audio;
using static Strikepoint.Engine.Audio.ClipSynth;

namespace Strikepoint.Game.Player;

/// <summary>
/// The weapon-set player's movement and hurt sounds, made from sample math like the game's other
/// sounds: made once a run, on first use, and shared by every rig built after.
/// </summary>
public static class PlayerSounds
{
    static readonly Lazy<AudioClip> walk = new(() => Steps("walkloop", 0.5f, 0.75f, 11));
    static readonly Lazy<AudioClip> run = new(() => Steps("runloop", 0.32f, 1f, 13));
    static readonly Lazy<AudioClip> crouch = new(() => Steps("crouchloop", 0.8f, 0.4f, 17));
    static readonly Lazy<AudioClip> climb = new(MakeClimb);
    static readonly Lazy<AudioClip> jump = new(MakeJump);
    static readonly Lazy<AudioClip> land = new(MakeLand);
    static readonly Lazy<AudioClip[]> hurt = new(() => new[]
    {
        Grunt("hurt_1", 190f, 120f, 0.28f, 21),
        Grunt("hurt_2", 150f, 95f, 0.34f, 23),
    });

    /// <summary>Two footsteps a loop at walking pace.</summary>
    public static AudioClip WalkLoop => walk.Value;
    /// <summary>Quicker, harder footsteps.</summary>
    public static AudioClip RunLoop => run.Value;
    /// <summary>Slow, soft footsteps.</summary>
    public static AudioClip CrouchLoop => crouch.Value;
    /// <summary>Hands and boots on metal rungs.</summary>
    public static AudioClip ClimbLoop => climb.Value;
    /// <summary>A push off the ground.</summary>
    public static AudioClip Jump => jump.Value;
    /// <summary>A thud on landing.</summary>
    public static AudioClip Land => land.Value;

    /// <summary>
    /// The two hurt grunts, a fresh array each call (the controller reorders its own). The grunt heard
    /// last is never picked next, so with two they take turns.
    /// </summary>
    public static AudioClip[] Hurt() => (AudioClip[])hurt.Value.Clone();

    // One footstep: a low thump and the crunch of grit under the boot.
    static float[] Step(float loudness, int seed)
    {
        var thump = Decay(LowPass(Noise(0.12f, seed: seed), 500, 180), 0.035f);
        var crunch = Decay(HighPass(Noise(0.08f, seed: seed + 1, amplitude: 0.5f), 1800), 0.02f);
        return Gain(Normalize(Mix(thump, crunch), 0.9f), loudness);
    }

    static AudioClip Steps(string name, float period, float loudness, int seed)
    {
        var first = Step(loudness, seed);
        var second = Step(loudness * 0.9f, seed + 2);
        return Clip(name, Concat(Fit(first, period), Fit(second, period)));
    }

    // A part padded with silence (or cut) to exactly this long.
    static float[] Fit(float[] s, float seconds)
    {
        var fitted = Silence(seconds);
        Array.Copy(s, fitted, Math.Min(s.Length, fitted.Length));
        return fitted;
    }

    static AudioClip MakeClimb()
    {
        float[] Rung(float hz, int seed)
        {
            var clank = Decay(Mix(Tone(Waveform.Triangle, hz, 0.2f, 0.6f), Tone(Waveform.Sine, hz * 2.7f, 0.2f, 0.3f)), 0.05f);
            var grip = Decay(HighPass(Noise(0.06f, seed: seed, amplitude: 0.4f), 1200), 0.015f);
            return Normalize(Mix(clank, grip), 0.7f);
        }
        return Clip("climbloop", Concat(Fit(Rung(620f, 31), 0.45f), Fit(Rung(560f, 33), 0.45f)));
    }

    static AudioClip MakeJump()
    {
        var push = Decay(LowPass(Noise(0.15f, seed: 41), 900, 300), 0.04f);
        var breath = Envelope(LowPass(Noise(0.22f, seed: 43, amplitude: 0.35f), 2500, 1200), 0.02f, 0.05f, 0.5f, 0.12f);
        return Clip("jumpclip", Normalize(Mix(push, breath), 0.75f));
    }

    static AudioClip MakeLand()
    {
        var thud = Decay(Mix(LowPass(Noise(0.25f, seed: 47), 400, 120), Glide(Waveform.Sine, 110, 50, 0.25f, 0.7f)), 0.07f);
        var grit = Decay(HighPass(Noise(0.12f, seed: 49, amplitude: 0.4f), 2000), 0.03f);
        return Clip("landclip", Normalize(Mix(thud, grit), 0.9f));
    }

    // A short voiced groan: a buzzing tone falling in pitch, muffled, with breath on it.
    static AudioClip Grunt(string name, float fromHz, float toHz, float seconds, int seed)
    {
        var voice = LowPass(Mix(Glide(Waveform.Saw, fromHz, toHz, seconds), Glide(Waveform.Square, fromHz * 1.01f, toHz, seconds, 0.3f)), 1400, 600);
        var breath = LowPass(Noise(seconds, seed: seed, amplitude: 0.25f), 3000, 1500);
        return Clip(name, Normalize(Envelope(Mix(voice, breath), 0.015f, 0.06f, 0.7f, seconds * 0.4f), 0.8f));
    }
}
