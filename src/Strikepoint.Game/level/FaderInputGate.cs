using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Level;

/// <summary>
/// Put on a dialog: while the screen fader covers the screen, however faintly, none of the dialog's
/// controls takes a press, from the mouse, the keys or the pad, so nothing is chosen blind. When the
/// screen is clear they respond again and the dialog's first control gets the keys, as it would have
/// on showing.
/// </summary>
public sealed class FaderInputGate : Component
{
    readonly List<Selectable> found = new();
    // Only the controls this gate switched off: what others switched off stays off.
    readonly List<Selectable> held = new();
    Action<bool>? onCoveringChanged;
    ScreenFader? fader;

    /// <summary>The gate holds the dialog's controls now.</summary>
    public bool Holding => held.Count > 0;

    protected override void OnEnable()
    {
        fader = ScreenFader.Shared;
        // Bound here, not when made: a copy of the dialog must listen for itself.
        onCoveringChanged = Apply;
        fader.CoveringChanged += onCoveringChanged;
        Apply(fader.Covers);
    }

    protected override void OnDisable()
    {
        Unhook();
        Release(refocus: false);
    }

    protected override void OnDestroy() => Unhook();

    void Unhook()
    {
        if (fader != null && onCoveringChanged != null) fader.CoveringChanged -= onCoveringChanged;
        fader = null;
    }

    void Apply(bool covers)
    {
        if (!covers)
        {
            Release(refocus: true);
            return;
        }
        found.Clear();
        GameObject.GetComponentsInChildren(found, includeHidden: true);
        foreach (var s in found)
        {
            if (!s.Interactable || held.Contains(s)) continue;
            s.Interactable = false;
            held.Add(s);
        }
        found.Clear();
    }

    void Release(bool refocus)
    {
        if (held.Count == 0) return;
        foreach (var s in held)
            if (s) s.Interactable = true;
        held.Clear();
        // Shown under the cover, the dialog could not give its first control the keys: give them now.
        var first = GetComponent<ModalDialog>()?.First ?? GetComponent<DialogFocus>()?.First;
        if (refocus && first != null && first.IsShownAndInteractable && World.RequireCurrent().GetService<UiSystem>().Selected == null)
            first.Select();
    }
}
