/*
 * Fires weapons on a test range and counts the shots, reloads and clicks that come out. Each test
 * passes Range its settings, changed from the Straight defaults, then drives the input: Hold takes
 * frames, Wait takes seconds, Pull is one short press and Once sets an input and takes it back. A
 * second is 60 frames, and the default fire rate gives a shot every 0.1 s, which is where the
 * expected counts come from. Ammunition is read from the weapon itself.
 */
using Strikepoint.Kits.Weapons;
using static Strikepoint.Kits.Tests.Weapons.WeaponFixture;

namespace Strikepoint.Kits.Tests.Weapons;

/// <summary>The trigger, the fire rate, the magazine, reloads and the empty click.</summary>
public sealed class FiringTests
{
    /// <summary>
    /// The first shot comes at once, then one every 60 / rate seconds. At 850 that is 0.0706 s, or
    /// 4.24 frames: 14 shots fit only if the fraction carries over, since rounding each gap up to
    /// five frames would give 12. At 75 the shots fall at 0 and 0.8 s; at 40 the second would come
    /// at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(600f, 10)]
    [InlineData(850f, 14)]
    [InlineData(75f, 2)]
    [InlineData(40f, 1)]
    public void Held_trigger_fires_at_the_fire_rate_over_a_second(float rate, int shots)
    {
        // A magazine of 200 keeps reloads out of the count.
        var f = Range(Straight(s => { s.FireRate = rate; s.MagazineSize = 200; }));
        f.Hold(60);
        Assert.Equal(shots, f.Shots);
        Assert.Equal(200 - shots, f.Weapon.AmmoInMagazine);
    }

    [Fact]
    public void Held_trigger_fires_at_the_same_rate_in_slow_frames()
    {
        var f = Range(Straight(s => s.MagazineSize = 200));
        for (int i = 0; i < 20; i++) // one second of 20 Hz frames
        {
            f.Input.FireHeld = true;
            // Pressed is true only in the first frame, as for a real trigger that goes down once
            // and stays down.
            f.Input.FirePressed = i == 0;
            f.World.Step(0.05);
        }
        Assert.Equal(10, f.Shots);
    }

    [Fact]
    public void Semi_automatic_fires_once_per_pull_however_long_it_is_held()
    {
        // At 360 a minute an automatic gun would fire about six times in this hold. The gap of
        // 0.17 s is shorter than the waits below, so the rate never swallows a pull.
        var f = Range(Straight(s => { s.Automatic = false; s.FireRate = 360f; }));
        f.Hold(60);
        Assert.Equal(1, f.Shots);

        f.Wait(0.5f);
        for (int i = 0; i < 3; i++) { f.Pull(); f.Wait(0.25f); }
        Assert.Equal(4, f.Shots);
    }

