using Strikepoint.Engine;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// Makes the rig's held gun fire: the weapon set's gun with the gun table's numbers for it, rifle
/// bullets from a pool, a muzzle flash, shots that hit the world and the enemies' hit zones. The fight
/// is long, so it carries three magazines' more reserve than the shop's.
/// </summary>
public static class StormArms
{
    public static WeaponSetGun Arm(WeaponSetRig.Parts rig, int gunNumber)
    {
        var existing = rig.Gun.GameObject.GetComponent<WeaponSetGun>();
        if (existing != null) return existing; // the rig already carries a working gun
        var data = GunTable.Shipped.Guns[Math.Clamp(gunNumber, 0, GunTable.Shipped.Guns.Length - 1)];
        var w = data.Weapon;
        var templates = WeaponSetTemplates.Holder("StormShotTemplates");
        var bullet = WeaponSetTemplates.Bullet(templates, damage: w.HitDamage);
        var flash = WeaponSetTemplates.MuzzleFlash(rig.Gun, GunModels.Muzzle(data));
        return rig.Gun.GameObject.AddComponent<WeaponSetGun>(g =>
        {
            g.label = data.GunName;
            g.fireRate = w.FireRate;
            g.automatic = w.Automatic;
            g.pellets = w.Pellets;
            g.damage = w.HitDamage;
            g.spread = w.HipSpread;
            g.range = w.RangeMeters;
            g.magazineSize = w.MagazineSize;
            g.reserveAmmo = w.ReserveAmmo + 3 * w.MagazineSize;
            g.reloadSeconds = w.ReloadSeconds;
            g.recoil = w.Recoil;
            g.projectile = bullet;
            g.muzzle = flash.Transform;
            g.muzzleFlash = flash;
            g.aim = rig.Camera.Transform;
            g.recoilCamera = rig.Camera.GameObject;
            g.selector = rig.Selector;
            g.player = rig.Player;
            g.hitMask = Layers.PlayerShot;
        });
    }
}
