using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Strikepoint.Engine;

/// <summary>A Jitter2 shape that knows its collider and body: what the filters and queries read.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly PhysicsBody Body;

    public ColliderShape(Collider collider, PhysicsBody body, RigidBodyShape shape, in JVector translation, in JMatrix linear)
        : base(shape, translation, linear)
    {
        Collider = collider;
        Body = body;
    }
}

internal enum BodyMotion { Static, Kinematic, Dynamic }

/// <summary>One scene object's Jitter2 body: its colliders' shapes, and its rigid body or controller if any.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld system, GameObject owner, JBody body)
    {
        System = system;
        Owner = owner;
        J = body;
    }

    public readonly PhysicsWorld System;
    public readonly GameObject Owner;
    public readonly JBody J;
    public readonly List<Collider> Colliders = new(1);
    public RigidBody? RigidBody;
    public CharacterController? Controller;
    public BodyMotion Motion = BodyMotion.Static;
    /// <summary>It has been kinematic or dynamic: a velocity, a mass, a sleep of its own.</summary>
    public bool EverMoved;
    public int Slot;

    // The game-side pose and scale the body was last given (or wrote back): a difference is a move by game code.
    public Vector3 SyncedPosition, SyncedScale = Vector3.One;
    public Quaternion SyncedRotation = Quaternion.Identity;
    // The transform's change stamp when the body last took its pose or wrote it back: unchanged, nothing moved it.
    public int SyncedVersion = int.MinValue;

    // The last two fixed-step poses, for drawing in between.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;

    /// <summary>A controller's capsule stands upright whatever its object's turn.</summary>
    public bool Upright => Controller != null;

    public void ResetInterpolation(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
    }
}

/// <summary>
/// The world's physics, on Jitter2: made per world (<c>world.GetService&lt;PhysicsWorld&gt;()</c>, which the
/// first collider or rigid body does). Each fixed step it gives bodies the poses game code set on their
/// objects, simulates one fixed step (deterministic solve, on the calling thread), writes the dynamic
/// bodies' poses back, and reports the touching pairs and trigger overlaps to <see cref="World.Contacts"/>.
/// </summary>
/// <remarks>
/// Static colliders (no rigid body) and kinematic bodies follow their objects; dynamic bodies lead them.
/// Triggers get no contact response: the pair filters drop every pair with a trigger, and each step asks
/// which shapes overlap each trigger (so a sleeping body inside one stays inside, and a trigger shown or
/// enabled around something reports it at the next step). Layers: a collider's layer is its object's,
/// and <see cref="IgnoreLayerCollision"/> keeps two layers apart.
/// </remarks>
public sealed partial class PhysicsWorld : IFixedStepSystem, IWorldBound, IDisposable
{
    /// <summary>A kinematic body that jumps further than this in one step is put there, not swept there.</summary>
    const float TeleportDistance = 4f;

    World world = null!;
    readonly JWorld jitter;
    readonly Dictionary<GameObject, PhysicsBody> byObject = new(ReferenceEqualityComparer.Instance);
    readonly List<PhysicsBody> bodies = new(64);
    // Static bodies whose object's last collider went off while the object lives on (a pooled enemy
    // hidden until it is taken again): out of the simulation's lists, without shapes, kept to be used
    // again when a collider of it comes back, so showing it again makes no new body.
    readonly Dictionary<GameObject, PhysicsBody> parked = new(ReferenceEqualityComparer.Instance);
    // Bodies that turned dynamic before this step: Jitter2 can leave such a body asleep with the island
    // it joins (a loose piece among others at rest hangs in the air), so each is woken once more after it.
    readonly List<PhysicsBody> turnedDynamic = new(8);
    readonly Dictionary<ulong, ColliderShape> byShapeId = new();
    readonly List<ColliderShape> shapes = new(64);
    readonly List<ShapePart> parts = new(4);
    readonly uint[] ignoredLayers = new uint[32];
    readonly PairFilter filter;

    public PhysicsWorld()
    {
        jitter = new JWorld { SolveMode = SolveMode.Deterministic };
        filter = new PairFilter(this, jitter.NarrowPhaseFilter);
        jitter.BroadPhaseFilter = filter;
        jitter.NarrowPhaseFilter = filter;
        rayPre = RayPre;
        rayPost = RayPost;
        rayAllPost = RayAllPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        sweepAnyPost = SweepAnyPost;
    }

