using System.Numerics;
using Strikepoint.Engine.Navigation;
using static Strikepoint.Engine.Tests.Navigation.NavFixture;

namespace Strikepoint.Engine.Tests.Navigation;

/// <summary>
/// A grid built on a worker beside the scene's build is the grid a plain build makes, the first use
/// waits for it, bad settings still fail the build itself, and a scene without a grid drops one still
/// in the making.
/// </summary>
public sealed class NavBuildBesideTests
{
    static readonly NavObstacle[] Walls = [Wall(0f, -6f, 0f, 6f), .. Room(-5f, 5f, 4f)];

    [Fact]
    public void A_grid_built_beside_the_build_is_the_grid_a_plain_build_makes_and_paths_wait_for_it()
    {
        var world = TestWorld.Load(_ => NavSystem.For(World.RequireCurrent()).BuildBeside(Settings(), Walls));
        var nav = NavSystem.For(world);
        var plain = Grid(Settings(), Walls);

        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(At(-5f, -5f), At(5f, 0f), path));

        Assert.True(path.Count > 2); // round the wall, not through it
        Assert.True(Clearance(path, Walls) > 0.3f);
        var grid = nav.Grid!;
        Assert.Equal((plain.Width, plain.Depth, plain.BlockedCount), (grid.Width, grid.Depth, grid.BlockedCount));
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
                Assert.Equal(plain.IsWalkable(x, z), grid.IsWalkable(x, z));
    }

    [Fact]
    public void The_first_path_on_a_grid_built_beside_allocates_nothing_the_search_was_made_with_the_grid()
    {
        var world = TestWorld.Load(_ => NavSystem.For(World.RequireCurrent()).BuildBeside(Settings(), Walls));
        var nav = NavSystem.For(world);
        // The worker's work done (a mission's first path comes seconds after its build).
        var pending = (Task?)typeof(NavSystem).GetField("pending", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(nav);
        pending?.Wait();
        var path = new NavPath();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var status = nav.FindPath(At(-5f, -5f), At(5f, 0f), path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Settings_that_cannot_make_a_grid_fail_the_scene_build_itself()
    {
        var bad = Settings();
        bad.CellSize = 0f;
        Exception? thrown = null;

        TestWorld.Load(_ =>
        {
            try { NavSystem.For(World.RequireCurrent()).BuildBeside(bad, Walls); }
            catch (ArgumentException e) { thrown = e; }
        });

        Assert.Contains("cell size", thrown?.Message);
    }

    [Fact]
    public void A_scene_without_a_grid_drops_one_still_being_built_and_the_next_build_counts_as_new()
    {
        var world = TestWorld.Create(
            ("Walled", _ => NavSystem.For(World.RequireCurrent()).BuildBeside(Settings(), Walls)),
            ("Open", _ => { }));
        var nav = NavSystem.For(world);
        world.LoadScene("Walled");
        world.Step(TestWorld.Frame);
        int walled = nav.Version;

        world.LoadScene("Open");
        world.Step(TestWorld.Frame);

        Assert.Null(nav.Grid);
        Assert.True(nav.Version > walled);
        world.LoadScene("Walled");
        world.Step(TestWorld.Frame);
        Assert.False(nav.Grid!.IsWalkable(At(0f, 0f)));
    }
}
