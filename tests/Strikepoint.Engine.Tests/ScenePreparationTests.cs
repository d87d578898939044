/*
 * Checks the optional preparation step of a scene, which a background load runs on a worker thread
 * while the old scene keeps stepping. MenuAndLevel gives Level such a step, and Counts carries its
 * results between worker and test. A test that wants the worker stuck resets Release before asking
 * for the load and sets it again later; waiting on Preparation with a timeout then tells when the
 * worker has finished.
 */
using Strikepoint.Engine.Platform;

// The world steps on the test's own thread; the preparation runs on a worker that the test waits for.
#pragma warning disable xUnit1031

namespace Strikepoint.Engine.Tests;

/// <summary>A scene's making-ahead step: run on a worker beside a background load, never by a direct load.</summary>
public sealed class ScenePreparationTests
{
    sealed class Counts
    {
        public int Prepared, Built;
        /// <summary>
        /// Starts at -1, which is no managed thread id, so a step that did not run can't pass for
        /// one.
        /// </summary>
        public int PreparedOnThread = -1;
        /// <summary>
        /// Open from the start, so the worker runs straight through unless a test resets it first.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(true);
    }

    /// <summary>
    /// A given prepare action replaces the counting one entirely, so Prepared stays 0 in that case.
    /// </summary>
    static World MenuAndLevel(Counts c, Action? prepare = null)
    {
        Log.ToConsole = false;
        var list = new SceneBuildList()
            .Add("Menu", _ => new GameObject("Menu"))
            .Add("Level", _ => { c.Built++; new GameObject("Level"); }, prepare ?? (() =>
            {
                c.Release.Wait();
                c.PreparedOnThread = Environment.CurrentManagedThreadId;
                // Interlocked because this runs on a worker; Built can use a plain increment since
                // scenes are built during Step, on the test's thread.
                Interlocked.Increment(ref c.Prepared);
            }));
        var world = new World(list, PreferenceStore.InMemory());
        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);
        return world;
    }

    [Fact]
    public void A_background_load_makes_ahead_on_a_worker_while_the_old_scene_runs_on()
    {
        var c = new Counts();
        // Must come before LoadSceneAsync, or the worker could slip through the gate.
        c.Release.Reset();
        var world = MenuAndLevel(c);

        var load = world.LoadSceneAsync("Level")!;
        load.AllowSceneActivation = false;
        for (int i = 0; i < 3; i++) world.Step(TestWorld.Frame); // frames go on while the worker waits
        Assert.Equal("Menu", world.ActiveScene.Name);
        Assert.Equal(0, c.Built);
        c.Release.Set();
        // The time limit turns a stuck worker into a failed test instead of a hung run.
        Assert.True(load.Preparation!.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, c.Prepared);
        Assert.NotEqual(Environment.CurrentManagedThreadId, c.PreparedOnThread);
        // Preparation is finished but the load is still held, so the scene must not have been
        // built yet.
        Assert.Equal(0, c.Built);
        load.AllowSceneActivation = true;
        world.Run(3);
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.Equal(1, c.Built);
    }

    [Fact]
    public void The_switch_does_not_wait_for_a_making_ahead_that_is_still_running()
    {
        var c = new Counts();
        c.Release.Reset();
        var world = MenuAndLevel(c);

        var load = world.LoadSceneAsync("Level")!;
        var scenes = new List<string>();
        // The gate stays shut for all six frames, so Level can appear in the list just if the
        // switch ignores the unfinished preparation.
        for (int i = 0; i < 6; i++)
        {
            world.Step(TestWorld.Frame);
            scenes.Add(world.ActiveScene.Name);
        }
        c.Release.Set();

        Assert.Contains("Level", scenes);
        Assert.Equal(1, c.Built);
        // Waits for the worker to end, so it doesn't run on past the test.
        Assert.True(load.Preparation!.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Asking_again_for_the_load_under_way_makes_ahead_only_once_and_a_direct_load_never()
    {
        var c = new Counts();
        var world = MenuAndLevel(c);

        var load = world.LoadSceneAsync("Level")!;
        Assert.Same(load, world.LoadSceneAsync("Level"));
        Assert.True(load.Preparation!.Wait(TimeSpan.FromSeconds(10)));
        world.Run(8);
        Assert.Equal(1, c.Prepared);

        // Going back to Menu first makes the next Level load a real switch: the build count rises
        // to 2 while Prepared stays at 1.
        world.LoadScene("Menu");
        world.Run(2);
        world.LoadScene("Level");
        world.Run(2);
        Assert.Equal(1, c.Prepared);
        Assert.Equal(2, c.Built);
    }

    [Fact]
    public void A_making_ahead_that_fails_is_logged_and_the_build_goes_ahead()
    {
        var c = new Counts();
        var world = MenuAndLevel(c, () => throw new InvalidOperationException("out of noise"));

        var load = world.LoadSceneAsync("Level")!;
        // The wait has to return true and not throw, so the exception must be caught before it
        // reaches Preparation.
        Assert.True(load.Preparation!.Wait(TimeSpan.FromSeconds(10)));
        world.Run(8);

        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.True(Log.Contains("Making ahead for scene Level failed"), string.Join("\n", Log.Snapshot()));
    }

    [Fact]
    public void A_scene_without_a_making_ahead_step_loads_in_the_background_as_before()
    {
        var world = TestWorld.Create(("Menu", _ => { }), ("Level", _ => { }));
        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);

        var load = world.LoadSceneAsync("Level")!;

        // Null, not a finished wait: code that uses Preparation must allow for scenes without the
        // step.
        Assert.Null(load.Preparation);
    }
}
