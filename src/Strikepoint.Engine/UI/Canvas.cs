using System.Numerics;

namespace Strikepoint.Engine.UI;

/// <summary>
/// The root of a UI tree: its object's rect is the whole canvas, sized from the window so that the
/// reference resolution always fits and anchors reach the real window edges. Drawn and hit-tested
/// while enabled and shown; a higher <see cref="SortOrder"/> draws on top and gets the pointer first.
/// A canvas below another canvas is a canvas of its own (it does not draw as part of its parent).
/// </summary>
public sealed class Canvas : Component
{
    UiSystem? system;
    RectTransform? rect;

    /// <summary>The canvas size the layout is made for; the window is fitted around it.</summary>
    public float ReferenceWidth = UiSystem.ReferenceWidth;

    /// <summary>See <see cref="ReferenceWidth"/>.</summary>
    public float ReferenceHeight = UiSystem.ReferenceHeight;

    /// <summary>Higher draws on top; equal orders draw in scene order.</summary>
    public int SortOrder;

    internal UiSystem Ui => system ??= World.GetService<UiSystem>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => UiSystem.ScaleFor(Ui.ScreenWidth, Ui.ScreenHeight, ReferenceWidth, ReferenceHeight);

    /// <summary>The canvas in canvas units: at least the reference size, and the window's shape.</summary>
    public Vector2 Size
    {
        get
        {
            float s = Scale;
            return new Vector2(Ui.ScreenWidth / s, Ui.ScreenHeight / s);
        }
    }

    /// <summary>Its object's rect, which always covers the whole canvas.</summary>
    public RectTransform RectTransform => RectTransform.Ensure(GameObject, ref rect);

    // A canvas coming or going changes which canvas the rects below it rest on.
    public Canvas() => UI.RectTransform.ChainsChanged();

    protected internal override void Awake() => RectTransform.Ensure(GameObject, ref rect);

    protected internal override void OnDestroy() => UI.RectTransform.ChainsChanged();

    protected internal override void OnEnable() => Ui.AddCanvas(this);

    protected internal override void OnDisable() => Ui.RemoveCanvas(this);
}
