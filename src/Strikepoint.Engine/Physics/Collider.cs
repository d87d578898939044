using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikepoint.Engine;

/// <summary>
/// A shape that physics reports contacts for; a trigger reports overlaps without pushing back. A
/// disabled or hidden collider reports nothing, and the contacts it had end (see <see cref="ContactTracker"/>).
/// </summary>
/// <remarks>
/// The shaped colliders (<see cref="BoxCollider"/>, <see cref="SphereCollider"/>, <see cref="CapsuleCollider"/>,
/// <see cref="CompoundCollider"/>, <see cref="CharacterController"/>) join their object's physics body while
/// they are enabled and shown: the body of the object's <see cref="RigidBody"/>, or a static one when it has
/// none. Their sizes are in the object's local space and follow its scale. The object's layer and tag are the
/// collider's. This base class has no shape: physics never sees it (tests feed the contact tracker with it).
/// </remarks>
public class Collider : Component
{
    public bool IsTrigger;

    // Set while the collider is in the physics world.
    internal PhysicsBody? body;
    // Its shapes: on the body while in physics; kept while it is off, to go back on unchanged when it comes
    // again (a pooled enemy shown for another life), or made ahead for a body that is not yet shown.
    internal readonly List<ColliderShape> shapes = new(1);
    // The object's scale the shapes were made for: under another, they are made again.
    internal Vector3 shapesScale;

    /// <summary>The layer of the collider's object: what layer masks and the layer matrix test.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The tag of the collider's object.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => body?.RigidBody;

    /// <summary>True while physics holds this collider's shapes (enabled, shown, in a running scene).</summary>
    public bool InPhysics => body != null;

    /// <summary>Whether this kind of collider has shapes; the plain base class has none.</summary>
    internal virtual bool HasShape => false;

    /// <summary>Sizes follow the object's scale; a character controller keeps its own.</summary>
    internal virtual bool FollowsScale => true;

    /// <summary>The collider's convex parts in the object's local space, before its scale.</summary>
    internal virtual void GetParts(List<ShapePart> into) { }

    protected internal override void OnEnable()
    {
        ForgetCopiedBody();
        if (HasShape) World.GetService<PhysicsWorld>().AddCollider(this);
    }

    // A copy of a live collider (a spawned copy of a scene object) starts with its template's body and shapes.
    private protected void ForgetCopiedBody()
    {
        if (body == null || body.Owner == GameObject) return;
        body = null;
        shapes.Clear();
    }

    protected internal override void OnDisable()
    {
        body?.System.RemoveCollider(this);
    }

    // A static body kept while its object was hidden goes with the object.
    protected internal override void OnDestroy()
    {
        if (HasShape) World.FindService<PhysicsWorld>()?.Forget(GameObject);
    }

    /// <summary>Rebuilds the shapes after a size change made while the collider is in physics; kept ones are made again when it comes back.</summary>
    protected void ShapeChanged()
    {
        if (body != null) body.System.RebuildShapes(body);
        else shapes.Clear();
    }
}

/// <summary>One convex piece of a collider: a Jitter2 shape at a place and turn in the object's local space.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Centre, Quaternion Rotation)
{
    /// <summary>A stretch of the shape along its own axes, before its turn.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;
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
