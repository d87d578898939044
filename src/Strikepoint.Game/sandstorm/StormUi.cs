using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The sand-storm scene's HUD and dialogs. The HUD tells what to do now (top left, with the wave and
/// how many are left), the clock (top middle), and carries the crosshair; the ammo sits at the bottom
/// right, across from the player's own health number. During the ride only a caption shows. The pause and time-over dialogs are the
/// missions' own; the complete and failed dialogs are this scene's, each with restart and main menu.
/// </summary>
public sealed class StormUi
{
    public Canvas Hud = null!, Dialogs = null!;
    public GameObject Crosshair = null!, ObjectiveBox = null!, ClockBox = null!, RideCaption = null!, HealthCaption = null!;
    public Label Objective = null!, WaveText = null!, Clock = null!, Ammo = null!;
    /// <summary>The player's own health number (the rig's), shown on foot only.</summary>
    public Label? Health;
    public PauseDialogParts Pause = null!;
    public TimeOverDialogParts TimeOver = null!;
    public GameObject Complete = null!, Failed = null!;
    public Button CompleteRestart = null!, CompleteMenu = null!, FailedRestart = null!, FailedMenu = null!;
    /// <summary>What each wave asks of the player, shown while it is on.</summary>
    public string[] WaveNotes = Array.Empty<string>();
    public bool HasClock = true;

    string[][] waveLeft = Array.Empty<string[]>();
    string[] waveComing = Array.Empty<string>();

