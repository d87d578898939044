using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Ads;

/// <summary>
/// What the two ads managers share: one surviving instance per class, the network started once with
/// the scene's key, twenty handlers subscribed in a fixed order, and the banner, interstitial and
/// pause requests. The managers differ in their ad units, start loads, banner, prefix and reward.
/// </summary>
public abstract class AdsManagerCore<TSelf> : Component where TSelf : AdsManagerCore<TSelf>
{
    /// <summary>The manager that survives; null until the first one is created in this run.</summary>
    public static TSelf? instance;

    static string? appKey;
    static World? instanceWorld; // a test run makes many worlds; an instance of an ended one counts as none

    /// <summary>The network's application key, set on the component in the scene (from content/ads.json).</summary>
    public string AdsKey = "";

    bool _isRewardedAvailable;
    bool _isBannerAvailable;

    /// <summary>The key the managers handed over (for tests; never shown).</summary>
    internal static string? AppKey => appKey;

    internal bool IsRewardedAvailable => _isRewardedAvailable;
    internal bool IsBannerAvailable => _isBannerAvailable;

    protected abstract string Prefix { get; }
    protected abstract string[] AdUnitsAtStart { get; }
    protected abstract BannerSize BannerSizeAsked { get; }
    protected abstract BannerPosition BannerPositionAsked { get; }
    protected abstract void AfterSubscribing(AdSdk sdk);
    protected abstract void Rewarded(AdPlacement placement);

    protected static AdSdk Sdk => AdSdk.Agent;

    protected override void Awake()
    {
        appKey = AdsKey; // every manager, also a duplicate about to go
        var world = World.Current;
        if (instance is not { } first || !first || !ReferenceEquals(instanceWorld, world))
        {
            instance = (TSelf)this;
            instanceWorld = world;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            // Disabled at once so that its start steps never run; removed at the end of the frame.
            Enabled = false;
            Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        // The key itself is a secret: the line says that one was handed over, not what it is.
        Log.Info("Quorvane --> Start() init with key " + Hidden(appKey));
        var sdk = Sdk;
        sdk.Init(appKey ?? "", AdUnitsAtStart);
        sdk.BannerAdLoaded += BannerAdLoadedEvent;
        sdk.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        sdk.BannerAdClicked += BannerAdClickedEvent;
        sdk.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        sdk.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        sdk.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
        sdk.InterstitialAdReady += InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClicked += InterstitialAdClickedEvent;
        sdk.InterstitialAdOpened += InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosed += InterstitialAdClosedEvent;
        sdk.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        AfterSubscribing(sdk);
    }

    static string Hidden(string? key) => string.IsNullOrEmpty(key) ? "(none)" : "(set, hidden)";

    protected override void OnApplicationPause(bool isPaused) => Sdk.OnApplicationPause(isPaused);

    // ---------------------------------------------------------------- requests

    /// <summary>Displays the banner if one is loaded, else asks for one.</summary>
    public void showBannerAd()
    {
        if (_isBannerAvailable) Sdk.DisplayBanner();
        else Sdk.LoadBanner(BannerSizeAsked, BannerPositionAsked);
    }

    /// <summary>Hides the banner; it stays loaded, so the next show displays it again.</summary>
    public void hideBannerAd() => Sdk.HideBanner();

    /// <summary>Removes the banner and forgets that one was loaded.</summary>
    public void destroyBannerAd()
    {
        Sdk.DestroyBanner();
        _isBannerAvailable = false;
    }

    /// <summary>Shows an interstitial if one is ready, else asks for one to be loaded for a later request.</summary>
    public void showInterstitialAd()
    {
        var sdk = Sdk;
        if (sdk.IsInterstitialReady()) sdk.ShowInterstitial();
        else sdk.LoadInterstitial();
    }

    // ---------------------------------------------------------------- handlers, in subscription order

    void Line(string handler) => Log.Info(Prefix + handler + "()");
    void Line(string handler, AdError error) => Log.Info(Prefix + handler + "() error: " + error);

    void BannerAdLoadedEvent()
    {
        _isBannerAvailable = true;
        Line(nameof(BannerAdLoadedEvent));
    }

    void BannerAdLoadFailedEvent(AdError error) => Line(nameof(BannerAdLoadFailedEvent), error);
    void BannerAdClickedEvent() => Line(nameof(BannerAdClickedEvent));
    void BannerAdScreenPresentedEvent() => Line(nameof(BannerAdScreenPresentedEvent));
    void BannerAdScreenDismissedEvent() => Line(nameof(BannerAdScreenDismissedEvent));
    void BannerAdLeftApplicationEvent() => Line(nameof(BannerAdLeftApplicationEvent));
    void InterstitialAdReadyEvent() => Line(nameof(InterstitialAdReadyEvent));
    void InterstitialAdLoadFailedEvent(AdError error) => Line(nameof(InterstitialAdLoadFailedEvent)); // the error is not printed
    void InterstitialAdShowSucceededEvent() => Line(nameof(InterstitialAdShowSucceededEvent));
    void InterstitialAdShowFailedEvent(AdError error) => Line(nameof(InterstitialAdShowFailedEvent), error);
    void InterstitialAdClickedEvent() => Line(nameof(InterstitialAdClickedEvent));
    void InterstitialAdOpenedEvent() => Line(nameof(InterstitialAdOpenedEvent));

    void InterstitialAdClosedEvent()
    {
        Line(nameof(InterstitialAdClosedEvent));
        Sdk.LoadInterstitial();
    }

    void RewardedVideoAdOpenedEvent() => Line(nameof(RewardedVideoAdOpenedEvent));
    void RewardedVideoAdClosedEvent() => Line(nameof(RewardedVideoAdClosedEvent));

    void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        _isRewardedAvailable = available;
        Log.Info(Prefix + nameof(RewardedVideoAvailabilityChangedEvent) + "() available:" + (available ? "True" : "False"));
    }

    void RewardedVideoAdStartedEvent() => Line(nameof(RewardedVideoAdStartedEvent));
    void RewardedVideoAdEndedEvent() => Line(nameof(RewardedVideoAdEndedEvent));
    void RewardedVideoAdRewardedEvent(AdPlacement placement) => Rewarded(placement);
    void RewardedVideoAdShowFailedEvent(AdError error) => Line(nameof(RewardedVideoAdShowFailedEvent), error);
}
