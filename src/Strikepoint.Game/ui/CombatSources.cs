using System.Globalization;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Ui;

/// <summary>What the fight HUD shows of the player's health and the last hit taken.</summary>
public interface IHealthSource
{
    float Health { get; }
    float MaxHealth { get; }
    /// <summary>The way the last hit travelled (from the shooter towards the player), world space; zero when unknown.</summary>
    Vector3 LastHitDirection { get; }
    /// <summary>How strongly the last hit still shows: 1 the moment it lands, fading to 0.</summary>
    float Flash { get; }
}

/// <summary>What the fight HUD shows of the weapon in hand.</summary>
public interface IAmmoSource
{
    int InMagazine { get; }
    int Reserve { get; }
    bool Reloading { get; }
    /// <summary>0 to 1 through a reload.</summary>
    float ReloadProgress { get; }
}

/// <summary>How far the crosshair's arms stand apart: 0 at rest, 1 at the widest.</summary>
public interface ISpreadSource
{
    float Spread { get; }
}

/// <summary>
/// The first-person player's hit points as a health source. It sees a hit as a drop in the hit points
/// (it has no direction for it) and flashes for <see cref="FlashSeconds"/> of game time after each.
/// </summary>
public sealed class PlayerHealth(FirstPersonPlayer player) : IHealthSource
{
    public const float FlashSeconds = 0.6f;

    float last = float.NaN, hitAt = float.NegativeInfinity;

    public float Health
    {
        get
        {
            float now = player.hitPoints;
            if (now < last) hitAt = Time.Elapsed;
            last = now;
            return now;
        }
    }

    public float MaxHealth => player.maximumHitPoints;
    public Vector3 LastHitDirection => Vector3.Zero;
    public float Flash => Math.Clamp(1f - (Time.Elapsed - hitAt) / FlashSeconds, 0f, 1f);
}

/// <summary>
/// The crosshair's spread from how the player moves and fires: it opens with the body's speed over the
/// ground and with each shot, and closes again in a fraction of a second.
/// </summary>
public sealed class MotionSpread : ISpreadSource
{
    /// <summary>The speed (m/s) at which movement alone opens the crosshair fully.</summary>
    public float FullSpeed = 6f;
    /// <summary>How much one shot opens it.</summary>
    public float ShotKick = 0.35f;
    /// <summary>How fast a shot's opening closes, per second.</summary>
    public float Recovery = 2.5f;

    Vector3 lastPosition;
    bool hasLast;
    float moving, bloom;

    public float Spread => Math.Clamp(moving + bloom, 0f, 1f);

    public void Fired() => bloom = Math.Min(1f, bloom + ShotKick);

    /// <summary>One frame: the body stands at <paramref name="position"/> after <paramref name="dt"/> seconds.</summary>
    public void Step(Vector3 position, float dt)
    {
        if (dt <= 0f) return;
        var step = position - lastPosition;
        float speed = hasLast ? new Vector2(step.X, step.Z).Length() / dt : 0f;
        // A teleport (a start point, a revive) is no movement.
        if (speed > 40f) speed = 0f;
        lastPosition = position;
        hasLast = true;
        float target = Math.Clamp(speed / FullSpeed, 0f, 1f) * 0.7f;
        moving += (target - moving) * Math.Min(1f, dt * 12f);
        bloom = Math.Max(0f, bloom - Recovery * dt);
    }
}

/// <summary>Texts of small whole numbers made once, so a readout that changes makes no garbage.</summary>
internal static class HudText
{
    const int Cached = 1000;
    static readonly string[] numbers = Make("");
    static readonly string[] plus = Make("+");

    static string[] Make(string prefix)
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Number(int n) => (uint)n < Cached ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    public static string Plus(int n) => (uint)n < Cached ? plus[n] : "+" + n.ToString(CultureInfo.InvariantCulture);
}
