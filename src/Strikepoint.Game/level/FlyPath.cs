using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Level;

/// <summary>Flies its object through waypoints at a steady speed, facing where it goes, when told to begin.</summary>
public sealed class FlyPath : Component
{
    public Vector3[] Waypoints = Array.Empty<Vector3>();
    public float Speed = 12f;

    /// <summary>Starts the flight from the first waypoint (a scene event's listener).</summary>
    public void Begin()
    {
        if (Waypoints.Length == 0) return;
        Transform.Position = Waypoints[0];
        float length = 0f;
        for (int i = 1; i < Waypoints.Length; i++) length += Vector3.Distance(Waypoints[i - 1], Waypoints[i]);
        if (length <= 0f || Speed <= 0f) return;
        Tweens.Shared.Path(Transform, Waypoints, length / Speed, faceAlong: true);
    }
}
