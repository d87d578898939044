/*
 * Exercises the skin list that shares the gun shop's object: opening it, trying on, buying and
 * going back. GunSelection decides which gun is on display and which is equipped, and GunSkins
 * works on that choice, so the tests select a gun before they touch its skins. Results are read
 * from the preference store, the shown objects and the texture of the gun's material. That
 * material is reached statically and outlives a test, so a test that changes it must put it back.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Player;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The skin list of the shipped menu scene's gun shop, run headless.</summary>
public class GunSkinTests
{
    /// <summary>
    /// Both components sit on the same object, which is why the skin list is fetched from the shop.
    /// </summary>
    static (MenuFixture, GunSelection, GunSkins) Open(Action<PreferenceStore>? prefs = null)
    {
        var f = new MenuFixture(prefs).PastCover();
        var shop = f.OpenShop();
        return (f, shop, shop.GetComponent<GunSkins>()!);
    }

    static bool Shown(GunSkins s, string field) => MenuFixture.Field<GameObject>(s, field).ActiveSelf;

    [Fact]
    public void On_a_fresh_store_skin_0_of_every_gun_is_owned_and_each_button_carries_its_skins_name()
    {
        var (f, _, skins) = Open();
        for (int g = 0; g < GunSkins.Guns; g++)
        {
            Assert.Equal(1, f.Prefs.GetInt(Progress.SkinKey(g, 0)));
            // The key must be absent, not merely 0, so a fresh store holds no entry for a skin
            // that is not owned.
            Assert.False(f.Prefs.HasKey(Progress.SkinKey(g, 1)));
            // The path is the gun's row, then the button at child s, then its child 1, which must
            // carry the caption label. Reordering those children in the scene builder breaks this
            // lookup.
            for (int s = 0; s < GunSkins.SkinsPerGun; s++)
                Assert.Equal(GunTable.Shipped[g].Skins[s].SkinName,
                    skins.GunSkinBtns[g].Transform.GetChild(s).GetChild(1).GameObject.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_locked_skin_shows_its_price_and_buy_with_the_error_sound_and_the_gun_keeps_its_skin()
    {
        var (f, shop, skins) = Open();
        shop.SelectGun(2);
        skins.UpgradeSkin();
        var material = GunModels.SkinMaterial(2);
        // Skin 0 is owned, so this puts it on and gives a known texture to compare with after the
        // locked skin is tried.
        skins.ChangeSkin(0);
        Assert.Same(SkinTextures.For(2, 0), material.MainTexture);
        int error = f.Playing(f.Board.ErrorSound);

        skins.ChangeSkin(1);

        Assert.Equal(GunTable.Shipped[2].Skins[1].skinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuFixture.Field<Label>(skins, "PriceText").Text);
        Assert.True(Shown(skins, "PriceObj"));
        Assert.True(Shown(skins, "BuyBtn"));
        Assert.Equal(error + 1, f.Playing(f.Board.ErrorSound));
        Assert.Same(SkinTextures.For(2, 0), material.MainTexture);
    }

    [Fact]
    public void Buying_with_exactly_the_price_owns_and_wears_the_skin_and_leaves_0()
    {
        // Skin 2 of gun 0 is neither owned at the start nor next to skin 0, so an index that is
        // off by one would store or wear the wrong skin.
        int price = GunTable.Shipped[0].Skins[2].skinPrice;
        var (f, shop, skins) = Open(p => p.SetInt(Progress.Cash, price));
        shop.SelectGun(0);
        skins.UpgradeSkin();
        skins.ChangeSkin(2);

        MenuFixture.Field<Button>(skins, "BuySkinButton").Click();

        Assert.Equal(0, f.Prefs.GetInt(Progress.Cash));
        Assert.Equal(1, f.Prefs.GetInt(Progress.SkinKey(0, 2)));
        Assert.Same(SkinTextures.For(0, 2), GunModels.SkinMaterial(0).MainTexture); // the mission's gun shares it
        Assert.False(Shown(skins, "PriceObj"));
        Assert.False(Shown(skins, "BuyBtn"));
        Assert.True(Shown(skins, "Successfull"));
        Assert.Equal("0", MenuFixture.Field<Label>(skins, "Cash").Text);
        GunModels.SkinMaterial(0).MainTexture = SkinTextures.For(0, 0); // the material outlives the test
    }

    [Fact]
    public void One_cash_too_few_shows_the_not_enough_dialog_and_stores_nothing()
    {
        int price = GunTable.Shipped[2].Skins[1].skinPrice;
        var (f, shop, skins) = Open(p => p.SetInt(Progress.Cash, price - 1));
        shop.SelectGun(2);
        skins.UpgradeSkin();
        skins.ChangeSkin(1);
        // Counted after ChangeSkin, which sounds the error itself for a locked skin. The one extra
        // sound expected below therefore belongs to BuySkin.
        int error = f.Playing(f.Board.ErrorSound);

        skins.BuySkin();

        Assert.Equal(price - 1, f.Prefs.GetInt(Progress.Cash));
        Assert.False(f.Prefs.HasKey(Progress.SkinKey(2, 1)));
        Assert.True(Shown(skins, "NotEnoughCoins"));
        Assert.False(Shown(skins, "GunsParent"));
        Assert.Equal(error + 1, f.Playing(f.Board.ErrorSound));
    }

    [Fact]
    public void The_skin_list_shows_only_the_row_of_the_gun_on_display_and_back_returns_to_the_gun_list()
    {
        var (f, shop, skins) = Open();
        shop.SelectGun(4);
        skins.UpgradeSkin();
        f.World.Step(MenuFixture.Frame);
        Assert.False(Shown(skins, "GunScroll"));
        Assert.True(Shown(skins, "SkinScroll"));
        // With gun 4 on display, row 4 must be active and the other rows hidden.
        for (int g = 0; g < skins.GunSkinBtns.Length; g++) Assert.Equal(g == 4, skins.GunSkinBtns[g].ActiveSelf);
        Assert.False(MenuFixture.Field<GameObject>(shop, "BuyBtn").ActiveSelf); // the gun's own buy makes way

        skins.BacktoGuns();
        f.World.Step(MenuFixture.Frame);
        Assert.True(Shown(skins, "GunScroll"));
        Assert.False(Shown(skins, "SkinScroll"));
        Assert.False(Shown(skins, "BuyBtn"));
        Assert.False(Shown(skins, "PriceObj"));
        Assert.True(MenuFixture.Field<GameObject>(shop, "BuyBtn").ActiveSelf); // gun 4 is not owned: its buy is back
    }

    /// <summary>
    /// Gun 2 is equipped and gun 5 on display, so the two numbers disagree. A purchase that went by
    /// the equipped gun would take cash and write the key of gun 2's skin 1, so both are checked to
    /// be untouched.
    /// </summary>
    [Fact]
    public void With_a_locked_gun_on_display_and_an_owned_one_equipped_buying_a_skin_is_refused()
    {
        var (f, shop, skins) = Open(p => p.SetInt(Progress.Cash, 100000));
        shop.SelectGun(2);
        shop.SelectGun(5);
        skins.ChangeSkin(1);
        int error = f.Playing(f.Board.ErrorSound);

        skins.BuySkin();

        Assert.Equal(error + 1, f.Playing(f.Board.ErrorSound));
        Assert.Equal(100000, f.Prefs.GetInt(Progress.Cash));
        Assert.False(f.Prefs.HasKey(Progress.SkinKey(2, 1)));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-4)]
    public void A_gun_number_with_no_skin_record_is_refused_with_the_error_sound_and_a_log_line(int gun)
    {
        var (f, _, skins) = Open();
        int error = f.Playing(f.Board.ErrorSound);
        // Set directly because SelectGun refuses such numbers and would leave the old ones in
        // place. The next fixture's reset clears them.
        GameManager.TempGun = gun;
        GameManager.GunNum = gun;

        skins.UpgradeSkin();
        skins.ChangeSkin(1);

        // One error sound comes from UpgradeSkin and one from ChangeSkin, so both calls must
        // refuse on their own.
        Assert.Equal(error + 2, f.Playing(f.Board.ErrorSound));
        // The gun list is still up: the refused UpgradeSkin may not switch to an empty skin list.
        Assert.True(Shown(skins, "GunScroll"));
        Assert.True(Log.Contains($"there is no skin record for gun {gun}"));
    }
}
