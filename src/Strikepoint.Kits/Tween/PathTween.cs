using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.Tween;

/// <summary>
/// A tween along straight legs through a list of world positions, starting from where its object was
/// when made, at an even speed over the whole length.
/// </summary>
public sealed class PathTween : TweenHandle
{
    readonly Transform target;
    readonly Vector3[] nodes;   // the start, then the points (and the start again when looping)
    readonly float[] reach;     // distance along the path at each node
    readonly Quaternion startRotation;

    internal PathTween(Transform target, IReadOnlyList<Vector3> points, float duration, bool loop, bool faceAlong, Ease ease, TweenTime time)
        : base(duration, ease, time)
    {
        this.target = target;
        Loop = loop;
        FaceAlong = faceAlong;
        startRotation = target.Rotation;
        var start = target.Position;
        bool close = loop && points.Count > 0 && points[^1] != start;
        nodes = new Vector3[1 + points.Count + (close ? 1 : 0)];
        nodes[0] = start;
        for (int i = 0; i < points.Count; i++) nodes[i + 1] = points[i];
        if (close) nodes[^1] = start; // round again without a jump
        reach = new float[nodes.Length];
        for (int i = 1; i < nodes.Length; i++) reach[i] = reach[i - 1] + Vector3.Distance(nodes[i - 1], nodes[i]);
    }

    /// <summary>Goes round again instead of finishing.</summary>
    public bool Loop { get; }

    /// <summary>Turns the object to look along the leg it is on.</summary>
    public bool FaceAlong { get; }

    /// <summary>Length of one way (or one lap) along the path.</summary>
    public float Length => reach[^1];

    private protected override bool Loops => Loop;

    private protected override EngineObject? Target => target.GameObject;

    private protected override void Apply(float progress)
    {
        float total = reach[^1];
        if (!(total > 0f))
        {
            target.Position = nodes[^1];
            return;
        }
        float along = Math.Clamp(progress, 0f, 1f) * total;
        int leg = 1;
        while (leg < nodes.Length - 1 && reach[leg] < along) leg++;
        float legLength = reach[leg] - reach[leg - 1];
        float t = legLength > 0f ? (along - reach[leg - 1]) / legLength : 1f;
        target.Position = Vector3.Lerp(nodes[leg - 1], nodes[leg], t);
        if (FaceAlong)
        {
            var dir = nodes[leg] - nodes[leg - 1];
            if (dir.LengthSquared() > 1e-8f) target.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        }
    }

    private protected override void Rewind()
    {
        target.Position = nodes[0];
        if (FaceAlong) target.Rotation = startRotation;
    }
}
