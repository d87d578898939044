using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>Keeps a camera at an offset from a target and looking at it (the intro's chase shot).</summary>
public sealed class LookAtTarget : Component, ILateUpdate
{
    public Transform? Target;
    public Vector3 Offset = new(-8f, 3f, -10f);
    public bool Follow = true;

    /// <summary>Where the camera stands for the ground shot.</summary>
    public Vector3 GroundPosition;

    /// <summary>Stops chasing and watches the target from the ground.</summary>
    public void GroundShot()
    {
        Follow = false;
        Transform.Position = GroundPosition;
    }

    public void LateUpdate()
    {
        if (Target == null) return;
        if (Follow) Transform.Position = Target.Position + Offset;
        Transform.LookAt(Target.Position);
    }
}
