namespace Strikepoint.Kits.Ads;

/// <summary>How the ad network fills requests: from the command line's <c>--ads</c>.</summary>
public enum AdFill
{
    /// <summary>Every load fills after a short delay; shows succeed.</summary>
    On,

    /// <summary>Nothing ever loads and nothing is available; the network raises nothing.</summary>
    Off,

    /// <summary>Every load fails with a no-fill error; no rewarded video becomes available.</summary>
    NoFill,

    /// <summary>
    /// Loads and shows fail with error records: banner loads always, interstitial loads every other
    /// time (so that one is ready to fail its show), every show; a rewarded video is offered and fails to show.
    /// </summary>
    Fail,
}

public static class AdFills
{
    public static readonly string[] Names = { "on", "off", "nofill", "fail" };

    /// <summary>Reads a command-line word: on, off, nofill or fail.</summary>
    public static bool TryParse(string? text, out AdFill fill)
    {
        int i = Array.IndexOf(Names, text?.Trim().ToLowerInvariant());
        fill = i < 0 ? AdFill.On : (AdFill)i;
        return i >= 0;
    }
}

/// <summary>The ad units a network is initialised with.</summary>
public static class AdUnits
{
    public const string Interstitial = "interstitial";
    public const string Banner = "banner";
    public const string RewardedVideo = "rewardedvideo";
}

/// <summary>A named banner size; <see cref="Description"/> is the name the network gives it.</summary>
public sealed class BannerSize
{
    BannerSize(string description, float width, float height)
    {
        Description = description;
        Width = width;
        Height = height;
    }

    /// <summary>The standard 320 x 50 strip.</summary>
    public static readonly BannerSize BANNER = new("BANNER", 320f, 50f);

    /// <summary>As wide as the screen; its width is ignored.</summary>
    public static readonly BannerSize SMART = new("SMART", 0f, 50f);

    public string Description { get; }

    /// <summary>Canvas units; 0 for a strip across the whole width.</summary>
    public float Width { get; }
    public float Height { get; }

    public override string ToString() => Description;
}

public enum BannerPosition { TOP, BOTTOM }

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError(int code, string description)
{
    public const int NoFillCode = 509, LoadFailedCode = 520, ShowFailedCode = 1022, NotReadyCode = 1023, NotInitialisedCode = 508;

    public int Code { get; } = code;
    public string Description { get; } = description;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>Where a rewarded video was placed and what the network says it rewards (the game chooses its own reward).</summary>
public sealed class AdPlacement(string placementName, string rewardName, int rewardAmount)
{
    public static readonly AdPlacement Default = new("DefaultRewardedVideo", "Virtual Item", 1);

    public string PlacementName { get; } = placementName;
    public string RewardName { get; } = rewardName;
    public int RewardAmount { get; } = rewardAmount;

    public override string ToString() => $"{PlacementName}, reward: {RewardName} x{RewardAmount}";
}

/// <summary>What the network is showing full screen.</summary>
public enum AdScreenKind { None, Interstitial, RewardedVideo, BannerView }
