/*
 * Checks the engine's ray, sphere, capsule and overlap queries against small scenes whose
 * distances can be worked out by hand. Most tests call Lane for a row of three boxes along +z,
 * while the last two build scenes of their own. Scene loads the world and runs one frame before a
 * query is made. The queries are static and take no world, so a test keeps the World only when it
 * must step or search it. The alias P is needed because plain Physics would name the test
 * namespace here.
 */
using System.Numerics;
using Strikepoint.Engine.Rendering;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;
using P = Strikepoint.Engine.Physics;

namespace Strikepoint.Engine.Tests.Physics;

public sealed class QueryTests
{
    // Along +z from the origin: a trigger at 2, a box on layer 3 at 4 (near face 3.5), a box at 8 (near face 7.5).
    static World Lane() => Scene(() =>
    {
        Box("Zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Box("Near", new Vector3(0, 0, 4), Vector3.One, layer: 3);
        Box("Far", new Vector3(0, 0, 8), Vector3.One);
    });

    /// <summary>
    /// Each row changes one thing that decides the hit. The mask ~(1 &lt;&lt; 3) drops layer 3, so
    /// Near is passed over and Far answers at 7.5, while 1 &lt;&lt; 5 matches no box in the lane.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, false, 100f, "Near", 3.5f)]
    [InlineData(P.AllLayers, true, 100f, "Zone", 1.5f)]
    [InlineData(~(1 << 3), false, 100f, "Far", 7.5f)]
    [InlineData(P.AllLayers, false, 3.5f, null, 0f)] // the maximum length is exclusive
    [InlineData(P.AllLayers, false, 3.6f, "Near", 3.5f)]
    [InlineData(1 << 5, false, 100f, null, 0f)]
    public void A_ray_hits_the_closest_collider_its_mask_length_and_trigger_choice_allow(int mask, bool triggers, float length, string? expected, float distance)
    {
        Lane();

        // The direction has length 2 on purpose: h.Distance must still come out in world units
        // (3.5 for Near, not 1.75), so it may not depend on the length of the direction.
        bool hit = P.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, length, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 0.001f);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-1f, h.Normal.Z, 0.001f);
    }

    /// <summary>
    /// Near spans y from -0.5 to 0.5, so a ray down from y = 5 meets its top after 4.5. The second
    /// ray runs along +x and must report the side that faces it, -x.
    /// </summary>
    [Fact]
    public void A_ray_reports_the_normal_of_the_face_it_hits()
    {
        Lane();
        Assert.True(P.Raycast(new Vector3(0, 5, 4), -Vector3.UnitY, out var top));
        Assert.Equal(Vector3.UnitY, top.Normal);
        Assert.Equal(4.5f, top.Distance, 0.001f);
        Assert.True(P.Raycast(new Vector3(-5, 0, 8), Vector3.UnitX, out var side));
        Assert.Equal(-Vector3.UnitX, side.Normal);
        Assert.Equal("Far", side.GameObject.Name);
    }

    /// <summary>
    /// The ray starts at the centre of Near, which must not count as a hit. The next face along +z
    /// is Far's at 7.5, and 7.5 - 4 gives 3.5.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        Lane();
        Assert.True(P.Raycast(new Vector3(0, 0, 4), Vector3.UnitZ, out var h));
        Assert.Equal("Far", h.GameObject.Name);
        Assert.Equal(3.5f, h.Distance, 0.001f);
    }

    [Fact]
    public void Every_hit_along_a_ray_comes_nearest_first()
    {
        Lane();
        var hits = new List<RaycastHit>();
        Assert.Equal(3, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, P.AllLayers, includeTriggers: true));
        Assert.Equal(["Zone", "Near", "Far"], hits.Select(h => h.GameObject.Name));
        Assert.Equal(7.5f, hits[2].Distance, 0.001f);
    }

    /// <summary>
    /// A cast distance is how far the shape's centre travels, so a ball of radius 0.5 stops at 3.5
    /// - 0.5 = 3. The trigger at 2 does not stop it, as no trigger choice is passed.
    /// </summary>
    [Fact]
    public void Sphere_and_capsule_casts_stop_where_the_shape_first_touches()
    {
        Lane();
        Assert.True(P.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out var ball, 100f));
        Assert.Equal("Near", ball.GameObject.Name);
        Assert.Equal(3f, ball.Distance, 0.01f);
        Assert.Equal(-1f, ball.Normal.Z, 0.01f);

        // An upright capsule beside the lane's boxes, passing above the near one except for its lower cap.
        Assert.True(P.CapsuleCast(new Vector3(0, 0.8f, 0), new Vector3(0, 3, 0), 0.5f, Vector3.UnitZ, out var capsule, 100f));
        // The lower cap is centred at y = 0.8 and reaches down to 0.3, below the box top at 0.5.
        // It meets the top edge when it is 0.3 above and 0.4 short of it (0.3² + 0.4² = 0.5²), so
        // after about 3.1.
        Assert.Equal("Near", capsule.GameObject.Name);
        Assert.InRange(capsule.Distance, 3f, 3.5f);
        Assert.False(P.CapsuleCast(new Vector3(0, 0.8f, 0), new Vector3(0, 3, 0), 0.5f, -Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void Overlap_queries_fill_the_callers_list_without_allocating()
    {
        Lane();
        // The sphere covers z from 1.8 to 4.2 and so touches Zone (up to 2.5) and Near (from 3.5).
        // The names are sorted before comparing, so the test does not depend on the order of the
        // results.
        var found = new List<Collider>(8);
        Assert.Equal(2, P.OverlapSphere(new Vector3(0, 0, 3), 1.2f, found, P.AllLayers, includeTriggers: true));
        Assert.Equal(["Near", "Zone"], found.Select(c => c.Name).Order());
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 0, 3), 1.2f, found));
        // Each query's first call may set up lazily; the steady calls are what must not allocate.
        P.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _);

        // The count is per thread, so tests running on other threads do not disturb it. The list
        // has room for 8 and is reused 100 times; a query that appended without clearing would
        // outgrow it and allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            P.OverlapSphere(new Vector3(0, 0, 3), 1.2f, found);
            P.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
            P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(P.CheckSphere(new Vector3(0, 0, 8), 0.1f));
        // The gap between Near and Far runs from 4.5 to 7.5, so a small sphere at 6 touches
        // neither.
        Assert.False(P.CheckSphere(new Vector3(0, 0, 6), 0.1f));
    }

    [Fact]
    public void Hidden_disabled_and_removed_colliders_are_not_hit()
    {
        var world = Lane();
        // Looks through the scene's roots rather than through physics, so it still finds Near
        // while Near is inactive. Single throws if the name is missing or occurs twice.
        GameObject Named(string name) => Enumerable.Range(0, world.ActiveScene.RootCount).Select(world.ActiveScene.GetRoot).Single(g => g.Name == name);
        string? First() => P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.GameObject.Name : null;

        // Switching the object or the collider off and on must show in the very next query, with
        // no step between. Only the destroyed object is given a frame before the check.
        Named("Near").SetActive(false);
        Assert.Equal("Far", First());
        Named("Near").SetActive(true);
        Assert.Equal("Near", First());
        Named("Near").GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Far", First());
        EngineObject.Destroy(Named("Far"));
        world.Step(TestWorld.Frame);
        Assert.Null(First());
    }

    [Fact]
    public void Collider_sizes_follow_the_objects_scale_turn_and_the_pieces_own()
    {
        Scene(() =>
        {
            var scaled = Box("Scaled", new Vector3(0, 0, 10), Vector3.One);
            scaled.Transform.LocalScale = new Vector3(1, 1, 4); // near face at 8
            var compound = new GameObject("Compound");
            compound.Transform.LocalPosition = new Vector3(10, 0, 0);
            // A 4-long plank turned a quarter about Y: it lies along z, so its face towards -x is 0.25 off centre.
            compound.AddComponent<CompoundCollider>(c => c.Add(PrimitiveMesh.Cube, Vector3.Zero, new Vector3(4, 1, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        });

        // The box is 1 deep and scaled by 4, so it reaches 2 either side of z = 10 and its near
        // face is at 8.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(8f, h.Distance, 0.001f);
        // The turned plank ends at z = 2. A ray at 1.9 therefore hits it, and one at 2.1 passes
        // the end.
        Assert.True(P.Raycast(new Vector3(0, 0, 1.9f), Vector3.UnitX, out h));
        Assert.Equal(10f - 0.25f, h.Distance, 0.001f);
        Assert.False(P.Raycast(new Vector3(0, 0, 2.1f), Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube, 0.5f)]
    [InlineData(PrimitiveMesh.Sphere, 0.5f)]
    [InlineData(PrimitiveMesh.Cylinder, 0.5f)]
    [InlineData(PrimitiveMesh.Cone, 0.25f)] // halfway up the cone its radius is half the base's
    public void A_drawn_primitive_gets_the_static_collider_of_its_shape_and_size(PrimitiveMesh mesh, float halfWidthAtCentre)
    {
        Scene(() =>
        {
            var shape = new GameObject("Shape");
            shape.Transform.LocalPosition = new Vector3(0, 2, 10);
            shape.Transform.LocalScale = new Vector3(2, 4, 2);
            shape.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
            // The collider is made from what the object draws, so the renderer and its mesh must
            // be in place before this call. An object that draws nothing gets null, as the last
            // assertion shows.
            Assert.NotNull(StaticColliders.AddFor(shape));
        });

        Assert.True(P.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out var side));
        // The scale of 2 in z doubles the half width: 10 - 2 * 0.5 = 9 for the cube, and 10 - 2 *
        // 0.25 = 9.5 for the cone.
        Assert.Equal(10f - 2f * halfWidthAtCentre, side.Distance, 0.02f);
        Assert.True(P.Raycast(new Vector3(0, 10, 10), -Vector3.UnitY, out var top));
        Assert.Equal(6f, top.Distance, 0.02f); // the top (or the tip) at y = 4
        Assert.Null(StaticColliders.AddFor(new GameObject("Nothing drawn")));
    }
}
