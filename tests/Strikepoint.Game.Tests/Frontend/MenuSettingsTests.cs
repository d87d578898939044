/*
 * Checks that the menu's volume, full-screen and touch settings take effect, are stored and are
 * read back when a new menu starts. The tests that work a control open the panel through Settings,
 * act on it and step a frame before reading its label. Keeping a value is checked by seeding the
 * store of a second fixture. AudioListener.Volume and MenuSettings.TouchControls are static, so
 * their values outlive a fixture.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The main menu's desktop settings, in the shipped menu scene.</summary>
public class MenuSettingsTests
{
    /// <summary>
    /// The frame between click and lookup lets the panel open; a panel not found surfaces as a null
    /// reference in the calling test.
    /// </summary>
    static MenuSettings Settings(MenuFixture f)
    {
        MenuFixture.Field<Button>(f.Menu, "SettingsButton").Click();
        f.World.Step(MenuFixture.Frame);
        return f.World.FindFirst<MenuSettings>()!;
    }

    [Fact]
    public void The_volume_slider_sets_what_everything_is_heard_at_and_a_later_menu_start_keeps_it()
    {
        var f = new MenuFixture().PastCover();
        var s = Settings(f);
        Assert.Equal(1f, AudioListener.Volume);

        s.VolumeSlider!.Value = 0.25f;
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(0.25f, AudioListener.Volume);
        Assert.Equal(0.25f, f.Prefs.GetFloat(MenuSettings.VolumeKey));
        Assert.Equal("25 %", s.VolumeText!.Text);

        var again = new MenuFixture(p => p.SetFloat(MenuSettings.VolumeKey, 0.25f));
        Assert.Equal(0.25f, AudioListener.Volume);
    }

    /// <summary>
    /// NaN needs its own case, since every ordered comparison with it is false and a plain clamp by
    /// comparison would let it through. It is heard at 1, while 7 and -2 go to the nearer end of 0
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    public void A_damaged_stored_volume_is_read_within_range(float stored, float heard)
    {
        _ = new MenuFixture(p => p.SetFloat(MenuSettings.VolumeKey, stored));
        Assert.Equal(heard, AudioListener.Volume);
    }

    [Fact]
    public void The_full_screen_toggle_asks_the_window_and_is_kept_and_follows_the_windows_own_keys()
    {
        var f = new MenuFixture().PastCover();
        var s = Settings(f);
        Assert.False(f.World.Screen.FullScreen);

        s.FullScreenButton!.Click();
        f.World.Step(MenuFixture.Frame);
        Assert.True(f.World.Screen.FullScreen);
        Assert.Equal(1, f.Prefs.GetInt(MenuSettings.FullScreenKey));
        Assert.Equal("Full screen: on", s.FullScreenText!.Text);

        // The change bypasses the button, so the label has to follow the screen's state, not the
        // last click.
        f.World.Screen.Request(false); // F11 in the window
        f.World.Step(MenuFixture.Frame);
        Assert.Equal("Full screen: off", s.FullScreenText.Text);

        // A new run starts as the player left it.
        var next = new MenuFixture(p => p.SetInt(MenuSettings.FullScreenKey, 1));
        Assert.True(next.World.Screen.FullScreen);
    }

    [Fact]
    public void The_touch_controls_toggle_is_kept_under_its_own_key_as_0_or_1()
    {
        var f = new MenuFixture().PastCover();
        var s = Settings(f);
        s.TouchButton!.Click();
        // The store and the static flag change within the click; the label is read after a frame.
        Assert.Equal(1, f.Prefs.GetInt(MenuSettings.TouchControlsKey));
        Assert.True(MenuSettings.TouchControls);
        f.World.Step(MenuFixture.Frame);
        Assert.Equal("Touch controls: on", s.TouchText!.Text);
        s.TouchButton.Click();
        Assert.Equal(0, f.Prefs.GetInt(MenuSettings.TouchControlsKey));
    }
}
