using System.Numerics;

namespace Strikepoint.Game.Content;

/// <summary>How the storm looks: the fog's colour and wandering density, the blowing sand and the wind that carries it.</summary>
public sealed class StormData
{
    public float[] FogColor { get; set; } = Array.Empty<float>();
    public float FogMin { get; set; }
    public float FogMax { get; set; }
    /// <summary>Seconds over which the density wanders from one gust to the next.</summary>
    public float FogPeriod { get; set; }
    public int SandSpecks { get; set; }
    public float[] Wind { get; set; } = Array.Empty<float>();
}

/// <summary>The ride in: the jeep's path and speed, and when and from where the rocket comes.</summary>
public sealed class RideData
{
    public float[][] Path { get; set; } = Array.Empty<float[]>();
    public float Speed { get; set; }
    /// <summary>Metres along the path the jeep has driven when the rocket is fired.</summary>
    public float RocketAfter { get; set; }
    public float[] RocketFrom { get; set; } = Array.Empty<float>();
    public float RocketSpeed { get; set; }

    /// <summary>Length of the path, from its first point to its last.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < Path.Length; i++) total += Vector3.Distance(SandStormTable.V(Path[i - 1]), SandStormTable.V(Path[i]));
            return total;
        }
    }
}

public sealed class StormEnemy
{
    public string Kind { get; set; } = "";
    public float[] At { get; set; } = Array.Empty<float>();
}

/// <summary>One wave of the fight on foot: its enemies come alive <see cref="Delay"/> seconds after the wave before is down.</summary>
public sealed class StormWave
{
    public float Delay { get; set; }
    /// <summary>What the HUD tells the player while the wave is on.</summary>
    public string Note { get; set; } = "";
    public StormEnemy[] Enemies { get; set; } = Array.Empty<StormEnemy>();
}

/// <summary>
/// The "GamePlay SandStorm" scene's numbers: the storm, the ride, the hand-over point, the clock, the
/// waves and the extraction, and the walkable grid. Read from content/sandstorm.json and checked when
/// the scene is built.
/// </summary>
public sealed class SandStormTable
{
    public const string FileName = "sandstorm.json";

    public int Version { get; set; }
    public StormData Storm { get; set; } = new();
    public RideData Ride { get; set; } = new();
    /// <summary>Where the player stands up after the wreck, from the wreck, and the way they face (degrees about +Y).</summary>
    public float[] StandUp { get; set; } = Array.Empty<float>();
    public float StandUpYaw { get; set; }
    /// <summary>The enemies' difficulty step, as a mission index (0 to 9).</summary>
    public int Difficulty { get; set; }
    /// <summary>Cash paid for reaching the extraction.</summary>
    public int Reward { get; set; }
    /// <summary>Seconds for the fight on foot; 0 for no clock.</summary>
    public float TimeLimit { get; set; }
    public float[] Extraction { get; set; } = Array.Empty<float>();
    public StormWave[] Waves { get; set; } = Array.Empty<StormWave>();
    public WorldNav Nav { get; set; } = new();

