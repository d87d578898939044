using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strikepoint.Game.Content;

/// <summary>A content table that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

public sealed class WaveData
{
    public int Amount { get; set; }
    public int MaxActive { get; set; }
}

/// <summary>How a mission's enemies arrive: copies at spawn points in waves, or prepared figures revealed in order.</summary>
public sealed class SpawnerData
{
    public string Mode { get; set; } = "spawn";
    public string[] Templates { get; set; } = Array.Empty<string>();
    public float[][] SpawnPoints { get; set; } = Array.Empty<float[]>();
    public float[][] Prepared { get; set; } = Array.Empty<float[]>();
    public int StartDelay { get; set; }
    public int Delay { get; set; }
    public int Total { get; set; }
    public int MaxActive { get; set; }
    public bool Infinite { get; set; }
    public WaveData[] Waves { get; set; } = Array.Empty<WaveData>();

    [JsonIgnore] public bool IsPrepared => Mode == "prepared";
}

public sealed class MissionData
{
    public int Index { get; set; }
    public string Briefing { get; set; } = "";
    public float Time { get; set; }
    public int Score { get; set; }
    public float[] Start { get; set; } = Array.Empty<float>();
    public float Yaw { get; set; }
    public SpawnerData Spawner { get; set; } = new();
}

public sealed class SceneMissions
{
    public string Scene { get; set; } = "";
    public string Theme { get; set; } = "";
    public bool Story { get; set; }
    public string Note { get; set; } = "";
    public MissionData[] Missions { get; set; } = Array.Empty<MissionData>();
}

/// <summary>
/// The missions of every mission scene: briefing, time limit, score, start point and how the enemies
/// come. Read from content/missions.json and checked when the game starts.
/// </summary>
public sealed class MissionTable
{
    public const string FileName = "missions.json";
    public static readonly string[] Themes = { "yard", "dusk", "snow", "city" };
    public static readonly string[] EnemyKinds = { "Raider", "Heavy" };

    public int Version { get; set; }
    public SceneMissions[] Scenes { get; set; } = Array.Empty<SceneMissions>();

    static MissionTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once.</summary>
    public static MissionTable Shipped => shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));

    public SceneMissions ForScene(string scene) =>
        Scenes.FirstOrDefault(s => s.Scene == scene) ?? throw new ContentException($"content/{FileName}: no missions for scene {scene}");

    public static MissionTable Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content/{FileName}: cannot be read ({e.Message})");
        }
        return Parse(text);
    }

    public static MissionTable Parse(string json)
    {
        MissionTable? table;
        try
        {
            table = JsonSerializer.Deserialize<MissionTable>(json, new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new ContentException($"content/{FileName}: not a valid table at {e.Path ?? "the start"} (line {e.LineNumber + 1}): {e.Message}");
        }
        if (table == null) throw new ContentException($"content/{FileName}: the file is empty");
        table.Check();
        return table;
    }

    void Check()
    {
        if (Version != 1) Fail("the table", "version", $"must be 1, is {Version}");
        var seen = new HashSet<string>();
        foreach (var s in Scenes)
        {
            string where = $"scene {s.Scene}";
            if (string.IsNullOrWhiteSpace(s.Scene)) Fail("a scene", "scene", "is missing");
            if (!seen.Add(s.Scene)) Fail(where, "scene", "is listed twice");
            if (!Themes.Contains(s.Theme)) Fail(where, "theme", $"must be one of {string.Join(", ", Themes)}, is \"{s.Theme}\"");
            if (s.Missions.Length != 10) Fail(where, "missions", $"must hold 10 missions, holds {s.Missions.Length}");
            for (int i = 0; i < s.Missions.Length; i++) CheckMission($"{where}, mission {i}", s.Missions[i], i);
        }
    }

    static void CheckMission(string where, MissionData m, int i)
    {
        if (m.Index != i) Fail(where, "index", $"must be {i}, is {m.Index}");
        if (string.IsNullOrWhiteSpace(m.Briefing)) Fail(where, "briefing", "is empty");
        if (!(m.Time > 0f) || m.Time > 3600f) Fail(where, "time", $"must be between 0 and 3600 seconds, is {m.Time}");
        if (m.Score < 0) Fail(where, "score", $"must not be negative, is {m.Score}");
        CheckPoint(where, "start", m.Start);
        var sp = m.Spawner;
        if (sp.Mode is not ("spawn" or "prepared")) Fail(where, "spawner.mode", $"must be spawn or prepared, is \"{sp.Mode}\"");
        if (sp.StartDelay < 0 || sp.Delay < 0) Fail(where, "spawner.delay", "delays must not be negative");
        if (sp.MaxActive < 1) Fail(where, "spawner.maxActive", $"must be at least 1, is {sp.MaxActive}");
        if (sp.IsPrepared)
        {
            if (sp.Prepared.Length == 0) Fail(where, "spawner.prepared", "needs at least one enemy");
            if (sp.Total != sp.Prepared.Length) Fail(where, "spawner.total", $"must equal the {sp.Prepared.Length} prepared enemies, is {sp.Total}");
            for (int k = 0; k < sp.Prepared.Length; k++) CheckPoint(where, $"spawner.prepared[{k}]", sp.Prepared[k]);
        }
        else
        {
            if (sp.Templates.Length == 0) Fail(where, "spawner.templates", "needs at least one enemy kind");
            foreach (var t in sp.Templates)
                if (!EnemyKinds.Contains(t)) Fail(where, "spawner.templates", $"unknown enemy kind \"{t}\" (kinds: {string.Join(", ", EnemyKinds)})");
            if (sp.SpawnPoints.Length == 0) Fail(where, "spawner.spawnPoints", "needs at least one spawn point");
            for (int k = 0; k < sp.SpawnPoints.Length; k++) CheckPoint(where, $"spawner.spawnPoints[{k}]", sp.SpawnPoints[k]);
            if (sp.Total < 1 && !sp.Infinite) Fail(where, "spawner.total", $"must be at least 1, is {sp.Total}");
            for (int w = 0; w < sp.Waves.Length; w++)
            {
                if (sp.Waves[w].Amount < 1) Fail(where, $"spawner.waves[{w}].amount", "must be at least 1 (an empty wave never ends)");
                if (sp.Waves[w].MaxActive < 1) Fail(where, $"spawner.waves[{w}].maxActive", "must be at least 1");
            }
        }
    }

    static void CheckPoint(string where, string field, float[]? p)
    {
        if (p == null || p.Length != 3 || p.Any(v => !float.IsFinite(v)))
            Fail(where, field, "must be three finite numbers [x, y, z]");
    }

    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