    [Fact]
    public void Semi_automatic_pulls_faster_than_the_fire_rate_are_not_all_shots()
    {
        // A pull takes two frames, about 0.033 s, while the rate allows a shot only every 0.18 s,
        // so most pulls must be refused.
        var f = Range(Straight(s => { s.Automatic = false; s.FireRate = 330f; }));
        var times = new List<double>();
        f.Weapon.Fired += () => times.Add(f.World.Now());
        for (int i = 0; i < 30; i++) f.Pull(); // 30 pulls in one second

        Assert.InRange(f.Shots, 5, 6); // at most one per 60/330 s
        // The small tolerance absorbs rounding in the clock.
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 60.0 / 330.0 - 1e-4, $"shot {i} came early");
    }

    [Fact]
    public void An_emptied_magazine_reloads_by_itself_from_the_reserve_in_the_reload_time()
    {
        var f = Range(Straight(s => { s.MagazineSize = 5; s.ReserveAmmo = 7; s.ReloadSeconds = 1f; }));
        // The five shots are gone after about 0.4 s, so the hold ends in the middle of the
        // one-second reload.
        f.Hold(60);

        Assert.Equal(5, f.Shots); // the magazine, and no more while reloading
        Assert.True(f.Weapon.IsReloading);
        Assert.Equal(1, f.Reloads);
        // Rounds move only when the reload ends: the reserve stays at 7 until then, and afterwards
        // 5 are in the magazine and 2 are left.
        Assert.Equal(7, f.Weapon.ReserveAmmo);

        f.Wait(1.1f);
        Assert.False(f.Weapon.IsReloading);
        Assert.Equal(5, f.Weapon.AmmoInMagazine);
        Assert.Equal(2, f.Weapon.ReserveAmmo);

        f.Hold(60);
        f.Wait(1.1f);
        Assert.Equal(10, f.Shots);
        Assert.Equal(2, f.Weapon.AmmoInMagazine); // all that was left
        Assert.Equal(0, f.Weapon.ReserveAmmo);
        Assert.Equal(2, f.Reloads);
    }

    [Fact]
    public void A_reload_takes_its_time_and_tops_up_only_what_was_fired()
    {
        var f = Range(Straight(s => { s.MagazineSize = 30; s.ReserveAmmo = 90; s.ReloadSeconds = 2f; }));
        f.Hold(30); // five shots
        Assert.Equal(25, f.Weapon.AmmoInMagazine);

        f.Once(i => i.ReloadPressed = true, i => i.ReloadPressed = false);
        Assert.True(f.Weapon.IsReloading);
        // The reload lasts 2 s. This hold uses 0.5 s of it, the next wait brings it to 1.8 s, and
        // the last 0.25 s takes it past the end.
        f.Hold(30); // no shots while reloading
        Assert.Equal(5, f.Shots);
        f.Wait(1.3f); // 1.8 s in
        Assert.True(f.Weapon.IsReloading);
        Assert.Equal(25, f.Weapon.AmmoInMagazine);
        f.Wait(0.25f);
        Assert.False(f.Weapon.IsReloading);
        Assert.Equal(30, f.Weapon.AmmoInMagazine);
        // Only the five missing rounds are taken: 90 - 5 = 85.
        Assert.Equal(85, f.Weapon.ReserveAmmo);
    }

    [Fact]
    public void A_full_magazine_or_an_empty_reserve_does_not_reload()
    {
        var f = Range(Straight(s => { s.MagazineSize = 3; s.ReserveAmmo = 0; }));
        f.Once(i => i.ReloadPressed = true, i => i.ReloadPressed = false);
        Assert.False(f.Weapon.IsReloading);
        // Empties the three rounds, so the second press meets an empty magazine where the first
        // met a full one.
        f.Hold(30);
        f.Once(i => i.ReloadPressed = true, i => i.ReloadPressed = false);
        Assert.False(f.Weapon.IsReloading);
        Assert.Equal(0, f.Reloads);
    }

    [Fact]
    public void Switching_away_breaks_off_a_reload_and_nothing_moves_from_the_reserve()
    {
        var f = Range(new[] { Straight(s => { s.MagazineSize = 10; s.ReserveAmmo = 20; }), Straight() });
        // Kept because the checks go on reading this weapon after the switch.
        var first = f.Weapon;
        f.Hold(12); // two shots
        f.Once(i => i.ReloadPressed = true, i => i.ReloadPressed = false);
        Assert.True(first.IsReloading);

        f.Once(i => i.NextWeapon = true, i => i.NextWeapon = false);
        f.World.Step(TestWorld.Frame);
        Assert.Same(f.All[1], f.List.Current);
        Assert.False(first.IsReloading);
        f.Wait(2f);

        // Slots count from 1, and -1 means no slot is chosen.
        f.Once(i => i.WeaponSlot = 1, i => i.WeaponSlot = -1);
        f.Wait(2f);
        Assert.Same(first, f.List.Current);
        // Still 10 - 2 = 8 after two seconds back in hand: the broken-off reload does not resume
        // by itself.
        Assert.Equal(8, first.AmmoInMagazine);
        Assert.Equal(20, first.ReserveAmmo);
    }

    [Fact]
    public void An_empty_gun_with_no_reserve_clicks_once_per_pull_and_fires_nothing()
    {
        var f = Range(Straight(s => { s.MagazineSize = 2; s.ReserveAmmo = 0; s.Automatic = false; s.FireRate = 600f; }));
        f.Pull(); f.Wait(0.2f); f.Pull(); f.Wait(0.2f);
        Assert.Equal(2, f.Shots);
        Assert.Equal(0, f.Clicks);

        // Three pulls, three clicks: the long hold counts once, and the two quick pulls both click
        // although they come closer together than the fire rate's 0.1 s.
        f.Pull(); f.Pull(); f.Hold(30);
        Assert.Equal(2, f.Shots);
        Assert.Equal(3, f.Clicks);
        Assert.False(f.Weapon.IsReloading);
    }

    [Fact]
    public void Every_shot_kicks_the_camera_and_shows_the_muzzle_flash_for_two_frames()
    {
        var f = Range(Straight(s => { s.Automatic = false; s.Recoil = 2.5f; }));
        float kick = 0f;
        f.Weapon.Recoiled += k => kick = k;
        var flash = f.Weapon.muzzleFlash!;

        // The input is set by hand so that frames can be counted one at a time: the flash is on
        // after the first and second and off after the third.
        f.Input.FirePressed = f.Input.FireHeld = true;
        f.World.Step(TestWorld.Frame);
        f.Release();
        Assert.Equal(1, f.Kicks);
        Assert.Equal(2.5f, kick);
        Assert.True(flash.ActiveSelf);
        f.World.Step(TestWorld.Frame);
        Assert.True(flash.ActiveSelf);
        f.World.Step(TestWorld.Frame);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void Nothing_fires_or_reloads_while_the_game_stands_still()
    {
        var f = Range(Straight(s => { s.MagazineSize = 1; s.ReserveAmmo = 5; }));
        f.World.Time.TimeScale = 0f;
        f.Hold(30);
        Assert.Equal(0, f.Shots);
        f.World.Time.TimeScale = 1f;
        // A magazine of one is emptied by this shot, which starts the reload that the second pause
        // must then hold still.
        f.Hold(1);
        Assert.Equal(1, f.Shots);
        Assert.True(f.Weapon.IsReloading);
        f.World.Time.TimeScale = 0f;
        f.Wait(3f);
        Assert.True(f.Weapon.IsReloading);
    }
}
