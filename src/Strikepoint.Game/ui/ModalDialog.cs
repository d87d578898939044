using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Ui;

/// <summary>
/// Marks a dialog that takes the screen: its object holds the dim backdrop, <see cref="Box"/> the dialog
/// proper. Only one dialog is drawn at a time: while a later one is up, the boxes and backdrops of the
/// ones beneath are put away, and they come back when it closes. Whether any is up is
/// <see cref="AnyShown"/>. The dialog's main button gets the keyboard and pad selection when it comes up;
/// the back keys press its <see cref="Cancel"/> button; once one of its <see cref="Leaving"/> buttons was
/// taken, none of its buttons takes another press until it is shown again (the scene it asked for is loading).
/// </summary>
public sealed class ModalDialog : Component, IUpdate
{
    /// <summary>The box with the dialog's content, a child of this object.</summary>
    public GameObject? Box;

    /// <summary>The button selected when the dialog comes up.</summary>
    public Selectable? First;

    /// <summary>Pressed by "Cancel" (Esc, the pad's B); null leaves those keys to others.</summary>
    public Button? Cancel;

    /// <summary>"Pause" (Esc, the pad's Start) presses <see cref="Cancel"/> too (where it does not pause).</summary>
    public bool StartCancels;

    /// <summary>Buttons that leave the mission; after one is taken the dialog takes no more presses.</summary>
    public Button[] Leaving = Array.Empty<Button>();

    /// <summary>The shown dialogs of one world, oldest first; the last is on top.</summary>
    sealed class Stack
    {
        public readonly List<ModalDialog> Shown = new(8);
    }

    Image? backdrop;
    bool covered, listening;
    InputAction cancelInput, pauseInput;
    readonly List<Button> locked = new(8), scratch = new(8);

    /// <summary>
    /// Whether any modal dialog is up in the running world: the one question the cursor capture and the
    /// level controller's pause guard ask, so a new dialog needs only this marker.
    /// </summary>
    public static bool AnyShown => World.Current?.FindService<Stack>() is { Shown.Count: > 0 };

    /// <summary>The dialog drawn on top, if any.</summary>
    public static ModalDialog? Top => World.Current?.FindService<Stack>() is { Shown.Count: > 0 } s ? s.Shown[^1] : null;

    /// <summary>Whether a later dialog is on top of this shown one.</summary>
    public bool IsCovered => covered;

    protected override void Awake()
    {
        backdrop = GetComponent<Image>();
        if (listening) return;
        listening = true;
        foreach (var b in Leaving) b?.OnClick.AddListener(Lock);
    }

    protected override void OnEnable()
    {
        Unlock();
        var shown = World.Current!.GetService<Stack>().Shown;
        shown.RemoveAll(static d => d.IsDestroyed); // left behind by an unloaded scene
        shown.Remove(this);
        if (shown.Count > 0) shown[^1].SetCovered(true);
        shown.Add(this);
        SetCovered(false);
        StartRoutine(SelectSoon());
    }

    protected override void OnDestroy() => World.Current?.FindService<Stack>()?.Shown.Remove(this);

    protected override void OnDisable()
    {
        var shown = World.Current?.FindService<Stack>()?.Shown;
        if (shown == null) return;
        bool wasTop = shown.Count > 0 && ReferenceEquals(shown[^1], this);
        shown.Remove(this);
        SetCovered(false); // whole again for the next time it is shown
        if (wasTop && shown.Count > 0)
        {
            var next = shown[^1];
            next.SetCovered(false);
            next.SelectFirst();
        }
    }

    /// <summary>The back keys press the cancel button of the dialog on top.</summary>
    public void Update()
    {
        if (covered || Cancel == null) return;
        if (!cancelInput.IsValid) (cancelInput, pauseInput) = (Input.Find(InputNames.Cancel), Input.Find(InputNames.Pause));
        if (Input.GetButtonDown(cancelInput) || (StartCancels && Input.GetButtonDown(pauseInput)))
            Cancel.Click();
    }

    void SetCovered(bool value)
    {
        covered = value;
        if (backdrop != null) backdrop.Enabled = !value;
        if (Box != null) Box.SetActive(!value);
    }

    IEnumerator SelectSoon()
    {
        yield return null; // the dialog's children come alive after it
        SelectFirst();
    }

    void SelectFirst()
    {
        if (!covered && First != null && First.IsShownAndInteractable) First.Select();
    }

    // A leaving button was taken: the scene it asked for is on its way, so no second press may start another.
    void Lock()
    {
        if (Box == null) return;
        scratch.Clear();
        Box.GetComponentsInChildren(scratch);
        foreach (var b in scratch)
        {
            if (!b.Interactable) continue; // switched off by someone else: theirs to switch on
            b.Interactable = false;
            locked.Add(b);
        }
    }

    void Unlock()
    {
        foreach (var b in locked)
            if (b) b.Interactable = true;
        locked.Clear();
    }
}
