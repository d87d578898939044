using System.Numerics;

namespace Strikepoint.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale in a parent/child tree. Axes: +X right, +Y up, +Z forward; angles in
/// degrees; Euler angles apply Z, then X, then Y.
/// </summary>
/// <remarks>
/// The world pose is cached. Setting a local or world value marks this transform and everything below
/// it stale and moves on their <see cref="Version"/>; the next world read recomputes from the nearest
/// up-to-date parent. A stale transform's whole subtree is stale too, so a second change in the same
/// frame stops at once instead of walking the subtree again.
/// </remarks>
public sealed class Transform
{
    static int lastId;

    Transform? parent;
    internal readonly List<Transform> children = new(0);
    /// <summary>Unique among all transforms, so caches keyed on a stamp can tell a copy's transform from its template's.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // The world pose, good while !stale; the matrix is made from it on demand.
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;
    Matrix4x4 worldMatrix;
    bool stale = true, matrixStale = true;
    int version;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation == value) return;
            localRotation = value;
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            Moved();
        }
    }

    /// <summary>
    /// A stamp of the world pose: it changes whenever the world pose may have changed (this transform's
    /// own pose was set, a parent anywhere up the chain was, it moved under another parent, or, for a UI
    /// object, its rect layout changed) and stays put otherwise. Setting a value a transform already has
    /// is no change. Keep the value read right after writing a pose: a different one later means someone
    /// else moved it (a physics body can tell a game-side teleport from its own write-back this way).
    /// Compare only values of the same transform; a copied object's transform counts on its own.
    /// </summary>
    public int Version
    {
        get
        {
            // An up-to-date read: a change can only skip a transform that is already stale.
            if (stale) Refresh();
            return version;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (stale) Refresh();
            return worldPosition;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (stale) Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>The scale in world space, ignoring the skew a rotated non-uniform parent would give.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (stale) Refresh();
            return worldScale;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>The world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (stale) Refresh();
            if (matrixStale)
            {
                // Scale * rotation * translation, written out: the rotation's rows scaled, the position below.
                var m = Matrix4x4.CreateFromQuaternion(worldRotation);
                var s = worldScale;
                m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
                m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
                m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
                m.M41 = worldPosition.X; m.M42 = worldPosition.Y; m.M43 = worldPosition.Z;
                worldMatrix = m;
                matrixStale = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>The world pose of this transform and everything below it may have changed.</summary>
    internal void Moved()
    {
        // Already stale: so is the whole subtree, and nobody has read a stamp there since it went stale.
        if (!stale) MarkStale();
    }

    void MarkStale()
    {
        stale = matrixStale = true;
        unchecked { version++; }
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].stale) list[i].MarkStale();
    }

    void Refresh()
    {
        var p = parent;
        if (p == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (p.stale) p.Refresh();
            worldScale = p.worldScale * localScale;
            worldRotation = Quaternion.Normalize(p.worldRotation * localRotation);
            worldPosition = p.worldPosition + Vector3.Transform(localPosition * p.worldScale, p.worldRotation);
        }
        stale = false;
    }

    /// <summary>Turns about an axis by <paramref name="degrees"/>, in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(LocalRotation * turn);
        else Rotation = Quaternion.Normalize(turn * Rotation);
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var turn = FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(LocalRotation * turn);
        else Rotation = Quaternion.Normalize(turn * Rotation);
    }

    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Moves under a new parent (null: to the root). By default the world pose stays as it was.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        bool wasShown = GameObject.ActiveInHierarchy;
        var world = GameObject.world;
        var oldScene = GameObject.Scene;

        if (parent == null) GameObject.scene.roots.Remove(GameObject);
        else parent.children.Remove(this);

        parent = newParent;
        Moved();
        if (parent == null)
        {
            // An object leaving its parent stays in the scene its old tree belonged to.
            GameObject.scene = oldScene;
            oldScene.roots.Add(GameObject);
        }
        else parent.children.Add(this);

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        if (GameObject.IsLive) world.OnShownChanged(GameObject, wasShown);
    }

    /// <summary>The child with that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachForRemoval()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; Moved(); }
        else GameObject.scene.roots.Remove(GameObject);
    }

    internal void AttachCloneTo(Transform? newParent, Scene scene)
    {
        parent = newParent;
        Moved();
        if (newParent == null)
        {
            GameObject.scene.roots.Remove(GameObject);
            GameObject.scene = scene;
            scene.roots.Add(GameObject);
        }
        else
        {
            GameObject.scene.roots.Remove(GameObject);
            newParent.children.Add(this);
        }
    }

    // ---- rotation helpers ----
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Euler angles in degrees (Z applied first, then X, then Y) to a rotation.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>A rotation to Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in double: close to straight up or down, yaw and roll come from terms near zero, and float
        // rounding there (or a snap to the pole) costs a visible fraction of a degree.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double n = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        qx /= n; qy /= n; qz /= n; qw /= n;
        // Rotation matrix terms for q = qy * qx * qz.
        double sinX = 2.0 * (qw * qx - qy * qz);
        double r10 = 2.0 * (qx * qy + qw * qz), r11 = 1.0 - 2.0 * (qx * qx + qz * qz);
        double cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        double x, y, z;
        if (cosX < 1e-6)
        {
            x = Math.CopySign(Math.PI / 2.0, sinX);
            y = Math.Atan2(-2.0 * (qx * qz - qw * qy), 1.0 - 2.0 * (qy * qy + qz * qz));
            z = 0.0;
        }
        else
        {
            x = Math.Atan2(sinX, cosX);
            y = Math.Atan2(2.0 * (qx * qz + qw * qy), 1.0 - 2.0 * (qx * qx + qy * qy));
            z = Math.Atan2(r10, r11);
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(x * toDeg)), Wrap((float)(y * toDeg)), Wrap((float)(z * toDeg)));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns right, up, forward as a row-vector matrix.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
