using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.Ads;

/// <summary>
/// The ad network of one world (<see cref="Agent"/>): banner, interstitial and rewarded-video ads,
/// simulated in the window with house ads of our own and no network. Loads finish after a short delay
/// of real time; every event is queued and raised on the main thread from this system's frame step,
/// never from inside the call that caused it. Full-screen ads run on unscaled time (the game below
/// is usually at time scale 0) and are modal: while one shows, only its close control takes input.
/// </summary>
/// <remarks>
/// Loads take <see cref="MinLoadSeconds"/> to <see cref="MaxLoadSeconds"/>, drawn from a random stream of
/// the network's own seeded from the world's seed, so the game's random numbers do not shift with ad traffic.
/// </remarks>
public sealed class AdSdk : IFrameSystem, IWorldBound
{
    public const float InterstitialCloseSeconds = 3f;
    public const float RewardedVideoSeconds = 5f;
    public const int SortOrder = 1000;

    /// <summary>The twenty events, in the order listeners usually subscribe.</summary>
    internal enum Ev
    {
        BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication,
        InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
        InterstitialOpened, InterstitialClosed,
        RewardedOpened, RewardedClosed, RewardedAvailability, RewardedStarted, RewardedEnded, RewardedRewarded, RewardedShowFailed,
    }

    struct Pending
    {
        public Ev Kind;
        public double Due;
        public AdError? Error;
        public bool Flag;
    }

    enum Load { None, Loading, Ready }

    World world = null!;
    UiSystem ui = null!;
    Random random = new(1);
    HouseAdScreens? screens;
    readonly List<Pending> queue = new(32);
    readonly List<string> units = new(4);

    bool initialised, paused;
    Load interstitial;
    int interstitialLoads;
    bool rewardedAvailable, rewardedLoading;

    bool bannerLoaded, bannerHidden;
    int bannerLoadsPending;
    BannerSize bannerSize = BannerSize.BANNER;
    BannerPosition bannerPosition = BannerPosition.TOP;

    AdScreenKind showing;
    double shownSeconds;
    bool closeActive, videoEnded;
    Selectable? selectedBefore;
    bool holdTime;      // the game was paused when the ad came up: it stays paused beneath it
    float scaleAtClose; // the time scale the game asked for meanwhile, applied when the ad goes

    /// <summary>The network of the running world.</summary>
    public static AdSdk Agent => World.RequireCurrent().GetService<AdSdk>();

    void IWorldBound.Bind(World w)
    {
        world = w;
        ui = w.GetService<UiSystem>();
        random = new Random(unchecked((w.Settings.Seed ?? Environment.TickCount) * 31 + 0xAD));
        w.GetService<AdPointerGuard>().Sdk = this;
    }

    // ---------------------------------------------------------------- settings and state

    /// <summary>
    /// How requests are filled; the program sets it before the first scene from <c>--ads</c> (on unless
    /// told otherwise). A world nobody set up, such as a test's, has ads off: its requests are dropped.
    /// </summary>
    public AdFill Fill { get; set; } = AdFill.Off;

    /// <summary>Shortest time a load takes, in real seconds.</summary>
    public float MinLoadSeconds { get; set; } = 0.5f;

    /// <summary>Longest time a load takes, in real seconds.</summary>
    public float MaxLoadSeconds { get; set; } = 2f;

    public bool IsInitialised => initialised;

    /// <summary>The ad units named at initialisation.</summary>
    public IReadOnlyList<string> Units => units;

    /// <summary>The application key handed over at initialisation (kept, never shown).</summary>
    internal string? AppKey { get; private set; }

    /// <summary>How many times the network was initialised (once is right).</summary>
    public int InitCount { get; private set; }

    /// <summary>What covers the window now.</summary>
    public AdScreenKind Showing => showing;

    /// <summary>Whether the full-screen ad's close control works yet.</summary>
    public bool CloseActive => showing != AdScreenKind.None && closeActive;

    /// <summary>Real seconds the full-screen ad has been up (standing still while the application is paused).</summary>
    public double ShownSeconds => shownSeconds;

