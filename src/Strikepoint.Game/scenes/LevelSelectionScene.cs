using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// The mission board the main menu's mission-board control loads behind its spinner: the selection
/// panel and a gun shop of its own, over the snowfield, leading to the same missions; its back control
/// returns to the main menu.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = "LevelSelection";

    public static void Build(Scene scene)
    {
        MissionWorld.Backdrop(scene, "snow");
        SoundBoardBuilder.Build();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
        cam.Transform.LocalPosition = new Vector3(0f, 1.7f, -8f);
        cam.Transform.LookAt(new Vector3(0.6f, 1.4f, 4f));
        cam.AddComponent<Camera>(c => c.ClearColor = scene.Lighting.FogColor);
        var display = MenuPanels.GunDisplay(new Vector3(-0.1f, 1.5f, -5.4f), 0f);

        var canvas = UiBuild.Canvas("Board");
        var overlay = UiBuild.Canvas("BoardOverlay", sortOrder: 10);
        var shopPanel = new GameObject("GunSelection", canvas.Transform, active: false);
        var selection = MenuPanels.Selection(canvas, overlay, mainMenu: null, shopPanel, display.Parent, shown: true);
        MenuPanels.Shop(canvas, overlay, shopPanel, selection.Panel, display);
    }
}
