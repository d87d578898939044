/*
 * Runs the main menu through its start cover, look speed slider, delete and exit dialogs, sound
 * and settings buttons, hidden coin counter and the ways out to other screens. Each test builds a
 * MenuFixture, which loads the scene and steps two frames, and most then wait out the cover
 * because the buttons are hidden until it lifts. Time moves only when a test steps the world, so
 * fades and covers are measured in simulated seconds. Outcomes are read from private fields by
 * name, from the preference store and from static state such as GameManager and AudioListener.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The shipped main menu, run headless.</summary>
public class MainMenuTests
{
    static GameObject Obj(MainMenus m, string field) => MenuFixture.Field<GameObject>(m, field);

    [Fact]
    public void The_first_start_of_a_run_covers_the_menu_for_eight_seconds_and_a_later_start_shows_it_at_once()
    {
        // beforeLoad runs after the run state is reset and before the scene loads, so the menu
        // starts with time stopped as a paused mission would leave it.
        var f = new MenuFixture(beforeLoad: () => Time.TimeScale = 0f);
        var menu = f.Menu;
        Assert.Equal(1f, f.World.Time.TimeScale); // a mission left at time scale 0 comes back running
        Assert.True(GameManager.startad);
        Assert.True(Obj(menu, "loadingImg").ActiveSelf);
        Assert.False(Obj(menu, "menuitems").ActiveSelf);

        // The fixture has already stepped two frames, about 0.03 s. This run therefore ends
        // roughly 0.17 s before the cover lifts, and the next 0.3 s ends roughly 0.13 s after it.
        f.Run(MainMenus.FirstStartCover - 0.2);
        Assert.True(Obj(menu, "loadingImg").ActiveSelf);
        Assert.False(Obj(menu, "menuitems").ActiveSelf);
        f.Run(0.3);
        Assert.False(Obj(menu, "loadingImg").ActiveSelf);
        Assert.True(Obj(menu, "menuitems").ActiveSelf);

        // Back from a mission in the same run: no cover, the buttons at once.
        f.World.LoadScene(MainMenuScene.Name);
        // Two frames, as in the fixture's constructor, let the reloaded scene run its start steps.
        f.World.Step(MenuFixture.Frame);
        f.World.Step(MenuFixture.Frame);
        var again = f.Menu;
        // Makes sure the checks below look at the reloaded menu and not at the object from the
        // first visit.
        Assert.NotSame(menu, again);
        Assert.False(Obj(again, "loadingImg").ActiveSelf);
        Assert.True(Obj(again, "menuitems").ActiveSelf);
    }

    [Fact]
    public void A_fresh_store_gets_look_speed_2_and_the_slider_keeps_its_own_value_while_a_stored_speed_is_shown()
    {
        var fresh = new MenuFixture();
        var slider = MenuFixture.Field<Slider>(fresh.Menu, "sensitivityslider");
        Assert.Equal(2f, fresh.Prefs.GetFloat(Progress.Sensitivity));
        Assert.Equal(2f, slider.Value); // the scene's value

        // A second fixture brings its own in-memory store, so nothing written by the fresh run
        // carries over.
        var stored = new MenuFixture(p => p.SetFloat(Progress.Sensitivity, 3.5f));
        Assert.Equal(3.5f, MenuFixture.Field<Slider>(stored.Menu, "sensitivityslider").Value);

        // Moving the slider must store the new speed at once: no frame is stepped before the
        // check.
        MenuFixture.Field<Slider>(stored.Menu, "sensitivityslider").Value = 6f;
        Assert.Equal(6f, stored.Prefs.GetFloat(Progress.Sensitivity));
    }

    [Fact]
    public void Delete_asks_first_and_no_keeps_everything()
    {
        var f = new MenuFixture(p => { p.SetInt(Progress.Cash, 900); p.SetInt(Progress.UnlockedWave, 4); }).PastCover();
        var dialog = Obj(f.Menu, "DeleteDialogue");

        f.Press(Key.Delete);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(900, f.Prefs.GetInt(Progress.Cash));

        MenuFixture.ButtonIn(dialog, "No").Click();
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(900, f.Prefs.GetInt(Progress.Cash));
        Assert.Equal(4, f.Prefs.GetInt(Progress.UnlockedWave));
        // The wipe writes the key Nos, so its absence shows that no wipe ran.
        Assert.False(f.Prefs.HasKey("Nos"));
    }

    /// <summary>
    /// With no dialog up, Esc opens the exit dialog. Here the same press must be used up by the
    /// delete dialog, or closing one would open the other.
    /// </summary>
    [Theory]
    [InlineData("Delete")]
    [InlineData("Esc")]
    [InlineData("pad B")]
    public void A_second_delete_or_the_back_key_answers_no_and_does_not_open_the_exit_dialog(string how)
    {
        var f = new MenuFixture(p => p.SetInt(Progress.Cash, 900)).PastCover();
        var dialog = Obj(f.Menu, "DeleteDialogue");
        f.Press(Key.Delete);
        Assert.True(dialog.ActiveSelf);

        // The last branch takes any text other than the first two, so a new row needs its own
        // branch or it will press the pad's East button.
        if (how == "Delete") f.Press(Key.Delete);
        else if (how == "Esc") f.Press(Key.Escape);
        else f.Press(GamepadButton.East);

        Assert.False(dialog.ActiveSelf);
        Assert.False(Obj(f.Menu, "ExitDialogue").ActiveSelf);
        Assert.Equal(900, f.Prefs.GetInt(Progress.Cash));
    }

    [Fact]
    public void Yes_to_the_wipe_leaves_only_Nos_0_and_the_cash_label_shows_0_in_the_same_frame()
    {
        var f = new MenuFixture(p =>
        {
            // One key of each kind: cash, mission progress, a gun and a skin. A wipe that missed a
            // group would leave one of them behind.
            p.SetInt(Progress.Cash, 900);
            p.SetInt(Progress.UnlockedSnow, 9);
            p.SetInt(Progress.GunKey(3), 1);
            p.SetInt(Progress.SkinKey(3, 2), 1);
        }).PastCover();
        var cash = MenuFixture.Field<Label>(f.Menu, "Cash");
        // Proves that the label showed the stored cash, so the 0 checked later is a real change.
        Assert.Equal("900", cash.Text);
        f.Press(Key.Delete);

        // The click goes through the UI step, before the menu's own step of the same frame.
        var yes = MenuFixture.ButtonIn(Obj(f.Menu, "DeleteDialogue"), "Yes");
        yes.Click();
        f.World.Step(MenuFixture.Frame);

        // Sensitivity is in the list although the test never wrote it: the menu stores 2 in a
        // fresh store when it starts, and the wipe must remove that too without it being written
        // back in this frame.
        foreach (var key in new[] { Progress.Cash, Progress.UnlockedSnow, Progress.GunKey(3), Progress.SkinKey(3, 2), Progress.Sensitivity })
            Assert.False(f.Prefs.HasKey(key), key);
        Assert.True(f.Prefs.HasKey("Nos"));
        Assert.Equal(0, f.Prefs.GetInt("Nos"));
        Assert.Equal("0", cash.Text);
        Assert.False(Obj(f.Menu, "DeleteDialogue").ActiveSelf);
    }

    [Fact]
    public void Esc_twice_shows_then_hides_the_exit_dialog_and_its_No_button_hides_it_and_resets_the_toggle()
    {
        var f = new MenuFixture().PastCover();
        var exit = Obj(f.Menu, "ExitDialogue");
        // ClickSound holds several clips, so one is picked up front and the same clip is counted
        // before and after.
        var click = SoundCall.First(f.Board.ClickSound);

        int before = f.Playing(click);
        f.Press(Key.Escape);
        Assert.True(exit.ActiveSelf);
        Assert.Equal(before + 1, f.Playing(click));
        f.Press(Key.Escape);
        Assert.False(exit.ActiveSelf);

        f.Press(Key.Escape);
        Assert.True(exit.ActiveSelf);
        // Closing by the button has to reset the toggle that Esc flips. Otherwise the next Esc
        // would only hide a dialog that is already hidden.
        MenuFixture.ButtonIn(exit, "No").Click();
        Assert.False(exit.ActiveSelf);
        f.Press(Key.Escape); // the toggle was reset: the next Esc shows it again
        Assert.True(exit.ActiveSelf);

        MenuFixture.ButtonIn(exit, "Yes").Click();
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void Thirty_presses_of_the_free_coins_counter_change_nothing_and_the_31st_sets_a_million_and_opens_everything()
    {
        var f = new MenuFixture(p => p.SetInt(Progress.Cash, 50)).PastCover();
        // The limit itself is not enough: with 30 presses allowed, calls 1 to 30 do nothing and
        // call 31 pays out.
        for (int i = 0; i < MainMenus.FreeCoinsPresses; i++) f.Menu.FreeCoins();
        Assert.Equal(50, f.Prefs.GetInt(Progress.Cash));
        Assert.False(f.Prefs.HasKey(Progress.UnlockedWave));

        f.Menu.FreeCoins();
        Assert.Equal(1000000, f.Prefs.GetInt(Progress.Cash));
        // Mission numbers start at 0, so 9 opens the tenth and last mission of each of the three
        // modes.
        foreach (var key in new[] { Progress.UnlockedWave, Progress.UnlockedSnow, Progress.UnlockedCity })
            Assert.Equal(9, f.Prefs.GetInt(key));

        // Starting from 7 tells setting from adding, which would give 1000007. It also shows that
        // the counter stays past its limit, since one press is now enough.
        f.Prefs.SetInt(Progress.Cash, 7);
        f.Menu.FreeCoins(); // set again, not added
        Assert.Equal(1000000, f.Prefs.GetInt(Progress.Cash));
    }

    [Fact]
    public void The_sound_button_mutes_everything_and_shows_its_off_face_then_brings_it_back()
    {
        var f = new MenuFixture().PastCover();
        var icon = MenuFixture.Field<Image>(f.Menu, "Sound_Btn");

        f.Menu.Sound();
        Assert.True(AudioListener.Pause);
        Assert.Same(MenuFixture.Field<Sprite>(f.Menu, "Sound_Off"), icon.OverrideSprite);
        // This second press also clears the static pause flag, which would otherwise stay set for
        // whatever runs next.
        f.Menu.Sound();
        Assert.False(AudioListener.Pause);
        Assert.Same(MenuFixture.Field<Sprite>(f.Menu, "Sound_On"), icon.OverrideSprite);
    }

    [Fact]
    public void Opening_the_settings_hides_the_soldier_and_shows_the_close_button_and_closing_reverses_it()
    {
        var f = new MenuFixture().PastCover();
        var settings = MenuFixture.Field<Button>(f.Menu, "SettingsButton");
        var soldier = Obj(f.Menu, "Soldier");
        var close = Obj(f.Menu, "CloseBtn");

        settings.Click();
        Assert.False(soldier.ActiveSelf);
        Assert.True(close.ActiveSelf);
        Assert.True(close.GetComponent<Button>()!.Click());
        Assert.True(soldier.ActiveSelf);
        Assert.False(close.ActiveSelf);
    }

    /// <summary>
    /// The second press comes 0.5 s into the fade. At 2.1 s the switch must be done, and at 3.1 s
    /// the fader must be idle; a second queued switch would still keep it busy.
    /// </summary>
    [Fact]
    public void Two_quick_presses_of_play_make_one_faded_switch_to_the_selection_panel_with_the_backdrop_hidden()
    {
        var f = new MenuFixture().PastCover();
        // Held in a variable because the fixture's Menu property throws once the menu is no longer
        // found.
        var menu = f.Menu;
        var env = Obj(menu, "Env");
        var selection = Obj(menu, "LevelSelection");

        menu.Fade();
        f.Run(0.5);
        menu.Fade();
        f.Run(1.6);
        Assert.True(selection.ActiveSelf);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.False(env.ActiveSelf);
        f.Run(1.0);
        Assert.False(Strikepoint.Kits.Fade.ScreenFader.For(f.World).IsBusy); // one switch only: nothing queued behind it

        // Back from the selection: the menu and its backdrop come back.
        selection.GetComponent<Level_Selection>()!.BackSound();
        // Long enough for the fade to cover the screen and switch; the uncovering need not have
        // finished.
        f.Run(2.1);
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.True(env.ActiveSelf);
        Assert.False(selection.ActiveSelf);
    }

    [Fact]
    public void The_mission_board_loads_behind_the_loading_screen_while_its_spinner_turns()
    {
        var f = new MenuFixture().PastCover();
        var spinner = Obj(f.Menu, "loadingcircle");
        // First takes a set of clips, so the single start sound is wrapped in an array.
        var start = SoundCall.First(new[] { f.Board.StartSound });
        int before = f.Playing(start);

        f.Menu.Play();
        Assert.True(Obj(f.Menu, "Loading").ActiveSelf);
        Assert.Equal(before + 1, f.Playing(start));
        f.World.Step(MenuFixture.Frame);
        // Looked at before the wait below, because the spinner belongs to the scene that is about
        // to be replaced.
        Assert.NotEqual(0f, spinner.Transform.LocalEulerAngles.Z);
        for (int i = 0; i < 20 && f.World.ActiveScene.Name != LevelSelectionScene.Name; i++) f.World.Step(MenuFixture.Frame);
        Assert.Equal(LevelSelectionScene.Name, f.World.ActiveScene.Name);
    }

    [Fact]
    public void The_free_cash_button_with_no_video_to_show_changes_nothing()
    {
        var f = new MenuFixture(p => p.SetInt(Progress.Cash, 10)).PastCover();
        // The click's own result is checked because the test expects no change, and a button that
        // ignored the press would otherwise pass as well.
        Assert.True(MenuFixture.Field<Button>(f.Menu, "FreeCashButton").Click());
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(10, f.Prefs.GetInt(Progress.Cash));
    }
}
