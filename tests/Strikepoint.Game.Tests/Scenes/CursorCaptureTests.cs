/*
 * Loads a wave mission headless and checks when the world's cursor is captured. Open builds the
 * world and stops at the briefing; the tests then start the mission, tap Esc or pause the
 * application, with frames in between so that the capture state can follow. The game's mode is
 * static state, so Open resets it before each world is built.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped wave scene asks for the cursor while the mission runs and gives it back to the UI otherwise.</summary>
public class CursorCaptureTests
{
    const double Frame = 1 / 60.0;

    static World Open(bool firstEverMission)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        BindingTable.InstallShipped(world);
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        if (!firstEverMission) world.Prefs.SetInt(Progress.UnlockedWave, 1); // no tutorial over the first mission
        world.LoadScene("GamePlay_2");
        Run(world, 1);
        return world;
    }

    static void Run(World world, double seconds)
    {
        for (double t = 0; t < seconds; t += Frame) world.Step(Frame);
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so one tap counts as one press: the
    /// first Esc pauses and the second resumes.
    /// </summary>
    static void Tap(World world, Key key)
    {
        world.Input.BeginFrame();
        world.Input.SetKey(key, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetKey(key, false);
        world.Step(Frame);
    }

    [Fact]
    public void TheCursorIsCapturedOnlyWhileTheMissionRunsWithNoDialogUp()
    {
        var world = Open(firstEverMission: false);
        var game = world.FindFirst<GamePlay>()!;
        // The states are gathered and compared as one list, so a failure shows the whole sequence
        // and not just the first wrong step.
        var seen = new List<string>();
        void Note(string when) => seen.Add($"{when}: {(world.Cursor.Captured ? "captured" : "free")}");

        Note("briefing");
        game.StartGame();
        Run(world, 0.1);
        Note("running");
        Tap(world, Key.Escape);
        Note("paused");
        Tap(world, Key.Escape);
        Note("resumed");
        world.SetApplicationPaused(true);
        Run(world, 0.1);
        Note("window lost");

        Assert.Equal(new[] { "briefing: free", "running: captured", "paused: free", "resumed: captured", "window lost: free" }, seen);
    }

    [Fact]
    public void TheFirstEverMissionsControlHintsLeaveTheCursorCapturedForPlay()
    {
        var world = Open(firstEverMission: true);
        var game = world.FindFirst<GamePlay>()!;

        game.StartGame();
        Run(world, 0.5);

        // The hints sit at the side and play goes on through them, so the mouse looks.
        Assert.True(game.Tutorial!.ActiveInHierarchy);
        Assert.True(world.Cursor.Captured);
    }
}
