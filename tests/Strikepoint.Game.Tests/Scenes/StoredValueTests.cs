/*
 * Puts extreme values into an in-memory preference store and checks what the main menu's cash
 * label, the pause dialog's slider and the player's look make of them. Open builds the world for
 * each test: it resets the static run state, writes the preferences, loads the scene and steps
 * three frames. One cash test also changes the value after the load, to see the label follow it.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>Values a hand-edited preferences file can hold, well typed but far from anything the game writes, in the shipped scenes.</summary>
public class StoredValueTests
{
    const double Frame = 1 / 60.0;

    static World Open(string scene, Action<PreferenceStore> prefs)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        GameManager.ChapterNo = 0;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        // Has to run before LoadScene, so whatever the scene reads while it builds and starts
        // already finds the stored value.
        prefs(world.Prefs);
        world.LoadScene(scene);
        for (int i = 0; i < 3; i++) world.Step(Frame);
        return world;
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void The_menus_cash_label_shows_any_stored_cash(int cash)
    {
        var world = Open(MainMenuScene.Name, p => p.SetInt(Progress.Cash, cash));
        var menu = world.FindFirst<MainMenus>()!;

        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), CashLabel(menu).Text);
    }

    [Fact]
    public void The_menus_cash_label_follows_a_change_to_and_from_the_lowest_int()
    {
        var world = Open(MainMenuScene.Name, p => p.SetInt(Progress.Cash, 5));
        var menu = world.FindFirst<MainMenus>()!;

        // The lowest int breaks plain int arithmetic: negating it gives itself again, and its
        // difference from 5 or from 7 overflows. The label has to show it and then leave it
        // correctly.
        world.Prefs.SetInt(Progress.Cash, int.MinValue);
        world.Step(Frame);
        Assert.Equal("-2147483648", CashLabel(menu).Text);
        world.Prefs.SetInt(Progress.Cash, 7);
        world.Step(Frame);
        Assert.Equal("7", CashLabel(menu).Text);
    }

    /// <summary>
    /// Finds the field by its name, so renaming Cash still compiles and fails only when a test
    /// runs. GetField without flags sees public fields only.
    /// </summary>
    static Label CashLabel(MainMenus menu) => (Label)typeof(MainMenus).GetField("Cash")!.GetValue(menu)!;

    // Bit patterns, so NaN and the infinities reach the test exactly.
    [Theory]
    [InlineData("+Infinity", 0x7F800000u, 10f)]
    [InlineData("NaN", 0x7FC00000u, 2f)]
    [InlineData("huge", 0x7F7FFFFFu, 10f)]
    [InlineData("negative", 0xC0400000u, 0.5f)]
    [InlineData("in range", 0x40600000u, 3.5f)]
    public void A_stored_look_speed_outside_the_slider_is_read_within_it_by_the_slider_and_the_look(string name, uint bits, float expected)
    {
        // The cast keeps the bits and lets the sign bit through: 0xC0400000 is too large for an
        // int, wraps to a negative one, and reads back as -3.
        float stored = BitConverter.Int32BitsToSingle(unchecked((int)bits));
        var world = Open("GamePlay_2", p => p.SetFloat(Progress.Sensitivity, stored));
        var game = world.FindFirst<GamePlay>()!;
        // Nothing has opened the pause dialog yet, so the search must take in hidden objects.
        var slider = game.PauseDG!.GetComponentInChildren<Slider>(includeHidden: true)!;
        var look = world.FindFirst<MouseLook>()!;

        Assert.Equal("Sensitivity", slider.GameObject.Name);
        // Compared exactly, so a NaN left in the slider fails, as NaN equals nothing. Infinity and
        // the huge value end at 10, -3 at 0.5, NaN at 2, and 3.5 stays as it is.
        Assert.True(expected == slider.Value, $"{name}: slider at {slider.Value}");
        Assert.True(expected == look.sensitivity, $"{name}: look at {look.sensitivity}");
        // Read in range, never written back.
        Assert.Equal(bits, unchecked((uint)BitConverter.SingleToInt32Bits(world.Prefs.GetFloat(Progress.Sensitivity))));
    }
}
