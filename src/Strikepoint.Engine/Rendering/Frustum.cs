using System.Numerics;

namespace Strikepoint.Engine.Rendering;

/// <summary>
/// A camera's view volume in world axes, to skip what lies wholly outside it. Each plane keeps its
/// inward normal unnormalised with its length, so building one costs no square roots per plane test.
/// </summary>
public readonly struct Frustum
{
    readonly Vector3 position, forward, left, right, top, bottom;
    readonly float leftLength, rightLength, topLength, bottomLength, near, far;

    public Frustum(Vector3 position, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        this.position = position;
        this.forward = Vector3.Normalize(forward);
        var upN = Vector3.Normalize(up - this.forward * Vector3.Dot(up, this.forward));
        var rightN = Vector3.Cross(upN, this.forward); // +X right, +Y up, +Z forward
        float tanV = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f), tanH = tanV * aspect;
        // A point at depth z inside the view has |x| <= z tanH and |y| <= z tanV.
        left = this.forward * tanH + rightN;
        right = this.forward * tanH - rightN;
        top = this.forward * tanV - upN;
        bottom = this.forward * tanV + upN;
        leftLength = left.Length();
        rightLength = right.Length();
        topLength = top.Length();
        bottomLength = bottom.Length();
        this.near = near;
        this.far = far;
    }

    public static Frustum ForCamera(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new Frustum(t.Position, t.Forward, t.Up, camera.FieldOfView, aspect, camera.Near, camera.Far);
    }

    /// <summary>Whether any of the sphere may be seen (a sphere near a corner may pass though outside).</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - position;
        float z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius) return false;
        if (Vector3.Dot(d, left) < -radius * leftLength) return false;
        if (Vector3.Dot(d, right) < -radius * rightLength) return false;
        if (Vector3.Dot(d, top) < -radius * topLength) return false;
        if (Vector3.Dot(d, bottom) < -radius * bottomLength) return false;
        return true;
    }
}
