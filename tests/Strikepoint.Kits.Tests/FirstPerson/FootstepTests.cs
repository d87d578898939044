/*
 * Tests that footfalls follow the distance the body really covers, not the input held, and that
 * loudness and clip suit the way of moving. The tests walk a rig through its inputs, listen to
 * OnStep for the volumes and ask the audio system which clip was started.
 */
using System.Numerics;
using Strikepoint.Engine.Audio;
using Strikepoint.Kits.FirstPerson;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Kits.Tests.FirstPerson;

public sealed class FootstepTests
{
    [Theory]
    [InlineData(1.7f, false)]
    [InlineData(1.0f, false)]
    [InlineData(2.5f, true)]
    public void A_footfall_sounds_every_step_distance_walked(float stride, bool sprint)
    {
        var f = RigFixture.Make();
        var steps = f.Rig.Footsteps;
        steps.stepDistance = stride;
        var volumes = new List<float>();
        var audio = f.World.GetService<AudioSystem>();
        var played = new List<AudioClip>();
        steps.OnStep.AddListener(v =>
        {
            volumes.Add(v);
            // Relies on the order inside a footfall: the sound starts before the event is raised,
            // so the newest voice is the one for this step.
            played.Add(audio.GetVoice(audio.VoiceCount - 1).Clip); // the footfall just started
        });
        var start = f.Feet;

        f.Hold(N.Forward);
        if (sprint) f.Hold(N.Sprint);
        f.Run(4.3f);
        float walked = Vector3.Distance(start, f.Feet);

        // Only whole strides count, the remainder being dropped: 19 units at a stride of 1.7 would
        // give 11 footfalls.
        Assert.Equal((int)(walked / stride), steps.StepCount);
        Assert.All(volumes, v => Assert.Equal(sprint ? steps.sprintVolume : steps.walkVolume, v));
        Assert.Equal(steps.StepCount, played.Count);
        Assert.All(played, c => Assert.Contains(c, Footsteps.DefaultClips));
        // The first round must go through the clips in their listed order. Taking only as many as
        // were played keeps the comparison valid when there are fewer footfalls than clips.
        Assert.Equal(Footsteps.DefaultClips.Take(played.Count), played.Take(Footsteps.DefaultClips.Length)); // in turn
    }

    [Fact]
    public void Standing_still_or_pushing_against_a_wall_makes_no_footfalls()
    {
        // The wall's near face is at z = 1, so the body is stopped before it has covered a full
        // stride.
        var f = RigFixture.Make(() => RigFixture.Box("Wall", new Vector3(0, 1.5f, 1.5f), new Vector3(10, 3, 1f)));
        f.Run(2f);
        Assert.Equal(0, f.Rig.Footsteps.StepCount);

        f.Hold(N.Forward);
        f.Run(3f); // half a unit to the wall, then nothing
        Assert.Equal(0, f.Rig.Footsteps.StepCount);
    }

    [Fact]
    public void Crouched_footfalls_are_quieter_and_the_scenes_own_clips_are_used_when_given()
    {
        var mine = new[] { ClipSynth.Clip("mine", ClipSynth.Noise(0.05f)) };
        var f = RigFixture.Make();
        var steps = f.Rig.Footsteps;
        steps.clips = mine;
        // Starts at a value no footfall would report, so a missing event can't pass for a quiet
        // one.
        float last = -1f;
        steps.OnStep.AddListener(v => last = v);
        f.Hold(N.Forward);
        f.Hold(N.Crouch);
        f.Run(3f);

        Assert.True(steps.StepCount >= 2);
        Assert.Equal(steps.crouchVolume, last);
        var audio = f.World.GetService<AudioSystem>();
        // The counts match only if no voice is playing any other clip, such as one of the
        // defaults.
        Assert.Equal(audio.VoiceCount, audio.CountPlaying(mine[0]));
    }

    [Fact]
    public void The_kits_own_footfalls_are_real_sound()
    {
        Assert.NotEmpty(Footsteps.DefaultClips);
        Assert.All(Footsteps.DefaultClips, c =>
        {
            // Bounds length and peak, so that an empty, silent or clipping sound would fail.
            Assert.InRange(c.Length, 0.05f, 0.3f);
            float peak = 0f;
            foreach (float s in c.Samples) peak = Math.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.3f, 1f);
        });
        Assert.Same(Footsteps.DefaultClips, Footsteps.DefaultClips); // made once
    }
}
