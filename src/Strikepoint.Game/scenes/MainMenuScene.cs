using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// The menu the game opens on, and where a finished or abandoned mission returns: the yard at dusk with
/// a soldier behind the main menu, and beside it the mission selection and the gun shop with its turning
/// gun, one panel shown at a time.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        var env = Backdrop(scene);
        SoundBoardBuilder.Build();
        AdsManagerBuilder.Build(); // before the menu's first request; the first one made in a run stays
        var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
        cam.Transform.LocalPosition = new Vector3(0f, 1.7f, -8f);
        cam.Transform.LookAt(new Vector3(0.6f, 1.4f, 4f));
        cam.AddComponent<Camera>(c => c.ClearColor = scene.Lighting.FogColor);

        var soldier = Soldier(new Vector3(1.55f, 0f, -3.6f), env.Transform);
        var display = MenuPanels.GunDisplay(new Vector3(-0.1f, 1.5f, -5.4f), 0f);

        var canvas = UiBuild.Canvas("Menu");
        var overlay = UiBuild.Canvas("MenuOverlay", sortOrder: 10);
        var shopPanel = new GameObject("GunSelection", canvas.Transform, active: false);
        var selection = MenuPanels.Selection(canvas, overlay, mainMenu: null, shopPanel, display.Parent, shown: false);
        var menu = MenuPanels.MainMenu(canvas, overlay, env, soldier, selection.Panel, shopPanel);
        selection.Selection.MainMenu = menu.Panel;
        MenuPanels.Shop(canvas, overlay, shopPanel, selection.Panel, display);
    }

    /// <summary>The menu's surroundings (the dusk yard) under one object, <c>Env</c>; the lights stay outside it.</summary>
    public static GameObject Backdrop(Scene scene)
    {
        // Shapes only: the menu's yard needs no physics or walkable grid.
        MissionWorld.Backdrop(scene, "dusk");
        var env = new GameObject("Env");
        var roots = new List<GameObject>();
        for (int i = 0; i < scene.RootCount; i++) roots.Add(scene.GetRoot(i));
        foreach (var r in roots)
            if (!ReferenceEquals(r, env) && r.GetComponent<Light>() is not { Kind: LightKind.Directional })
                r.Transform.SetParent(env.Transform, keepWorldPose: true);
        return env;
    }

    /// <summary>
    /// The soldier on the menu: a low-poly figure in field kit with a helmet and a rifle held across the
    /// chest, standing easy and facing the camera.
    /// </summary>
    public static GameObject Soldier(Vector3 at, Transform parent)
    {
        var cloth = MissionWorld.Mat("SoldierCloth", 0.3f, 0.36f, 0.24f);
        var vest = MissionWorld.Mat("SoldierVest", 0.2f, 0.23f, 0.17f);
        var skin = MissionWorld.Mat("SoldierSkin", 0.76f, 0.58f, 0.44f);
        var helmet = MissionWorld.Mat("SoldierHelmet", 0.24f, 0.29f, 0.2f);
        var boots = MissionWorld.Mat("SoldierBoots", 0.12f, 0.1f, 0.09f);
        var gun = MissionWorld.Mat("SoldierRifle", 0.1f, 0.1f, 0.11f);
        var root = new GameObject("Soldier", parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
        var t = root.Transform;
        MissionWorld.Shape("LegL", PrimitiveMesh.Capsule, cloth, new Vector3(-0.13f, 0.5f, 0f), new Vector3(0.2f, 0.45f, 0.2f), t);
        MissionWorld.Shape("LegR", PrimitiveMesh.Capsule, cloth, new Vector3(0.13f, 0.5f, 0f), new Vector3(0.2f, 0.45f, 0.2f), t);
        MissionWorld.Shape("BootL", PrimitiveMesh.Cube, boots, new Vector3(-0.13f, 0.06f, 0.04f), new Vector3(0.17f, 0.12f, 0.3f), t);
        MissionWorld.Shape("BootR", PrimitiveMesh.Cube, boots, new Vector3(0.13f, 0.06f, 0.04f), new Vector3(0.17f, 0.12f, 0.3f), t);
        MissionWorld.Shape("Body", PrimitiveMesh.Capsule, cloth, new Vector3(0f, 1.25f, 0f), new Vector3(0.48f, 0.42f, 0.32f), t);
        MissionWorld.Shape("Vest", PrimitiveMesh.Cube, vest, new Vector3(0f, 1.3f, 0f), new Vector3(0.5f, 0.46f, 0.36f), t);
        MissionWorld.Shape("Pouch", PrimitiveMesh.Cube, vest, new Vector3(0f, 1.12f, 0.2f), new Vector3(0.36f, 0.12f, 0.08f), t);
        var armL = MissionWorld.Shape("ArmL", PrimitiveMesh.Capsule, cloth, new Vector3(-0.3f, 1.3f, 0.12f), new Vector3(0.14f, 0.3f, 0.14f), t);
        armL.Transform.LocalEulerAngles = new Vector3(-60f, 0f, -25f);
        var armR = MissionWorld.Shape("ArmR", PrimitiveMesh.Capsule, cloth, new Vector3(0.28f, 1.28f, 0.12f), new Vector3(0.14f, 0.3f, 0.14f), t);
        armR.Transform.LocalEulerAngles = new Vector3(-70f, 0f, 20f);
        MissionWorld.Shape("Neck", PrimitiveMesh.Cylinder, skin, new Vector3(0f, 1.64f, 0f), new Vector3(0.12f, 0.08f, 0.12f), t);
        MissionWorld.Shape("Head", PrimitiveMesh.Sphere, skin, new Vector3(0f, 1.8f, 0f), new Vector3(0.26f, 0.3f, 0.27f), t);
        MissionWorld.Shape("Helmet", PrimitiveMesh.Sphere, helmet, new Vector3(0f, 1.88f, -0.01f), new Vector3(0.32f, 0.22f, 0.33f), t);
        MissionWorld.Shape("Brim", PrimitiveMesh.Cylinder, helmet, new Vector3(0f, 1.86f, -0.01f), new Vector3(0.34f, 0.02f, 0.35f), t);
        var rifle = new GameObject("Rifle", t);
        rifle.Transform.LocalPosition = new Vector3(0.02f, 1.28f, 0.3f);
        rifle.Transform.LocalEulerAngles = new Vector3(-20f, 75f, 0f);
        MissionWorld.Shape("Receiver", PrimitiveMesh.Cube, gun, Vector3.Zero, new Vector3(0.07f, 0.1f, 0.5f), rifle.Transform);
        MissionWorld.Shape("Barrel", PrimitiveMesh.Cube, gun, new Vector3(0f, 0.02f, 0.4f), new Vector3(0.03f, 0.03f, 0.35f), rifle.Transform);
        MissionWorld.Shape("Stock", PrimitiveMesh.Cube, vest, new Vector3(0f, -0.02f, -0.35f), new Vector3(0.06f, 0.12f, 0.22f), rifle.Transform);
        MissionWorld.Shape("Mag", PrimitiveMesh.Cube, gun, new Vector3(0f, -0.1f, 0.08f), new Vector3(0.05f, 0.16f, 0.07f), rifle.Transform);
        return root;
    }
}
