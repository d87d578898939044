/*
 * The rocket tests build a rig at a chosen distance from its target and step the world through the
 * approach, the impact and the delayed hand-back, reading the time scale, the cameras and the
 * rig's objects at each stage. RunTo and Now follow game time, which slow motion and pauses
 * stretch against real time, so waits given in frames and waits given in seconds are not
 * interchangeable. The light tests sample the intensity once a frame and check its range, its
 * smoothness and whether it repeats with the seed. The last test checks the noise function by
 * itself.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The rocket set piece (slow motion, the impact, the hand-back) and flickering lights.</summary>
public sealed class WorldEffectTests
{
    // ---- the rocket ----

    [Theory]
    [InlineData(12f, false)]
    [InlineData(10f, false)] // 10 itself is not yet close
    [InlineData(9f, true)]
    [InlineData(3f, true)]
    public void TheRocket_SlowsTheGameAndSwitchesCamerasWithinTenUnitsOfItsTarget(float distance, bool close)
    {
        // One frame is enough to decide: at 9 units the scale drops and Cam takes over from Cam2,
        // while at exactly 10 everything stays as it was. Being close must not set off the blast.
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() => rig = SetPieces.Rocket(distance));
        world.Run(1);

        Assert.Equal(close ? SlowMoRocket.SlowMotionScale : 1f, world.Time.TimeScale);
        Assert.Equal(close, rig.Cam.ActiveSelf);
        Assert.Equal(!close, rig.Cam2.ActiveSelf);
        Assert.True(rig.Rocket.GameObject.ActiveSelf);
        Assert.False(rig.Blast.ActiveSelf);
    }

    [Fact]
    public void TheRocket_KeepsSlowMotionWhileClose_AndUndoesNothingWhenFartherAgain()
    {
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() => rig = SetPieces.Rocket(9f));
        world.Run(1);
        world.Time.TimeScale = 1f; // something else sets normal speed: the next close frame slows it again
        world.Run(1);
        Assert.Equal(0.3f, world.Time.TimeScale);

        // Moved out of range, the rocket leaves the scale at 0.3 and the cameras switched: leaving
        // the range does not reverse what entering it did.
        rig.Rocket.Transform.Position = new Vector3(0, 1, 40);
        world.Run(3);
        Assert.Equal(0.3f, world.Time.TimeScale);
        Assert.True(rig.Cam.ActiveSelf);
        Assert.False(rig.Cam2.ActiveSelf);
    }

    [Fact]
    public void TheRocket_LeavesAPausedGamePaused()
    {
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() => rig = SetPieces.Rocket(9f));
        // The rocket is in range, but a scale of 0 must win over slow motion, or the approach
        // would set a paused game running. The camera switch still takes place.
        world.Time.TimeScale = 0f; // the pause dialog is up
        world.Run(5);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(rig.Cam.ActiveSelf);
    }

    [Fact]
    public void TheRocketHittingThePlayer_BlowsTheSceneApart_AndHandsBackFiveSecondsLater()
    {
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() => rig = SetPieces.Rocket(30f, speed: 20f));
        SetPieces.Drive(rig);

        world.RunUntil(() => world.Time.TimeScale < 1f, 200);
        Assert.True(rig.Cam.ActiveSelf);
        Assert.True(rig.JeepPath!.IsPlaying);

        // The wait also ends when its frames run out, so the first assert below repeats the
        // condition to tell an impact from a timeout.
        world.RunUntil(() => !rig.Rocket.GameObject.ActiveSelf, 600);
        double impact = world.Now();
        Assert.False(rig.Rocket.GameObject.ActiveSelf);
        Assert.False(rig.Player.GameObject.ActiveSelf);
        Assert.False(rig.JeepStop.ActiveSelf);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(rig.Blast.ActiveSelf);
        Assert.True(rig.DestroyCam.ActiveSelf);
        // The meshes gain their rigid bodies through the impact; the test with other tags finds
        // none on them.
        Assert.All(rig.Meshes, m => Assert.NotNull(m.GetComponent<RigidBody>()));
        Assert.False(rig.JeepPath.IsPlaying); // the jeep stops where it is

        var jeepAt = rig.Jeep.Position;
        // Just short of the five seconds, the event must not have been raised and the jeep must
        // not have moved since the impact.
        world.RunTo(impact + 4.9);
        Assert.Equal(0, rig.PlayGameRaised);
        Assert.Equal(jeepAt, rig.Jeep.Position);

        // From 4.9 to 5.1 is 0.2 game seconds. At normal speed that takes about 0.2 real seconds;
        // at a scale of 0.3 it would take about 0.67 and fall outside the range.
        double real = world.Time.UnscaledElapsed;
        world.RunTo(impact + 5.1);
        Assert.Equal(1, rig.PlayGameRaised);
        // The impact time is read at the end of a frame, so the upper bound allows two frames and
        // the lower one only rounding.
        Assert.InRange(rig.PlayGameAt - impact, 5.0 - 1e-6, 5.0 + 2 * TestWorld.Frame);
        Assert.InRange(world.Time.UnscaledElapsed - real, 0.15, 0.25); // time runs at 1 again: game seconds are real ones
        // Three more seconds show that the hand-back is raised once and does not repeat.
        world.RunTo(impact + 8);
        Assert.Equal(1, rig.PlayGameRaised);
        Assert.True(world.ExceptionCount == 0, string.Join("\n", Log.Snapshot()));
    }

    [Fact]
    public void TheLooseDebris_FallsAndTumblesOnItsOwn()
    {
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() =>
        {
            rig = SetPieces.Rocket(30f, speed: 20f);
            foreach (var m in rig.Meshes) m.Transform.LocalPosition += new Vector3(0, 2, 0); // held up in the air
        });
        world.RunUntil(() => !rig.Rocket.GameObject.ActiveSelf, 600);
        // The impact puts the time scale back to 1, so 90 frames are a full 1.5 seconds of
        // falling.
        world.Run(90);
        Assert.All(rig.Meshes, m => Assert.InRange(m.Transform.Position.Y, 0.3f, 0.6f)); // on the floor
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Enemy")]
    [InlineData("player")]
    public void TheRocketHittingAnythingButThePlayer_DoesNothing(string tag)
    {
        SetPieces.RocketRig rig = null!;
        var world = SetPieces.Load(() => rig = SetPieces.Rocket(30f, speed: 20f, playerTag: tag));
        SetPieces.Drive(rig);

        world.RunUntil(() => rig.Rocket.Transform.Position.Z < 0f, 900); // it has met the stand-in and flown past or stopped
        // Six game seconds outlast the five-second hand-back, so one started by mistake would show
        // up in the count below.
        world.RunTo(world.Now() + 6);

        Assert.True(rig.Rocket.GameObject.ActiveSelf);
        Assert.True(rig.Player.GameObject.ActiveSelf);
        Assert.True(rig.JeepStop.ActiveSelf);
        Assert.False(rig.Blast.ActiveSelf);
        Assert.False(rig.DestroyCam.ActiveSelf);
        Assert.All(rig.Meshes, m => Assert.Null(m.GetComponent<RigidBody>()));
        Assert.True(rig.JeepPath!.IsPlaying);
        Assert.Equal(0, rig.PlayGameRaised);
        Assert.Equal(0.3f, world.Time.TimeScale); // still in slow motion: nothing took it back
    }

    // ---- flickering lights ----

    static List<float> Watch(World world, Light light, int frames)
    {
        // Each reading is taken after its step, so the first entry is the intensity one frame
        // after the call.
        var seen = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            world.Step(TestWorld.Frame);
            seen.Add(light.Intensity);
        }
        return seen;
    }

    [Theory]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 4f)]
    [InlineData(0f, 0.2f)]
    public void TwoFlickeringLights_FlickerDifferently_AndStayInTheirRange(float min, float max)
    {
        Lightflicker a = null!, b = null!;
        var world = SetPieces.Load(() =>
        {
            a = SetPieces.FlickeringLight(new Vector3(-2, 2, 0), min, max);
            b = SetPieces.FlickeringLight(new Vector3(2, 2, 0), min, max);
        });
        // The row is what sets two lights with the same range apart: on one shared row they would
        // flicker in step.
        Assert.NotEqual(a.NoiseRow, b.NoiseRow);
        Assert.InRange(a.NoiseRow, 0f, Lightflicker.RowRange);
        Assert.InRange(b.NoiseRow, 0f, Lightflicker.RowRange);

        var la = a.GetComponent<Light>()!;
        var lb = b.GetComponent<Light>()!;
        var seenA = new List<float>();
        var seenB = new List<float>();
        // Both lights are read after the same step, so equal indexes in the two lists mean the
        // same frame and can be compared pair by pair.
        for (int i = 0; i < 1200; i++) // twenty seconds
        {
            world.Step(TestWorld.Frame);
            seenA.Add(la.Intensity);
            seenB.Add(lb.Intensity);
        }

        Assert.All(seenA, v => Assert.InRange(v, min, max));
        Assert.All(seenB, v => Assert.InRange(v, min, max));
        // The limits scale with the range. For 0.5 to 2.5 the span is 2: each light must swing by
        // more than 0.4, the two must differ by more than 0.1 on average, and no frame may jump by
        // 0.2.
        float span = max - min;
        Assert.True(seenA.Max() - seenA.Min() > 0.2f * span, "light A hardly flickers");
        Assert.True(seenB.Max() - seenB.Min() > 0.2f * span, "light B hardly flickers");
        float apart = seenA.Zip(seenB, (x, y) => MathF.Abs(x - y)).Average();
        Assert.True(apart > 0.05f * span, $"the lights flicker alike ({apart})");
        // Smooth: no frame jumps by much.
        Assert.True(seenA.Zip(seenA.Skip(1), (x, y) => MathF.Abs(x - y)).Max() < 0.1f * span);
    }

    [Fact]
    public void AFlickeringLight_StandsStillWhileTheGameIsPaused()
    {
        Lightflicker flicker = null!;
        var world = SetPieces.Load(() => flicker = SetPieces.FlickeringLight(Vector3.Zero));
        var light = flicker.GetComponent<Light>()!;
        world.Run(30);
        world.Time.TimeScale = 0f;
        // One frame runs under the pause before sampling starts, so the first sample already
        // belongs to the paused state.
        world.Run(1);
        var paused = Watch(world, light, 120);
        Assert.All(paused, v => Assert.Equal(paused[0], v));
        world.Time.TimeScale = 1f;
        var running = Watch(world, light, 120);
        Assert.True(running.Distinct().Count() > 10);
    }

    [Fact]
    public void TheFlicker_DependsOnlyOnTheRowAndTheGameTime()
    {
        // Two worlds with the same seed draw the same rows and show the same intensities frame by frame.
        List<float> Run()
        {
            Lightflicker f = null!;
            var world = SetPieces.Load(() => f = SetPieces.FlickeringLight(Vector3.Zero), seed: 77);
            return Watch(world, f.GetComponent<Light>()!, 200);
        }
        // The lists are compared element by element with no tolerance, so a single differing frame
        // fails the test.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AFlickerWithoutALight_SaysSoOnce()
    {
        var world = SetPieces.Load(() => new GameObject("Bare").AddComponent<Lightflicker>());
        // Thirty frames give a warning repeated in each frame the chance to show up as more than
        // one log line.
        world.Run(30);
        Assert.Equal(1, Log.Snapshot().Count(l => l.Contains("no Light")));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void TheNoise_IsSmoothAndWithinZeroToOne()
    {
        float last = PerlinNoise.Sample(1.3f, 0f);
        // The extremes start the wrong way round so that the first sample in the loop replaces
        // both.
        float low = 1f, high = 0f;
        for (int i = 1; i <= 20000; i++)
        {
            // 20000 steps of 0.005 cover 100 units along the row, finely enough for the 0.05 jump
            // limit to mean something.
            float v = PerlinNoise.Sample(1.3f, i * 0.005f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - last) < 0.05f, $"jump at {i}");
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
            last = v;
        }
        // A sampler stuck near one value would pass the range and jump checks; this one makes it
        // move.
        Assert.True(high - low > 0.5f, $"noise spans only {low}..{high}");
        Assert.Equal(0.5f, PerlinNoise.Sample(3f, 7f)); // whole-number points sit in the middle
    }
}
