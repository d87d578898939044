namespace Strikepoint.Kits.Ads;

/// <summary>
/// The ad network of the running world as automation scripts and tests see it: what shows, and the two
/// things a viewer does, closing the ad and sitting the video out.
/// </summary>
public static class AdNetwork
{
    static AdSdk Sdk => AdSdk.Agent;

    /// <summary>Closes the full-screen ad as its close control does, at once; a video closed before its end earns nothing.</summary>
    public static void CloseAd() => Sdk.CloseShowing();

    /// <summary>Runs the rewarded video on screen to its end now: the reward is earned and the close appears.</summary>
    public static void FinishVideo() => Sdk.FinishVideo();

    /// <summary>What covers the window: None, Interstitial, RewardedVideo or BannerView.</summary>
    public static string Showing => Sdk.Showing.ToString();

    /// <summary>Whether the full-screen ad's close control works yet.</summary>
    public static bool CloseActive => Sdk.CloseActive;

    /// <summary>Whether the banner strip is on screen.</summary>
    public static bool BannerShown => Sdk.BannerVisible;

    /// <summary>How requests are filled: on, off, nofill or fail.</summary>
    public static string Fill => AdFills.Names[(int)Sdk.Fill];
}
