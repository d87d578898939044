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

    public NavGrid? Grid => pathfinder?.Grid;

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

    /// <summary>Takes a grid made elsewhere as the active scene's.</summary>
    public void Use(NavGrid grid)
    {
        pathfinder = new NavPathfinder(grid);
        builtFor = world?.ActiveScene;
        Version++;
    }

    public void Clear()
    {
        if (pathfinder == null) return;
        pathfinder = null;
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
        if (pathfinder != null) return pathfinder.FindPath(from, to, path);
        path.Clear();
        path.Add(from);
        path.Add(to);
        return path.Status = NavPathStatus.Complete;
    }
}
