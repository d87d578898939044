using System.Numerics;
using Jitter2.Collision;

namespace Strikepoint.Engine;

/// <summary>Which sides a <see cref="CharacterController.Move"/> touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> sweeps it through the world and slides it along what it
/// meets, climbs steps up to <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>, and moves the
/// transform. It keeps <see cref="skinWidth"/> clear of every surface and is pushed out of anything it starts
/// in. Physics holds a kinematic capsule at its place, so rays and casts hit it and it pushes loose bodies.
/// </summary>
/// <remarks>
/// Sweeps are continuous, so a move of any length stops at the first wall: no tunnelling at high speed or
/// low frame rates. The capsule's <see cref="center"/> is an offset from the transform's position in world
/// axes (the capsule does not turn with its object), and its size ignores the object's scale. Triggers and
/// layers that <see cref="PhysicsWorld.IgnoreLayerCollision"/> keeps apart do not stop it.
/// </remarks>
public sealed class CharacterController : Collider
{
    const int SlideIterations = 5;
    const float GroundProbe = 0.02f;

    float r = 0.5f, h = 2f;
    Vector3 c;
    readonly List<ColliderShape> nearby = new(8);

    /// <summary>Highest step it walks up, in units.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Steepest slope it walks up, in degrees from level.</summary>
    public float slopeLimit = 45f;

    /// <summary>Gap it keeps from surfaces, so a sweep never starts touching one.</summary>
    public float skinWidth = 0.02f;

    public float radius
    {
        get => r;
        set { r = value; ShapeChanged(); }
    }

    /// <summary>Whole height, caps included (crouching lowers it; see <see cref="CanStand"/> before raising it).</summary>
    public float height
    {
        get => h;
        set { h = value; ShapeChanged(); }
    }

    /// <summary>The capsule's centre, offset from the transform's position.</summary>
    public Vector3 center
    {
        get => c;
        set { c = value; ShapeChanged(); }
    }

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>How fast the last move went, in units a second (what it really moved over the frame's time).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    internal override bool HasShape => true;

    internal override bool FollowsScale => false;

    internal override void GetParts(List<ShapePart> into)
    {
        float radius = PhysicsMath.Positive(r);
        into.Add(new ShapePart(PhysicsMath.Capsule(radius, Math.Max(h, 2f * radius)), c, Quaternion.Identity));
    }

    float Radius => PhysicsMath.Positive(r);
    float HalfLength => Math.Max(h * 0.5f - Radius, 0f);
    float Skin => Math.Max(skinWidth, 0.001f);
    float MinGroundY => MathF.Cos(Math.Clamp(slopeLimit, 0f, 89.9f) * Transform.DegToRad);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame's share: speed times delta time), sliding
    /// along what it meets; returns what it touched. Sideways first (stepping up where it can), then up or down.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        var start = t.Position;
        if (!PhysicsMath.IsFinite(motion)) return CollisionFlags.None;
        if (body == null)
        {
            t.Position = start + motion;
            Finish(start, CollisionFlags.None, false);
            return CollisionFlags.None;
        }

        bool wasGrounded = isGrounded;
        var flags = CollisionFlags.None;
        var at = Depenetrate(start + c, out _);
        var side = new Vector3(motion.X, 0f, motion.Z);
        if (side.LengthSquared() > 1e-12f)
        {
            var plain = Slide(at, side, sideways: true, out var plainFlags);
            var chosen = plain;
            var chosenFlags = plainFlags;
            if ((plainFlags & CollisionFlags.Sides) != 0 && stepOffset > 0f && wasGrounded && motion.Y <= 1e-6f
                && TryStep(at, side, out var stepped, out var stepFlags)
                && Flat(stepped - at).LengthSquared() > Flat(plain - at).LengthSquared() + 1e-8f)
            {
                chosen = stepped;
                chosenFlags = stepFlags | CollisionFlags.Below;
            }
            at = chosen;
            flags |= chosenFlags;
        }
        if (motion.Y != 0f)
        {
            at = Slide(at, new Vector3(0f, motion.Y, 0f), sideways: false, out var upDown);
            flags |= upDown;
        }

        bool grounded = (flags & CollisionFlags.Below) != 0;
        if (!grounded && motion.Y <= 0f)
            grounded = Sweep(at, -Vector3.UnitY, Skin + GroundProbe, out var n, out _, out bool inside, out var point) && (inside || Walkable(point, n));
        t.Position = at - c;
        Finish(start, flags, grounded);
        return flags;
    }

