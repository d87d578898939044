/*
 * Pins down how routines step, wait, nest and stop as the world advances by fixed frames. Every
 * test starts from a small tree, Parent over Host with a Runner on it, and starts routines on that
 * runner. The routines append to the shared steps list or record a resume time, and the test
 * advances the world and compares what was noted. The order of entries matters as much as their
 * number, since it shows which steps shared a frame.
 */
using System.Collections;

namespace Strikepoint.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// Marks a wait that has not ended. It is only assigned and compared, never calculated, so
    /// exact comparison of doubles is sound here.
    /// </summary>
    const double Never = -1;

    readonly List<string> steps = new();
    GameObject parent = null!, host = null!;
    Runner runner = null!;
    readonly World world;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the world and the steps list are not
    /// carried over. Two frames run first, so tests begin with a world already in motion.
    /// </summary>
    public RoutineTests()
    {
        world = TestWorld.Load(_ =>
        {
            parent = new GameObject("Parent");
            host = new GameObject("Host", parent.Transform);
            runner = host.AddComponent<Runner>();
        });
        world.Run(2);
    }

    sealed class Runner : Component
    {
        /// <summary>
        /// Must be set before Named is started, because its first step, which already adds to the
        /// list, runs inside the starting call.
        /// </summary>
        public List<string> Steps = null!;

        IEnumerator Named(string tag, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Steps.Add($"{tag}{i}");
                yield return null;
            }
        }

        /// <summary>
        /// Returns an int and not an IEnumerator, so the name exists but cannot be started as a
        /// routine.
        /// </summary>
        int NotARoutine() => 0;
    }

    /// <summary>
    /// Has no end of its own, so when IsRunning turns false something else must have stopped it.
    /// </summary>
    IEnumerator Counting(string tag)
    {
        for (int i = 0; ; i++)
        {
            steps.Add($"{tag}{i}");
            yield return null;
        }
    }

    /// <summary>
    /// Yields whatever it is given, then calls back once in the step that follows the wait and
    /// ends.
    /// </summary>
    IEnumerator Waiting(object wait, Action resumed)
    {
        yield return wait;
        resumed();
    }

    [Fact]
    public void FirstStep_RunsInsideTheStartingCall_ThenOneStepPerFrame()
    {
        var routine = runner.StartRoutine(Counting("c"));
        Assert.Equal(new[] { "c0" }, steps);
        Assert.True(routine.IsRunning);

        world.Step(TestWorld.Frame);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "c0", "c1", "c2" }, steps);
    }

    [Fact]
    public void RoutineStartedDuringAFrame_DoesNotStepAgainInThatFrame()
    {
        bool started = false;
        host.AddComponent<Hook>(h => h.AtUpdate = self =>
        {
            // The hook's update runs every frame; without the flag each frame would start another
            // counter and add another "u0".
            if (!started) self.StartRoutine(Counting("u"));
            started = true;
        });
        world.Step(TestWorld.Frame); // routines step after the updates of the same frame
        Assert.Equal(new[] { "u0" }, steps);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "u0", "u1" }, steps);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.3f, 1 / 0.3)]
    [InlineData(0f, Never)]
    public void WaitForSeconds_CountsScaledTime(float timeScale, double expectedRealSeconds)
    {
        world.Time.TimeScale = timeScale;
        double startedAt = world.Time.UnscaledElapsed, resumedAt = Never;
        runner.StartRoutine(Waiting(new WaitForSeconds(1f), () => resumedAt = world.Time.UnscaledElapsed));

        // The limit must outlast the slowest wait: at scale 0.3 one scaled second takes about 3.33
        // real seconds, or 200 frames. At scale 0 all 600 frames pass without a wake.
        world.RunUntil(() => resumedAt != Never, maxFrames: 600);

        // Waits are only checked once a frame, so waking may come up to one frame late but not
        // early; 1e-9 absorbs rounding.
        if (expectedRealSeconds == Never) Assert.Equal(Never, resumedAt);
        else Assert.InRange(resumedAt - startedAt, expectedRealSeconds - 1e-9, expectedRealSeconds + TestWorld.Frame + 1e-9);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void WaitForSecondsRealtime_CountsRealTime_EvenWhenTimeStandsStill(float timeScale)
    {
        world.Time.TimeScale = timeScale;
        double startedAt = world.Time.UnscaledElapsed, resumedAt = Never;
        runner.StartRoutine(Waiting(new WaitForSecondsRealtime(1f), () => resumedAt = world.Time.UnscaledElapsed));

        world.RunUntil(() => resumedAt != Never, maxFrames: 600);

        Assert.InRange(resumedAt - startedAt, 1.0 - 1e-9, 1.0 + TestWorld.Frame + 1e-9);
    }

    [Fact]
    public void TimeScaleChangedDuringAWait_StretchesTheRestOfIt()
    {
        double startedAt = world.Time.UnscaledElapsed, resumedAt = Never;
        runner.StartRoutine(Waiting(new WaitForSeconds(1f), () => resumedAt = world.Time.UnscaledElapsed));
        world.Run(30); // half the wait at full speed
        world.Time.TimeScale = 0.5f;

        world.RunUntil(() => resumedAt != Never, maxFrames: 600);
        // The first 30 frames use up 0.5 s of the wait, and the remaining 0.5 s takes 1 s at half
        // speed, giving 1.5 s in total.
        Assert.InRange(resumedAt - startedAt, 1.5 - 1e-9, 1.5 + TestWorld.Frame + 1e-9);
    }

    [Fact]
    public void NestedSteps_RunInsideTheOuterRoutine_AndItCarriesOnAfterThem()
    {
        IEnumerator Inner()
        {
            steps.Add("inner0");
            yield return null;
            steps.Add("inner1");
            yield return new WaitForSeconds(0.09f);
            steps.Add("inner2");
        }
        IEnumerator Outer()
        {
            steps.Add("outer0");
            yield return Inner();
            steps.Add("outer1");
            yield return null;
            steps.Add("outer2");
        }

        var routine = runner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer0", "inner0" }, steps);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "outer0", "inner0", "inner1" }, steps);

        world.Run(5); // 0.083 s: still waiting
        Assert.Equal(3, steps.Count);
        // The sixth frame brings the wait to 0.1 s, past 0.09. The inner routine's end costs no
        // extra frame, so "inner2" and "outer1" land in the same step.
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "inner2", "outer1" }, steps);
        world.Step(TestWorld.Frame);
        Assert.Equal("outer2", steps[^1]);
        // Nothing follows "outer2", so the routine ends in that same step without needing another
        // frame.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void YieldingAnotherRoutine_WaitsUntilItEnds()
    {
        IEnumerator Outer(Routine other)
        {
            yield return other;
            steps.Add("after");
        }

        var inner = runner.StartRoutine(Waiting(new WaitForSeconds(0.5f), () => steps.Add("inner done")));
        runner.StartRoutine(Outer(inner));
        // Twenty frames are about 0.33 s, short of the inner routine's 0.5 s, so neither routine
        // may have noted anything yet.
        world.Run(20);
        Assert.Empty(steps);

        world.RunUntil(() => steps.Contains("after"), maxFrames: 30);
        Assert.Equal(new[] { "inner done", "after" }, steps);
    }

    [Fact]
    public void WaitUntil_ResumesInTheFirstFrameTheConditionHolds()
    {
        bool open = false;
        runner.StartRoutine(Waiting(new WaitUntil(() => open), () => steps.Add("through")));
        world.Run(5);
        Assert.Empty(steps);
        open = true;
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "through" }, steps);
    }

    [Fact]
    public void ByName_PassesArguments_AndStopsByName()
    {
        runner.Steps = steps;
        runner.StartRoutine("Named", "a", 100);
        runner.StartRoutine("Named", "b", 100);
        var unnamed = runner.StartRoutine(Counting("c"));
        Assert.Equal(new[] { "a0", "b0", "c0" }, steps);

        world.Step(TestWorld.Frame);
        // One call stops both routines started under this name; the counter was started from an
        // enumerator, so it has no name to match and goes on to c4.
        runner.StopRoutine("Named");
        world.Run(3);
        Assert.Equal(new[] { "a0", "b0", "c0", "a1", "b1", "c1", "c2", "c3", "c4" }, steps);
        Assert.True(unnamed.IsRunning);
    }

    [Theory]
    [InlineData("Missing", 0)]
    [InlineData("Named", 1)]       // wrong number of arguments
    [InlineData("NotARoutine", 0)] // not a step-wise operation
    public void ByName_WithNoSuchRoutine_LogsAndReturnsAStoppedRoutine(string method, int argCount)
    {
        // For "Named" this gives a single "x" where the method takes two parameters.
        var args = Enumerable.Repeat<object?>("x", argCount).ToArray();
        var routine = runner.StartRoutine(method, args);
        Assert.False(routine.IsRunning);
        Assert.True(TestWorld.Logged($"no routine named {method}"));
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("remove object")]
    [InlineData("remove component")]
    [InlineData("stop routine")]
    [InlineData("stop all")]
    public void Routine_StopsForGood_WhenItsComponentGoesAway(string how)
    {
        var routine = runner.StartRoutine(Counting("c"));
        // Covers a routine caught in the middle of a wait. Its 0.2 s is 12 frames, so the 30
        // frames run at the end would show a wake if it had survived.
        var waiting = runner.StartRoutine(Waiting(new WaitForSeconds(0.2f), () => steps.Add("woke")));
        world.Step(TestWorld.Frame);

        switch (how)
        {
            case "disable component": runner.Enabled = false; break;
            case "hide object": host.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            // Destroyed objects get a frame before the check; the disabling, hiding and stopping
            // cases must take effect within the call itself.
            case "remove object": EngineObject.Destroy(host); world.Step(TestWorld.Frame); break;
            case "remove component": EngineObject.Destroy(runner); world.Step(TestWorld.Frame); break;
            case "stop routine": runner.StopRoutine(routine); runner.StopRoutine(waiting); break;
            case "stop all": runner.StopAllRoutines(); break;
        }
        // Taken after the switch because the remove cases run an extra frame, so the count is
        // compared with itself and not with a fixed number.
        int stepsSoFar = steps.Count;
        Assert.False(routine.IsRunning);
        Assert.False(waiting.IsRunning);

        // coming back does not bring the routines back
        runner.Enabled = true;
        // In the "remove object" case host is already destroyed, so the test also needs this
        // setter not to throw then.
        host.SetActive(true);
        parent.SetActive(true);
        world.Run(30);
        Assert.Equal(stepsSoFar, steps.Count);
        Assert.DoesNotContain("woke", steps);
    }

    [Fact]
    public void StartingOnAnOffComponent_LogsAndDoesNothing()
    {
        runner.Enabled = false;
        var routine = runner.StartRoutine(Counting("c"));
        Assert.False(routine.IsRunning);
        // A successful start would have noted "c0" at once, so an empty list shows that not even
        // the first step ran.
        Assert.Empty(steps);
        Assert.True(TestWorld.Logged("not started"));
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndStopped_OthersCarryOn()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = runner.StartRoutine(Faulty());
        var good = runner.StartRoutine(Counting("g"));

        world.Run(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One step at the start and one in each of three frames make four, so the exception in the
        // first frame cost the other routine no step.
        Assert.Equal(4, steps.Count);
        Assert.True(TestWorld.Logged("routine broke"));
    }

    [Fact]
    public void RoutineStoppingItself_EndsAtOnce()
    {
        // Assigned only when StartRoutine returns, which is after the first step has run. Quitter
        // may therefore use it only after its first yield.
        Routine self = null!;
        IEnumerator Quitter()
        {
            steps.Add("before");
            yield return null;
            runner.StopRoutine(self);
            steps.Add("after stop"); // the current step still finishes
            yield return null;
            steps.Add("never");
        }
        self = runner.StartRoutine(Quitter());
        // The stop happens in the first frame; the two further frames would reach "never" if the
        // routine were still being stepped.
        world.Run(3);
        Assert.Equal(new[] { "before", "after stop" }, steps);
        Assert.False(self.IsRunning);
    }
}
