using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Player;
using Strikepoint.Kits.TouchInput;

namespace Strikepoint.Game.Ui;

/// <summary>
/// Shows the on-screen controls while the preference "TouchControls" is 1 and hides them otherwise
/// (absent: hidden, the desktop's default). It reads the key every frame, so a settings screen only
/// writes it. It also keeps the auto-fire switch showing the player's auto-fire mode.
/// </summary>
public sealed class TouchControlsSetting : Component, IUpdate
{
    public const string Key = "TouchControls";

    /// <summary>The controls, shown and hidden as one.</summary>
    public GameObject? Controls;

    public InputControl? Input;
    public TouchToggle? AutoFireToggle;

    /// <summary>A switch's caption that says whether they are on.</summary>
    public Label? Caption;
    public string OnText = "On-screen controls: on", OffText = "On-screen controls: off";

    /// <summary>Whether the preference asks for the on-screen controls.</summary>
    public static bool Wanted => Prefs.GetInt(Key) == 1;

    /// <summary>Turns the on-screen controls on or off and keeps the choice.</summary>
    public void Toggle() => Prefs.SetInt(Key, Wanted ? 0 : 1);

    public void Update()
    {
        bool shown = Wanted;
        if (Controls != null && Controls.ActiveSelf != shown) Controls.SetActive(shown);
        if (AutoFireToggle != null && Input != null) AutoFireToggle.SetIsOnWithoutNotify(Input.AutoFire);
        if (Caption != null) Caption.Text = shown ? OnText : OffText;
    }
}

/// <summary>The on-screen controls built in code for a mission: every control and the name it publishes.</summary>
public sealed class TouchLayout
{
    public Canvas Canvas = null!;
    public GameObject Controls = null!;
    public TouchStick MoveStick = null!;
    public TouchLookArea LookArea = null!;
    public TouchButton Fire = null!, Zoom = null!, Reload = null!, Jump = null!, Crouch = null!, AutoFireButton = null!;
    public TouchToggle AutoFireToggle = null!;
    public TouchControlsSetting Setting = null!;

    static readonly Color Ring = new(1f, 1f, 1f, 0.35f);
    static readonly Color Knob = new(1f, 1f, 1f, 0.55f);
    static readonly Color Round = new(0.08f, 0.09f, 0.12f, 0.55f);
    static readonly Color FireColor = new(0.86f, 0.3f, 0.15f, 0.7f);

    // The controls' code-made sprites (made once a run; a held load makes them ahead on a worker).
    static Sprite StickRing => SpriteFactory.Ring(128, 10f);
    static Sprite KnobDisc => SpriteFactory.Circle(96);
    static Sprite ButtonDisc => SpriteFactory.Circle(128);
    static Sprite SwitchBack => SpriteFactory.RoundedRect(64, 32, 14f);
    static Sprite LampDisc => SpriteFactory.Circle(32);

    /// <summary>Makes the sprites the controls are drawn with, off the main thread if called there.</summary>
    internal static void MakeSpritesAhead()
    {
        _ = StickRing;
        _ = KnobDisc;
        _ = ButtonDisc;
        _ = SwitchBack;
        _ = LampDisc;
    }

    /// <summary>Binds the operations the controls' listeners name, so the build finds them bound.</summary>
    internal static void BindAhead()
    {
        MethodBinder.BindAhead(typeof(InputControl), nameof(InputControl.AutoFireCheck));
        MethodBinder.BindAhead<bool>(typeof(InputControl), nameof(InputControl.AutoFireBtn));
    }