    void IWorldBound.Bind(World w)
    {
        world = w;
        w.SceneLoaded += _ => ForgetGone();
    }

    /// <summary>Frees Jitter2's unmanaged buffers (about 2 MB a world) now; a dropped world's are freed when collected.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter.Dispose();
    }

    bool disposed;

    int IFrameSystem.Order => FrameOrder.Physics;

    /// <summary>The Jitter2 world, for what this layer does not cover (joints, debug drawing).</summary>
    public JWorld Jitter => jitter;

    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set => jitter.Gravity = value;
    }

    /// <summary>Bodies in the world (one per scene object with colliders or a rigid body).</summary>
    public int BodyCount => bodies.Count;

    // ---------------------------------------------------------------- layers

    /// <summary>Keeps colliders of layers <paramref name="a"/> and <paramref name="b"/> from touching (or lets them again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers a collider on <paramref name="layer"/> touches, as a mask.</summary>
    public int CollisionMask(int layer) => (int)~ignoredLayers[layer & 31];

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    internal bool LayersTouch(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) == 0;

    internal bool Collides(ColliderShape a, ColliderShape b) =>
        !a.Collider.IsTrigger && !b.Collider.IsTrigger && LayersTouch(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);

    sealed class PairFilter(PhysicsWorld system, INarrowPhaseFilter? next) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not ColliderShape sa || b is not ColliderShape sb || system.Collides(sa, sb);

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Checked here too: a collider may turn into a trigger, or change layer, while the pair lasts.
            if (a is ColliderShape sa && b is ColliderShape sb && !system.Collides(sa, sb)) return false;
            return next == null || next.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---------------------------------------------------------------- bodies

    PhysicsBody BodyFor(GameObject go)
    {
        if (byObject.TryGetValue(go, out var found)) return found;
        if (parked.Remove(go, out var kept)) return Unpark(kept);
        return Unpark(MakeBody(go));
    }

    // A static body with no shapes yet, in Jitter2's world but not in this one's lists.
    PhysicsBody MakeBody(GameObject go)
    {
        var j = jitter.CreateRigidBody();
        var b = new PhysicsBody(this, go, j);
        j.Tag = b;
        j.MotionType = MotionType.Static;
        return b;
    }

    PhysicsBody Unpark(PhysicsBody b)
    {
        b.Slot = bodies.Count;
        byObject[b.Owner] = b;
        bodies.Add(b);
        var t = b.Owner.Transform;
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        b.SyncedScale = t.LossyScale;
        b.SyncedVersion = int.MinValue;
        b.J.Position = b.SyncedPosition;
        b.J.Orientation = b.SyncedRotation;
        b.ResetInterpolation(b.SyncedPosition, b.SyncedRotation);
        return b;
    }

    /// <summary>The object is going: a body kept for it leaves the simulation for good.</summary>
    internal void Forget(GameObject go)
    {
        if (parked.Remove(go, out var b)) jitter.Remove(b.J);
    }

    // Bodies made ahead for objects that went without ever being shown (their colliders never woke, so
    // never said so): they go when the next scene loads.
    void ForgetGone()
    {
        foreach (var (go, b) in parked)
            if (go.IsDestroyed)
            {
                parked.Remove(go);
                jitter.Remove(b.J);
            }
    }

    readonly List<Collider> preparing = new(8);
    int preparedShapes, preparedBodies;

    /// <summary>
    /// Makes ahead the bodies and shapes of the colliders in a hidden tree (a pooled copy, enemies waiting
    /// to be shown), so that showing it makes none: they wait out of the simulation, as a hidden object's
    /// kept body does, until a collider of theirs comes on. Nothing in the tree wakes; a collider that is
    /// later resized or rescaled makes its shapes again when it comes on. Objects with a character
    /// controller are left to make theirs when shown.
    /// </summary>
    public void Prepare(GameObject root)
    {
        if (disposed || root.IsDestroyed) return;
        preparing.Clear();
        root.GetComponentsInChildren(preparing, includeHidden: true);
        foreach (var c in preparing)
        {
            if (!c.HasShape || c.body != null || c.IsDestroyed) continue;
            var go = c.GameObject;
            if (byObject.ContainsKey(go) || go.GetComponent<CharacterController>() != null) continue;
            if (!parked.TryGetValue(go, out var b))
            {
                parked[go] = b = MakeBody(go);
                preparedBodies++;
            }
            var scale = ShapeScale(b, c);
            if (KeptShapesFit(b, c, scale)) continue;
            c.shapes.Clear();
            MakeShapes(b, c, scale);
            preparedShapes += c.shapes.Count;
        }
        preparing.Clear();
        // Room in the live lists for all of it shown at once.
        bodies.EnsureCapacity(bodies.Count + preparedBodies);
        byObject.EnsureCapacity(byObject.Count + preparedBodies);
        shapes.EnsureCapacity(shapes.Count + preparedShapes);
        byShapeId.EnsureCapacity(byShapeId.Count + preparedShapes);
    }

    void DropIfEmpty(PhysicsBody b)
    {
        if (b.Colliders.Count > 0 || b.RigidBody != null) return;
        bool keep = !b.EverMoved && b.Controller == null && !b.Owner.IsDestroyed && !b.Owner.destroyQueued;
        if (keep) parked[b.Owner] = b;
        else jitter.Remove(b.J);
        byObject.Remove(b.Owner);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[b.Slot] = moved;
        moved.Slot = b.Slot;
        bodies.RemoveAt(last);
    }

    internal void AddCollider(Collider c)
    {
        if (c.body != null) return;
        var b = BodyFor(c.GameObject);
        c.body = b;
        b.Colliders.Add(c);
        if (c is CharacterController cc) b.Controller = cc;
        ApplyMotion(b); // a controller turns the body kinematic and upright before its shapes go in
        BuildShapes(b, c);
        UpdateMass(b);
    }

    internal void RemoveCollider(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        DropShapes(b, c, keep: true);
        b.Colliders.Remove(c);
        c.body = null;
        if (b.Controller == c)
        {
            b.Controller = null;
            ApplyMotion(b);
        }
        UpdateMass(b);
        DropIfEmpty(b);
    }

    internal void AddRigidBody(RigidBody rb)
    {
        var b = BodyFor(rb.GameObject);
        if (b.RigidBody != null && b.RigidBody != rb) return; // one rigid body per object: the first one counts
        b.RigidBody = rb;
        rb.body = b;
        ApplyMotion(b);
        UpdateMass(b);
        rb.ApplyPending();
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        rb.body = null;
        if (b.RigidBody != rb) return;
        b.RigidBody = null;
        ApplyMotion(b);
        DropIfEmpty(b);
    }

    /// <summary>Static without a rigid body; a controller's capsule is kinematic; else as the rigid body says.</summary>
    internal void ApplyMotion(PhysicsBody b)
    {
        var motion = b.Controller != null ? BodyMotion.Kinematic
            : b.RigidBody is { } rb ? (rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic)
            : BodyMotion.Static;
        var j = b.J;
        if (b.Motion != motion)
        {
            // Jitter2 refuses a velocity on a static body: a moving one is stilled before it turns static.
            if (motion != BodyMotion.Dynamic && j.MotionType != MotionType.Static) j.Velocity = JVector.Zero;
            if (motion == BodyMotion.Dynamic) turnedDynamic.Add(b);
            if (motion != BodyMotion.Static) b.EverMoved = true;
            b.Motion = motion;
            j.MotionType = motion switch
            {
                BodyMotion.Dynamic => MotionType.Dynamic,
                BodyMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
        }
        if (b.Upright && j.Orientation != JQuaternion.Identity) j.Orientation = JQuaternion.Identity;
        if (b.RigidBody is { } r)
        {
            j.AffectedByGravity = r.UseGravity;
            j.Damping = (Math.Clamp(r.Drag, 0f, 1f), Math.Clamp(r.AngularDrag, 0f, 1f));
            j.EnableCcd = r.ContinuousCollision;
        }
    }

    internal void UpdateMass(PhysicsBody b)
    {
        if (b.Motion != BodyMotion.Dynamic) return;
        float mass = b.RigidBody?.Mass ?? 1f;
        b.J.SetMassInertia(float.IsFinite(mass) && mass > 0f ? mass : 1f);
    }

    /// <summary>Rebuilds every shape of a body (a size or scale change).</summary>
    internal void RebuildShapes(PhysicsBody b)
    {
        foreach (var c in b.Colliders) DropShapes(b, c, keep: false);
        b.SyncedScale = b.Owner.Transform.LossyScale;
        foreach (var c in b.Colliders) BuildShapes(b, c);
        UpdateMass(b);
    }

    // The collider's shapes onto its body: the kept ones if they were made for this body at this scale.
    void BuildShapes(PhysicsBody b, Collider c)
    {
        var scale = ShapeScale(b, c);
        if (!KeptShapesFit(b, c, scale))
        {
            c.shapes.Clear();
            MakeShapes(b, c, scale);
        }
        foreach (var shape in c.shapes)
        {
            b.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
            byShapeId[shape.ShapeId] = shape;
            shapes.Add(shape);
        }
    }

    static Vector3 ShapeScale(PhysicsBody b, Collider c) => c.FollowsScale ? b.Owner.Transform.LossyScale : Vector3.One;

    // A copy's list may hold its template's shapes, and a body dropped for good leaves its shapes behind.
    static bool KeptShapesFit(PhysicsBody b, Collider c, Vector3 scale) =>
        c.shapes.Count > 0 && c.shapesScale == scale && ReferenceEquals(c.shapes[0].Body, b) && c.shapes[0].RigidBody == null;

    void MakeShapes(PhysicsBody b, Collider c, Vector3 scale)
    {
        parts.Clear();
        c.GetParts(parts);
        foreach (var part in parts)
        {
            // Piece stretch, then its turn, then the object's scale (row vectors: left to right).
            var linear = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateScale(scale);
            JVector translation = part.Centre * scale;
            c.shapes.Add(new ColliderShape(c, b, part.Shape, translation, PhysicsMath.ToJ(linear)));
        }
        c.shapesScale = scale;
        parts.Clear();
    }

    // Off the body; kept for the collider's next coming, unless its size or scale changed.
    void DropShapes(PhysicsBody b, Collider c, bool keep)
    {
        foreach (var shape in c.shapes)
        {
            if (shape.RigidBody == null) continue; // never went on (kept from before)
            b.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            byShapeId.Remove(shape.ShapeId);
            shapes.Remove(shape);
        }
        if (!keep) c.shapes.Clear();
    }

    // ---------------------------------------------------------------- the step

    public void BeforeUpdate() { }
    public void AfterLateUpdate() { }

    /// <summary>Bodies take the poses game code gave their objects, so the components' fixed steps see them.</summary>
    public void BeforeFixedUpdate()
    {
        if (!disposed) PushPoses();
    }

    /// <summary>Takes up what the fixed steps moved, simulates, writes back, and reports the contacts.</summary>
    public void AfterFixedUpdate()
    {
        if (disposed) return; // the run ended: nothing steps a freed world
        float dt = world.Time.FixedDeltaTime;
        PushPoses();
        jitter.Step(dt, multiThread: false);
        WakeTurnedDynamic();
        PullPoses();
        ReportContacts();
        ReportTriggers();
    }

    void WakeTurnedDynamic()
    {
        for (int i = 0; i < turnedDynamic.Count; i++)
        {
            var b = turnedDynamic[i];
            // Still in this world (not dropped since) and still dynamic.
            if (b.Motion == BodyMotion.Dynamic && (uint)b.Slot < (uint)bodies.Count && ReferenceEquals(bodies[b.Slot], b)) b.J.SetActivationState(true);
        }
        turnedDynamic.Clear();
    }

    // A game-side move is told from physics' own write-back by the transform's change stamp; a moved
    // stamp whose pose compares equal (a value set again) costs one comparison more.
    void PushPoses()
    {
        float dt = world.Time.FixedDeltaTime;
        var list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var t = b.Owner.Transform;
            int version = t.Version;
            if (version == b.SyncedVersion && b.Motion != BodyMotion.Kinematic) continue;
            b.SyncedVersion = version;
            if (t.LossyScale != b.SyncedScale && AnyFollowsScale(b)) RebuildShapes(b);
            var p = t.Position;
            var q = b.Upright ? Quaternion.Identity : t.Rotation;
            var j = b.J;
            if (b.Motion == BodyMotion.Kinematic)
            {
                // Driven by velocity, so what it pushes is pushed; it arrives at the pose by the end of the step.
                b.SyncedPosition = p;
                b.SyncedRotation = q;
                Vector3 at = j.Position;
                var move = p - at;
                if (move.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    j.Position = p;
                    j.Velocity = JVector.Zero;
                    b.ResetInterpolation(p, q);
                }
                else j.Velocity = move / dt;
                if (q != (Quaternion)j.Orientation) j.Orientation = q;
                continue;
            }
            if (p == b.SyncedPosition && q == b.SyncedRotation) continue;
            b.SyncedPosition = p;
            b.SyncedRotation = q;
            j.Position = p;
            j.Orientation = q;
            b.ResetInterpolation(p, q);
        }
    }

    // Whether a scale change reshapes the body: each collider says if it follows its object's scale.
    static bool AnyFollowsScale(PhysicsBody b)
    {
        for (int i = 0; i < b.Colliders.Count; i++)
            if (b.Colliders[i].FollowsScale) return true;
        return false;
    }

    void PullPoses()
    {
        var list = bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Motion == BodyMotion.Static) continue;
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            if (b.Motion == BodyMotion.Kinematic)
            {
                b.CurrentPosition = b.SyncedPosition;
                b.CurrentRotation = b.SyncedRotation;
                continue;
            }
            var j = b.J;
            Vector3 p = j.Position;
            Quaternion q = j.Orientation;
            b.CurrentPosition = p;
            b.CurrentRotation = q;
            if (p == b.SyncedPosition && q == b.SyncedRotation) continue; // asleep or at rest
            var t = b.Owner.Transform;
            t.Position = p;
            t.Rotation = q;
            // Read back: under a parent the local pose rounds, and the next step must not take that for a move.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            b.SyncedVersion = t.Version;
        }
    }

    void ReportContacts()
    {
        var contacts = world.Contacts;
        var data = jitter.RawData.Contacts;
        for (int i = 0; i < data.Length; i++)
        {
            ref var cd = ref data[i];
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var a) || !byShapeId.TryGetValue(cd.Key.Key2, out var b)) continue;
            uint used = cd.UsageMask;
            ref var c = ref cd.Contact0;
            if ((used & ContactData.MaskContact0) == 0)
            {
                if ((used & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
                else if ((used & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
                else if ((used & ContactData.MaskContact3) != 0) c = ref cd.Contact3;
                else continue;
            }
            Vector3 point = cd.Body1.Data.Position + c.RelativePosition1;
            Vector3 normal = c.Normal; // from the first shape towards the second
            contacts.Report(a.Collider, b.Collider, point, -normal);
        }
    }

    readonly List<IDynamicTreeProxy> candidates = new(32);

    void ReportTriggers()
    {
        var contacts = world.Contacts;
        var all = shapes;
        for (int i = 0; i < all.Count; i++)
        {
            var trigger = all[i];
            if (!trigger.Collider.IsTrigger) continue;
            var box = trigger.WorldBoundingBox;
            candidates.Clear();
            jitter.DynamicTree.Query(candidates, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape other || other.Body == trigger.Body) continue;
                // Two static colliders never meet: something has to move into a trigger.
                if (trigger.Body.Motion == BodyMotion.Static && other.Body.Motion == BodyMotion.Static) continue;
                if (!LayersTouch(trigger.Collider.GameObject.Layer, other.Collider.GameObject.Layer)) continue;
                if (Overlap(trigger, other)) contacts.Report(trigger.Collider, other.Collider);
            }
        }
        candidates.Clear();
    }

    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        var qa = ja.Orientation;
        var qb = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // ---------------------------------------------------------------- interpolation

    internal void Interpolated(PhysicsBody b, out Vector3 position, out Quaternion rotation)
    {
        float alpha = world.Time.FixedAlpha;
        position = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
        rotation = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
    }
}
