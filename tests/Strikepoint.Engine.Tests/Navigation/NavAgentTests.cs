/*
 * Walks NavAgent components through simulated worlds and checks their paths, timing and resting
 * places. Except for the test that switches scenes, each test gets its world from Yard, which
 * builds the grid and then adds one agent per spot. A test then sets destinations, steps frames at
 * 60 to the second and reads the agents' state. SetDestination plans at once, so path checks can
 * follow it without a frame, while movement needs the world to run.
 */
using System.Numerics;
using Strikepoint.Engine.Navigation;
using static Strikepoint.Engine.Tests.Navigation.NavFixture;

namespace Strikepoint.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    /// <summary>
    /// Stands on x = 0 from z = -6 to 6. The yard reaches from -10 to 10, so there is a 4 m gap at
    /// either end, less the agents' radius.
    /// </summary>
    static readonly NavObstacle Divider = Wall(0f, -6f, 0f, 6f);

    /// <summary>A yard with a wall down its middle and agents at the given spots.</summary>
    static World Yard(out NavAgent[] agents, params Vector3[] spots) => Yard(out agents, [Divider], spots);

    static World Yard(out NavAgent[] agents, NavObstacle[] obstacles, Vector3[] spots)
    {
        // A lambda cannot capture an out parameter, so the callback fills this array and it is
        // handed out afterwards.
        var made = new NavAgent[spots.Length];
        var world = TestWorld.Load(_ =>
        {
            NavSystem.For(World.RequireCurrent()).Build(Settings(), obstacles);
            for (int i = 0; i < spots.Length; i++)
            {
                var go = new GameObject("Agent" + i);
                go.Transform.Position = spots[i];
                made[i] = go.AddComponent<NavAgent>();
            }
        });
        agents = made;
        return world;
    }

    /// <summary>
    /// Drops the height: world Z becomes the Y of the 2D point, the same layout DistanceTo is
    /// given.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_WalksAroundTheWallAndStopsWithinStoppingDistance(float stopping)
    {
        var world = Yard(out var agents, At(-5f, 0f));
        var agent = agents[0];
        agent.StoppingDistance = stopping;
        var goal = At(5f, 0f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Kept before the walk, since RemainingDistance shrinks on the way and the timing check
        // needs the full length.
        float planned = agent.RemainingDistance;
        // Straight lines from (-5, 0) to the wall's end at (0, 6) and on to (5, 0) make 2 x 7.8 =
        // 15.6 m; keeping clear of the corner adds the rest.
        Assert.InRange(planned, 16f, 19f);

        float nearestToWall = float.MaxValue;
        int frames = world.RunUntil(() =>
        {
            // The condition doubles as a probe: it samples the distance to the wall whenever
            // RunUntil asks whether to go on.
            nearestToWall = MathF.Min(nearestToWall, Divider.DistanceTo(Flat(agent.Transform.Position)));
            return agent.HasArrived;
        }, 600);
        // Gives the agent two more frames to come to rest, as its velocity must read exactly zero
        // below.
        world.Run(2);

        // about its path's length at 3.5 m/s
        Assert.InRange(frames / 60f, (planned - stopping) / agent.Speed - 0.3f, (planned - stopping) / agent.Speed + 0.5f);
        // For the timing above, a planned 17 m with 1.5 m stopping distance leaves 15.5 m, about
        // 4.4 s at 3.5 m/s.
        float left = Vector2.Distance(Flat(agent.Transform.Position), Flat(goal));
        Assert.InRange(left, stopping - 0.05f, stopping + 0.05f);
        Assert.True(agent.RemainingDistance <= stopping + 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Measured from the agent's centre to the wall's face, so it is looser than the 0.4 m
        // radius the grid was built with.
        Assert.True(nearestToWall > 0.2f, $"it came within {nearestToWall} m of the wall");
        Assert.Equal(0f, agent.Transform.Position.Y);
    }

    [Fact]
    public void Agent_FacesWhereItWalksAndReportsItsVelocity()
    {
        var world = Yard(out var agents, At(-8f, -8f));
        var agent = agents[0];
        agent.SetDestination(At(-8f, 8f)); // straight along +Z, left of the wall
        agent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing -Z
        // Ten frames are a sixth of a second, about 60 of the 180 degrees, so the dot product
        // should still be far below 0.9.
        world.Run(10);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) < 0.9f, "a 180 degree turn takes half a second");
        // Fifty frames in all, enough to finish the turn, while the 16 m walk takes over four
        // seconds and so is still at full speed.
        world.Run(40);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.InRange(agent.Velocity.Z, agent.Speed - 0.01f, agent.Speed + 0.01f);
        Assert.InRange(MathF.Abs(agent.Velocity.X), 0f, 0.01f);
    }

    [Fact]
    public void GroupSentToOnePoint_EndsSpreadOut()
    {
        var spots = new Vector3[8];
        // Two columns 1.5 m apart, with z climbing 1.1 m per agent from -4 to 3.7, all left of the
        // wall.
        for (int i = 0; i < 8; i++) spots[i] = At(-7f + (i % 2) * 1.5f, -4f + i * 1.1f);
        var world = Yard(out var agents, spots);
        var goal = At(5f, 0f);
        foreach (var a in agents) Assert.True(a.SetDestination(goal));

        // A fixed 15 seconds rather than a wait for arrival, so that the spacing is read after the
        // group has settled.
        world.Run(60 * 15);

        float closest = float.MaxValue;
        for (int i = 0; i < agents.Length; i++)
            for (int j = i + 1; j < agents.Length; j++)
                closest = MathF.Min(closest, Vector2.Distance(Flat(agents[i].Transform.Position), Flat(agents[j].Transform.Position)));
        // Two agents at rest should be about two radii apart; the check allows a tenth less.
        float diameter = 2f * agents[0].Radius;
        Assert.True(closest >= diameter * 0.9f, $"two agents are {closest} m apart: " + string.Join(" ", agents.Select(a => $"{a.Transform.Position.X:0.00},{a.Transform.Position.Z:0.00}/{a.HasArrived}")));
        foreach (var a in agents)
        {
            Assert.True(a.HasArrived, $"{a.Name} at {a.Transform.Position} never arrived");
            Assert.True(Vector2.Distance(Flat(a.Transform.Position), Flat(goal)) < 3f, $"{a.Name} stopped at {a.Transform.Position}");
            // The wall's face is at x = 0.2, so this proves the agent walked round it and did not
            // stop near the goal on the wrong side.
            Assert.True(a.Transform.Position.X > 0.4f, $"{a.Name} at {a.Transform.Position} is on the wrong side of the wall");
        }
    }

    [Fact]
    public void Agent_PlansAgainWhenItsDestinationMoves()
    {
        var world = Yard(out var agents, At(-5f, 0f));
        var agent = agents[0];
        agent.SetDestination(At(-5f, 8f));
        // One second at 3.5 m/s would cover 3.5 m; asking for 2 m leaves room for getting up to
        // speed.
        world.Run(60);
        Assert.True(agent.Transform.Position.Z > 2f);

        // now behind the wall: the old straight path is no good
        var goal = At(5f, -3f);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(goal, agent.Destination);
        // Start, at least one corner and end. Two points would mean a straight line through the
        // wall.
        Assert.True(agent.Path.Count >= 3, "the new path goes round the wall");
        world.RunUntil(() => agent.HasArrived, 600);
        Assert.True(Vector2.Distance(Flat(agent.Transform.Position), Flat(goal)) < 0.05f);

        // a chased target that creeps along keeps the path's end on it
        for (int i = 0; i < 30; i++)
        {
            // The target moves 0.07 m a frame, about 4.2 m/s, faster than the agent walks, so the
            // agent still has ground to make up after the loop.
            agent.SetDestination(At(5f + i * 0.05f, -3f + i * 0.05f));
            world.Step(TestWorld.Frame);
        }
        world.RunUntil(() => agent.HasArrived, 120);
        Assert.True(Vector2.Distance(Flat(agent.Transform.Position), new Vector2(5f + 29 * 0.05f, -3f + 29 * 0.05f)) < 0.05f);
    }

    [Fact]
    public void Agent_PushedOffItsPath_PlansFromWhereItIs()
    {
        var world = Yard(out var agents, At(-5f, -8f));
        var agent = agents[0];
        var goal = At(5f, -8f);
        agent.SetDestination(goal); // under the wall's end, almost straight
        world.Run(60);
        // shoved over the wall's far side of z: the old path would lead through the wall
        agent.Transform.Position = At(-3f, 4f);
        world.Run(2);
        // Path[0] is where the plan began. The old plan began at (-5, -8), so a start near the new
        // position proves a new one was made.
        Assert.True(Vector2.Distance(Flat(agent.Path[0]), new Vector2(-3f, 4f)) < 0.5f, $"the path still starts at {agent.Path[0]}");
        world.RunUntil(() => agent.HasArrived, 900);
        Assert.True(agent.HasArrived);
        Assert.True(Vector2.Distance(Flat(agent.Transform.Position), Flat(goal)) < 0.05f);

        // shoved away after arriving, it walks back
        world.Run(40);
        agent.Transform.Position = At(2f, -4f);
        world.Run(2);
        // Being moved away takes back the arrival. The destination is kept, so the agent returns
        // without another SetDestination.
        Assert.False(agent.HasArrived);
        world.RunUntil(() => agent.HasArrived, 600);
        Assert.True(Vector2.Distance(Flat(agent.Transform.Position), Flat(goal)) < 0.05f);
    }

    [Fact]
    public void Agent_SentIntoAWalledOffRoom_StopsAtTheNearestPointOutside()
    {
        var world = Yard(out var agents, Room(5f, 5f, 4f), [At(-6f, -6f)]);
        var agent = agents[0];
        // The result is true even though the goal cannot be reached; callers have to read
        // PathStatus to tell a partial path.
        Assert.True(agent.SetDestination(At(5f, 5f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        world.RunUntil(() => agent.HasArrived, 900);
        Assert.True(agent.HasArrived);
        // The room's wall is 2 m from its centre. Half its thickness and the agent's radius add
        // 0.2 and 0.4, so the nearest standing place is about 2.6 m away.
        Assert.InRange(Vector2.Distance(Flat(agent.Transform.Position), new Vector2(5f, 5f)), 2f, 3.2f);

        // a target creeping about inside keeps the partial path rather than searching again each time
        var end = agent.Path[agent.Path.Count - 1];
        // The target moves 0.4 m in all and no frame runs in between, so the first and last points
        // must be the very ones planned before.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(agent.SetDestination(At(5f + i * 0.1f, 5f)));
            Assert.Equal(At(-6f, -6f), agent.Path[0]); // still the path planned from the start
            Assert.Equal(end, agent.Path[agent.Path.Count - 1]);
            Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        }
        // one that walked off far enough is planned for anew
        Assert.True(agent.SetDestination(At(-6f, 6f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void WarpAndReset_MoveAtOnceAndDropThePath()
    {
        var world = Yard(out var agents, At(-5f, 0f));
        var agent = agents[0];
        agent.SetDestination(At(5f, 0f));
        world.Run(10);
        Assert.True(agent.Warp(At(4f, 3f)));
        Assert.Equal(At(4f, 3f), agent.Transform.Position);
        // The destination outlives the warp: from (4, 3) to (5, 0) is the square root of 10, about
        // 3.16 m.
        Assert.InRange(agent.RemainingDistance, 2.9f, 3.2f); // from the new spot, no wall between
        Assert.False(agent.Warp(At(0f, 0f)), "inside the wall is not walkable");

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        // Without a path the distance reads 0, the same as at the goal, so it cannot stand for
        // arrival unless HasPath is checked too.
        Assert.Equal(0f, agent.RemainingDistance);
        var at = agent.Transform.Position;
        world.Run(30);
        Assert.Equal(at, agent.Transform.Position);

        agent.SetDestination(At(-5f, 0f));
        // Unlike ResetPath, stopping keeps the path and only holds the agent in place.
        agent.IsStopped = true;
        world.Run(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void SpawnedCopies_WalkTheirOwnPaths()
    {
        var world = Yard(out var agents, At(-5f, -8f));
        var template = agents[0];
        template.SetDestination(At(-5f, 8f));
        // Copied while the template already has a path, the case in which a copy could end up
        // sharing the template's path object.
        var left = EngineObject.Instantiate(template);
        var right = EngineObject.Instantiate(template);
        left.Warp(At(-8f, 0f));
        right.Warp(At(8f, 0f));
        left.SetDestination(At(-8f, 8f));
        right.SetDestination(At(8f, -8f));

        Assert.NotSame(template.Path, left.Path);
        Assert.DoesNotContain(Strikepoint.Engine.Platform.Log.Snapshot(), l => l.Contains("of a spawned copy"));
        world.RunUntil(() => left.HasArrived && right.HasArrived && template.HasArrived, 600);
        Assert.True(Vector2.Distance(Flat(left.Transform.Position), new Vector2(-8f, 8f)) < 0.05f);
        Assert.True(Vector2.Distance(Flat(right.Transform.Position), new Vector2(8f, -8f)) < 0.05f);
        Assert.True(Vector2.Distance(Flat(template.Transform.Position), new Vector2(-5f, 8f)) < 0.05f);
        // The template and both copies are registered with the world's NavSystem.
        Assert.Equal(3, NavSystem.For(world).Agents.Count);
    }

    [Fact]
    public void SceneWithoutAGrid_ClearsTheLastOne()
    {
        var world = TestWorld.Create(
            ("Walled", _ => NavSystem.For(World.RequireCurrent()).Build(Settings(), [Divider])),
            ("Open", _ => { }));
        world.LoadScene("Walled");
        world.Step(TestWorld.Frame);
        // Fetched once and used across the scene changes below: the same NavSystem stays while its
        // Grid comes and goes.
        var nav = NavSystem.For(world);
        Assert.NotNull(nav.Grid);
        Assert.False(nav.Grid!.IsWalkable(At(0f, 0f)));

        world.LoadScene("Open");
        world.Step(TestWorld.Frame);
        Assert.Null(nav.Grid);
        var path = new NavPath();
        // With no grid a search still succeeds and gives just the start and the end.
        Assert.Equal(NavPathStatus.Complete, nav.FindPath(At(-5f, 0f), At(5f, 0f), path));
        Assert.Equal(2, path.Count); // open ground: straight through where the wall was

        world.LoadScene("Walled");
        world.Step(TestWorld.Frame);
        Assert.NotNull(nav.Grid);
    }

    [Fact]
    public void SteadyFrames_WithWalkingAgents_AllocateNothing()
    {
        var spots = new Vector3[20];
        for (int i = 0; i < spots.Length; i++) spots[i] = At(-8f + (i % 4) * 1.2f, -8f + (i / 4) * 1.5f);
        var world = Yard(out var agents, spots);
        // The ends lie on either side of the wall, so a walk from one to the other needs a path
        // round it.
        var ends = new[] { At(6f, 0f), At(-6f, 2f) };
        var heading = new int[agents.Length];
        int replans = 0;
        // Each agent turns round at either end: paths are planned in the measured frames too.
        var turner = new GameObject("Turner").AddComponent<Hook>(h => h.AtUpdate = _ =>
        {
            for (int i = 0; i < agents.Length; i++)
                if (agents[i].HasArrived || !agents[i].HasPath)
                {
                    // Flips between 0 and 1. It starts at 0, so an agent's first destination is
                    // ends[1].
                    heading[i] ^= 1;
                    agents[i].SetDestination(ends[heading[i]]);
                    replans++;
                }
        });
        // Ten seconds of warm-up, so that first plans and growing buffers fall outside the
        // measured frames.
        world.Run(600);
        int before = replans;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        world.Run(300);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        // Zero bytes would prove little if no path had been planned meanwhile. The message text is
        // built even on success, so it has to come after the measurement.
        Assert.True(replans > before, "agents must have planned new paths while measured: " + string.Join(" ", agents.Select(a => $"{a.Transform.Position.X:0.00},{a.Transform.Position.Z:0.00}/{a.HasArrived}/{a.RemainingDistance:0.0}")));
        Assert.True(turner.IsActiveAndEnabled);
    }
}
