/*
 * Loads the walkable area and walker size of each mission theme from JSON and refuses a table that
 * breaks its rules. Shipped loads the file on first use; Load passes its text to Parse, which runs
 * Check before handing the table out. Callers then pick a world with For and turn it into the
 * engine's build settings with Settings. SandStormTable also holds a WorldNav, with range checks
 * of its own.
 */
using System.Numerics;
using Strikepoint.Engine.Navigation;

namespace Strikepoint.Game.Content;

/// <summary>One mission world's walkable grid: its area and the size of who walks it.</summary>
public sealed class WorldNav
{
    /// <summary>
    /// The key that For matches exactly; SandStormTable's check does not look at it.
    /// </summary>
    public string Theme { get; set; } = "";
    /// <summary>The walkable area: [minX, minZ, maxX, maxZ].</summary>
    public float[] Bounds { get; set; } = Array.Empty<float>();
    public float CellSize { get; set; }
    public float AgentRadius { get; set; }
    public float AgentHeight { get; set; }
    public float StepHeight { get; set; }

    /// <summary>
    /// Needs Bounds to be filled: the default empty array makes this throw, so read it only after a
    /// check has passed. The vector's Y holds world Z.
    /// </summary>
    public Vector2 BoundsMin => new(Bounds[0], Bounds[1]);
    public Vector2 BoundsMax => new(Bounds[2], Bounds[3]);

    /// <summary>The engine's build settings for this world (a new object each call: the grid keeps the one it was built with).</summary>
    public NavBuildSettings Settings() => new()
    {
        BoundsMin = BoundsMin,
        BoundsMax = BoundsMax,
        CellSize = CellSize,
        AgentRadius = AgentRadius,
        AgentHeight = AgentHeight,
        StepHeight = StepHeight,
    };
}

/// <summary>The mission worlds' walkable grids, read from content/worlds.json and checked when the game starts.</summary>
public sealed class WorldTable
{
    public const string FileName = "worlds.json";

    public int Version { get; set; }
    public WorldNav[] Worlds { get; set; } = Array.Empty<WorldNav>();

    /// <summary>
    /// Stays null if loading throws, so the next read of Shipped tries again. Threads that race may
    /// each load a table, but one instance is stored and all of them get it.
    /// </summary>
    static WorldTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once (start-up reads it on a worker thread).</summary>
    public static WorldTable Shipped => LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName)));

    public WorldNav For(string theme)
    {
        foreach (var w in Worlds)
            if (w.Theme == theme) return w;
        throw new ContentException($"content/{FileName}: no world for theme {theme}");
    }

    public static WorldTable Load(string path)
    {
        return Parse(ContentJson.ReadText(path, FileName));
    }

    public static WorldTable Parse(string json)
    {
        var table = ContentJson.Read<WorldTable>(json, FileName);
        table.Check();
        return table;
    }

    void Check()
    {
        if (Version != 1) Fail("the table", "version", $"must be 1, is {Version}");
        // Catches a repeated theme in the loop, then shows after it which themes have no world.
        var seen = new HashSet<string>();
        foreach (var w in Worlds)
        {
            string where = $"world {w.Theme}";
            if (!MissionTable.Themes.Contains(w.Theme)) Fail("a world", "theme", $"must be one of {string.Join(", ", MissionTable.Themes)}, is \"{w.Theme}\"");
            if (!seen.Add(w.Theme)) Fail(where, "theme", "is listed twice");
            if (w.Bounds.Length != 4 || w.Bounds.Any(v => !float.IsFinite(v)))
                Fail(where, "bounds", "must be four finite numbers [minX, minZ, maxX, maxZ]");
            else if (!(w.Bounds[2] > w.Bounds[0]) || !(w.Bounds[3] > w.Bounds[1]))
                Fail(where, "bounds", "must have its maximum corner beyond its minimum one");
            // The range is written as a negated "inside" test because NaN fails every comparison
            // and is thus refused. It must precede the cell count, which divides by this size.
            if (!(w.CellSize >= 0.1f && w.CellSize <= 4f)) Fail(where, "cellSize", $"must be between 0.1 and 4 metres, is {w.CellSize}");
            if (!(w.AgentRadius > 0f && w.AgentRadius <= 2f)) Fail(where, "agentRadius", $"must be above 0 and at most 2 metres, is {w.AgentRadius}");
            if (!(w.AgentHeight > 0f && w.AgentHeight <= 5f)) Fail(where, "agentHeight", $"must be above 0 and at most 5 metres, is {w.AgentHeight}");
            if (!(w.StepHeight >= 0f && w.StepHeight < w.AgentHeight)) Fail(where, "stepHeight", $"must be at least 0 and below the agent height, is {w.StepHeight}");
            if (w.Bounds.Length == 4)
            {
                // Rounds each side up to whole cells: 600 by 600 m at 0.5 m gives 1200 * 1200 =
                // 1,440,000 cells, which is refused. Using double keeps huge bounds from
                // overflowing an integer.
                double cells = Math.Ceiling((w.Bounds[2] - w.Bounds[0]) / w.CellSize) * Math.Ceiling((w.Bounds[3] - w.Bounds[1]) / w.CellSize);
                if (cells > 1_000_000) Fail(where, "cellSize", $"makes a grid of {cells} cells; at most 1,000,000");
            }
        }
        foreach (var theme in MissionTable.Themes)
            if (!seen.Contains(theme)) Fail("the table", "worlds", $"has no world for theme {theme}");
    }

    /// <summary>
    /// Always throws, so the first broken rule ends the check and later rules can rely on earlier
    /// ones.
    /// </summary>
    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
