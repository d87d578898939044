using Strikepoint.Game.Content;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Player;

/// <summary>
/// A gun of the table as the weapons kit's numbers. The table gives what a gun does per shot; how its
/// cone grows under sustained fire and movement follows from its kick and its hip spread, so a gun
/// that kicks hard also scatters more when held down.
/// </summary>
public static class GunWeapons
{
    /// <summary>Degrees the cone widens per shot, per degree of kick.</summary>
    public const float BloomPerKick = 0.3f;
    /// <summary>Sustained fire widens the cone by at most this share of the hip spread.</summary>
    public const float MaxBloomOfHip = 1f;
    /// <summary>Degrees a second the widened cone narrows by once the trigger rests.</summary>
    public const float BloomRecovery = 4f;
    /// <summary>Running at full speed widens the cone by this share of the hip spread (sprinting, twice that).</summary>
    public const float MoveSpreadOfHip = 0.5f;

    public static WeaponStats Stats(GunData gun)
    {
        var w = gun.Weapon;
        return new WeaponStats
        {
            Name = gun.GunName,
            FireRate = w.FireRate,
            Automatic = w.Automatic,
            Damage = w.HitDamage,
            Pellets = w.Pellets,
            Range = w.RangeMeters,
            HipSpread = w.HipSpread,
            AimSpread = w.AimSpread,
            BloomPerShot = BloomPerKick * w.Recoil,
            MaxBloom = MaxBloomOfHip * w.HipSpread,
            BloomRecovery = BloomRecovery,
            MoveSpread = MoveSpreadOfHip * w.HipSpread,
            Recoil = w.Recoil,
            MagazineSize = w.MagazineSize,
            ReserveAmmo = w.ReserveAmmo,
            ReloadSeconds = w.ReloadSeconds,
            ZoomFov = w.ZoomFov,
        };
    }
}
