using Strikepoint.Engine;

namespace Strikepoint.Game.SandStorm;

/// <summary>A set-piece camera that keeps two things in frame: it looks at a point between them.</summary>
public sealed class TwoShot : Component, ILateUpdate
{
    public Transform? A, B;
    /// <summary>0 looks at <see cref="A"/>, 1 at <see cref="B"/>.</summary>
    public float Mix = 0.5f;

    public void LateUpdate()
    {
        if (A == null) return;
        var at = B != null && B.GameObject.ActiveInHierarchy ? System.Numerics.Vector3.Lerp(A.Position, B.Position, Mix) : A.Position;
        Transform.LookAt(at);
    }
}
