using System.Numerics;

namespace Strikepoint.Engine;

/// <summary>A shape that physics reports contacts for; a trigger reports overlaps without pushing back.</summary>
public class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>What a collision-enter moment receives.</summary>
public sealed class Collision
{
    public Collision(GameObject other, Collider? collider, Vector3 point, Vector3 normal)
    {
        GameObject = other;
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    public GameObject GameObject { get; }
    public Collider? Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
