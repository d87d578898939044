using System.Numerics;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Player;

/// <summary>
/// Feeds the first-person kit's intent from the player's <see cref="InputControl"/> snapshot. The kit asks
/// for its intent before the components' per-frame steps, so this runs the snapshot's step for the frame
/// first (it runs once a frame, whoever asks): the body, the look and the weapons act on this frame's
/// input, not the last one's.
/// </summary>
public sealed class InputControlSource : IFirstPersonInputSource
{
    readonly InputControl control;

    public InputControlSource(InputControl control) => this.control = control;

    public InputControl Control => control;

    public void Fill(FirstPersonInput intent)
    {
        if (control.IsDestroyed) return;
        if (control.IsActiveAndEnabled) control.Update();
        Copy(control, intent);
    }

    /// <summary>The snapshot's fields as the kit names them.</summary>
    public static void Copy(InputControl c, FirstPersonInput intent)
    {
        intent.Move = new Vector2(c.moveX, c.moveY);
        intent.Look = new Vector2(c.lookX, c.lookY);
        intent.FireHeld = c.fireHold;
        intent.FirePressed = c.firePress;
        intent.ZoomHeld = c.zoomHold;
        intent.ReloadPressed = c.reloadPress;
        intent.JumpPressed = c.jumpPress;
        intent.CrouchHeld = c.crouchHold;
        intent.SprintHeld = c.sprintHold;
        intent.LeanLeftHeld = c.leanLeftHold;
        intent.LeanRightHeld = c.leanRightHold;
        // The wheel steps through the weapons too: up for the next, down for the one before.
        intent.NextWeapon = c.selectNextPress || c.mouseWheel > 0f;
        intent.PreviousWeapon = c.selectPrevPress || c.mouseWheel < 0f;
        intent.WeaponSlot = Slot(c);
    }

    // The number keys as they run along the keyboard, 1 to 9 then 0; the first one pressed wins.
    static int Slot(InputControl c) =>
        c.selectWeap1Press ? 1 : c.selectWeap2Press ? 2 : c.selectWeap3Press ? 3 : c.selectWeap4Press ? 4 :
        c.selectWeap5Press ? 5 : c.selectWeap6Press ? 6 : c.selectWeap7Press ? 7 : c.selectWeap8Press ? 8 :
        c.selectWeap9Press ? 9 : c.selectWeap0Press ? 0 : -1;
}
