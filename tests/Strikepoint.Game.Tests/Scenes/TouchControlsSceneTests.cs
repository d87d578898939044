/*
 * Runs the wave scene with the touch setting absent, off or on, and checks three things together:
 * whether the controls are shown, whether the cursor is captured, and what the player's input
 * receives. Started brings a world to the point of play, and every test begins there. Touches are
 * written straight into the world's input at the middle of a control's screen rectangle, then
 * frames are stepped so the scene can react. The setting is changed both directly and through the
 * button in the pause dialog, and the stored preference is read back.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.TouchInput;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped wave scene's on-screen controls: hidden unless "TouchControls" asks for them, and then the player's input.</summary>
public class TouchControlsSceneTests
{
    const double Frame = 1 / 60.0;

    /// <summary>
    /// Returns a world ten frames into play. The preferences go in before the load; null leaves the
    /// touch key absent, which is a different case from a stored 0.
    /// </summary>
    static World Started(int? touchControls)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        BindingTable.InstallShipped(world);
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        world.Prefs.SetInt(Progress.UnlockedWave, 1); // no tutorial
        if (touchControls is { } value) world.Prefs.SetInt(TouchControlsSetting.Key, value);
        world.LoadScene("GamePlay_2");
        Run(world, 2);
        // The scene gets two frames to start up before play is started, and ten more to settle
        // before a test looks at it.
        world.FindFirst<GamePlay>()!.StartGame();
        Run(world, 10);
        return world;
    }

    static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    static GameObject Controls(World world) => world.FindFirst<TouchControlsSetting>()!.Controls!;

    /// <summary>
    /// The middle of the named control in screen coordinates, where a touch must land: a rectangle
    /// at X 100, 60 wide, gives 130. Single throws unless exactly one button bears the name, so a
    /// renamed control fails here rather than as a touch that hits nothing.
    /// </summary>
    static Vector2 Centre(World world, string control)
    {
        var list = new List<TouchButton>();
        Controls(world).GetComponentsInChildren(list);
        var r = list.Single(b => b.Name == control).RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData(null, false)] // the desktop's default
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheControlsShowOnlyWhenTheSettingAsksAndThenTheMouseIsTheirFinger(int? setting, bool shown)
    {
        var world = Started(setting);

        Assert.Equal(shown, Controls(world).ActiveInHierarchy);
        Assert.Equal(!shown, world.Cursor.Captured); // a captured cursor could not reach them
    }

    [Fact]
    public void TurningTheSettingOnWhilePlayingShowsThemAtOnce()
    {
        var world = Started(null);
        // The key is absent at this point, so this also shows that toggling from the default
        // stores a 1.
        world.FindFirst<TouchControlsSetting>()!.Toggle();
        Run(world, 2);

        Assert.Equal(1, world.Prefs.GetInt(TouchControlsSetting.Key));
        Assert.True(Controls(world).ActiveInHierarchy);
        Assert.False(world.Cursor.Captured);
    }

    [Fact]
    public void ATouchOnFireAndTheAutoFireSwitchReachThePlayersInput()
    {
        var world = Started(1);
        var input = world.FindFirst<InputControl>()!;
        var fire = Centre(world, "Fire");

        world.Input.SetTouch(0, new Touch { FingerId = 4, Position = fire, Phase = TouchPhase.Moved });
        Run(world, 2);
        Assert.True(input.fireHold);
        // Dropping the count to zero lifts the finger; the hold must end with it.
        world.Input.TouchCount = 0;
        Run(world, 2);
        Assert.False(input.fireHold);

        var toggle = world.FindFirst<TouchToggle>()!;
        var r = toggle.RectTransform.ScreenRect;
        // Another finger id than the fire touch had, so this cannot pass for the same finger still
        // moving.
        world.Input.SetTouch(0, new Touch { FingerId = 5, Position = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Phase = TouchPhase.Moved });
        Run(world, 2);
        world.Input.TouchCount = 0;
        Run(world, 1);
        Assert.True(input.AutoFire);
        Assert.True(toggle.IsOn);

        // The round button flips the mode; the switch follows.
        world.Input.SetTouch(0, new Touch { FingerId = 6, Position = Centre(world, "AutoFireButton"), Phase = TouchPhase.Moved });
        // The finger is still down when the mode is read, so the flip may not wait for the
        // release. It must also happen once per touch: a flip on each of the two frames would
        // bring the mode back to on.
        Run(world, 2);
        Assert.False(input.AutoFire);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void ThePauseBoxSwitchesThemOnAndOffAndSaysWhichItIs()
    {
        var world = Started(null);
        var game = world.FindFirst<GamePlay>()!;
        game.Pause();
        Run(world, 2);
        var buttons = new List<Button>();
        game.PauseDG!.GetComponentsInChildren(buttons);
        var toggle = buttons.Single(b => b.Name == "TouchControls");
        // Looks the label up at each call, so every check reads the text as it is then.
        Label Caption() => toggle.GameObject.GetComponentInChildren<Label>()!;
        Assert.Equal("On-screen controls: off", Caption().Text);

        Assert.True(toggle.Click());
        Run(world, 2);
        Assert.Equal("On-screen controls: on", Caption().Text);
        // The controls and the cursor are checked only after resuming, as the setting is changed
        // while the game is paused.
        game.Resume();
        Run(world, 2);
        Assert.True(Controls(world).ActiveInHierarchy);
        Assert.False(world.Cursor.Captured);

        game.Pause();
        Run(world, 2);
        // The same button object is clicked again after the dialog was closed and reopened, so it
        // has to outlive that and now switch the other way.
        Assert.True(toggle.Click());
        game.Resume();
        Run(world, 2);
        Assert.False(Controls(world).ActiveInHierarchy);
        Assert.True(world.Cursor.Captured);
        Assert.Equal(0, world.Prefs.GetInt(TouchControlsSetting.Key));
    }
}
