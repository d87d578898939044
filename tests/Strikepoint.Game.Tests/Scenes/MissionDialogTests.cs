/*
 * Plays the mission scene's dialogs and control hints through the game's calls, keys, pad and
 * buttons, and checks layout, focus and outcomes. Open builds a world up to the objective dialog,
 * Started goes on into play, and Screen brings up a dialog by its name. Each returns a Mission,
 * which steps the world and finds what is shown. Static game state is reset in Open, before the
 * world exists, and the selected mission is stored before the scene loads, since the scene is
 * built for it.
 */
using System.Drawing;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped mission scene's HUD and dialogs as the player meets them, headless at 1280x720.</summary>
public class MissionDialogTests
{
    const double Frame = 1 / 60.0;

    /// <summary>
    /// One opened world together with what it tried to send out: Copied holds the texts given to
    /// the clipboard and Opened the addresses given to the browser.
    /// </summary>
    sealed class Mission
    {
        public World World = null!;
        public GamePlay Game = null!;
        public readonly List<string> Copied = new();
        public readonly List<Uri> Opened = new();

        public void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += Frame) World.Step(Frame);
        }

        public void Press(Key key) => Hold(() => World.Input.SetKey(key, true), () => World.Input.SetKey(key, false));

        public void Press(GamepadButton button) =>
            Hold(() => World.Input.SetGamepadButton(button, true), () => World.Input.SetGamepadButton(button, false));

        /// <summary>
        /// One frame is stepped with the control down. The release is set without a step of its
        /// own, so the world meets it in the next frame the test runs; two presses in a row
        /// therefore take two neighbouring frames.
        /// </summary>
        void Hold(Action down, Action up)
        {
            World.Input.BeginFrame();
            down();
            World.Step(Frame);
            World.Input.BeginFrame();
            up();
        }

        /// <summary>
        /// Hidden buttons are found too, so finding one does not prove it is shown. A missing name
        /// throws with the dialog and button named, not with a bare null error.
        /// </summary>
        public Button ButtonIn(GameObject dialog, string name) =>
            AllIn<Button>(dialog).FirstOrDefault(b => b.Name == name) ?? throw new Xunit.Sdk.XunitException($"{dialog.Name} has no button '{name}'");

        public string TextIn(GameObject go) => string.Join("\n", AllIn<Label>(go).Select(l => l.Text));

        /// <summary>What is drawn on the dialogs' canvas now, back to front.</summary>
        public List<Graphic> DrawnDialogs()
        {
            // The list comes from the UI system's own draw pass, so it holds what is really drawn
            // and not merely what is active. That is how a covered dialog can be active and still
            // be absent here.
            var list = new List<IUiDrawable>();
            World.GetService<UiSystem>().CollectDrawList(list);
            return list.OfType<Graphic>().Where(g => g.Canvas?.Name == "Dialogs").ToList();
        }

        static List<T> AllIn<T>(GameObject go) where T : class
        {
            var found = new List<T>();
            go.GetComponentsInChildren(found, includeHidden: true);
            return found;
        }
    }

    /// <summary>
    /// The mission is an index from 0. An unlocked value of 0 leaves the preference unset, as on a
    /// first run, which is what brings up the control hints in mission 0. A null opener or
    /// clipboard set to false leaves that service out of the world altogether.
    /// </summary>
    static Mission Open(int mission = 0, string scene = "GamePlay_2", int unlocked = 0, Func<Uri, bool>? opener = null, bool clipboard = true)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var m = new Mission();
        m.World = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings
        {
            Seed = 3,
            UrlOpener = opener == null ? null : u => { m.Opened.Add(u); return opener(u); },
            ClipboardWriter = clipboard ? t => { m.Copied.Add(t); return true; } : null,
        });
        BindingTable.InstallShipped(m.World); // the keys and buttons the player has
        m.World.Prefs.SetInt(Progress.SelectedLevel, mission);
        if (unlocked > 0) m.World.Prefs.SetInt(Progress.UnlockedWave, unlocked);
        m.World.LoadScene(scene);
        m.World.Step(Frame);
        m.Game = m.World.FindFirst<GamePlay>()!;
        m.Run(1); // the objective dialog is up and its button selected
        return m;
    }

    /// <summary>
    /// Half a second of play follows the start, so the objective dialog is gone and the HUD has
    /// been updated when a test looks.
    /// </summary>
    static Mission Started(int mission = 0, string scene = "GamePlay_2", int unlocked = 0)
    {
        var m = Open(mission, scene, unlocked);
        m.Game.StartGame();
        m.Run(0.5);
        return m;
    }

    static RectangleF Rect(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect;

    static RectangleF Rect(Component c) => Rect(c.GameObject);

    /// <summary>
    /// Walks up the parents from t itself, so a transform counts as within itself. It compares
    /// references, and a null t gives false.
    /// </summary>
    static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    // ---------------------------------------------------------------- the first mission's hints

    [Fact]
    public void The_first_missions_control_hints_leave_the_clock_the_kills_and_the_middle_of_the_screen_in_view()
    {
        var m = Started();
        var hints = m.Game.Tutorial!;
        Assert.True(hints.ActiveInHierarchy);

        Assert.True(m.Game.timer!.GameObject.ActiveInHierarchy, "the clock is shown");
        Assert.True(m.Game.ZombiesKilled!.GameObject.ActiveInHierarchy, "the kill counter is shown");
        var area = Rect(hints);
        // The clock's and the counter's parent boxes are measured, not the bare texts, so the
        // hints may not touch their frames either.
        Assert.False(area.IntersectsWith(Rect(m.Game.timer.Transform.Parent!.GameObject)), "the hints cover the clock");
        Assert.False(area.IntersectsWith(Rect(m.Game.ZombiesKilled.Transform.Parent!.GameObject)), "the hints cover the kill counter");
        // A box of 480 by 320 around the centre of the 1280x720 screen: x from 400 to 880 and y
        // from 200 to 520.
        var middle = new RectangleF(1280f / 2 - 240f, 720f / 2 - 160f, 480f, 320f);
        Assert.False(area.IntersectsWith(middle), $"the hints {area} reach into the middle of the screen");
    }

    [Theory]
    [InlineData("Move", "W A S D", "left stick")]
    [InlineData("Look", "mouse", "right stick")]
    [InlineData("Fire", "left click", "RT")]
    [InlineData("Reload", "R", "X")]
    [InlineData("Pause", "Esc", "Start")]
    public void The_control_hints_name_each_action_with_its_key_and_its_pad_control(string action, string key, string pad)
    {
        var m = Started();
        var lines = m.TextIn(m.Game.Tutorial!).Split('\n');

        int at = Array.IndexOf(lines, action);
        Assert.True(at >= 0, $"no hint for {action} in:\n{string.Join("\n", lines)}");
        // The label after the action's name holds both controls with a middle dot between them, so
        // "W A S D · left stick" splits into the key and the pad control. The order of the labels
        // in the hierarchy thus matters.
        var keys = lines[at + 1].Split('\u00b7', StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { key, pad }, keys);
    }

    [Fact]
    public void The_control_hints_let_play_go_on_with_the_mouse_looking_and_the_clock_running()
    {
        var m = Started();
        float before = m.Game.TimeLeft;
        m.Run(1);

        Assert.True(m.Game.Tutorial!.ActiveInHierarchy);
        Assert.True(m.World.Cursor.Captured, "the mouse is captured for looking");
        Assert.Equal(1f, m.World.Time.TimeScale);
        // One second of play must take about one second off the clock; the margin allows for whole
        // frames.
        Assert.InRange(before - m.Game.TimeLeft, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("H key")]
    [InlineData("pad Y")]
    [InlineData("first kill")]
    public void The_control_hints_go_away_by_their_button_a_key_or_the_first_kill_and_the_controls_line_comes_back(string how)
    {
        var m = Started();
        switch (how)
        {
            case "button": m.ButtonIn(m.Game.Tutorial!, "TutorialClose").Click(); break;
            case "H key": m.Press(Key.H); break;
            case "pad Y": m.Press(GamepadButton.North); break;
            // The first kill is reported through UpdateKills directly, with no enemy shot.
            default: m.Game.UpdateKills(); break;
        }
        m.Run(0.1);

        Assert.False(m.Game.Tutorial!.ActiveSelf);
        Assert.True(m.Game.Panel!.ActiveSelf);
        Assert.True(m.Game.timer!.GameObject.ActiveInHierarchy);
    }

    // ---------------------------------------------------------------- one solid dialog at a time

    public static TheoryData<string> Screens => new() { "objective", "pause", "pause over the hints", "time over", "failed", "complete", "chapter complete" };

    /// <summary>
    /// The mission is chosen so that the wanted dialog comes up alone: index 2 with waves unlocked
    /// has no hints, index 0 with none unlocked has them, and index 9 of the other scene ends the
    /// chapter. Both "complete" screens reach LevelCompleted through the default case.
    /// </summary>
    static Mission Screen(string screen)
    {
        if (screen == "objective") return Open();
        var m = screen == "chapter complete" ? Started(9, "GamePlay_1", unlocked: 9) : Started(screen == "pause over the hints" ? 0 : 2, unlocked: screen == "pause over the hints" ? 0 : 3);
        switch (screen)
        {
            case "pause" or "pause over the hints": m.Game.Pause(); break;
            // Less than one frame's 0.017 s is left, so the clock runs out by itself in the frames
            // that follow and the game raises the dialog.
            case "time over": m.Game.SetPrivate("totalTime", 0.01f); break;
            case "failed": m.Game.LevelFailed(); break;
            default: m.Game.LevelCompleted(); break;
        }
        m.Run(0.2);
        return m;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_dialog_is_one_solid_box_with_everything_it_shows_inside_it(string screen)
    {
        var m = Screen(screen);
        var drawn = m.DrawnDialogs();
        bool FullScreen(Graphic g) => Rect(g) is { Width: >= 1280f, Height: >= 720f };

        Assert.Single(drawn, g => g is Image && FullScreen(g)); // one backdrop
        // The largest image that does not fill the screen is taken as the dialog's box; everything
        // else drawn, apart from full-screen graphics, must fit inside it.
        var box = drawn.Where(g => g is Image && !FullScreen(g)).OrderByDescending(g => Rect(g).Width * Rect(g).Height).First();
        var boxRect = Rect(box);
        foreach (var g in drawn.Where(g => !FullScreen(g)))
            Assert.True(boxRect.Contains(Rect(g)), $"{screen}: '{g.Name}' {Rect(g)} is not inside the dialog's box {boxRect}");
        foreach (var image in drawn.OfType<Image>().Where(g => !FullScreen(g)))
            Assert.True(image.Color.A >= 1f, $"{screen}: '{image.Name}' lets what is under it show through (alpha {image.Color.A})");
        // The HUD beneath has nothing drawn over the box either: it is a lower canvas, and the box is opaque.
        if (screen == "pause over the hints") Assert.True(m.Game.Tutorial!.ActiveInHierarchy);
    }

    [Fact]
    public void A_later_outcome_covers_the_earlier_one_so_only_one_dialog_shows()
    {
        var m = Started(2, unlocked: 3);
        m.Game.LevelFailed();
        m.Run(0.1);
        m.Game.LevelCompleted(); // nothing guards against a second outcome
        m.Run(0.1);

        Assert.True(m.Game.LevelFailedDG!.ActiveSelf);
        Assert.True(m.Game.LevelCompleteDG!.ActiveSelf);
        var boxes = m.DrawnDialogs().Where(g => g.Name == "Box").ToList();
        // Both dialogs stay active, yet only one box is drawn, and its parent must be the later
        // dialog.
        Assert.Equal(m.Game.LevelCompleteDG, Assert.Single(boxes).Transform.Parent!.GameObject);
        var selected = m.World.GetService<UiSystem>().Selected;
        // Enter and the pad act on the selected button, so the selection has to move to the
        // visible dialog and not stay on the covered one.
        Assert.True(selected != null && Within(selected.Transform, m.Game.LevelCompleteDG.Transform), $"the selection is on {selected?.Name ?? "nothing"}");
    }

    // ---------------------------------------------------------------- the objective dialog

    [Theory]
    [InlineData("button")]
    [InlineData("Esc")]
    [InlineData("pad B")]
    [InlineData("pad Start")]
    public void The_objective_dialog_goes_back_to_the_main_menu_by_its_button_or_the_back_keys(string how)
    {
        var m = Open();
        switch (how)
        {
            case "button": Assert.True(m.ButtonIn(m.Game.ObjectiveDG!, "MainMenu").Click()); break;
            case "Esc": m.Press(Key.Escape); break;
            case "pad B": m.Press(GamepadButton.East); break;
            default: m.Press(GamepadButton.Start); break;
        }
        m.Run(0.1);

        Assert.Equal("MainMenu", m.World.ActiveScene.Name);
    }

    [Theory]
    [InlineData("GamePlay_2", 0)]
    [InlineData("GamePlay_1", 3)]
    [InlineData("GamePlay_2", 8)]
    public void Before_Start_the_clock_shows_the_missions_time_limit_with_a_full_bar(string scene, int mission)
    {
        var m = Open(mission, scene, unlocked: mission);
        float limit = MissionTable.Shipped.ForScene(scene).Missions[mission].Time;
        Assert.True(limit > 0f);

        // The limit is rounded to whole seconds and split into minutes and seconds: 150 would read
        // "02 : 30".
        int whole = (int)MathF.Round(limit);
        Assert.Equal($"{whole / 60:00} : {whole % 60:00}", m.Game.timer!.Text);
        Assert.Equal(limit, m.Game._timeslider!.Value);
    }

    // ---------------------------------------------------------------- leaving takes one press

    [Theory]
    [InlineData("pause", "Restart")]
    [InlineData("time over", "Restart")]
    [InlineData("failed", "Restart")]
    [InlineData("complete", "Restart")]
    public void A_second_press_on_a_leaving_button_while_its_load_is_under_way_does_nothing(string screen, string button)
    {
        var m = Screen(screen);
        // Single also asserts that exactly one of the four dialogs is up before the button is
        // looked for.
        var dialog = new[] { m.Game.PauseDG!, m.Game.TimeOverDG!, m.Game.LevelFailedDG!, m.Game.LevelCompleteDG! }.Single(d => d.ActiveSelf);
        var leave = m.ButtonIn(dialog, button);
        int clicks = 0;
        leave.OnClick.AddListener(() => clicks++);
        // Enter goes to the selected button, so without this the key presses might reach another
        // one.
        Assert.True(leave.Select());

        m.Press(Key.Enter);
        m.Press(Key.Enter);
        leave.Click(); // a click counts as a press too

        // Two keys and a click make three tries, but the listener may run only for the first.
        Assert.Equal(1, clicks);
        // The old object is kept because a lookup after the reload finds the new scene's game; its
        // destruction proves that the load went through.
        var oldGame = m.Game;
        m.Run(1);
        Assert.True(oldGame.IsDestroyed, "the scene reloaded");
        var game = m.World.FindFirst<GamePlay>()!;
        Assert.True(game.ObjectiveDG!.ActiveInHierarchy);
    }

    // ---------------------------------------------------------------- rating

    [Theory]
    [InlineData(false, true)]  // the opener could not start a browser
    [InlineData(null, true)]   // no opener at all (the headless host)
    [InlineData(false, false)] // and no clipboard either
    public void Rating_without_a_browser_shows_the_address_for_a_while_and_puts_it_on_the_clipboard(bool? opens, bool clipboard)
    {
        // A null case passes no opener at all, while false passes one that reports failure; both
        // must end in the same notice.
        var m = Open(opener: opens is { } o ? _ => o : null, clipboard: clipboard);
        m.Game.StartGame();
        m.Run(0.2);
        m.Game.Pause();
        m.Run(0.2);
        const string url = "https://play.google.com/store/apps/details?id=com.strikepoint.game";

        Assert.True(m.ButtonIn(m.Game.PauseDG!, "Rate").Click());
        m.Run(0.1);

        var notice = m.DrawnDialogs().OfType<Label>().SingleOrDefault(l => l.Text.Contains(url));
        Assert.NotNull(notice);
        // The notice may speak of the clipboard only if the text was really put there, so both
        // directions are checked.
        Assert.Equal(clipboard, notice.Text.Contains("clipboard"));
        Assert.Equal(clipboard ? new[] { url } : Array.Empty<string>(), m.Copied);
        Assert.False(Rect(notice).IntersectsWith(Rect(m.ButtonIn(m.Game.PauseDG!, "Rate"))), "the notice covers the pause dialog's buttons");

        m.Run(10); // game time stands still in the pause; the notice goes by real time
        Assert.DoesNotContain(m.DrawnDialogs().OfType<Label>(), l => l.Text.Contains(url));
    }

    [Fact]
    public void Rating_with_a_browser_just_opens_the_page()
    {
        var m = Open(opener: _ => true);
        m.Game.StartGame();
        m.Game.Pause();
        m.Run(0.2);

        m.Game.RateUs();
        m.Run(0.1);

        // The clipboard works in this world, so an empty Copied shows that it is used only when no
        // browser opens.
        Assert.Single(m.Opened);
        Assert.Empty(m.Copied);
        Assert.DoesNotContain(m.DrawnDialogs().OfType<Label>(), l => l.Text.Contains("store/apps"));
    }
}

static class PrivateAccess
{
    /// <summary>
    /// Writes a non-public instance field by name, for state the game offers no setter for. The
    /// field must be declared on the target's own type, as private fields of a base class are not
    /// found; a wrong or renamed field ends in a null reference error. The value must fit the
    /// field's type, hence 0.01f and not 0.01 for the clock.
    /// </summary>
    public static void SetPrivate(this object target, string field, object value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);
}
