using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// The weapon set's selector: which carried weapon is out, the weapon menu, and hiding the weapons
/// (on a ladder). While the menu is open the player's input is off.
/// </summary>
public sealed class WeaponSelector : Component
{
    /// <summary>Weapons are put away (the player climbs).</summary>
    public bool hideweapons;
    /// <summary>The player who carries the set; found on this object when unset.</summary>
    public IWeaponSetPlayer? player;

    public bool MenuOpen { get; private set; }
}
