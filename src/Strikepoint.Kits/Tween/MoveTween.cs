using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.Tween;

/// <summary>A tween of a transform's local position from where it was when made to a target.</summary>
public sealed class MoveTween : TweenHandle
{
    readonly Transform target;

    internal MoveTween(Transform target, Vector3 to, float duration, bool snapping, Ease ease, TweenTime time)
        : base(duration, ease, time)
    {
        this.target = target;
        From = target.LocalPosition;
        To = to;
        Snapping = snapping;
    }

    /// <summary>The local position it started from (and goes back to on restart).</summary>
    public Vector3 From { get; }

    /// <summary>The local position it ends on (rounded too when snapping).</summary>
    public Vector3 To { get; }

    /// <summary>Every written position is rounded to whole units.</summary>
    public bool Snapping { get; }

    private protected override EngineObject? Target => target.GameObject;

    private protected override void Apply(float progress) => target.LocalPosition = Snap(Vector3.Lerp(From, To, progress));

    private protected override void Rewind() => target.LocalPosition = From;

    Vector3 Snap(Vector3 v) => Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
