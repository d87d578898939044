namespace Strikepoint.Game.Ads;

/// <summary>
/// The ads manager as the menus call it. Until the in-game ad network is built no scene holds one, so
/// <see cref="instance"/> stays null and every request is dropped (callers write <c>BrivoAdsManager.instance?.…</c>).
/// </summary>
public sealed class BrivoAdsManager : Strikepoint.Engine.Component
{
    public static BrivoAdsManager? instance;

    public void showBannerAd() { }
    public void hideBannerAd() { }
    public void showInterstitialAd() { }

    /// <summary>Asks for a rewarded video; the reward ("cash", "revive", "doublecash") is paid when it completes.</summary>
    public void showRewardedVideoAd(string _rewardname) { }
}
