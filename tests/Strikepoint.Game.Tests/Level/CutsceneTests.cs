/*
 * Times the helicopter cutscene against the shared screen fader: which event is raised, at what
 * moment, and how the screen covers and clears around it. The constructor, which xUnit runs for
 * each test case, loads a world holding one cutscene and takes that world's fader. A test
 * subscribes with Listen, starts an operation, steps the world and compares the recorded times
 * with the expected ones. Listen has to come before the operation, because CallFunc and CutCamera
 * raise their event within the call.
 */
using Strikepoint.Engine;
using Strikepoint.Game.Level;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Tests.Level;

public sealed class CutsceneTests
{
    /// <summary>
    /// The world moves in whole frames, so something due between two frames is seen up to one frame
    /// late. The small extra absorbs the rounding of summed frame times.
    /// </summary>
    const double WithinAFrame = TestWorld.Frame + 1e-6;

    readonly World world;
    readonly HelicopterCutscene cutscene;
    readonly ScreenFader fader;
    readonly List<(string Name, double At)> raised = new();

    public CutsceneTests()
    {
        // Load runs the lambda that builds the scene, and C# does not let a lambda assign a
        // readonly field, so the component passes through a local variable.
        HelicopterCutscene made = null!;
        world = TestWorld.Load(_ => made = new GameObject("Cutscene").AddComponent<HelicopterCutscene>());
        cutscene = made;
        fader = ScreenFader.For(world);
    }

    void Listen()
    {
        cutscene.OnCall.AddListener(() => raised.Add(("OnCall", world.Now())));
        cutscene.OnCall_2.AddListener(() => raised.Add(("OnCall_2", world.Now())));
        cutscene.OnCall_3.AddListener(() => raised.Add(("OnCall_3", world.Now())));
    }

