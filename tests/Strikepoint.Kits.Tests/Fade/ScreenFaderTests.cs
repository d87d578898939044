/*
 * Checks the screen fader's queue of covers, routines and uncovers, along with the overlay it
 * draws. A test builds its own world, usually through Scene, queues steps by chained calls and
 * then advances the world in fixed frames, since queued steps with a duration progress only as the
 * world steps. RunUntilIdle records the alpha after each frame, and the timing tests read their
 * start and end times out of those samples. Expected times are sums of the queued durations, with
 * a tolerance of a frame or so per step because a step can only be seen to end on a frame
 * boundary.
 */
using System.Collections;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Fade;
using Strikepoint.Kits.Tests.Support;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Kits.Tests.Fade;

public sealed class ScreenFaderTests
{
    /// <summary>
    /// One frame of tolerance, plus a sliver so that rounding in the summed frame times can't push
    /// an exact one-frame difference out of range.
    /// </summary>
    const double OneFrame = TestWorld.Frame + 1e-6;

    /// <summary>
    /// The load callback assigns the host, so it has to run before Load returns; the null! only
    /// satisfies the compiler until then.
    /// </summary>
    static (World World, ScreenFader Fader, Host Host) Scene()
    {
        Host host = null!;
        var world = TestWorld.Load(_ => host = new GameObject("Host").AddComponent<Host>());
        return (world, ScreenFader.For(world), host);
    }

    /// <summary>Steps until the fader is idle (or gives up after a minute of game time), noting the alpha after each frame.</summary>
    static List<(double Time, float Alpha)> RunUntilIdle(World world, ScreenFader fader, Action<double>? eachFrame = null)
    {
        var samples = new List<(double, float)>();
        // At 60 frames a second, 3600 steps are the minute of game time. A fader that is already
        // idle yields an empty list, on which the First and Last lookups of the callers would
        // throw.
        for (int i = 0; i < 3600 && fader.IsBusy; i++)
        {
            world.Step(TestWorld.Frame);
            // Sampled after the step, so each alpha is paired with the time at the end of its
            // frame.
            samples.Add((world.Now(), fader.Alpha));
            eachFrame?.Invoke(world.Now());
        }
        Assert.False(fader.IsBusy, "the queue never emptied");
        return samples;
    }

    /// <summary>
    /// Throws when no sample matches, so a state that is never reached fails the test here rather
    /// than in a later range check.
    /// </summary>
    static double FirstTime(List<(double Time, float Alpha)> samples, Func<float, bool> holds) => samples.First(s => holds(s.Alpha)).Time;

    // ------------------------------------------------------------------ one chain

    [Fact]
    public void AChain_CoversThenRunsItsRoutineThenUncovers_EachStepStartingWhenTheOneBeforeEnded()
    {
        var (world, fader, host) = Scene();
        double t0 = world.Now();
        double routineMadeAt = -1, routineEndedAt = -1;

        // The timeline from t0 is: cover from 0 to 1 s, routine from 1 to 1.5 s, uncover from 1.5
        // to 3.5 s. Passing a lambda rather than a ready-made routine lets the test see when the
        // fader asks for it.
        fader.FadeIn(1f)
            .Then(host, () =>
            {
                routineMadeAt = world.Now();
                return host.Wait(0.5f, () => routineEndedAt = world.Now());
            })
            .FadeOut(2f);

        Assert.Equal(3, fader.QueueLength);
        Assert.Equal(-1, routineMadeAt); // made only when its turn comes
        var samples = RunUntilIdle(world, fader);

        Assert.Equal(0.5f, samples.First(s => s.Time >= t0 + 0.5 - 1e-9).Alpha, 2);
        double covered = FirstTime(samples, a => a >= 1f);
        Assert.InRange(covered - t0, 1.0 - OneFrame, 1.0 + OneFrame);
        // The routine must be made in the very frame that completes the cover, hence a tolerance
        // far below one frame.
        Assert.InRange(routineMadeAt - covered, -1e-9, 1e-9);
        Assert.InRange(routineEndedAt - t0, 1.5 - OneFrame, 1.5 + OneFrame);
        // The screen has to stay fully covered for as long as the routine runs, or the player
        // would glimpse what it is doing.
        Assert.All(samples.Where(s => s.Time >= covered && s.Time <= routineEndedAt), s => Assert.Equal(1f, s.Alpha));
        Assert.Equal(0.5f, samples.First(s => s.Time >= routineEndedAt + 1.0 - 1e-9).Alpha, 2); // halfway through 2 s
        // The last sample still showing anything, plus one frame, is the moment the screen became
        // clear.
        double clear = samples.Last(s => s.Alpha > 0f).Time + TestWorld.Frame;
        Assert.InRange(clear - routineEndedAt, 2.0 - OneFrame, 2.0 + OneFrame);
        Assert.Equal(0, fader.QueueLength);
        Assert.Equal(0f, fader.Alpha);
    }

