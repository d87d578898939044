using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>Turns set-piece parts into loose debris: physics bodies that fall and tumble on their own.</summary>
public static class LoosePieces
{
    /// <summary>
    /// Gives <paramref name="piece"/> a dynamic physics body (or makes its body dynamic). A piece with no
    /// collider gets the one of its drawn shape first, so it lands on the ground instead of falling through.
    /// A <paramref name="knock"/> (units a second) sends it off that way, its top first, so an upright piece
    /// topples instead of standing where it stood; a <paramref name="layer"/> of 0 or more puts it there.
    /// </summary>
    public static void Loosen(GameObject piece, Vector3 knock = default, int layer = -1)
    {
        if (layer >= 0) piece.Layer = layer;
        if (piece.GetComponent<Collider>() == null) StaticColliders.AddFor(piece);
        var body = piece.GetComponent<RigidBody>() ?? piece.AddComponent<RigidBody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        if (knock != Vector3.Zero)
        {
            body.Velocity = knock;
            // Spin about the level axis across the knock: the top leads, the foot stays back.
            var flat = new Vector3(knock.X, 0f, knock.Z);
            if (flat.LengthSquared() > 1e-8f) body.AngularVelocity = Vector3.Cross(Vector3.UnitY, flat) * TopplePerSpeed;
        }
        body.WakeUp(); // a body that was resting starts moving now
    }

    /// <summary>Radians a second of tumble for each unit a second of level knock.</summary>
    const float TopplePerSpeed = 1.5f;
}
