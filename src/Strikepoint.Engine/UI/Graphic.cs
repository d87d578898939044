using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.UI;

/// <summary>
/// Something drawn on a canvas in a colour. A raycast target catches the pointer: inside an interactable
/// control it is part of that control; anywhere else it blocks what is under it (a dialog's backdrop
/// keeps clicks off the HUD below).
/// </summary>
public abstract class Graphic : Component, IUiDrawable
{
    RectTransform? rect;

    // The control whose state tints this graphic; set by Selectable.TargetGraphic.
    internal Selectable? tintSource;

    /// <summary>The colour, straight alpha; the renderer draws <see cref="DrawColor"/>.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can land on it (see the class summary).</summary>
    public bool RaycastTarget = true;

    /// <summary>Where it is drawn (added to the object if it had none).</summary>
    public RectTransform RectTransform => RectTransform.Ensure(GameObject, ref rect);

    /// <summary>The canvas it is drawn on: the nearest one at or above its object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// <see cref="Color"/> times the tint of the control it belongs to (its target graphic), clamped to
    /// 0..1: the colour to draw with.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var s = tintSource;
            if (s is null || s.destroyed || !ReferenceEquals(s.TargetGraphic, this)) return Color;
            return Clamp(Color * s.Tint);
        }
    }

    /// <summary>
    /// Fades <see cref="Color"/>'s alpha from its current value to <paramref name="targetAlpha"/> over
    /// <paramref name="duration"/> seconds of game time (or real time when <paramref name="ignoreTimeScale"/>),
    /// stepped after the late steps, the frame it starts in included. A duration of 0 sets it at once;
    /// a new fade replaces a running one.
    /// </summary>
    public void CrossFadeAlpha(float targetAlpha, float duration, bool ignoreTimeScale) =>
        World.GetService<UiSystem>().StartFade(this, targetAlpha, duration, ignoreTimeScale);

    /// <summary>Whether an alpha fade is running on it.</summary>
    public bool IsFading => World.GetService<UiSystem>().IsFading(this);

    protected internal override void Awake()
    {
        RectTransform.Ensure(GameObject, ref rect);
        // A control added before its graphic found none; this is the graphic it would have taken.
        if (tintSource == null && GetComponent<Selectable>() is { TargetGraphic: null } control) control.TargetGraphic = this;
    }

    protected internal override void OnDestroy() => World.FindService<UiSystem>()?.StopFade(this);

    internal static Color Clamp(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
