using System.Numerics;
using Strikepoint.Engine.Navigation;
using static Strikepoint.Engine.Tests.Navigation.NavFixture;

namespace Strikepoint.Engine.Tests.Navigation;

public sealed class PathfindingTests
{
    static void AssertEveryLegInSight(NavGrid grid, NavPath path)
    {
        for (int i = 1; i < path.Count; i++)
            Assert.True(grid.HasLineOfSight(path[i - 1], path[i]), $"leg {i - 1}->{i} ({path[i - 1]} to {path[i]}) is not in sight");
    }

    [Fact]
    public void Path_GoesAroundAWall()
    {
        var wall = Wall(0f, -6f, 0f, 6f);
        var grid = Grid(Settings(), wall);
        var path = Find(grid, At(-5f, 0f), At(5f, 0f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(At(-5f, 0f), path[0]);
        Assert.Equal(At(5f, 0f), path[path.Count - 1]);
        Assert.False(Crosses(path, 0f, -6.3f, 6.3f), "the path must not cross the wall");
        AssertEveryLegInSight(grid, path);
        // round one end, kept off it by the wall's half thickness and the radius
        float around = 2f * MathF.Sqrt(4.4f * 4.4f + 6.6f * 6.6f) + 1.2f;
        Assert.InRange(path.Length, around - 0.3f, around + 1f);
        Assert.InRange(path.Count, 3, 5);
    }

    [Fact]
    public void Path_GoesThroughAGap()
    {
        // A wall across the whole yard at x = 0 with a 2 m door at z 2..4.
        var below = Wall(0f, -10f, 0f, 2f);
        var above = Wall(0f, 4f, 0f, 10f);
        var grid = Grid(Settings(), below, above);
        var path = Find(grid, At(-6f, -6f), At(6f, -6f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(Crosses(path, 0f, 2.4f, 3.6f), "the path must pass through the door");
        AssertEveryLegInSight(grid, path);
        Assert.True(Clearance(path, below, above) > 0.4f - 0.18f);

        // the door narrower than an agent: no way through
        var shut = Grid(Settings(radius: 1.1f), below, above);
        var blocked = Find(shut, At(-6f, -6f), At(6f, -6f));
        Assert.Equal(NavPathStatus.Partial, blocked.Status);
    }

    [Fact]
    public void WalledOffGoal_GivesAPartialPathToTheNearestReachableCell()
    {
        var room = Room(5f, 5f, 4f);
        var grid = Grid(Settings(), room);
        var path = Find(grid, At(-6f, -6f), At(5f, 5f));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.False(path.HitBudget, "the whole reachable yard was searched: the goal is truly walled off");
        var end = path[path.Count - 1];
        // just outside the room's wall (half side + wall + radius), on the side that faces the start
        Assert.InRange(Vector3.Distance(end, At(5f, 5f)), 2f, 2f + 0.2f + 0.4f + 0.5f);
        Assert.True(MathF.Max(MathF.Abs(end.X - 5f), MathF.Abs(end.Z - 5f)) > 2.2f, $"{end} must be outside the room");
        AssertEveryLegInSight(grid, path);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(500)]
    [InlineData(5000)]
    public void Search_StopsAtItsBudget(int budget)
    {
        // The start deep in a 60 m pocket open away from the goal: the search must sweep the pocket
        // (some 14,000 cells) before it finds the way out and round.
        var pocket = new[] { Wall(-30f, 30f, 30f, 30f), Wall(-30f, -30f, -30f, 30f), Wall(30f, -30f, 30f, 30f) };
        var grid = Grid(Settings(half: 60f, budget: budget), pocket);
        var finder = new NavPathfinder(grid);
        var path = new NavPath();
        var status = finder.FindPath(At(0f, 20f), At(0f, 45f), path);

        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(path.HitBudget);
        Assert.InRange(path.Expanded, budget, budget + 1);
        Assert.True(path.Count >= 2);
        AssertEveryLegInSight(grid, path);

        // with budget enough it is found
        var roomy = Grid(Settings(half: 60f, budget: 40000), pocket);
        Assert.Equal(NavPathStatus.Complete, Find(roomy, At(0f, 20f), At(0f, 45f)).Status);
    }

    [Fact]
    public void WalledOffGoal_IsKnownWithoutSweepingTheYard()
    {
        var grid = Grid(Settings(half: 60f, budget: 100_000), Room(40f, 40f, 6f));
        Assert.Equal(2, grid.RegionCount);
        var path = Find(grid, At(-50f, -50f), At(40f, 40f));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.False(path.HitBudget);
        // straight at the room's wall, not round every reachable cell of the yard
        Assert.InRange(path.Expanded, 1, 400);
        Assert.InRange(Vector3.Distance(path[path.Count - 1], At(40f, 40f)), 3f, 4.4f);
    }

    [Fact]
    public void Path_NeverSqueezesBetweenBlocksThatTouchAtACorner()
    {
        // A staircase of cell-sized blocks from corner to corner, each touching the next at a corner only.
        var settings = Settings(radius: 0f);
        var stairs = new List<NavObstacle>();
        for (int i = 0; i < 40; i++)
            stairs.Add(NavObstacle.Box(new Vector3(-9.75f + i * 0.5f, 1f, -9.75f + i * 0.5f), new Vector3(0.3f, 2f, 0.3f)));
        var grid = NavGrid.Build(settings, stairs);

        var across = Find(grid, At(-6f, 6f), At(6f, -6f));
        Assert.Equal(NavPathStatus.Partial, across.Status);
        var along = Find(grid, At(-6f, 6f), At(6f, 8f));
        Assert.Equal(NavPathStatus.Complete, along.Status);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1.0f)]
    public void Inflation_KeepsThePathClearOfWallsByTheAgentRadius(float radius)
    {
        var walls = new[] { Wall(0f, -10f, 0f, 3f), Wall(4f, -3f, 4f, 10f) };
        var grid = Grid(Settings(radius), walls);
        var path = Find(grid, At(-6f, 0f), At(8f, 0f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Cell centres keep the full radius; a straight leg between them may pass up to half a cell's
        // diagonal nearer.
        float slack = grid.CellSize * 0.5f * MathF.Sqrt(2f);
        Assert.True(Clearance(path, walls) >= radius - slack, $"clearance {Clearance(path, walls)} with radius {radius}");
    }

    [Fact]
    public void Smoothing_StraightensWhereThereIsSight()
    {
        var open = Grid(Settings());
        var straight = Find(open, At(-8f, -3f), At(8f, 4f));
        Assert.Equal(2, straight.Count); // a raw cell path would zig-zag: diagonal, then straight

        // A slalom of three walls: one corner per wall end at most, and no corner that could be left out.
        var walls = new[] { Wall(-4f, -10f, -4f, 4f), Wall(0f, -4f, 0f, 10f), Wall(4f, -10f, 4f, 4f) };
        var grid = Grid(Settings(), walls);
        var path = Find(grid, At(-8f, 0f), At(8f, 0f));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.Count, 5, 8);
        AssertEveryLegInSight(grid, path);
        for (int i = 1; i < path.Count - 1; i++)
            Assert.False(grid.HasLineOfSight(path[i - 1], path[i + 1]), $"corner {i} at {path[i]} could be left out");
    }

    [Fact]
    public void StartAndGoalInsideObstacles_SnapToTheNearestWalkableCell()
    {
        var pillar = NavObstacle.Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var crate = NavObstacle.Box(new Vector3(6f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var grid = Grid(Settings(), pillar, crate);
        var path = Find(grid, At(0.1f, 0f), At(6f, 0.1f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(grid.IsWalkable(path[0]) && grid.IsWalkable(path[path.Count - 1]));
        Assert.InRange(Vector3.Distance(path[0], At(0.1f, 0f)), 0.4f, 1.4f);
        Assert.InRange(Vector3.Distance(path[path.Count - 1], At(6f, 0.1f)), 0.4f, 1.4f);

        // deep inside a block wider than the snap distance: no path at all
        var block = NavObstacle.Box(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 8f));
        var solid = Grid(Settings(), block);
        var none = Find(solid, At(0f, 0f), At(7f, 7f));
        Assert.Equal(NavPathStatus.Invalid, none.Status);
        Assert.Equal(0, none.Count);
    }

    [Fact]
    public void RepeatedSearches_AllocateNothing()
    {
        var grid = Grid(Settings(half: 30f), Wall(0f, -20f, 0f, 20f), Wall(10f, -30f, 10f, 5f));
        var finder = new NavPathfinder(grid);
        var path = new NavPath();
        for (int i = 0; i < 3; i++) finder.FindPath(At(-20f, 0f), At(20f, 3f), path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) finder.FindPath(At(-20f, i * 0.2f), At(20f, 3f - i * 0.1f), path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }
}
