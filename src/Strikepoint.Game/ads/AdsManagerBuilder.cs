using Strikepoint.Engine;

namespace Strikepoint.Game.Ads;

/// <summary>The ads manager object every entry scene brings; the first one made in a run survives, later ones remove themselves.</summary>
public static class AdsManagerBuilder
{
    public static BrivoAdsManager Build() =>
        new GameObject("AdsManager").AddComponent<BrivoAdsManager>(m => m.AdsKey = AdsConfig.Shipped.AppKey);
}
