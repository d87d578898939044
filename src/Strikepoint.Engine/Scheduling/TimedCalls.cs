/*
 * Calls components' operations by name once their due moment in scaled time arrives, once or
 * repeatedly. Schedule binds the name to a delegate and appends an entry; Step runs the due ones
 * through the world's guard. Cancelling only marks an entry, so indexes hold during Step; Compact
 * removes marked entries and must run outside it.
 */
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine;

/// <summary>
/// Calls scheduled by operation name after a delay in scaled time. They keep running while their object
/// is hidden, are dropped when it is removed, and can be cancelled.
/// </summary>
internal sealed class TimedCalls
{
    /// <summary>
    /// Scaled seconds a call may come early, so rounding in the summed clock does not cost it a
    /// frame.
    /// </summary>
    const double Epsilon = 1e-6;

    struct Entry
    {
        public Component Owner;
        public string Name;
        public Action<Component> Call;
        public double Due;
        public float Interval;
        public long ScheduledFrame;
        public bool Cancelled;
    }

    readonly World world;
    readonly List<Entry> entries = new(32);
    int cancelled;

    public TimedCalls(World world) => this.world = world;

    public int Count => entries.Count - cancelled;

    public void Schedule(Component owner, string name, float delay, float interval)
    {
        var call = MethodBinder.Action(owner.GetType(), name);
        if (call == null)
        {
            Log.Error($"{owner.GetType().Name} has no operation named {name} to call later");
            return;
        }
        if (owner.destroyed) return;
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Call = call,
            Due = world.Time.ScaledElapsed + Math.Max(0f, delay),
            Interval = interval, ScheduledFrame = world.Time.FrameCount,
        });
        // Counts the owner's unmarked entries, so Cancel and IsPending can skip the scan at zero;
        // marking an entry must lower it once.
        owner.timedCallCount++;
    }

    public void Cancel(Component owner, string? name)
    {
        if (owner.timedCallCount == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.Cancelled || e.Owner != owner || (name != null && e.Name != name)) continue;
            e.Cancelled = true;
            cancelled++;
            owner.timedCallCount--;
        }
    }

    public bool IsPending(Component owner, string name)
    {
        if (owner.timedCallCount == 0) return false;
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void Step()
    {
        var now = world.Time.ScaledElapsed;
        long frame = world.Time.FrameCount;
        // The count is taken first because a running call may append entries, which wait for a
        // later frame.
        for (int i = 0, n = entries.Count; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.ScheduledFrame >= frame || now + Epsilon < e.Due) continue;
            if (e.Owner.destroyed) { Drop(i); continue; }
            if (e.Interval > 0f)
            {
                // Counts on from the due time, not from now, so lateness does not add up: due 1.0,
                // interval 0.5, run at 1.2 gives 1.5. Stored before the call, so a cancel made
                // inside it is not overwritten.
                e.Due += e.Interval;
                entries[i] = e;
            }
            else Drop(i);
            // A one-time entry is already dropped here, so its operation can schedule itself
            // again.
            world.Guard(e.Owner, e.Call);
        }
    }

    void Drop(int i)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        ref var e = ref span[i];
        if (e.Cancelled) return;
        e.Cancelled = true;
        cancelled++;
        e.Owner.timedCallCount--;
    }

    public void Compact()
    {
        if (cancelled == 0) return;
        entries.RemoveAll(static e => e.Cancelled);
        cancelled = 0;
    }
}
