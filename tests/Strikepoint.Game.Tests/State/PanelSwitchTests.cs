/*
 * Times a menu panel's switch to another panel behind the screen fader, and checks that a second
 * press cannot start a second switch. Build makes a world with a visible menu and a hidden target
 * panel. Press hands PanelSwitch the menu's own flag and the coroutine to run; the swap itself is
 * the callback given to AfterCover. The tests then step fixed frames and look at the fader and the
 * panels between phases.
 */
using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.State;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Tests.State;

public class PanelSwitchTests
{
    const double Frame = 1 / 60.0;

    /// <summary>A menu panel that switches to another through the fader, as the menus do.</summary>
    sealed class Menu : Component
    {
        public GameObject? Other;
        public bool clicked;
        public int Switches;

        /// <summary>
        /// The flag goes by reference, so Begin can refuse a press while a switch is under way; the
        /// result tells whether this one was accepted.
        /// </summary>
        public bool Press() => PanelSwitch.Begin(this, ref clicked, null, levelscreen);

        IEnumerator levelscreen() => PanelSwitch.AfterCover(() =>
        {
            // Cleared as part of the swap; otherwise the menu would refuse presses when it is
            // shown again.
            clicked = false;
            Switches++;
            Other!.SetActive(true);
            GameObject.SetActive(false);
        });
    }

    static (World, Menu, GameObject) Build()
    {
        Log.ToConsole = false;
        Menu menu = null!;
        GameObject other = null!;
        // The builder runs inside LoadScene, so menu and other are null until then.
        var world = new World(new SceneBuildList().Add("Menu", _ =>
        {
            menu = new GameObject("MainMenu").AddComponent<Menu>();
            other = new GameObject("LevelSelection", active: false);
            menu.Other = other;
        }), PreferenceStore.InMemory());
        world.LoadScene("Menu");
        world.Step(Frame);
        return (world, menu, other);
    }

    static void Run(World world, double seconds)
    {
        // The slack absorbs rounding in the summed frame times: 1.05 s is 63 frames, and a sum
        // landing just below it would otherwise add a 64th.
        for (double t = 0; t < seconds - 1e-9; t += Frame) world.Step(Frame);
    }

    [Fact]
    public void The_screen_covers_in_a_second_the_panels_swap_at_two_and_the_new_one_shows_at_three()
    {
        var (world, menu, other) = Build();
        var fader = ScreenFader.For(world);

        Assert.True(menu.Press());
        // Each check falls 0.05 s past its mark, at 1.05, 2.05 and 3.05 s in all, so a frame of
        // rounding does not decide it.
        Run(world, 1.05);
        Assert.Equal(1f, fader.Alpha);
        Assert.True(menu.GameObject.ActiveSelf);

        Run(world, 1.0);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.True(other.ActiveSelf);

        Run(world, 1.0);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsBusy);
    }

    [Fact]
    public void A_second_press_during_a_switch_is_turned_away_and_one_after_it_works_again()
    {
        var (world, menu, other) = Build();

        Assert.True(menu.Press());
        Run(world, 0.5);
        Assert.False(menu.Press());
        Run(world, 3.0);
        Assert.Equal(1, menu.Switches);

        // Back on the first panel, the flag was cleared by the switch: a new press goes through.
        other.SetActive(false);
        menu.GameObject.SetActive(true);
        Assert.True(menu.Press());
        Run(world, 3.0);
        Assert.Equal(2, menu.Switches);
    }
}
