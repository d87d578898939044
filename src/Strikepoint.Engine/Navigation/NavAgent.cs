using System.Numerics;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.Navigation;

/// <summary>
/// Walks its object along a smoothed path to a destination on the ground plane (X and Z; the height
/// stays where the owner puts it), turning to face where it goes and keeping out of other agents'
/// way. Paths are found at once, when the destination is set; it plans again when the destination
/// moves, when it is pushed off its path, and when the scene's grid changes.
/// </summary>
public sealed class NavAgent : Component, IUpdate, ILiveListMember
{
    const float RepathPause = 0.5f;
    const float TouchSlack = 0.1f;

    int slot = -1;
    ref int ILiveListMember.LiveListSlot => ref slot;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>How fast it turns to face its motion, in degrees per second (0: never turns).</summary>
    public float AngularSpeed = 360f;
    /// <summary>It stops this far short of the destination.</summary>
    public float StoppingDistance;
    /// <summary>Its footprint for keeping apart from other agents.</summary>
    public float Radius = 0.4f;
    /// <summary>Pushed this far off its path, it plans a new one.</summary>
    public float RepathDistance = 1f;
    /// <summary>Holds still while keeping its path.</summary>
    public bool IsStopped;

    NavSystem? nav;
    NavPath path = new();
    int corner, gridVersion;
    bool hasDestination, arrived;
    Vector3 destination, plannedFor;
    float repathWait;

    public Vector3 Destination => destination;
    /// <summary>Its motion over the last frame (ground plane).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>How the current path ends; invalid when there is none.</summary>
    public NavPathStatus PathStatus => hasDestination ? path.Status : NavPathStatus.Invalid;
    public bool HasPath => hasDestination && path.Status != NavPathStatus.Invalid && path.Count > 0;
    /// <summary>Always false: paths are found at once.</summary>
    public bool PathPending => false;
    /// <summary>It got within stopping distance, or as close as the agents already there let it.</summary>
    public bool HasArrived => HasPath && arrived;
    /// <summary>The path ahead (corners, start first).</summary>
    public NavPath Path => path;

    /// <summary>Along the path from where it stands to the path's end; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? Remaining(Flat(Transform.Position)) : 0f;

    NavSystem Nav => nav ??= NavSystem.For(World);

    protected internal override void OnEnable() => Nav.Agents.Add(this);
    protected internal override void OnDisable() => Nav.Agents.Remove(this);

    protected internal override void OnCopied(Component template)
    {
        path = new NavPath();
        slot = -1;
        nav = null;
        hasDestination = false;
    }

    protected internal override void OnReused(Component template)
    {
        var t = (NavAgent)template;
        Speed = t.Speed;
        AngularSpeed = t.AngularSpeed;
        StoppingDistance = t.StoppingDistance;
        Radius = t.Radius;
        RepathDistance = t.RepathDistance;
        IsStopped = t.IsStopped;
        ResetPath();
        gridVersion = 0;
        destination = plannedFor = default;
        repathWait = 0f;
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when there is none (not even a partial one).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        // A chased target that moved a little: move the path's end when the last leg still has sight of it.
        if (HasPath && path.Status == NavPathStatus.Complete && gridVersion == Nav.Version &&
            Vector2.Distance(Flat(target), Flat(destination)) < RepathDistance && path.Count >= 2)
        {
            var from = path[path.Count - 2];
            var end = new Vector3(target.X, from.Y, target.Z);
            if (Nav.Grid == null || (Nav.Grid.IsWalkable(end) && Nav.Grid.HasLineOfSight(from, end)))
            {
                destination = target;
                path.SetLast(end);
                arrived = false;
                return true;
            }
        }
        // An unreachable target that moved a little would give the same partial path again, after a
        // search to the budget: keep the one it has until the target has moved off further.
        if (HasPath && path.Status == NavPathStatus.Partial && gridVersion == Nav.Version &&
            Vector2.Distance(Flat(target), Flat(plannedFor)) < RepathDistance)
        {
            destination = target;
            return true;
        }
        destination = target;
        hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the path and stands still.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        arrived = false;
        path.Clear();
        corner = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, planning again from there; false when that spot is not walkable.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (hasDestination) Plan();
        return Nav.Grid?.IsWalkable(position) ?? true;
    }

    bool Plan()
    {
        arrived = false;
        corner = 1;
        repathWait = RepathPause;
        gridVersion = Nav.Version;
        plannedFor = destination;
        return Nav.FindPath(Transform.Position, destination, path) != NavPathStatus.Invalid;
    }

    public void Update()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        var nav = Nav;
        if (hasDestination && gridVersion != nav.Version) Plan();

        var pos = Transform.Position;
        var start = Flat(pos);
        var p = start;

