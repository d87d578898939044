using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.Level;

/// <summary>
/// A barrier that comes apart in nine steps: each <see cref="DamageBarrier"/> takes 10 from its strength,
/// and at 90, 80 … 10 the next piece of <see cref="Parts"/> comes loose as a physics body. At 10 the box
/// collider on the barrier's own object goes off, so the way is open. It is never repaired.
/// </summary>
public sealed class BarrierDestroyer : Component
{
    public const int Steps = 9;
    const float Blow = 10f;

    float health = 100f;

    /// <summary>The barrier's pieces, at least nine, in the order they come loose.</summary>
    public GameObject?[] Parts = Array.Empty<GameObject?>();

    /// <summary>
    /// How a loose piece goes off, units a second in the barrier's own axes: out of the frame, so the
    /// pieces topple and fall instead of standing on each other where they were.
    /// </summary>
    public Vector3 LooseKnock;

    /// <summary>The layer a loose piece goes on (one that bodies walk through); below 0 keeps its own.</summary>
    public int LooseLayer = -1;

    /// <summary>Remaining strength of the barrier.</summary>
    public float Health => health;

    /// <summary>The way is open: the ninth step has come.</summary>
    public bool IsOpen => health <= 90f - Blow * (Steps - 1);

    /// <summary>How many of its pieces have come loose so far.</summary>
    public int LooseCount
    {
        get
        {
            int n = 0;
            foreach (var p in Parts ?? Array.Empty<GameObject?>())
                if (p && p!.GetComponent<RigidBody>() != null) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        Parts ??= Array.Empty<GameObject?>();
        int usable = 0;
        for (int i = 0; i < Parts.Length && i < Steps; i++)
            if (Parts[i]) usable++;
        if (usable < Steps)
            Log.Warning($"{this}: has {usable} of its {Steps} pieces; the missing ones stay put and the barrier still opens at its last step");
        if (GetComponent<BoxCollider>() == null)
            Log.Warning($"{this}: has no box collider of its own to block the way; it comes apart, but nothing opens");
    }

    /// <summary>One hit or charge (bound to scene events).</summary>
    public void DamageBarrier()
    {
        health -= Blow;
        // The steps are exact values: 90 drops piece 0, 80 piece 1 … 10 piece 8 and opens the way.
        for (int step = 0; step < Steps; step++)
        {
            if (health != 90f - Blow * step) continue;
            if (Parts != null && step < Parts.Length && Parts[step] is { } piece && piece) LoosePieces.Loosen(piece, Vector3.Transform(LooseKnock, Transform.Rotation), LooseLayer);
            if (step == Steps - 1 && GetComponent<BoxCollider>() is { } way) way.Enabled = false;
            return;
        }
    }
}
