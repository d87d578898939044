/*
 * Checks calls that a component asks for by method name after a delay, once or repeating. The
 * constructor builds a parent, a host object and a caller component in a fresh world; the tests
 * schedule calls, step the world by hand in frames of 1/60 s, then read the counters that the
 * called methods leave behind. Time moves by those steps, so frame counts convert straight into
 * real seconds: 60 frames are one second.
 */
namespace Strikepoint.Engine.Tests;

public sealed class TimedCallTests
{
    const double Never = -1;

    GameObject parent = null!, host = null!;
    Caller caller = null!;
    readonly World world;

    public TimedCallTests()
    {
        world = TestWorld.Load(_ =>
        {
            parent = new GameObject("Parent");
            host = new GameObject("Host", parent.Transform);
            caller = host.AddComponent<Caller>();
        });
        // Load leaves the start steps waiting for the next frame, so they are let through before a
        // test notes its start time.
        world.Run(2);
    }

    sealed class Caller : Component
    {
        public readonly List<double> Fired = new();
        public int Other;

        /// <summary>
        /// Found by its name through Invoke, so a rename breaks the tests and not the build. It
        /// records unscaled time, so a slowed clock shows up as a later call.
        /// </summary>
        void Fire() => Fired.Add(World.RequireCurrent().Time.UnscaledElapsed);
        void Ping() => Other++;
        void NeedsArgument(int x) { }
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.3f, 1 / 0.3)]
    [InlineData(0f, Never)]
    public void Invoke_CallsOnceAfterTheDelay_InScaledTime(float timeScale, double expectedRealSeconds)
    {
        world.Time.TimeScale = timeScale;
        double startedAt = world.Time.UnscaledElapsed;
        caller.Invoke("Fire", 1f);
        Assert.True(caller.IsInvoking("Fire"));

        world.Run(600);

        if (expectedRealSeconds == Never)
        {
            Assert.Empty(caller.Fired);
            Assert.True(caller.IsInvoking("Fire"));
            return;
        }
        Assert.Single(caller.Fired);
        // A call lands on a frame, so it may come up to one frame late: at scale 0.3, one game
        // second is due after 3.33 real seconds. The 1e-9 absorbs rounding in the summed time.
        Assert.InRange(caller.Fired[0] - startedAt, expectedRealSeconds - 1e-9, expectedRealSeconds + TestWorld.Frame + 1e-9);
        Assert.False(caller.IsInvoking("Fire"));
    }

    [Theory]
    [InlineData(1f, 10)]  // at 0.5, 1.0, ... 5.0 s
    [InlineData(0.3f, 3)] // game time reaches 1.5 s of the 5 s: 0.5, 1.0, 1.5
    [InlineData(0f, 0)]
    public void InvokeRepeating_KeepsCalling_AtScaledIntervals(float timeScale, int expectedCalls)
    {
        world.Time.TimeScale = timeScale;
        caller.InvokeRepeating("Fire", 0.5f, 0.5f);

        world.Run(300); // five real seconds

        Assert.Equal(expectedCalls, caller.Fired.Count);
        Assert.True(caller.IsInvoking("Fire"));
    }

    [Fact]
    public void RepeatingCall_KeepsItsBeat_FromTheFirstCall()
    {
        double startedAt = world.Time.UnscaledElapsed;
        caller.InvokeRepeating("Fire", 0.25f, 1f);
        world.Run(200);
        var offsets = caller.Fired.Select(t => t - startedAt).ToArray();
        Assert.Equal(4, offsets.Length); // 0.25, 1.25, 2.25, 3.25
        // Offsets are measured from the start and not from the previous call, so lateness that
        // added up would leave the one-frame window.
        for (int i = 0; i < offsets.Length; i++)
            Assert.InRange(offsets[i], 0.25 + i - 1e-9, 0.25 + i + TestWorld.Frame + 1e-9);
    }

    [Fact]
    public void ZeroDelay_CallsInTheNextFrame_NotTheOneItWasAskedIn()
    {
        caller.Invoke("Fire", 0f);
        Assert.Empty(caller.Fired);
        world.Step(TestWorld.Frame);
        Assert.Single(caller.Fired);
    }

    [Fact]
    public void CancelByName_LeavesOtherNames_AndCancelAllStopsEverything()
    {
        caller.InvokeRepeating("Fire", 0.1f, 0.1f);
        caller.InvokeRepeating("Ping", 0.1f, 0.1f);
        caller.Invoke("Ping", 0.5f);

        caller.CancelInvoke("Fire");
        Assert.False(caller.IsInvoking("Fire"));
        Assert.True(caller.IsInvoking("Ping"));
        // 12 frames are 0.2 s: Ping repeats at 0.1 and 0.2, and its single call at 0.5 is still
        // waiting.
        world.Run(12);
        Assert.Empty(caller.Fired);
        Assert.Equal(2, caller.Other);

        caller.CancelInvoke();
        Assert.False(caller.IsInvoking("Ping"));
        // Another second goes past the 0.5 s mark, so an unchanged count shows that the repeating
        // and the single call are both gone.
        world.Run(60);
        Assert.Equal(2, caller.Other);
    }

    [Fact]
    public void CallCancelledByAnEarlierCallOfTheSameFrame_DoesNotRun()
    {
        var canceller = host.AddComponent<Canceller>(c => c.Target = caller);
        // Both calls fall due in the same frame. Stop is asked for first and runs first, so it
        // must take back a call that is already due.
        canceller.Invoke("Stop", 0.5f);
        caller.Invoke("Fire", 0.5f);
        world.Run(40);
        Assert.Equal(1, canceller.Stops);
        Assert.Empty(caller.Fired);
    }

    sealed class Canceller : Component
    {
        public Caller Target = null!;
        public int Stops;
        void Stop()
        {
            Stops++;
            Target.CancelInvoke("Fire");
        }
    }

    [Theory]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("disable component")]
    public void TimedCalls_KeepRunningWhileHiddenOrOff(string how)
    {
        caller.InvokeRepeating("Fire", 0.1f, 0.1f);
        caller.Invoke("Ping", 0.5f);
        switch (how)
        {
            case "hide object": host.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "disable component": caller.Enabled = false; break;
        }

        world.Run(60);
        // Ten repeats are due from 0.1 to 1.0 s; the last falls on the final frame, where rounding
        // may push it out.
        Assert.InRange(caller.Fired.Count, 9, 10);
        Assert.Equal(1, caller.Other);
    }

    [Theory]
    [InlineData("remove object")]
    [InlineData("remove parent")]
    [InlineData("remove component")]
    public void TimedCalls_AreDroppedWhenTheirComponentIsRemoved(string how)
    {
        caller.InvokeRepeating("Fire", 0f, 0.1f);
        caller.Invoke("Ping", 0.5f);
        world.Step(TestWorld.Frame);
        Assert.Single(caller.Fired);

        EngineObject.Destroy(how switch { "remove object" => host, "remove parent" => parent, _ => caller });
        world.Step(TestWorld.Frame); // removal at the end of this frame
        // Counted after the removal frame, since the component is still there until that frame
        // ends.
        int firedBefore = caller.Fired.Count;

        world.Run(60);
        Assert.Equal(firedBefore, caller.Fired.Count);
        Assert.Equal(0, caller.Other);
        Assert.False(caller.IsInvoking("Fire"));
        Assert.False(caller.IsInvoking("Ping"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("NeedsArgument")]
    public void UnknownOperation_IsLogged_AndNothingIsScheduled(string method)
    {
        caller.Invoke(method, 0.1f);
        Assert.True(TestWorld.Logged($"no operation named {method}"));
        Assert.False(caller.IsInvoking(method));
        world.Run(20);
    }

    [Fact]
    public void CallThatSchedulesItselfAgain_RunsOncePerDelay()
    {
        var again = host.AddComponent<Reinvoker>();
        again.Invoke("Tick", 0.1f);
        world.Run(61);
        // 0.1 s is six frames, so 61 frames hold ten ticks; nine leaves room for rounding that
        // stretches some waits by a frame.
        Assert.InRange(again.Ticks, 9, 10);
    }

    sealed class Reinvoker : Component
    {
        public int Ticks;
        void Tick()
        {
            Ticks++;
            Invoke(nameof(Tick), 0.1f);
        }
    }
}
