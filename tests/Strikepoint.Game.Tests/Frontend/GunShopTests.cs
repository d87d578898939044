/*
 * Drives the gun shop through selecting, stepping, buying and starting a mission. Open builds a
 * world whose store already holds the test's preferences, waits out the menu's cover and shows the
 * shop. A test then calls GunSelection or clicks its buttons, and compares the labels and objects
 * on screen with the preference store and the static GameManager. That static state is shared
 * between tests, and the fixture resets it for each new run. Fields are looked up by name through
 * reflection, so renaming one in GunSelection still compiles and fails only when the test runs.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The gun shop of the shipped menu scene, run headless.</summary>
public class GunShopTests
{
    /// <summary>
    /// The prefs callback runs before the scene loads, so the shop's start steps already see the
    /// cash or mission it writes. Writing to f.Prefs afterwards would come too late for them.
    /// </summary>
    static (MenuFixture, GunSelection) Open(Action<PreferenceStore>? prefs = null)
    {
        var f = new MenuFixture(prefs).PastCover();
        return (f, f.OpenShop());
    }

    static bool Shown(GunSelection s, string field) => MenuFixture.Field<GameObject>(s, field).ActiveSelf;
    /// <summary>
    /// Reached through the label's parent, so PriceText must stay a direct child of the object that
    /// is shown and hidden with the price.
    /// </summary>
    static GameObject PricePanel(GunSelection s) => MenuFixture.Field<Label>(s, "PriceText").Transform.Parent!.GameObject;

    [Fact]
    public void On_a_fresh_store_guns_0_and_2_are_owned_and_every_other_gun_shows_its_price_buy_and_lock()
    {
        var (f, s) = Open();
        Assert.Equal(1, f.Prefs.GetInt("Gun0"));
        Assert.Equal(1, f.Prefs.GetInt("Gun2"));
        for (int g = 0; g < GunTable.GunCount; g++)
        {
            s.SelectGun(g);
            // For gun 1 owned is false, so start must be hidden while buy, lock and price show.
            // For gun 2 it is the other way round.
            bool owned = g is 0 or 2;
            Assert.Equal(owned, Shown(s, "StartBtn"));
            Assert.Equal(!owned, Shown(s, "BuyBtn"));
            Assert.Equal(!owned, Shown(s, "LockImg"));
            Assert.Equal(!owned, PricePanel(s).ActiveSelf);
            // Formatted with the invariant culture so that the expected text does not depend on
            // the machine's regional settings. The label is filled for owned guns too, although
            // its panel is hidden.
            Assert.Equal(GunTable.Shipped[g].GunPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuFixture.Field<Label>(s, "PriceText").Text);
            Assert.Equal(GunTable.Shipped[g].GunName, MenuFixture.Field<Label>(s, "GunNameText").Text);
            Assert.Equal(g, GameManager.TempGun);
            // Exactly the model at the selected index may be active; one left on from the previous
            // pass of the loop would fail here.
            for (int m = 0; m < s._gunStats.Length; m++) Assert.Equal(m == g, s._gunStats[m].GunModel!.ActiveSelf);
        }
    }

    [Fact]
    public void The_bars_fill_to_the_guns_four_stats_over_100()
    {
        var (_, s) = Open();
        s.SelectGun(3);
        var gun = GunTable.Shipped[3];
        // The order matters: bar 0 is compared with damage, 1 with stability, 2 with magazine and
        // 3 with range. A stat of 85 must give a fill of 0.85, compared to four decimals.
        float[] stats = { gun.Damage, gun.Stability, gun.Magazine, gun.Range };
        for (int i = 0; i < 4; i++) Assert.Equal(stats[i] / 100f, s._bars[i].FillAmount, 4);
    }

    /// <summary>
    /// GunNum is the equipped gun and TempGun the one on display. Selecting owned gun 2 equips it,
    /// while selecting locked gun 5 moves TempGun alone, so browsing cannot equip a gun that was
    /// not bought.
    /// </summary>
    [Fact]
    public void Showing_a_locked_gun_after_an_owned_one_keeps_the_owned_one_equipped()
    {
        var (_, s) = Open();
        s.SelectGun(2);
        s.SelectGun(5);
        Assert.Equal(2, GameManager.GunNum);
        Assert.Equal(5, GameManager.TempGun);
    }

    [Fact]
    public void Cash_exactly_the_price_buys_the_gun_leaves_0_and_shows_it_owned_with_the_success_dialog()
    {
        int price = GunTable.Shipped[1].GunPrice;
        // The exact price is the boundary: a purchase check that demanded more cash than the price
        // would refuse here.
        var (f, s) = Open(p => p.SetInt(Progress.Cash, price));
        s.SelectGun(1);
        // Playing counts the voices sounding at this moment, so the test takes a count first and
        // expects one more afterwards.
        int unlock = f.Playing(f.Board.UnlockSound);

        MenuFixture.Field<Button>(s, "BuyButton").Click();
        f.World.Step(MenuFixture.Frame);

        Assert.Equal(0, f.Prefs.GetInt(Progress.Cash));
        Assert.Equal(1, f.Prefs.GetInt("Gun1"));
        Assert.Equal(1, GameManager.GunNum);
        Assert.True(Shown(s, "Successfull"));
        Assert.True(Shown(s, "StartBtn"));
        Assert.False(Shown(s, "BuyBtn"));
        Assert.False(Shown(s, "LockImg"));
        Assert.False(PricePanel(s).ActiveSelf);
        Assert.Equal("0", MenuFixture.Field<Label>(s, "CashText").Text);
        Assert.Equal(unlock + 1, f.Playing(f.Board.UnlockSound));
        // Being active is not enough: the success dialog must also be the top modal dialog.
        Assert.Same(Strikepoint.Game.Ui.ModalDialog.Top!.GameObject, MenuFixture.Field<GameObject>(s, "Successfull"));

        // Its close button puts the shop back.
        MenuFixture.ButtonIn(MenuFixture.Field<GameObject>(s, "Successfull"), "Close").Click();
        Assert.False(Shown(s, "Successfull"));
        Assert.True(Shown(s, "GunsParent"));
    }

    [Fact]
    public void One_cash_short_shows_the_not_enough_dialog_with_the_error_sound_and_changes_nothing()
    {
        int price = GunTable.Shipped[4].GunPrice;
        // One below the price is the other side of the boundary, so the purchase must be refused.
        var (f, s) = Open(p => p.SetInt(Progress.Cash, price - 1));
        s.SelectGun(4);
        int error = f.Playing(f.Board.ErrorSound);

        s.BuyGun();

        Assert.Equal(price - 1, f.Prefs.GetInt(Progress.Cash));
        // HasKey is stricter than reading a 0: a refused purchase may not write the gun's key at
        // all.
        Assert.False(f.Prefs.HasKey("Gun4"));
        Assert.Equal(0, GameManager.GunNum);
        Assert.True(Shown(s, "NotEnoughCoins"));
        Assert.False(Shown(s, "GunsParent"));
        Assert.Equal(error + 1, f.Playing(f.Board.ErrorSound));
        f.World.Step(MenuFixture.Frame);
        f.Press(Strikepoint.Engine.Input.Key.Escape); // the dialog's close button answers Esc
        Assert.False(Shown(s, "NotEnoughCoins"));
        Assert.True(Shown(s, "GunsParent"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_gun_number_with_no_record_is_refused_with_the_error_sound_and_a_log_line(int gun)
    {
        var (f, s) = Open();
        // Gun 2 is chosen first so that keeping the old number can be told apart from falling back
        // to gun 0.
        s.SelectGun(2);
        int error = f.Playing(f.Board.ErrorSound);

        s.SelectGun(gun);

        Assert.Equal(error + 1, f.Playing(f.Board.ErrorSound));
        Assert.Equal(2, s.GunNumber);
        Assert.Equal(2, GameManager.TempGun);
        Assert.True(Log.Contains($"there is no gun {gun} in the shop"));
    }

    /// <summary>
    /// The first two rows differ in the mission alone and lead to different scenes, so the mission
    /// counts as well as the mode. The third and fourth show the same within chapter 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3, "GamePlay_1")]
    [InlineData(1, 0, 4, "GamePlay_2")]
    [InlineData(1, 1, 0, "GamePlay_2")]
    [InlineData(1, 1, 7, "GamePlay_1")]
    [InlineData(2, 1, 6, "GamePlay_4")]
    [InlineData(2, 2, 3, "GamePlay_5")]
    [InlineData(2, 0, 0, "GamePlay_5")]
    public void Start_loads_the_scene_of_the_mode_chapter_and_mission_behind_the_spinner(int mode, int chapter, int mission, string scene)
    {
        var (f, s) = Open(p => p.SetInt(Progress.SelectedLevel, mission));
        // Mode and chapter are set after Open, because the fixture's constructor calls
        // GameManager.ResetForNewRun.
        GameManager.Mode = mode;
        GameManager.ChapterNo = chapter;
        var spinner = MenuFixture.Field<GameObject>(s, "loadingcircle");

        s.StartGame();
        Assert.True(Shown(s, "Loading"));
        f.World.Step(MenuFixture.Frame);
        // The spinner is checked after a single frame, while the menu scene that holds it is still
        // expected to be up.
        Assert.NotEqual(0f, spinner.Transform.LocalEulerAngles.Z);
        // Waits at most 20 frames, so a scene that never loads fails the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 20 && f.World.ActiveScene.Name != scene; i++) f.World.Step(MenuFixture.Frame);
        Assert.Equal(scene, f.World.ActiveScene.Name);
        Assert.Equal(mission, f.Prefs.GetInt(Progress.SelectedLevel));
    }

    /// <summary>
    /// In the first two rows the mode is bad, in the last two the stored mission. With mode 7 the
    /// stored 5 is dropped although it is in range, and the highest open mission, 4, is played.
    /// Mission 6 leads to GamePlay_1 like 3 does, so odd and even do not decide the scene.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, "GamePlay_2", "The game mode is 0")]
    [InlineData(7, 5, 4, "GamePlay_2", "The game mode is 7")]
    [InlineData(1, 10, 3, "GamePlay_1", "holds 10, which is no mission")]
    [InlineData(1, -2, 6, "GamePlay_1", "holds -2, which is no mission")]
    public void Start_with_no_such_mode_or_wave_mission_plays_the_highest_open_wave_mission_and_says_so(int mode, int stored, int unlocked, string scene, string logged)
    {
        var (f, s) = Open(p => { p.SetInt(Progress.SelectedLevel, stored); p.SetInt(Progress.UnlockedWave, unlocked); });
        GameManager.Mode = mode;

        s.StartGame();
        for (int i = 0; i < 20 && f.World.ActiveScene.Name != scene; i++) f.World.Step(MenuFixture.Frame);

        Assert.Equal(scene, f.World.ActiveScene.Name);
        // The replacements are kept, not just used once: the mode becomes 1 and the store's
        // selected mission is overwritten.
        Assert.Equal(1, GameManager.Mode);
        Assert.Equal(unlocked, f.Prefs.GetInt(Progress.SelectedLevel));
        Assert.True(Log.Contains(logged), string.Join("\n", Log.Snapshot()));
    }

    [Fact]
    public void The_arrows_go_round_the_gun_list()
    {
        var (_, s) = Open();
        // From gun 0 a step of -1 wraps to the last gun, and a step of 1 from there wraps back to
        // 0.
        s.StepGun(-1);
        Assert.Equal(GunTable.GunCount - 1, s.GunNumber);
        s.StepGun(1);
        Assert.Equal(0, s.GunNumber);
    }

    [Fact]
    public void Gun_buttons_show_a_lock_until_the_gun_is_owned()
    {
        var (f, s) = Open(p => p.SetInt(Progress.Cash, 100000));
        var list = MenuFixture.Field<GameObject>(s.GetComponent<GunSkins>()!, "GunScroll");
        var badge = list.Transform.GetChild(2).GetChild(1).GameObject; // the "Gun1" button's lock (after its caption)
        // Guards the child index used above: if the list's order changes, this fails instead of
        // the test watching another button's lock.
        Assert.Equal("Gun1", list.Transform.GetChild(2).GameObject.Name);
        Assert.True(badge.ActiveSelf);
        s.SelectGun(1);
        s.BuyGun();
        f.World.Step(MenuFixture.Frame);
        Assert.False(badge.ActiveSelf);
    }
}
