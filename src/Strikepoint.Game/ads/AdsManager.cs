namespace Strikepoint.Game.Ads;

/// <summary>
/// The ads manager. Until the in-game ad network is built no scene holds one, so <see cref="instance"/>
/// stays null and every caller's request is dropped (callers write <c>AdsManager.instance?.…</c>).
/// </summary>
public sealed class AdsManager : Strikepoint.Engine.Component
{
    public static AdsManager? instance;

    public void showBannerAd() { }
    public void hideBannerAd() { }
    public void showInterstitialAd() { }

    /// <summary>Asks for a rewarded video; the reward ("cash", "revive", "doublecash") is paid when it completes.</summary>
    public void showRewardedVideo(string reward) { }
}
