/*
 * Builds a demo scene wholly in code, with lighting, shapes, a few behaviours and a small control
 * panel. GameScenes registers Build under Name, and Build sets up the world first, then hands the
 * spinner's Spin component to BuildUi. The order matters: the camera copies the fog colour, and
 * the slider takes its starting value from the spinner's speed, so both must be set before they
 * are read. Events are tied to their targets by method name, and each target is created before the
 * listener that refers to it.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Demo;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// A small scene that exercises the engine: a lit ground with a few shapes, a per-frame step, a
/// routine, a timed call and a scene event.
/// </summary>
public static class EngineDemoScene
{
    public const string Name = "EngineDemo";

    public static void Build(Scene scene)
    {
        scene.Lighting.SkyAmbient = new Color(0.5f, 0.56f, 0.66f);
        scene.Lighting.GroundAmbient = new Color(0.26f, 0.24f, 0.22f);
        scene.Lighting.FogColor = new Color(0.62f, 0.72f, 0.82f);
        scene.Lighting.FogDensity = 0.03f;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainTag };
        camera.Transform.LocalPosition = new Vector3(0f, 3.2f, -5.5f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 4f));
        // Clearing to the fog colour lets fogged shapes fade into the background instead of
        // standing out against it; the fog colour must already be set here.
        camera.AddComponent<Camera>().ClearColor = scene.Lighting.FogColor;

        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 0.9f; });

        var grass = new Material("Ground", new Color(0.42f, 0.55f, 0.36f));
        var stone = new Material("Stone", new Color(0.62f, 0.6f, 0.58f));
        var red = new Material("Red", new Color(0.78f, 0.22f, 0.2f));
        var gold = new Material("Gold", new Color(0.92f, 0.72f, 0.25f));
        var blue = new Material("Blue", new Color(0.25f, 0.45f, 0.8f));

        // Centred at -0.1 and 0.2 thick, the ground has its top at y = 0. The shapes below stand
        // on it by sitting at half their height, such as the ball, 1.6 across at y = 0.8.
        MissionWorld.Shape("Ground", PrimitiveMesh.Cube, grass, new Vector3(0f, -0.1f, 6f), new Vector3(30f, 0.2f, 30f));

        var spinner = MissionWorld.Shape("Spinner", PrimitiveMesh.Cube, red, new Vector3(0f, 1f, 5f), Vector3.One * 1.4f);
        spinner.AddComponent<Spin>().DegreesPerSecond = 90f;

        MissionWorld.Shape("Ball", PrimitiveMesh.Sphere, blue, new Vector3(2.6f, 0.8f, 4f), Vector3.One * 1.6f);
        MissionWorld.Shape("Pillar", PrimitiveMesh.Cylinder, stone, new Vector3(-3.2f, 1.5f, 7f), new Vector3(1f, 3f, 1f));
        MissionWorld.Shape("Spike", PrimitiveMesh.Cone, gold, new Vector3(3.6f, 0.75f, 8f), new Vector3(1.2f, 1.5f, 1.2f));
        MissionWorld.Shape("Figure", PrimitiveMesh.Capsule, stone, new Vector3(-1.2f, 1f, 9f), Vector3.One);
        // Six crates 2.4 apart run from x = -6 to x = 6, centred on x = 0 with gaps of 1.6 between
        // them.
        for (int i = 0; i < 6; i++)
            MissionWorld.Shape("Crate" + i, PrimitiveMesh.Cube, stone, new Vector3(-6f + i * 2.4f, 0.4f, 13f), Vector3.One * 0.8f);

        var lamp = MissionWorld.Shape("Lamp", PrimitiveMesh.Cylinder, stone, new Vector3(-2.2f, 0.6f, 4f), new Vector3(0.25f, 1.2f, 0.25f));
        var bulb = new GameObject("Bulb", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // The scale is relative to the lamp, whose own is (0.25, 1.2, 0.25), so this flat-looking
        // value comes out nearly round: about 0.4 by 0.36 by 0.4.
        bulb.Transform.LocalScale = new Vector3(1.6f, 0.3f, 1.6f);
        bulb.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Sphere; r.Material = new Material("Bulb", new Color(1f, 0.9f, 0.5f)) { Unlit = true }; });
        bulb.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.8f, 0.4f); l.Intensity = 1.5f; l.Range = 5f; });
        var blinker = lamp.AddComponent<DemoBlinker>();
        blinker.Bulb = bulb;
        blinker.Interval = 0.5f;

        var counter = new GameObject("Counter").AddComponent<DemoCounter>();

        var alarm = new GameObject("Alarm").AddComponent<DemoAlarm>();
        alarm.RingAfter = 1f;
        // The 1 is the fixed argument passed to Add when the alarm rings; nameof keeps the bound
        // name right if the method is renamed.
        alarm.OnRing.AddListener(counter, nameof(DemoCounter.Add), 1);

        // The lookup cannot be null, because Spin was added to this object above.
        BuildUi(spinner.GetComponent<Spin>()!);
    }

    static void BuildUi(Spin spinner)
    {
        var canvas = UiBuild.Canvas("Canvas");
        var panel = UiBuild.Panel("Panel", canvas, RectAnchor.TopLeft, new Vector2(420f, 300f), new Vector2(32f, 32f));
        UiBuild.Label("Title", panel, "Engine demo", 34f, RectAnchor.Top, new Vector2(380f, 48f), new Vector2(0f, 18f));
        var status = UiBuild.Label("Status", panel, "Not pressed yet", 24f, RectAnchor.Top, new Vector2(380f, 36f), new Vector2(0f, 70f), color: UiBuild.DimText);
        var press = UiBuild.Button("Press", panel, "Press me", RectAnchor.Top, new Vector2(240f, 60f), new Vector2(0f, 120f));
        UiBuild.Label("SpeedCaption", panel, "Spin speed", 20f, RectAnchor.BottomLeft, new Vector2(150f, 30f), new Vector2(24f, 40f), TextAlign.Left, UiBuild.DimText);
        // The range is 0 to 360 degrees per second, and the handle starts at the spinner's present
        // speed, 90, a quarter of the way along.
        var speed = UiBuild.Slider("Speed", panel, RectAnchor.BottomRight, new Vector2(220f, 34f), new Vector2(24f, 38f), 0f, 360f, spinner.DegreesPerSecond);

        var demo = canvas.GameObject.AddComponent<DemoPanel>(d =>
        {
            d.Status = status;
            d.Press = press;
            d.Speed = speed;
            d.Spinner = spinner;
        });
        demo.Sound = canvas.GameObject.AddComponent<AudioSource>();
        press.OnClick.AddListener(demo, nameof(DemoPanel.OnPress));
        speed.OnValueChanged.AddListener(demo, nameof(DemoPanel.OnSpeed));

        // Its parent is the canvas, not the panel, so it anchors to the bottom of the screen.
        var hint = UiBuild.Label("Hint", canvas, "Tab / arrows and Enter work too", 20f, RectAnchor.Bottom, new Vector2(600f, 30f), new Vector2(0f, 20f), color: UiBuild.DimText);
        hint.Color = hint.Color.WithAlpha(0.85f);
    }
}
