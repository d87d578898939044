using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>The HUD and the dialogs of a mission, built once per mission scene; the builder wires them to the controller.</summary>
public sealed class MissionUi
{
    public Canvas Hud = null!, Dialogs = null!;
    public Label Timer = null!, Kills = null!, Story = null!, MissionTitle = null!;
    public Label HeadshotText = null!, ScoreText = null!, TotalScoreText = null!;
    public Slider TimeBar = null!, Sensitivity = null!;
    public GameObject Crosshair = null!, Panel = null!, Tutorial = null!;
    public GameObject ObjectiveDG = null!, PauseDG = null!, TimeOverDG = null!, LevelCompleteDG = null!, GameCompleteDG = null!, LevelFailedDG = null!, ScoreParent = null!;
    public Button PauseButton = null!, StartButton = null!, SkipButton = null!, ObjectiveMenu = null!, ResumeButton = null!, RateButton = null!, TutorialClose = null!;
    public Button PauseRestart = null!, PauseMenu = null!, TimeOverRestart = null!, TimeOverMenu = null!, TouchSwitch = null!;
    public Button NextButton = null!, CompleteRestart = null!, CompleteMenu = null!, DoubleButton = null!;
    public Button ReviveButton = null!, FailedRestart = null!, FailedMenu = null!;
    public ControlHints Hints = null!;
    public Notice Notice = null!;

    static readonly Vector2 DialogSize = new(600f, 500f); // the height varies with the content
    // Dialogs are solid: nothing of the HUD or of another dialog shows through them.
    static readonly Color BoxColor = new(0.11f, 0.12f, 0.15f, 1f);
    static readonly Color BannerColor = new(0.86f, 0.5f, 0.12f, 1f);

    public static MissionUi Build(string title)
    {
        var ui = new MissionUi();
        ui.Hud = UiBuild.Canvas("HUD", sortOrder: 0);
        ui.BuildHud();
        ui.Dialogs = UiBuild.Canvas("Dialogs", sortOrder: 10);
        ui.BuildDialogs(title);
        return ui;
    }