    void Finish(Vector3 start, CollisionFlags flags, bool grounded)
    {
        collisionFlags = flags;
        isGrounded = grounded;
        float dt = World.Time.DeltaTime;
        velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
    }

    /// <summary>Whether the capsule, grown to <paramref name="standingHeight"/> on the same feet, would fit here.</summary>
    public bool CanStand(float standingHeight)
    {
        if (body == null) return true;
        float radius = Radius;
        float height = Math.Max(standingHeight, 2f * radius);
        var feet = Transform.Position + c - Vector3.UnitY * Math.Max(h * 0.5f, radius);
        var centre = feet + Vector3.UnitY * (height * 0.5f);
        var half = Vector3.UnitY * (height * 0.5f - radius);
        var system = body.System;
        return !system.CheckCapsule(centre - half, centre + half, radius - Skin * 0.5f, system.CollisionMask(GameObject.Layer), false, body);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Up as far as the step offset allows, across, then down onto something walkable.
    bool TryStep(Vector3 at, Vector3 side, out Vector3 landed, out CollisionFlags flags)
    {
        landed = at;
        flags = CollisionFlags.None;
        float rise = stepOffset;
        if (Sweep(at, Vector3.UnitY, stepOffset + Skin, out _, out float up, out bool inside, out _))
        {
            if (inside) return false;
            rise = Math.Max(up - Skin, 0f);
        }
        if (rise <= Skin) return false;
        var raised = at + Vector3.UnitY * rise;
        // Straight across, one sweep: a step is met head-on, and a wall taller than the step costs no slide.
        float length = side.Length();
        var dir = side / length;
        var across = raised + side;
        if (Sweep(raised, dir, length + Skin, out _, out float ahead, out inside, out _))
        {
            if (inside) return false;
            across = raised + dir * Math.Max(ahead - Skin, 0f);
            flags = CollisionFlags.Sides;
        }
        if (Flat(across - raised).LengthSquared() < 1e-10f) return false;
        if (!Sweep(across, -Vector3.UnitY, rise + Skin * 2f, out var n, out float down, out inside, out var point) || inside || !Walkable(point, n)) return false;
        // What it lands on may be no higher than a step above the feet (the round bottom can perch on higher edges).
        float feet = at.Y - HalfLength - Radius;
        if (point.Y - feet > stepOffset + Skin) return false;
        landed = across - Vector3.UnitY * Math.Max(down - Skin, 0f);
        return landed.Y - at.Y > Skin; // up onto something; landing back at the same height is no step
    }

    Vector3 Slide(Vector3 at, Vector3 motion, bool sideways, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        var remaining = motion;
        float minGround = MinGroundY;
        bool depenetrated = false;
        for (int i = 0; i < SlideIterations; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Sweep(at, dir, dist + Skin, out var n, out float lambda, out bool inside, out var point))
            {
                at += remaining;
                break;
            }
            if (inside)
            {
                // Closer than the skin to something (or inside it): push out, then go on.
                if (!depenetrated)
                {
                    depenetrated = true;
                    at = Depenetrate(at, out bool moved);
                    if (moved) continue;
                }
                // Wedged where no push frees it (between walls closer than its width): a move that sinks
                // it no deeper is let through, so it can back out the way it came.
                var next = at + remaining;
                if (Depth(next) <= Depth(at) + 1e-5f) at = next;
                break;
            }
            float travel = Math.Max(lambda - Skin, 0f);
            at += dir * travel;
            bool ground = sideways ? n.Y >= minGround : Walkable(point, n);
            flags |= ground ? CollisionFlags.Below : n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
            remaining = dir * (dist - travel);
            var plane = n;
            if (sideways && n.Y < minGround)
            {
                // Too steep to walk: a wall, so sliding along it never lifts the capsule.
                var flat = Flat(n);
                plane = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
            }
            else if (!sideways && ground) break; // landed on walkable ground: no sliding down it
            remaining -= plane * Vector3.Dot(remaining, plane);
            if (Vector3.Dot(remaining, motion) <= 0f) break;
        }
        return at;
    }

