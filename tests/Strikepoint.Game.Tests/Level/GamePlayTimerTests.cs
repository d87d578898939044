/*
 * Drives a running mission frame by frame and checks its clock and the menu actions around it.
 * MissionFixture supplies the scene, the frame stepping, key presses and the recorded sounds and
 * opened links. Most tests set a time limit or use the 90 second default, step the world, then
 * call a GamePlay method or press a key and compare TimeLeft, the timer text, the dialogs and the
 * time scale. The time scale links them: the countdown uses scaled time, so pausing sets it to 0
 * and stops the clock without ending the countdown.
 */
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The countdown, its display, time over, pausing and the rest of the in-mission menu.</summary>
public sealed class GamePlayTimerTests
{
    // One 0.25 s frame (exact in binary) takes the mission's time down to the value shown.
    [Theory]
    [InlineData(125.4f, "02 : 05")]
    [InlineData(59.7f, "01 : 00")]
    [InlineData(59.6f, "01 : 00")]   // never 00 : 60
    [InlineData(59.4f, "00 : 59")]
    [InlineData(2.5f, "00 : 02")]    // halves go to the even neighbour
    [InlineData(3.5f, "00 : 04")]
    [InlineData(60.5f, "01 : 00")]
    [InlineData(600f, "10 : 00")]
    [InlineData(3599.7f, "60 : 00")]
    public void TheTimer_ShowsMinutesAndRoundedSeconds(float remaining, string shown)
    {
        // The limit is raised by the one frame about to run, so the display is checked at exactly
        // the listed value. The whole time is rounded first and split afterwards: 59.7 becomes 60
        // and so 1 minute 0 seconds, and 125.4 becomes 125, or 2 minutes 5.
        var f = MissionFixture.Started(s => s.MissionSeconds = remaining + 0.25f);
        f.Run(1, 0.25);
        Assert.Equal(shown, f.Timer.Text);
        Assert.Equal(remaining, f.TimeSlider.Value, 3);
    }

