using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Scenes;

/// <summary>The menu the game opens on: a backdrop of the yard, the title, and the ways into play.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        MissionWorld.Backdrop(scene, "dusk");
        SoundBoardBuilder.Build();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
        cam.Transform.LocalPosition = new Vector3(0f, 2.4f, -6f);
        cam.Transform.LookAt(new Vector3(4f, 1.5f, 12f));
        cam.AddComponent<Camera>(c => c.ClearColor = scene.Lighting.FogColor);

        var canvas = UiBuild.Canvas("Menu");
        UiBuild.Label("Title", canvas, "STRIKEPOINT", 86f, RectAnchor.TopLeft, new Vector2(800f, 110f), new Vector2(70f, 60f), TextAlign.Left);
        UiBuild.Label("Tagline", canvas, "Hold the yard. Take the city. Survive the snow.", 26f, RectAnchor.TopLeft, new Vector2(800f, 40f), new Vector2(76f, 170f), TextAlign.Left, UiBuild.DimText);
        var cash = UiBuild.Label("Cash", canvas, "Cash  0", 30f, RectAnchor.TopRight, new Vector2(360f, 44f), new Vector2(50f, 50f), TextAlign.Right, new Color(1f, 0.82f, 0.35f));

        var panel = UiBuild.Panel("Modes", canvas, RectAnchor.Left, new Vector2(420f, 380f), new Vector2(70f, 90f));
        var wave = UiBuild.Button("Wave", panel, "Wave mode", RectAnchor.Top, new Vector2(340f, 64f), new Vector2(0f, 36f));
        var snow = UiBuild.Button("Snow", panel, "Story: Snow", RectAnchor.Top, new Vector2(340f, 64f), new Vector2(0f, 116f));
        var city = UiBuild.Button("City", panel, "Story: City", RectAnchor.Top, new Vector2(340f, 64f), new Vector2(0f, 196f));
        var quit = UiBuild.Button("Quit", panel, "Quit", RectAnchor.Top, new Vector2(340f, 56f), new Vector2(0f, 290f));

        var menu = canvas.GameObject.AddComponent<QuickStart>(q => { q.CashLabel = cash; q.Wave = wave; q.Snow = snow; q.City = city; q.QuitButton = quit; });
        wave.OnClick.AddListener(menu.PlayWave);
        snow.OnClick.AddListener(menu.PlaySnow);
        city.OnClick.AddListener(menu.PlayCity);
        quit.OnClick.AddListener(menu.Quit);
        canvas.GameObject.AddComponent<DialogFocus>().First = wave;
        UiBuild.Label("Keys", canvas, "Mouse, arrows + Enter, or a gamepad", 20f, RectAnchor.Bottom, new Vector2(600f, 30f), new Vector2(0f, 24f), color: UiBuild.DimText);
    }
}