    /// <summary>
    /// Whether a contact below is ground to stand on. The capsule's round bottom on a step's edge meets it
    /// at a slant, so a slanted contact is judged by the surface just inside the edge, found by a short ray.
    /// </summary>
    bool Walkable(Vector3 point, Vector3 normal)
    {
        float minGround = MinGroundY;
        if (normal.Y >= minGround) return true;
        if (normal.Y <= 0f) return false;
        var inward = -Flat(normal);
        if (inward.LengthSquared() < 1e-8f) return false;
        var from = point + Vector3.Normalize(inward) * 0.02f + Vector3.UnitY * 0.05f;
        var b = body!;
        // Only the surface at the contact's own height counts, not a floor further down.
        return b.System.Raycast(from, -Vector3.UnitY, 0.07f, b.System.CollisionMask(GameObject.Layer), b, out var surface) && surface.Y >= minGround;
    }

    bool Sweep(Vector3 at, Vector3 dir, float distance, out Vector3 normal, out float lambda, out bool inside, out Vector3 point)
    {
        var b = body!;
        bool hit = b.System.SweepCapsule(at, Radius, HalfLength, dir, distance, b.System.CollisionMask(GameObject.Layer), b, out _, out normal, out lambda, out point);
        inside = hit && lambda <= 0f && normal == Vector3.Zero;
        if (hit && !inside && normal != Vector3.Zero) normal = Vector3.Normalize(normal);
        return hit;
    }

    // How deep the capsule sinks into everything around it, added up.
    float Depth(Vector3 at)
    {
        var b = body!;
        var system = b.System;
        float radius = Radius, half = HalfLength;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var extent = new Vector3(radius, half + radius, radius);
        system.CandidatesIn(at - extent, at + extent, system.CollisionMask(GameObject.Layer), b, nearby);
        float sum = 0f;
        for (int i = 0; i < nearby.Count; i++)
            if (PhysicsWorld.Penetration(ref capsule, at, nearby[i], out _, out float depth)) sum += depth;
        nearby.Clear();
        return sum;
    }

    // Pushes the capsule out of whatever it overlaps, to half the skin's width from it: the capsule grown by
    // that much is tested, so what is merely too close counts as well, and sweeps after it start clear. (Not
    // the whole skin: a capsule resting the skin's width off the floor would then touch it on every move.)
    Vector3 Depenetrate(Vector3 at, out bool moved)
    {
        moved = false;
        var b = body!;
        var system = b.System;
        float radius = Radius + Skin * 0.5f, half = HalfLength;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var extent = new Vector3(radius, half + radius, radius);
        for (int pass = 0; pass < 4; pass++)
        {
            system.CandidatesIn(at - extent, at + extent, system.CollisionMask(GameObject.Layer), b, nearby);
            // Every push of a pass from the same place, added up: in a corner the sum leads out of both walls.
            var push = Vector3.Zero;
            for (int i = 0; i < nearby.Count; i++)
            {
                if (!PhysicsWorld.Penetration(ref capsule, at, nearby[i], out var n, out float depth) || depth < 1e-5f) continue;
                push -= n * (depth + 1e-4f);
            }
            if (push == Vector3.Zero) break;
            at += push;
            moved = true;
        }
        nearby.Clear();
        return at;
    }
}