    void Begin(string operation)
    {
        switch (operation)
        {
            case nameof(HelicopterCutscene.FadeInOut): cutscene.FadeInOut(); break;
            case nameof(HelicopterCutscene.StartMatch): cutscene.StartMatch(); break;
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, noting when the fade began, covered and cleared (relative to now).</summary>
    (double Began, double Covered, double Cleared) Watch(double seconds)
    {
        // -1 stands for a moment that was not seen, and a test can expect it to show that no fade
        // took place.
        double t0 = world.Now(), began = -1, covered = -1, cleared = -1;
        double last = t0;
        while (world.Now() < t0 + seconds)
        {
            world.Step(TestWorld.Frame);
            float a = fader.Alpha;
            if (a > 0f && began < 0) began = last - t0; // it started in the frame that still read clear
            if (a >= 1f && covered < 0) covered = world.Now() - t0;
            // A clear screen counts as the end only once the cover has been complete; otherwise
            // the clear frames before the fade would be taken for it. A fade that stops short of
            // full cover leaves -1.
            if (a == 0f && covered >= 0 && cleared < 0) cleared = world.Now() - t0;
            last = world.Now();
        }
        return (began, covered, cleared);
    }

    [Fact]
    public void CallFunc_RaisesOnCallAtOnce_AndNothingElse()
    {
        Listen();
        double t0 = world.Now();

        cutscene.CallFunc();

        // No frame is stepped since t0 was read, so the times can be compared exactly.
        Assert.Equal(new[] { ("OnCall", t0) }, raised);
        world.Run(300);
        Assert.Single(raised);
        Assert.False(fader.IsBusy);
    }

    /// <summary>
    /// The fade takes 1 s to cover, holds for 1 s until the event, and takes 1 s to clear, which
    /// gives 0, 1, 2 and 3. StartMatch runs the same course after a wait of 3 s, so each of its
    /// times is 3 higher.
    /// </summary>
    [Theory]
    [InlineData(nameof(HelicopterCutscene.FadeInOut), "OnCall_2", 0.0, 1.0, 2.0, 3.0)]
    [InlineData(nameof(HelicopterCutscene.StartMatch), "OnCall_3", 3.0, 4.0, 5.0, 6.0)]
    public void Timelines_CoverRaiseUncover(string operation, string beat, double began, double covered, double raisedAt, double cleared)
    {
        Listen();
        double t0 = world.Now();

        Begin(operation);
        var seen = Watch(8.0);

        Assert.InRange(seen.Began, began - WithinAFrame, began + WithinAFrame);
        Assert.InRange(seen.Covered, covered - WithinAFrame, covered + WithinAFrame);
        // The single entry also proves that neither sequence raises the other's event.
        var only = Assert.Single(raised);
        Assert.Equal(beat, only.Name);
        Assert.InRange(only.At - t0, raisedAt - WithinAFrame, raisedAt + WithinAFrame);
        Assert.InRange(seen.Cleared, cleared - WithinAFrame, cleared + WithinAFrame);
        Assert.False(fader.IsBusy);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Theory]
    [InlineData(nameof(HelicopterCutscene.FadeInOut), 3.0)]
    [InlineData(nameof(HelicopterCutscene.StartMatch), 6.0)]
    public void WithNoListeners_TheSequenceStillRunsToItsEnd(string operation, double cleared)
    {
        // Nothing is subscribed here, so the screen must clear without anyone having answered the
        // event.
        Begin(operation);
        var seen = Watch(8.0);

        Assert.InRange(seen.Cleared, cleared - WithinAFrame, cleared + WithinAFrame);
        Assert.False(fader.IsBusy);
        Assert.Equal(0f, fader.Alpha);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void AScheduledStartGame_IsDroppedWhenTheCutsceneIsRemoved()
    {
        Listen();
        cutscene.StartMatch();
        // The run is counted in frames and ends before the fade due at 3 s, so the cutscene is
        // removed while its start is still pending.
        world.Run(60);

        EngineObject.Destroy(cutscene.GameObject);
        // Eight more seconds go past both the 3 s when the fade would have begun and the 5 s when
        // OnCall_3 would have been raised.
        var seen = Watch(8.0);

        Assert.Equal(-1, seen.Began);
        Assert.Empty(raised);
        Assert.False(fader.IsBusy);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void TheIntrosTwoFades_QueueOneAfterTheOther()
    {
        // A faded camera change at 2.5 s with the start sequence scheduled at once: the start sequence's
        // fade (due at 3 s) waits until the camera change has cleared, and the hand-over slips to 7.5 s.
        // That is why the mission intro cuts the camera instead.
        Listen();
        double t0 = world.Now();
        cutscene.StartMatch();
        world.RunTo(t0 + 2.5);
        cutscene.FadeInOut();

        var clearBetween = false;
        while (world.Now() < t0 + 9.0)
        {
            world.Step(TestWorld.Frame);
            double t = world.Now() - t0;
            // The window lies between OnCall_2 at 4.5 s and the second full cover at 6.5 s. The
            // first fade clears at 5.5 s and the second starts from there.
            if (t > 4.6 && t < 6.4 && fader.Alpha < 1f) clearBetween |= fader.Alpha == 0f;
        }

        Assert.Equal(new[] { "OnCall_2", "OnCall_3" }, raised.Select(r => r.Name));
        Assert.InRange(raised[0].At - t0, 4.5 - WithinAFrame, 4.5 + WithinAFrame);
        // The second fade waits for the end of the first, so the frame rounding of both can add up
        // to two frames.
        Assert.InRange(raised[1].At - t0, 7.5 - 2 * WithinAFrame, 7.5 + 2 * WithinAFrame);
        Assert.True(clearBetween, "the screen came clear between the two fades");
        Assert.False(fader.IsBusy);
    }
    [Theory]
    [InlineData(0.5, 0.25)] // before the start sequence: a short cover of its own, then the hand-over
    [InlineData(3.5, 0.5)]  // during the start sequence's cover: the hand-over as soon as it is complete
    [InlineData(4.5, 0.0)]  // covered and waiting: the hand-over in the next frame
    public void Skip_HandsOverWithinASecond_Once_AndTheScreenClears(double skipAt, double handOverAfter)
    {
        Listen();
        double t0 = world.Now();
        cutscene.StartMatch();
        world.RunTo(t0 + skipAt);

        cutscene.Skip();
        var seen = Watch(8.0);

        // Unskipped, the hand-over would come 5 s after the start. The watch runs beyond that, so
        // a second one would be recorded.
        var only = Assert.Single(raised);
        Assert.Equal("OnCall_3", only.Name);
        // For a skip at 3.5 s, the cover that began at 3 s is complete at 4 s, so the hand-over
        // follows 0.5 s after the skip and the usual 1 s hold is dropped.
        Assert.InRange(only.At - (t0 + skipAt), handOverAfter - WithinAFrame, handOverAfter + WithinAFrame);
        // Times from Watch count from the skip, and the lower bound of 0 rejects the -1 of a
        // screen that did not clear.
        Assert.InRange(seen.Cleared, 0.0, 2.0);
        Assert.False(fader.IsBusy);
        Assert.Equal(0f, fader.Alpha);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void CutCamera_RaisesOnCall_2AtOnce_WithoutAFade()
    {
        Listen();
        double t0 = world.Now();

        cutscene.CutCamera();

        Assert.Equal(new[] { ("OnCall_2", t0) }, raised);
        Assert.False(fader.IsBusy);
    }
}
