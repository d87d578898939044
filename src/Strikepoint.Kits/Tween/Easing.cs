namespace Strikepoint.Kits.Tween;

/// <summary>How a tween's progress is shaped over its duration: In starts slow, Out ends slow, InOut both.</summary>
public enum Ease
{
    Linear,
    InQuad,
    /// <summary>Fast start, gentle stop; the default for moves.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
}

/// <summary>
/// Which clock a tween or a screen fade runs on: game time (stands still at time scale 0) or real time
/// (runs on while the game is paused, for overlays over it).
/// </summary>
public enum TweenTime { Scaled, Unscaled }

/// <summary>What a text tween shows in place of the characters it has not revealed yet.</summary>
public enum ScrambleMode
{
    /// <summary>Nothing new: the rest of the old text, if it was longer.</summary>
    None,
    /// <summary>Random digits, rolled again every frame.</summary>
    Numerals,
}

/// <summary>The easing curves, each mapping 0..1 onto 0..1.</summary>
public static class Easing
{
    /// <summary>The eased value of <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default: return t;
        }
    }
}