    [Fact]
    public void ANinetySecondMission_ShowsOneThirtyFirst_AndZeroWhenTimeIsOver()
    {
        var f = MissionFixture.Started(s => s.MissionSeconds = 90f);
        int cash = f.Cash;

        // One frame takes off far less than half a second, so the rounded display still reads the
        // full 90.
        f.Run(1);
        Assert.Equal("01 : 30", f.Timer.Text);

        // One frame has already run, so about 90 seconds less a frame remain. The range below
        // allows one more frame to either side of that for rounding of the summed steps.
        double took = f.RunUntil(() => f.TimeOverDG.ActiveSelf);

        Assert.InRange(took, 90 - 2 * MissionFixture.Frame, 90 + MissionFixture.Frame);
        Assert.Equal("00 : 00", f.Timer.Text);
        // Exactly 0: the last frame may take off more than was left, and that overshoot must not
        // show as a negative time.
        Assert.Equal(0f, f.Game.TimeLeft);
        Assert.Equal(0f, f.TimeSlider.Value);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.Game.CountdownRunning);
        Assert.False(f.Crosshair.ActiveSelf);
        Assert.True(f.ListenerPaused);
        Assert.Contains("LoseSound", f.Sounds());
        // Running out of time pays nothing.
        Assert.Equal(cash, f.Cash);
    }

    [Fact]
    public void TimeOver_WithSoundOff_LeavesTheListenerAlone()
    {
        var f = MissionFixture.Started(s => s.MissionSeconds = 1f);
        // Switched off after the start, so the flag must be read at the moment time runs out and
        // not remembered from loading.
        GameManager.sound = false;
        f.RunUntil(() => f.TimeOverDG.ActiveSelf, 5);
        Assert.False(f.ListenerPaused);
    }

    [Fact]
    public void SteadyFrames_KeepTheSameTimerText_AndAllocateNothing()
    {
        // The long delay keeps enemies from arriving, and so from allocating, while the frames are
        // measured.
        var f = MissionFixture.Started(s => s.Spawner = (_, sp, _, _) => sp.spawnstartdelay = 1000);
        f.RunSeconds(3); // warm up every path the frame takes
        string text = f.Timer.Text;
        // Waits for a new string object, not for different characters. The next change is then a
        // whole second away, and the 40 measured frames fit before it.
        f.RunUntil(() => !ReferenceEquals(f.Timer.Text, text), 2); // right after a change of the shown second
        text = f.Timer.Text;

        // This counter covers the current thread, so work done by other threads doesn't disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The same object, not just equal text: building an identical string each frame would
        // already allocate.
        Assert.Same(text, f.Timer.Text);
        Assert.Equal(0, allocated);
        // Guards against passing with a stopped clock: more than the three warm-up seconds must
        // have gone from the default 90.
        Assert.True(f.Game.TimeLeft < 90f - 3f);
    }

    // ---- pause and resume ----

    [Fact]
    public void Pause_StopsTheCountdown_AndResumeGoesOnFromTheSameValue()
    {
        var f = MissionFixture.Started();
        f.RunSeconds(10);
        float left = f.Game.TimeLeft;
        string shown = f.Timer.Text;

        f.Game.Pause();
        Assert.Contains("PauseSound", f.Sounds());
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.PauseDG.ActiveSelf);
        Assert.True(f.ListenerPaused);
        Assert.False(f.Crosshair.ActiveSelf);
        Assert.True(f.Game.CountdownRunning); // stands still because game time does

        // These five seconds are counted in frames run, not in scaled time, so the loop ends even
        // at scale 0. TimeLeft must match exactly, as nothing at all may be taken off.
        f.RunSeconds(5);
        Assert.Equal(left, f.Game.TimeLeft);
        Assert.Equal(shown, f.Timer.Text);

        f.Game.Resume();
        Assert.Contains("ClickSound", f.Sounds());
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.PauseDG.ActiveSelf);
        Assert.False(f.ListenerPaused);
        Assert.True(f.Crosshair.ActiveSelf);

        f.RunSeconds(1);
        Assert.Equal(left - 1f, f.Game.TimeLeft, 3);
    }

    [Fact]
    public void Pause_PausesTheListenerEvenWithSoundOff_AndResumeThenLeavesItPaused()
    {
        var f = MissionFixture.Started();
        // The two calls treat the flag differently: Pause silences the listener whatever the
        // setting, while Resume wakes it only if sound is on.
        GameManager.sound = false;
        f.Game.Pause();
        Assert.True(f.ListenerPaused);
        f.Game.Resume();
        Assert.True(f.ListenerPaused);
    }

    [Fact]
    public void Resume_EndsSlowMotion()
    {
        var f = MissionFixture.Started();
        // Resume sets the scale to 1 and doesn't restore the 0.3 that was in force before the
        // pause.
        f.World.Time.TimeScale = 0.3f;
        f.Game.Pause();
        f.Game.Resume();
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void TheCountdown_FollowsSlowMotion()
    {
        var f = MissionFixture.Started();
        f.World.Time.TimeScale = 0.5f;
        // Four seconds at half speed take two from the default 90, which leaves 88.
        f.RunSeconds(4);
        Assert.Equal(88f, f.Game.TimeLeft, 3);
    }

    // ---- ESC, the pad's Start button and a lost window ----

    public static TheoryData<Action<MissionFixture>> PauseKeys => new()
    {
        f => f.Press(Key.Escape),
        f => f.Press(GamepadButton.Start),
    };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void ThePauseKey_PausesARunningMission_AndResumesFromThePauseDialog(Action<MissionFixture> press)
    {
        var f = MissionFixture.Started();
        f.Run(2);

        press(f);
        Assert.True(f.PauseDG.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);

        f.Run(3);
        Assert.True(f.PauseDG.ActiveSelf); // held only one frame: one press, one pause

        press(f);
        Assert.False(f.PauseDG.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    /// <summary>
    /// The string names the row in a failure message. The action takes a freshly loaded mission to
    /// its state, which is why all but the first call StartGame before anything else.
    /// </summary>
    public static TheoryData<string, Action<MissionFixture>> NotRunning => new()
    {
        { "objective up", _ => { } },
        { "time over", f => { f.Game.StartGame(); f.RunUntil(() => f.TimeOverDG.ActiveSelf, 5); } },
        { "failed", f => { f.Game.StartGame(); f.Game.LevelFailed(); } },
        { "completed", f => { f.Game.StartGame(); f.Game.LevelCompleted(); } },
    };

    [Theory]
    [MemberData(nameof(NotRunning))]
    public void ThePauseKeyAndALostWindow_DoNothingWhenTheMissionIsNotRunning(string state, Action<MissionFixture> reach)
    {
        var f = MissionFixture.Load(s => s.MissionSeconds = 1f);
        reach(f);
        // Read after the state is reached, because the states need not share one scale. The test
        // asks that it stays unchanged, whatever it is.
        float scale = f.World.Time.TimeScale;

        f.Press(Key.Escape);
        f.World.SetApplicationPaused(true);
        f.World.SetApplicationPaused(false);
        f.Run(1);

        Assert.False(f.PauseDG.ActiveSelf, state);
        Assert.Equal(scale, f.World.Time.TimeScale);
    }

    [Fact]
    public void ALostWindow_PausesARunningMission_AndComingBackLeavesItPaused()
    {
        var f = MissionFixture.Started();
        f.Run(2);

        f.World.SetApplicationPaused(true);
        Assert.True(f.PauseDG.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.ListenerPaused);

        // Regaining the window must not resume by itself, and two more frames show that no later
        // update does so either.
        f.World.SetApplicationPaused(false);
        f.Run(2);
        Assert.True(f.PauseDG.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
    }

    // ---- rate and sensitivity ----

    [Theory]
    [InlineData("https://play.google.com", "com.strikepoint.game", "https://play.google.com/store/apps/details?id=com.strikepoint.game")]
    [InlineData("https://store.example.org/", "com.strikepoint.game", "https://store.example.org/store/apps/details?id=com.strikepoint.game")]
    [InlineData("https://play.google.com", "com.x&y=1 #z", "https://play.google.com/store/apps/details?id=com.x%26y%3D1%20%23z")]
    public void RateUs_OpensTheStorePageOfThisGame(string host, string identifier, string url)
    {
        // The rows cover a host with and without a closing slash, which must give the same single
        // slash, and an identifier with reserved characters: & becomes %26 and # becomes %23, or
        // they would cut the id short.
        var f = MissionFixture.Started(s => s.Identifier = identifier);
        f.Game.storeBaseUrl = host;
        int voices = f.Sounds().Count;

        f.Game.RateUs();

        // AbsoluteUri keeps the escapes, whereas Uri.ToString would undo some of them and hide a
        // difference.
        Assert.Equal(url, Assert.Single(f.OpenedUrls).AbsoluteUri);
        // The count is unchanged because RateUs plays no click sound, unlike Resume.
        Assert.Equal(voices, f.Sounds().Count);
    }

    [Fact]
    public void TheSensitivitySlider_SetsTheLookAtOnce_AndIsRemembered()
    {
        var f = MissionFixture.Started();
        var slider = new Strikepoint.Engine.GameObject("Sensitivity").AddComponent<Slider>(s => { s.MinValue = 0.5f; s.MaxValue = 8f; });
        // The listener is bound by method name and gets the slider's new value. No frame runs
        // between setting Value and the checks, so the call must happen inside the setter.
        slider.OnValueChanged.AddListener(f.Game, nameof(f.Game.SetSensitivity));

        slider.Value = 3.75f;

        // Both look fields have to change together with the stored preference. 3.75 is exact in
        // binary, so no tolerance is needed.
        Assert.Equal(3.75f, f.Look.sensitivity);
        Assert.Equal(3.75f, f.Look.sensitivityAmount);
        Assert.Equal(3.75f, f.World.Prefs.GetFloat(Progress.Sensitivity));
    }
}
