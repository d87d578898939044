using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Level;

/// <summary>
/// Captures the mouse for looking while the mission runs: game time moving and no modal dialog up.
/// Anything else gives the pointer back to the UI. It asks the host through the cursor request; the
/// window host also lets go while the window is out of focus.
/// </summary>
public sealed class CursorCapture : Component, IUpdate
{
    /// <summary>On-screen controls that the pointer drives while they are shown (the touch layout); null for none.</summary>
    public GameObject? PointerControls;

    public void Update()
    {
        bool free = Time.TimeScale > 0f && !ModalDialog.AnyShown && !(PointerControls != null && PointerControls.ActiveInHierarchy);
        Input.Cursor.Request(free);
    }

    protected override void OnDisable() => Input.Cursor.Request(false);
}
