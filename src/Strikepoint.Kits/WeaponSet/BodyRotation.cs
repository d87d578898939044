using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>Turns the player's body with the look, and to the ladder's facing while climbing.</summary>
public sealed class BodyRotation : Component
{
    public bool climbing;
    public Vector3 ladderforward;
}
