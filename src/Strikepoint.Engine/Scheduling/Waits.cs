namespace Strikepoint.Engine;

/// <summary>
/// Which clock a routine's <see cref="WaitForSeconds"/> count on: scaled game time (stands still while
/// paused, the default) or real time (runs on at time scale 0, for what plays over a paused game).
/// </summary>
public enum RoutineTime { Scaled, Unscaled }

/// <summary>
/// Yielded from a routine: resume after this many seconds of scaled game time (of real time in a
/// routine started on <see cref="RoutineTime.Unscaled"/>).
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Read when a routine yields the wait: a kept wait may be given another length for its next use.</summary>
    public float Seconds { get; set; }
}

/// <summary>Yielded from a routine: resume after this many seconds of unscaled time (runs while paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded from a routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