    [Fact]
    public void QueueLength_CountsTheRunningStepAndThoseWaiting()
    {
        var (world, fader, host) = Scene();
        fader.FadeIn(0.5f).Then(host, host.Wait(0.5f)).FadeOut(0.5f);

        var lengths = new List<int>();
        RunUntilIdle(world, fader, _ => lengths.Add(fader.QueueLength));

        // Distinct keeps first occurrences in order, so the many equal readings of each step
        // collapse to one. The 0 is included because the callback also runs after the step that
        // empties the queue.
        Assert.Equal(new[] { 3, 2, 1, 0 }, lengths.Distinct());
    }

    public enum RoutineEnd { RunsToItsEnd, EndsByHidingItsObject, HiddenMidway, DisabledBeforeItsTurn, RemovedMidway, EndsInItsFirstStep, ThrowsMidway }

    /// <summary>
    /// As an iterator, its body does not start until the routine is first advanced, so calling it
    /// while queueing has no effect yet. The two cases stopped from outside wait far longer than
    /// the test needs and throw if ever resumed, which would show up in the world's exception
    /// count.
    /// </summary>
    IEnumerator Ending(Host host, RoutineEnd how)
    {
        if (how == RoutineEnd.EndsInItsFirstStep) yield break;
        if (how is RoutineEnd.HiddenMidway or RoutineEnd.RemovedMidway)
        {
            yield return new WaitForSeconds(30f); // cut short from outside at 0.5 s
            throw new InvalidOperationException("should have been stopped");
        }
        // The remaining cases all reach this wait, except the one whose host is disabled before
        // its turn: that one is expected to add no time at all.
        yield return new WaitForSeconds(0.5f);
        if (how == RoutineEnd.EndsByHidingItsObject) host.GameObject.SetActive(false);
        if (how == RoutineEnd.ThrowsMidway) throw new InvalidOperationException("broken step");
    }

    /// <summary>
    /// The second value is how long the routine should hold the queue: with a 1 s cover and a 1 s
    /// uncover, the screen clears at 2.5 s or at 2.0 s.
    /// </summary>
    [Theory]
    [InlineData(RoutineEnd.RunsToItsEnd, 0.5)]
    [InlineData(RoutineEnd.EndsByHidingItsObject, 0.5)]
    [InlineData(RoutineEnd.HiddenMidway, 0.5)]
    [InlineData(RoutineEnd.RemovedMidway, 0.5)]
    [InlineData(RoutineEnd.DisabledBeforeItsTurn, 0.0)]
    [InlineData(RoutineEnd.EndsInItsFirstStep, 0.0)]
    [InlineData(RoutineEnd.ThrowsMidway, 0.5)]
    public void HowEverTheRoutineStops_TheUncoverFollows(RoutineEnd how, double routineSeconds)
    {
        var (world, fader, host) = Scene();
        double t0 = world.Now();
        fader.FadeIn(1f).Then(host, Ending(host, how)).FadeOut(1f);
        // Done after queueing but before the cover ends, so the routine's host is already disabled
        // when its turn comes.
        if (how == RoutineEnd.DisabledBeforeItsTurn) host.Enabled = false;

        var samples = RunUntilIdle(world, fader, now =>
        {
            // The cover takes 1 s and the routine is to be cut 0.5 s in, so the window opens at
            // 1.5 s. It is a frame wide so that rounding in the clock can't make every frame miss
            // it.
            if (now < t0 + 1.5 - 1e-9 || now > t0 + 1.5 + TestWorld.Frame) return;
            if (how == RoutineEnd.HiddenMidway) host.GameObject.SetActive(false);
            if (how == RoutineEnd.RemovedMidway) EngineObject.Destroy(host.GameObject);
        });

        double clear = samples.Last(s => s.Alpha > 0f).Time + TestWorld.Frame;
        Assert.InRange(clear - t0, 2.0 + routineSeconds - 2 * OneFrame, 2.0 + routineSeconds + 2 * OneFrame);
        // A throwing routine is reported once to the world and still lets the queue go on. For the
        // other cases a count of zero also proves that no stopped routine was resumed.
        Assert.Equal(how == RoutineEnd.ThrowsMidway ? 1 : 0, world.ExceptionCount);
    }

