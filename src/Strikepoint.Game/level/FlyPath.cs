using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>Flies its object through waypoints at a steady speed, facing where it goes, once started.</summary>
public sealed class FlyPath : Component, IUpdate
{
    public Vector3[] Waypoints = Array.Empty<Vector3>();
    public float Speed = 12f;
    public bool Flying;
    int next;

    public void Begin()
    {
        if (Waypoints.Length == 0) return;
        Transform.Position = Waypoints[0];
        next = 1;
        Flying = true;
    }

    public void Update()
    {
        if (!Flying || next >= Waypoints.Length) return;
        var pos = Transform.Position;
        var to = Waypoints[next] - pos;
        float step = Speed * Time.DeltaTime;
        if (to.Length() <= step)
        {
            Transform.Position = Waypoints[next++];
            Flying = next < Waypoints.Length;
            return;
        }
        var dir = Vector3.Normalize(to);
        Transform.Position = pos + dir * step;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() > 1e-4f) Transform.Rotation = Transform.LookRotation(flat, Vector3.UnitY);
    }
}
