using System.Numerics;
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>The order the world pass sends its draws in, from an eye at the origin.</summary>
public class DrawOrderTests
{
    public static TheoryData<string, string> Pairs => new()
    {
        // first, then
        { "crate near", "crate far" },
        { "crate far", "ground" },          // the ground's centre is nearer, but it stretches furthest away
        { "wall across the yard", "ground" },
        { "ground", "glass far" },          // see-through after every opaque draw
        { "glass far", "glass near" },      // and among themselves the furthest first
    };

    static readonly Dictionary<string, (Vector3 Center, float Radius, bool SeeThrough)> Draws = new()
    {
        ["crate near"] = (new Vector3(0, 0.5f, 3), 0.9f, false),
        ["crate far"] = (new Vector3(4, 0.5f, 30), 0.9f, false),
        ["ground"] = (new Vector3(0, -0.5f, 10), 99f, false),
        ["wall across the yard"] = (new Vector3(0, 1.5f, 40), 40f, false),
        ["glass near"] = (new Vector3(1, 1, 5), 1f, true),
        ["glass far"] = (new Vector3(1, 1, 50), 1f, true),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Nearer_opaque_draws_go_first_and_see_through_ones_last_furthest_first(string first, string then)
    {
        float Key(string name) => WorldRenderer.DrawKey(Draws[name].Center, Draws[name].Radius, Draws[name].SeeThrough, Vector3.Zero);
        Assert.True(Key(first) < Key(then), $"{first} ({Key(first)}) should go before {then} ({Key(then)})");
    }
}

/// <summary>The held gun's depths against the world's: each pass keeps its own slice of the depth range.</summary>
public class HeldDepthTests
{
    // Raylib's projection for the game's camera: 65 degrees, near 0.05, far 400.
    static readonly Matrix4x4 Projection = Perspective(65f, 16f / 9f, 0.05f, 400f);

    static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float top = near * MathF.Tan(fovDegrees * MathF.PI / 360f), right = top * aspect;
        // Column vectors, as GL multiplies them: M34 carries w into depth, M43 makes w = -z.
        return new Matrix4x4(near / right, 0, 0, 0, 0, near / top, 0, 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near), 0, 0, -1f, 0);
    }

    static Vector3 Ndc(Matrix4x4 m, Vector3 eye)
    {
        var c = new Vector4(
            m.M11 * eye.X + m.M12 * eye.Y + m.M13 * eye.Z + m.M14,
            m.M21 * eye.X + m.M22 * eye.Y + m.M23 * eye.Z + m.M24,
            m.M31 * eye.X + m.M32 * eye.Y + m.M33 * eye.Z + m.M34,
            m.M41 * eye.X + m.M42 * eye.Y + m.M43 * eye.Z + m.M44);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0.05f)]   // at the near plane
    [InlineData(0.6f)]    // the gun's muzzle
    [InlineData(3f)]      // a wall the gun would poke into
    [InlineData(399f)]    // the far plane
    public void Each_pass_lands_in_its_slice_where_the_plain_projection_puts_it_on_screen(float distance)
    {
        var at = new Vector3(0.3f, -0.2f, -distance);
        var plain = Ndc(Projection, at);
        var held = Ndc(WorldRenderer.DepthSlice(Projection, -1f, WorldRenderer.HeldDepth), at);
        var world = Ndc(WorldRenderer.DepthSlice(Projection, WorldRenderer.HeldDepth, 1f), at);

        Assert.InRange(held.Z, -1.0001f, WorldRenderer.HeldDepth + 1e-4f);
        Assert.InRange(world.Z, WorldRenderer.HeldDepth - 1e-4f, 1.0001f);
        foreach (var sliced in new[] { held, world })
        {
            Assert.Equal(plain.X, sliced.X, 5);
            Assert.Equal(plain.Y, sliced.Y, 5);
        }
    }

    [Fact]
    public void The_gun_stays_in_front_of_the_world_and_each_pass_keeps_its_own_order()
    {
        var heldSlice = WorldRenderer.DepthSlice(Projection, -1f, WorldRenderer.HeldDepth);
        var worldSlice = WorldRenderer.DepthSlice(Projection, WorldRenderer.HeldDepth, 1f);
        float Depth(Matrix4x4 m, float distance) => Ndc(m, new Vector3(0f, 0f, -distance)).Z;

        // The gun's far end, further than a wall right in front of the eye, still wins the depth test.
        Assert.True(Depth(heldSlice, 1.2f) < Depth(worldSlice, 0.3f));
        // Nearer is smaller within each pass, so the gun's parts and the world's still hide each other.
        Assert.True(Depth(heldSlice, 0.4f) < Depth(heldSlice, 0.5f));
        Assert.True(Depth(worldSlice, 20f) < Depth(worldSlice, 20.5f));
    }
}