    /// <summary>Whether the banner strip is on screen.</summary>
    public bool BannerVisible => screens?.BannerShown ?? false;

    public BannerSize BannerSizeShown => bannerSize;
    public BannerPosition BannerPositionShown => bannerPosition;

    /// <summary>Loads asked for so far, by kind (for tests and the log).</summary>
    public int BannerLoadRequests { get; private set; }
    public int InterstitialLoadRequests { get; private set; }

    /// <summary>The house-ad UI (built on first use).</summary>
    public HouseAdScreens Screens => screens ??= new HouseAdScreens(this);

    // ---------------------------------------------------------------- events

    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;

    // ---------------------------------------------------------------- operations

    /// <summary>Starts the network with the application key and the ad units it should serve. Only the first call counts.</summary>
    public void Init(string appKey, params string[] adUnits)
    {
        if (initialised) return;
        initialised = true;
        InitCount++;
        AppKey = appKey;
        units.Clear();
        units.AddRange(adUnits);
        if (Fill == AdFill.Off) return;
        // The network keeps a rewarded video ready on its own; the game never asks for one.
        if (units.Contains(AdUnits.RewardedVideo)) LoadRewardedVideo();
    }

    /// <summary>Loads a banner; once loaded it shows at once, unless it was hidden since.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        BannerLoadRequests++;
        if (Fill == AdFill.Off) return;
        bannerSize = size ?? BannerSize.BANNER;
        bannerPosition = position;
        bannerHidden = false;
        if (!initialised) { Raise(Ev.BannerLoadFailed, 0, NotInitialised()); return; }
        switch (Fill)
        {
            case AdFill.NoFill: Raise(Ev.BannerLoadFailed, LoadDelay(), NoFill()); break;
            case AdFill.Fail: Raise(Ev.BannerLoadFailed, LoadDelay(), new AdError(AdError.LoadFailedCode, "Banner load failed: the server did not answer")); break;
            default:
                bannerLoadsPending++;
                Raise(Ev.BannerLoaded, LoadDelay());
                break;
        }
    }

    public void DisplayBanner()
    {
        bannerHidden = false;
        if (bannerLoaded) Screens.ShowBanner(bannerSize, bannerPosition);
    }

    public void HideBanner()
    {
        bannerHidden = true;
        screens?.HideBanner();
    }

    /// <summary>Removes the banner; a load still under way is dropped.</summary>
    public void DestroyBanner()
    {
        bannerLoaded = false;
        bannerLoadsPending = 0;
        queue.RemoveAll(static p => p.Kind == Ev.BannerLoaded);
        screens?.HideBanner();
    }

    /// <summary>Loads an interstitial; one already loading or loaded is kept.</summary>
    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (Fill == AdFill.Off) return;
        if (!initialised) { Raise(Ev.InterstitialLoadFailed, 0, NotInitialised()); return; }
        if (interstitial != Load.None) return;
        interstitial = Load.Loading;
        interstitialLoads++;
        bool fails = Fill == AdFill.NoFill || (Fill == AdFill.Fail && interstitialLoads % 2 == 1);
        if (!fails) Raise(Ev.InterstitialReady, LoadDelay());
        else Raise(Ev.InterstitialLoadFailed, LoadDelay(), Fill == AdFill.NoFill ? NoFill()
            : new AdError(AdError.LoadFailedCode, "Interstitial load failed: the server did not answer"));
    }

    public bool IsInterstitialReady() => Fill != AdFill.Off && interstitial == Load.Ready;

    /// <summary>Shows the loaded interstitial over the whole window; without one the show fails.</summary>
    public void ShowInterstitial()
    {
        if (Fill == AdFill.Off) return;
        if (showing != AdScreenKind.None) { Raise(Ev.InterstitialShowFailed, 0, AlreadyShowing()); return; }
        if (interstitial != Load.Ready) { Raise(Ev.InterstitialShowFailed, 0, new AdError(AdError.NotReadyCode, "No interstitial is loaded")); return; }
        interstitial = Load.None; // a shown (or failed) interstitial is used up
        if (Fill == AdFill.Fail) { Raise(Ev.InterstitialShowFailed, 0, new AdError(AdError.ShowFailedCode, "Interstitial show failed: the ad could not be displayed")); return; }
        Open(AdScreenKind.Interstitial);
        Raise(Ev.InterstitialOpened, 0);
        Raise(Ev.InterstitialShowSucceeded, 0);
    }

    public bool IsRewardedVideoAvailable() => Fill != AdFill.Off && rewardedAvailable;

    /// <summary>Shows the available rewarded video; the reward is earned when its countdown runs out.</summary>
    public void ShowRewardedVideo()
    {
        if (Fill == AdFill.Off) return;
        if (showing != AdScreenKind.None) { Raise(Ev.RewardedShowFailed, 0, AlreadyShowing()); return; }
        if (!rewardedAvailable) { Raise(Ev.RewardedShowFailed, 0, new AdError(AdError.NotReadyCode, "No rewarded video is available")); return; }
        if (Fill == AdFill.Fail) { Raise(Ev.RewardedShowFailed, 0, new AdError(AdError.ShowFailedCode, "Rewarded video show failed: the video could not be played")); return; }
        rewardedAvailable = false;
        Open(AdScreenKind.RewardedVideo);
        Raise(Ev.RewardedOpened, 0);
        Raise(Ev.RewardedAvailability, 0, flag: false);
        Raise(Ev.RewardedStarted, 0);
    }

    /// <summary>The application went to the background (true) or came back: a full-screen ad's clock stands still meanwhile.</summary>
    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    public bool IsApplicationPaused => paused;

    /// <summary>Closes the full-screen ad as its close control does, at once; a video closed before its end earns nothing.</summary>
    public void CloseShowing()
    {
        var was = showing;
        if (was == AdScreenKind.None) return;
        showing = AdScreenKind.None;
        screens?.HideFullScreen();
        if (selectedBefore is { IsShownAndInteractable: true } s) ui.Select(s);
        selectedBefore = null;
        if (holdTime && scaleAtClose > 0f) world.Time.TimeScale = scaleAtClose;
        holdTime = false;
        switch (was)
        {
            case AdScreenKind.Interstitial: Raise(Ev.InterstitialClosed, 0); break;
            case AdScreenKind.BannerView: Raise(Ev.BannerScreenDismissed, 0); break;
            case AdScreenKind.RewardedVideo:
                Raise(Ev.RewardedClosed, 0);
                LoadRewardedVideo(); // the network gets the next one ready
                break;
        }
    }

    /// <summary>Runs the rewarded video on screen to its end now: the reward is earned and the close appears.</summary>
    public void FinishVideo()
    {
        if (showing != AdScreenKind.RewardedVideo || videoEnded) return;
        shownSeconds = Math.Max(shownSeconds, RewardedVideoSeconds);
        StepScreen(0);
    }

    /// <summary>The banner strip was clicked: it opens its full-screen view.</summary>
    internal void BannerClicked()
    {
        if (showing != AdScreenKind.None) return;
        Raise(Ev.BannerClicked, 0);
        Open(AdScreenKind.BannerView);
        Raise(Ev.BannerScreenPresented, 0);
    }

    // ---------------------------------------------------------------- inside

    void LoadRewardedVideo()
    {
        if (rewardedLoading || rewardedAvailable || Fill == AdFill.Off) return;
        // No fill: the network reports that none is available, and tries no more.
        rewardedLoading = Fill != AdFill.NoFill;
        Raise(Ev.RewardedAvailability, LoadDelay(), flag: Fill != AdFill.NoFill);
    }

    void Open(AdScreenKind kind)
    {
        showing = kind;
        shownSeconds = 0;
        videoEnded = false;
        closeActive = kind == AdScreenKind.BannerView;
        selectedBefore = ui.Selected;
        ui.Select(null);
        holdTime = world.Time.TimeScale == 0f;
        scaleAtClose = 0f;
        Screens.ShowFullScreen(kind);
        Screens.UpdateCountdown(kind, shownSeconds, closeActive);
    }

    /// <summary>Queues an event for the next frame as if the network had raised it (tests reach the rare ones this way).</summary>
    internal void Simulate(Ev kind, AdError? error = null, bool flag = false) => Raise(kind, 0, error, flag);

    double LoadDelay() => MinLoadSeconds + random.NextDouble() * Math.Max(0f, MaxLoadSeconds - MinLoadSeconds);

    static AdError NoFill() => new(AdError.NoFillCode, "No fill: no ad is available for this request");
    static AdError NotInitialised() => new(AdError.NotInitialisedCode, "The ad network is not initialised");
    static AdError AlreadyShowing() => new(AdError.ShowFailedCode, "Another ad is showing");

    void Raise(Ev kind, double delay, AdError? error = null, bool flag = false)
    {
        var p = new Pending { Kind = kind, Due = world.Time.UnscaledElapsed + delay, Error = error, Flag = flag };
        int at = queue.Count;
        while (at > 0 && queue[at - 1].Due > p.Due) at--; // after everything due no later: order of asking holds
        queue.Insert(at, p);
    }

    int IFrameSystem.Order => FrameOrder.UI - 50;

    void IFrameSystem.BeforeUpdate()
    {
        var input = world.Input;
        bool modal = showing != AdScreenKind.None;
        if (modal)
        {
            StepScreen(paused ? 0 : world.Time.UnscaledDeltaTime);
            if (closeActive && showing != AdScreenKind.None && CloseKeyPressed(input)) CloseShowing();
            if (showing != AdScreenKind.None) HoldSelection();
            world.Cursor.Request(false);
        }
        if (modal)
        {
            SwallowKeys(input);
            world.Actions.Consume(); // the names were read from the devices before this system ran
        }
        Deliver();
        HoldTime();
    }

    // A revive paid out while the end card shows would set the mission running beneath it: the game
    // resumes when the player closes the ad, as it would when a phone hands the screen back.
    void HoldTime()
    {
        if (!holdTime || showing == AdScreenKind.None || world.Time.TimeScale == 0f) return;
        scaleAtClose = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
    }

    void IFrameSystem.AfterLateUpdate()
    {
        // The game captures the cursor for looking in its own steps; while an ad shows it stays free.
        if (showing != AdScreenKind.None) world.Cursor.Request(false);
        HoldTime();
    }

    void StepScreen(float seconds)
    {
        shownSeconds += seconds;
        if (showing == AdScreenKind.Interstitial && !closeActive && shownSeconds >= InterstitialCloseSeconds) closeActive = true;
        if (showing == AdScreenKind.RewardedVideo && !videoEnded && shownSeconds >= RewardedVideoSeconds)
        {
            videoEnded = true;
            closeActive = true;
            Raise(Ev.RewardedEnded, 0);
            Raise(Ev.RewardedRewarded, 0);
        }
        screens?.UpdateCountdown(showing, shownSeconds, closeActive);
    }

    void HoldSelection()
    {
        var close = screens?.CloseButton;
        // A dialog coming up beneath the ad takes the selection for later: it is given back at the close.
        if (ui.Selected is { } mine && !ReferenceEquals(mine, close)) selectedBefore = mine;
        if (closeActive && close != null && close.IsShownAndInteractable)
        {
            if (!ReferenceEquals(ui.Selected, close)) ui.Select(close);
        }
        else if (ui.Selected != null) ui.Select(null);
    }

    static bool CloseKeyPressed(InputSnapshot input) =>
        input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)
        || input.WasPressed(GamepadButton.South) || input.WasPressed(GamepadButton.East);

    // Presses and releases stop here while an ad shows: what is held reads as held since before, so a key
    // that closed the ad and is still down is no new press for the game once the ad is gone.
    static void SwallowKeys(InputSnapshot input)
    {
        for (int i = 1; i < (int)Key.Count; i++) input.Consume((Key)i);
        for (int i = 0; i < (int)GamepadButton.Count; i++) input.Consume((GamepadButton)i);
        for (int i = 0; i < (int)GamepadAxis.Count; i++) input.SetAxis((GamepadAxis)i, 0f);
    }

    /// <summary>After the UI took its pointer input: the pointer stops here while an ad shows.</summary>
    internal void SwallowPointer()
    {
        if (showing == AdScreenKind.None) return;
        var input = world.Input;
        for (int i = 0; i < (int)MouseButton.Count; i++) input.Consume((MouseButton)i);
        input.MouseDelta = default;
        input.MouseWheel = 0f;
        input.TouchCount = 0;
    }

    void Deliver()
    {
        double now = world.Time.UnscaledElapsed;
        // A handler may ask for more (a load after a close); what it queues for now waits for the next frame.
        int budget = queue.Count;
        while (budget-- > 0 && queue.Count > 0 && queue[0].Due <= now)
        {
            var p = queue[0];
            queue.RemoveAt(0);
            try { Dispatch(p); }
            catch (Exception e) { Strikepoint.Engine.Platform.Log.Error($"An ad network event handler ({p.Kind}) threw {e}"); }
        }
    }

    void Dispatch(in Pending p)
    {
        switch (p.Kind)
        {
            case Ev.BannerLoaded:
                if (bannerLoadsPending > 0) bannerLoadsPending--;
                bannerLoaded = true;
                if (!bannerHidden) Screens.ShowBanner(bannerSize, bannerPosition);
                BannerAdLoaded?.Invoke();
                break;
            case Ev.BannerLoadFailed: BannerAdLoadFailed?.Invoke(p.Error!); break;
            case Ev.BannerClicked: BannerAdClicked?.Invoke(); break;
            case Ev.BannerScreenPresented: BannerAdScreenPresented?.Invoke(); break;
            case Ev.BannerScreenDismissed: BannerAdScreenDismissed?.Invoke(); break;
            case Ev.BannerLeftApplication: BannerAdLeftApplication?.Invoke(); break;
            case Ev.InterstitialReady:
                interstitial = Load.Ready;
                InterstitialAdReady?.Invoke();
                break;
            case Ev.InterstitialLoadFailed:
                if (interstitial == Load.Loading) interstitial = Load.None;
                InterstitialAdLoadFailed?.Invoke(p.Error!);
                break;
            case Ev.InterstitialShowSucceeded: InterstitialAdShowSucceeded?.Invoke(); break;
            case Ev.InterstitialShowFailed: InterstitialAdShowFailed?.Invoke(p.Error!); break;
            case Ev.InterstitialClicked: InterstitialAdClicked?.Invoke(); break;
            case Ev.InterstitialOpened: InterstitialAdOpened?.Invoke(); break;
            case Ev.InterstitialClosed: InterstitialAdClosed?.Invoke(); break;
            case Ev.RewardedOpened: RewardedVideoAdOpened?.Invoke(); break;
            case Ev.RewardedClosed: RewardedVideoAdClosed?.Invoke(); break;
            case Ev.RewardedAvailability:
                if (p.Flag) { rewardedLoading = false; rewardedAvailable = true; }
                RewardedVideoAvailabilityChanged?.Invoke(p.Flag);
                break;
            case Ev.RewardedStarted: RewardedVideoAdStarted?.Invoke(); break;
            case Ev.RewardedEnded: RewardedVideoAdEnded?.Invoke(); break;
            case Ev.RewardedRewarded: RewardedVideoAdRewarded?.Invoke(AdPlacement.Default); break;
            case Ev.RewardedShowFailed: RewardedVideoAdShowFailed?.Invoke(p.Error!); break;
        }
    }
}

/// <summary>Runs right after the UI took the pointer: while a full-screen ad shows, nothing later sees the mouse.</summary>
internal sealed class AdPointerGuard : IFrameSystem
{
    public AdSdk? Sdk;

    int IFrameSystem.Order => FrameOrder.UI + 50;

    void IFrameSystem.BeforeUpdate() => Sdk?.SwallowPointer();

    void IFrameSystem.AfterLateUpdate() { }
}
