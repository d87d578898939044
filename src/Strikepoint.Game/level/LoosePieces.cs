using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>Turns set-piece parts into loose debris: physics bodies that fall and tumble on their own.</summary>
public static class LoosePieces
{
    /// <summary>
    /// Gives <paramref name="piece"/> a dynamic physics body (or makes its body dynamic). A piece with no
    /// collider gets the one of its drawn shape first, so it lands on the ground instead of falling through.
    /// </summary>
    public static void Loosen(GameObject piece)
    {
        if (piece.GetComponent<Collider>() == null) StaticColliders.AddFor(piece);
        var body = piece.GetComponent<RigidBody>();
        if (body == null) piece.AddComponent<RigidBody>();
        else
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.WakeUp();
        }
    }
}
