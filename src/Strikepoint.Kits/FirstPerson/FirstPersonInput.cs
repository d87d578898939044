using System.Numerics;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// What the player means to do this frame, as the kit reads it: the game's input mapping fills it once
/// a frame and the body, the camera and the weapons read it.
/// </summary>
public sealed class FirstPersonInput
{
    public Vector2 Move;
    public Vector2 Look;
    public bool FireHeld;
    public bool FirePressed;
    public bool ZoomHeld;
    public bool ReloadPressed;
    public bool JumpPressed;
    public bool CrouchHeld;
    public bool SprintHeld;
    public bool NextWeapon;
    public bool PreviousWeapon;
    /// <summary>A weapon slot 1 to 9 chosen this frame, or -1 for none.</summary>
    public int WeaponSlot = -1;
}
