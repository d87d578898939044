/*
 * Times grid building, path searches and world frames with a walking crowd. Setup gets the
 * obstacles from Yard, builds two pathfinders, runs each search once to prove that it ends the way
 * its row claims, then steps a world until the crowd is moving. The benchmark methods work only on
 * what Setup left in the fields. The searches all write into one shared path, so its contents
 * belong to whichever search ran last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Bench;

/// <summary>
/// Navigation at mission scale: the walkable grid of a 140 x 140 m yard at 0.5 m cells (built once
/// per scene), one path search across it, and a frame of 60 agents walking to and fro among each
/// other (a frame is 16.7 ms; the agents' share of it is the figure to watch).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavigationBench
{
    public const int Agents = 60;
    const double Frame = 1 / 60.0;

    NavBuildSettings settings = null!;
    List<NavObstacle> obstacles = null!;
    NavPathfinder finder = null!, pocketFinder = null!;
    readonly NavPath path = new();
    World world = null!;

    /// <summary>A yard like the missions': containers, crates, a wall round it, fuel tanks and posts.</summary>
    public static List<NavObstacle> Yard()
    {
        // The fixed seed gives the same yard on every run. Draws are taken in the order written,
        // so adding, removing or reordering one shifts everything placed after it and makes
        // timings hard to compare. The list ends up with 2 + 40 + 60 + 40 + 4 + 4 = 150 obstacles,
        // the number quoted in the grid row's description.
        var rng = new Random(7);
        var list = new List<NavObstacle>
        {
            NavObstacle.Box(new Vector3(0f, -0.5f, 0f), new Vector3(140f, 1f, 140f)), // the ground: walked on
            NavObstacle.Box(new Vector3(0f, 0.03f, 0f), new Vector3(34f, 0.06f, 34f)), // a pad: walked over
        };
        for (int i = 0; i < 40; i++)
            list.Add(NavObstacle.Box(Spot(rng, 12f, 60f, 1.3f), new Vector3(2.5f, 2.6f, 6f), (float)rng.NextDouble() * 180f));
        for (int i = 0; i < 60; i++) list.Add(NavObstacle.Box(Spot(rng, 4f, 60f, 0.5f), Vector3.One));
        for (int i = 0; i < 40; i++) list.Add(NavObstacle.Cylinder(Spot(rng, 20f, 65f, 1.2f), 0.25f + (float)rng.NextDouble(), 2.4f));
        list.AddRange(Room(0f, 0f, 6f)); // a walled-off store in the middle
        // Each 70 m wall stands 40 m from the centre and covers only -35 to 35 along its length,
        // so the corners stay open: side 0 lies at z = 40 and side 1 at x = 40, with a gap between
        // (35, 40) and (40, 35). FindPath starts outside this square and ends inside it, so it
        // needs those gaps.
        for (int side = 0; side < 4; side++)
        {
            float a = side * MathF.PI / 2f;
            list.Add(NavObstacle.Box(new Vector3(MathF.Sin(a) * 40f, 1.5f, MathF.Cos(a) * 40f), new Vector3(70f, 3f, 0.8f), side * 90f));
        }
        return list;

        // The walls are centred side / 2 from the middle and overlap at the corners, which closes
        // the ring. FindWalledOff relies on there being no way in.
        static NavObstacle[] Room(float x, float z, float side) =>
        [
            NavObstacle.Box(new Vector3(x, 1.5f, z - side / 2f), new Vector3(side, 3f, 0.4f)),
            NavObstacle.Box(new Vector3(x, 1.5f, z + side / 2f), new Vector3(side, 3f, 0.4f)),
            NavObstacle.Box(new Vector3(x - side / 2f, 1.5f, z), new Vector3(0.4f, 3f, side)),
            NavObstacle.Box(new Vector3(x + side / 2f, 1.5f, z), new Vector3(0.4f, 3f, side)),
        ];

        // Draws the angle first, then a radius between inner and outer. The radius is drawn
        // evenly, so spots crowd toward the inner ring. y is the obstacle's centre, half its
        // height when it stands on the ground: 1.3 for a 2.6 m container.
        static Vector3 Spot(Random rng, float inner, float outer, float y)
        {
            double a = rng.NextDouble() * Math.PI * 2, r = inner + rng.NextDouble() * (outer - inner);
            return new Vector3((float)(Math.Cos(a) * r), y, (float)(Math.Sin(a) * r));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        settings = new NavBuildSettings();
        obstacles = Yard();
        finder = new NavPathfinder(NavGrid.Build(settings, obstacles));
        // Three walls form a pocket open only toward negative z. The search starts inside at z =
        // 20 and its goal lies behind the far wall at z = 45, so it must first spread away from
        // the goal.
        pocketFinder = new NavPathfinder(NavGrid.Build(settings,
        [
            NavObstacle.Box(new Vector3(0f, 1f, 30f), new Vector3(60f, 2f, 0.4f)),
            NavObstacle.Box(new Vector3(-30f, 1f, 0f), new Vector3(0.4f, 2f, 60f)),
            NavObstacle.Box(new Vector3(30f, 1f, 0f), new Vector3(0.4f, 2f, 60f)),
        ]));
        // The operands run left to right and share path, so each HitBudget is read straight after
        // the search it belongs to. Reordering them would test the wrong search.
        if (FindPath() != NavPathStatus.Complete || FindWalledOff() != NavPathStatus.Partial || path.HitBudget ||
            FindOverBudget() != NavPathStatus.Partial || !path.HitBudget)
            throw new InvalidOperationException("bench yards do not give the searches they are meant to");

        Log.ToConsole = false;
        world = new World(new SceneBuildList().Add("Yard", _ =>
        {
            NavSystem.For(World.RequireCurrent()).Build(settings, obstacles);
            new GameObject("Walkers").AddComponent<Walkers>();
        }), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.LoadScene("Yard");
        for (int i = 0; i < 600; i++) world.Step(Frame); // the crowd is well under way
        if (NavSystem.For(world).Agents.Count != Agents) throw new InvalidOperationException("bench agents did not come up");
    }

    [Benchmark(Description = "grid build, 140 m at 0.5 m (78,400 cells, 150 obstacles)")]
    public NavGrid BuildGrid() => NavGrid.Build(settings, obstacles);

    /// <summary>
    /// Returning the status hands the result to BenchmarkDotNet, which keeps the work from being
    /// optimised away.
    /// </summary>
    [Benchmark(Description = "path search corner to corner, round the yard's wall")]
    public NavPathStatus FindPath() => finder.FindPath(new Vector3(-60f, 0f, -60f), new Vector3(8f, 0f, 6f), path);

    [Benchmark(Description = "path search to a walled-off goal (partial, to the nearest reachable cell)")]
    public NavPathStatus FindWalledOff() => finder.FindPath(new Vector3(-60f, 0f, -60f), new Vector3(0f, 0f, 0f), path);

    [Benchmark(Description = "path search out of a 60 m pocket, stopped at the 20,000-cell budget")]
    public NavPathStatus FindOverBudget() => pocketFinder.FindPath(new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 45f), path);

    [Benchmark(Description = "frame of 60 walking agents (World.Step)")]
    public void AgentsFrame() => world.Step(Frame);

    /// <summary>Sends each of 60 agents to a new random spot whenever it arrives.</summary>
    public sealed class Walkers : Component, IUpdate
    {
        readonly NavAgent[] agents = new NavAgent[Agents];

        protected internal override void Awake()
        {
            // Agents only get a start position here. Update sends off any agent without a path,
            // which covers the first trip as well as later ones.
            for (int i = 0; i < Agents; i++)
            {
                var go = new GameObject("Agent" + i);
                go.Transform.Position = Next();
                agents[i] = go.AddComponent<NavAgent>();
            }
        }

        public void Update()
        {
            for (int i = 0; i < agents.Length; i++)
                if (!agents[i].HasPath || agents[i].HasArrived) agents[i].SetDestination(Next());
        }

        Vector3 Next()
        {
            var rng = World.RequireCurrent().Random;
            return new Vector3((float)(rng.NextDouble() * 120 - 60), 0f, (float)(rng.NextDouble() * 120 - 60));
        }
    }
}
