using System.Numerics;
using Jitter2.LinearMath;

namespace Strikepoint.Engine;

/// <summary>
/// Makes its object's colliders one moving body: dynamic (gravity, forces, collisions move it and physics
/// writes its pose to the transform after each fixed step), or kinematic (it follows its transform, which game
/// code moves, and pushes what it meets). Without one, an object's colliders are static.
/// </summary>
/// <remarks>
/// The transform jumps from one fixed step's pose to the next; <see cref="GetInterpolatedPose"/> gives the
/// pose between the last two steps at this frame's <see cref="Time.FixedAlpha"/>, for drawing.
/// </remarks>
public sealed class RigidBody : Component
{
    internal PhysicsBody? body;
    float mass = 1f, drag = 0.002f, angularDrag = 0.005f;
    bool useGravity = true, isKinematic, continuous;
    Vector3 pendingVelocity, pendingAngularVelocity;

    /// <summary>Kilograms (default 1); the colliders' shapes spread it for the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a mass must be positive");
            mass = value;
            if (body != null) body.System.UpdateMass(body);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; Reapply(); }
    }

    /// <summary>Moved by its transform, not by forces.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Reapply();
            if (body != null) body.System.UpdateMass(body);
        }
    }

    /// <summary>Share of the velocity lost each fixed step (0 to 1).</summary>
    public float Drag
    {
        get => drag;
        set { drag = Math.Clamp(value, 0f, 1f); Reapply(); }
    }

    /// <summary>Share of the spin lost each fixed step (0 to 1).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Clamp(value, 0f, 1f); Reapply(); }
    }

    /// <summary>Swept collision for fast bodies; costs more, so only where needed.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; Reapply(); }
    }

    /// <summary>Units a second, in world space.</summary>
    public Vector3 Velocity
    {
        get => body is { Motion: BodyMotion.Dynamic } b ? b.J.Velocity : pendingVelocity;
        set
        {
            if (body is { Motion: BodyMotion.Dynamic } b) b.J.Velocity = value;
            else pendingVelocity = value;
        }
    }

    /// <summary>Radians a second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body is { Motion: BodyMotion.Dynamic } b ? b.J.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (body is { Motion: BodyMotion.Dynamic } b) b.J.AngularVelocity = value;
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>True while the body rests and physics skips it; a push, force or move wakes it.</summary>
    public bool IsSleeping => body is { } b && !b.J.IsActive;

    public void WakeUp() => body?.J.SetActivationState(true);

    /// <summary>A force in newtons for the next fixed step (call it each step for a steady push).</summary>
    public void AddForce(Vector3 force)
    {
        if (body is not { Motion: BodyMotion.Dynamic } b || !PhysicsMath.IsFinite(force)) return;
        JVector f = force;
        b.J.AddForce(in f);
    }

    /// <summary>A force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        if (body is not { Motion: BodyMotion.Dynamic } b || !PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) return;
        JVector f = force, p = position;
        b.J.AddForce(in f, in p);
    }

    /// <summary>An instant change of momentum (newton seconds): a hit, a kick.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body is not { Motion: BodyMotion.Dynamic } b || !PhysicsMath.IsFinite(impulse)) return;
        JVector i = impulse;
        b.J.ApplyImpulse(in i);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position)
    {
        if (body is not { Motion: BodyMotion.Dynamic } b || !PhysicsMath.IsFinite(impulse) || !PhysicsMath.IsFinite(position)) return;
        JVector i = impulse, p = position;
        b.J.ApplyImpulse(in i, in p);
    }

    /// <summary>
    /// The pose to draw this frame: between the last two fixed-step poses by <see cref="Time.FixedAlpha"/>. A
    /// renderer draws the object's mesh at this pose instead of the transform's (children follow it).
    /// </summary>
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        if (body == null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        body.System.Interpolated(body, out position, out rotation);
    }

    public Vector3 InterpolatedPosition
    {
        get
        {
            GetInterpolatedPose(out var p, out _);
            return p;
        }
    }

    protected internal override void OnEnable()
    {
        if (body != null && body.Owner != GameObject) body = null; // a spawned copy starts with its template's
        World.GetService<PhysicsWorld>().AddRigidBody(this);
    }

    protected internal override void OnDisable() => body?.System.RemoveRigidBody(this);

    void Reapply()
    {
        if (body != null) body.System.ApplyMotion(body);
    }

    // Velocities set before the body existed (a spawned projectile) take effect when it joins.
    internal void ApplyPending()
    {
        if (body is not { Motion: BodyMotion.Dynamic } b) return;
        if (pendingVelocity != Vector3.Zero) b.J.Velocity = pendingVelocity;
        if (pendingAngularVelocity != Vector3.Zero) b.J.AngularVelocity = pendingAngularVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }
}
