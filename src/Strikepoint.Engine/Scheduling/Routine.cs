using System.Collections;

namespace Strikepoint.Engine;

/// <summary>
/// A running step-wise routine. Yield null to wait a frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/> or <see cref="WaitUntil"/>, another <see cref="Routine"/> to
/// wait for it to end, or an IEnumerator to run it as a nested step. A routine started on
/// <see cref="RoutineTime.Unscaled"/> counts its <see cref="WaitForSeconds"/> in real time too.
/// </summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null, null) { running = false };

    internal Component? owner;
    internal readonly string? methodName;
    internal RoutineTime clock;
    // A record of the world's own (see RoutineScheduler.Run): no one holds it, so it is used again once it ends.
    internal bool pooled;
    internal readonly Stack<IEnumerator> stack = new(1);
    internal bool running = true;

    // what the routine is waiting for
    internal long resumeFrame;
    internal double resumeAtScaled = double.NegativeInfinity;
    internal double resumeAtUnscaled = double.NegativeInfinity;
    internal Func<bool>? until;
    internal Routine? awaited;

    internal Routine(Component? owner, IEnumerator? body, string? methodName, RoutineTime clock = RoutineTime.Scaled)
    {
        this.owner = owner;
        this.methodName = methodName;
        this.clock = clock;
        if (body != null) stack.Push(body);
    }

    public bool IsRunning => running;
    public Component? Owner => owner;

    /// <summary>The clock its <see cref="WaitForSeconds"/> count on.</summary>
    public RoutineTime Clock => clock;
}

/// <summary>Resumes routines once per frame, after the components' per-frame steps.</summary>
internal sealed class RoutineScheduler
{
    const double Epsilon = 1e-6;
    readonly World world;
    readonly List<Routine?> routines = new(64);
    // Records of ended routines that no one held, for the next run; a few are made with the world.
    readonly Stack<Routine> spare = new(16);
    readonly List<Routine> ended = new(16);
    int holes;

    public RoutineScheduler(World world)
    {
        this.world = world;
        for (int i = 0; i < 8; i++) spare.Push(new Routine(null, null, null) { running = false, pooled = true });
    }

    public int Count => routines.Count - holes;

    public Routine Start(Component owner, IEnumerator body, string? methodName, RoutineTime clock = RoutineTime.Scaled)
    {
        if (!MayStart(owner, body, methodName)) return Routine.Finished;
        var r = new Routine(owner, body, methodName, clock);
        Begin(r);
        return r;
    }

    /// <summary>As <see cref="Start"/>, on a record of the world's that goes back to it when the routine ends.</summary>
    public void Run(Component owner, IEnumerator body, RoutineTime clock = RoutineTime.Scaled)
    {
        if (!MayStart(owner, body, null)) return;
        var r = spare.Count > 0 ? spare.Pop() : new Routine(null, null, null) { pooled = true };
        r.owner = owner;
        r.clock = clock;
        r.running = true;
        r.resumeFrame = 0;
        r.stack.Push(body);
        Begin(r);
    }

    // A component may start routines from its creation step, just before it goes live.
    static bool MayStart(Component owner, IEnumerator body, string? methodName)
    {
        bool wakingUp = owner.awoken && !owner.live && !owner.destroyed && owner.Enabled && owner.GameObject.ActiveInHierarchy;
        if (owner.live || wakingUp) return true;
        Platform.Log.Warning($"Routine {methodName ?? body.GetType().Name} not started: {owner} is disabled or hidden");
        return false;
    }

    void Begin(Routine r)
    {
        r.owner!.routineCount++;
        routines.Add(r);
        Advance(r); // the first step runs in the frame the routine was started
    }

    public void Stop(Routine r)
    {
        if (!r.running) return;
        r.running = false;
        r.stack.Clear();
        if (r.owner != null) r.owner.routineCount--;
        int i = routines.IndexOf(r);
        if (i >= 0) { routines[i] = null; holes++; }
        // Used again from the frame's end: the step that ended it may still be on the stack.
        if (r.pooled) ended.Add(r);
    }

    public void StopByName(Component owner, string name)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r != null && r.owner == owner && r.methodName == name) Stop(r);
        }
    }

    public void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r != null && r.owner == owner) Stop(r);
        }
    }

    public void Step()
    {
        var time = world.Time;
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (r == null || !r.running) continue;
            if (time.FrameCount < r.resumeFrame) continue;
            if (time.ScaledElapsed + Epsilon < r.resumeAtScaled) continue;
            if (time.UnscaledElapsed + Epsilon < r.resumeAtUnscaled) continue;
            if (r.awaited != null && r.awaited.running) continue;
            if (r.until != null)
            {
                bool holds;
                try { holds = r.until(); }
                catch (Exception e) { world.ReportException(r.owner, e); Stop(r); continue; }
                if (!holds) continue;
            }
            Advance(r);
        }
    }

    public void Compact()
    {
        foreach (var r in ended)
        {
            r.owner = null;
            r.until = null;
            r.awaited = null;
            spare.Push(r);
        }
        ended.Clear();
        if (holes == 0) return;
        routines.RemoveAll(static r => r == null);
        holes = 0;
    }

    void Advance(Routine r)
    {
        r.until = null;
        r.awaited = null;
        r.resumeAtScaled = r.resumeAtUnscaled = double.NegativeInfinity;
        while (r.running)
        {
            if (r.stack.Count == 0) { Stop(r); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { world.ReportException(r.owner, e); Stop(r); return; }
            if (!r.running) return; // the step stopped its own routine
            if (!more) { r.stack.Pop(); continue; }

            var time = world.Time;
            r.resumeFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case null: break;
                case WaitForSeconds w when r.clock == RoutineTime.Unscaled: r.resumeAtUnscaled = time.UnscaledElapsed + w.Seconds; break;
                case WaitForSeconds w: r.resumeAtScaled = time.ScaledElapsed + w.Seconds; break;
                case WaitForSecondsRealtime w: r.resumeAtUnscaled = time.UnscaledElapsed + w.Seconds; break;
                case WaitUntil w: r.until = w.Condition; r.resumeFrame = time.FrameCount; break;
                case Routine other: r.awaited = other; break;
                case IEnumerator nested: r.stack.Push(nested); continue;
            }
            return;
        }
    }
}
