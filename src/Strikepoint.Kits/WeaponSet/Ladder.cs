using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// A ladder's volume (a trigger collider on this object; one is made when it has none): a player (an
/// <see cref="IWeaponSetPlayer"/> on the object that enters, or its parents) inside it is put on the ladder
/// every frame it stays (<see cref="IWeaponSetPlayer.SetLadder"/>), and taken off when it leaves or the
/// ladder is hidden or removed. The object stands at the foot of the ladder against the wall, its forward
/// pointing into the wall (the way a climber faces) and its up along the rungs. The point handed over is
/// on the climbing line <see cref="standOff"/> out from the wall at the player's own height, so the pull
/// keeps the player on the ladder without dragging it up or down; the climb reaches <see cref="height"/>,
/// and the volume ends a little above it, so a climber's feet clear the roof edge before the ladder lets go
/// and forward steps it off onto the roof.
/// </summary>
public sealed class Ladder : Component, IUpdate
{
    /// <summary>How high the ladder reaches above this object (the climb's top).</summary>
    public float height = 4f;
    /// <summary>How far out from the wall the climber's feet are held.</summary>
    public float standOff = 0.45f;
    /// <summary>How wide the made volume is, and how far out from the wall it reaches.</summary>
    public float width = 1.2f, depth = 1.1f;
    /// <summary>How far the made volume reaches above the top, so the feet clear the edge before the ladder lets go.</summary>
    public float topMargin = 0.2f;

    List<IWeaponSetPlayer> inside = new(2);

    /// <summary>How many players are on this ladder now.</summary>
    public int PlayersInside => inside.Count;

    protected override void OnCopied(Component template) => inside = new List<IWeaponSetPlayer>(2);

    protected override void Awake()
    {
        if (GetComponent<Collider>() != null) return;
        // The volume in front of the wall, from the foot to just above the top.
        GameObject.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(width, height + topMargin, depth);
            b.Center = new Vector3(0f, (height + topMargin) * 0.5f, -depth * 0.5f);
        });
    }

    /// <summary>The way a climber faces (into the wall, level).</summary>
    public Vector3 Facing
    {
        get
        {
            var f = Transform.Forward;
            f.Y = 0f;
            return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    /// <summary>The point on the climbing line at the height of <paramref name="at"/>, within the ladder's reach.</summary>
    public Vector3 PointAt(Vector3 at)
    {
        var up = Transform.Up;
        var foot = Transform.Position - Facing * standOff;
        float along = Math.Clamp(Vector3.Dot(at - foot, up), 0f, height + topMargin);
        return foot + up * along;
    }

    protected override void OnTriggerEnter(Collider other) => Take(other);

    protected override void OnTriggerStay(Collider other) => Take(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!other || other.GetComponentInParent<IWeaponSetPlayer>() is not { } p) return;
        if (inside.Remove(p)) Off(p);
    }

    void Take(Collider other)
    {
        if (!other || other.GetComponentInParent<IWeaponSetPlayer>() is not { } p) return;
        if (!inside.Contains(p))
        {
            inside.Add(p);
            On(p);
        }
    }

    public void Update()
    {
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var p = inside[i];
            if (p is EngineObject o && !o) { inside.RemoveAt(i); continue; } // the player was removed
            On(p);
        }
    }

    // Hidden or removed: whoever was on it comes off.
    protected override void OnDisable()
    {
        for (int i = 0; i < inside.Count; i++)
            if (inside[i] is not EngineObject o || o) Off(inside[i]);
        inside.Clear();
    }

    void On(IWeaponSetPlayer p)
    {
        var at = p is Component c ? c.Transform.Position : Transform.Position;
        p.SetLadder(true, PointAt(at), Facing, Transform.Up);
    }

    static void Off(IWeaponSetPlayer p) => p.SetLadder(false, Vector3.Zero, Vector3.Zero, Vector3.Zero);
}