        // Keep apart: each of two touching agents steps back by half the overlap.
        var push = Vector2.Zero;
        bool touchesArrived = false, touches = false;
        int crowd = 0; // agents that already arrived at this destination
        var agents = nav.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (ReferenceEquals(other, this)) continue;
            var q = Flat(other.Transform.Position);
            float reach = Radius + other.Radius;
            bool arrivedHere = other.arrived && other.hasDestination && hasDestination &&
                               Vector2.DistanceSquared(Flat(other.destination), Flat(destination)) < 4f * reach * reach;
            if (arrivedHere) crowd++;
            var d = start - q;
            float dsq = d.LengthSquared();
            if (dsq >= (reach + TouchSlack) * (reach + TouchSlack)) continue;
            touches = true;
            if (arrivedHere) touchesArrived = true;
            if (dsq >= reach * reach) continue;
            float dist = MathF.Sqrt(dsq);
            var away = dist > 1e-4f ? d / dist : Spread(slot);
            push += away * ((reach - dist) * 0.5f);
        }

        // Shoved well away after it arrived (further than any crowd there would hold it): it goes back.
        if (HasPath && arrived && !IsStopped && repathWait <= 0f &&
            Vector2.Distance(start, Flat(path[path.Count - 1])) > StoppingDistance + RepathDistance + Radius * (1f + 1.25f * MathF.Sqrt(crowd + 1)))
            Plan();

        var heading = Vector2.Zero;
        if (HasPath && !IsStopped && !arrived)
        {
            // Near a corner (or pushed past it) with the one after in sight: head for that one, so
            // agents crowding round a corner never fight over the same point.
            while (corner < path.Count - 1 && Vector2.DistanceSquared(start, Flat(path[corner])) < 4f * Radius * Radius &&
                   (nav.Grid == null || nav.Grid.HasLineOfSight(pos, path[corner + 1])))
                corner++;
            float remaining = Remaining(start);
            // In a crowd it has arrived when it is jostled within its own radius of the stopping point,
            // or touches one that has arrived while within about the radius a packed crowd of that
            // many would fill; further out it walks on round them.
            float crowdReach = Radius * (1f + 1.25f * MathF.Sqrt(crowd + 1));
            if (remaining <= StoppingDistance + 1e-3f || (touches && remaining <= StoppingDistance + Radius) ||
                (touchesArrived && remaining <= StoppingDistance + crowdReach))
                arrived = true;
            else
            {
                float step = Speed * dt;
                // This frame's walk reaches the stopping point: it has arrived, whatever pushes it after.
                if (step >= remaining - StoppingDistance)
                {
                    step = remaining - StoppingDistance;
                    arrived = true;
                }
                while (step > 0f && corner < path.Count)
                {
                    var c = Flat(path[corner]);
                    var to = c - p;
                    float d = to.Length();
                    if (d > 1e-5f) heading = to;
                    if (d <= step)
                    {
                        p = c;
                        step -= d;
                        if (corner == path.Count - 1) break;
                        corner++;
                    }
                    else
                    {
                        p += to * (step / d);
                        step = 0f;
                    }
                }
            }
        }

        float pushLength = push.Length();
        if (pushLength > Radius) push *= Radius / pushLength;
        // The walk and the push are kept on the grid one after the other, so a push into a wall
        // never holds up the walk.
        var walked = KeepOnGrid(start, p, nav.Grid);
        bool walkBlocked = walked != p;
        p = KeepOnGrid(walked, walked + push, nav.Grid);
        Transform.Position = new Vector3(p.X, pos.Y, p.Y);
        Velocity = new Vector3(p.X - start.X, 0f, p.Y - start.Y) / dt;

        if (heading.LengthSquared() > 1e-8f && AngularSpeed > 0f) TurnToward(heading, dt);

        // Pushed off the path (by others, or moved by its owner) far enough, or so that the way to the
        // next corner runs into a wall: plan again from here, not too often.
        if (repathWait > 0f) repathWait -= dt;
        if (HasPath && !arrived && corner >= 1 && corner < path.Count && repathWait <= 0f &&
            (walkBlocked || DistanceToSegment(p, Flat(path[corner - 1]), Flat(path[corner])) > RepathDistance))
            Plan();
    }

    // A step that would enter a blocked cell slides along the wall, or stays put.
    static Vector2 KeepOnGrid(Vector2 from, Vector2 to, NavGrid? grid)
    {
        if (grid == null || !grid.IsWalkable(new Vector3(from.X, 0f, from.Y))) return to;
        if (grid.IsWalkable(new Vector3(to.X, 0f, to.Y))) return to;
        if (grid.IsWalkable(new Vector3(to.X, 0f, from.Y))) return new Vector2(to.X, from.Y);
        if (grid.IsWalkable(new Vector3(from.X, 0f, to.Y))) return new Vector2(from.X, to.Y);
        return from;
    }

    void TurnToward(Vector2 heading, float dt)
    {
        float want = MathF.Atan2(heading.X, heading.Y) / Transform.DegToRad;
        var f = Transform.Forward;
        float now = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) / Transform.DegToRad : want;
        float delta = want - now;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float turn = AngularSpeed * dt;
        float yaw = now + Math.Clamp(delta, -turn, turn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Transform.DegToRad);
    }

    float Remaining(Vector2 from)
    {
        if (corner >= path.Count) return 0f;
        float sum = Vector2.Distance(from, Flat(path[corner]));
        for (int i = corner + 1; i < path.Count; i++) sum += Vector2.Distance(Flat(path[i - 1]), Flat(path[i]));
        return sum;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // Two agents on the very same spot part in different directions, picked by their slots.
    static Vector2 Spread(int slot)
    {
        float a = slot * 2.39996323f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
