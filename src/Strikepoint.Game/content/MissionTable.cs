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
    /// <summary>The kinds copied at the spawn points (spawn mode).</summary>
    public string[] Templates { get; set; } = Array.Empty<string>();
    public float[][] SpawnPoints { get; set; } = Array.Empty<float[]>();
    /// <summary>Where the prepared figures stand (prepared mode), and their kinds, one for each.</summary>
    public float[][] Prepared { get; set; } = Array.Empty<float[]>();
    public string[] PreparedKinds { get; set; } = Array.Empty<string>();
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
    /// <summary>A story chapter's scene; otherwise a wave-mode scene.</summary>
    public bool Story { get; set; }
    /// <summary>The story chapter this scene plays (1 Snow, 2 City); 0 for the wave mode.</summary>
    public int Chapter { get; set; }
    /// <summary>The mission indexes this scene plays; the others of its ten are played by another scene of the mode.</summary>
    public int[] Plays { get; set; } = Array.Empty<int>();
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
    /// <summary>The game mode of the wave missions in GameManager.Mode; every other mode is the story.</summary>
    public const int WaveMode = 1;

    public int Version { get; set; }
    public SceneMissions[] Scenes { get; set; } = Array.Empty<SceneMissions>();

    static MissionTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once (start-up reads it on a worker thread).</summary>
    public static MissionTable Shipped =>
        LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), EnemyCatalog.Shipped.KindNames()));

    public SceneMissions ForScene(string scene) =>
        Scenes.FirstOrDefault(s => s.Scene == scene) ?? throw new ContentException($"content/{FileName}: no missions for scene {scene}");

    /// <summary>
    /// The scene that plays a mission of a mode (GameManager.Mode) and story chapter (ignored in the wave
    /// mode), or null when no scene does.
    /// </summary>
    public string? SceneOf(int mode, int chapter, int mission)
    {
        bool story = mode != WaveMode;
        foreach (var s in Scenes)
            if (s.Story == story && (!story || s.Chapter == chapter) && s.Plays.Contains(mission)) return s.Scene;
        return null;
    }

    public static MissionTable Load(string path, IReadOnlyCollection<string> enemyKinds)
    {
        return Parse(ContentJson.ReadText(path, FileName), enemyKinds);
    }

    /// <summary>Reads and checks a table; <paramref name="enemyKinds"/> are the kinds its spawners may name.</summary>
    public static MissionTable Parse(string json, IReadOnlyCollection<string> enemyKinds)
    {
        var table = ContentJson.Read<MissionTable>(json, FileName);
        table.Check(enemyKinds);
        return table;
    }

    void Check(IReadOnlyCollection<string> kinds)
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
            for (int i = 0; i < s.Missions.Length; i++) CheckMission($"{where}, mission {i}", s.Missions[i], i, kinds);
            if (s.Story ? s.Chapter < 1 : s.Chapter != 0) Fail(where, "chapter", $"must be {(s.Story ? "1 or more for a story scene" : "0 for a wave scene")}, is {s.Chapter}");
            if (s.Plays.Length == 0) Fail(where, "plays", "needs at least one mission");
            foreach (int m in s.Plays)
                if (m < 0 || m >= s.Missions.Length) Fail(where, "plays", $"names mission {m}, which is not one of its {s.Missions.Length}");
        }
        // Every mission of a mode or chapter is played by exactly one scene.
        foreach (var group in Scenes.GroupBy(s => (s.Story, s.Chapter)))
        {
            var playedBy = new Dictionary<int, string>();
            foreach (var s in group)
                foreach (int m in s.Plays)
                    if (!playedBy.TryAdd(m, s.Scene)) Fail($"scene {s.Scene}", "plays", $"names mission {m}, which scene {playedBy[m]} plays too");
            for (int m = 0; m < 10; m++)
                if (!playedBy.ContainsKey(m))
                    Fail($"scene {group.First().Scene}", "plays", $"no scene of its {(group.Key.Story ? $"chapter {group.Key.Chapter}" : "wave mode")} plays mission {m}");
        }
    }

    static void CheckMission(string where, MissionData m, int i, IReadOnlyCollection<string> kinds)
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
            if (sp.PreparedKinds.Length != sp.Prepared.Length) Fail(where, "spawner.preparedKinds", $"must name a kind for each of the {sp.Prepared.Length} prepared enemies, names {sp.PreparedKinds.Length}");
            foreach (var t in sp.PreparedKinds) CheckKind(where, "spawner.preparedKinds", t, kinds);
        }
        else
        {
            if (sp.Templates.Length == 0) Fail(where, "spawner.templates", "needs at least one enemy kind");
            foreach (var t in sp.Templates) CheckKind(where, "spawner.templates", t, kinds);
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

    static void CheckKind(string where, string field, string kind, IReadOnlyCollection<string> kinds)
    {
        if (!kinds.Contains(kind)) Fail(where, field, $"unknown enemy kind \"{kind}\" (kinds in content/{EnemyCatalog.FileName}: {string.Join(", ", kinds)})");
    }

    static void CheckPoint(string where, string field, float[]? p)
    {
        if (p == null || p.Length != 3 || p.Any(v => !float.IsFinite(v)))
            Fail(where, field, "must be three finite numbers [x, y, z]");
    }

    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
