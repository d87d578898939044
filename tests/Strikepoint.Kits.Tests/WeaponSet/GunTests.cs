/*
 * Drives a whole player with one gun through simulated input and checks when it fires, how
 * ammunition runs down and what its bullets hit. WeaponSetFixture.Make builds the scene, with tune
 * adjusting the gun and build adding targets; Press, Hold and Release then act as the player's
 * fingers while Run advances time. Results are read from the gun's counters, from pooled bullets
 * and from the DamageReceivers that Target sets up. Held input stays down until released, so a
 * test that needs a fresh pull must release first.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>Guns that fire bullets: what holds fire, cadence and ammunition, the kick and flash, and what the bullets reach.</summary>
public sealed class GunTests
{
    /// <summary>A body 20 m ahead: a root that answers "Damage", a part below it that is hit (with a zone when asked).</summary>
    static (DamageReceiver Root, DamageReceiver Part) Target(WeaponSetFixture f, float multiplier = 0f, float distance = 20f)
    {
        // The root carries no collider, so whatever it records has climbed up from the part. A
        // multiplier of 0 means no HitZone is added at all.
        var body = new GameObject("Target");
        body.Transform.Position = new Vector3(0, 0, distance);
        var root = body.AddComponent<DamageReceiver>();
        var part = WeaponSetFixture.Box("Torso", new Vector3(0, 1.75f, distance), new Vector3(1f, 1f, 0.4f), body.Transform);
        if (multiplier > 0f) part.AddComponent<HitZone>(z => z.Multiplier = multiplier);
        return (root, part.AddComponent<DamageReceiver>());
    }

    [Theory]
    [InlineData(0f, 25f)]  // no zone: the gun's damage
    [InlineData(4f, 100f)] // a head zone: times its multiplier
    public void A_bullet_sends_Damage_to_what_it_hits_and_its_parents(float multiplier, float expected)
    {
        DamageReceiver root = null!, part = null!;
        var f = WeaponSetFixture.Make(guns: 1, tune: (g, _) => g.automatic = false, build: x => (root, part) = Target(x, multiplier));
        f.Press(WeaponSetGun.FireInput);
        f.Run(0.3f);

        // Comparing whole arrays checks the amount and also that the one bullet was reported once
        // to each: 25 × 4 = 100 with the head zone.
        Assert.Equal(new[] { expected }, part.Amounts);
        Assert.Equal(new[] { expected }, root.Amounts);
        if (multiplier > 0f) Assert.Equal(0, f.Effects.MarksShown); // a body's zone takes no mark
        Assert.Equal(1, f.Guns[0].ShotsFired);
    }

    /// <summary>
    /// At 60 steps a second, 20000 is about 333 m a step. The 2 cm sheet would be jumped if only
    /// the bullet's end positions were tested, so the path between them has to be swept.
    /// </summary>
    [Theory]
    [InlineData(250f)]
    [InlineData(2000f)] // 33 m a step: the whole lane in one step
    [InlineData(20000f)]
    public void A_bullet_stops_at_a_thin_wall_however_fast_it_flies(float speed)
    {
        DamageReceiver root = null!;
        var f = WeaponSetFixture.Make(guns: 1, tune: (g, _) => g.automatic = false, build: x =>
        {
            WeaponSetFixture.Box("Sheet", new Vector3(0, 1.75f, 12f), new Vector3(4f, 4f, 0.02f));
            (root, _) = Target(x);
        });
        // Must come before the first shot, because the pool is filled from the template then and
        // later changes would miss its bullets.
        foreach (var b in f.Templates.GetComponentsInChildrenList<Bullet>()) b.speed = speed;
        f.Press(WeaponSetGun.FireInput);
        f.Run(0.5f);

        Assert.Empty(root.Amounts);
        Assert.Equal(1, f.Effects.MarksShown);
        var bullet = f.Guns[0].Shots[0].GetComponent<Bullet>()!;
        Assert.Equal("Sheet", bullet.LastHit!.Name);
        // The sheet is centred at z = 12 and 0.02 m thick, so its near face is at 11.99. The hit
        // details have to outlast the bullet's return to the pool to be read here.
        Assert.Equal(11.99f, bullet.LastHitPoint.Z, 2);
        Assert.False(bullet.GameObject.ActiveSelf); // back in the pool
    }

    [Fact]
    public void An_automatic_fires_at_its_rate_empties_its_magazine_and_reloads_by_itself()
    {
        // 600 rounds a minute is one each 0.1 s, so twelve rounds leave at 0, 0.1 and so on up to
        // 1.1 s.
        var f = WeaponSetFixture.Make(guns: 1, tune: (g, _) => { g.fireRate = 600f; g.magazineSize = 12; g.reserveAmmo = 20; g.reloadSeconds = 1f; });
        var gun = f.Guns[0];
        int reloads = 0;
        gun.ReloadStarted += () => reloads++;
        f.Hold(WeaponSetGun.FireInput);
        f.Run(0.55f);
        Assert.InRange(gun.ShotsFired, 5, 6); // ten a second
        f.Run(0.95f);
        Assert.Equal(12, gun.ShotsFired); // dry after 1.1 s, and reloading since
        Assert.True(gun.IsReloading);
        // Let go while the reload still has about 0.6 s to run; a trigger held past its end would
        // spend rounds and spoil the full magazine of 12 checked below. The reserve drops from 20
        // to 8.
        f.Release(WeaponSetGun.FireInput);
        f.Run(1f);
        Assert.Equal(1, reloads);
        Assert.False(gun.IsReloading);
        Assert.Equal(12, gun.AmmoInMagazine);
        Assert.Equal(8, gun.ReserveAmmo);

        f.Hold(WeaponSetGun.FireInput);
        // Uses up a few rounds, so the reload by hand starts from a part-filled magazine, not an
        // empty one.
        f.Run(0.25f);
        f.Release(WeaponSetGun.FireInput);
        f.Press(WeaponSetGun.ReloadInput);
        Assert.Equal(2, reloads);
        Assert.True(gun.IsReloading);
    }

    public enum Hold { MenuOpen, Running, OnALadder, MenuJustClosed }

    [Theory]
    [InlineData(Hold.MenuOpen)]
    [InlineData(Hold.Running)]
    [InlineData(Hold.OnALadder)]
    [InlineData(Hold.MenuJustClosed)]
    public void Nothing_fires_while_the_menu_is_open_the_player_runs_or_climbs(Hold what)
    {
        var f = WeaponSetFixture.Make(guns: 1);
        switch (what)
        {
            case Hold.MenuOpen: f.Press(WeaponSelector.MenuInput); break;
            case Hold.Running: f.Player.Running = true; break;
            case Hold.OnALadder: f.Player.ClimbLadder = true; break;
            // Starts exactly as MenuOpen does; the difference is the extra press below, which
            // closes the menu while the trigger is still down.
            case Hold.MenuJustClosed: f.Press(WeaponSelector.MenuInput); break;
        }
        f.Hold(WeaponSetGun.FireInput);
        f.Run(0.2f);
        if (what == Hold.MenuJustClosed)
        {
            f.Press(WeaponSelector.MenuInput); // the trigger still held from the menu: no shot until it is let go
            f.Run(0.2f);
        }
        Assert.Equal(0, f.Guns[0].ShotsFired);

        // Clears every kind of hold, so that the last check shows the gun was merely held back and
        // not broken.
        f.Player.Running = f.Player.ClimbLadder = false;
        if (f.Selector.MenuOpen) f.Press(WeaponSelector.MenuInput);
        f.Release(WeaponSetGun.FireInput);
        // The gun needs a frame in which it sees the trigger up; released and pressed between two
        // frames, it would look held all along.
        f.World.Step(TestWorld.Frame);
        f.Hold(WeaponSetGun.FireInput);
        f.Run(0.2f);
        Assert.True(f.Guns[0].ShotsFired > 0, "it did not fire once free");
    }

    [Fact]
    public void The_pad_trigger_fires_and_each_shot_kicks_the_camera_and_flashes_briefly()
    {
        var f = WeaponSetFixture.Make(guns: 1, tune: (g, _) => { g.automatic = false; g.recoil = 2f; g.flashSeconds = 0.05f; });
        var gun = f.Guns[0];
        // The pad trigger is analogue: 0.3 must not count as a pull and 0.9 must, so the threshold
        // lies somewhere between.
        f.Hold(WeaponSetGun.TriggerInput, 0.3f); // not far enough down
        f.Run(0.1f);
        Assert.Equal(0, gun.ShotsFired);
        f.Hold(WeaponSetGun.TriggerInput, 0.9f);
        f.World.Step(TestWorld.Frame);
        Assert.Equal(1, gun.ShotsFired);
        Assert.InRange(f.Look.Kick, 1.5f, 2f); // 2 degrees, less this frame's recovery
        Assert.True(gun.muzzleFlash!.ActiveSelf);
        // Six frames, twice the flash's 0.05 s, with the trigger still down.
        f.Run(0.1f); // semi-automatic: one shot a pull
        Assert.False(gun.muzzleFlash.ActiveSelf);
        Assert.Equal(1, gun.ShotsFired);
    }

    [Fact]
    public void Steady_fire_with_the_look_turning_allocates_nothing()
    {
        DamageReceiver root = null!, part = null!;
        // The huge magazine keeps a reload from interrupting the measured stretch, and the spread
        // scatters shots so that both the target and the wall behind it are hit; each kind of hit
        // runs its own code.
        var f = WeaponSetFixture.Make(guns: 1, tune: (g, _) => { g.magazineSize = 10000; g.reserveAmmo = 0; g.spread = 6f; },
            build: x =>
            {
                (root, part) = Target(x, distance: 8f);
                WeaponSetFixture.Box("Back", new Vector3(0, 1.75f, 30f), new Vector3(40f, 10f, 1f));
            });
        // Without recording, the receivers only count, so their lists cannot grow during the
        // measurement.
        root.record = part.record = false;
        f.World.Cursor.Request(true);
        f.Hold(WeaponSetGun.FireInput);
        f.Hold(Engine.Input.InputNames.MouseX, 0.05f);
        f.Run(6f); // the pool taken round, every list at its size
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(4f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(part.Count > 20, "the target was hardly hit");
        // Shots that did not reach the target, so both outcomes are known to have occurred often
        // before the zero is believed.
        Assert.True(f.Guns[0].ShotsFired - part.Count > 20, "the wall was hardly hit");
        Assert.True(bytes == 0, $"{bytes} B over 240 frames");
    }
}

/// <summary>
/// Collects components below a transform, hidden objects included, which the speed test needs
/// because it edits bullets among the templates. It returns a new list on each call, so it belongs
/// in set-up and not inside a measured stretch.
/// </summary>
static class TestTrees
{
    public static List<T> GetComponentsInChildrenList<T>(this Transform t) where T : class
    {
        var list = new List<T>();
        t.GameObject.GetComponentsInChildren(list, includeHidden: true);
        return list;
    }
}
