/*
 * Plays the sand-storm scene headless at 60 frames a second and checks its phases from the ride
 * through the wreck and the fight to the endings. Each test gets its own StormRun: Load builds a
 * world and leaves it two frames into the ride, while OnFoot plays on until the phase is Fight.
 * The tests then step the world with Run or Until, feed it presses, actions or direct calls, and
 * read the outcome from Parts, Game and Table. Run and Until count unscaled frames while Now reads
 * scaled time, so the two drift apart in slow motion and in a pause.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Game.Level;
using Strikepoint.Game.SandStorm;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Tests.SandStorm;

/// <summary>The sand-storm scene from its shipped table, run headless: the ride, the rocket, the hand-over, the fight, its ends.</summary>
public sealed class SandStormSceneTests
{
    [Fact]
    public void The_ride_ends_in_slow_motion_and_a_blast_and_five_seconds_later_the_player_stands_beside_the_wreck()
    {
        var run = StormRun.Load();
        var p = run.Parts;
        Assert.Equal(StormPhase.Ride, run.Game.Phase);
        Assert.Same(p.Jeep.Seat, p.Rig.Root.Transform.Parent);
        Assert.False(p.Rig.Player.Enabled); // riding: look only

        // The rocket closes in: slow motion, the set piece's camera instead of the rider's eyes.
        Assert.True(run.Until(() => run.World.Time.TimeScale == SlowMoRocket.SlowMotionScale, 20));
        // Until stops at the first frame that shows the slow scale, so this gap is measured right
        // at the trigger and must already be under SlowMotionDistance.
        Assert.True(Vector3.Distance(p.Flight.Transform.Position, p.Jeep.Root.Transform.Position) < SlowMoRocket.SlowMotionDistance);
        Assert.True(p.SlowMoCam.ActiveSelf);
        Assert.False(p.Rig.Camera.GameObject.ActiveSelf);
        Assert.Equal(StormPhase.Ride, run.Game.Phase);

        // The hit: normal speed, the rider and rocket gone, the blast up, the jeep stopped and torn apart.
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Wreck, 5));
        // Now is scaled time, taken at the first frame seen in Wreck, so the five seconds checked
        // below are game seconds and leave out the slow motion before the hit.
        double impact = run.Now;
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(p.Rig.Root.ActiveSelf);
        Assert.True(p.Blast.GameObject.ActiveSelf);
        Assert.True(p.DestroyCam.ActiveSelf);
        Assert.False(p.SlowMoCam.ActiveSelf);
        Assert.All(p.Jeep.Loose, piece => Assert.NotNull(piece.GetComponent<RigidBody>()));
        // Taken before the next step, while the parts are still near where the blast found them.
        // The index pairs each height with the same piece below, so Loose must keep its order.
        var heights = p.Jeep.Loose.Select(piece => piece.Transform.Position.Y).ToArray();
        var jeepAt = p.Jeep.Root.Transform.Position;
        run.Run(0.3);
        Assert.Equal(jeepAt, p.Jeep.Root.Transform.Position);
        // The division is a whole-number one: with 9 loose parts it gives 4, so at least 5 must
        // have risen more than half a metre within 0.3 seconds.
        Assert.True(p.Jeep.Loose.Where((piece, i) => piece.Transform.Position.Y > heights[i] + 0.5f).Count() > p.Jeep.Loose.Length / 2,
            "the blast threw most of the loose parts up");

        // Five seconds of game time after the hit the player is handed over, on foot beside the wreck.
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Fight, 6));
        // Both ends are noticed on whole frames, so the span may be off by two frames either way:
        // about 4.97 to 5.03 seconds.
        Assert.InRange(run.Now - impact, 5 - 2 * StormRun.Frame, 5 + 2 * StormRun.Frame);
        var root = p.Rig.Root.Transform;
        Assert.True(p.Rig.Root.ActiveSelf);
        // The rig hung under the jeep's seat during the ride. It must be detached by now, or it
        // would still move with the wreck.
        Assert.Null(root.Parent);
        var expected = jeepAt + run.Game.StandUp;
        // X and Z are compared to two decimals against the spot where the jeep stopped plus
        // StandUp; the height is not checked.
        Assert.Equal(expected.X, root.Position.X, 2);
        Assert.Equal(expected.Z, root.Position.Z, 2);
        Assert.True(p.Rig.Player.Enabled);
        Assert.True(p.Rig.Camera.GameObject.ActiveInHierarchy);
        Assert.False(p.DestroyCam.ActiveSelf);
        Assert.All(p.Flight.Trail, puff => Assert.False(puff.GameObject.ActiveSelf));
        Assert.True(p.Ui.Crosshair.ActiveInHierarchy);
        Assert.False(p.Ui.RideCaption.ActiveInHierarchy);
        // The first wave comes after its delay.
        Assert.Equal(1, p.Waves.Wave);
        // The deadline counts from the hand-over, with half a second of slack over the delay in
        // the table.
        Assert.True(run.Until(() => p.Waves.Waves[0].ActiveSelf, run.Table.Waves[0].Delay + 0.5));
        Assert.Equal(run.Table.Waves[0].Enemies.Length, p.Waves.Alive);
    }

    [Fact]
    public void Clearing_every_wave_opens_the_helipad_and_reaching_it_wins_and_pays()
    {
        var run = StormRun.OnFoot();
        var p = run.Parts;
        // Each wave must be up before KillWave, which fells the children of the holder at Wave -
        // 1. Wave counts from 1 and w from 0, so Wave is 1 when w is 0.
        for (int w = 0; w < run.Table.Waves.Length; w++)
        {
            Assert.True(run.Until(() => p.Waves.Waves[w].ActiveSelf, run.Table.Waves[w].Delay + 0.5), $"wave {w} came");
            Assert.Equal(StormPhase.Fight, run.Game.Phase);
            // Checked before the kill in each round, so an extraction that opened before the last
            // wave had fallen would fail here.
            Assert.False(p.Extraction.ActiveSelf);
            run.KillWave();
        }
        // KillWave steps a single frame after the last hit, so the phase has to change within that
        // frame.
        Assert.Equal(StormPhase.Extract, run.Game.Phase);
        Assert.True(p.Extraction.ActiveSelf);
        Assert.NotNull(run.World.FindFirst<ObjectiveTarget>());

        // Not yet there: the fight goes on.
        p.Rig.Root.Transform.Position = p.Extraction.Transform.Position + new Vector3(SandStormGame.ExtractRadius + 1f, 0f, 0f);
        // The player stands one metre outside ExtractRadius; half a second there must not count as
        // arriving.
        run.Run(0.5);
        Assert.Equal(StormPhase.Extract, run.Game.Phase);

        // This offset is about 1.41 m from the extraction point on the flat, inside the radius.
        p.Rig.Root.Transform.Position = p.Extraction.Transform.Position + new Vector3(1f, 0f, 1f);
        run.Run(0.1);
        Assert.Equal(StormPhase.Won, run.Game.Phase);
        // The win is decided at once, but its dialog waits for WinDelay, and the time scale drops
        // to 0 with it.
        Assert.False(p.Ui.Complete.ActiveSelf);
        run.Run(SandStormGame.WinDelay + 0.1);
        Assert.True(p.Ui.Complete.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // The run's preferences start as a new in-memory store, so cash equal to Reward also shows
        // that it was paid once.
        Assert.Equal(run.Table.Reward, run.World.Prefs.GetInt(Progress.Cash));
    }

    [Fact]
    public void Dying_on_foot_shows_the_failed_dialog_only_after_the_dead_player_has_been_seen()
    {
        var run = StormRun.OnFoot();
        var p = run.Parts;
        ((IDamageable)p.Rig.Player).TakeHit(5000f, default);
        run.Run(0.1);
        Assert.Equal(StormPhase.Lost, run.Game.Phase);

        // With the 0.1 s already run this ends about 0.2 s before FailDelay; the 0.4 s that follow
        // end about 0.2 s after it.
        run.Run(SandStormGame.FailDelay - 0.3);
        Assert.False(p.Ui.Failed.ActiveSelf);
        run.Run(0.4);
        Assert.True(p.Ui.Failed.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // No extraction for the dead, whatever happens to the waves after.
        Assert.False(p.Extraction.ActiveSelf);
    }

    [Fact]
    public void The_clock_runs_only_on_foot_and_its_end_is_time_over()
    {
        // The limit is changed after parsing and before the scene is built, so the game starts
        // with 3 seconds on its clock.
        var run = StormRun.Load(t => t.TimeLimit = 3f);
        // As long as the whole limit: had the ride used up the clock, nothing would be left of it.
        run.Run(3);
        Assert.Equal(3f, run.Game.TimeLeft); // the ride does not count
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Fight, 30));

        // Until returns as soon as Fight is seen, so the clock has just started: 2.5 s leave about
        // half a second, and 0.6 s more make 3.1 and pass the limit.
        run.Run(2.5);
        Assert.Equal(StormPhase.Fight, run.Game.Phase);
        Assert.False(run.Parts.Ui.TimeOver.Root.ActiveSelf);
        run.Run(0.6);
        Assert.Equal(StormPhase.TimeOver, run.Game.Phase);
        Assert.True(run.Parts.Ui.TimeOver.Root.ActiveSelf);
        Assert.Equal("00 : 00", run.Parts.Ui.Clock.Text);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_or_the_pad_s_Start_pauses_the_ride_and_the_fight_and_everything_waits_until_it_is_pressed_again(bool pad)
    {
        var run = StormRun.Load();
        var p = run.Parts;
        run.Run(1);
        // The checks follow with no step between, so the press must have taken effect by the time
        // the call returns.
        run.PressPause(pad);
        Assert.True(p.Ui.Pause.Root.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        var jeepAt = p.Jeep.Root.Transform.Position;
        // The world is still stepped for two seconds of frames; the jeep stands still because the
        // time scale is 0.
        run.Run(2);
        Assert.Equal(jeepAt, p.Jeep.Root.Transform.Position);
        run.PressPause(pad);
        Assert.False(p.Ui.Pause.Root.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Run(0.5);
        Assert.NotEqual(jeepAt, p.Jeep.Root.Transform.Position);

        // The pause has to be lifted before this wait, since a paused ride would never reach Fight
        // and the 30 seconds would run out.
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Fight, 30));
        run.Run(1);
        run.PressPause(pad);
        // Read while paused, so it must be matched exactly after two more seconds of frames, and
        // undercut once play goes on.
        float left = run.Game.TimeLeft;
        run.Run(2);
        Assert.Equal(left, run.Game.TimeLeft);
        run.PressPause(pad);
        run.Run(1);
        Assert.True(run.Game.TimeLeft < left);
    }

    /// <summary>Each ladder of the outpost: the point before its foot, the way it faces, the roof top it leads to.</summary>
    [Theory]
    [InlineData(-8.3f, 10f, -90f, OutpostWorld.RoofHeight)]        // the barracks, from the east
    [InlineData(12f, 29.3f, 0f, OutpostWorld.RoofHeight + 1f)]     // the command post, from the south
    public void A_jump_onto_a_ladder_and_forward_climb_it_and_step_off_onto_the_roof(float x, float z, float yaw, float roof)
    {
        var run = StormRun.OnFoot(NoWaves);
        var p = run.Parts;
        p.Rig.Player.MoveTo(x, 0f, z);
        p.Rig.CameraRotation.SetLook(yaw, 0f);
        run.Run(1.5); // past the first jump's wait
        var actions = run.World.Actions;
        // Hold keeps forward pressed for the rest of the test, while the jump lasts one frame. The
        // player therefore goes on climbing and then walks off the top unaided.
        actions.Hold(actions.Find("Vertical"), 1f);
        actions.SetForOneFrame(actions.Find("Jump"));
        // Being off the ground is asked for too, so that touching the ladder while still standing
        // at its foot does not count.
        bool climbed = run.Until(() => p.Rig.Player.climbladder && !p.Rig.Player.Grounded, 1);
        Assert.True(climbed, "on the ladder");
        // Grounded alone would also hold at the foot of the ladder, so the height must be within
        // 0.2 m of the roof or above it.
        Assert.True(run.Until(() => p.Rig.Player.Grounded && p.Rig.Root.Transform.Position.Y > roof - 0.2f, 8), $"on the roof, at {p.Rig.Root.Transform.Position}");
        run.Run(0.5);
        // Forward is still held during the half second before this, so the player must have stayed
        // on the roof while walking, at most 0.3 m above its nominal height.
        Assert.InRange(p.Rig.Root.Transform.Position.Y, roof, roof + 0.3f);
        Assert.False(p.Rig.Player.climbladder);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_a_crouched_player_gets_under_the_fallen_slab(bool crouch, bool through)
    {
        var run = StormRun.OnFoot(NoWaves);
        var p = run.Parts;
        p.Rig.Player.MoveTo(0f, 0f, 17f);
        p.Rig.CameraRotation.SetLook(0f, 0f);
        run.Run(0.5);
        var actions = run.World.Actions;
        if (crouch)
        {
            // One frame of the action is enough: the player must still be crouching half a second
            // later with nothing held.
            actions.SetForOneFrame(actions.Find("Crouch"));
            run.Run(0.5);
            Assert.True(p.Rig.Player.Crouching);
        }
        actions.Hold(actions.Find("Vertical"), 1f);
        // From z 17 to past 23.5 is 6.5 m, so the crouched player needs to average about 0.72 m/s
        // over the nine seconds.
        run.Run(crouch ? 9 : 3);
        Assert.Equal(through, p.Rig.Root.Transform.Position.Z > 23.5f);
    }

    // The outpost without its enemies, for walking about in it undisturbed.
    static void NoWaves(Strikepoint.Game.Content.SandStormTable t)
    {
        // Far longer than any test using this runs, and the highest delay the table's own check
        // accepts.
        foreach (var w in t.Waves) w.Delay = 600f;
    }

    /// <summary>Each result dialog (and the pause) leads back into the scene from the ride, or to the main menu.</summary>
    [Theory]
    [InlineData("failed", true)]
    [InlineData("complete", false)]
    [InlineData("pause", true)]
    [InlineData("pause", false)]
    public void The_dialogs_restart_from_the_ride_or_go_to_the_main_menu(string dialog, bool restart)
    {
        var run = StormRun.OnFoot(NoWaves);
        var ui = run.Parts.Ui;
        // Kept for comparison, because a rebuild replaces run.Parts and with it run.Game.
        var first = run.Game;
        (Strikepoint.Engine.UI.Button again, Strikepoint.Engine.UI.Button menu) = dialog switch
        {
            "failed" => (ui.FailedRestart, ui.FailedMenu),
            "complete" => (ui.CompleteRestart, ui.CompleteMenu),
            _ => (ui.Pause.Restart, ui.Pause.Menu),
        };
        // The ends are called directly, which opens the dialog without playing up to it.
        if (dialog == "failed") first.LevelFailed();
        else if (dialog == "complete") first.LevelCompleted();
        else first.Pause();
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, run.World.Time.TimeScale);

        Assert.True((restart ? again : menu).Click());
        Assert.Equal(1f, run.World.Time.TimeScale);
        // A restart loads a scene of the same name, so the name alone cannot show it; a different
        // SandStormGame does. Going to the menu changes the name.
        Assert.True(run.Until(() => run.World.ActiveScene.Name != SandStormScene.Name || run.World.FindFirst<SandStormGame>() != first, 3));
        if (restart)
        {
            Assert.Equal(SandStormScene.Name, run.World.ActiveScene.Name);
            Assert.Equal(StormPhase.Ride, run.Parts.Game.Phase);
            Assert.NotSame(first, run.Parts.Game);
        }
        else Assert.Equal("MainMenu", run.World.ActiveScene.Name);
    }

    [Fact]
    public void The_storm_gusts_within_its_fog_range_and_the_sand_stays_round_the_camera()
    {
        var run = StormRun.OnFoot();
        var sand = run.World.FindFirst<BlowingSand>()!;
        var lighting = run.World.ActiveScene.Lighting;
        // Starting from the opposite extremes lets the first frame set both values.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int f = 0; f < 600; f++)
        {
            run.World.Step(StormRun.Frame);
            lowest = MathF.Min(lowest, lighting.FogDensity);
            highest = MathF.Max(highest, lighting.FogDensity);
        }
        Assert.InRange(lowest, run.Table.Storm.FogMin, run.Table.Storm.FogMax);
        Assert.InRange(highest, run.Table.Storm.FogMin, run.Table.Storm.FogMax);
        // A constant density would pass the range checks, so over these ten seconds it must also
        // swing by more than a tenth of the range.
        Assert.True(highest - lowest > 0.1f * (run.Table.Storm.FogMax - run.Table.Storm.FogMin), "the fog moves");

        var eye = Strikepoint.Engine.Rendering.Camera.Main!.Transform.Position;
        // Specks may lie up to half the box from the camera on each side, plus a centimetre for
        // rounding.
        var half = sand.Box * 0.5f + Vector3.One * 0.01f;
        Assert.All(sand.Specks, s =>
        {
            var d = s.Position - eye;
            Assert.InRange(MathF.Abs(d.X), 0f, half.X);
            Assert.InRange(MathF.Abs(d.Z), 0f, half.Z);
        });
    }

    [Fact]
    public void The_bunker_lamps_flicker_each_its_own_way_within_their_range()
    {
        var run = StormRun.Load();
        var lamps = run.Parts.Flicker;
        // The last check compares the first two lamps, so there must be at least two.
        Assert.True(lamps.Length >= 2);
        var seen = new List<float>[lamps.Length];
        for (int i = 0; i < lamps.Length; i++) seen[i] = new List<float>();
        for (int f = 0; f < 120; f++)
        {
            run.World.Step(StormRun.Frame);
            for (int i = 0; i < lamps.Length; i++) seen[i].Add(lamps[i].GetComponent<Strikepoint.Engine.Rendering.Light>()!.Intensity);
        }
        for (int i = 0; i < lamps.Length; i++)
            Assert.All(seen[i], v => Assert.InRange(v, lamps[i].minFlickerIntensity, lamps[i].maxFlickerIntensity));
        // Lists are compared value by value, so one differing frame out of the 120 is enough to
        // tell the two lamps apart.
        Assert.NotEqual(seen[0], seen[1]);
    }

    [Fact]
    public void Steady_frames_of_the_ride_and_of_the_fight_allocate_nothing()
    {
        var run = StormRun.Load();
        run.Run(2); // past the first second's one-off growth of the engine's own lists
        // The counter covers this thread alone and does not fall when garbage is collected, so the
        // difference is exactly what the stepped frames allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Run(1);
        long ride = GC.GetAllocatedBytesForCurrentThread() - before;

        // The lambdas of these waits allocate, which is why they stay outside both measured spans.
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Fight, 30));
        Assert.True(run.Until(() => run.Parts.Waves.Waves[0].ActiveSelf, 5));
        run.Run(6); // the enemies have seen the player and their lists have grown to size
        before = GC.GetAllocatedBytesForCurrentThread();
        run.Run(2);
        long fight = GC.GetAllocatedBytesForCurrentThread() - before;

        // Both results are checked after the last measurement, so that the asserts' own
        // allocations cannot enter either figure.
        Assert.Equal(0, ride);
        Assert.Equal(0, fight);
    }
}