    static SandStormTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once.</summary>
    public static SandStormTable Shipped =>
        shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), EnemyCatalog.Shipped.KindNames());

    public static SandStormTable Load(string path, IReadOnlyCollection<string> enemyKinds) =>
        Parse(ContentJson.ReadText(path, FileName), enemyKinds);

    /// <summary>Reads and checks a table; <paramref name="enemyKinds"/> are the kinds its waves may name.</summary>
    public static SandStormTable Parse(string json, IReadOnlyCollection<string> enemyKinds)
    {
        var table = ContentJson.Read<SandStormTable>(json, FileName);
        table.Check(enemyKinds);
        return table;
    }

    public static Vector3 V(float[] p) => new(p[0], p[1], p[2]);

    void Check(IReadOnlyCollection<string> kinds)
    {
        if (Version != 1) Fail("the table", "version", $"must be 1, is {Version}");

        var s = Storm;
        if (s.FogColor.Length != 3 || s.FogColor.Any(c => !(c >= 0f && c <= 1f))) Fail("storm", "fogColor", "must be three numbers from 0 to 1 [r, g, b]");
        if (!(s.FogMin > 0f) || !(s.FogMax >= s.FogMin) || s.FogMax > 1f) Fail("storm", "fogMin/fogMax", $"must satisfy 0 < fogMin <= fogMax <= 1, are {s.FogMin} and {s.FogMax}");
        if (!(s.FogPeriod > 0f)) Fail("storm", "fogPeriod", $"must be above 0 seconds, is {s.FogPeriod}");
        if (s.SandSpecks < 0 || s.SandSpecks > 1000) Fail("storm", "sandSpecks", $"must be from 0 to 1000, is {s.SandSpecks}");
        CheckPoint("storm", "wind", s.Wind);

        var r = Ride;
        if (r.Path.Length < 2) Fail("ride", "path", $"needs at least two points, holds {r.Path.Length}");
        for (int i = 0; i < r.Path.Length; i++) CheckPoint("ride", $"path[{i}]", r.Path[i]);
        if (!(r.Speed > 0f) || r.Speed > 60f) Fail("ride", "speed", $"must be above 0 and at most 60 m/s, is {r.Speed}");
        float length = r.Length;
        if (!(length > 0f)) Fail("ride", "path", "must have some length");
        if (!(r.RocketAfter >= 0f) || r.RocketAfter >= length) Fail("ride", "rocketAfter", $"must be from 0 to below the path's {length:0.#} m, is {r.RocketAfter}");
        CheckPoint("ride", "rocketFrom", r.RocketFrom);
        if (!(r.RocketSpeed > 0f) || r.RocketSpeed > 200f) Fail("ride", "rocketSpeed", $"must be above 0 and at most 200 m/s, is {r.RocketSpeed}");

        CheckPoint("the table", "standUp", StandUp);
        if (!float.IsFinite(StandUpYaw)) Fail("the table", "standUpYaw", "must be a finite number");
        if (Difficulty < 0 || Difficulty > 9) Fail("the table", "difficulty", $"must be a mission index from 0 to 9, is {Difficulty}");
        if (Reward < 0) Fail("the table", "reward", $"must not be negative, is {Reward}");
        if (!(TimeLimit >= 0f) || TimeLimit > 3600f) Fail("the table", "timeLimit", $"must be from 0 (no clock) to 3600 seconds, is {TimeLimit}");
        CheckPoint("the table", "extraction", Extraction);

        if (Waves.Length == 0) Fail("the table", "waves", "needs at least one wave");
        for (int w = 0; w < Waves.Length; w++)
        {
            var wave = Waves[w];
            string where = $"wave {w}";
            if (!(wave.Delay >= 0f) || wave.Delay > 600f) Fail(where, "delay", $"must be from 0 to 600 seconds, is {wave.Delay}");
            if (string.IsNullOrWhiteSpace(wave.Note)) Fail(where, "note", "is empty");
            if (wave.Enemies.Length == 0) Fail(where, "enemies", "needs at least one enemy (an empty wave never ends)");
            for (int e = 0; e < wave.Enemies.Length; e++)
            {
                if (!kinds.Contains(wave.Enemies[e].Kind))
                    Fail(where, $"enemies[{e}].kind", $"unknown enemy kind \"{wave.Enemies[e].Kind}\" (kinds in content/{EnemyCatalog.FileName}: {string.Join(", ", kinds)})");
                CheckPoint(where, $"enemies[{e}].at", wave.Enemies[e].At);
            }
        }

        var n = Nav;
        if (n.Bounds.Length != 4 || n.Bounds.Any(v => !float.IsFinite(v)) || !(n.Bounds[2] > n.Bounds[0]) || !(n.Bounds[3] > n.Bounds[1]))
            Fail("nav", "bounds", "must be four finite numbers [minX, minZ, maxX, maxZ], the maximum corner beyond the minimum one");
        if (!(n.CellSize >= 0.1f && n.CellSize <= 4f)) Fail("nav", "cellSize", $"must be between 0.1 and 4 metres, is {n.CellSize}");
        if (!(n.AgentRadius > 0f && n.AgentRadius <= 2f)) Fail("nav", "agentRadius", $"must be above 0 and at most 2 metres, is {n.AgentRadius}");
        if (!(n.AgentHeight > 0f && n.AgentHeight <= 5f)) Fail("nav", "agentHeight", $"must be above 0 and at most 5 metres, is {n.AgentHeight}");
        if (!(n.StepHeight >= 0f && n.StepHeight < n.AgentHeight)) Fail("nav", "stepHeight", $"must be at least 0 and below the agent height, is {n.StepHeight}");
    }

    static void CheckPoint(string where, string field, float[]? p)
    {
        if (p == null || p.Length != 3 || p.Any(v => !float.IsFinite(v)))
            Fail(where, field, "must be three finite numbers [x, y, z]");
    }

    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
