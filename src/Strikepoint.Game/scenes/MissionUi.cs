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
    public Button PauseButton = null!, StartButton = null!, SkipButton = null!, ResumeButton = null!, RateButton = null!, TutorialClose = null!;
    public Button PauseRestart = null!, PauseMenu = null!, TimeOverRestart = null!, TimeOverMenu = null!;
    public Button NextButton = null!, CompleteRestart = null!, CompleteMenu = null!, DoubleButton = null!, GameCompleteMenu = null!;
    public Button ReviveButton = null!, FailedRestart = null!, FailedMenu = null!;

    static readonly Vector2 DialogSize = new(600f, 470f);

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

        Panel = new GameObject("Panel", Hud.Transform);
        RectTransform.Fill(Panel);
        var timerBox = UiBuild.Panel("TimerBox", Panel.GetComponent<RectTransform>()!, RectAnchor.Top, new Vector2(260f, 78f), new Vector2(0f, 16f));
        timerBox.RaycastTarget = false;
        Timer = UiBuild.Label("Timer", timerBox, "00 : 00", 36f, RectAnchor.Top, new Vector2(240f, 46f), new Vector2(0f, 6f));
        TimeBar = UiBuild.Slider("TimeBar", timerBox, RectAnchor.Bottom, new Vector2(220f, 16f), new Vector2(0f, 8f), 0f, 1f, 1f);
        TimeBar.Interactable = false;
        TimeBar.HandleColor = Color.Clear;
        TimeBar.DisabledColor = Color.White;

        var killBox = UiBuild.Panel("KillBox", Panel.GetComponent<RectTransform>()!, RectAnchor.TopLeft, new Vector2(220f, 78f), new Vector2(16f, 16f));
        killBox.RaycastTarget = false;
        UiBuild.Label("KillsCaption", killBox, "KILLS", 18f, RectAnchor.Top, new Vector2(200f, 24f), new Vector2(0f, 8f), color: UiBuild.DimText);
        Kills = UiBuild.Label("ZombiesKilled", killBox, "0 / 0", 32f, RectAnchor.Top, new Vector2(200f, 40f), new Vector2(0f, 30f));

        PauseButton = UiBuild.Button("PauseButton", Panel.GetComponent<RectTransform>()!, "II", RectAnchor.TopRight, new Vector2(72f, 72f), new Vector2(16f, 16f));
        UiBuild.Label("PauseHint", Panel.GetComponent<RectTransform>()!, "Esc", 16f, RectAnchor.TopRight, new Vector2(72f, 22f), new Vector2(16f, 92f), color: UiBuild.DimText);

        var tutorial = UiBuild.Panel("Tutorial", Hud, RectAnchor.Center, new Vector2(640f, 300f));
        Tutorial = tutorial.GameObject;
        UiBuild.Label("TutorialTitle", tutorial, "How to play", 34f, RectAnchor.Top, new Vector2(600f, 48f), new Vector2(0f, 20f));
        UiBuild.Label("TutorialText", tutorial,
            "Look around with the mouse (click the view to capture it) or the right stick.\nEsc or the pad's Start button pauses.\nWatch the clock at the top and the kills on the left.",
            22f, RectAnchor.Top, new Vector2(580f, 140f), new Vector2(0f, 76f), color: UiBuild.DimText);
        TutorialClose = UiBuild.Button("TutorialClose", tutorial, "Got it", RectAnchor.Bottom, new Vector2(200f, 56f), new Vector2(0f, 20f));
        var close = tutorial.GameObject.AddComponent<Toggler>();
        close.Hide = new[] { Tutorial };
        close.Show = new[] { Panel };
        TutorialClose.OnClick.AddListener(close, nameof(Toggler.Apply));
        tutorial.GameObject.AddComponent<DialogFocus>().First = TutorialClose;
        Tutorial.SetActive(false);
    }

    void BuildDialogs(string title)
    {
        // Objective: the briefing types itself out; Skip completes or moves on, Start begins the mission.
        var objective = Dialog("ObjectiveDG", title, out MissionTitle);
        Story = UiBuild.Label("LevelStory", objective, "", 24f, RectAnchor.Top, new Vector2(540f, 230f), new Vector2(0f, 90f), TextAlign.TopLeft);
        SkipButton = UiBuild.Button("Skip", objective, "Skip", RectAnchor.BottomLeft, new Vector2(170f, 60f), new Vector2(40f, 30f));
        StartButton = UiBuild.Button("Start", objective, "Start", RectAnchor.BottomRight, new Vector2(250f, 60f), new Vector2(40f, 30f));
        Focus(objective, StartButton);
        ObjectiveDG = Backdrop(objective);

        var pause = Dialog("PauseDG", "Paused", out _);
        ResumeButton = UiBuild.Button("Resume", pause, "Resume", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 92f));
        PauseRestart = UiBuild.Button("Restart", pause, "Restart", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 160f));
        PauseMenu = UiBuild.Button("MainMenu", pause, "Main menu", RectAnchor.Top, new Vector2(300f, 58f), new Vector2(0f, 228f));
        UiBuild.Label("SensitivityCaption", pause, "Look speed", 20f, RectAnchor.BottomLeft, new Vector2(160f, 30f), new Vector2(40f, 98f), TextAlign.Left, UiBuild.DimText);
        Sensitivity = UiBuild.Slider("Sensitivity", pause, RectAnchor.BottomRight, new Vector2(330f, 34f), new Vector2(40f, 96f), 0.5f, 10f, 2f);
        RateButton = UiBuild.Button("Rate", pause, "Rate the game", RectAnchor.Bottom, new Vector2(260f, 50f), new Vector2(0f, 28f));
        Focus(pause, ResumeButton);
        PauseDG = Backdrop(pause);

        var timeOver = Dialog("TimeOverDG", "Time over", out _);
        UiBuild.Label("TimeOverText", timeOver, "The clock ran out before the job was done.", 24f, RectAnchor.Top, new Vector2(540f, 80f), new Vector2(0f, 110f), color: UiBuild.DimText);
        TimeOverRestart = UiBuild.Button("Restart", timeOver, "Try again", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 110f));
        TimeOverMenu = UiBuild.Button("MainMenu", timeOver, "Main menu", RectAnchor.Bottom, new Vector2(300f, 58f), new Vector2(0f, 40f));
        Focus(timeOver, TimeOverRestart);
        TimeOverDG = Backdrop(timeOver);

        var complete = Dialog("LevelCompleteDG", "Mission complete", out _);
        DoubleButton = UiBuild.Button("Double", complete, "Double pay (ad)", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(-140f, 100f));
        NextButton = UiBuild.Button("Next", complete, "Next mission", RectAnchor.Bottom, new Vector2(250f, 54f), new Vector2(140f, 100f));
        CompleteRestart = UiBuild.Button("Restart", complete, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 32f));
        CompleteMenu = UiBuild.Button("MainMenu", complete, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 32f));
        Focus(complete, NextButton);
        LevelCompleteDG = Backdrop(complete);

        var failed = Dialog("LevelFailedDG", "Mission failed", out _);
        ReviveButton = UiBuild.Button("Revive", failed, "Revive (ad)", RectAnchor.Bottom, new Vector2(300f, 54f), new Vector2(0f, 100f));
        FailedRestart = UiBuild.Button("Restart", failed, "Restart", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(-140f, 32f));
        FailedMenu = UiBuild.Button("MainMenu", failed, "Main menu", RectAnchor.Bottom, new Vector2(250f, 50f), new Vector2(140f, 32f));
        Focus(failed, FailedRestart);
        LevelFailedDG = Backdrop(failed);

        // The score block sits over the middle of the complete and failed dialogs.
        var score = UiBuild.Panel("ScoreParent", Dialogs, RectAnchor.Center, new Vector2(520f, 150f), new Vector2(0f, -20f), new Color(0.14f, 0.15f, 0.19f, 0.95f));
        score.RaycastTarget = false;
        HeadshotText = ScoreRow(score, "Head shots", 12f);
        ScoreText = ScoreRow(score, "Mission score", 56f);
        TotalScoreText = ScoreRow(score, "Total", 100f);
        ScoreParent = score.GameObject;

        var gameComplete = UiBuild.Panel("GameCompleteDG", Dialogs, RectAnchor.Center, new Vector2(640f, 260f), default, new Color(0.5f, 0.3f, 0.06f, 0.97f));
        UiBuild.Label("GameCompleteTitle", gameComplete, "Chapter complete!", 40f, RectAnchor.Top, new Vector2(600f, 56f), new Vector2(0f, 30f));
        UiBuild.Label("GameCompleteText", gameComplete, "Every mission here is done. The main menu has more.", 22f, RectAnchor.Top, new Vector2(600f, 60f), new Vector2(0f, 96f), color: UiBuild.TextColor);
        GameCompleteMenu = UiBuild.Button("MainMenu", gameComplete, "Main menu", RectAnchor.Bottom, new Vector2(260f, 56f), new Vector2(0f, 28f));
        Focus(gameComplete, GameCompleteMenu);
        GameCompleteDG = gameComplete.GameObject;

        foreach (var dg in new[] { ObjectiveDG, PauseDG, TimeOverDG, LevelCompleteDG, LevelFailedDG, ScoreParent, GameCompleteDG })
            dg.SetActive(false);
    }

    Image Dialog(string name, string title, out Label titleLabel)
    {
        // A dim backdrop over the whole screen stops clicks reaching the HUD while a dialog is up.
        var backdrop = new GameObject(name, Dialogs.Transform);
        RectTransform.Fill(backdrop);
        backdrop.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.45f));
        var box = UiBuild.Panel("Box", backdrop.GetComponent<Image>()!, RectAnchor.Center, DialogSize);
        titleLabel = UiBuild.Label("Title", box, title, 38f, RectAnchor.Top, new Vector2(560f, 56f), new Vector2(0f, 22f));
        return box;
    }

    /// <summary>The dialog proper: the backdrop that holds its box, shown and hidden as one.</summary>
    static GameObject Backdrop(Image box) => box.Transform.Parent!.GameObject;

    static void Focus(Image box, Selectable first) => box.Transform.Parent!.GameObject.AddComponent<DialogFocus>().First = first;

    static Label ScoreRow(Image score, string caption, float y)
    {
        UiBuild.Label(caption, score, caption, 24f, RectAnchor.TopLeft, new Vector2(260f, 36f), new Vector2(30f, y), TextAlign.Left, UiBuild.DimText);
        return UiBuild.Label(caption + "Value", score, "0", 28f, RectAnchor.TopRight, new Vector2(200f, 36f), new Vector2(30f, y), TextAlign.Right);
    }
}
