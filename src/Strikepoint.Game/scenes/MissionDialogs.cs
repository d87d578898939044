/*
 * Builds the mission's HUD, its dialogs and the score block, and ties them to GamePlay. Each
 * record works in two steps: Build creates the widgets under a canvas and returns the ones needed
 * later, then Wire stores them in GamePlay's fields and adds the listeners for clicks and value
 * changes. Wire is meant to run once per built record, because a second call would add the same
 * listeners again. A dialog starts as a box from UiBuild.Dialog, is filled with controls, and is
 * finished by UiBuild.Modal, whose result becomes the Root that GamePlay receives.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;
using static Strikepoint.Game.Scenes.MissionUi;

namespace Strikepoint.Game.Scenes;

/// <summary>The mission HUD: crosshair, clock and bar, kills, pause button, the controls strip and the first mission's hints.</summary>
public sealed record HudParts(GameObject Crosshair, Label Timer, Slider TimeBar, Label Kills, Button PauseButton, GameObject Panel, GameObject Tutorial, ControlHints Hints)
{
    /// <summary>
    /// The order matters at the end: the controls strip has to exist before the hints, since
    /// BuildHints takes its object. Boxes and captions that need no later access are left out of
    /// the record.
    /// </summary>
    public static HudParts Build(Canvas hud)
    {
        var crosshair = new GameObject("Crosshair", hud.Transform);
        // The centre dot; the fight HUD stands its spreading arms round it.
        RectTransform.Centered(crosshair, new Vector2(5f, 5f));
        // The dot sits at the centre of the screen, so it must not catch the pointer in place of
        // what lies behind it.
        crosshair.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Circle(16); i.RaycastTarget = false; i.Color = new Color(1f, 1f, 1f, 0.9f); });

        // The readouts stay up all mission: clock and bar at the top, kills at the left, pause at the right.
        var readouts = new GameObject("Readouts", hud.Transform);
        // The holder is stretched over the whole canvas, so the edge and corner anchors below
        // measure from the canvas's own edges.
        var top = RectTransform.Fill(readouts);
        // The clock sits under the strip the mission's banner ad takes at the top.
        var timerBox = UiBuild.Panel("TimerBox", top, RectAnchor.Top, new Vector2(260f, 78f), new Vector2(0f, 60f));
        timerBox.RaycastTarget = false;
        // The clock and the bar just fit the 78-high box: the clock takes 6 to 52 from the top,
        // the bar 54 to 70.
        var timer = UiBuild.Label("Timer", timerBox, "00 : 00", 36f, RectAnchor.Top, new Vector2(240f, 46f), new Vector2(0f, 6f));
        // The bar runs from 0 to 1 and starts full, so with this range it takes a fraction and not
        // seconds: 45 of 60 seconds is 0.75.
        var timeBar = UiBuild.Slider("TimeBar", timerBox, RectAnchor.Bottom, new Vector2(220f, 16f), new Vector2(0f, 8f), 0f, 1f, 1f);
        // The slider serves as a gauge: the player cannot drag it, its handle is invisible, and
        // the white disabled colour keeps it from looking greyed out.
        timeBar.Interactable = false;
        timeBar.HandleColor = Color.Clear;
        timeBar.DisabledColor = Color.White;

        var killBox = UiBuild.Panel("KillBox", top, RectAnchor.TopLeft, new Vector2(220f, 78f), new Vector2(16f, 16f));
        killBox.RaycastTarget = false;
        UiBuild.Label("KillsCaption", killBox, "KILLS", 18f, RectAnchor.Top, new Vector2(200f, 24f), new Vector2(0f, 8f), color: UiBuild.DimText);
        var kills = UiBuild.Label("ZombiesKilled", killBox, "0 / 0", 32f, RectAnchor.Top, new Vector2(200f, 40f), new Vector2(0f, 30f));

        var pause = UiBuild.Button("PauseButton", top, "II", RectAnchor.TopRight, new Vector2(72f, 72f), new Vector2(16f, 16f));
        // The key hint goes under the button: that ends at 16 + 72 = 88, and the hint starts at
        // 92. Move both together.
        UiBuild.Label("PauseHint", top, "Esc", 16f, RectAnchor.TopRight, new Vector2(72f, 22f), new Vector2(16f, 92f), color: UiBuild.DimText);

        // A one-line reminder of the controls; the first mission's fuller hints stand in for it.
        var strip = UiBuild.Panel("Panel", hud, RectAnchor.BottomLeft, new Vector2(500f, 36f), new Vector2(16f, 16f));
        strip.RaycastTarget = false;
        UiBuild.Label("Controls", strip, "WASD move  \u00b7  mouse look  \u00b7  left click fire  \u00b7  R reload  \u00b7  Esc pause", 16f,
            RectAnchor.Center, new Vector2(484f, 30f), color: UiBuild.DimText);

        var hints = BuildHints(hud, strip.GameObject);
        // The hints' object goes in twice, as Tutorial for GamePlay and through its ControlHints
        // component, which Wire links to the game.
        return new HudParts(crosshair, timer, timeBar, kills, pause, strip.GameObject, hints.GameObject, hints);
    }

    // The first mission's hints: a column at the left, clear of the clock, the kills and the crosshair,
    // so the player can read them while playing.
    static ControlHints BuildHints(Canvas hud, GameObject panel)
    {
        var hints = UiBuild.Panel("Tutorial", hud, RectAnchor.Left, new Vector2(330f, 420f), new Vector2(16f, -12f));
        hints.RaycastTarget = false;
        UiBuild.Label("TutorialTitle", hints, "Controls", 26f, RectAnchor.Top, new Vector2(300f, 36f), new Vector2(0f, 16f));
        var rows = new (string Action, string Keys)[]
        {
            ("Move", "W A S D  \u00b7  left stick"),
            ("Look", "mouse  \u00b7  right stick"),
            ("Fire", "left click  \u00b7  RT"),
            ("Reload", "R  \u00b7  X"),
            ("Pause", "Esc  \u00b7  Start"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 44 apart and 30 high: the five start at 64, 108, 152, 196 and 240, and the
            // last ends at 270. A sixth would cover 284 to 314 and run into the note at 298, so
            // adding one means moving the note.
            float y = 64f + 44f * i;
            // The action makes the object names, as in HintMove and KeysMove, so it should differ
            // from row to row. Its column runs from 20 to 116, where the keys begin.
            UiBuild.Label("Hint" + rows[i].Action, hints, rows[i].Action, 20f, RectAnchor.TopLeft, new Vector2(96f, 30f), new Vector2(20f, y), TextAlign.Left);
            UiBuild.Label("Keys" + rows[i].Action, hints, rows[i].Keys, 18f, RectAnchor.TopLeft, new Vector2(200f, 30f), new Vector2(116f, y), TextAlign.Left, UiBuild.DimText);
        }
        UiBuild.Label("TutorialNote", hints, "These go away after your first kill.", 16f, RectAnchor.Top, new Vector2(300f, 24f), new Vector2(0f, 298f), color: UiBuild.DimText);
        var close = UiBuild.Button("TutorialClose", hints, "Got it  (H \u00b7 Y)", RectAnchor.Bottom, new Vector2(240f, 46f), new Vector2(0f, 18f));
        // ControlHints gets its close button and the strip here, but its Game only in Wire.
        var controls = hints.GameObject.AddComponent<ControlHints>(h => { h.Close = close; h.Panel = panel; });
        // The column starts hidden; Wire passes the same object to GamePlay as Tutorial.
        hints.GameObject.SetActive(false);
        return controls;
    }

    /// <summary>
    /// Fills GamePlay's HUD fields and sets the link back from the hints to the game.
    /// </summary>
    public void Wire(GamePlay game)
    {
        game.timer = Timer;
        game._timeslider = TimeBar;
        game.ZombiesKilled = Kills;
        game.Crosshair = Crosshair;
        game.Tutorial = Tutorial;
        game.Panel = Panel;
        Hints.Game = game;
        PauseButton.OnClick.AddListener(game.Pause);
    }
}

/// <summary>
/// The objective dialog: the briefing types itself out; Skip completes or moves on, Start begins the
/// mission, Main menu (or Esc, the pad's B or Start) goes back.
/// </summary>
public sealed record ObjectiveDialogParts(GameObject Root, Label Title, Label Story, Button Skip, Button Start, Button Menu)
{
    public static ObjectiveDialogParts Build(Canvas dialogs, string title)
    {
        var box = UiBuild.Dialog(dialogs, "ObjectiveDG", title, out var titleLabel);
        // The story starts empty and has room from 90 to 340 below the top of the box; GamePlay
        // receives the label as LevelStory.
        var story = UiBuild.Label("LevelStory", box, "", 24f, RectAnchor.Top, new Vector2(540f, 250f), new Vector2(0f, 90f), TextAlign.TopLeft);
        var skip = UiBuild.Button("Skip", box, "Skip", RectAnchor.Bottom, new Vector2(160f, 60f), new Vector2(0f, 30f));
        var start = UiBuild.Button("Start", box, "Start", RectAnchor.BottomRight, new Vector2(160f, 60f), new Vector2(30f, 30f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.BottomLeft, new Vector2(160f, 60f), new Vector2(30f, 30f));
        // Unlike the other dialogs, this one names a cancel button, so backing out has the same
        // effect as pressing Main menu.
        return new ObjectiveDialogParts(UiBuild.Modal(box, start, cancel: menu, startCancels: true), titleLabel, story, skip, start, menu);
    }

    public void Wire(GamePlay game, AnimatedDailog briefing)
    {
        game.ObjectiveDG = Root;
        game.LevelStory = Story;
        Start.OnClick.AddListener(game.StartGame);
        // Skip goes to the briefing and not to GamePlay, because only the briefing knows how far
        // its text has come.
        Skip.OnClick.AddListener(briefing.TextComplete);
        Menu.OnClick.AddListener(game.MainMenu);
    }
}

/// <summary>The pause dialog: resume, restart, main menu, the on-screen controls switch, the look speed and the store page.</summary>
public sealed record PauseDialogParts(GameObject Root, Button Resume, Button Restart, Button Menu, Button TouchSwitch, Slider Sensitivity, Button Rate)
{
    public static PauseDialogParts Build(Canvas dialogs)
    {
        var box = UiBuild.Dialog(dialogs, "PauseDG", "Paused", out _);
        // The three main buttons are 58 high and 68 apart, at 92, 160 and 228, which leaves gaps
        // of 10.
        var resume = UiBuild.Button("Resume", box, "Resume", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 92f));
        var restart = UiBuild.Button("Restart", box, "Restart", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 160f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 228f));
        var touch = UiBuild.Button("TouchControls", box, "On-screen controls: off", RectAnchor.Top, new Vector2(300f, 46f), new Vector2(0f, 300f));
        UiBuild.Label("SensitivityCaption", box, "Look speed", 20f, RectAnchor.BottomLeft, new Vector2(160f, 30f), new Vector2(40f, 98f), TextAlign.Left, UiBuild.DimText);
        // Look speed goes from 0.5 to 10 and starts at 2. The listener is added only in Wire, so
        // building the slider does not call SetSensitivity.
        var sensitivity = UiBuild.Slider("Sensitivity", box, RectAnchor.BottomRight, new Vector2(330f, 34f), new Vector2(40f, 96f), 0.5f, 10f, 2f);
        var rate = UiBuild.Button("Rate", box, "Rate the game", RectAnchor.Bottom, new Vector2(260f, 50f), new Vector2(0f, 28f));
        // The leaving list holds the buttons that end this run of the mission. Resume stays out of
        // it, as play goes on after it.
        return new PauseDialogParts(UiBuild.Modal(box, resume, leaving: new[] { restart, menu }), resume, restart, menu, touch, sensitivity, rate);
    }

    public void Wire(GamePlay game)
    {
        game.PauseDG = Root;
        Resume.OnClick.AddListener(game.Resume);
        Restart.OnClick.AddListener(game.Restart);
        Menu.OnClick.AddListener(game.MainMenu);
        Rate.OnClick.AddListener(game.RateUs);
        Sensitivity.OnValueChanged.AddListener(game.SetSensitivity);
    }
}

/// <summary>The time-over dialog: try again or go back to the menu.</summary>
public sealed record TimeOverDialogParts(GameObject Root, Button Restart, Button Menu)
{
    public static TimeOverDialogParts Build(Canvas dialogs)
    {
        // This dialog has only a line of text and two buttons, so it passes its own size instead
        // of the default.
        var box = UiBuild.Dialog(dialogs, "TimeOverDG", "Time over", out _, 360f);
        UiBuild.Label("TimeOverText", box, "The clock ran out before the job was done.", 24f, RectAnchor.Top, new Vector2(540f, 60f), new Vector2(0f, 96f), color: UiBuild.DimText);
        var restart = UiBuild.Button("Restart", box, "Try again", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 104f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 30f));
        // Both buttons leave the mission as it stands, so both are in the leaving list.
        return new TimeOverDialogParts(UiBuild.Modal(box, restart, leaving: new[] { restart, menu }), restart, menu);
    }

    public void Wire(GamePlay game)
    {
        game.TimeOverDG = Root;
        Restart.OnClick.AddListener(game.Restart);
        Menu.OnClick.AddListener(game.MainMenu);
    }
}

/// <summary>
/// The mission-complete dialog: double pay, next mission, restart, main menu; the last mission of the
/// mode or chapter shows <see cref="Banner"/> inside it, under its title.
/// </summary>
public sealed record CompleteDialogParts(GameObject Root, GameObject Banner, Button Double, Button Next, Button Restart, Button Menu)
{
    /// <summary>
    /// The title does not appear as the dialog's heading, which is fixed; it only picks the
    /// banner's wording.
    /// </summary>
    public static CompleteDialogParts Build(Canvas dialogs, string title)
    {
        var box = UiBuild.Dialog(dialogs, "LevelCompleteDG", "Mission complete", out _);
        Subtitle(box, "The job is done and the pay is in.");
        // Buttons stand in two columns, 140 either side of the centre. At 250 wide they cover -265
        // to -15 and 15 to 265, which leaves 30 between them.
        var twice = UiBuild.Button("Double", box, "Double pay (ad)", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(-140f, 96f));
        var next = UiBuild.Button("Next", box, "Next mission", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(140f, 96f));
        var restart = UiBuild.Button("Restart", box, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 28f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 28f));
        // The banner is a child of the box, so it can only be seen while the dialog is.
        var banner = UiBuild.Panel("GameCompleteDG", box, RectAnchor.Top, new Vector2(540f, 54f), new Vector2(0f, 84f), BannerColor);
        banner.RaycastTarget = false;
        // The match is exact and case-sensitive: "Wave" gives the wave text, and any other title,
        // even "wave", gives the chapter text.
        string done = title == "Wave" ? "Wave mode complete! Every mission here is done." : "Chapter complete! Every mission here is done.";
        UiBuild.Label("GameCompleteTitle", banner, done, 21f, RectAnchor.Center, new Vector2(520f, 44f));
        // Double is not in the leaving list, since the dialog is still needed after the pay is
        // doubled.
        return new CompleteDialogParts(UiBuild.Modal(box, next, leaving: new[] { next, restart, menu }), banner.GameObject, twice, next, restart, menu);
    }

    public void Wire(GamePlay game)
    {
        game.LevelCompleteDG = Root;
        game.GameCompleteDG = Banner;
        // GamePlay gets the button's whole object here, while the click reaches it through the
        // listener below.
        game.coins2xbtn = Double.GameObject;
        Double.OnClick.AddListener(game.Doublecoinbtn);
        Next.OnClick.AddListener(game.Next_Level);
        Restart.OnClick.AddListener(game.Restart);
        Menu.OnClick.AddListener(game.MainMenu);
    }
}

/// <summary>The mission-failed dialog: revive and play on, restart, or main menu.</summary>
public sealed record FailedDialogParts(GameObject Root, Button Revive, Button Restart, Button Menu)
{
    public static FailedDialogParts Build(Canvas dialogs)
    {
        var box = UiBuild.Dialog(dialogs, "LevelFailedDG", "Mission failed", out _);
        Subtitle(box, "Down, but not out: revive and play on, or try again.");
        var revive = UiBuild.Button("Revive", box, "Revive (ad)", RectAnchor.Bottom, new Vector2(300f, 54f), new Vector2(0f, 96f));
        var restart = UiBuild.Button("Restart", box, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 28f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 28f));
        // Revive is kept out of the leaving list because it carries on with the same mission;
        // Restart and Main menu give it up.
        return new FailedDialogParts(UiBuild.Modal(box, restart, leaving: new[] { restart, menu }), revive, restart, menu);
    }

    public void Wire(GamePlay game)
    {
        game.LevelFailedDG = Root;
        game.revivebtn = Revive.GameObject;
        Revive.OnClick.AddListener(game.Revive);
        Restart.OnClick.AddListener(game.Restart);
        Menu.OnClick.AddListener(game.MainMenu);
    }
}

/// <summary>The score block in the middle of the complete and failed dialogs, between title and buttons.</summary>
public sealed record ScoreParts(GameObject Root, Label Headshots, Label Score, Label Total)
{
    public static ScoreParts Build(Canvas dialogs)
    {
        // The block hangs on the canvas and not in either dialog's box, so one block can serve
        // both. Showing or hiding a dialog therefore does not do the same to the block, which
        // GamePlay holds separately as ScoreParent.
        var score = UiBuild.Panel("ScoreParent", dialogs, RectAnchor.Center, new Vector2(520f, 150f), new Vector2(0f, -25f), new Color(0.17f, 0.18f, 0.23f, 1f));
        score.RaycastTarget = false;
        // Rows are 44 apart, at 12, 56 and 100. A fourth would start at 144 in a panel 150 high,
        // so it would need a taller panel.
        var headshots = ScoreRow(score, "Head shots", 12f);
        var mission = ScoreRow(score, "Mission score", 56f);
        var total = ScoreRow(score, "Total", 100f);
        return new ScoreParts(score.GameObject, headshots, mission, total);
    }

    /// <summary>
    /// Adds no listeners, as the block only shows figures; GamePlay gets the three labels to write
    /// into.
    /// </summary>
    public void Wire(GamePlay game)
    {
        game.ScoreParent = Root;
        game.HeadshotText = Headshots;
        game.ScoreText = Score;
        game.TotalScoreText = Total;
    }
}