    void BuildHud()
    {
        var crosshair = new GameObject("Crosshair", Hud.Transform);
        RectTransform.Centered(crosshair, new Vector2(40f, 40f));
        crosshair.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Crosshair(48, 3f, 10f, dot: true); i.RaycastTarget = false; i.Color = new Color(1f, 1f, 1f, 0.9f); });
        Crosshair = crosshair;

        // The readouts stay up all mission: clock and bar at the top, kills at the left, pause at the right.
        var readouts = new GameObject("Readouts", Hud.Transform);
        var top = RectTransform.Fill(readouts);
        var timerBox = UiBuild.Panel("TimerBox", top, RectAnchor.Top, new Vector2(260f, 78f), new Vector2(0f, 16f));
        timerBox.RaycastTarget = false;
        Timer = UiBuild.Label("Timer", timerBox, "00 : 00", 36f, RectAnchor.Top, new Vector2(240f, 46f), new Vector2(0f, 6f));
        TimeBar = UiBuild.Slider("TimeBar", timerBox, RectAnchor.Bottom, new Vector2(220f, 16f), new Vector2(0f, 8f), 0f, 1f, 1f);
        TimeBar.Interactable = false;
        TimeBar.HandleColor = Color.Clear;
        TimeBar.DisabledColor = Color.White;

        var killBox = UiBuild.Panel("KillBox", top, RectAnchor.TopLeft, new Vector2(220f, 78f), new Vector2(16f, 16f));
        killBox.RaycastTarget = false;
        UiBuild.Label("KillsCaption", killBox, "KILLS", 18f, RectAnchor.Top, new Vector2(200f, 24f), new Vector2(0f, 8f), color: UiBuild.DimText);
        Kills = UiBuild.Label("ZombiesKilled", killBox, "0 / 0", 32f, RectAnchor.Top, new Vector2(200f, 40f), new Vector2(0f, 30f));

        PauseButton = UiBuild.Button("PauseButton", top, "II", RectAnchor.TopRight, new Vector2(72f, 72f), new Vector2(16f, 16f));
        UiBuild.Label("PauseHint", top, "Esc", 16f, RectAnchor.TopRight, new Vector2(72f, 22f), new Vector2(16f, 92f), color: UiBuild.DimText);

        // A one-line reminder of the controls; the first mission's fuller hints stand in for it.
        var strip = UiBuild.Panel("Panel", Hud, RectAnchor.BottomLeft, new Vector2(500f, 36f), new Vector2(16f, 16f));
        strip.RaycastTarget = false;
        UiBuild.Label("Controls", strip, "WASD move  \u00b7  mouse look  \u00b7  left click fire  \u00b7  R reload  \u00b7  Esc pause", 16f,
            RectAnchor.Center, new Vector2(484f, 30f), color: UiBuild.DimText);
        Panel = strip.GameObject;

        BuildHints();
    }

    // The first mission's hints: a column at the left, clear of the clock, the kills and the crosshair,
    // so the player can read them while playing.
    void BuildHints()
    {
        var hints = UiBuild.Panel("Tutorial", Hud, RectAnchor.Left, new Vector2(330f, 420f), new Vector2(16f, 20f));
        hints.RaycastTarget = false;
        Tutorial = hints.GameObject;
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
            float y = 64f + 44f * i;
            UiBuild.Label("Hint" + rows[i].Action, hints, rows[i].Action, 20f, RectAnchor.TopLeft, new Vector2(96f, 30f), new Vector2(20f, y), TextAlign.Left);
            UiBuild.Label("Keys" + rows[i].Action, hints, rows[i].Keys, 18f, RectAnchor.TopLeft, new Vector2(200f, 30f), new Vector2(116f, y), TextAlign.Left, UiBuild.DimText);
        }
        UiBuild.Label("TutorialNote", hints, "These go away after your first kill.", 16f, RectAnchor.Top, new Vector2(300f, 24f), new Vector2(0f, 298f), color: UiBuild.DimText);
        TutorialClose = UiBuild.Button("TutorialClose", hints, "Got it  (H \u00b7 Y)", RectAnchor.Bottom, new Vector2(240f, 46f), new Vector2(0f, 18f));
        Hints = hints.GameObject.AddComponent<ControlHints>(h => { h.Close = TutorialClose; h.Panel = Panel; });
        Tutorial.SetActive(false);
    }

    void BuildDialogs(string title)
    {
        // Objective: the briefing types itself out; Skip completes or moves on, Start begins the mission,
        // Main menu (or Esc, the pad's B or Start) goes back.
        var objective = Dialog("ObjectiveDG", title, out MissionTitle);
        Story = UiBuild.Label("LevelStory", objective, "", 24f, RectAnchor.Top, new Vector2(540f, 250f), new Vector2(0f, 90f), TextAlign.TopLeft);
        SkipButton = UiBuild.Button("Skip", objective, "Skip", RectAnchor.Bottom, new Vector2(160f, 60f), new Vector2(0f, 30f));
        StartButton = UiBuild.Button("Start", objective, "Start", RectAnchor.BottomRight, new Vector2(160f, 60f), new Vector2(30f, 30f));
        ObjectiveMenu = UiBuild.Button("MainMenu", objective, "Main menu", RectAnchor.BottomLeft, new Vector2(160f, 60f), new Vector2(30f, 30f));
        ObjectiveDG = Modal(objective, StartButton, cancel: ObjectiveMenu);

        var pause = Dialog("PauseDG", "Paused", out _);
        ResumeButton = UiBuild.Button("Resume", pause, "Resume", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 92f));
        PauseRestart = UiBuild.Button("Restart", pause, "Restart", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 160f));
        PauseMenu = UiBuild.Button("MainMenu", pause, "Main menu", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 228f));
        TouchSwitch = UiBuild.Button("TouchControls", pause, "On-screen controls: off", RectAnchor.Top, new Vector2(300f, 46f), new Vector2(0f, 300f));
        UiBuild.Label("SensitivityCaption", pause, "Look speed", 20f, RectAnchor.BottomLeft, new Vector2(160f, 30f), new Vector2(40f, 98f), TextAlign.Left, UiBuild.DimText);
        Sensitivity = UiBuild.Slider("Sensitivity", pause, RectAnchor.BottomRight, new Vector2(330f, 34f), new Vector2(40f, 96f), 0.5f, 10f, 2f);
        RateButton = UiBuild.Button("Rate", pause, "Rate the game", RectAnchor.Bottom, new Vector2(260f, 50f), new Vector2(0f, 28f));
        PauseDG = Modal(pause, ResumeButton, leaving: new[] { PauseRestart, PauseMenu });

        var timeOver = Dialog("TimeOverDG", "Time over", out _, height: 360f);
        UiBuild.Label("TimeOverText", timeOver, "The clock ran out before the job was done.", 24f, RectAnchor.Top, new Vector2(540f, 60f), new Vector2(0f, 96f), color: UiBuild.DimText);
        TimeOverRestart = UiBuild.Button("Restart", timeOver, "Try again", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 104f));
        TimeOverMenu = UiBuild.Button("MainMenu", timeOver, "Main menu", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 30f));
        TimeOverDG = Modal(timeOver, TimeOverRestart, leaving: new[] { TimeOverRestart, TimeOverMenu });

        var complete = Dialog("LevelCompleteDG", "Mission complete", out _);
        Subtitle(complete, "The job is done and the pay is in.");
        DoubleButton = UiBuild.Button("Double", complete, "Double pay (ad)", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(-140f, 96f));
        NextButton = UiBuild.Button("Next", complete, "Next mission", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(140f, 96f));
        CompleteRestart = UiBuild.Button("Restart", complete, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 28f));
        CompleteMenu = UiBuild.Button("MainMenu", complete, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 28f));
        // The last mission of the mode or chapter: a banner inside the same dialog, under its title.
        var banner = UiBuild.Panel("GameCompleteDG", complete, RectAnchor.Top, new Vector2(540f, 54f), new Vector2(0f, 84f), BannerColor);
        banner.RaycastTarget = false;
        string done = title == "Wave" ? "Wave mode complete! Every mission here is done." : "Chapter complete! Every mission here is done.";
        UiBuild.Label("GameCompleteTitle", banner, done, 21f, RectAnchor.Center, new Vector2(520f, 44f));
        GameCompleteDG = banner.GameObject;
        LevelCompleteDG = Modal(complete, NextButton, leaving: new[] { NextButton, CompleteRestart, CompleteMenu });

        var failed = Dialog("LevelFailedDG", "Mission failed", out _);
        Subtitle(failed, "Down, but not out: revive and play on, or try again.");
        ReviveButton = UiBuild.Button("Revive", failed, "Revive (ad)", RectAnchor.Bottom, new Vector2(300f, 54f), new Vector2(0f, 96f));
        FailedRestart = UiBuild.Button("Restart", failed, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 28f));
        FailedMenu = UiBuild.Button("MainMenu", failed, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 28f));
        LevelFailedDG = Modal(failed, FailedRestart, leaving: new[] { FailedRestart, FailedMenu });

        // The score block sits in the middle of the complete and failed dialogs, between title and buttons.
        var score = UiBuild.Panel("ScoreParent", Dialogs, RectAnchor.Center, new Vector2(520f, 150f), new Vector2(0f, -25f), new Color(0.17f, 0.18f, 0.23f, 1f));
        score.RaycastTarget = false;
        HeadshotText = ScoreRow(score, "Head shots", 12f);
        ScoreText = ScoreRow(score, "Mission score", 56f);
        TotalScoreText = ScoreRow(score, "Total", 100f);
        ScoreParent = score.GameObject;

        // Short messages over everything, below the middle of the screen; they let the pointer through.
        var notice = UiBuild.Panel("Notice", Dialogs, RectAnchor.Bottom, new Vector2(820f, 76f), new Vector2(0f, 14f), new Color(0.2f, 0.21f, 0.26f, 1f));
        notice.RaycastTarget = false;
        var noticeText = UiBuild.Label("NoticeText", notice, "", 18f, RectAnchor.Center, new Vector2(800f, 70f));
        Notice = notice.GameObject.AddComponent<Notice>(n => n.Text = noticeText);

        foreach (var dg in new[] { ObjectiveDG, PauseDG, TimeOverDG, LevelCompleteDG, LevelFailedDG, ScoreParent, GameCompleteDG, notice.GameObject })
            dg.SetActive(false);
    }

    Image Dialog(string name, string title, out Label titleLabel, float height = 500f)
    {
        // A dim backdrop over the whole screen stops clicks reaching the HUD while a dialog is up.
        var backdrop = new GameObject(name, Dialogs.Transform);
        RectTransform.Fill(backdrop);
        backdrop.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        var box = UiBuild.Panel("Box", backdrop.GetComponent<Image>()!, RectAnchor.Center, DialogSize with { Y = height }, default, BoxColor);
        titleLabel = UiBuild.Label("Title", box, title, 38f, RectAnchor.Top, new Vector2(560f, 56f), new Vector2(0f, 22f));
        return box;
    }

    /// <summary>The dialog proper: the backdrop that holds its box, shown and hidden as one, marked modal.</summary>
    static GameObject Modal(Image box, Selectable first, Button? cancel = null, Button[]? leaving = null)
    {
        var dialog = box.Transform.Parent!.GameObject;
        dialog.AddComponent<ModalDialog>(m =>
        {
            m.Box = box.GameObject;
            m.First = first;
            m.Cancel = cancel;
            m.StartCancels = cancel != null;
            m.Leaving = leaving ?? Array.Empty<Button>();
        });
        return dialog;
    }

    // A line under the title of a result dialog, where the last mission's banner goes.
    static void Subtitle(Image box, string text) =>
        UiBuild.Label("Subtitle", box, text, 21f, RectAnchor.Top, new Vector2(540f, 54f), new Vector2(0f, 84f), color: UiBuild.DimText);

    static Label ScoreRow(Image score, string caption, float y)
    {
        UiBuild.Label(caption, score, caption, 24f, RectAnchor.TopLeft, new Vector2(260f, 36f), new Vector2(30f, y), TextAlign.Left, UiBuild.DimText);
        return UiBuild.Label(caption + "Value", score, "0", 28f, RectAnchor.TopRight, new Vector2(200f, 36f), new Vector2(30f, y), TextAlign.Right);
    }
}
