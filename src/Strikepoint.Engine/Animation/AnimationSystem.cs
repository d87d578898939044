namespace Strikepoint.Engine.Animation;

/// <summary>
/// Steps a world's shown, enabled animators once a frame, after the components' per-frame steps, timed
/// calls and routines and before the late steps: they pose what this frame's Update decided, and a late
/// step (a camera on a head bone) sees the pose. Animators join in their enable step and leave in their
/// disable step, so a hidden one costs nothing.
/// </summary>
public sealed class AnimationSystem : ILateStepSystem, IWorldBound
{
    World? world;
    Animator?[] items = new Animator?[16];
    int count, holes;

    void IWorldBound.Bind(World world) => this.world = world;

    /// <summary>Animators taking part, for tests and debugging views.</summary>
    public int Count => count - holes;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        a.systemSlot = count;
        items[count++] = a;
    }

    internal void Remove(Animator a)
    {
        int slot = a.systemSlot;
        if (slot < 0 || slot >= count || items[slot] != a) return;
        items[slot] = null;
        a.systemSlot = -1;
        holes++;
    }

    public void BeforeUpdate() { }

    public void BeforeLateUpdate()
    {
        if (world == null) return;
        float game = world.Time.DeltaTime, real = world.Time.UnscaledDeltaTime;
        int n = count; // animators enabled during the walk start next frame
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            if (a == null) continue;
            try { a.Step(game, real); }
            catch (Exception e) { world.ReportException(a, e); }
        }
        Compact();
    }

    public void AfterLateUpdate() { }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = items[r];
            if (a == null) continue;
            a.systemSlot = w;
            items[w++] = a;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
