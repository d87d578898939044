/*
 * Checks that the main menu has a working sound board of its own, then walks from the menu through
 * the gun shop into the first wave mission and compares the two boards. The board is reached
 * through a static instance, which is cleared first so that one left by another test cannot pass
 * for the menu's. Frames are stepped after each scene change, before its objects are looked up.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped main menu scene, run headless.</summary>
public class MainMenuSceneTests
{
    const double Frame = 1 / 60.0;

    [Fact]
    public void On_a_fresh_run_the_menu_has_a_sound_board_with_the_missions_clips_and_its_buttons_are_heard()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        SoundCall.instance = null; // nothing played before in this run
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        var audio = world.GetService<AudioSystem>();
        world.LoadScene(MainMenuScene.Name);
        world.Step(Frame);
        world.Step(Frame);

        var menuBoard = SoundCall.instance;
        Assert.NotNull(menuBoard);
        Assert.True(EngineObject.IsAlive(menuBoard));
        var menuClips = Slots(menuBoard!);

        var click = SoundCall.First(menuBoard!.ClickSound)!;
        // The click is counted against what already plays, so a sound started with the menu does
        // not upset the result.
        int before = audio.CountPlaying(click);
        world.FindFirst<MainMenus>()!.ClickSound();
        Assert.Equal(before + 1, audio.CountPlaying(click));

        // Through the gun shop into the first wave mission.
        GameManager.Mode = 1;
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        world.FindFirst<MainMenus>()!.StartGame();
        world.Step(Frame);
        world.Step(Frame);
        world.FindFirst<GunSelection>()!.StartGame();
        // The load may take several frames; the limit of 20 turns a load that never ends into a
        // failed assert.
        for (int i = 0; i < 20 && world.ActiveScene.Name != "GamePlay_2"; i++) world.Step(Frame);
        Assert.Equal("GamePlay_2", world.ActiveScene.Name);
        world.Step(Frame);
        world.Step(Frame);
        // The mission must have a new board object whose slots hold clips of the same names.
        Assert.NotSame(menuBoard, SoundCall.instance);
        Assert.Equal(menuClips, Slots(SoundCall.instance!));
    }

    /// <summary>
    /// Turns a board into comparable text, one "field=clip" entry per public instance field. Array
    /// entries are joined with commas, a null among them giving an empty name, and a null clip or a
    /// field of another type gives "-". Static fields are left out, as they do not belong to one
    /// board.
    /// </summary>
    static string[] Slots(SoundCall board) => typeof(SoundCall).GetFields()
        .Where(f => !f.IsStatic)
        .Select(f => f.Name + "=" + (f.GetValue(board) switch
        {
            AudioClip c => c.Name,
            AudioClip?[] a => string.Join(",", a.Select(c => c?.Name)),
            _ => "-",
        }))
        .ToArray();
}
