using System.Numerics;

namespace Strikepoint.Engine;

/// <summary>
/// A shape that physics reports contacts for; a trigger reports overlaps without pushing back. A
/// disabled or hidden collider reports nothing, and the contacts it had end (see <see cref="ContactTracker"/>).
/// </summary>
public class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>What the collision enter and exit moments receive: the other object and where the two touch.</summary>
public sealed class Collision
{
    public Collision(GameObject other, Collider? collider, Vector3 point, Vector3 normal)
    {
        GameObject = other;
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other object.</summary>
    public GameObject GameObject { get; }

    /// <summary>The other object's collider.</summary>
    public Collider? Collider { get; }

    /// <summary>A point where they touch (the last one seen, for an exit), in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other collider towards the receiver's.</summary>
    public Vector3 Normal { get; }
}
