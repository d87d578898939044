namespace Strikepoint.Engine.Rendering;

/// <summary>The built-in low-poly shapes, each one unit across (a 1x1x1 cube, a sphere of diameter 1, ...).</summary>
public enum PrimitiveMesh { Cube, Sphere, Cylinder, Cone, Plane, Capsule }

/// <summary>Which pass draws a renderer: the world, or the held gun over it with a depth of its own.</summary>
public enum RenderPass { World, Held }

/// <summary>Draws one primitive shape with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component, ILiveListMember
{
    int registryIndex = -1;
    ref int ILiveListMember.LiveListSlot => ref registryIndex;

    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    public Material Material = DefaultMaterial;
    public RenderPass Pass = RenderPass.World;

    // The drawing host's world matrix in its own axes, and the transform (id and stamp) it was made for.
    internal System.Numerics.Matrix4x4 hostMatrix;
    internal int hostMatrixTransform, hostMatrixVersion;

    // The drawing host's static batch: which one holds this renderer and at which slot, the transform
    // (id and stamp) it was merged at, how long it has stood still, which scene build it was shown at,
    // and whether it moved or left a batch too often to be merged again.
    internal int hostBatch = -1, hostBatchSlot, hostBatchTransform, hostBatchVersion;
    internal int hostStillTransform, hostStillVersion, hostStillFrames, hostBatchExits, hostBuiltWith;
    internal bool hostMover;

    // A copy is new to the host: outside every batch, and not part of the scene as it was built.
    protected internal override void OnCopied(Component template)
    {
        hostBatch = -1;
        hostBatchExits = hostBuiltWith = hostStillFrames = 0;
        hostMover = false;
    }

    /// <summary>The radius of a sphere round the shape's centre (its object's origin) that holds it, at unit scale.</summary>
    public static float LocalBoundingRadius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cube => 0.8661f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Capsule => 1f,
        _ => 0.7072f, // cylinder and cone (half a unit up and down, half across), plane
    };

    /// <summary>The world sphere that holds the drawn shape: its object's origin and the radius at its largest scale.</summary>
    public (System.Numerics.Vector3 Center, float Radius) WorldBounds()
    {
        var m = Transform.LocalToWorld;
        float sx = new System.Numerics.Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new System.Numerics.Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new System.Numerics.Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return (new System.Numerics.Vector3(m.M41, m.M42, m.M43), LocalBoundingRadius(Mesh) * scale);
    }

    public static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    protected internal override void OnEnable() => World.GetService<RenderRegistry>().Renderers.Add(this);
    protected internal override void OnDisable() => World.GetService<RenderRegistry>().Renderers.Remove(this);
}
