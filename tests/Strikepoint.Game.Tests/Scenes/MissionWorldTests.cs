/*
 * Builds each mission world on its own and tests its geometry with the physics and navigation
 * services. The theories take their scenes from MissionTable.Shipped, so a newly listed scene is
 * covered without a change here, and bounds and agent sizes are read from WorldTable.Shipped by
 * the scene's theme. Rays probe the walls, the floor and the cover, while the grid's regions show
 * whether the listed points connect. The last test feeds the table parser bad text and needs no
 * world.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>
/// The four mission worlds as the shipped missions meet them: solid shapes, a closed arena with a floor
/// everywhere, and a walkable grid on which every start and spawn point stands and reaches the others.
/// </summary>
public sealed class MissionWorldTests
{
    public static TheoryData<string> MissionScenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in MissionTable.Shipped.Scenes) data.Add(s.Scene);
        return data;
    }

    static SceneMissions Table(string scene) => MissionTable.Shipped.ForScene(scene);

    /// <summary>A world holding only the mission world of <paramref name="scene"/>, loaded.</summary>
    static World Load(string scene)
    {
        var world = TestWorld.Load(s => MissionWorld.Build(s, Table(scene)));
        world.MakeCurrent();
        return world;
    }

    /// <summary>
    /// Pairs each point with a label that ends up in the failure message. A mission's start comes
    /// before its spawn points and enemies, so the first mission's start becomes the reference the
    /// others are compared with.
    /// </summary>
    static IEnumerable<(string What, Vector3 At)> Spots(SceneMissions table)
    {
        foreach (var m in table.Missions)
        {
            yield return ($"mission {m.Index} start", V(m.Start));
            for (int k = 0; k < m.Spawner.SpawnPoints.Length; k++) yield return ($"mission {m.Index} spawn point {k}", V(m.Spawner.SpawnPoints[k]));
            for (int k = 0; k < m.Spawner.Prepared.Length; k++) yield return ($"mission {m.Index} enemy {k}", V(m.Spawner.Prepared[k]));
        }
    }

    static Vector3 V(float[] p) => new(p[0], p[1], p[2]);

    /// <summary>
    /// Walks the hierarchy depth first from each root and keeps the objects with a MeshRenderer,
    /// which leaves out pure grouping nodes.
    /// </summary>
    static List<GameObject> Shapes(Scene scene)
    {
        var found = new List<GameObject>();
        void Walk(GameObject go)
        {
            if (go.GetComponent<MeshRenderer>() != null) found.Add(go);
            for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject);
        }
        for (int i = 0; i < scene.RootCount; i++) Walk(scene.GetRoot(i));
        return found;
    }

    [Theory]
    [MemberData(nameof(MissionScenes))]
    public void Every_shape_of_the_world_is_solid_on_the_world_layer(string scene)
    {
        var world = Load(scene);
        var shapes = Shapes(world.ActiveScene);

        // Without this, a world that built no shapes would pass, as the loop would check nothing.
        Assert.NotEmpty(shapes);
        foreach (var go in shapes)
        {
            var collider = go.GetComponent<Collider>();
            // The pattern also fails on null, so a missing collider, one not in physics and a
            // trigger are all reported the same way.
            Assert.True(collider is { InPhysics: true, IsTrigger: false }, $"{go.Name} at {go.Transform.Position} has no collider in physics");
            Assert.Equal(Layers.World, go.Layer);
        }
    }

    [Theory]
    [MemberData(nameof(MissionScenes))]
    public void Every_view_from_a_start_at_chest_height_ends_on_cover_or_the_world_and_the_floor_has_no_holes(string scene)
    {
        var world = Load(scene);
        var physics = world.GetService<PhysicsWorld>();
        var nav = WorldTable.Shipped.For(Table(scene).Theme);
        // The diagonal is the longest distance inside the bounds, so a ray of this length that
        // hits nothing has found a gap in the enclosure.
        float reach = Vector2.Distance(nav.BoundsMin, nav.BoundsMax);

        foreach (var m in Table(scene).Missions)
        {
            var eye = V(m.Start) + new Vector3(0f, 1.3f, 0f);
            // Looks round in 72 steps of 5 degrees. At d = 18 the angle is 90 degrees and the
            // direction is (1, 0, 0).
            for (int d = 0; d < 72; d++)
            {
                float a = d * MathF.PI * 2f / 72f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                Assert.True(physics.Raycast(eye, dir, out _, reach, Layers.Sight), $"mission {m.Index}: a view from {eye} towards {dir} runs out of the world");
            }
        }

        // The fixed seed drops the same 100 points on each run, so a hole that is found once can
        // be found again.
        var rng = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            // The bounds are two-dimensional, so their Y is the world's Z. The ray starts at
            // height 80 and reaches down to -120.
            var p = new Vector3(
                nav.BoundsMin.X + (float)rng.NextDouble() * (nav.BoundsMax.X - nav.BoundsMin.X), 80f,
                nav.BoundsMin.Y + (float)rng.NextDouble() * (nav.BoundsMax.Y - nav.BoundsMin.Y));
            Assert.True(physics.Raycast(p, -Vector3.UnitY, out var hit, 200f, Layers.Sight), $"nothing under {p}");
            // Landing on top of cover is fine; only a hit more than a centimetre below zero fails.
            Assert.True(hit.Point.Y >= -0.01f, $"the floor under {p} is at {hit.Point.Y}");
        }
    }

    [Theory]
    [MemberData(nameof(MissionScenes))]
    public void Every_start_and_spawn_point_is_walkable_and_reaches_the_others(string scene)
    {
        var world = Load(scene);
        var grid = NavSystem.For(world).Grid;
        var nav = WorldTable.Shipped.For(Table(scene).Theme);

        Assert.NotNull(grid);
        Assert.Equal(nav.BoundsMin, grid.Settings.BoundsMin);
        Assert.Equal(nav.AgentRadius, grid.Settings.AgentRadius);
        // A grid without obstacles would make the walkable checks below pass for nothing.
        Assert.True(grid.BlockedCount > 0, "the grid has no obstacles in it");
        // A value of -1 means no spot has been seen yet. The first spot sets the region and its
        // label, and the later ones must match it: equal regions mean a path exists between the
        // two.
        int region = -1;
        string first = "";
        foreach (var (what, at) in Spots(Table(scene)))
        {
            // Checked before the region is read, so a spot on a blocked cell is reported as such
            // and not as unreachable.
            Assert.True(grid.IsWalkable(at), $"{what} at {at} stands on a blocked cell");
            grid.CellOf(at, out int x, out int z);
            int here = grid.RegionOf(x, z);
            if (region < 0) (region, first) = (here, what);
            Assert.True(here == region, $"{what} at {at} cannot be reached from {first}");
        }
    }

    /// <summary>
    /// Loads two worlds one after the other in the same World. The NavSystem is fetched once and
    /// kept, so the test also shows that its Grid follows the scene change.
    /// </summary>
    [Fact]
    public void Each_mission_scene_builds_its_own_grid_and_the_next_scene_replaces_it()
    {
        var world = TestWorld.Create(1, ("Yard", s => MissionWorld.Build(s, Table("GamePlay_1"))), ("City", s => MissionWorld.Build(s, Table("GamePlay_5"))));
        world.LoadScene("Yard");
        world.Step(TestWorld.Frame);
        var nav = NavSystem.For(world);
        // Kept from before the switch so the two grids can be compared by reference.
        var yard = nav.Grid;
        world.LoadScene("City");
        world.Step(TestWorld.Frame);

        Assert.NotNull(yard);
        Assert.NotNull(nav.Grid);
        Assert.NotSame(yard, nav.Grid);
        Assert.Equal(WorldTable.Shipped.For("city").BoundsMax, nav.Grid!.Settings.BoundsMax);
        // A wall of the street's blocks stands where the yard was open.
        Assert.False(nav.Grid.IsWalkable(new Vector3(20f, 0f, 0f)));
    }

    [Fact]
    public void Cover_stops_a_shot_that_the_open_yard_would_let_through()
    {
        var world = Load("GamePlay_1");
        var physics = world.GetService<PhysicsWorld>();
        // From the start, low over the sandbags in front of it, and the same shot a metre higher.
        var from = new Vector3(-3.2f, 0.7f, -4f);

        // At height 0.7 the shot meets the bags within 10 units.
        Assert.True(physics.Raycast(from, Vector3.UnitZ, out var low, 10f, Layers.PlayerShot));
        Assert.Equal("Bags", low.Collider.GameObject.Name);
        // Raised by 1.2 to a height of 1.9, the shot may hit nothing within 4.5 units or hit
        // something else, as long as it isn't the bags.
        Assert.True(!physics.Raycast(from + Vector3.UnitY * 1.2f, Vector3.UnitZ, out var high, 4.5f, Layers.PlayerShot) || high.Collider.GameObject.Name != "Bags");
    }

    [Fact]
    public void The_world_table_names_the_field_of_a_bad_entry()
    {
        // The entry is complete except that its bounds run from 1 down to 0 on one axis, so the
        // error has to name that field.
        const string bad = """{ "version": 1, "worlds": [ { "theme": "yard", "bounds": [1, 0, 0, 5], "cellSize": 0.5, "agentRadius": 0.4, "agentHeight": 1.8, "stepHeight": 0.35 } ] }""";
        var e = Assert.Throws<ContentException>(() => WorldTable.Parse(bad));
        Assert.Contains("worlds.json: world yard: field bounds", e.Message);
        // An empty list is well-formed JSON, yet it is refused while parsing and not later, when a
        // mission asks for its theme.
        var missing = Assert.Throws<ContentException>(() => WorldTable.Parse("""{ "version": 1, "worlds": [] }"""));
        Assert.Contains("no world for theme yard", missing.Message);
    }
}
