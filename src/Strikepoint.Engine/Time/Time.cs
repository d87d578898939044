namespace Strikepoint.Engine;

/// <summary>The current world's clock, for game code.</summary>
public static class Time
{
    static GameTime Clock => World.RequireCurrent().Time;

    /// <summary>Scaled seconds this frame took; during a fixed step, the fixed step's length.</summary>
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

    /// <summary>Game seconds one fixed step covers.</summary>
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>Game seconds the fixed steps have covered, the running one included.</summary>
    public static float FixedElapsed => (float)Clock.FixedElapsed;

    /// <summary>True inside a fixed step (components' fixed steps and contact moments).</summary>
    public static bool InFixedStep => Clock.InFixedStep;

    /// <summary>Share of a fixed step that scaled time has run past the last one (0 up to 1), to interpolate drawn poses by.</summary>
    public static float FixedAlpha => Clock.FixedAlpha;
}
