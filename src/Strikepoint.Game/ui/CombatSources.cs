using System.Globalization;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Weapons;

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
    /// <summary>How strongly the arrow towards the last hit still shows, 1 to 0; the flash unless the source keeps it apart.</summary>
    float Indicator => Flash;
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
/// The first-person player as a health source: its hit points, and what it keeps of the hits it took
/// (the red flash that fades, the way the last directed hit came from and how strongly its arrow still shows).
/// </summary>
public sealed class PlayerHealth(FirstPersonPlayer player) : IHealthSource
{
    /// <summary>The longest a hit's red flash lasts: a full flash at the player's usual fade of 1.5 a second.</summary>
    public const float FlashSeconds = 1f / 1.5f;

    public float Health => player.hitPoints;
    public float MaxHealth => player.maximumHitPoints;
    public Vector3 LastHitDirection => player.LastHitDirection;
    public float Flash => player.DamageFlash;
    public float Indicator => player.HitIndicator;
}

/// <summary>The ammo of the gun in hand (none in hand: nothing, not reloading).</summary>
public sealed class WeaponAmmo(WeaponsList list) : IAmmoSource
{
    public int InMagazine => list.Current?.AmmoInMagazine ?? 0;
    public int Reserve => list.Current?.ReserveAmmo ?? 0;
    public bool Reloading => list.Current?.IsReloading ?? false;
    public float ReloadProgress => list.Current?.ReloadProgress ?? 0f;
}

/// <summary>
/// The crosshair's spread from the cone the gun in hand will shoot in now, so it opens as far as the
/// shots really scatter: a shotgun from the hip stands wide, a rifle aimed down its sights nearly closed.
/// </summary>
public sealed class WeaponSpread(WeaponsList list) : ISpreadSource
{
    /// <summary>The cone's half-angle, in degrees, that opens the crosshair fully.</summary>
    public float FullDegrees = 12f;

    public float Spread => list.Current is { } gun && FullDegrees > 0f ? Math.Clamp(gun.CurrentSpread / FullDegrees, 0f, 1f) : 0f;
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
