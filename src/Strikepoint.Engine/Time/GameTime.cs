namespace Strikepoint.Engine;

/// <summary>
/// The world's clock: advanced once per frame by the host's frame time. Scaled time also feeds the
/// fixed step: whole steps of <see cref="FixedDeltaTime"/> game seconds, as many as the frame's scaled
/// time holds (at most <see cref="MaxFixedStepsPerFrame"/>), the part of a step left over read as
/// <see cref="FixedAlpha"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game simulates; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public const double MaxFrameSeconds = 0.25;

    public const double DefaultFixedStepsPerSecond = 60;
    public const int DefaultMaxFixedStepsPerFrame = 5;

    // A frame's time in steps is counted up to this much short of a whole one: sixty 1/60 s frames
    // add up to a hair under a second in floating point and must still take sixty steps.
    const double StepTolerance = 1e-6;

    float timeScale = 1f;
    double fixedStep = 1 / DefaultFixedStepsPerSecond;
    double fixedOwed; // scaled seconds not yet covered by a fixed step
    float frameDelta;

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

    /// <summary>Game seconds one fixed step covers, whatever the time scale (1/60 unless the world's settings say otherwise).</summary>
    public float FixedDeltaTime => (float)fixedStep;

    /// <summary>Fixed steps a frame takes at most; the time past them is dropped, not carried to the next frame.</summary>
    public int MaxFixedStepsPerFrame { get; private set; } = DefaultMaxFixedStepsPerFrame;

    /// <summary>Fixed steps taken since the world started.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Game seconds the fixed steps have covered, the running one included.</summary>
    public double FixedElapsed { get; private set; }

    /// <summary>True while the fixed steps run (components' fixed steps, contact moments); <see cref="DeltaTime"/> is then the fixed step.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// How far scaled time has run past the last fixed step, as a share of a step (0 up to 1): what
    /// drawing interpolates by between the last two fixed poses.
    /// </summary>
    public float FixedAlpha => (float)Math.Clamp(fixedOwed / fixedStep, 0.0, 1.0);

    /// <summary>Fixed steps this frame takes; set by <see cref="Advance"/>.</summary>
    internal int FixedStepsDue { get; private set; }

    internal void ConfigureFixedStep(double stepsPerSecond, int maxStepsPerFrame)
    {
        if (!double.IsFinite(stepsPerSecond) || stepsPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(stepsPerSecond), stepsPerSecond, "the fixed rate must be a positive number of steps a second");
        if (maxStepsPerFrame < 1)
            throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), maxStepsPerFrame, "a frame must be allowed at least one fixed step");
        fixedStep = 1 / stepsPerSecond;
        MaxFixedStepsPerFrame = maxStepsPerFrame;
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

        fixedOwed += scaled;
        int due = (int)Math.Floor(fixedOwed / fixedStep + StepTolerance);
        fixedOwed = Math.Max(0, fixedOwed - due * fixedStep); // steps past the cap go with the rest
        FixedStepsDue = Math.Min(due, MaxFixedStepsPerFrame);
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        FixedElapsed += fixedStep;
        InFixedStep = true;
        frameDelta = DeltaTime;
        DeltaTime = (float)fixedStep;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = frameDelta;
    }
}
