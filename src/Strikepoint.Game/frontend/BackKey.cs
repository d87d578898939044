using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// Esc and the pad's B (the named "Cancel") on a panel press its way back: the first of <see cref="Backs"/> that is shown
/// and usable (the skin list's own back before the shop's). A dialog that was up answers the key itself.
/// </summary>
public sealed class BackKey : Component, IUpdate, ILateUpdate
{
    public Button?[] Backs = System.Array.Empty<Button?>();

    // Whether a dialog was up when the last frame ended: one that the same key closes in this frame
    // (its own step may run first) must not also take the panel back.
    bool dialogWasUp;
    InputAction cancel;

    protected override void Awake() => cancel = Input.Find(InputNames.Cancel);

    public void Update()
    {
        if (dialogWasUp || ModalDialog.AnyShown) return;
        if (!Input.GetButtonDown(cancel)) return;
        foreach (var b in Backs)
            if (b != null && b.Click()) return;
    }

    public void LateUpdate() => dialogWasUp = ModalDialog.AnyShown;
}
