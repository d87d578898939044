using Strikepoint.Engine;

namespace Strikepoint.Kits.TacticalAI;

/// <summary>
/// An enemy's tunable numbers: the game fills one per enemy kind (and mission difficulty) from its
/// content and hands it to the enemy's health and brain. Shared read-only by a template and its copies.
/// </summary>
[SharedOnCopy]
public sealed class EnemyTuning
{
    /// <summary>Hit points when the enemy appears.</summary>
    public float Health = 100f;
    /// <summary>Hit points one hit takes from the player.</summary>
    public float Damage = 6f;
    /// <summary>Seconds between two shots of a burst.</summary>
    public float FireInterval = 0.15f;
    public int BurstMin = 3, BurstMax = 5;
    /// <summary>Seconds between bursts (hidden in cover, or still in the open).</summary>
    public float BurstPauseMin = 0.9f, BurstPauseMax = 1.8f;
    public int Magazine = 24;
    public float ReloadSeconds = 2.2f;

    /// <summary>Chance that a shot hits a standing target at <see cref="CloseRange"/> or nearer.</summary>
    public float Accuracy = 0.7f;
    public float CloseRange = 5f;
    /// <summary>No shots beyond this; at this range the chance is <see cref="RangeFloor"/> of the close one.</summary>
    public float MaxRange = 45f;
    public float RangeFloor = 0.2f;
    /// <summary>A target moving at v m/s is hit with the chance divided by (1 + MovingPenalty · v).</summary>
    public float MovingPenalty = 0.15f;

    /// <summary>The distance it likes to fight from: further off it closes in, by cover or while strafing.</summary>
    public float PreferredRange = 15f;
    /// <summary>How far it sees, and the full width of its view cone in degrees.</summary>
    public float ViewRange = 40f;
    public float ViewAngle = 120f;
    /// <summary>Gunfire is heard within the shot's noise radius times this.</summary>
    public float Hearing = 1f;
    /// <summary>Seconds from first seeing the player to acting on it, drawn between the two.</summary>
    public float ReactionMin = 0.3f, ReactionMax = 0.6f;

    /// <summary>Walking speed in m/s.</summary>
    public float Speed = 3.2f;
    /// <summary>Seconds out of sight before it goes looking where the player was last seen.</summary>
    public float LoseSightSeconds = 4f;
    /// <summary>Seconds it looks round a lost or heard contact before it stands down.</summary>
    public float SearchSeconds = 8f;
    /// <summary>Seconds a dead body lies before it is removed; 0 or less keeps it.</summary>
    public float BodySeconds = 6f;

    /// <summary>Damage multipliers of the figure's hit zones.</summary>
    public float HeadMultiplier = 2.5f, LimbMultiplier = 0.6f;

    /// <summary>The chance that one shot hits a target <paramref name="distance"/> away moving at <paramref name="targetSpeed"/> m/s.</summary>
    public float HitChance(float distance, float targetSpeed)
    {
        if (!(distance <= MaxRange)) return 0f; // NaN too
        float range = 1f;
        if (distance > CloseRange && MaxRange > CloseRange)
        {
            float t = (distance - CloseRange) / (MaxRange - CloseRange);
            range = 1f + (RangeFloor - 1f) * t;
        }
        float moving = 1f + MovingPenalty * MathF.Max(0f, float.IsFinite(targetSpeed) ? targetSpeed : 0f);
        return Math.Clamp(Accuracy * range / moving, 0f, 1f);
    }

    public EnemyTuning Clone() => (EnemyTuning)MemberwiseClone();
}