    public static StormUi Build(string[] waveNotes, int[] waveSizes, bool hasClock)
    {
        var ui = new StormUi { WaveNotes = waveNotes, HasClock = hasClock };
        ui.Hud = UiBuild.Canvas("HUD", sortOrder: 0);
        var hud = ui.Hud;
        var crosshair = new GameObject("Crosshair", hud.Transform);
        RectTransform.Centered(crosshair, new Vector2(6f, 6f));
        crosshair.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Circle(16); i.RaycastTarget = false; i.Color = new Color(1f, 1f, 1f, 0.9f); });
        ui.Crosshair = crosshair;

        var box = UiBuild.Panel("ObjectiveBox", hud, RectAnchor.TopLeft, new Vector2(430f, 96f), new Vector2(16f, 16f));
        box.RaycastTarget = false;
        UiBuild.Label("ObjectiveCaption", box, "NOW", 16f, RectAnchor.TopLeft, new Vector2(120f, 22f), new Vector2(16f, 8f), TextAlign.Left, UiBuild.DimText);
        ui.Objective = UiBuild.Label("Objective", box, "", 24f, RectAnchor.TopLeft, new Vector2(400f, 34f), new Vector2(16f, 28f), TextAlign.Left);
        ui.WaveText = UiBuild.Label("WaveText", box, "", 18f, RectAnchor.TopLeft, new Vector2(400f, 26f), new Vector2(16f, 62f), TextAlign.Left, UiBuild.DimText);
        ui.ObjectiveBox = box.GameObject;

        var clock = UiBuild.Panel("ClockBox", hud, RectAnchor.Top, new Vector2(200f, 56f), new Vector2(0f, 16f));
        clock.RaycastTarget = false;
        ui.Clock = UiBuild.Label("Clock", clock, "00 : 00", 34f, RectAnchor.Center, new Vector2(190f, 48f));
        ui.ClockBox = clock.GameObject;

        // The caption over the player's own health number, which the rig stands at the bottom left.
        // Its box matches the ammo's; the rig's own number moves into it (HoldHealth).
        var health = UiBuild.Panel("HealthBox", hud, RectAnchor.BottomLeft, new Vector2(190f, 70f), new Vector2(16f, 16f));
        health.RaycastTarget = false;
        UiBuild.Label("HealthCaption", health, "HEALTH", 16f, RectAnchor.TopLeft, new Vector2(160f, 22f), new Vector2(16f, 6f), TextAlign.Left, UiBuild.DimText);
        ui.HealthCaption = health.GameObject;

        var ammo = UiBuild.Panel("AmmoBox", hud, RectAnchor.BottomRight, new Vector2(190f, 70f), new Vector2(16f, 16f));
        ammo.RaycastTarget = false;
        UiBuild.Label("AmmoCaption", ammo, "AMMO", 16f, RectAnchor.TopRight, new Vector2(160f, 22f), new Vector2(16f, 6f), TextAlign.Right, UiBuild.DimText);
        ui.Ammo = UiBuild.Label("AmmoText", ammo, "--", 34f, RectAnchor.TopRight, new Vector2(160f, 40f), new Vector2(16f, 26f), TextAlign.Right);

        var ride = UiBuild.Panel("RideCaption", hud, RectAnchor.Bottom, new Vector2(520f, 44f), new Vector2(0f, 40f));
        ride.RaycastTarget = false;
        UiBuild.Label("RideText", ride, "Riding in  \u00b7  look round with the mouse", 20f, RectAnchor.Center, new Vector2(500f, 36f), color: UiBuild.DimText);
        ui.RideCaption = ride.GameObject;

        ui.Dialogs = UiBuild.Canvas("Dialogs", sortOrder: 10);
        var d = ui.Dialogs;
        ui.Pause = PauseDialogParts.Build(d);
        // The on-screen controls and the store page belong to the missions' own pause; the look speed is shared.
        foreach (var extra in new[] { "Box/TouchControls", "Box/Rate" })
            ui.Pause.Root.Transform.Find(extra)?.GameObject.SetActive(false);
        ui.TimeOver = TimeOverDialogParts.Build(d);
        (ui.Complete, ui.CompleteRestart, ui.CompleteMenu) = Result(d, "StormCompleteDG", "Extracted", "You got out of the outpost alive. The pay is in.");
        (ui.Failed, ui.FailedRestart, ui.FailedMenu) = Result(d, "StormFailedDG", "Killed in action", "The outpost held. Ride in again?");
        foreach (var dg in new[] { ui.Pause.Root, ui.TimeOver.Root, ui.Complete, ui.Failed }) dg.SetActive(false);

        // Every text the HUD shows is made here once: a frame changes which one shows, never builds one.
        int waves = waveSizes.Length;
        ui.waveLeft = new string[waves][];
        ui.waveComing = new string[waves];
        for (int w = 0; w < waves; w++)
        {
            ui.waveComing[w] = $"Wave {w + 1} of {waves}  \u00b7  coming";
            ui.waveLeft[w] = new string[waveSizes[w] + 1];
            for (int k = 0; k <= waveSizes[w]; k++) ui.waveLeft[w][k] = $"Wave {w + 1} of {waves}  \u00b7  {k} left";
        }
        return ui;
    }

    static (GameObject, Button, Button) Result(Canvas dialogs, string name, string title, string subtitle)
    {
        var box = UiBuild.Dialog(dialogs, name, title, out _, 330f);
        UiBuild.Label("Subtitle", box, subtitle, 22f, RectAnchor.Top, new Vector2(540f, 60f), new Vector2(0f, 96f), color: UiBuild.DimText);
        var restart = UiBuild.Button("Restart", box, "Restart", RectAnchor.Bottom, new Vector2(250f, 58f), new Vector2(-140f, 36f));
        var menu = UiBuild.Button("MainMenu", box, "Main menu", RectAnchor.Bottom, new Vector2(250f, 58f), new Vector2(140f, 36f));
        return (UiBuild.Modal(box, restart, leaving: new[] { restart, menu }), restart, menu);
    }

    public void Wire(SandStormGame game)
    {
        game.Ui = this;
        Pause.Resume.OnClick.AddListener(game.Resume);
        Pause.Restart.OnClick.AddListener(game.Restart);
        Pause.Menu.OnClick.AddListener(game.MainMenu);
        Pause.Sensitivity.OnValueChanged.AddListener(game.SetSensitivity);
        TimeOver.Restart.OnClick.AddListener(game.Restart);
        TimeOver.Menu.OnClick.AddListener(game.MainMenu);
        CompleteRestart.OnClick.AddListener(game.Restart);
        CompleteMenu.OnClick.AddListener(game.MainMenu);
        FailedRestart.OnClick.AddListener(game.Restart);
        FailedMenu.OnClick.AddListener(game.MainMenu);
    }

    /// <summary>The ride: only the caption and what is going on.</summary>
    public void ShowRide()
    {
        Crosshair.SetActive(false);
        ClockBox.SetActive(false);
        SetCorners(false);
        RideCaption.SetActive(true);
        ShowObjective(StormPhase.Ride);
    }

    /// <summary>On foot: the whole HUD.</summary>
    public void ShowFight()
    {
        RideCaption.SetActive(false);
        Crosshair.SetActive(true);
        ClockBox.SetActive(HasClock);
        SetCorners(true);
    }

    /// <summary>The rig's health number goes into the health box, set like the ammo's, so it draws over the box.</summary>
    public void HoldHealth(Label number)
    {
        Health = number;
        number.Transform.SetParent(HealthCaption.Transform, false);
        RectTransform.At(number.GameObject, RectAnchor.TopLeft, new Vector2(160f, 40f), new Vector2(16f, 26f));
        number.FontSize = 34f;
    }

    void SetCorners(bool shown)
    {
        Health?.GameObject.SetActive(shown);
        HealthCaption.SetActive(shown);
        Ammo.Transform.Parent!.GameObject.SetActive(shown);
    }

    public void ShowObjective(StormPhase phase)
    {
        if (phase != StormPhase.Ride) RideCaption.SetActive(false);
        Objective.Text = phase switch
        {
            StormPhase.Ride => "Ride in to the outpost",
            StormPhase.Wreck => "Ambush! The jeep is hit",
            StormPhase.Fight => "Clear the outpost",
            StormPhase.Extract => "Reach the helipad at the north end",
            StormPhase.Won => "Extracted",
            StormPhase.Lost => "You are down",
            _ => "Out of time",
        };
        if (phase != StormPhase.Fight) WaveText.Text = phase == StormPhase.Extract ? "All waves down  \u00b7  the helicopter is in" : "";
    }

    /// <summary>The wave under way (1 for the first) and how many of it stand; below 0 while it is still coming.</summary>
    public void ShowWave(int wave, int count, int left)
    {
        int w = wave - 1;
        if (w < 0 || w >= waveLeft.Length) return;
        if (w < WaveNotes.Length) Objective.Text = WaveNotes[w];
        WaveText.Text = left < 0 ? waveComing[w] : waveLeft[w][Math.Clamp(left, 0, waveLeft[w].Length - 1)];
    }

    readonly string[] counts = Enumerable.Range(0, 1000).Select(n => n.ToString()).ToArray();

    /// <summary>The rounds in the magazine and in reserve, or a reload under way.</summary>
    public void ShowAmmo(int magazine, int reserve, bool reloading)
    {
        Ammo.Text = reloading ? "reloading" : string.Concat(Count(magazine), " / ", Count(reserve));
    }

    string Count(int n) => n >= 0 && n < counts.Length ? counts[n] : n.ToString();

    /// <summary>A result dialog over the scene; the crosshair goes.</summary>
    public void ShowResult(GameObject dialog)
    {
        Crosshair.SetActive(false);
        dialog.SetActive(true);
    }
}
