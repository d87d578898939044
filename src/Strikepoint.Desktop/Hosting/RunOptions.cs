namespace Strikepoint.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? PrefsFile { get; init; }
    public int? Seed { get; init; }
    public string? LogFile { get; init; }
    public string? ScriptFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>A bot plays the running mission through the named inputs.</summary>
    public bool AutoPlay { get; init; }
    public Strikepoint.Kits.Ads.AdFill Ads { get; init; } = Strikepoint.Kits.Ads.AdFill.On;
}
