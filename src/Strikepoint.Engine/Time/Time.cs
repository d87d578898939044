namespace Strikepoint.Engine;

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    static GameTime Clock => World.RequireCurrent().Time;

    /// <summary>Scaled seconds this frame took.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => (float)Clock.ScaledElapsed;
    public static float UnscaledElapsed => (float)Clock.UnscaledElapsed;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
