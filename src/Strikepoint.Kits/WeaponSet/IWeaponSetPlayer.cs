using System.Numerics;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// What the weapon set needs of the player it is carried by: the selector turns the player's input
/// off while its weapon menu is open, the guns read whether the player runs, and a ladder puts the
/// player on and off it.
/// </summary>
public interface IWeaponSetPlayer
{
    /// <summary>When false the player does not walk (the weapon menu is open).</summary>
    bool RespondsToInput { get; set; }
    /// <summary>The player is on a ladder (asked for; climbing happens while airborne).</summary>
    bool ClimbLadder { get; }
    /// <summary>The player runs this frame.</summary>
    bool Running { get; }
    /// <summary>Puts the player on a ladder (climb true: the point it is pulled to, the facing, the climbing axis) or off it.</summary>
    void SetLadder(bool climb, Vector3 position, Vector3 forward, Vector3 direction);
}
