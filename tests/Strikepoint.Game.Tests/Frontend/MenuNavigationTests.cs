/*
 * Walks the menu, the mission selection and the gun shop by keyboard and pad, reading the current
 * control from the world's UiSystem after each press. Controls collects what a screen offers and
 * Tabbed collects what repeated Tab presses reach, so the two sets can be compared. The tests move
 * between screens by the game's own faded switches and wait about three simulated seconds for
 * each, since the next screen cannot be examined before the switch is over.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The menu scene's screens without a mouse: the keyboard's Tab, arrows and Enter, and the pad.</summary>
public class MenuNavigationTests
{
    /// <summary>
    /// Null while nothing is selected, so callers must allow for that.
    /// </summary>
    static Selectable? Selected(MenuFixture f) => f.World.GetService<UiSystem>().Selected;

    /// <summary>Every shown, interactable control under <paramref name="root"/>.</summary>
    static HashSet<Selectable> Controls(GameObject root)
    {
        var all = new List<Selectable>();
        root.GetComponentsInChildren(all);
        // Hidden or disabled controls are dropped, because Tab is not expected to stop on them.
        return all.Where(s => s.IsShownAndInteractable).ToHashSet();
    }

    /// <summary>What Tab reaches, going round once and a bit.</summary>
    static HashSet<Selectable> Tabbed(MenuFixture f, int presses)
    {
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < presses; i++)
        {
            f.Press(Key.Tab);
            // A press that leaves nothing selected adds nothing, and a control met twice counts
            // once.
            if (Selected(f) is { } s) seen.Add(s);
        }
        return seen;
    }

    [Fact]
    public void Tab_reaches_every_control_of_the_main_menu_the_selection_and_the_shop()
    {
        var f = new MenuFixture().PastCover();
        var menu = f.Menu.GameObject;
        var controls = Controls(menu);
        // The first argument of Superset is the set that must be contained, so this asks that Tab
        // reached every control. With 5 controls there are 7 presses; the two spare ones allow for
        // where the round begins.
        Assert.Superset(controls, Tabbed(f, controls.Count + 2));
        Assert.Subset(Tabbed(f, controls.Count + 2), controls);

        var selection = f.OpenSelection();
        // A mode and a chapter are chosen first so that the continue button is up. The Contains
        // check below confirms it, or the Tab round could pass on a screen with fewer controls.
        selection.ModeSelection(1);
        selection.ChapterSelect(1);
        f.World.Step(MenuFixture.Frame);
        controls = Controls(selection.GameObject);
        Assert.Contains(MenuFixture.Field<Button>(selection, "ContinueButton"), controls);
        Assert.Superset(controls, Tabbed(f, controls.Count + 2));

        selection.GunSelect();
        f.Run(3.1);
        var shop = f.World.FindFirst<GunSelection>()!;
        controls = Controls(shop.GameObject);
        Assert.Contains(MenuFixture.Field<Button>(shop, "StartButton"), controls);
        Assert.Superset(controls, Tabbed(f, controls.Count + 2));
    }

    [Fact]
    public void Enter_and_the_pads_A_button_press_the_first_control_each_screen_selects()
    {
        var f = new MenuFixture().PastCover();
        f.World.Step(MenuFixture.Frame);
        Assert.Same(MenuFixture.Field<Button>(f.Menu, "PlayButton"), Selected(f));
        f.Press(Key.Enter);
        f.Run(3.1);
        var selection = f.World.FindFirst<Level_Selection>()!;
        // One more frame after the fade gives the new screen the chance to select its first
        // control.
        f.World.Step(MenuFixture.Frame);
        Assert.Same(MenuFixture.Field<Button>(selection, "WaveButton"), Selected(f));

        // South presses the selected wave button, so mode 1 and the first mission's label prove
        // that the press reached it.
        f.Press(GamepadButton.South);
        Assert.Equal(1, GameManager.Mode);
        Assert.Equal("1 / 10", MenuFixture.Field<Label>(selection, "LevelNumber").Text);
    }

    [Fact]
    public void A_shop_dialog_takes_the_selection_and_Enter_closes_it()
    {
        var f = new MenuFixture().PastCover();
        var shop = f.OpenShop();
        // Gun 6 is not owned and the store has no cash, so BuyGun must bring up the not-enough
        // dialog.
        shop.SelectGun(6);
        shop.BuyGun(); // no cash
        f.World.Step(MenuFixture.Frame);
        f.World.Step(MenuFixture.Frame);
        var dialog = MenuFixture.Field<GameObject>(shop, "NotEnoughCoins");
        Assert.Same(MenuFixture.ButtonIn(dialog, "Close"), Selected(f));
        f.Press(Key.Enter);
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void Esc_goes_back_from_the_skin_list_to_the_guns_and_from_the_shop_to_the_selection_but_first_closes_a_dialog()
    {
        var f = new MenuFixture().PastCover();
        // The shop is entered through the selection, not with OpenShop, so that going back has the
        // selection panel to return to.
        var selection = f.OpenSelection();
        selection.ModeSelection(1);
        selection.ChapterSelect(1);
        selection.GunSelect();
        f.Run(3.1);
        var shop = f.World.FindFirst<GunSelection>()!;
        var skins = shop.GetComponent<GunSkins>()!;

        shop.SelectGun(6);
        shop.BuyGun(); // no cash: the dialog is up
        f.World.Step(MenuFixture.Frame);
        f.Press(Key.Escape);
        Assert.False(MenuFixture.Field<GameObject>(shop, "NotEnoughCoins").ActiveSelf);
        // Longer than the 2.1 s a faded switch needs below. Had the same Esc also started the way
        // back, the shop would be hidden by now.
        f.Run(2.5);
        Assert.True(shop.GameObject.ActiveSelf); // the key closed the dialog only

        skins.UpgradeSkin();
        f.Press(Key.Escape);
        Assert.True(MenuFixture.Field<GameObject>(skins, "GunScroll").ActiveSelf);
        Assert.True(shop.GameObject.ActiveSelf);

        // With the gun list showing again and no dialog up, the back button now leaves the shop.
        // The steps unwind one at a time: dialog, skin list, shop.
        f.Press(GamepadButton.East);
        f.Run(2.1);
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.True(selection.GameObject.ActiveSelf);
    }
}