    // ------------------------------------------------------------------ several chains

    [Fact]
    public void ChainsQueuedTogetherOrFromARoutine_RunInTheOrderTheyWereQueued()
    {
        var (world, fader, host) = Scene();
        double t0 = world.Now();
        var started = new List<(string Name, double At)>();

        // Notes its start when first advanced, not when created, so the list shows the order in
        // which the fader ran the routines. The optional action runs inside that same first
        // advance.
        IEnumerator Noting(string name, float seconds, Action? first = null)
        {
            started.Add((name, world.Now()));
            first?.Invoke();
            yield return new WaitForSeconds(seconds);
        }

        // A's routine queues C in its very first step, before it has even been handed back.
        fader.FadeIn(0.5f).Then(host, Noting("A", 0.5f, () => fader.FadeIn(0.25f).Then(host, Noting("C", 0f)).FadeOut(0.25f))).FadeOut(0.5f);
        fader.FadeIn(0.5f).Then(host, Noting("B", 0.5f)).FadeOut(0.5f);
        // Two chains of three steps. C is not counted, because A's body, which queues it, has not
        // begun.
        Assert.Equal(6, fader.QueueLength);

        var samples = RunUntilIdle(world, fader);

        Assert.Equal(new[] { "A", "B", "C" }, started.Select(s => s.Name));
        Assert.InRange(started[0].At - t0, 0.5 - OneFrame, 0.5 + OneFrame);
        Assert.InRange(started[1].At - t0, 2.0 - 2 * OneFrame, 2.0 + 2 * OneFrame); // A's 1.5 s, then B's cover
        // B's routine starts at 2.0 s and ends at 2.5 s, its uncover ends at 3.0 s, and C's cover
        // of 0.25 s brings C's start to 3.25 s. The tolerance widens with each chain since frame
        // rounding adds up.
        Assert.InRange(started[2].At - t0, 3.25 - 3 * OneFrame, 3.25 + 3 * OneFrame);
        // The screen came clear between the chains.
        Assert.Contains(samples, s => s.Time > started[0].At && s.Time < started[1].At && s.Alpha == 0f);
    }

    // ------------------------------------------------------------------ time

    [Fact]
    public void Fades_StandStillWhileGameTimeDoes()
    {
        var (world, fader, _) = Scene();
        fader.FadeIn(1f);
        world.Run(30);
        Assert.Equal(0.5f, fader.Alpha, 2);

        // At scale zero the 120 frames, two seconds of real time, must add nothing to a cover that
        // is halfway through. The 30 frames after it then supply exactly the missing half second.
        world.Time.TimeScale = 0f;
        world.Run(120);
        Assert.Equal(0.5f, fader.Alpha, 2);

        world.Time.TimeScale = 1f;
        world.Run(30);
        Assert.Equal(1f, fader.Alpha);
        Assert.False(fader.IsBusy);
    }

