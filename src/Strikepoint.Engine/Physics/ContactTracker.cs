using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strikepoint.Engine;

/// <summary>
/// The world's contacts (<see cref="World.Contacts"/>): a physics backend reports every pair of
/// colliders that touch or overlap after each fixed step, and the tracker turns that into the
/// contact moments on the components of both objects. A pair is a trigger pair when either collider
/// is a trigger (as it was when they met).
/// </summary>
/// <remarks>
/// After each fixed step, in this order: exits, for the pairs not reported this step or with a
/// collider that is no longer enabled and shown (hidden, disabled or removed since); then, in the
/// order the pairs began, enters for new pairs and trigger stays for the others. So leaving one zone
/// for another in a step reads as an exit, then an enter. A pair's exit comes once, and only after
/// its enter. Each moment goes to the enabled components of the first collider's object, then of
/// the second's; components of a hidden or removed object hear nothing. Reports with a collider
/// that is not enabled and shown are ignored.
/// </remarks>
public sealed class ContactTracker
{
    struct Pair
    {
        public Collider A, B;
        public bool Trigger, Entered, Seen;
        public Vector3 Point, Normal;
    }

    // Unordered: (a, b) and (b, a) are the same pair.
    readonly struct Key : IEquatable<Key>
    {
        readonly Collider a, b;
        public Key(Collider a, Collider b) { this.a = a; this.b = b; }
        public bool Equals(Key o) => (a == o.a && b == o.b) || (a == o.b && b == o.a);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
    }

    enum Moment { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    readonly World world;
    readonly Dictionary<Key, int> slots = new(64);
    Pair[] pairs = new Pair[64];
    int count;

    internal ContactTracker(World world) => this.world = world;

    /// <summary>Pairs being tracked: those that touch, and those reported but not yet delivered.</summary>
    public int Count => count;

    /// <summary>True once the two have had their enter and until their exit.</summary>
    public bool AreTouching(Collider a, Collider b) => slots.TryGetValue(new Key(a, b), out int i) && pairs[i].Entered;

    /// <summary>Reports that two colliders overlap (triggers) or touch, with no contact point.</summary>
    public void Report(Collider a, Collider b) => Report(a, b, default, default);

    /// <summary>
    /// Reports that two colliders touch at <paramref name="point"/> (world space), the
    /// <paramref name="normal"/> pointing from <paramref name="b"/> towards <paramref name="a"/>.
    /// Call it for every touching pair after each fixed step; a pair reported twice counts once.
    /// </summary>
    public void Report(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b || !a.live || !b.live) return;
        var key = new Key(a, b);
        if (slots.TryGetValue(key, out int i))
        {
            ref var known = ref pairs[i];
            known.Seen = true;
            // Kept in the pair's own order, so its first collider keeps hearing first.
            bool flipped = known.A != a;
            known.Point = point;
            known.Normal = flipped ? -normal : normal;
            return;
        }
        if (count == pairs.Length) Array.Resize(ref pairs, count * 2);
        pairs[count] = new Pair { A = a, B = b, Trigger = a.IsTrigger || b.IsTrigger, Seen = true, Point = point, Normal = normal };
        slots[key] = count++;
    }

    /// <summary>Raises the moments of the step just reported; the world calls it after each fixed step.</summary>
    internal void Deliver()
    {
        int n = count;
        if (n == 0) return;

        for (int i = 0; i < n; i++)
        {
            ref var p = ref pairs[i];
            if (p.Seen && p.A.live && p.B.live) continue;
            var (a, b) = (p.A, p.B);
            bool entered = p.Entered, trigger = p.Trigger;
            var (point, normal) = (p.Point, p.Normal);
            // Gone before the moments run: a moment cannot end the pair twice, and a report from one starts a new pair.
            slots.Remove(new Key(a, b));
            p.A = null!;
            if (!entered) continue;
            if (trigger)
            {
                Raise(a.GameObject, Moment.TriggerExit, b, null);
                Raise(b.GameObject, Moment.TriggerExit, a, null);
            }
            else
            {
                RaiseCollision(a, b, point, normal, Moment.CollisionExit);
            }
        }

        for (int i = 0; i < n; i++)
        {
            ref var p = ref pairs[i];
            if (p.A is null) continue;
            p.Seen = false;
            // A moment earlier in this delivery hid or removed one of them: its exit comes next step.
            if (!p.A.live || !p.B.live) continue;
            var (a, b) = (p.A, p.B);
            if (!p.Entered)
            {
                p.Entered = true;
                if (p.Trigger)
                {
                    Raise(a.GameObject, Moment.TriggerEnter, b, null);
                    Raise(b.GameObject, Moment.TriggerEnter, a, null);
                }
                else
                {
                    RaiseCollision(a, b, p.Point, p.Normal, Moment.CollisionEnter);
                }
            }
            else if (p.Trigger)
            {
                Raise(a.GameObject, Moment.TriggerStay, b, null);
                Raise(b.GameObject, Moment.TriggerStay, a, null);
            }
            // The moments above may have grown the array: the next read goes through the new one.
        }

        Compact();
    }

    void RaiseCollision(Collider a, Collider b, Vector3 point, Vector3 normal, Moment moment)
    {
        // Events, not steady work: each side gets its own record, the normal turned to face it.
        Raise(a.GameObject, moment, b, new Collision(b.GameObject, b, point, normal));
        Raise(b.GameObject, moment, a, new Collision(a.GameObject, a, point, -normal));
    }

    void Raise(GameObject go, Moment moment, Collider other, Collision? collision)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.live) continue;
            try
            {
                switch (moment)
                {
                    case Moment.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Moment.TriggerStay: c.OnTriggerStay(other); break;
                    case Moment.TriggerExit: c.OnTriggerExit(other); break;
                    case Moment.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case Moment.CollisionExit: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { world.ReportException(c, e); }
        }
    }

    // Drops the ended pairs, keeping the others in the order they began.
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            ref var p = ref pairs[r];
            if (p.A is null) continue;
            if (w != r)
            {
                pairs[w] = p;
                slots[new Key(p.A, p.B)] = w;
            }
            w++;
        }
        Array.Clear(pairs, w, count - w);
        count = w;
    }
}
