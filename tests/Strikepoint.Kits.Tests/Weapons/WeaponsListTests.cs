/*
 * Tests how a WeaponsList picks one weapon out of several, by driving a simulated world frame by
 * frame and reading back the list's index and each weapon's active state. Most tests build a
 * four-gun range through Four, change the selection by direct Select calls or by one-frame input
 * through Once, then check it with AssertShown. The last test builds its own world, because it
 * clones a weapon at run time and checks what the clone shares with its source.
 */
using Strikepoint.Engine;
using Strikepoint.Kits.Weapons;
using static Strikepoint.Kits.Tests.Weapons.WeaponFixture;

namespace Strikepoint.Kits.Tests.Weapons;

/// <summary>Selecting among the carried weapons: the first weapon, next and previous, slots; one shown at a time.</summary>
public sealed class WeaponsListTests
{
    /// <summary>
    /// Pass exactly four flags, one per gun: Range indexes the array by gun, so a shorter one
    /// throws. Each gun gets its own stats object.
    /// </summary>
    static WeaponFixture Four(params bool[] carried) =>
        Range(new[] { Straight(), Straight(), Straight(), Straight() }, carried: carried);

    static void AssertShown(WeaponFixture f, int index)
    {
        Assert.Equal(index, f.List.CurrentIndex);
        // Checking every gun, not just the selected one, catches a previous weapon left active
        // after a switch.
        for (int i = 0; i < f.All.Count; i++) Assert.Equal(i == index, f.All[i].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_list_starts_on_its_first_weapon_or_else_the_first_carried_one()
    {
        // Range creates gun 0 active, so starting on gun 1 also requires the list to hide gun 0.
        var world = Four(false, true, false, true);
        AssertShown(world, 1); // weapon 0 is not carried
    }

    [Fact]
    public void Next_and_previous_step_over_weapons_not_carried_and_wrap_round()
    {
        var f = Four(true, false, true, true);
        AssertShown(f, 0);
        var order = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Once(x => x.NextWeapon = true, x => x.NextWeapon = false);
            order.Add(f.List.CurrentIndex);
        }
        // Carried guns are 0, 2 and 3, so four steps from 0 skip 1 and wrap after 3.
        Assert.Equal([2, 3, 0, 2], order);

        order.Clear();
        for (int i = 0; i < 3; i++)
        {
            f.Once(x => x.PreviousWeapon = true, x => x.PreviousWeapon = false);
            order.Add(f.List.CurrentIndex);
        }
        Assert.Equal([0, 3, 2], order);
        AssertShown(f, 2);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)] // no fourth carried weapon: the selection stays
    [InlineData(9, 3)]
    public void Slot_n_selects_the_nth_carried_weapon(int slot, int expected)
    {
        var f = Four(true, false, true, true);
        // Starting on 3 rather than 0 lets slots 1 and 2 show a real change, and slots 4 and 9
        // show that the selection stays.
        f.List.Select(3);
        f.Once(x => x.WeaponSlot = slot, x => x.WeaponSlot = -1);
        f.World.Step(TestWorld.Frame);
        AssertShown(f, expected);
    }

    [Fact]
    public void A_weapon_not_carried_cannot_be_selected()
    {
        var f = Four(true, false, true, true);
        Assert.False(f.List.Select(1));
        // Index 7 lies beyond the four guns; it must be refused with false, not throw.
        Assert.False(f.List.Select(7));
        AssertShown(f, 0);
    }

    [Fact]
    public void Only_the_selected_weapon_fires()
    {
        var f = Four(true, true, true, true);
        f.List.Select(2);
        f.World.Step(TestWorld.Frame);
        // At fire rate 600 a shot comes every 6 frames of 1/60 s, so 12 frames give two.
        f.Hold(12);
        Assert.Equal(2, f.All[2].ShotsFired);
        Assert.Equal(0, f.All[0].ShotsFired + f.All[1].ShotsFired + f.All[3].ShotsFired);
    }

    [Fact]
    public void A_copied_weapon_has_numbers_and_ammo_of_its_own_and_reads_the_same_intent()
    {
        var input = new Strikepoint.Kits.FirstPerson.FirstPersonInput();
        Weapon gun = null!;
        WeaponsList list = null!;
        var world = TestWorld.Load(_ =>
        {
            var holder = new GameObject("Holder");
            var go = new GameObject("Gun", holder.Transform);
            var flash = new GameObject("Flash", go.Transform, active: false);
            gun = go.AddComponent<Weapon>(w => { w.Stats = Straight(s => s.MagazineSize = 10); w.carried = true; w.input = input; w.muzzleFlash = flash; });
            list = holder.AddComponent<WeaponsList>(l => { l.weapons = new[] { go }; l.input = input; });
        });
        input.FireHeld = true;
        world.Run(12); // two shots
        input.FireHeld = false;
        int kicks = 0;
        // Subscribed after the first two shots, so only the copy's shot is counted.
        list.Recoiled += _ => kicks++;

        var copy = EngineObject.Instantiate(gun.GameObject, gun.Transform.Parent).GetComponent<Weapon>()!;
        copy.Stats.Damage = 99f;
        world.Step(TestWorld.Frame);
        copy.Trigger(held: true, pressed: true);

        Assert.Equal(25f, gun.Stats.Damage);
        Assert.Same(input, copy.input);
        // The copy starts with the 8 rounds left of 10 and fires one, leaving the source at 8.
        Assert.Equal(7, copy.AmmoInMagazine);
        Assert.Equal(8, gun.AmmoInMagazine);
        // The flash is a child of the gun, so the copy must refer to its own cloned child.
        Assert.NotSame(gun.muzzleFlash, copy.muzzleFlash);
        Assert.Equal(1, kicks); // the copy still tells the list
        Assert.False(Strikepoint.Engine.Platform.Log.Contains("shared"));
    }
}
