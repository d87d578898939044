/*
 * Drives the simulated ad network inside a stepped test world and checks what it raises, when, and
 * what it does to input, time and the screen beneath. Most tests build a Net, which records events
 * by name and real time, then run a little over two seconds so that pending loads land, show an ad
 * and step again. State such as Showing changes inside the call, while the events arrive on a
 * later step, so a step must come between a call and the check of its events. Below and BuildBelow
 * supply a small game screen under the ads, and the helpers at the end feed pointer and pad input
 * frame by frame.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Kits.Tests.Ads;

/// <summary>The simulated ad network: its events, their order and timing, its fill settings, and its modal screens.</summary>
public sealed class AdSdkTests
{
    /// <summary>
    /// Events can only surface on a step, so the upper time limits in the tests allow one or two of
    /// these on top of the nominal delay.
    /// </summary>
    const double Frame = 1 / 60.0;

    /// <summary>A world with the network and a recorder of every event it raises, stamped with real time.</summary>
    sealed class Net
    {
        public readonly World World;
        public readonly AdSdk Sdk;
        /// <summary>
        /// Kept in the order raised. Tests clear it after set-up so that later checks can compare
        /// the whole list.
        /// </summary>
        public readonly List<(string Name, double At)> Events = new();
        /// <summary>
        /// Filled by the failure handlers next to their entry in Events, but not emptied when a
        /// test clears Events, so indexes here count from the construction of the Net.
        /// </summary>
        public readonly List<AdError> Errors = new();

        /// <summary>
        /// Sets the fill and attaches the handlers before Init, so that whatever Init sets going is
        /// recorded and already follows the chosen fill.
        /// </summary>
        public Net(AdFill fill = AdFill.On, int seed = 1, Action<Scene>? build = null, bool init = true)
        {
            World = TestWorld.Load(build ?? (_ => { }), seed);
            Sdk = World.GetService<AdSdk>();
            Sdk.Fill = fill;
            Sdk.BannerAdLoaded += () => Add("BannerLoaded");
            Sdk.BannerAdLoadFailed += e => { Add("BannerLoadFailed"); Errors.Add(e); };
            Sdk.BannerAdClicked += () => Add("BannerClicked");
            Sdk.BannerAdScreenPresented += () => Add("BannerScreenPresented");
            Sdk.BannerAdScreenDismissed += () => Add("BannerScreenDismissed");
            Sdk.InterstitialAdReady += () => Add("InterstitialReady");
            Sdk.InterstitialAdLoadFailed += e => { Add("InterstitialLoadFailed"); Errors.Add(e); };
            Sdk.InterstitialAdShowSucceeded += () => Add("InterstitialShowSucceeded");
            Sdk.InterstitialAdShowFailed += e => { Add("InterstitialShowFailed"); Errors.Add(e); };
            Sdk.InterstitialAdOpened += () => Add("InterstitialOpened");
            Sdk.InterstitialAdClosed += () => Add("InterstitialClosed");
            Sdk.RewardedVideoAdOpened += () => Add("RewardedOpened");
            Sdk.RewardedVideoAdClosed += () => Add("RewardedClosed");
            // The flag becomes part of the name, giving "Available:True" or "Available:False", so
            // one list of strings can check both order and value.
            Sdk.RewardedVideoAvailabilityChanged += a => Add("Available:" + a);
            Sdk.RewardedVideoAdStarted += () => Add("RewardedStarted");
            Sdk.RewardedVideoAdEnded += () => Add("RewardedEnded");
            Sdk.RewardedVideoAdRewarded += _ => Add("Rewarded");
            Sdk.RewardedVideoAdShowFailed += e => { Add("RewardedShowFailed"); Errors.Add(e); };
            if (init) Sdk.Init("key", AdUnits.Interstitial, AdUnits.Banner, AdUnits.RewardedVideo);
        }

        /// <summary>
        /// Uses the unscaled clock, so the stamps keep advancing while a test holds TimeScale at 0.
        /// </summary>
        void Add(string name) => Events.Add((name, World.Time.UnscaledElapsed));

        public double Now => World.Time.UnscaledElapsed;

        /// <summary>
        /// Steps whole frames until the unscaled clock reaches the target: Run(2.1) takes 126
        /// frames and Run(0.15) takes 9. Taking 1e-9 off the target keeps rounding in the summed
        /// frame times from adding a further frame. Because the loop watches real time, it also
        /// ends when TimeScale is 0.
        /// </summary>
        public void Run(double seconds)
        {
            double end = Now + seconds - 1e-9;
            while (Now < end) World.Step(Frame);
        }

        /// <summary>
        /// Builds a new list on each read, so a result taken before a step does not show the events
        /// of that step.
        /// </summary>
        public List<string> Names => Events.Select(e => e.Name).ToList();

        /// <summary>
        /// Gives the first event of that name since the last clear and throws if there is none, so
        /// a test that wants a later occurrence has to clear Events first.
        /// </summary>
        public double At(string name) => Events.First(e => e.Name == name).At;

        /// <summary>
        /// BeginFrame comes before each change so that the press counts as new in the frame that is
        /// stepped. The release is set without a step of its own; the world meets it on whatever
        /// step the test takes next.
        /// </summary>
        public void Press(Key key)
        {
            World.Input.BeginFrame();
            World.Input.SetKey(key, true);
            World.Step(Frame);
            World.Input.BeginFrame();
            World.Input.SetKey(key, false);
        }
    }

    // ---- timing and order ----

    [Fact]
    public void AnInterstitial_LoadsAfterADelay_OpensCountsDownOnUnscaledTime_AndClosesInOrder()
    {
        var n = new Net();
        n.Run(3); // the rewarded video the network keeps ready
        n.Events.Clear();
        // From here only real time moves. The load delay and the close countdown must both still
        // run, and the scaled clock noted on the next line must read the same at the end.
        n.World.Time.TimeScale = 0f; // a paused game below
        double gameTime = n.World.Time.ScaledElapsed;

        double asked = n.Now;
        n.Sdk.LoadInterstitial();
        Assert.Empty(n.Events); // never from inside the call
        // Loads land at most 2.0 s plus a frame after the request, about 2.017 s, so 2.1 s is
        // enough to wait for one. The other tests rely on the same margin.
        n.Run(2.1);
        Assert.Equal(new[] { "InterstitialReady" }, n.Names);
        Assert.InRange(n.At("InterstitialReady") - asked, 0.5, 2.0 + Frame);
        Assert.True(n.Sdk.IsInterstitialReady());

        n.Sdk.ShowInterstitial();
        // Showing and readiness change within the call, but the list still holds just the ready
        // event until the next step.
        Assert.Equal(AdScreenKind.Interstitial, n.Sdk.Showing);
        Assert.False(n.Sdk.IsInterstitialReady()); // used up
        Assert.Single(n.Events);
        n.World.Step(Frame);
        Assert.Equal(new[] { "InterstitialReady", "InterstitialOpened", "InterstitialShowSucceeded" }, n.Names);

        // With the single step above, the ad has been up for about 2.92 s, just short of the three
        // seconds. The 0.15 s that follows brings it to about 3.07 s.
        n.Run(2.9);
        Assert.False(n.Sdk.CloseActive);
        Assert.False(n.Sdk.Screens.CloseButton.Interactable);
        n.Run(0.15);
        Assert.True(n.Sdk.CloseActive); // three real seconds, with game time standing still
        Assert.True(n.Sdk.Screens.CloseButton.IsShownAndInteractable);
        Assert.Equal(gameTime, n.World.Time.ScaledElapsed, 6);

        // The click takes the screen down at once; the closed event still needs the step below.
        n.Sdk.Screens.CloseButton.Click();
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
        Assert.False(n.Sdk.Screens.FullScreenShown);
        n.World.Step(Frame);
        Assert.Equal("InterstitialClosed", n.Names[^1]);
    }

    [Fact]
    public void ARewardedVideo_RunsOpenedStartedEndedRewardedClosed_AndTheNetworkGetsTheNextOneReady()
    {
        var n = new Net();
        n.Run(2.1);
        // No load was asked for: after Init the network fetches a rewarded video by itself and
        // reports it once.
        Assert.Equal(new[] { "Available:True" }, n.Names);
        Assert.True(n.Sdk.IsRewardedVideoAvailable());
        n.Events.Clear();

        double shown = n.Now;
        n.Sdk.ShowRewardedVideo();
        Assert.False(n.Sdk.IsRewardedVideoAvailable());
        n.World.Step(Frame);
        Assert.Equal(new[] { "RewardedOpened", "Available:False", "RewardedStarted" }, n.Names);
        Assert.False(n.Sdk.Screens.CloseButton.GameObject.ActiveSelf); // no close while the video plays

        // One frame plus 4.8 s is about 4.82 s, still inside the five-second video. Another 0.3 s
        // gives about 5.12 s, past its end.
        n.Run(4.8);
        Assert.DoesNotContain("Rewarded", n.Names);
        n.Run(0.3);
        Assert.Equal(new[] { "RewardedOpened", "Available:False", "RewardedStarted", "RewardedEnded", "Rewarded" }, n.Names);
        // The lower limit gives way by 1e-6 for rounding in the summed frames, and the upper one
        // by two frames, to about 5.033 s.
        Assert.InRange(n.At("Rewarded") - shown, 5.0 - 1e-6, 5.0 + 2 * Frame);
        Assert.True(n.Sdk.Screens.CloseButton.IsShownAndInteractable);
        Assert.Equal("Reward earned", n.Sdk.Screens.CountdownLabel.Text);

        double closed = n.Now;
        n.Sdk.CloseShowing();
        n.Run(2.1);
        // Skips the five events already checked above, leaving those that follow the close.
        Assert.Equal(new[] { "RewardedClosed", "Available:True" }, n.Names.Skip(5));
        Assert.InRange(n.At("Available:True") - closed, 0.5, 2.0 + 2 * Frame);
    }

    [Fact]
    public void ClosingAVideoBeforeItsEnd_EarnsNothing()
    {
        var n = new Net();
        n.Run(2.1);
        n.Events.Clear();
        n.Sdk.ShowRewardedVideo();
        n.Run(4.5);
        n.Sdk.CloseShowing();
        // Runs to about 7.5 s after the show, past the five-second mark where a countdown that
        // outlived the close would pay out, and long enough for the next video to load.
        n.Run(3);
        Assert.DoesNotContain("Rewarded", n.Names);
        Assert.DoesNotContain("RewardedEnded", n.Names);
        Assert.Equal(new[] { "RewardedOpened", "Available:False", "RewardedStarted", "RewardedClosed", "Available:True" }, n.Names);
    }

    [Fact]
    public void FinishingTheVideo_EndsItAndEarnsTheRewardAtOnce()
    {
        var n = new Net();
        n.Run(2.1);
        n.Sdk.ShowRewardedVideo();
        n.World.Step(Frame);
        // The close becomes active inside the call, while the ended and rewarded events wait for
        // the step, in that order.
        n.Sdk.FinishVideo();
        Assert.True(n.Sdk.CloseActive);
        n.World.Step(Frame);
        Assert.Equal(new[] { "RewardedEnded", "Rewarded" }, n.Names.TakeLast(2));
        n.Sdk.FinishVideo(); // once only
        n.World.Step(Frame);
        Assert.Single(n.Names, "Rewarded");
    }

    [Fact]
    public void WhileTheApplicationIsPaused_TheCountdownStandsStill()
    {
        var n = new Net();
        n.Run(2.1);
        n.Sdk.ShowRewardedVideo();
        n.Run(2);
        n.Sdk.OnApplicationPause(true);
        // The world keeps stepping here; only the SDK has been told of the pause. If these 10 s
        // counted, the total of 12 s would have earned the reward.
        n.Run(10);
        Assert.DoesNotContain("Rewarded", n.Names);
        n.Sdk.OnApplicationPause(false);
        // The 2 s from before the pause are kept: 2 + 3.1 = 5.1 s, just past the end of the video.
        // A countdown that started over would still be short.
        n.Run(3.1);
        Assert.Contains("Rewarded", n.Names);
    }

    /// <summary>
    /// In the first case the game is at 0 when the ad opens: the 1 written during the ad reads back
    /// as 0 after a step, then takes effect inside CloseShowing. In the second case the scale is 1
    /// throughout, so the same write changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)] // paused below: what the game asks for meanwhile waits for the close
    [InlineData(1f, 1f)] // running below (a menu): left running
    public void TheTimeScaleBeneathAnAd(float atOpen, float whileShowing)
    {
        var n = new Net();
        n.Run(2.1);
        n.World.Time.TimeScale = atOpen;
        n.Sdk.ShowRewardedVideo();
        n.World.Step(Frame);
        n.World.Time.TimeScale = 1f; // a reward handler resumes the game
        n.World.Step(Frame);
        Assert.Equal(whileShowing, n.World.Time.TimeScale);
        n.Sdk.CloseShowing();
        Assert.Equal(1f, n.World.Time.TimeScale);
    }

    [Fact]
    public void LoadDelays_FollowTheWorldSeed()
    {
        // Each call builds a fresh world, so the delay depends on the seed and the same sequence
        // of calls, not on earlier draws. The two results are compared exactly; nothing is claimed
        // about different seeds giving different delays.
        double Delay(int seed)
        {
            var n = new Net(seed: seed);
            double asked = n.Now;
            n.Sdk.LoadInterstitial();
            n.Run(2.1);
            return n.At("InterstitialReady") - asked;
        }
        Assert.Equal(Delay(7), Delay(7));
    }

    // ---- fill settings ----

    [Fact]
    public void Off_ReportsNothingLoadedAndNothingAvailable_AndRaisesNothing()
    {
        var n = new Net(AdFill.Off);
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        n.Sdk.LoadInterstitial();
        n.Run(3);
        // With fill off, even a show with nothing loaded stays silent, unlike fill on, where it
        // raises a show failure on the next frame.
        n.Sdk.ShowInterstitial();
        n.Sdk.ShowRewardedVideo();
        n.Run(1);
        Assert.Empty(n.Events);
        Assert.False(n.Sdk.IsInterstitialReady());
        Assert.False(n.Sdk.IsRewardedVideoAvailable());
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
        Assert.False(n.Sdk.BannerVisible);
    }

    [Fact]
    public void NoFill_FailsEveryLoadWithANoFillError()
    {
        var n = new Net(AdFill.NoFill);
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        n.Sdk.LoadInterstitial();
        n.Run(2.1);
        // Sorted because each load has its own delay, so the order in which they land is not part
        // of what is checked. The rewarded video reports its missing fill as unavailability and
        // not as an error, which leaves two records in Errors.
        Assert.Equal(new[] { "Available:False", "BannerLoadFailed", "InterstitialLoadFailed" }, n.Names.OrderBy(x => x));
        Assert.All(n.Errors, e => Assert.Equal(AdError.NoFillCode, e.Code));
        Assert.False(n.Sdk.IsInterstitialReady());
        Assert.False(n.Sdk.IsRewardedVideoAvailable());
        Assert.False(n.Sdk.BannerVisible);
    }

    [Fact]
    public void Fail_ShowsEveryFailureEvent_WithErrorRecords()
    {
        var n = new Net(AdFill.Fail);
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        n.Sdk.LoadInterstitial(); // the first load fails
        n.Run(2.1);
        Assert.Contains("BannerLoadFailed", n.Names);
        Assert.Contains("InterstitialLoadFailed", n.Names);
        Assert.True(n.Sdk.IsRewardedVideoAvailable()); // offered, so that its show can fail

        n.Sdk.LoadInterstitial(); // the next one loads, so that its show can fail
        n.Run(2.1);
        Assert.True(n.Sdk.IsInterstitialReady());
        // Both shows are asked for in the same frame. Each fails without taking the screen, so the
        // first does not stand in the way of the second.
        n.Sdk.ShowInterstitial();
        n.Sdk.ShowRewardedVideo();
        n.World.Step(Frame);
        Assert.Equal(new[] { "InterstitialShowFailed", "RewardedShowFailed" }, n.Names.TakeLast(2));
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
        Assert.All(n.Errors, e => Assert.False(string.IsNullOrEmpty(e.ToString())));
        // The last two records belong to the two shows in the order asked, so the second from the
        // end is the interstitial's.
        Assert.Equal("code: 1022, description: Interstitial show failed: the ad could not be displayed", n.Errors[^2].ToString());
    }

    [Fact]
    public void ShowingWithNothingLoaded_FailsOnTheNextFrame()
    {
        // No time is run after construction, so nothing can have loaded. The failure is still held
        // back until a step, like the events of a show that works.
        var n = new Net();
        n.Sdk.ShowInterstitial();
        Assert.Empty(n.Events);
        n.World.Step(Frame);
        Assert.Equal(new[] { "InterstitialShowFailed" }, n.Names);
        Assert.Equal(AdError.NotReadyCode, n.Errors[0].Code);
    }

    // ---- banner ----

    [Theory]
    [InlineData("BANNER", BannerPosition.TOP)]
    [InlineData("SMART", BannerPosition.BOTTOM)]
    public void ALoadedBanner_ShowsAsAStripAtThePositionAsked(string size, BannerPosition position)
    {
        var n = new Net();
        // Any text other than "SMART" gives the plain banner size.
        var s = size == "SMART" ? BannerSize.SMART : BannerSize.BANNER;
        n.Sdk.LoadBanner(s, position);
        Assert.False(n.Sdk.BannerVisible);
        n.Run(2.1);
        Assert.Contains("BannerLoaded", n.Names);
        Assert.True(n.Sdk.BannerVisible);

        // The expected numbers assume a canvas of 1280 by 720 with y growing downwards: a top
        // strip starts at 0 and a bottom strip ends at 720. The smart size spans the full width,
        // while the plain one must be narrower and have its centre within 1 of 640.
        var rect = n.Sdk.Screens.Banner.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(50f, rect.Height, 1);
        if (position == BannerPosition.TOP) Assert.Equal(0f, rect.Top, 1);
        else Assert.Equal(720f, rect.Bottom, 1);
        if (size == "SMART") Assert.Equal(1280f, rect.Width, 1);
        else Assert.True(rect.Width < 1280f && MathF.Abs(rect.Left + rect.Width / 2 - 640f) < 1f);
    }

    [Fact]
    public void AHiddenBanner_StaysHiddenWhenItsLoadLands_AndDisplayBringsItBack()
    {
        var n = new Net();
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        // Hiding comes while the load is still under way. The load is not cancelled, and its event
        // is still raised, but the wish to stay hidden outlasts it.
        n.Sdk.HideBanner();
        n.Run(2.1);
        Assert.Contains("BannerLoaded", n.Names);
        Assert.False(n.Sdk.BannerVisible);
        n.Sdk.DisplayBanner();
        Assert.True(n.Sdk.BannerVisible);
        // Destroying drops the loaded ad as well as the strip, which is why the display call after
        // it has nothing to bring back. Hiding keeps the ad.
        n.Sdk.DestroyBanner();
        Assert.False(n.Sdk.BannerVisible);
        n.Sdk.DisplayBanner();
        Assert.False(n.Sdk.BannerVisible); // nothing loaded any more
    }

    [Fact]
    public void ClickingTheBanner_OpensItsViewAndClosingItDismissesIt()
    {
        var n = new Net();
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        n.Run(2.1);
        Assert.True(n.Sdk.Screens.BannerButton.Click());
        n.World.Step(Frame);
        Assert.Equal(AdScreenKind.BannerView, n.Sdk.Showing);
        // A banner's view can be closed straight away, with no countdown as for the interstitial
        // or the video.
        Assert.True(n.Sdk.CloseActive);
        n.Sdk.Screens.CloseButton.Click();
        n.World.Step(Frame);
        // The filter leaves out the rewarded video's availability event, which may land before or
        // after the banner's load.
        Assert.Equal(new[] { "BannerLoaded", "BannerClicked", "BannerScreenPresented", "BannerScreenDismissed" }, n.Names.Where(x => x.StartsWith("Banner")));
    }

    // ---- modal ----

    /// <summary>A button and a key reader beneath the ads, as a game screen would have them.</summary>
    sealed class Below : Component, IUpdate
    {
        /// <summary>
        /// ClicksSeen is raised by the button's listener, so it counts clicks that arrive through
        /// the UI. The other two are raised in Update from raw input, so a leak past the ad shows
        /// up on either path.
        /// </summary>
        public int EscapesSeen, ClicksSeen, MouseDownsSeen;

        public void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) EscapesSeen++;
            if (Input.GetMouseButtonDown(MouseButton.Left)) MouseDownsSeen++;
        }
    }

    /// <summary>
    /// Meant to run inside a scene's build callback; the tests carry the result out through
    /// captured variables. The button is 300 by 80 and centred, so (640, 360) on the 1280 by 720
    /// canvas hits its middle.
    /// </summary>
    static (Button button, Below below) BuildBelow()
    {
        var go = new GameObject("GameUi");
        RectTransform.Ensure(go);
        go.AddComponent<Canvas>();
        var b = new GameObject("Resume", go.Transform);
        RectTransform.Centered(b, new Vector2(300f, 80f));
        b.AddComponent<Image>(i => i.Sprite = SpriteFactory.Solid());
        var button = b.AddComponent<Button>();
        var below = go.AddComponent<Below>();
        button.OnClick.AddListener(() => below.ClicksSeen++);
        return (button, below);
    }

    [Fact]
    public void WhileAFullScreenAdShows_NothingBelowTakesThePointerOrTheKeys()
    {
        Button button = null!;
        Below below = null!;
        // The scene is built while the Net is constructed, so both variables are set before the
        // lines below use them.
        var n = new Net(build: _ => (button, below) = BuildBelow());
        n.Run(2.1);
        var ui = n.World.GetService<UiSystem>();
        // Gives the ad something to take away: a selected game button and a request to capture the
        // cursor. The selection is checked again after the close.
        button.Select();
        n.World.Cursor.Request(true);

        n.Sdk.ShowRewardedVideo();
        n.World.Step(Frame);
        Assert.False(n.World.Cursor.Captured); // the cursor is given back to the pointer
        Assert.Null(ui.Selected);                // the game's selection is put away

        // Aims at the middle of the game's button, which would count both a click and a mouse
        // press if the ad let the pointer through.
        Click(n.World, new Vector2(640f, 360f));
        n.Press(Key.Escape);
        n.Press(Key.Enter);
        Assert.Equal(0, below.ClicksSeen);
        Assert.Equal(0, below.EscapesSeen);
        Assert.Equal(0, below.MouseDownsSeen);
        Assert.Equal(AdScreenKind.RewardedVideo, n.Sdk.Showing); // no close before the video ends
        Assert.Null(ui.Raycast(new Vector2(640f, 360f)));       // the backdrop takes the pointer

        // Carries the video past its five seconds, so that the close becomes active and Escape,
        // ignored a moment ago, now works.
        n.Run(5);
        Assert.Same(n.Sdk.Screens.CloseButton, ui.Selected); // the close is the only thing to select
        n.Press(Key.Escape);
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
        Assert.Equal(0, below.EscapesSeen); // the Esc that closed the ad went no further
        Assert.Same(button, ui.Selected);   // and the game's selection is back

        // The earlier press ended with a release, so this one is a new key press and must be seen
        // exactly once.
        n.Press(Key.Escape);
        Assert.Equal(1, below.EscapesSeen); // after the ad, keys reach the game again
    }

    [Fact]
    public void AKeyHeldThroughTheAd_ReachesTheGameOnlyAfterItWasLetGo()
    {
        Below below = null!;
        var n = new Net(build: _ => below = BuildBelow().below);
        n.Run(2.1);
        n.Sdk.LoadInterstitial();
        n.Run(2.1);
        n.Sdk.ShowInterstitial();
        // Past the three-second countdown, so the Escape set below is able to close the ad on its
        // first frame.
        n.Run(3.1);
        n.World.Input.BeginFrame();
        n.World.Input.SetKey(Key.Escape, true); // closes the ad, and stays held
        n.World.Step(Frame);
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
        // Keeps the key down for five frames after the close. The game must not take the held key
        // for a new press once the ad is gone.
        for (int i = 0; i < 5; i++)
        {
            n.World.Input.BeginFrame();
            n.World.Input.SetKey(Key.Escape, true);
            n.World.Step(Frame);
        }
        Assert.Equal(0, below.EscapesSeen);
        // The release gets a step of its own, so the world sees the key up before the next press,
        // which then counts as the first the game has seen.
        n.World.Input.BeginFrame();
        n.World.Input.SetKey(Key.Escape, false);
        n.World.Step(Frame);
        n.Press(Key.Escape);
        Assert.Equal(1, below.EscapesSeen);
    }

    [Fact]
    public void ThePadCloses_OnceTheCloseIsActive()
    {
        var n = new Net();
        n.Sdk.LoadInterstitial();
        n.Run(2.1);
        n.Sdk.ShowInterstitial();
        // One second in, the close is not active and the pad press must do nothing. A further 2.1
        // s plus the frame of that press makes about 3.12 s, past the countdown. The two presses
        // use different buttons, and the second one closes the ad.
        n.Run(1);
        PressPad(n.World, GamepadButton.East);
        Assert.Equal(AdScreenKind.Interstitial, n.Sdk.Showing);
        n.Run(2.1);
        PressPad(n.World, GamepadButton.South);
        Assert.Equal(AdScreenKind.None, n.Sdk.Showing);
    }

    [Fact]
    public void TheAdsSurviveASceneLoad()
    {
        // Builds the world directly because a second scene is needed, which Net does not offer.
        var world = TestWorld.Create(1, ("A", _ => { }), ("B", _ => { }));
        world.LoadScene("A");
        world.Step(Frame);
        var sdk = world.GetService<AdSdk>();
        sdk.Fill = AdFill.On;
        sdk.Init("key", AdUnits.RewardedVideo);
        // 150 frames are 2.5 s, longer than the greatest load delay, so the video is ready to
        // show.
        for (int i = 0; i < 150; i++) world.Step(Frame);
        sdk.ShowRewardedVideo();
        world.LoadScene("B");
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal("B", world.ActiveScene.Name);
        // Checks two things separately: the ad's objects are still active, and its canvas, found
        // by its sort order, is still known to the UI system after the scene change.
        Assert.True(sdk.Screens.FullScreen.ActiveInHierarchy);
        Assert.Contains(world.GetService<UiSystem>().Canvases, c => c.SortOrder == AdSdk.SortOrder);
    }

    [Fact]
    public void AWorldNobodySetUp_HasAdsOff()
    {
        // Goes without Net, since Net sets the fill itself and would hide the default.
        var world = TestWorld.Load(_ => { });
        Assert.Equal(AdFill.Off, world.GetService<AdSdk>().Fill);
    }

    [Fact]
    public void SteadyFramesUnderAnAd_AllocateNothing()
    {
        Below below = null!;
        var n = new Net(build: _ => below = BuildBelow().below);
        n.Sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        n.Run(2.1);
        n.Sdk.ShowRewardedVideo();
        n.Run(1); // past the open events and the first labels
        var drawList = new List<IUiDrawable>();
        // Collecting once before the measurement lets the list grow to its working size. It is
        // reused below, so growth is not counted against the steady frames.
        n.World.GetService<UiSystem>().CollectDrawList(drawList);

        // Counts this thread's allocations alone, so tests running on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 120 frames are 2 s on top of the 1 s above, so the video, five seconds long, is still
        // playing and no end or reward event falls inside the measurement. The key changes state
        // on each frame, so input handling under the ad is measured too.
        for (int i = 0; i < 120; i++)
        {
            n.World.Input.BeginFrame();
            n.World.Input.SetKey(Key.W, i % 2 == 0);
            n.World.Step(Frame);
            n.World.GetService<UiSystem>().CollectDrawList(drawList);
        }
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(AdScreenKind.RewardedVideo, n.Sdk.Showing);
        Assert.True(n.Sdk.ShownSeconds > 2.9);
    }

    /// <summary>
    /// Steps once with the button down and once with it up, so press and release fall in separate
    /// frames and both have been handled when this returns.
    /// </summary>
    static void Click(World world, Vector2 at)
    {
        world.Input.BeginFrame();
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(MouseButton.Left, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetMouseButton(MouseButton.Left, false);
        world.Step(Frame);
    }

    /// <summary>
    /// Works like Press on the Net: the button is down for one step, and the release is left for
    /// the next step the test takes.
    /// </summary>
    static void PressPad(World world, GamepadButton b)
    {
        world.Input.BeginFrame();
        world.Input.SetGamepadButton(b, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetGamepadButton(b, false);
    }
}
