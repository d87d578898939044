using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine;

/// <summary>Small conversions between the engine's sizes and Jitter2's shapes.</summary>
internal static class PhysicsMath
{
    const float Smallest = 1e-4f;

    public static float Positive(float x) => float.IsFinite(x) && x > Smallest ? x : Smallest;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A capsule of this whole height (caps included); shorter than its two caps, a ball.</summary>
    public static RigidBodyShape Capsule(float radius, float height)
    {
        float cylinder = (float.IsFinite(height) ? height : 0f) - 2f * radius;
        return cylinder > Smallest ? new CapsuleShape(radius, cylinder) : new SphereShape(radius);
    }

    /// <summary>The renderer's unit primitive as a shape, and where the shape's origin sits from the primitive's centre.</summary>
    public static (RigidBodyShape Shape, Vector3 Offset) UnitPrimitive(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Sphere => (new SphereShape(0.5f), Vector3.Zero),
        PrimitiveMesh.Cylinder => (new CylinderShape(1f, 0.5f), Vector3.Zero),
        // Jitter2's cone sits on its centre of mass, a quarter up from the base; the drawn one is centred.
        PrimitiveMesh.Cone => (new ConeShape(0.5f, 1f), new Vector3(0f, -0.25f, 0f)),
        PrimitiveMesh.Capsule => (new CapsuleShape(0.5f, 1f), Vector3.Zero),
        PrimitiveMesh.Plane => (new BoxShape(1f, 0.02f, 1f), Vector3.Zero),
        _ => (new BoxShape(1f), Vector3.Zero),
    };

    /// <summary>A System.Numerics (row-vector) linear map as Jitter2's column-vector matrix.</summary>
    public static JMatrix ToJ(in Matrix4x4 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    /// <summary>The rotation that turns +Y onto <paramref name="axis"/> (a capsule's axis).</summary>
    public static Quaternion FromUp(Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        var a = axis / len;
        float d = Vector3.Dot(Vector3.UnitY, a);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, a);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
