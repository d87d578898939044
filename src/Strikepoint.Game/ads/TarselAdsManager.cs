using Strikepoint.Engine.Platform;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Ads;

/// <summary>
/// A second ads manager of the same shape: no banner unit at start but a smart banner at the bottom,
/// and rewarded videos that pay nothing (it only logs the placement). No scene holds one.
/// </summary>
public sealed class TarselAdsManager : AdsManagerCore<TarselAdsManager>
{
    protected override string Prefix => "TarselAdsManager --> Callback: ";
    protected override string[] AdUnitsAtStart => new[] { AdUnits.Interstitial, AdUnits.RewardedVideo };
    protected override BannerSize BannerSizeAsked => BannerSize.SMART;
    protected override BannerPosition BannerPositionAsked => BannerPosition.BOTTOM;

    protected override void AfterSubscribing(AdSdk sdk)
    {
        sdk.LoadBanner(BannerSize.SMART, BannerPosition.BOTTOM);
        sdk.LoadInterstitial();
    }

    public void showRewardedVideoAd()
    {
        var sdk = Sdk;
        if (sdk.IsRewardedVideoAvailable()) sdk.ShowRewardedVideo();
        else Log.Info("TarselAdsManager --> showRewardedVideoAdBrivo() no rewarded available");
    }

    protected override void Rewarded(AdPlacement placement) =>
        Log.Info("TarselAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: " + placement);
}
