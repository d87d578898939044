using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Player;

/// <summary>
/// The player's held guns: one weapon per gun of the table under the camera, in gun-number order,
/// each with its model (wearing the gun's shared skin material), muzzle flash, sounds and the animator
/// whose state "0" brings it up; the weapons list, the loadout that equips the shop's gun, the hooks
/// that count head shots and play the reload sound, and the pools of marks and tracers.
/// </summary>
public static class WeaponHolder
{
    public sealed record Parts(GameObject Holder, WeaponsList List, Weapon[] Weapons, Inventory Inventory, GunHooks Hooks, WeaponEffects Effects);

    /// <summary>Where the grip sits in front of the eye: right of centre and below it.</summary>
    public static readonly Vector3 HoldAt = new(0.19f, -0.2f, 0.42f);

    /// <summary>
    /// Builds the holder under <paramref name="camera"/>, whose object's root is the shooter. The gun that
    /// <see cref="Inventory"/> will equip is shown; the others are hidden. <paramref name="input"/> is the
    /// player's intent the guns read (the game's input mapping fills it).
    /// </summary>
    public static Parts Build(Transform camera, FirstPersonInput? input, GunTable? table = null, int hitMask = -1)
    {
        table ??= GunTable.Shipped;
        var holder = new GameObject("WeaponHolder", camera);
        holder.Transform.LocalPosition = HoldAt;
        var effects = new GameObject("WeaponEffects").AddComponent<WeaponEffects>();
        var shooter = camera.Root.GameObject;

        var weapons = new Weapon[table.Guns.Length];
        var objects = new GameObject[weapons.Length];
        for (int g = 0; g < weapons.Length; g++)
        {
            var gun = table.Guns[g];
            var go = new GameObject(gun.GunName, holder.Transform, active: false);
            objects[g] = go;

            var model = new GameObject("Model", go.Transform);
            GunModels.Build(gun, model.Transform, RenderPass.Held);
            var muzzle = new GameObject("Muzzle", model.Transform);
            muzzle.Transform.LocalPosition = GunModels.Muzzle(gun);
            var flash = Flash(muzzle.Transform);

            go.AddComponent<AudioSource>();
            go.AddComponent<Animator>(a => a.Controller = Raise);
            go.AddComponent<GunFire>();
            weapons[g] = go.AddComponent<Weapon>(w =>
            {
                w.Stats = GunWeapons.Stats(gun);
                w.input = input;
                w.aim = camera;
                w.muzzle = muzzle.Transform;
                w.muzzleFlash = flash;
                w.effects = effects;
                w.shooter = shooter;
                if (hitMask != -1) w.hitMask = hitMask;
                w.fireSound = ClipLibrary.Gunshot();
                w.emptySound = ClipLibrary.UiClick();
            });
        }
        // The gun the loadout equips shows from the start, so no frame goes by empty-handed.
        int equipped = Inventory.GunFor(GameManager.GunNum, weapons);
        if (equipped >= 0) objects[equipped].SetActive(true);

        var list = holder.AddComponent<WeaponsList>(l => { l.weapons = objects; l.input = input; });
        var inventory = holder.AddComponent<Inventory>(i => { i._weaponlist = list; i._weapons = weapons; });
        var hooks = holder.AddComponent<GunHooks>(h => h.list = list);
        return new Parts(holder, list, weapons, inventory, hooks, effects);
    }

    static readonly Material FlashMaterial = new("MuzzleFlash", new Color(1f, 0.82f, 0.4f)) { Unlit = true };

    // A bright star of two crossed blocks and a warm light, hidden until a shot.
    static GameObject Flash(Transform muzzle)
    {
        var flash = new GameObject("MuzzleFlash", muzzle, active: false);
        flash.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.75f, 0.4f); l.Intensity = 2.5f; l.Range = 8f; });
        for (int k = 0; k < 2; k++)
        {
            var blade = new GameObject("Blade" + k, flash.Transform);
            blade.Transform.LocalScale = new Vector3(0.11f, 0.03f, 0.05f);
            blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (k * 90f + 45f) * Transform.DegToRad);
            blade.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cube; r.Material = FlashMaterial; r.Pass = RenderPass.Held; });
        }
        return flash;
    }

    /// <summary>The guns' animator: state "0" brings the model up from below, then it rests in "Idle".</summary>
    public static readonly AnimatorController Raise = new AnimatorControllerBuilder("HeldGun")
        .Layer("Base", l => l
            .State("0", new AnimationClip("Raise", 0.3f, loop: false)
                .Position("Model", (0f, new Vector3(0f, -0.22f, -0.06f)), (0.3f, Vector3.Zero))
                .Rotation("Model", (0f, new Vector3(25f, 0f, 0f)), (0.3f, Vector3.Zero)))
            .State("Idle", new AnimationClip("Hold", 1f)
                .Position("Model", (0f, Vector3.Zero), (1f, Vector3.Zero))
                .Rotation("Model", (0f, Vector3.Zero), (1f, Vector3.Zero)))
            .Transition("0", "Idle", t => t.ExitTime(1f)), ikPass: false)
        .Build();
}
