using System.Numerics;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.Navigation;

public enum NavObstacleShape { Box, Circle }

/// <summary>
/// A static obstacle as the walkable grid sees it: a footprint on the ground (a box turned about the
/// vertical axis, or a circle) and the height span it fills. Whatever feeds the grid (a scene
/// builder's shapes today, physics' static colliders later) reduces its shapes to these.
/// </summary>
public readonly struct NavObstacle
{
    public readonly NavObstacleShape Shape;
    /// <summary>Footprint centre on the ground plane (world X, Z).</summary>
    public readonly Vector2 Center;
    /// <summary>Half the box's size along its own X and Z; a circle's radius in X.</summary>
    public readonly Vector2 HalfExtents;
    /// <summary>Turn about +Y in degrees (as a transform's yaw).</summary>
    public readonly float YawDegrees;
    public readonly float MinY, MaxY;

    NavObstacle(NavObstacleShape shape, Vector2 center, Vector2 half, float yaw, float minY, float maxY)
    {
        Shape = shape;
        Center = center;
        HalfExtents = half;
        YawDegrees = yaw;
        MinY = Math.Min(minY, maxY);
        MaxY = Math.Max(minY, maxY);
    }

    public float Radius => HalfExtents.X;

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="yawDegrees"/> about +Y.</summary>
    public static NavObstacle Box(Vector3 center, Vector3 size, float yawDegrees = 0f) =>
        new(NavObstacleShape.Box, new Vector2(center.X, center.Z), new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f,
            yawDegrees, center.Y - MathF.Abs(size.Y) * 0.5f, center.Y + MathF.Abs(size.Y) * 0.5f);

    /// <summary>An upright cylinder (a post, a tree trunk, a tank) centred on <paramref name="center"/>.</summary>
    public static NavObstacle Cylinder(Vector3 center, float radius, float height) =>
        new(NavObstacleShape.Circle, new Vector2(center.X, center.Z), new Vector2(MathF.Abs(radius), MathF.Abs(radius)), 0f,
            center.Y - MathF.Abs(height) * 0.5f, center.Y + MathF.Abs(height) * 0.5f);

    /// <summary>
    /// The footprint of one of the engine's unit primitives drawn at <paramref name="pose"/> (a cube is a
    /// box, a cylinder, cone or capsule a circle of its widest radius, a sphere a circle with its height
    /// span). A tilt is kept in the height span only; a plane is no obstacle.
    /// </summary>
    public static bool TryFromPrimitive(PrimitiveMesh mesh, Transform pose, out NavObstacle obstacle)
    {
        var world = pose.LocalToWorld;
        var scale = pose.LossyScale;
        var center = pose.Position;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            float y = Vector3.Transform(corner, world).Y;
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        switch (mesh)
        {
            case PrimitiveMesh.Cube:
            {
                var forward = pose.Forward;
                float yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-6f
                    ? MathF.Atan2(forward.X, forward.Z) / Transform.DegToRad
                    : MathF.Atan2(-pose.Up.X, -pose.Up.Z) / Transform.DegToRad;
                obstacle = new(NavObstacleShape.Box, new Vector2(center.X, center.Z),
                    new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 0.5f, yaw, minY, maxY);
                return true;
            }
            case PrimitiveMesh.Cylinder or PrimitiveMesh.Cone or PrimitiveMesh.Capsule or PrimitiveMesh.Sphere:
            {
                float r = Math.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 0.5f;
                obstacle = new(NavObstacleShape.Circle, new Vector2(center.X, center.Z), new Vector2(r, r), 0f, minY, maxY);
                return true;
            }
            default:
                obstacle = default;
                return false;
        }
    }

    /// <summary>
    /// The obstacles of every shown shape in a built scene, for <see cref="NavGrid.Build"/>: each
    /// <see cref="MeshRenderer"/> of the world pass becomes its primitive's footprint. Objects that
    /// carry a <see cref="NavAgent"/> (and their children) are left out, as are those
    /// <paramref name="include"/> turns down (an enemy's body, a pickup).
    /// </summary>
    public static List<NavObstacle> FromScene(Scene scene, Func<GameObject, bool>? include = null)
    {
        var found = new List<NavObstacle>();
        for (int i = 0; i < scene.RootCount; i++) Collect(scene.GetRoot(i), include, found);
        return found;
    }

    static void Collect(GameObject go, Func<GameObject, bool>? include, List<NavObstacle> into)
    {
        if (!go.ActiveSelf || go.destroyed || go.GetComponent<NavAgent>() != null) return;
        if (include != null && !include(go)) return;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is MeshRenderer { Pass: RenderPass.World } r && TryFromPrimitive(r.Mesh, go.Transform, out var o))
                into.Add(o);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, include, into);
    }

    /// <summary>The distance from a ground point to this footprint (0 inside).</summary>
    public float DistanceTo(Vector2 point)
    {
        var d = point - Center;
        if (Shape == NavObstacleShape.Circle) return Math.Max(0f, d.Length() - HalfExtents.X);
        float a = YawDegrees * Transform.DegToRad, c = MathF.Cos(a), s = MathF.Sin(a);
        // world -> box frame: undo the turn about +Y
        float lx = MathF.Abs(d.X * c - d.Y * s) - HalfExtents.X;
        float lz = MathF.Abs(d.X * s + d.Y * c) - HalfExtents.Y;
        float ox = Math.Max(lx, 0f), oz = Math.Max(lz, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    public override string ToString() =>
        Shape == NavObstacleShape.Box
            ? $"box at {Center} half {HalfExtents} yaw {YawDegrees:0.#} y {MinY:0.##}..{MaxY:0.##}"
            : $"circle at {Center} r {Radius:0.##} y {MinY:0.##}..{MaxY:0.##}";
}
