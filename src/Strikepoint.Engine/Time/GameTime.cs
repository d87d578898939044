namespace Strikepoint.Engine;

/// <summary>The world's clock: advanced once per frame by the host's frame time.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game simulates; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public const double MaxFrameSeconds = 0.25;

    float timeScale = 1f;

    public long FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public double ScaledElapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }

    /// <summary>How fast game time runs: 1 normal, 0 stands still. Negative values read as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void Advance(double unscaledSeconds)
    {
        if (!double.IsFinite(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        unscaledSeconds = Math.Min(unscaledSeconds, MaxFrameSeconds);
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledSeconds;
        double scaled = unscaledSeconds * timeScale;
        DeltaTime = (float)scaled;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        UnscaledElapsed += unscaledSeconds;
        ScaledElapsed += scaled;
    }
}
