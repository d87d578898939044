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
    readonly DispatchList<Animator> list = new(static (c, i) => ((Animator)c).systemSlot = i);

    void IWorldBound.Bind(World world) => this.world = world;

    /// <summary>Animators taking part, for tests and debugging views.</summary>
    public int Count => list.Live;

    internal void Add(Animator a)
    {
        if (a.systemSlot < 0) a.systemSlot = list.Add(a, a);
    }

    internal void Remove(Animator a)
    {
        int slot = a.systemSlot;
        if (slot < 0 || slot >= list.count || list.items[slot] != a) return;
        list.RemoveAt(slot);
        a.systemSlot = -1;
    }

    public void BeforeUpdate() { }

    public void BeforeLateUpdate()
    {
        if (world == null) return;
        float game = world.Time.DeltaTime, real = world.Time.UnscaledDeltaTime;
        int n = list.count; // animators enabled during the walk start next frame
        var items = list.items;
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            if (a == null) continue;
            try { a.Step(game, real); }
            catch (Exception e) { world.ReportException(a, e); }
            if (list.items != items) items = list.items; // a step that grew the list moved it
        }
        list.Compact();
    }

    public void AfterLateUpdate() { }
}
