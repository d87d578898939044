/*
 * Checks that the cursor capture and the Escape key follow ModalDialog, whichever dialog is up.
 * Started leaves a mission running with no dialog shown; the tests then open and close the
 * mission's pause dialog or one built by OtherDialog and step a few frames before looking.
 * ModalDialog is asked through static members without naming a world, so a dialog reaches the
 * query without the mission controller knowing of it.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>
/// Whether a modal dialog is up is one question, asked of the dialogs themselves: the cursor capture and
/// the pause keys both follow it, for the mission's own dialogs and for any later one marked modal.
/// </summary>
public sealed class ModalQueryTests
{
    const double Frame = 1 / 60.0;

    static (World World, GamePlay Game) Started()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.Prefs.SetInt(Progress.SelectedLevel, 1);
        world.LoadScene("GamePlay_2");
        Run(world, 1);
        var game = world.FindFirst<GamePlay>()!;
        // Starting the mission takes its opening dialog away, which the tests need: with it still
        // up, the cursor would not be captured.
        game.StartGame();
        Run(world, 0.5);
        return (world, game);
    }

    static void Run(World world, double seconds)
    {
        for (double t = 0; t < seconds; t += Frame) world.Step(Frame);
    }

    /// <summary>
    /// Holds the key for one stepped frame, then marks it released in a new input frame without
    /// stepping. The next step sees it up, so a second Press of the same key counts as a fresh one.
    /// </summary>
    static void Press(World world, Key key)
    {
        world.Input.BeginFrame();
        world.Input.SetKey(key, true);
        world.Step(Frame);
        world.Input.BeginFrame();
        world.Input.SetKey(key, false);
    }

    // A dialog the mission controller knows nothing about, marked modal like the mission's own.
    static GameObject OtherDialog()
    {
        var canvas = UiBuild.Canvas("Overlay", sortOrder: 30);
        var backdrop = UiBuild.Panel("OfferDG", canvas, Strikepoint.Engine.UI.RectAnchor.Center, new System.Numerics.Vector2(400f, 300f));
        var box = UiBuild.Panel("Box", backdrop, Strikepoint.Engine.UI.RectAnchor.Center, new System.Numerics.Vector2(300f, 200f));
        var dialog = backdrop.GameObject;
        dialog.AddComponent<ModalDialog>(m => m.Box = box.GameObject);
        // Starts hidden, so building it changes nothing until a test shows it.
        dialog.SetActive(false);
        return dialog;
    }

    [Fact]
    public void The_query_follows_the_mission_dialogs_as_they_come_and_go()
    {
        var (world, game) = Started();
        // The starting state has to be right first, or the changes checked below would mean
        // little.
        Assert.False(ModalDialog.AnyShown);
        Assert.True(world.Cursor.Captured);

        game.Pause();
        // The cursor is updated as frames run, so a few are stepped before it is read.
        Run(world, 0.1);
        Assert.True(ModalDialog.AnyShown);
        // Top must be the pause dialog's own component, which shows that the query found this
        // dialog and not just any.
        Assert.Same(game.PauseDG!.GetComponent<ModalDialog>(), ModalDialog.Top);
        Assert.False(world.Cursor.Captured);

        game.Resume();
        Run(world, 0.1);
        Assert.False(ModalDialog.AnyShown);
        Assert.True(world.Cursor.Captured);
    }

    [Fact]
    public void Any_modal_dialog_gives_the_pointer_back_and_keeps_the_pause_keys_from_pausing()
    {
        var (world, game) = Started();
        var other = OtherDialog();
        Run(world, 0.1);
        Assert.True(world.Cursor.Captured);

        other.SetActive(true);
        Run(world, 0.1);
        Assert.True(ModalDialog.AnyShown);
        Assert.False(world.Cursor.Captured, "the pointer is the dialog's");

        Press(world, Key.Escape);
        Assert.False(game.PauseDG!.ActiveSelf, "Esc paused under another dialog");
        // The clock is checked as well as the dialog, so a pause that stopped time without showing
        // anything would be noticed.
        Assert.Equal(1f, world.Time.TimeScale);

        other.SetActive(false);
        Run(world, 0.1);
        Assert.True(world.Cursor.Captured);
        // The same key now pauses, which shows that the first press was held back by the dialog
        // and not lost for some other reason.
        Press(world, Key.Escape);
        Assert.True(game.PauseDG.ActiveSelf, "Esc pauses once the dialog is gone");
    }
}
