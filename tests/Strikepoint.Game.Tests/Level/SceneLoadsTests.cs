/*
 * Runs the SceneLoads routine against small in-memory worlds and checks when it switches scenes,
 * how it turns the spinner and what it leaves behind. Menu builds a two-scene world that is
 * already running "Menu"; a test starts the routine on that scene's Host and steps the world by
 * fixed frames. The scene builders write the objects they make into a Screen, so a test can read
 * them, including the target scene's once it has been built. Stepping is what moves a load
 * forward, so expected results are stated in frames.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The held-activation load behind a loading screen, with and without a spinner.</summary>
public sealed class SceneLoadsTests
{
    const double Frame = 1 / 60.0;

    /// <summary>
    /// Carries no behaviour: it is a component to start routines on, and it is destroyed along with
    /// its scene.
    /// </summary>
    sealed class Host : Component { }

    sealed class Screen
    {
        public World World = null!;
        public Host Host = null!;
        /// <summary>
        /// Stays null until the "Target" builder has run, so use it only after the switch.
        /// </summary>
        public Host TargetHost = null!;
        public Transform Spinner = null!;
        public GameObject Loading = null!;
        /// <summary>
        /// Goes up each time the "Target" builder runs, so a load carried out twice would show as
        /// 2.
        /// </summary>
        public int TargetBuilds;
    }

    static Screen Menu()
    {
        Log.ToConsole = false;
        // Log memory outlives a world; clearing it keeps lines from an earlier test out of the
        // Log.Contains check.
        Log.ClearMemory();
        var screen = new Screen();
        var list = new SceneBuildList()
            .Add("Menu", _ =>
            {
                screen.Host = new GameObject("Menu").AddComponent<Host>();
                screen.Loading = new GameObject("Loading");
                screen.Spinner = new GameObject("Spinner", screen.Loading.Transform).Transform;
            })
            .Add("Target", _ => { screen.TargetBuilds++; screen.TargetHost = new GameObject("TargetMarker").AddComponent<Host>(); });
        screen.World = new World(list, PreferenceStore.InMemory());
        screen.World.LoadScene("Menu");
        screen.World.Step(Frame);
        screen.World.Step(Frame);
        return screen;
    }

    [Fact]
    public void TheLoad_SwitchesOnceItWaitsAtPointNine_WhileTheOldSceneRunsOn()
    {
        var s = Menu();
        var routine = s.Host.StartRoutine(SceneLoads.loadingcircles("Target", s.Spinner, s.Loading));

        var scenes = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            s.World.Step(Frame);
            scenes.Add(s.World.ActiveScene.Name);
        }

        // Four frames to read up to 0.9, the fifth sees it there and lets the switch happen at its end.
        Assert.Equal(new[] { "Menu", "Menu", "Menu", "Menu", "Target", "Target", "Target", "Target" }, scenes);
        Assert.Equal(1, s.TargetBuilds);
        Assert.False(routine.IsRunning);
        // The host belonged to the old scene, so its destruction shows that "Menu" was torn down
        // and not merely hidden.
        Assert.True(s.Host.IsDestroyed);
    }

    [Fact]
    public void TheLoad_IsHeldBack_UntilTheRoutineItselfReleasesIt()
    {
        var s = Menu();
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target"));
        // Two steps stop short of the four the load needs to reach 0.9, so the routine is gone
        // before it could release the switch.
        s.World.Step(Frame);
        s.World.Step(Frame);

        s.Host.StopAllRoutines(); // nothing is left to see the 0.9
        for (int i = 0; i < 60; i++) s.World.Step(Frame);

        Assert.Equal("Menu", s.World.ActiveScene.Name);
        Assert.Equal(0, s.TargetBuilds);
    }

    [Fact]
    public void TheSpinner_TurnsTenDegreesClockwiseEachFrame_FromTheFirstStep()
    {
        var s = Menu();
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target", s.Spinner));
        // The first sample is taken before any step and already reads 10, because StartRoutine
        // runs the routine up to its first wait at once. Four steps then add 10 degrees each,
        // ending at 50.
        var angles = new List<float> { ClockwiseDegrees(s.Spinner) };
        for (int i = 0; i < 4; i++)
        {
            s.World.Step(Frame);
            angles.Add(ClockwiseDegrees(s.Spinner));
        }

        Assert.Equal(new[] { 10f, 20f, 30f, 40f, 50f }, angles.Select(a => MathF.Round(a, 3)));
        // A turn about Z leaves the Z axis where it was, while a turn about the up axis would push
        // X away from zero.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, s.Spinner.LocalRotation).X, 4); // about its own forward axis only
    }

    [Fact]
    public void WithoutASpinner_NothingTurns()
    {
        var s = Menu();
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target"));
        s.World.Step(Frame);
        Assert.Equal(Quaternion.Identity, s.Spinner.LocalRotation);
    }

    [Fact]
    public void ASceneNotInTheBuild_EndsTheRoutineAtOnce_AndTakesTheLoadingScreenDown()
    {
        var s = Menu();
        var routine = s.Host.StartRoutine(SceneLoads.loadingcircles("Nowhere", s.Spinner, s.Loading));

        // No step has run yet, so the routine must have ended inside StartRoutine itself.
        Assert.False(routine.IsRunning);
        Assert.False(s.Loading.ActiveSelf);
        Assert.True(Log.Contains("Nowhere is not in the build list"));
        // Ten steps are twice what a working load takes to switch, so a load begun by mistake
        // would show here.
        for (int i = 0; i < 10; i++) s.World.Step(Frame);
        Assert.Equal("Menu", s.World.ActiveScene.Name);
        Assert.Equal(Quaternion.Identity, s.Spinner.LocalRotation);
        Assert.Equal(0, s.World.ExceptionCount);
    }

    [Fact]
    public void Started_again_while_its_load_runs_it_joins_that_load_keeps_the_spinner_at_its_pace_and_later_loads_still_work()
    {
        var s = Menu();
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target", s.Spinner, s.Loading));
        s.World.Step(Frame);
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target", s.Spinner, s.Loading)); // the button pressed again

        var turns = new List<float>();
        float last = ClockwiseDegrees(s.Spinner);
        for (int i = 0; i < 8; i++)
        {
            s.World.Step(Frame);
            // The spinner went with the old scene, so its angle is read only while "Menu" is still
            // active.
            if (s.World.ActiveScene.Name != "Menu") break;
            float now = ClockwiseDegrees(s.Spinner);
            // Adding 360 before the remainder keeps a step across the full turn positive: from 350
            // to 0 gives (0 - 350 + 360) % 360 = 10. Two routines both turning the spinner would
            // give 20.
            turns.Add(MathF.Round((now - last + 360f) % 360f, 3));
            last = now;
        }

        Assert.Equal("Target", s.World.ActiveScene.Name);
        Assert.Equal(1, s.TargetBuilds);
        // Assert.All passes on an empty list, so this makes sure at least one turn was measured.
        Assert.NotEmpty(turns);
        Assert.All(turns, t => Assert.Equal(SceneLoads.SpinnerDegreesPerFrame, t));

        // The next screen's own load is not stuck behind a second one.
        s.World.Step(Frame);
        s.TargetHost.StartRoutine(SceneLoads.loadingcircles("Menu"));
        // The limit of ten steps makes a stuck load fail the assertion below instead of looping
        // forever.
        for (int i = 0; i < 10 && s.World.ActiveScene.Name == "Target"; i++) s.World.Step(Frame);
        Assert.Equal("Menu", s.World.ActiveScene.Name);
    }

    [Fact]
    public void Started_after_an_earlier_routine_was_stopped_it_takes_the_held_load_over_and_switches()
    {
        var s = Menu();
        s.Host.StartRoutine(SceneLoads.loadingcircles("Target"));
        s.World.Step(Frame);
        s.World.Step(Frame);
        s.Host.StopAllRoutines(); // the load goes on to 0.9 and waits there with nothing to release it
        for (int i = 0; i < 10; i++) s.World.Step(Frame);
        Assert.Equal("Menu", s.World.ActiveScene.Name);

        s.Host.StartRoutine(SceneLoads.loadingcircles("Target"));
        // One step is enough because the load already stands at 0.9; a load started afresh would
        // need five.
        s.World.Step(Frame);

        Assert.Equal("Target", s.World.ActiveScene.Name);
        Assert.Equal(1, s.TargetBuilds);
    }

    // The turn of the spinner's right axis, seen from the front of the screen (clockwise positive).
    static float ClockwiseDegrees(Transform t)
    {
        var right = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        // Atan2 counts anticlockwise as positive, hence the minus sign. A right axis at (cos 10,
        // -sin 10) gives -10, which becomes 10.
        float degrees = -MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        // Maps the result into 0 to 360: an anticlockwise turn of 10 degrees comes out as -10 and
        // is returned as 350.
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
