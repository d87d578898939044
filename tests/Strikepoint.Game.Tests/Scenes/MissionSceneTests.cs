/*
 * Runs two shipped mission scenes headless to check the hand-over from the intro to the objective
 * dialog and the absence of per-frame allocations. Open sets the static GameManager state and the
 * selected mission before loading, then steps one frame; each test goes on from there with Run and
 * starts the game itself if it needs to.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped mission scenes, built from the shipped content, run headless.</summary>
public class MissionSceneTests
{
    const double Frame = 1 / 60.0;

    static World Open(string scene, int mode, int chapter, int mission)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = mode;
        GameManager.ChapterNo = chapter;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.Prefs.SetInt(Progress.SelectedLevel, mission);
        world.LoadScene(scene);
        world.Step(Frame);
        return world;
    }

    static void Run(World world, double seconds)
    {
        // No tolerance is taken off, so rounding in t may add a frame; the callers only need the
        // time to have passed.
        for (double t = 0; t < seconds; t += Frame) world.Step(Frame);
    }

    [Fact]
    public void A_story_intro_hands_over_to_the_objective_dialog_with_the_screen_clear()
    {
        var world = Open("GamePlay_5", 2, 2, 0);
        var game = world.FindFirst<GamePlay>()!;

        // A fixed wait with no early exit, so the intro has to be over within 12 seconds of game
        // time.
        Run(world, 12);

        Assert.True(game.ObjectiveDG!.ActiveInHierarchy);
        // Only the objective dialog (its backdrop and box) is up; the others stay hidden.
        foreach (var other in new[] { game.PauseDG, game.TimeOverDG, game.LevelCompleteDG, game.LevelFailedDG, game.GameCompleteDG, game.ScoreParent })
            Assert.False(other!.ActiveInHierarchy, other.Name);
        Assert.Contains(game.ObjectiveDG.GetComponentInChildren<Strikepoint.Engine.UI.Button>()!.GameObject.Name, new[] { "Skip", "Start" });
        // Both checks are needed, since a fade that is just beginning can still have an alpha of
        // 0.
        Assert.Equal(0f, ScreenFader.For(world).Alpha);
        Assert.False(ScreenFader.For(world).IsBusy);
    }

    [Fact]
    public void A_mission_scene_waiting_on_its_briefing_and_then_running_its_clock_allocates_nothing_per_frame()
    {
        var world = Open("GamePlay_2", 1, 0, 0);
        var game = world.FindFirst<GamePlay>()!;
        // Lets first-time allocations of the load and the dialog settle before the first reading.
        Run(world, 2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 2);
        long briefing = GC.GetAllocatedBytesForCurrentThread() - before;

        game.StartGame();
        Run(world, 1); // the first raider is released after the start delay, so these frames are quiet
        before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 1);
        long running = GC.GetAllocatedBytesForCurrentThread() - before;

        // Comparing the two counts as a pair makes a failure show both, which tells the waiting
        // phase from the running one.
        Assert.Equal((0L, 0L), (briefing, running));
    }
}
