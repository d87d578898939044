using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// The HUD and the dialogs of a mission, built once per mission scene. Each dialog has its own builder
/// that returns a small record of its parts; each record wires its buttons and hands its parts to the
/// level controller in <c>Wire</c>, with method groups the compiler checks.
/// </summary>
public sealed class MissionUi
{
    public Canvas Hud = null!, Dialogs = null!;
    public HudParts Readouts = null!;
    public ObjectiveDialogParts Objective = null!;
    public PauseDialogParts Pause = null!;
    public TimeOverDialogParts TimeOver = null!;
    public CompleteDialogParts Complete = null!;
    public FailedDialogParts Failed = null!;
    public ScoreParts Score = null!;
    public Notice Notice = null!;
    public CombatHud Combat = null!;

    // Dialogs are solid: nothing of the HUD or of another dialog shows through them.
    internal static readonly Color BannerColor = new(0.86f, 0.5f, 0.12f, 1f);

    public static MissionUi Build(string title)
    {
        var ui = new MissionUi();
        ui.Hud = UiBuild.Canvas("HUD", sortOrder: 0);
        ui.Readouts = HudParts.Build(ui.Hud);
        ui.Combat = CombatHudBuilder.Build(ui.Hud, ui.Readouts.Crosshair);
        ui.Dialogs = UiBuild.Canvas("Dialogs", sortOrder: 10);
        var d = ui.Dialogs;
        ui.Objective = ObjectiveDialogParts.Build(d, title);
        ui.Pause = PauseDialogParts.Build(d);
        ui.TimeOver = TimeOverDialogParts.Build(d);
        ui.Complete = CompleteDialogParts.Build(d, title);
        ui.Failed = FailedDialogParts.Build(d);
        ui.Score = ScoreParts.Build(d);
        ui.Notice = BuildNotice(d);
        foreach (var dg in new[] { ui.Objective.Root, ui.Pause.Root, ui.TimeOver.Root, ui.Complete.Root, ui.Failed.Root, ui.Score.Root, ui.Complete.Banner, ui.Notice.GameObject })
            dg.SetActive(false);
        return ui;
    }

    /// <summary>Hands every part to the level controller and wires every button; the skip button completes the briefing.</summary>
    public void Wire(GamePlay game, AnimatedDailog briefing)
    {
        Readouts.Wire(game);
        CombatHudBuilder.Wire(Combat, game);
        Objective.Wire(game, briefing);
        Pause.Wire(game);
        TimeOver.Wire(game);
        Complete.Wire(game);
        Failed.Wire(game);
        Score.Wire(game);
        game.RateNotice = Notice;
    }

    // Short messages over everything, below the middle of the screen; they let the pointer through.
    static Notice BuildNotice(Canvas dialogs)
    {
        var notice = UiBuild.Panel("Notice", dialogs, RectAnchor.Bottom, new Vector2(820f, 76f), new Vector2(0f, 14f), new Color(0.2f, 0.21f, 0.26f, 1f));
        notice.RaycastTarget = false;
        var noticeText = UiBuild.Label("NoticeText", notice, "", 18f, RectAnchor.Center, new Vector2(800f, 70f));
        return notice.GameObject.AddComponent<Notice>(n => n.Text = noticeText);
    }

    // A line under the title of a result dialog, where the last mission's banner goes.
    internal static void Subtitle(Image box, string text) =>
        UiBuild.Label("Subtitle", box, text, 21f, RectAnchor.Top, new Vector2(540f, 54f), new Vector2(0f, 84f), color: UiBuild.DimText);

    internal static Label ScoreRow(Image score, string caption, float y)
    {
        UiBuild.Label(caption, score, caption, 24f, RectAnchor.TopLeft, new Vector2(260f, 36f), new Vector2(30f, y), TextAlign.Left, UiBuild.DimText);
        return UiBuild.Label(caption + "Value", score, "0", 28f, RectAnchor.TopRight, new Vector2(200f, 36f), new Vector2(30f, y), TextAlign.Right);
    }
}
