using Strikepoint.Engine;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Player;

/// <summary>
/// The player's side of the fight, joined up: the guns under the rig's camera shoot what the player's
/// shots may hit; each shot kicks the camera, is heard by the enemies round the muzzle and opens the
/// crosshair; hits and kills show on the fight HUD; aiming narrows the view to the gun's own zoom; and
/// the HUD reads health, ammo and spread from the player and the gun in hand.
/// </summary>
public sealed class PlayerCombat : Component
{
    public WeaponsList? list;
    public FirstPersonCamera? view;
    public CombatHud? hud;
    /// <summary>How far enemies hear each gun of <see cref="list"/>, by its order, in metres.</summary>
    public float[] noiseRadius = Array.Empty<float>();

    /// <summary>
    /// Arms <paramref name="rig"/> with the guns of <paramref name="table"/> (the shipped one when null)
    /// and joins them, the rig and <paramref name="hud"/>. Call it once the rig and the mission UI exist.
    /// </summary>
    public static WeaponHolder.Parts Attach(FirstPersonRig.Parts rig, CombatHud hud, GunTable? table = null)
    {
        table ??= GunTable.Shipped;
        rig.Root.Layer = Layers.Player; // what the enemies' shots hit and the hit zones never push
        var guns = WeaponHolder.Build(rig.Camera.Transform, rig.Input, table, Layers.PlayerShot);

        var noise = new float[guns.Weapons.Length];
        for (int g = 0; g < noise.Length; g++) noise[g] = table.Guns[g].Weapon.NoiseRadius;
        var combat = guns.Holder.AddComponent<PlayerCombat>(c =>
        {
            c.list = guns.List;
            c.view = rig.CameraControl;
            c.hud = hud;
            c.noiseRadius = noise;
        });

        // Method groups on members of the player's tree: a copy of the player tells its own camera and itself.
        var list = guns.List;
        list.Recoiled += rig.CameraControl.Kick;
        list.Selected += combat.OnSelected;
        list.HitLanded += combat.OnHit;
        list.Killed += combat.OnKill;
        foreach (var w in guns.Weapons) w.Fired += combat.OnFired;

        hud.Body = rig.Root.Transform;
        hud.Health = new PlayerHealth(rig.Player);
        hud.Ammo = new WeaponAmmo(list);
        hud.Spread = new WeaponSpread(list);
        return guns;
    }

    /// <summary>A gun came up: aiming with it narrows the view to its own zoom.</summary>
    void OnSelected(Weapon weapon)
    {
        if (view != null) view.zoomFieldOfView = weapon.Stats.ZoomFov;
    }

    // Only the gun in hand fires, so the list's current gun is the one that went off.
    void OnFired()
    {
        if (list?.Current is { } gun)
        {
            int i = list.CurrentIndex;
            float radius = (uint)i < (uint)noiseRadius.Length ? noiseRadius[i] : 0f;
            TacticalNoise.Report((gun.muzzle ?? gun.Transform).Position, radius);
        }
        hud?.Fired();
    }

    void OnHit(Weapon weapon, in ShotHit shot) => hud?.Hit(shot.Hit.Region);

    // The HUD calls it a head shot by the same rule that counts it.
    void OnKill(Weapon weapon, in ShotHit shot) => hud?.Kill(GunHooks.IsHeadshotKill(in shot));
}
