/*
 * Drives an ads manager against a simulated ad network inside a test world. Open builds the world,
 * turns ad fill on and steps once, handing back the world, the manager and the network. The tests
 * then run the world on, since ads take time to load, and read the outcome from the log, the
 * network's counters and the saved preferences. The last test loads its own world, without the
 * manager.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Ads;
using Strikepoint.Game.State;
using Strikepoint.Kits.Ads;

namespace Strikepoint.Game.Tests.Ads;

/// <summary>The second ads manager: its own units, start loads, banner, lines, and a reward that pays nothing.</summary>
public sealed class TarselAdsManagerTests
{
    const string P = "TarselAdsManager --> Callback: ";

    /// <summary>
    /// The manager is captured inside the load callback and has its key before its first step, so
    /// tests get an instance that has started but whose ads are still loading.
    /// </summary>
    static (World world, TarselAdsManager manager, AdSdk sdk) Open()
    {
        TarselAdsManager manager = null!;
        var world = TestWorld.Load(_ => manager = new GameObject("Ads").AddComponent<TarselAdsManager>(m => m.AdsKey = "abcd1234"));
        world.GetService<AdSdk>().Fill = AdFill.On;
        world.Step(TestWorld.Frame); // its start steps
        return (world, manager, world.GetService<AdSdk>());
    }

    [Fact]
    public void ItStartsWithTwoUnits_ASmartBannerAtTheBottom_AndAnInterstitial()
    {
        var (world, manager, sdk) = Open();
        Assert.Same(manager, TarselAdsManager.instance);
        Assert.Contains("Quorvane --> Start() init with key (set, hidden)", Log.Snapshot());
        Assert.DoesNotContain(Log.Snapshot(), l => l.Contains("abcd1234"));
        Assert.Equal(new[] { "interstitial", "rewardedvideo" }, sdk.Units);
        // These count requests, made by the end of the first step; the banner's visibility is
        // checked only after the run below gives it time to load.
        Assert.Equal(1, sdk.BannerLoadRequests);
        Assert.Equal(1, sdk.InterstitialLoadRequests);

        world.Run(130);
        Assert.True(sdk.BannerVisible);
        Assert.Equal(BannerSize.SMART, sdk.BannerSizeShown);
        Assert.Equal(BannerPosition.BOTTOM, sdk.BannerPositionShown);
        Assert.Contains(P + "BannerAdLoadedEvent()", Log.Snapshot());
        Assert.Contains(P + "InterstitialAdReadyEvent()", Log.Snapshot());
    }

    [Fact]
    public void WithNoVideo_ItSaysSo_AndItsRewardOnlyLogsThePlacement()
    {
        var (world, manager, sdk) = Open();
        manager.showRewardedVideoAd(); // the first video is still loading
        Assert.Contains("TarselAdsManager --> showRewardedVideoAdBrivo() no rewarded available", Log.Snapshot());

        world.Run(130);
        manager.showRewardedVideoAd();
        Assert.Equal(AdScreenKind.RewardedVideo, sdk.Showing);
        sdk.FinishVideo();
        world.Step(TestWorld.Frame);
        Assert.Contains(P + "RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo, reward: Virtual Item x1", Log.Snapshot());
        Assert.Equal(0, world.Prefs.GetInt(Progress.Cash));
        // GetInt gives 0 both for a stored 0 and for a key that was never written, so this line is
        // what proves that the reward saved nothing.
        Assert.False(world.Prefs.HasKey(Progress.Cash));
    }

    [Fact]
    public void RewardAvailableCheck_DoesNothing()
    {
        var world = TestWorld.Load(_ => new GameObject("Check").AddComponent<RewardAvailableCheck>());
        world.Run(3);
        Assert.Equal(0, world.ExceptionCount);
        Assert.Null(world.FindService<AdSdk>()); // it never touches the network
    }
}
