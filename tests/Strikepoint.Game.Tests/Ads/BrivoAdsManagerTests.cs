/*
 * Tests the ads manager inside the real scenes, with AdsRun as the driver. Network events come
 * either from Sdk.Simulate, with the fill off when nothing else should interfere, or from ads that
 * really load, show and finish in simulated time. Most tests follow one path: open a scene, let
 * the one-second load pass, act through the manager or the GamePlay controller, step a frame so
 * that callbacks arrive, then compare log lines, SDK counters, preferences and time scale. The log
 * and the manager instance are static, so each test starts with AdsRun.Open.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Content;
using Strikepoint.Game.State;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Tests.Ads;

/// <summary>The ads manager on the shipped scenes: its handlers and lines, its single instance, its requests and rewards.</summary>
public sealed class BrivoAdsManagerTests
{
    /// <summary>
    /// The prefix of every callback line; the expected texts below are built on it.
    /// </summary>
    const string P = "BrivoAdsManager --> Callback: ";
    static readonly AdError Boom = new(520, "boom");

    // ---- handlers and log lines ----

    public static TheoryData<string, bool, bool, string?> Handlers => new()
    {
        { "BannerLoaded", false, false, P + "BannerAdLoadedEvent()" },
        { "BannerLoadFailed", true, false, P + "BannerAdLoadFailedEvent() error: code: 520, description: boom" },
        { "BannerClicked", false, false, P + "BannerAdClickedEvent()" },
        { "BannerScreenPresented", false, false, P + "BannerAdScreenPresentedEvent()" },
        { "BannerScreenDismissed", false, false, P + "BannerAdScreenDismissedEvent()" },
        { "BannerLeftApplication", false, false, P + "BannerAdLeftApplicationEvent()" },
        { "InterstitialReady", false, false, P + "InterstitialAdReadyEvent()" },
        { "InterstitialLoadFailed", true, false, P + "InterstitialAdLoadFailedEvent()" },
        { "InterstitialShowSucceeded", false, false, P + "InterstitialAdShowSucceededEvent()" },
        { "InterstitialShowFailed", true, false, P + "InterstitialAdShowFailedEvent() error: code: 520, description: boom" },
        { "InterstitialClicked", false, false, P + "InterstitialAdClickedEvent()" },
        { "InterstitialOpened", false, false, P + "InterstitialAdOpenedEvent()" },
        { "InterstitialClosed", false, false, P + "InterstitialAdClosedEvent()" },
        { "RewardedOpened", false, false, P + "RewardedVideoAdOpenedEvent()" },
        { "RewardedClosed", false, false, P + "RewardedVideoAdClosedEvent()" },
        { "RewardedAvailability", false, true, P + "RewardedVideoAvailabilityChangedEvent() available:True" },
        { "RewardedAvailability", false, false, P + "RewardedVideoAvailabilityChangedEvent() available:False" },
        { "RewardedStarted", false, false, P + "RewardedVideoAdStartedEvent()" },
        { "RewardedEnded", false, false, P + "RewardedVideoAdEndedEvent()" },
        { "RewardedRewarded", false, false, null },
        { "RewardedShowFailed", true, false, P + "RewardedVideoAdShowFailedEvent() error: code: 520, description: boom" },
    };

    /// <summary>
    /// The row holds the event's enum name, whether it carries Boom, its flag, and the expected
    /// line. A null line means the handler must log nothing, as for a reward when none was asked
    /// for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handlers))]
    public void EachNetworkEvent_IsServedByItsHandler_WithItsLogLine(string ev, bool withError, bool flag, string? line)
    {
        var run = AdsRun.Open(fill: AdFill.Off); // nothing of its own comes from the network
        // Opening the scene has already logged the manager's start line, which would break the
        // exact comparison below.
        Log.ClearMemory();

        run.Sdk.Simulate(Enum.Parse<AdSdk.Ev>(ev), withError ? Boom : null, flag);
        run.World.Step(AdsRun.Frame);

        // Compares the whole list, so a second handler or an extra line fails as well as a missing
        // one.
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, AdsRun.AdLines());
    }

    [Fact]
    public void TheHandlersKeepTheNetworksState()
    {
        var run = AdsRun.Open(fill: AdFill.Off);
        Assert.False(run.Manager.IsBannerAvailable);
        Assert.False(run.Manager.IsRewardedAvailable);

        run.Sdk.Simulate(AdSdk.Ev.BannerLoaded);
        run.Sdk.Simulate(AdSdk.Ev.RewardedAvailability, flag: true);
        // The events are handled during a step; the flags are read after it.
        run.World.Step(AdsRun.Frame);
        Assert.True(run.Manager.IsBannerAvailable);
        Assert.True(run.Manager.IsRewardedAvailable);

        run.Manager.destroyBannerAd();
        // No step in between: destroying the banner clears the flag at once, without waiting for a
        // network event.
        Assert.False(run.Manager.IsBannerAvailable);
    }

    [Fact]
    public void AClosedInterstitial_AsksForTheNext()
    {
        var run = AdsRun.Open();
        // The start has already asked for one interstitial, so the test compares with this count
        // and not with zero.
        int before = run.Sdk.InterstitialLoadRequests;
        run.Sdk.Simulate(AdSdk.Ev.InterstitialClosed);
        run.World.Step(AdsRun.Frame);
        Assert.Equal(before + 1, run.Sdk.InterstitialLoadRequests);
    }

    // ---- start and the single instance ----

    [Fact]
    public void TheStart_LogsWithoutTheKey_InitialisesOnceWithThreeUnits_AndLoadsOnlyAnInterstitial()
    {
        var run = AdsRun.Open();
        string key = AdsConfig.Shipped.AppKey;

        var lines = Log.Snapshot();
        Assert.Contains("Quorvane --> Start() init with key (set, hidden)", lines);
        // The key is looked for in every line, not just the start line, so that no other message
        // may print it.
        Assert.DoesNotContain(lines, l => l.Contains(key));
        Assert.Equal(1, run.Sdk.InitCount);
        Assert.Equal(key, run.Sdk.AppKey);
        Assert.Equal(new[] { "interstitial", "banner", "rewardedvideo" }, run.Sdk.Units);
        Assert.Equal(1, run.Sdk.InterstitialLoadRequests);
        Assert.Equal(0, run.Sdk.BannerLoadRequests);

        // A tenth of a second beyond the load time, so the result is in whatever frame it falls
        // on. The comparison below also fixes the order: video availability comes before the
        // interstitial.
        run.Run(AdsRun.LoadSeconds + 0.1);
        Assert.Equal(new[] { "Quorvane --> Start() init with key (set, hidden)",
            P + "RewardedVideoAvailabilityChangedEvent() available:True", P + "InterstitialAdReadyEvent()" }, AdsRun.AdLines());
    }

    [Fact]
    public void TheFirstManagerSurvivesSceneLoads_AndLaterOnesAreRemovedBeforeTheyStart()
    {
        var run = AdsRun.Open("MainMenu");
        var first = run.Manager;

        run.Load("GamePlay_2"); // brings a manager of its own
        run.Load("MainMenu");   // and so does the menu again
        // Gives the surplus managers a few frames to be removed before they are counted.
        run.Run(0.1);

        Assert.Same(first, BrivoAdsManager.instance);
        // Uses the engine object's conversion to bool, which is false once it is destroyed; the
        // reference check above would not notice that.
        Assert.True(first);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);
        Assert.Single(AllManagers(run.World));
        // Three scene loads, one initialisation: a later copy must be gone before its start step,
        // or this count would rise.
        Assert.Equal(1, run.Sdk.InitCount);
        Assert.Single(AdsRun.AdLines(), l => l.StartsWith("Quorvane"));
        Assert.Equal(AdsConfig.Shipped.AppKey, BrivoAdsManager.AppKey); // each copy hands its key on first

        Log.ClearMemory();
        run.Sdk.Simulate(AdSdk.Ev.InterstitialOpened);
        run.World.Step(AdsRun.Frame);
        Assert.Single(AdsRun.AdLines()); // one handler, not one per copy
    }

    [Fact]
    public void AMissionOpenedWithoutTheMenu_HasItsOwnManager()
    {
        var run = AdsRun.Open("GamePlay_2");
        Assert.NotNull(BrivoAdsManager.instance);
        Assert.Equal(1, run.Sdk.InitCount);
        // Unlike the menu, which starts with no banner request.
        Assert.Equal(1, run.Sdk.BannerLoadRequests); // the mission asked for its banner
    }

    static List<BrivoAdsManager> AllManagers(World world)
    {
        var found = new List<BrivoAdsManager>();
        // The surviving manager lives in the persistent scene while a new copy begins in the
        // active one, so both are searched.
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
            for (int i = 0; i < scene.RootCount; i++)
                scene.GetRoot(i).GetComponentsInChildren(found, includeHidden: true);
        // Drops references to managers that are already destroyed.
        return found.Where(m => m).ToList();
    }

    // ---- requests ----

    [Fact]
    public void ShowingTheBannerTwiceBeforeItLoads_AsksTwice_AndAHiddenBannerComesBackWithoutALoad()
    {
        var run = AdsRun.Open();
        run.Manager.showBannerAd();
        run.Manager.showBannerAd();
        // Requests are not merged while a load is under way, so each call reaches the SDK.
        Assert.Equal(2, run.Sdk.BannerLoadRequests);

        run.Run(AdsRun.LoadSeconds + 0.1);
        Assert.True(run.Sdk.BannerVisible);
        Assert.Equal(BannerSize.BANNER, run.Sdk.BannerSizeShown);
        Assert.Equal(BannerPosition.TOP, run.Sdk.BannerPositionShown);

        run.Manager.hideBannerAd();
        Assert.False(run.Sdk.BannerVisible);
        run.Manager.showBannerAd();
        Assert.True(run.Sdk.BannerVisible);
        // Hiding keeps the loaded banner, so showing it again costs no request and the count stays
        // at 2.
        Assert.Equal(2, run.Sdk.BannerLoadRequests);

        // Destroying gives the loaded banner up, so the next show has to ask again: 2 becomes 3.
        run.Manager.destroyBannerAd();
        run.Manager.showBannerAd();
        Assert.Equal(3, run.Sdk.BannerLoadRequests);
    }

    [Fact]
    public void AnInterstitialAskedForBeforeOneIsReady_ShowsNothingAndIsLoaded()
    {
        var run = AdsRun.Open();
        run.Manager.showInterstitialAd(); // the start's load is still under way
        run.World.Step(AdsRun.Frame);
        Assert.Equal(AdScreenKind.None, run.Sdk.Showing);

        // Lets the load begun at start finish, so the second call finds an interstitial ready.
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Manager.showInterstitialAd();
        Assert.Equal(AdScreenKind.Interstitial, run.Sdk.Showing);
    }

    [Fact]
    public void AVideoAskedForWhileNoneIsAvailable_IsDroppedSilently_ButItsRewardIsRemembered()
    {
        var run = AdsRun.Open("GamePlay_2", AdFill.Off);
        run.Game.StartGame();
        run.Game.LevelFailed();
        // Cleared so that the empty log below speaks for the dropped request alone.
        Log.ClearMemory();

        run.Manager.showRewardedVideoAd("revive");
        run.Run(0.5);
        Assert.Equal(AdScreenKind.None, run.Sdk.Showing);
        Assert.Empty(AdsRun.AdLines());
        // The name is stored even though no video could be shown; the reward event carries no name
        // here, so the handler relies on this one.
        Assert.Equal("revive", run.Manager.RewardName);

        run.Sdk.Simulate(AdSdk.Ev.RewardedRewarded); // a reward that comes later still revives
        run.World.Step(AdsRun.Frame);
        Assert.False(run.Game.LevelFailedDG!.ActiveSelf);
        // Failing the level stopped the time; the revive closes the dialog and starts it again.
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    // ---- rewards ----

    [Theory]
    [InlineData(null, 1000)]
    [InlineData(250, 1250)]
    public void TheCashReward_AddsAThousand(int? stored, int expected)
    {
        // With null nothing is stored, so the missing key must count as 0 and give 1000; 250 gives
        // 1250.
        var run = AdsRun.Open(prefs: p => { if (stored is { } c) p.SetInt(Progress.Cash, c); });
        run.Run(AdsRun.LoadSeconds + 0.1);

        run.Manager.showRewardedVideoAd("cash");
        // Ends the video without waiting out its length; the step after it lets the reward be
        // handled before the cash is read.
        AdNetwork.FinishVideo();
        run.World.Step(AdsRun.Frame);

        Assert.Equal(expected, run.World.Prefs.GetInt(Progress.Cash));
        Assert.Equal("cash", run.Manager.RewardName); // kept afterwards
    }

    [Fact]
    public void TheReviveReward_RevivesTheFailedPlayer()
    {
        var run = AdsRun.Open("GamePlay_2");
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Game.StartGame();
        run.Game.LevelFailed();
        // Failing the level brought up an interstitial. It has to go before the video can show,
        // and closing it leaves the time at 0 because the failed dialog still holds it.
        AdNetwork.CloseAd();
        Assert.Equal(0f, run.World.Time.TimeScale);

        run.Game.Revive();
        Assert.Equal(AdScreenKind.RewardedVideo, run.Sdk.Showing);
        // Video time passes although the time scale is 0. The reward comes when the video ends,
        // while its end card is still open.
        run.Run(AdSdk.RewardedVideoSeconds + 0.1);

        Assert.False(run.Game.LevelFailedDG!.ActiveSelf);
        Assert.True(run.Game.CountdownRunning);
        Assert.Equal(0f, run.World.Time.TimeScale); // the mission waits beneath the end card
        double gameTime = run.World.Time.ScaledElapsed;
        run.Run(1);
        // A second of real time passes, yet scaled time stands still to six decimals: the revive
        // countdown must not let the mission run behind the ad.
        Assert.Equal(gameTime, run.World.Time.ScaledElapsed, 6);

        run.Press(Key.Enter); // the close
        Assert.Equal(AdScreenKind.None, run.Sdk.Showing);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void TheDoubleCashReward_PaysTheMissionAgain()
    {
        var run = AdsRun.Open("GamePlay_2");
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Game.StartGame();
        run.Game.LevelCompleted();
        AdNetwork.CloseAd();
        // Read after the mission has paid, so the check below sees just what the reward adds.
        int paid = run.World.Prefs.GetInt(Progress.Cash);
        Assert.True(paid > 0);

        run.Game.Doublecoinbtn();
        run.Run(AdSdk.RewardedVideoSeconds + 0.1);

        Assert.Equal(paid + GameManager.missioncash, run.World.Prefs.GetInt(Progress.Cash));
        // The button goes once the reward is paid, so it is not on offer a second time.
        Assert.False(run.Game.coins2xbtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("gold")]
    public void ARewardWithNoOrAnotherName_GrantsNothing(string? name)
    {
        var run = AdsRun.Open(fill: AdFill.Off, prefs: p => p.SetInt(Progress.Cash, 40));
        // With null no video is ever asked for, so the reward arrives with no name stored; "gold"
        // is a name that no reward has.
        if (name != null) run.Manager.showRewardedVideoAd(name);
        run.Sdk.Simulate(AdSdk.Ev.RewardedRewarded);
        run.World.Step(AdsRun.Frame);
        Assert.Equal(40, run.World.Prefs.GetInt(Progress.Cash));
        // The world counts exceptions instead of letting them fail the test, so a throwing handler
        // would show up only here.
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void ALevelRewardWithNoLevelController_GrantsNothing()
    {
        var run = AdsRun.Open(fill: AdFill.Off);
        // The menu is open, so there is no GamePlay to pay the reward through, and the handler has
        // to do without it.
        run.Manager.showRewardedVideoAd("doublecash");
        run.Sdk.Simulate(AdSdk.Ev.RewardedRewarded);
        run.World.Step(AdsRun.Frame);
        Assert.Equal(0, run.World.ExceptionCount);
    }

    // ---- over a mission ----

    [Fact]
    public void AnInterstitialOverThePausedMission_CountsDownAndCloses_AndNothingBelowTakesInput()
    {
        var run = AdsRun.Open("GamePlay_2");
        // The interstitial must be loaded before the pause, or Pause would show none.
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Game.StartGame();
        run.Run(0.2);
        run.Game.Pause();
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal(AdScreenKind.Interstitial, run.Sdk.Showing);
        run.Run(0.2);
        // The ad needs a free pointer, so the mission must have let go of the cursor.
        Assert.False(run.World.Cursor.Captured);

        var resume = AdsRun.ButtonIn(run.Game.PauseDG!, "Resume");
        // The click lands on Resume's own centre, beneath the ad. With the two keys after it, it
        // tries each way the dialog or the ad might wrongly react.
        run.ClickAt(resume);
        run.Press(Key.Escape);
        run.Press(Key.Enter);
        Assert.True(run.Game.PauseDG!.ActiveSelf);      // the pause dialog took nothing
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal(AdScreenKind.Interstitial, run.Sdk.Showing); // and the ad is not closable yet

        // The countdown runs in unscaled time, as the mission is paused. The earlier frames count
        // too, so this wait is more than enough.
        run.Run(AdSdk.InterstitialCloseSeconds);
        Assert.True(run.Sdk.CloseActive);
        run.Press(Key.Escape);
        Assert.Equal(AdScreenKind.None, run.Sdk.Showing);
        Assert.True(run.Game.PauseDG!.ActiveSelf); // the Esc that closed the ad went no further
        Assert.Same(resume, run.Ui.Selected);       // and the dialog's own selection is back for the keys
        // The closed event is logged in a later step than the key press that closed the ad.
        run.World.Step(AdsRun.Frame);
        Assert.Contains(P + "InterstitialAdClosedEvent()", AdsRun.AdLines());

        run.ClickAt(resume); // the dialog is the player's again
        Assert.False(run.Game.PauseDG!.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    /// <summary>
    /// The expected texts are only the beginnings of lines, so an error needs its code but not its
    /// description. The last case reaches show failures because its loads partly succeed.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Off, new string[0])]
    [InlineData(AdFill.NoFill, new[] { "InterstitialAdLoadFailedEvent()", "RewardedVideoAvailabilityChangedEvent() available:False", "BannerAdLoadFailedEvent() error: code: 509" })]
    [InlineData(AdFill.Fail, new[] { "InterstitialAdLoadFailedEvent()", "InterstitialAdShowFailedEvent() error: code: 1022", "RewardedVideoAdShowFailedEvent() error: code: 1022", "BannerAdLoadFailedEvent() error: code: 520" })]
    public void TheFillSettings_ShowTheirFailuresInTheLog_AndNeverAnAd(AdFill fill, string[] expected)
    {
        var run = AdsRun.Open("GamePlay_2", fill);
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Game.StartGame();
        run.Game.Pause();               // none ready: a load is asked for
        run.Run(AdsRun.LoadSeconds + 0.1);
        run.Game.Resume();
        run.Game.Pause();               // with fail, this one is ready and fails to show
        run.World.Step(AdsRun.Frame);
        run.Game.Resume();
        run.Game.LevelFailed();
        // Asks for a video under each setting; none may play, so the failed dialog has to stay
        // open.
        run.Game.Revive();
        run.Run(0.2);

        // The first line is the manager's start line, which appears with every fill setting.
        var lines = AdsRun.AdLines().Skip(1).ToList();
        Assert.Equal(AdScreenKind.None, run.Sdk.Showing);
        foreach (var e in expected) Assert.Contains(lines, l => l.StartsWith(P + e));
        if (expected.Length == 0) Assert.Empty(lines);
        Assert.True(run.Game.LevelFailedDG!.ActiveSelf); // no revive without a video
    }

    [Fact]
    public void TheApplicationsPause_IsPassedToTheNetwork()
    {
        var run = AdsRun.Open();
        // Checked without a step, so the pause has to reach the SDK during the call itself.
        run.World.SetApplicationPaused(true);
        Assert.True(run.Sdk.IsApplicationPaused);
        run.World.SetApplicationPaused(false);
        Assert.False(run.Sdk.IsApplicationPaused);
    }

    // ---- settings ----

    [Fact]
    public void TheAdmobAppId_IsTheSettingInItsForm()
    {
        string id = BrivoAdsManager.getAdmobAppId();
        Assert.Equal(AdsConfig.Shipped.AdmobAppId, id);
        // The prefix "ca-app-pub-" has 11 characters, then come 16 digits, "~" and 10 digits: 11 +
        // 16 + 1 + 10 = 38.
        Assert.Equal(38, id.Length);
    }

    /// <summary>
    /// Each table is wrong in one field alone: an empty key, an id with too few digits and letters
    /// after "~", and version 2. The message must therefore name that field.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "appKey": "", "admobAppId": "ca-app-pub-1234567890123456~1234567890" }""", "appKey")]
    [InlineData("""{ "version": 1, "appKey": "abcd1234", "admobAppId": "ca-app-pub-123~secret" }""", "admobAppId")]
    [InlineData("""{ "version": 2, "appKey": "abcd1234", "admobAppId": "ca-app-pub-1234567890123456~1234567890" }""", "version")]
    public void ABadAdsTable_IsRefused_WithoutShowingItsValues(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => AdsConfig.Parse(json));
        Assert.Contains("field " + field, e.Message);
        // Bites in the second case, whose refused id contains the word: the error may name the
        // field but not repeat its value.
        Assert.DoesNotContain("secret", e.Message);
    }
}
