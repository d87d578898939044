/*
 * Checks the path from the run state's gun number to the weapon in hand: which gun is carried,
 * listed first and shown, then how it animates, fires, scores head shots, reloads and draws. Most
 * tests load LoadoutFixture, which sets GameManager.GunNum before building the world and steps one
 * frame, then drive the rig through its input flags and read back the weapon, the target body or
 * the voices. HandMade instead wires a bare list and inventory, for orders the real rig does not
 * have. GameManager is static, so both ways of loading reset it first.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The gun chosen in the shop is the one in the player's hands, and it fires as the table says.</summary>
public sealed class LoadoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_shops_gun_is_the_first_weapon_carried_and_the_only_one_shown(int gunNum)
    {
        var f = LoadoutFixture.Load(gunNum);

        Assert.Equal(gunNum, f.List.firstWeapon);
        Assert.Equal(gunNum, f.List.CurrentIndex);
        // In the built rig the list's places and the gun numbers agree, so one number serves for
        // both; the HandMade tests cover the cases where they differ.
        Assert.Same(f.Parts.Weapons[gunNum], f.Current);
        for (int g = 0; g < f.Parts.Weapons.Length; g++)
        {
            Assert.Equal(g == gunNum, f.Parts.Weapons[g].carried);
            Assert.Equal(g == gunNum, f.Parts.Weapons[g].GameObject.ActiveInHierarchy);
        }
        Assert.Equal(GunTable.Shipped[gunNum].GunName, f.Current.Stats.Name);
        // An "Inventory:" line is what the fallback to gun 0 logs, so its absence shows the number
        // was accepted as it came.
        Assert.False(Log.Contains("Inventory:"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(-1)]
    public void A_gun_number_with_no_weapon_equips_gun_0_and_says_so(int gunNum)
    {
        var f = LoadoutFixture.Load(gunNum);

        Assert.Equal(0, f.List.CurrentIndex);
        Assert.True(f.Parts.Weapons[0].carried);
        Assert.True(f.Parts.Weapons[0].GameObject.ActiveInHierarchy);
        Assert.True(Log.Contains($"Inventory: gun {gunNum} has no weapon in this mission; gun 0 is equipped instead"));
        Assert.Equal(gunNum, GameManager.GunNum); // the run state is the shop's, and stays
    }

    // A list and weapons set up by hand: the list's order need not be the gun numbers'.
    static (WeaponsList List, Weapon[] Weapons) HandMade(int gunNum, int sceneFirst, Func<GameObject[], GameObject[]> order)
    {
        // The run state must be set before the world loads. No frame is stepped afterwards, so
        // callers see what loading alone did to the list and the flags.
        GameManager.ResetForNewRun();
        GameManager.GunNum = gunNum;
        WeaponsList list = null!;
        var weapons = new Weapon[3];
        TestWorld.Load(_ =>
        {
            var holder = new GameObject("Holder");
            var objects = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                objects[i] = new GameObject("Gun" + i, holder.Transform, active: false);
                // Only gun 1 starts out carried, which lets a caller tell a flag set by the
                // inventory from one the scene already had.
                weapons[i] = objects[i].AddComponent<Weapon>(w => w.carried = i == 1);
            }
            // The order function may shuffle, repeat or drop guns, while the inventory's own array
            // stays in gun-number order.
            list = holder.AddComponent<WeaponsList>(l => { l.weapons = order(objects); l.firstWeapon = sceneFirst; });
            holder.AddComponent<Inventory>(inv => { inv._weaponlist = list; inv._weapons = weapons; });
        });
        return (list, weapons);
    }

    [Fact]
    public void The_first_weapon_index_is_where_the_chosen_weapon_stands_in_the_lists_order()
    {
        // The list reads gun 1, gun 2, gun 0, so gun 2 stands at index 1. The scene's index of 0
        // differs from that, so a value left untouched would fail.
        var (list, weapons) = HandMade(2, 0, o => new[] { o[1], o[2], o[0] });
        Assert.Equal(1, list.firstWeapon);
        Assert.True(weapons[2].carried);
        Assert.True(weapons[1].carried); // the scene's flags of the others stay
        Assert.False(weapons[0].carried);
    }

    [Fact]
    public void A_chosen_weapon_listed_twice_takes_the_last_place()
    {
        // Gun 0 stands at places 0 and 2 and the scene says 1, so only taking the last match gives
        // 2.
        var (list, _) = HandMade(0, 1, o => new[] { o[0], o[1], o[0] });
        Assert.Equal(2, list.firstWeapon);
    }

    [Fact]
    public void A_chosen_weapon_missing_from_the_order_keeps_the_scenes_index_and_is_still_carried()
    {
        // Gun 2 is in the inventory's array but not in the list: the index search finds nothing
        // and leaves 1, while the carried flag is still set through the array.
        var (list, weapons) = HandMade(2, 1, o => new[] { o[0], o[1] });
        Assert.Equal(1, list.firstWeapon);
        Assert.True(weapons[2].carried);
    }

    [Fact]
    public void A_gun_shown_again_plays_its_state_0()
    {
        var f = LoadoutFixture.Load(2);
        var gun = f.Current.GameObject;
        var anim = gun.GetComponent<Animator>()!;
        f.World.Run(30); // half a second: the gun is up and resting
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Each round starts from Idle, so seeing state 0 again means the animator restarted on
        // being shown rather than resuming. The second round shows that this is no one-time
        // effect.
        for (int i = 0; i < 2; i++)
        {
            gun.SetActive(false);
            f.World.Step(TestWorld.Frame);
            gun.SetActive(true);
            f.World.Step(TestWorld.Frame);
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("0"), $"showing {i + 1}");
            f.World.Run(30);
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }
    }

    [Fact]
    public void Switching_to_a_gun_brings_it_up_with_state_0()
    {
        var f = LoadoutFixture.Load(0);
        // Loading leaves only gun 0 carried, so gun 4 has to be marked before it is selected.
        f.Parts.Weapons[4].carried = true;
        f.World.Run(30);
        Assert.True(f.List.Select(4));
        f.World.Step(TestWorld.Frame);
        Assert.True(f.Parts.Weapons[4].GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("0"));
        f.World.Run(30);
        // Brought up again after a turn with the other gun.
        f.List.Select(0);
        f.World.Run(30);
        f.List.Select(4);
        f.World.Step(TestWorld.Frame);
        Assert.True(f.Parts.Weapons[4].GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("0"));
    }

    [Fact]
    public void Every_gun_of_the_table_maps_to_stats_that_work()
    {
        foreach (var gun in GunTable.Shipped.Guns)
        {
            var s = GunWeapons.Stats(gun);
            var w = gun.Weapon;
            Assert.Null(s.Problem());
            Assert.Equal((w.FireRate, w.HitDamage, w.Pellets, w.RangeMeters, w.MagazineSize, w.ReserveAmmo, w.ReloadSeconds, w.Automatic),
                (s.FireRate, s.Damage, s.Pellets, s.Range, s.MagazineSize, s.ReserveAmmo, s.ReloadSeconds, s.Automatic));
            Assert.Equal((w.HipSpread, w.AimSpread, w.Recoil, w.ZoomFov), (s.HipSpread, s.AimSpread, s.Recoil, s.ZoomFov));
            // Bloom has no counterpart among the table values compared above, so it is only
            // required to be positive.
            Assert.True(s.MaxBloom > 0f && s.BloomRecovery > 0f, $"{gun.GunName}: the cone neither grows nor recovers");
        }
    }

    [Fact]
    public void Every_gun_fires_its_pellets_into_what_it_aims_at_and_kicks_the_camera()
    {
        // The body must outlive every gun, because a dead Body ignores hits and its blow count
        // would stop.
        var f = LoadoutFixture.Load(0, BodyRegion.Body, distance: 10f, hitPoints: 1e6f);
        // With no spread, all pellets of a shot reach the 0.4 m zone 10 m away, so the blows can
        // be compared with the pellet count exactly.
        f.Steady();
        float kick = 0f;
        f.List.Recoiled += k => kick = k;
        for (int g = 0; g < f.Parts.Weapons.Length; g++)
        {
            var weapon = f.Parts.Weapons[g];
            var gun = GunTable.Shipped[g];
            weapon.carried = true;
            Assert.True(f.List.Select(g));
            f.World.Run(2);
            // The same body takes the shots of all guns in turn, so each gun is judged by the
            // difference from these readings.
            int blows = f.Target!.Blows;
            float hp = f.Target.hitPoints;

            f.Pull(restFrames: 120); // past the slowest gun's next shot

            // A pull costs one round however many pellets it throws.
            Assert.Equal(gun.Weapon.MagazineSize - 1, weapon.AmmoInMagazine);
            Assert.Equal(gun.Weapon.Pellets, f.Target.Blows - blows);
            Assert.Equal(gun.Weapon.HitDamage * gun.Weapon.Pellets, hp - f.Target.hitPoints, 2);
            Assert.Equal(gun.Weapon.Recoil, kick);
        }
    }

    /// <summary>
    /// One hit of 95 takes 90 hit points to -5, a kill, but leaves 405 of 500. The distance is to
    /// the zone's centre; its near face is 0.2 m closer, so 14.5 m means a ray of 14.3 m.
    /// </summary>
    [Theory]
    [InlineData(BodyRegion.Head, 10f, true, 1)]
    [InlineData(BodyRegion.Head, 14.5f, true, 1)]
    [InlineData(BodyRegion.Head, 20f, true, 0)] // too far for the head-shot rule
    [InlineData(BodyRegion.Head, 10f, false, 0)] // a head hit that does not kill
    [InlineData(BodyRegion.Body, 10f, true, 0)]
    [InlineData(BodyRegion.Limb, 10f, true, 0)]
    public void A_kill_by_a_head_shot_adds_one_head_shot(BodyRegion region, float distance, bool lethal, int headshots)
    {
        // The Longbow: 95 a hit, one shot.
        var f = LoadoutFixture.Load(5, region, distance, hitPoints: lethal ? 90f : 500f);
        f.Steady();
        f.Pull(restFrames: 100);

        Assert.Equal(1, f.Target!.Blows);
        Assert.Equal(lethal, f.Target.IsDead);
        Assert.Equal(headshots, GameManager.Headshots);

        // Shots at the body afterwards count nothing more.
        f.Pull(restFrames: 100);
        // In the lethal cases the body is already dead and TakeHit returns early; in the other, a
        // second hit takes 405 down to 310, still no kill.
        Assert.Equal(headshots, GameManager.Headshots);
    }

    [Fact]
    public void A_reload_plays_the_sound_boards_reload_sound()
    {
        var f = LoadoutFixture.Load(2);
        // One shot leaves the magazine a round short, so there is something to reload.
        f.Pull(restFrames: 2);
        Assert.DoesNotContain("ReloadSound", f.Sounds());

        f.Input.ReloadPressed = true;
        f.World.Step(TestWorld.Frame);
        f.Input.ReloadPressed = false;
        Assert.True(f.Current.IsReloading);
        // Counts only the voices with this clip name, so the shot's own sound may still be
        // playing; two reload voices would fail.
        Assert.Single(f.Sounds(), "ReloadSound");
    }

    [Fact]
    public void The_held_guns_wear_their_shared_skin_and_draw_in_the_held_pass()
    {
        var f = LoadoutFixture.Load(4);
        var renderers = new List<MeshRenderer>();
        f.Current.GameObject.GetComponentsInChildren(renderers, includeHidden: true);
        // Compared by reference, because an equal copy of the material would not be the shared
        // one.
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, GunModels.SkinMaterial(4)));
        Assert.All(renderers, r => Assert.Equal(RenderPass.Held, r.Pass));
        Assert.Same(f.Parts.Holder.Transform.Parent, f.Current.aim);
    }

    [Fact]
    public void Steady_fire_of_the_held_rifle_allocates_nothing()
    {
        // The huge hit points keep the body taking hits throughout, so the measured frames include
        // the damage path.
        var f = LoadoutFixture.Load(2, BodyRegion.Body, distance: 10f, hitPoints: 1e9f);
        f.Input.FireHeld = true;
        f.World.Run(600); // a magazine, a reload, the pools wrapped round
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Run(300);
        // Taken before the asserts, so that anything they allocate stays out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An idle gun would allocate nothing too; the shot count shows that the rifle really was
        // firing.
        Assert.True(f.Current.ShotsFired > 60);
        Assert.Equal(0, allocated);
    }
}
