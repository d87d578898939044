using System.Collections;

namespace Strikepoint.Engine.Tests;

/// <summary>A routine's clock: what its WaitForSeconds count, for routines that play over a paused game.</summary>
public sealed class RoutineClockTests
{
    const double Never = -1;

    sealed class Runner : Component { }

    static (World World, Runner Runner) Scene()
    {
        Runner runner = null!;
        var world = TestWorld.Load(_ => runner = new GameObject("Host").AddComponent<Runner>());
        world.Run(2);
        return (world, runner);
    }

    /// <summary>Waits a second, then half a second in a nested step, noting the real time of each wake.</summary>
    static IEnumerator Waits(World world, List<double> woke)
    {
        yield return new WaitForSeconds(1f);
        woke.Add(world.Time.UnscaledElapsed);
        yield return Nested(world, woke);
    }

    static IEnumerator Nested(World world, List<double> woke)
    {
        yield return new WaitForSeconds(0.5f);
        woke.Add(world.Time.UnscaledElapsed);
    }

    [Theory]
    [InlineData(RoutineTime.Unscaled, 0f, 1.0)]     // paused: real time runs on
    [InlineData(RoutineTime.Unscaled, 0.3f, 1.0)]
    [InlineData(RoutineTime.Unscaled, 2f, 1.0)]
    [InlineData(RoutineTime.Scaled, 0f, Never)]     // paused: game time stands still, so does the wait
    [InlineData(RoutineTime.Scaled, 2f, 0.5)]
    public void WaitForSeconds_CountTheClockTheRoutineWasStartedOn_NestedStepsToo(RoutineTime clock, float timeScale, double realSecondsPerWaitSecond)
    {
        var (world, runner) = Scene();
        world.Time.TimeScale = timeScale;
        var woke = new List<double>();
        double t0 = world.Time.UnscaledElapsed;

        var routine = runner.StartRoutine(Waits(world, woke), clock);
        world.RunUntil(() => !routine.IsRunning, maxFrames: 300);

        Assert.Equal(clock, routine.Clock);
        if (realSecondsPerWaitSecond == Never)
        {
            Assert.Empty(woke);
            Assert.True(routine.IsRunning);
            return;
        }
        Assert.Equal(2, woke.Count);
        Assert.InRange(woke[0] - t0, realSecondsPerWaitSecond - 1e-9, realSecondsPerWaitSecond + TestWorld.Frame + 1e-9);
        Assert.InRange(woke[1] - t0, 1.5 * realSecondsPerWaitSecond - 1e-9, 1.5 * realSecondsPerWaitSecond + 2 * TestWorld.Frame + 1e-9);
    }
}