    [Fact]
    public void WhileTheGameIsPaused_AnUnscaledChainCoversRunsItsRoutineOnRealTimeAndUncovers()
    {
        var (world, fader, host) = Scene();
        world.Time.TimeScale = 0f;
        // The chain is measured on unscaled time; game time is noted only to prove at the end that
        // it never moved.
        double t0 = world.Time.UnscaledElapsed, gameTime = world.Now();
        double routineEndedAt = -1;

        // The routine waits in plain WaitForSeconds: an unscaled step counts them in real time.
        fader.FadeIn(0.5f, TweenTime.Unscaled)
            .Then(host, host.Wait(0.5f, () => routineEndedAt = world.Time.UnscaledElapsed), TweenTime.Unscaled)
            .FadeOut(0.5f, TweenTime.Unscaled);

        // Frame counts against the chain: 15 frames are 0.25 s, half the cover; 45 are 0.75 s,
        // inside the routine's wait from 0.5 to 1.0 s; 75 are 1.25 s, halfway through the uncover;
        // 95 are past its end at 1.5 s.
        world.Run(15);
        Assert.Equal(0.5f, fader.Alpha, 2);
        world.Run(30);
        Assert.Equal(1f, fader.Alpha);
        Assert.Equal(-1, routineEndedAt);
        world.Run(30);
        Assert.InRange(routineEndedAt - t0, 1.0 - 1e-9, 1.0 + OneFrame);
        Assert.Equal(0.5f, fader.Alpha, 1);
        world.Run(20);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsBusy);
        Assert.Equal(gameTime, world.Now()); // all of it while the game stood still
    }

    [Fact]
    public void WhileTheGameIsPaused_AScaledChainStandsStill_ItsRoutineToo()
    {
        var (world, fader, host) = Scene();
        bool routineEnded = false;
        // A cover of zero length is done during the call, so only the routine and the uncover are
        // left in the queue, which is why the length below is 2.
        fader.FadeIn(0f).Then(host, host.Wait(0.5f, () => routineEnded = true)).FadeOut(0.5f);
        world.Time.TimeScale = 0f;

        // Two seconds of real time, twice what the rest of the chain needs, so a routine running
        // on the wrong clock would have finished.
        world.Run(120);
        Assert.Equal(1f, fader.Alpha);
        Assert.False(routineEnded);
        Assert.Equal(2, fader.QueueLength);

        world.Time.TimeScale = 1f;
        world.Run(70);
        Assert.True(routineEnded);
        Assert.False(fader.IsBusy);
    }

    [Fact]
    public void StepsOfEitherClock_ShareOneQueue_EachTimedOnItsOwn()
    {
        var (world, fader, _) = Scene();
        // At half speed the unscaled cover takes 30 frames, while the scaled uncover of 0.5 s
        // takes 60: 30 to reach the middle and 30 more to finish, with one spare in the last run.
        world.Time.TimeScale = 0.5f;
        fader.FadeIn(0.5f, TweenTime.Unscaled).FadeOut(0.5f);

        world.Run(30); // half a second of real time: covered
        Assert.Equal(1f, fader.Alpha);
        world.Run(30); // a quarter of a second of game time: halfway clear
        Assert.Equal(0.5f, fader.Alpha, 2);
        world.Run(31);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsBusy);
    }

    /// <summary>
    /// No world step is taken here, so the fade must finish within the call itself. NaN is a case
    /// of its own because every ordered comparison with it is false, so a plain check for zero or
    /// less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AFadeWithNoDuration_EndsAtOnce(float seconds)
    {
        var (_, fader, _) = Scene();
        fader.FadeIn(seconds);
        Assert.Equal(1f, fader.Alpha);
        fader.FadeOut(seconds);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsBusy);
    }

    // ------------------------------------------------------------------ the overlay

    [Fact]
    public void TheOverlay_CoversTheWholeScreenAboveEveryCanvas_BlocksThePointerOnlyWhileShowing()
    {
        Button button = null!;
        var world = TestWorld.Load(_ =>
        {
            // Gives the game's own canvas a raised sort order, which the overlay still has to
            // beat.
            var hud = new GameObject("Hud").AddComponent<Canvas>(c => c.SortOrder = 100);
            var go = new GameObject("Play", hud.Transform);
            RectTransform.At(go, RectAnchor.TopLeft, new Vector2(200f, 60f), new Vector2(100f, 100f));
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
        });
        var ui = world.GetService<UiSystem>();
        var fader = ScreenFader.For(world);
        // The middle of the button: its corner at (100, 100) plus half of its 200 by 60 size.
        var centre = new Vector2(200f, 130f);
        // Establishes that the button can be hit before any fade; without this, the null result
        // under the overlay would prove nothing.
        Assert.Same(button, ui.Raycast(centre));

        fader.FadeIn(0.5f).FadeOut(0.5f);
        var overlay = fader.Overlay!;
        Assert.False(overlay.GameObject.ActiveInHierarchy); // made, and hidden while clear
        world.Run(10);

        Assert.True(overlay.IsActiveAndEnabled);
        Assert.Same(overlay.Canvas, ui.Canvases[^1]);
        Assert.Equal(ScreenFader.OverlaySortOrder, overlay.Canvas!.SortOrder);
        var r = overlay.RectTransform.ScreenRect;
        Assert.Equal((0f, 0f, 1280f, 720f), (r.X, r.Y, r.Width, r.Height));
        Assert.Equal(Color.Black with { A = fader.Alpha }, overlay.Color);
        // The overlay takes the pointer while it shows, so the button beneath is not returned,
        // even though the screen is only partly dark after 10 of the cover's 30 frames.
        Assert.Null(ui.Raycast(centre));

        world.Run(60);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(overlay.GameObject.ActiveInHierarchy);
        Assert.Same(button, ui.Raycast(centre));
    }

    [Fact]
    public void CoveringChanged_TellsTheFrameTheOverlayComesUpAndTheFrameTheScreenIsClearAgain_OnlyThen()
    {
        var (world, fader, host) = Scene();
        var told = new List<(bool Covers, float Alpha)>();
        // Stores the alpha as it is at the moment of the call, so the test can tell whether the
        // event comes before or after the alpha has changed.
        fader.CoveringChanged += covers => told.Add((covers, fader.Alpha));

        fader.FadeIn(0.5f).Then(host, host.Wait(0.5f)).FadeOut(0.5f);
        Assert.Empty(told); // queued, but nothing drawn yet
        // After every frame, what the listener last heard is what the screen shows: told in the frame itself.
        RunUntilIdle(world, fader, _ => Assert.Equal(fader.Alpha > 0f, told.Count > 0 && told[^1].Covers));

        // Exactly two calls for the whole chain: neither the full cover nor the routine in the
        // middle raises the event again.
        Assert.Equal(new[] { true, false }, told.Select(t => t.Covers));
        Assert.True(told[0].Alpha > 0f);
        Assert.Equal(0f, told[1].Alpha);
        Assert.False(fader.Covers);
    }

    [Fact]
    public void CoveringChanged_AListenerThatThrows_DoesNotStopTheQueue()
    {
        var (world, fader, _) = Scene();
        // Throws on both changes, as the screen gets covered and as it clears. RunUntilIdle itself
        // asserts that the queue still empties.
        fader.CoveringChanged += _ => throw new InvalidOperationException("listener");

        fader.FadeIn(0.25f).FadeOut(0.25f);
        RunUntilIdle(world, fader);

        Assert.Equal(0f, fader.Alpha);
    }

    [Fact]
    public void TheColour_IsTheCallersButTheAlphaStaysTheFaders()
    {
        var (world, fader, _) = Scene();
        fader.FadeIn(1f);
        world.Run(30);

        // Set in mid-fade with an alpha of 0.1, which must be ignored: red shows on the overlay
        // without waiting for a frame, and the alpha stays near 0.5 and goes on to 1.
        fader.Color = new Color(1f, 0f, 0f, 0.1f);

        Assert.Equal(new Color(1f, 0f, 0f, fader.Alpha), fader.Overlay!.Color);
        world.Run(30);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), fader.Overlay!.Color);
    }

    [Fact]
    public void TheOverlayAndItsQueue_SurviveASceneLoad()
    {
        var world = TestWorld.Create(1, ("A", _ => { }), ("B", _ => new GameObject("Other")));
        world.LoadScene("A");
        world.Step(TestWorld.Frame);
        var fader = ScreenFader.For(world);
        fader.FadeIn(0.5f).FadeOut(0.5f);
        var overlay = fader.Overlay!;
        // The cover ends at frame 30, so after 40 frames the uncover is a third done and the
        // overlay is on screen when the next scene loads.
        world.Run(40);

        world.LoadScene("B");
        world.Step(TestWorld.Frame);
        Assert.Equal("B", world.ActiveScene.Name);
        // Comparing references would not reveal a destroyed object, so liveness is checked
        // separately.
        Assert.True(EngineObject.IsAlive(overlay));
        Assert.Same(overlay, fader.Overlay);
        Assert.True(overlay.IsActiveAndEnabled);

        world.Run(30);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsBusy);
    }

    [Fact]
    public void EachWorldHasItsOwnFader_SharedIsTheCurrentWorlds()
    {
        var (first, firstFader, _) = Scene();
        var (second, secondFader, _) = Scene();
        Assert.NotSame(firstFader, secondFader);

        // Both worlds exist at once, and the shared fader has to follow whichever was made current
        // last.
        first.MakeCurrent();
        Assert.Same(firstFader, ScreenFader.Shared);
        second.MakeCurrent();
        Assert.Same(secondFader, ScreenFader.Shared);
    }

    // ------------------------------------------------------------------ cost

    [Fact]
    public void SteadyFadingAndWaitingFrames_AllocateNothing()
    {
        var (world, fader, host) = Scene();
        fader.FadeIn(2f).Then(host, host.Wait(2f)).FadeOut(2f);
        // Gets one-time work of the first frames out of the way before measuring. The cover lasts
        // until frame 120 and the routine until frame 240, so the measured spans, frames 30 to 90
        // and 150 to 210, contain no change of step.
        world.Run(30);

        // Counts this thread's allocations only, so the reading covers the world's work as far as
        // it runs on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(60); // covering
        long covering = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Run(60); // the cover ends and the routine starts: allowed to allocate
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(60); // waiting on the routine
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, covering);
        Assert.Equal(0, waiting);
        // Still fully covered, which shows that the second span did end before the uncover began.
        Assert.Equal(1f, fader.Alpha);
    }
}
