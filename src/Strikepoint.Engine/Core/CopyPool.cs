using System.Numerics;

namespace Strikepoint.Engine;

/// <summary>
/// Copies of one template, made ahead and used again, for what a scene spawns over and over (enemies of
/// a wave): <see cref="Take"/> shows a free copy where it is wanted, <see cref="Return"/> hides it until
/// the next take. A copy is made the first time no free one is left; from then on spawning makes nothing
/// new. A copy's physics bodies are made with it (<see cref="GameObject.PrepareToShow"/>), so its first
/// showing makes none. A copy taken again comes back as its template stands: each object's local pose and shown
/// flag, each component's enabled flag, and whatever each component renews in
/// <see cref="Component.OnReused"/> (its run state: hit points, what it was doing). Free copies wait
/// hidden under a hidden holder of their own; a taken one stands at the scene's root, as a spawned copy does.
/// </summary>
public sealed class CopyPool
{
    readonly GameObject template;
    readonly Stack<GameObject> free = new();
    GameObject? holder; // hidden: copies are made and wait under it, so none of them wakes or is found meanwhile

    public CopyPool(GameObject template) => this.template = template;

    public GameObject Template => template;

    /// <summary>Copies made so far, taken or free.</summary>
    public int Made { get; private set; }

    /// <summary>Free copies waiting to be taken.</summary>
    public int FreeCount => free.Count;

    /// <summary>Makes copies until <paramref name="count"/> have been made in all, taken or free (ahead of the fight, not in it).</summary>
    public void Prepare(int count)
    {
        while (Made < count) free.Push(Make());
    }

    /// <summary>A copy shown at <paramref name="position"/> turned to <paramref name="rotation"/>: a free one renewed, or a new one.</summary>
    public GameObject Take(Vector3 position, Quaternion rotation)
    {
        GameObject? copy = null;
        while (free.Count > 0 && copy == null)
        {
            var next = free.Pop();
            if (!next.IsDestroyed) copy = next; // one removed by hand, or with its scene, is not used again
        }
        copy ??= Make();
        var mark = copy.GetComponent<PooledCopy>()!;
        if (mark.Used) Renew(template, copy, root: true);
        mark.Used = true;
        mark.Free = false;
        copy.Transform.SetParent(null, keepWorldPose: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Hides a taken copy of a pool and frees it for the next take; false (and nothing done) for anything
    /// else, which the caller removes as before.
    /// </summary>
    public static bool Return(GameObject copy)
    {
        if (copy.IsDestroyed || copy.GetComponent<PooledCopy>() is not { Pool: { } pool, Free: false } mark) return false;
        mark.Free = true;
        copy.SetActive(false);
        copy.Transform.SetParent(pool.Holder.Transform, keepWorldPose: false);
        pool.free.Push(copy);
        return true;
    }

    GameObject Holder => holder != null && !holder.IsDestroyed ? holder : holder = new GameObject(template.Name + " copies", active: false);

    GameObject Make()
    {
        var copy = EngineObject.Instantiate(template, Holder.Transform);
        copy.SetActive(false);
        copy.AddComponent<PooledCopy>(m => m.Pool = this);
        copy.PrepareToShow(); // its bodies too, so its first showing makes none
        Made++;
        return copy;
    }

    // The copy, hidden, back as its template stands. The two trees have the same shape: one was copied
    // from the other, and the copy's own mark comes after the template's components.
    static void Renew(GameObject source, GameObject copy, bool root)
    {
        if (!root)
        {
            copy.Transform.LocalPosition = source.Transform.LocalPosition;
            copy.Transform.LocalRotation = source.Transform.LocalRotation;
            copy.Transform.LocalScale = source.Transform.LocalScale;
            copy.SetActive(source.activeSelf);
        }
        int k = 0;
        for (int i = 0; i < source.components.Count && k < copy.components.Count; i++)
        {
            var c = source.components[i];
            if (c.destroyed) continue; // never copied
            var mine = copy.components[k++];
            if (mine.GetType() != c.GetType()) break;
            mine.Enabled = c.Enabled;
            mine.OnReused(c);
        }
        var from = source.Transform.children;
        var to = copy.Transform.children;
        for (int i = 0; i < from.Count && i < to.Count; i++) Renew(from[i].GameObject, to[i].GameObject, root: false);
    }

    /// <summary>The mark on each copy of a pool: which pool it goes back to.</summary>
    internal sealed class PooledCopy : Component
    {
        internal CopyPool? Pool;
        internal bool Used, Free = true;
    }
}
