using Strikepoint.Game.Level;
using Strikepoint.Game.State;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Ads;

/// <summary>
/// The one component through which the game shows advertising. Screens reach it through
/// <see cref="AdsManagerCore{TSelf}.instance"/>. A rewarded video pays the reward the screen named
/// when it asked ("cash", "revive", "doublecash"), whatever the network says it rewards.
/// </summary>
public sealed class BrivoAdsManager : AdsManagerCore<BrivoAdsManager>
{
    // The mediation application id, read from content/ads.json when the class is first used.
    static readonly string admobAppId = AdsConfig.Shipped.AdmobAppId;

    string? rewardname;

    /// <summary>The reward named by the last rewarded-video request (null before the first).</summary>
    internal string? RewardName => rewardname;

    public static string getAdmobAppId() => admobAppId;

    protected override string Prefix => "BrivoAdsManager --> Callback: ";
    protected override string[] AdUnitsAtStart => new[] { AdUnits.Interstitial, AdUnits.Banner, AdUnits.RewardedVideo };
    protected override BannerSize BannerSizeAsked => BannerSize.BANNER;
    protected override BannerPosition BannerPositionAsked => BannerPosition.TOP;

    protected override void AfterSubscribing(AdSdk sdk) => sdk.LoadInterstitial();

    /// <summary>Remembers the reward, then shows a rewarded video if the network has one; else nothing happens.</summary>
    public void showRewardedVideoAd(string _rewardname)
    {
        rewardname = _rewardname;
        var sdk = Sdk;
        if (sdk.IsRewardedVideoAvailable()) sdk.ShowRewardedVideo();
    }

    protected override void Rewarded(AdPlacement placement)
    {
        if (rewardname == "cash") Progress.AddCash(1000);
        if (rewardname == "revive") FindFirst<GamePlay>()?.ReviveSuccess();
        if (rewardname == "doublecash") FindFirst<GamePlay>()?.DoubleCoins();
    }
}
