using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>What the player does at an objective's target.</summary>
public enum ObjectiveKind
{
    /// <summary>Walk (or ride) into it.</summary>
    Reach,
    /// <summary>A hostage: walk up to it, then lead it on to the next target; it follows.</summary>
    Escort,
    /// <summary>Shoot it until it breaks (a barrier, a gun post).</summary>
    Destroy,
    /// <summary>Where a carried or pushed object has to go: take it into it.</summary>
    Deliver,
}

/// <summary>
/// Marks where a mission's current objective is: the HUD points at the shown ones and tells their
/// distance, and the bot goes for them. A mission shows the target of the step under way and hides
/// the rest. Shown targets join their world's <see cref="ObjectiveTargets"/> list while shown, so
/// nothing has to search the scene for them.
/// </summary>
public sealed class ObjectiveTarget : Component
{
    /// <summary>Short text by the marker ("Reach the radio mast").</summary>
    public string label = "";
    public ObjectiveKind kind;

    /// <summary>How high over the object's origin the marker stands (over a figure's head, a volume's middle).</summary>
    public float height = 1.2f;

    /// <summary>
    /// What has to come to this target: the hostage that follows the player (<see cref="ObjectiveKind.Escort"/>),
    /// the object to take there (<see cref="ObjectiveKind.Deliver"/>); null when nothing has to, or it is
    /// the target itself. The bot fetches it first when it lies away, and goes back for it when it falls behind.
    /// </summary>
    public Transform? bring;

    /// <summary>
    /// Points to pass, in order, on the way to the target, in world space: where the way is not the
    /// walkable grid's (the foot of a climb's steps, its ledge). The bot walks them before the target.
    /// </summary>
    public Vector3[] way = Array.Empty<Vector3>();

    /// <summary>Where the marker points: <see cref="height"/> over the object's origin, in world space.</summary>
    public Vector3 MarkerPoint => Transform.Position + new Vector3(0f, height, 0f);

    // Its place in the shown list, or -1.
    internal int slot = -1;

    protected override void OnEnable() => World.Current!.GetService<ObjectiveTargets>().Add(this);

    protected override void OnDisable() => World.Current?.FindService<ObjectiveTargets>()?.Remove(this);
}

/// <summary>
/// The shown <see cref="ObjectiveTarget"/>s of a world, in the order they were shown (the oldest
/// first): the one list the HUD's markers and the bot read every frame.
/// </summary>
public sealed class ObjectiveTargets
{
    readonly List<ObjectiveTarget> shown = new(8);

    public int Count => shown.Count;
    public ObjectiveTarget this[int index] => shown[index];

    /// <summary>The shown targets of the running world, or null when it never had one.</summary>
    public static ObjectiveTargets? Current => World.Current?.FindService<ObjectiveTargets>();

    internal void Add(ObjectiveTarget target)
    {
        if (target.slot >= 0 && target.slot < shown.Count && ReferenceEquals(shown[target.slot], target)) return;
        target.slot = shown.Count;
        shown.Add(target);
    }

    internal void Remove(ObjectiveTarget target)
    {
        int i = target.slot;
        target.slot = -1;
        if (i < 0 || i >= shown.Count || !ReferenceEquals(shown[i], target)) return;
        shown.RemoveAt(i); // keeps the order; a handful of targets at most
        for (int k = i; k < shown.Count; k++) shown[k].slot = k;
    }
}
