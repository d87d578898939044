using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Strikepoint.Engine;

/// <summary>What a ray or shape cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>Where the ray met the surface (for a shape cast, the first point of contact), in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface's normal there, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray (or the cast shape) went before the hit.</summary>
    public float Distance { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

public sealed partial class PhysicsWorld
{
    // One query runs at a time (the game is single-threaded): the filters read its settings from here,
    // so the delegates are made once and a query allocates nothing.
    int queryMask;
    bool queryTriggers;
    PhysicsBody? queryIgnore;
    List<RaycastHit>? queryHits;
    JVector queryOrigin, queryDirection;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayAllPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost, sweepAnyPost;

    bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s
        && (queryMask & (1 << (s.Collider.GameObject.Layer & 31))) != 0
        && (queryTriggers || !s.Collider.IsTrigger)
        && s.Body != queryIgnore;

    void Begin(int layerMask, bool includeTriggers, PhysicsBody? ignore)
    {
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryIgnore = ignore;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a collider does not hit it (Jitter2 reports those at distance 0, normal 0).
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal != JVector.Zero;

    bool RayAllPost(DynamicTree.RayCastResult r)
    {
        if (RayPost(r) && r.Entity is ColliderShape s)
        {
            var point = queryOrigin + r.Lambda * queryDirection;
            queryHits!.Add(new RaycastHit(s.Collider, point, r.Normal, r.Lambda));
        }
        return false; // go on to the hits behind
    }

    bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // Casts, like rays, pass through what they start in.
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f || r.Normal != JVector.Zero;

    static bool SweepAnyPost(DynamicTree.SweepCastResult r) => true;

    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? direction / len : default;
        return len > 1e-12f && float.IsFinite(len);
    }

    static float Limit(float maxDistance) => float.IsNaN(maxDistance) ? 0f : Math.Min(maxDistance, 1e30f);

    /// <summary>The closest collider along a ray, up to <paramref name="maxDistance"/> (exclusive).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(origin) || !Direction(direction, out var dir) || !(maxDistance > 0f)) return false;
        Begin(layerMask, includeTriggers, null);
        bool found = jitter.DynamicTree.RayCast(origin, dir, Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RaycastHit(s.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every collider along a ray into <paramref name="results"/> (cleared first), nearest first; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        if (!PhysicsMath.IsFinite(origin) || !Direction(direction, out var dir) || !(maxDistance > 0f)) return 0;
        Begin(layerMask, includeTriggers, null);
        queryHits = results;
        queryOrigin = origin;
        queryDirection = dir;
        jitter.DynamicTree.RayCast(origin, dir, Limit(maxDistance), rayPre, rayAllPost, out _, out _, out _);
        queryHits = null;
        results.Sort(ByDistance);
        return results.Count;
    }

    static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>A ball of <paramref name="radius"/> swept from <paramref name="origin"/>: the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(origin) || !Direction(direction, out var dir) || !(maxDistance > 0f)) return false;
        Begin(layerMask, includeTriggers, null);
        JVector o = origin, d = dir;
        bool found = jitter.DynamicTree.SweepCastSphere(PhysicsMath.Positive(radius), in o, in d, Limit(maxDistance), sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        return Hit(found, proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>A capsule (the ends of its axis and its radius) swept along <paramref name="direction"/>: the first collider it would touch.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool includeTriggers = false) =>
        CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, includeTriggers, null);

    internal bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask, bool includeTriggers, PhysicsBody? ignore)
    {
        hit = default;
        if (!PhysicsMath.IsFinite(point1) || !PhysicsMath.IsFinite(point2) || !Direction(direction, out var dir) || !(maxDistance > 0f)) return false;
        Begin(layerMask, includeTriggers, ignore);
        JQuaternion q = PhysicsMath.FromUp(point2 - point1);
        JVector centre = (point1 + point2) * 0.5f, d = dir;
        bool found = jitter.DynamicTree.SweepCastCapsule(PhysicsMath.Positive(radius), Vector3.Distance(point1, point2) * 0.5f, in q, in centre, in d,
            Limit(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        return Hit(found, proxy, pointB, normal, lambda, out hit);
    }

    static bool Hit(bool found, IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not ColliderShape s) return false;
        // Jitter2's sweep normal points from the caster to the obstacle; a hit's normal faces the caster.
        hit = new RaycastHit(s.Collider, pointB, -(Vector3)normal, lambda);
        return true;
    }

    /// <summary>
    /// An upright capsule sweep for the character controller: initial contact comes back as distance 0 with a
    /// zero normal instead of being passed through.
    /// </summary>
    internal bool SweepCapsule(Vector3 centre, float radius, float halfLength, Vector3 dir, float maxDistance, int layerMask, PhysicsBody ignore,
        out ColliderShape? shape, out Vector3 normal, out float distance, out Vector3 point)
    {
        Begin(layerMask, false, ignore);
        JQuaternion q = JQuaternion.Identity;
        JVector c = centre, d = dir;
        bool found = jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in c, in d, maxDistance, sweepPre, sweepAnyPost,
            out var proxy, out _, out var pointB, out var n, out distance);
        shape = proxy as ColliderShape;
        normal = -(Vector3)n;
        point = pointB;
        return found && shape != null;
    }

    /// <summary>A ray that passes through one body (the caster's own), for the character controller; gives the surface normal.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, PhysicsBody ignore, out Vector3 normal)
    {
        Begin(layerMask, false, ignore);
        bool found = jitter.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out _, out var n, out _);
        normal = n;
        return found;
    }

    /// <summary>Colliders that overlap a ball, added to <paramref name="results"/> (cleared first) with no allocation; returns the count.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        if (!PhysicsMath.IsFinite(position)) return 0;
        var ball = Jitter2.Collision.SupportPrimitives.CreateSphere(PhysicsMath.Positive(radius));
        var extent = new Vector3(PhysicsMath.Positive(radius));
        Overlaps(ref ball, position, Quaternion.Identity, position - extent, position + extent, layerMask, includeTriggers, null, results);
        return results.Count;
    }

    /// <summary>Whether anything overlaps a capsule (the ends of its axis and its radius).</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false) =>
        CheckCapsule(point1, point2, radius, layerMask, includeTriggers, null);

    internal bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask, bool includeTriggers, PhysicsBody? ignore)
    {
        if (!PhysicsMath.IsFinite(point1) || !PhysicsMath.IsFinite(point2)) return false;
        float r = PhysicsMath.Positive(radius);
        var capsule = Jitter2.Collision.SupportPrimitives.CreateCapsule(r, Vector3.Distance(point1, point2) * 0.5f);
        var extent = new Vector3(r);
        return Overlaps(ref capsule, (point1 + point2) * 0.5f, PhysicsMath.FromUp(point2 - point1),
            Vector3.Min(point1, point2) - extent, Vector3.Max(point1, point2) + extent, layerMask, includeTriggers, ignore, null);
    }

    /// <summary>Whether anything overlaps a ball.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (!PhysicsMath.IsFinite(position)) return false;
        var ball = Jitter2.Collision.SupportPrimitives.CreateSphere(PhysicsMath.Positive(radius));
        var extent = new Vector3(PhysicsMath.Positive(radius));
        return Overlaps(ref ball, position, Quaternion.Identity, position - extent, position + extent, layerMask, includeTriggers, null, null);
    }

    // Candidates from the tree by box, then the exact test; into `results` when given, else stops at the first.
    bool Overlaps<T>(ref T support, Vector3 position, Quaternion rotation, Vector3 min, Vector3 max, int layerMask, bool includeTriggers,
        PhysicsBody? ignore, List<Collider>? results) where T : struct, ISupportMappable
    {
        Begin(layerMask, includeTriggers, ignore);
        var box = new Jitter2.LinearMath.JBoundingBox(min, max);
        candidates.Clear();
        jitter.DynamicTree.Query(candidates, in box);
        JQuaternion qa = rotation;
        JVector pa = position;
        bool any = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accepts(candidates[i])) continue;
            var s = (ColliderShape)candidates[i];
            var body = s.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            if (!NarrowPhase.Overlap(in support, in s, in qa, in qb, in pa, in pb)) continue;
            any = true;
            if (results == null) break;
            if (s.Collider.shapes.Count == 1 || !results.Contains(s.Collider)) results.Add(s.Collider);
        }
        candidates.Clear();
        return any;
    }

    /// <summary>How deep an upright capsule sinks into the shape, and the way out (from the capsule towards the shape).</summary>
    internal static bool Penetration(ref Jitter2.Collision.SupportPrimitives.Capsule capsule, Vector3 centre, ColliderShape s, out Vector3 normal, out float depth)
    {
        var body = s.RigidBody;
        JQuaternion qa = JQuaternion.Identity;
        var qb = body.Orientation;
        JVector pa = centre;
        var pb = body.Position;
        bool hit = NarrowPhase.MprEpa(in capsule, in s, in qa, in qb, in pa, in pb, out _, out _, out var n, out depth);
        normal = n;
        return hit && depth > 0f && float.IsFinite(depth);
    }

    /// <summary>Shapes whose boxes overlap the given box and that a controller on <paramref name="layerMask"/> would stop at.</summary>
    internal void CandidatesIn(Vector3 min, Vector3 max, int layerMask, PhysicsBody ignore, List<ColliderShape> into)
    {
        into.Clear();
        Begin(layerMask, false, ignore);
        var box = new Jitter2.LinearMath.JBoundingBox(min, max);
        candidates.Clear();
        jitter.DynamicTree.Query(candidates, in box);
        for (int i = 0; i < candidates.Count; i++)
            if (Accepts(candidates[i])) into.Add((ColliderShape)candidates[i]);
        candidates.Clear();
    }
}
