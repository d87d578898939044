/*
 * Drives a weapon selector through simulated frames and checks which gun objects are active, what
 * its menu shows and what the menu does to player and cursor. Each test builds a fresh world with
 * WeaponSetFixture.Make and then mostly acts through Press, which runs one frame with the input
 * down and one with it up, so results can be read straight after. Shown gives the active children
 * of the weapon root, while the stub player's RespondsToInput and the world's cursor tell who has
 * control.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>Which weapon is out, the weapon menu and what it takes from the player, and putting the weapons away.</summary>
public sealed class SelectorTests
{
    /// <summary>
    /// Each row starts with three guns and Gun1 out. The button rows pass 0 as the value, so the
    /// press alone must count; the wheel rows depend on the sign, where -1 steps on to Gun2 and 1
    /// steps back past the first to Gun3.
    /// </summary>
    [Theory]
    [InlineData("Select Weapon 3", 0f, "Gun3")]
    [InlineData("Select Next Weapon", 0f, "Gun2")]
    [InlineData("Select Previous Weapon", 0f, "Gun3")] // round from the first to the last
    [InlineData(WeaponSelector.WheelInput, -1f, "Gun2")] // the wheel down is next
    [InlineData(WeaponSelector.WheelInput, 1f, "Gun3")]
    [InlineData("Select Weapon 5", 0f, "Gun1")] // no fifth weapon: nothing changes
    public void One_weapon_is_out_at_a_time_and_the_inputs_pick_it(string input, float value, string shown)
    {
        var f = WeaponSetFixture.Make();
        Assert.Equal(new[] { "Gun1" }, f.Shown());
        f.Press(input, value);
        Assert.Equal(new[] { shown }, f.Shown());
        Assert.Equal(shown, f.Selector.Current!.Name);
    }

    [Fact]
    public void A_weapon_not_carried_is_neither_listed_nor_ever_out()
    {
        // The index is zero-based, so this leaves out Gun2.
        var f = WeaponSetFixture.Make(tune: (g, i) => g.carried = i != 1);
        Assert.Equal(2, f.Selector.Count);
        // Slots number the carried weapons and not the children of the weapon root: with Gun1 and
        // Gun3 carried, slot 2 is Gun3.
        f.Press("Select Weapon 2");
        Assert.Equal(new[] { "Gun3" }, f.Shown());
        f.Press(WeaponSelector.MenuInput);
        Assert.Equal(2, f.Selector.MenuButtons.Count(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_menu_lists_the_weapons_on_an_opaque_panel_takes_the_player_and_cursor_and_gives_both_back()
    {
        // Only the second gun gets a label; the other two captions below must fall back to the
        // object's name.
        var f = WeaponSetFixture.Make(tune: (g, i) => { if (i == 1) g.label = "Rocket launcher"; });
        // Captured before the menu opens, so that the check after closing can tell a cursor given
        // back from one that was free all along.
        f.World.Cursor.Request(true);
        f.Press(WeaponSelector.MenuInput);

        Assert.True(f.Selector.MenuOpen);
        Assert.False(f.Player.RespondsToInput);
        Assert.False(f.World.Cursor.Captured);
        Assert.True(f.Selector.Menu!.ActiveInHierarchy);
        var captions = f.Selector.MenuButtons.Select(b => b.GetComponentInChildren<Label>()!.Text).ToArray();
        Assert.Equal(new[] { "1   Gun1", "2   Rocket launcher", "3   Gun3" }, captions);
        // Readable at 1280x720: on screen, tall enough, one under the other, on a panel that hides the view.
        var screen = new System.Drawing.RectangleF(0, 0, 1280, 720);
        var panel = f.Selector.Menu.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Equal(1f, panel.Color.A);
        Assert.True(screen.Contains(panel.RectTransform.CanvasRect));
        // Holds the lower edge of the button before. Canvas y grows downward, so each Top must be
        // at or below it, and the first button is measured from the canvas top at 0.
        float bottom = 0f;
        foreach (var b in f.Selector.MenuButtons)
        {
            var r = b.RectTransform.CanvasRect;
            Assert.True(panel.RectTransform.CanvasRect.Contains(r), $"{b.Name} sticks out of the panel");
            Assert.True(r.Height >= 48f && r.Top >= bottom, $"{b.Name} is too small or overlaps the one above");
            bottom = r.Bottom;
            Assert.True(b.GetComponentInChildren<Label>()!.FontSize >= 24f);
        }
        Assert.True(f.Selector.MenuButtons[0].IsSelected); // the weapon out is where the keys start

        f.Press(WeaponSelector.MenuInput);
        Assert.False(f.Selector.MenuOpen);
        Assert.True(f.Player.RespondsToInput);
        Assert.True(f.World.Cursor.Captured);
        Assert.False(f.Selector.Menu.ActiveInHierarchy);
        Assert.Equal(new[] { "Gun1" }, f.Shown());
    }

    /// <summary>
    /// Ways out of the menu. Each needs its own case in the switch below, or the menu stays open
    /// and the checks fail.
    /// </summary>
    public enum Close { MenuKey, NumberKey, Click, KeysAndSubmit, Disable, Destroy }

    /// <summary>
    /// A null pick skips the check of the weapon shown, for the two rows where the selector itself
    /// is switched off or gone.
    /// </summary>
    [Theory]
    [InlineData(Close.MenuKey, "Gun1")]
    [InlineData(Close.NumberKey, "Gun3")]
    [InlineData(Close.Click, "Gun2")]
    [InlineData(Close.KeysAndSubmit, "Gun2")]
    [InlineData(Close.Disable, null)]
    [InlineData(Close.Destroy, null)]
    public void However_the_menu_closes_the_player_walks_again(Close how, string? picked)
    {
        var f = WeaponSetFixture.Make();
        f.World.Cursor.Request(true);
        f.Press(WeaponSelector.MenuInput);
        Assert.False(f.Player.RespondsToInput);

        switch (how)
        {
            case Close.MenuKey: f.Press(WeaponSelector.MenuInput); break;
            case Close.NumberKey: f.Press("Select Weapon 3"); break;
            case Close.Click: ClickWithTheMouse(f, f.Selector.MenuButtons[1]); break;
            case Close.KeysAndSubmit:
                // The menu opens with the current weapon's button selected, so one step down from
                // Gun1 lands on Gun2.
                f.Press(InputNames.NavigateDown);
                f.Press(InputNames.Submit);
                break;
            // No frame runs after this, so the selector must close the menu and give back control
            // while it is being disabled.
            case Close.Disable: f.Selector.Enabled = false; break;
            case Close.Destroy:
                EngineObject.Destroy(f.Selector);
                // Destruction needs a frame to go through before the checks.
                f.World.Step(TestWorld.Frame);
                break;
        }

        Assert.True(f.Player.RespondsToInput);
        Assert.False(f.Selector.MenuOpen);
        Assert.True(f.World.Cursor.Captured);
        if (picked != null) Assert.Equal(new[] { picked }, f.Shown());
        // The menu object must go with a destroyed selector; after any other close it is kept and
        // only inactive.
        if (how == Close.Destroy) Assert.False(TestWorld.Alive(f.Selector.Menu));
        else Assert.False(f.Selector.Menu!.ActiveInHierarchy);
    }

    /// <summary>
    /// Asks the UI for a point where the button can really be hit, failing with the UI's own reason
    /// if there is none. Press and release fall in separate frames so that the UI sees both
    /// changes.
    /// </summary>
    static void ClickWithTheMouse(WeaponSetFixture f, Button button)
    {
        var ui = f.World.GetService<UiSystem>();
        Assert.True(ui.TryGetClickPoint(button, out var at, out var whyNot), whyNot);
        f.World.Input.MousePosition = at;
        f.World.Input.SetMouseButton(MouseButton.Left, true);
        f.World.Step(TestWorld.Frame);
        f.World.Input.SetMouseButton(MouseButton.Left, false);
        f.World.Step(TestWorld.Frame);
    }

    [Fact]
    public void A_pause_closes_the_menu_and_leaves_the_cursor_to_the_pause_box()
    {
        var f = WeaponSetFixture.Make();
        f.World.Cursor.Request(true);
        f.Press(WeaponSelector.MenuInput);
        f.World.Time.TimeScale = 0f;
        // Frames still run at a time scale of 0, which is how the selector gets to notice the
        // pause.
        f.World.Step(TestWorld.Frame);
        Assert.False(f.Selector.MenuOpen);
        Assert.True(f.Player.RespondsToInput);
        // Unlike the other closes, this one must not restore the capture that was there before the
        // menu opened.
        Assert.False(f.World.Cursor.Captured);
    }

    /// <summary>
    /// One cause per row, so each must be enough by itself to hide the weapons.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_weapons_are_put_away_on_a_ladder_or_when_told_and_come_back_after(bool hideFlag, bool ladder)
    {
        var f = WeaponSetFixture.Make();
        // Moves off Gun1 first, so that Gun3 at the end can only come from the pick made while
        // hidden.
        f.Press("Select Weapon 2");
        f.Selector.hideweapons = hideFlag;
        f.Player.ClimbLadder = ladder;
        f.World.Step(TestWorld.Frame);
        Assert.Empty(f.Shown());
        Assert.True(f.Selector.WeaponsHidden);

        f.Press("Select Weapon 3"); // a pick while climbing waits for the climb to end
        Assert.Empty(f.Shown());

        f.Selector.hideweapons = false;
        f.Player.ClimbLadder = false;
        f.World.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Gun3" }, f.Shown());
    }
}