    /// <summary>
    /// Builds them on a canvas of their own inside <paramref name="hud"/> (hidden with it, as in the
    /// intro), drawn under it: the HUD's own buttons (pause, the hints' close) stay on top, and so does
    /// every dialog. The move stick sits bottom left; the right side of the screen is the look area,
    /// with the buttons over it at the bottom right.
    /// </summary>
    public static TouchLayout Build(InputControl input, Canvas hud)
    {
        var t = new TouchLayout();
        var canvasObject = new GameObject("TouchControls", hud.Transform);
        RectTransform.Fill(canvasObject);
        t.Canvas = canvasObject.AddComponent<Canvas>(c => c.SortOrder = -1);
        t.Controls = new GameObject("Controls", t.Canvas.Transform);
        RectTransform.Fill(t.Controls);

        // Drawn first, so the buttons over it take their fingers; it leaves the top strip to the HUD.
        var look = new GameObject("LookArea", t.Controls.Transform);
        RectTransform.Ensure(look).SetAnchored(new Vector2(0.45f, 0.18f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        t.LookArea = look.AddComponent<TouchLookArea>();

        var stick = new GameObject("MoveStick", t.Controls.Transform);
        RectTransform.At(stick, RectAnchor.BottomLeft, new Vector2(220f, 220f), new Vector2(70f, 70f));
        stick.AddComponent<Image>(i => { i.Sprite = StickRing; i.Color = Ring; });
        var knob = new GameObject("Knob", stick.Transform);
        var knobRect = RectTransform.Centered(knob, new Vector2(96f, 96f));
        knob.AddComponent<Image>(i => { i.Sprite = KnobDisc; i.Color = Knob; i.RaycastTarget = false; });
        t.MoveStick = stick.AddComponent<TouchStick>(s => s.Knob = knobRect);

        t.Fire = Button(t, "Fire", "FIRE", 150f, new Vector2(60f, 100f), FireColor);
        t.Jump = Button(t, "Jump", "JUMP", 96f, new Vector2(240f, 40f));
        t.Crouch = Button(t, "Crouch", "CROUCH", 96f, new Vector2(350f, 40f));
        t.Reload = Button(t, "Reload", "RELOAD", 96f, new Vector2(240f, 150f));
        t.Zoom = Button(t, "Zoom", "ZOOM", 96f, new Vector2(87f, 270f));
        t.AutoFireButton = Button(t, "", "AUTO", 76f, new Vector2(240f, 270f), name: "AutoFireButton");
        t.AutoFireButton.OnPress.AddListener(input, nameof(InputControl.AutoFireCheck));

        // The switch: its lamp follows the mode however it was changed.
        var toggle = new GameObject("AutoFireToggle", t.Controls.Transform);
        RectTransform.At(toggle, RectAnchor.BottomRight, new Vector2(150f, 48f), new Vector2(330f, 284f));
        toggle.AddComponent<Image>(i => { i.Sprite = SwitchBack; i.Type = ImageType.Sliced; i.Color = Round; });
        var lamp = new GameObject("Lamp", toggle.Transform);
        RectTransform.At(lamp, RectAnchor.Left, new Vector2(28f, 28f), new Vector2(12f, 0f));
        var lampImage = lamp.AddComponent<Image>(i => { i.Sprite = LampDisc; i.RaycastTarget = false; });
        UiBuild.Label("Caption", toggle.GetComponent<Image>()!, "auto-fire", 18f, RectAnchor.Right, new Vector2(104f, 40f), new Vector2(8f, 0f));
        t.AutoFireToggle = toggle.AddComponent<TouchToggle>(s => s.Lamp = lampImage);
        t.AutoFireToggle.OnValueChanged.AddListener(input, nameof(InputControl.AutoFireBtn));

        t.Setting = t.Canvas.GameObject.AddComponent<TouchControlsSetting>(s =>
        {
            s.Controls = t.Controls;
            s.Input = input;
            s.AutoFireToggle = t.AutoFireToggle;
        });
        t.Controls.SetActive(TouchControlsSetting.Wanted);
        return t;
    }

    static TouchButton Button(TouchLayout t, string inputName, string caption, float size, Vector2 margin, Color? color = null, string? name = null)
    {
        var go = new GameObject(name ?? inputName, t.Controls.Transform);
        RectTransform.At(go, RectAnchor.BottomRight, new Vector2(size, size), margin);
        var image = go.AddComponent<Image>(i => { i.Sprite = ButtonDisc; i.Color = color ?? Round; });
        UiBuild.Label("Caption", image, caption, Math.Min(24f, size * 0.2f), RectAnchor.Center, new Vector2(size, 30f));
        return go.AddComponent<TouchButton>(b => b.InputName = inputName);
    }
}
