using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// A ladder's volume (a trigger collider on this object): a player who enters it is put on the ladder
/// (<see cref="IWeaponSetPlayer.SetLadder"/>), and taken off when it leaves.
/// </summary>
public sealed class Ladder : Component
{
    /// <summary>How high the ladder reaches above this object (the climb's top).</summary>
    public float height = 4f;
}
