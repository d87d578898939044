using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.UI;

/// <summary>How a control looks right now.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the pointer, keyboard and gamepad can reach. Its rect is what the pointer hits; its state
/// tints its <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component
{
    RectTransform? rect;
    UiSystem? ui;
    Graphic? targetGraphic;
    bool interactable = true;

    /// <summary>Tint at rest.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint under the pointer. Above 1 brightens: the tint is multiplied in and the result clamped.</summary>
    public Color HighlightedColor = new(1.15f, 1.15f, 1.15f);

    /// <summary>Tint while the pointer holds it down.</summary>
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while keyboard or gamepad navigation has it.</summary>
    public Color SelectedColor = new(1.15f, 1.15f, 1.15f);

    /// <summary>Tint while not interactable: greyed and see-through.</summary>
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Whether it responds. Turning it off drops its hover, press and selection.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && GameObject.IsLive) Ui.Forget(this);
        }
    }

    /// <summary>The graphic its state tints; by default a graphic on the same object, found when it is created.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && ReferenceEquals(targetGraphic.tintSource, this)) targetGraphic.tintSource = null;
            targetGraphic = value;
            if (value != null) value.tintSource = this;
        }
    }

    /// <summary>The rect the pointer hits (added to the object if it had none).</summary>
    public RectTransform RectTransform => RectTransform.Ensure(GameObject, ref rect);

    /// <summary>Enabled, on a shown object, and interactable: the pointer and navigation can reach it.</summary>
    public bool IsShownAndInteractable => interactable && IsActiveAndEnabled;

    /// <summary>How it looks now: disabled, pressed, highlighted (pointer over it), selected or normal.</summary>
    public SelectionState SelectionState => interactable ? Ui.StateOf(this) : SelectionState.Disabled;

    /// <summary>The colour for the current state, multiplied into the target graphic's colour.</summary>
    public Color Tint => SelectionState switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Whether keyboard and gamepad navigation has it.</summary>
    public bool IsSelected => ReferenceEquals(Ui.Selected, this);

    /// <summary>Gives it the keyboard and gamepad selection, when it is shown and interactable.</summary>
    public bool Select() => Ui.Select(this);

    internal UiSystem Ui => ui ??= World.GetService<UiSystem>();

    protected internal override void Awake()
    {
        RectTransform.Ensure(GameObject, ref rect);
        if (targetGraphic == null) TargetGraphic = GetComponent<Graphic>();
        else targetGraphic.tintSource = this;
    }

    protected internal override void OnDisable() => Ui.Forget(this);
}
