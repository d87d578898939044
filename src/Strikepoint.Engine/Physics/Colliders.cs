using System.Numerics;
using Jitter2.Collision.Shapes;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine;

/// <summary>A box of <see cref="Size"/> (full lengths) about <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One, center;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override bool HasShape => true;

    internal override void GetParts(List<ShapePart> into) =>
        into.Add(new ShapePart(new BoxShape(PhysicsMath.Positive(size.X), PhysicsMath.Positive(size.Y), PhysicsMath.Positive(size.Z)), center, Quaternion.Identity));
}

/// <summary>A ball of <see cref="Radius"/> about <see cref="Center"/>; a non-uniform scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    Vector3 center;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override bool HasShape => true;

    internal override void GetParts(List<ShapePart> into) =>
        into.Add(new ShapePart(new SphereShape(PhysicsMath.Positive(radius)), center, Quaternion.Identity));
}

/// <summary>
/// A capsule along the object's Y axis: <see cref="Height"/> is the whole length, caps included (at least
/// twice the radius), about <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    Vector3 center;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override bool HasShape => true;

    internal override void GetParts(List<ShapePart> into)
    {
        float r = PhysicsMath.Positive(radius);
        into.Add(new ShapePart(PhysicsMath.Capsule(r, height), center, Quaternion.Identity));
    }
}

/// <summary>
/// Several primitive pieces as one collider: what a world's static geometry is made of (boxes, balls,
/// cylinders, cones, capsules). Each piece is the unit primitive the renderer draws (a 1-unit cube, a ball
/// and a cylinder 1 across, a cone 1 across and 1 high), sized, turned and placed in the object's local space.
/// Add the pieces before the object is shown, or call <see cref="Refresh"/> after changing them.
/// </summary>
public sealed class CompoundCollider : Collider
{
    public readonly record struct Piece(PrimitiveMesh Mesh, Vector3 Center, Vector3 Size, Quaternion Rotation);

    readonly List<Piece> pieces = new();

    public IReadOnlyList<Piece> Pieces => pieces;

    /// <summary>Adds a piece; returns this collider, so calls chain.</summary>
    public CompoundCollider Add(PrimitiveMesh mesh, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        pieces.Add(new Piece(mesh, center, size, rotation ?? Quaternion.Identity));
        ShapeChanged();
        return this;
    }

    public void Clear()
    {
        pieces.Clear();
        ShapeChanged();
    }

    /// <summary>Takes up changes to the pieces made while the collider is in physics.</summary>
    public void Refresh() => ShapeChanged();

    internal override bool HasShape => true;

    internal override void GetParts(List<ShapePart> into)
    {
        foreach (var p in pieces)
        {
            // The unit primitive, stretched to the piece's size by a scale folded into its turn below.
            var (shape, offset) = PhysicsMath.UnitPrimitive(p.Mesh);
            into.Add(new ShapePart(shape, p.Center + Vector3.Transform(offset * p.Size, p.Rotation), p.Rotation) { Scale = p.Size });
        }
    }
}

/// <summary>Static colliders for scene objects built from the renderer's primitives.</summary>
public static class StaticColliders
{
    /// <summary>
    /// Gives an object drawn as a primitive (its <see cref="MeshRenderer"/>) the collider of the same shape,
    /// sized by the object's scale as the drawing is: a cube gets a <see cref="BoxCollider"/>, anything
    /// else a one-piece <see cref="CompoundCollider"/>. Returns the collider (null when nothing is drawn).
    /// </summary>
    public static Collider? AddFor(GameObject shape)
    {
        var renderer = shape.GetComponent<MeshRenderer>();
        if (renderer == null) return null;
        if (renderer.Mesh == PrimitiveMesh.Cube) return shape.AddComponent<BoxCollider>();
        return shape.AddComponent<CompoundCollider>(c => c.Add(renderer.Mesh, Vector3.Zero, Vector3.One));
    }
}
