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

    public static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    protected internal override void OnEnable() => World.GetService<RenderRegistry>().Renderers.Add(this);
    protected internal override void OnDisable() => World.GetService<RenderRegistry>().Renderers.Remove(this);
}
