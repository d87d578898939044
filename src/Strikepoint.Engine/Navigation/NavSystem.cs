using System.Diagnostics;
using System.Numerics;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.Navigation;

/// <summary>
/// A world's navigation: the walkable grid of the active scene, the one path search every agent
/// shares, and the live agents (for keeping out of each other's way). A scene builder calls
/// <see cref="Build"/>; a scene that built no grid of its own clears the last one when it loads.
/// Without a grid the ground is taken as open: paths are straight lines.
/// </summary>
public sealed class NavSystem : IWorldBound
{
    World? world;
    Scene? builtFor;
    NavPathfinder? pathfinder;
    Task<NavPathfinder>? pending; // a grid (and its search) being built beside the scene's build (BuildBeside)

    public NavGrid? Grid => Finder?.Grid;

    // The grid built beside is waited for where it is first needed, usually a frame or more later.
    NavPathfinder? Finder
    {
        get
        {
            if (pending is { } task)
            {
                pending = null;
                pathfinder = task.GetAwaiter().GetResult();
            }
            return pathfinder;
        }
    }

    /// <summary>Goes up with each new or cleared grid, so agents know to plan again.</summary>
    public int Version { get; private set; }

    /// <summary>How long the last <see cref="Build"/> took.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>The enabled agents of this world.</summary>
    public LiveList<NavAgent> Agents { get; } = new();

    public static NavSystem For(World world) => world.GetService<NavSystem>();

    void IWorldBound.Bind(World bound)
    {
        world = bound;
        bound.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Builds the active scene's grid from its static obstacles (the scene builder's call).</summary>
    public NavGrid Build(NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        long began = Stopwatch.GetTimestamp();
        var grid = NavGrid.Build(settings, obstacles);
        LastBuildMilliseconds = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        Use(grid);
        Log.Info($"Walkable grid {grid.Width}x{grid.Depth} ({grid.BlockedCount} blocked) built in {LastBuildMilliseconds:0.0} ms");
        return grid;
    }

    /// <summary>
    /// As <see cref="Build"/>, but the grid is made on a worker while the scene's build goes on: the
    /// obstacles are read here, the settings checked here (so a bad table fails the build as before), and
    /// the first use of <see cref="Grid"/> or a path waits for it. A mission's grid is the longest single
    /// part of its build, and nothing in the build itself walks it.
    /// </summary>
    public void BuildBeside(NavBuildSettings settings, IEnumerable<NavObstacle> obstacles)
    {
        settings.Check();
        var read = obstacles.ToArray();
        long began = Stopwatch.GetTimestamp();
        var task = Task.Run(() =>
        {
            var grid = NavGrid.Build(settings, read);
            LastBuildMilliseconds = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            Log.Info($"Walkable grid {grid.Width}x{grid.Depth} ({grid.BlockedCount} blocked) built in {LastBuildMilliseconds:0.0} ms beside the scene's build");
            // The search's node table is the size of the grid: made here, not in the mission frame that first walks.
            return new NavPathfinder(grid);
        });
        pathfinder = null;
        pending = task;
        builtFor = world?.ActiveScene;
        Version++;
    }

    /// <summary>Takes a grid made elsewhere as the active scene's.</summary>
    public void Use(NavGrid grid)
    {
        pending = null;
        pathfinder = new NavPathfinder(grid);
        builtFor = world?.ActiveScene;
        Version++;
    }

    public void Clear()
    {
        if (pathfinder == null && pending == null) return;
        pathfinder = null;
        pending = null;
        builtFor = null;
        Version++;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (!ReferenceEquals(scene, builtFor)) Clear();
    }

    /// <summary>A smoothed path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        if (Finder is { } finder) return finder.FindPath(from, to, path);
        path.Clear();
        path.Add(from);
        path.Add(to);
        return path.Status = NavPathStatus.Complete;
    }
}
