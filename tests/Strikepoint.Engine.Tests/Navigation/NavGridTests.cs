/*
 * Checks which cells NavGrid.Build leaves walkable, and what lines of sight and paths make of
 * them. Tests place obstacles by hand or collect them from a scene, build a grid over the
 * fixture's 20 x 20 m yard and probe single points with IsWalkable. Where the footprint itself is
 * under test the agent radius is 0, since a radius would widen the blocked area and hide small
 * errors.
 */
using System.Numerics;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using static Strikepoint.Engine.Tests.Navigation.NavFixture;

namespace Strikepoint.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    [Theory]
    [InlineData(0.1f, 0.2f, true)]    // a curb under the step height
    [InlineData(-1f, 0f, true)]      // the ground slab itself
    [InlineData(0f, 1f, false)]      // a crate
    [InlineData(0.15f, 1.05f, false)] // a car body off the ground
    [InlineData(2.5f, 3f, true)]     // a roof above the agents' heads
    [InlineData(1.5f, 3f, false)]    // a sign board at head height
    public void Obstacles_BlockOnlyBetweenStepAndHeadHeight(float bottom, float top, bool walkable)
    {
        // Turns the two heights into a centre and a size: 0.15 to 1.05 becomes a box 0.9 high
        // centred at 0.6.
        var box = NavObstacle.Box(new Vector3(0f, (bottom + top) / 2f, 0f), new Vector3(2f, top - bottom, 2f));
        var grid = Grid(Settings(), box);
        Assert.Equal(walkable, grid.IsWalkable(At(0.1f, 0.1f)));
        // A spot well away from the box stays open, so a blocked result above is the box's doing.
        Assert.True(grid.IsWalkable(At(4f, 4f)));
    }

    [Fact]
    public void AgentRadius_BlocksCellsNearObstaclesAndTheEdges()
    {
        var pillar = NavObstacle.Cylinder(new Vector3(0f, 1f, 0f), 1f, 2f);
        var grid = Grid(Settings(radius: 0.8f), pillar);
        // 1.75 from the centre: 0.75 from the pillar, inside the radius. 2.25: 1.25 away, clear.
        Assert.False(grid.IsWalkable(At(1.75f, 0.25f)));
        Assert.True(grid.IsWalkable(At(2.25f, 0.25f)));
        // The yard's edge counts like an obstacle: -9.75 is 0.25 m from it, within the 0.8 radius,
        // and -8.75 is 1.25 m away.
        Assert.False(grid.IsWalkable(At(-9.75f, 0f)));
        Assert.True(grid.IsWalkable(At(-8.75f, 0f)));

        // With no radius only the pillar itself blocks: the first point is about 1.27 m from its
        // centre, the second about 0.79, inside its 1 m.
        var bare = Grid(Settings(radius: 0f), pillar);
        Assert.True(bare.IsWalkable(At(1.25f, 0.25f)));
        Assert.False(bare.IsWalkable(At(0.75f, 0.25f)));
    }

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 12f)]
    [InlineData(0.02f, 37f)]
    public void ThinWall_WallsOffEvenForAPointSizedAgent(float thickness, float yaw)
    {
        // A board thinner than a cell, lying between rows of cell centres.
        var board = NavObstacle.Box(new Vector3(0.12f, 1f, 0f), new Vector3(thickness, 2f, 30f), yaw);
        // The board is 30 m long in a 20 m yard, so even turned by 37 degrees it leaves no way
        // round its ends.
        var grid = Grid(Settings(radius: 0f), board);
        var path = Find(grid, At(-5f, 0f), At(5f, 0f));
        // A single gap in the blocked cells would let the search through and make this Complete.
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    [Fact]
    public void TurnedBox_BlocksItsTurnedFootprint()
    {
        // A long thin wall turned 90 degrees runs along X instead of Z.
        var wall = NavObstacle.Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 8f), yawDegrees: 90f);
        var grid = Grid(Settings(radius: 0f), wall);
        Assert.False(grid.IsWalkable(At(3.5f, 0.1f)));
        // The same point with its axes swapped: it would be the blocked one if the turn were
        // ignored.
        Assert.True(grid.IsWalkable(At(0.1f, 3.5f)));

        var diagonal = NavObstacle.Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 8f), yawDegrees: 45f);
        var turned = Grid(Settings(radius: 0f), diagonal);
        // The point lies about 3.7 m out along the turned wall, inside its 4 m half length. Its
        // mirror image below must be free, which catches a turn in the wrong direction.
        Assert.False(turned.IsWalkable(At(2.6f, 2.6f)));
        Assert.True(turned.IsWalkable(At(-2.6f, 2.6f)));
    }

    [Fact]
    public void ScenePrimitives_BecomeObstaclesButAgentsAndGroundDoNot()
    {
        var world = TestWorld.Load(_ =>
        {
            Shape("Ground", PrimitiveMesh.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            var container = Shape("Container", PrimitiveMesh.Cube, new Vector3(4f, 1.3f, 0f), new Vector3(2.5f, 2.6f, 6f));
            // Turned, the container covers x from 1 to 7 and z from -1.25 to 1.25, so (6.5, 0.2)
            // is blocked and (4.2, 2) is free; unturned it would be the other way round.
            container.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            Shape("Tank", PrimitiveMesh.Cylinder, new Vector3(-4f, 1.2f, 0f), new Vector3(2.2f, 2.4f, 2.2f));
            Shape("Lamp", PrimitiveMesh.Sphere, new Vector3(0f, 5f, 4f), new Vector3(0.6f, 0.35f, 0.6f));
            var enemy = Shape("Enemy", PrimitiveMesh.Capsule, new Vector3(0f, 1f, -4f), new Vector3(0.8f, 2f, 0.8f));
            // The capsule stands from the ground to 2 m and would block by its height; carrying a
            // NavAgent is what leaves it out.
            enemy.AddComponent<NavAgent>();
        });
        var grid = NavGrid.Build(Settings(radius: 0f), NavObstacle.FromScene(world.ActiveScene));

        Assert.False(grid.IsWalkable(At(6.5f, 0.2f)));  // the container, turned to lie along X
        Assert.True(grid.IsWalkable(At(4.2f, 2f)));
        Assert.False(grid.IsWalkable(At(-4.2f, 0.2f)));
        Assert.True(grid.IsWalkable(At(0.2f, 4.2f)));   // under the lamp
        Assert.True(grid.IsWalkable(At(0.2f, -3.8f)));  // the agent is no obstacle
        Assert.True(grid.IsWalkable(At(0.2f, 0.2f)));   // the ground slab is no obstacle

        static GameObject Shape(string name, PrimitiveMesh mesh, Vector3 at, Vector3 size)
        {
            var go = new GameObject(name);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = size;
            go.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
            return go;
        }
    }

    [Fact]
    public void LineOfSight_DoesNotSlipBetweenCornerTouchingCells()
    {
        // Two cell-sized blocks meeting only at a corner at (0, 0).
        var grid = Grid(Settings(radius: 0f),
            NavObstacle.Box(new Vector3(-0.25f, 1f, 0.25f), new Vector3(0.4f, 2f, 0.4f)),
            NavObstacle.Box(new Vector3(0.25f, 1f, -0.25f), new Vector3(0.4f, 2f, 0.4f)));
        // This line passes exactly through the shared corner and otherwise only through open
        // cells, so a check that steps diagonally from cell to cell would miss both blocks.
        Assert.False(grid.HasLineOfSight(At(-1.25f, -1.25f), At(1.25f, 1.25f)));
        Assert.False(grid.HasLineOfSight(At(-1.25f, 1.25f), At(1.25f, -1.25f)));
        // A clear line beside the blocks, which shows that the check does not simply refuse
        // everything.
        Assert.True(grid.HasLineOfSight(At(-1.25f, -1.25f), At(-1.25f, 3f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void BadSettings_AreRefused(float cellSize)
    {
        // The other settings stay valid, so the exception can only come from the cell size.
        var settings = Settings();
        settings.CellSize = cellSize;
        Assert.Throws<ArgumentException>(() => NavGrid.Build(settings, []));
    }
}
