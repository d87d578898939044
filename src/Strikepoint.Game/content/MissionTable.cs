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

/// <summary>
/// One step of a mission's objectives, done in order. Kinds: "reach" (the player walks into a volume;
/// <see cref="Jeep"/> for a vehicle's stop, which plays no pick-up sound), "escort" (a hostage waiting at
/// <see cref="From"/> follows the player; the step is done when the figure, tagged <see cref="Tag"/>, is
/// at <see cref="At"/>), "barrier" (a barrier at <see cref="At"/> that comes apart in nine steps as shots
/// hit it), "climb" (a ledge volume at <see cref="From"/> arms the volume at <see cref="At"/>, which is
/// off until then) and "ride" (the player rides a jeep from the mission's start along <see cref="Path"/>
/// to its stop at <see cref="At"/>; with <see cref="Rocket"/> the ride ends in the rocket set piece).
/// </summary>
public sealed class ObjectiveStepData
{
    public string Kind { get; set; } = "";
    /// <summary>What the HUD marker says while the step is under way.</summary>
    public string Label { get; set; } = "";
    public float[] At { get; set; } = Array.Empty<float>();
    /// <summary>The volume's full size (reach, escort, climb); a barrier's width, height and depth.</summary>
    public float[] Size { get; set; } = { 3f, 3f, 3f };
    public bool Jeep { get; set; }
    public float[] From { get; set; } = Array.Empty<float>();
    public string Tag { get; set; } = "";
    /// <summary>A barrier's facing about the vertical, in degrees.</summary>
    public float Yaw { get; set; }
    /// <summary>Shot damage that takes one piece off a barrier.</summary>
    public float DamagePerPiece { get; set; } = 20f;
    /// <summary>A ride's way points after the start, the last one past the stop.</summary>
    public float[][] Path { get; set; } = Array.Empty<float[]>();
    /// <summary>A ride's speed in metres per second.</summary>
    public float Speed { get; set; } = 6f;
    public RocketData? Rocket { get; set; }
    /// <summary>A line shown on the HUD when the step begins; it hides itself a moment later.</summary>
    public string Hint { get; set; } = "";
}

/// <summary>The rocket that ends a ride: fired from <see cref="From"/> that many seconds into the ride, at that speed.</summary>
public sealed class RocketData
{
    public float[] From { get; set; } = Array.Empty<float>();
    public float After { get; set; } = 3f;
    public float Speed { get; set; } = 14f;
}

/// <summary>A squad among a mission's prepared enemies: the captain and its members, by their place in the prepared list.</summary>
public sealed class SquadData
{
    public int Captain { get; set; }
    public int[] Members { get; set; } = Array.Empty<int>();
}

/// <summary>A flickering light: where it hangs and the range of its intensity.</summary>
public sealed class FlickerData
{
    public float[] At { get; set; } = Array.Empty<float>();
    public float Min { get; set; } = 0.5f;
    public float Max { get; set; } = 2.5f;
    public float Range { get; set; } = 9f;
}

/// <summary>A mission's objectives: its steps, and the squads and lights that belong to it.</summary>
public sealed class ObjectivesData
{
    /// <summary>The mission ends on its last step, not on its last kill.</summary>
    public bool Ends { get; set; }
    public ObjectiveStepData[] Steps { get; set; } = Array.Empty<ObjectiveStepData>();
    public SquadData[] Squads { get; set; } = Array.Empty<SquadData>();
    public FlickerData[] Lights { get; set; } = Array.Empty<FlickerData>();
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
    /// <summary>Objectives beyond the fight; none for a plain fight.</summary>
    public ObjectivesData? Objectives { get; set; }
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

    /// <summary>The table shipped beside the game, read and checked once.</summary>
    public static MissionTable Shipped =>
        shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), EnemyCatalog.Shipped.KindNames());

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
        if (m.Objectives is { } o) CheckObjectives(where, o, sp);
    }

    public static readonly string[] StepKinds = { "reach", "escort", "barrier", "climb", "ride" };

    static void CheckObjectives(string where, ObjectivesData o, SpawnerData sp)
    {
        if (o.Ends && o.Steps.Length == 0) Fail(where, "objectives.ends", "needs at least one step to end on");
        for (int k = 0; k < o.Steps.Length; k++)
        {
            var s = o.Steps[k];
            string f = $"objectives.steps[{k}]";
            if (!StepKinds.Contains(s.Kind)) Fail(where, f + ".kind", $"must be one of {string.Join(", ", StepKinds)}, is \"{s.Kind}\"");
            if (string.IsNullOrWhiteSpace(s.Label)) Fail(where, f + ".label", "is empty (the HUD marker shows it)");
            CheckPoint(where, f + ".at", s.At);
            if (s.Size is not { Length: 3 } || s.Size.Any(v => !(v > 0f) || !float.IsFinite(v))) Fail(where, f + ".size", "must be three sizes above 0");
            if (s.Kind is "escort" or "climb") CheckPoint(where, f + ".from", s.From);
            if (s.Kind == "escort" && string.IsNullOrWhiteSpace(s.Tag)) Fail(where, f + ".tag", "must name the tag the hostage carries");
            if (s.Kind == "escort" && s.Tag is "Player" or "Enemy") Fail(where, f + ".tag", $"must not be \"{s.Tag}\": the player and the enemies carry it");
            if (s.Kind == "barrier" && !(s.DamagePerPiece > 0f)) Fail(where, f + ".damagePerPiece", $"must be above 0, is {s.DamagePerPiece}");
            if (s.Jeep && s.Kind != "reach" && s.Kind != "ride") Fail(where, f + ".jeep", "belongs to a reach or ride step");
            if (s.Kind == "ride")
            {
                if (k != 0) Fail(where, f + ".kind", "a ride starts the mission: it must be the first step");
                if (s.Path.Length == 0) Fail(where, f + ".path", "needs at least one way point");
                for (int p = 0; p < s.Path.Length; p++) CheckPoint(where, $"{f}.path[{p}]", s.Path[p]);
                if (!(s.Speed > 0f)) Fail(where, f + ".speed", $"must be above 0, is {s.Speed}");
                if (s.Rocket is { } r)
                {
                    CheckPoint(where, f + ".rocket.from", r.From);
                    if (!(r.After >= 0f) || !(r.Speed > 0f)) Fail(where, f + ".rocket", "needs a delay of 0 or more and a speed above 0");
                }
            }
            else if (s.Rocket != null) Fail(where, f + ".rocket", "belongs to a ride step");
            if (s.Kind != "ride" && s.Path.Length > 0) Fail(where, f + ".path", "belongs to a ride step");
        }
        for (int q = 0; q < o.Squads.Length; q++)
        {
            var squad = o.Squads[q];
            string f = $"objectives.squads[{q}]";
            if (!sp.IsPrepared) Fail(where, f, "needs prepared enemies (spawner.mode prepared)");
            var all = squad.Members.Prepend(squad.Captain).ToArray();
            foreach (int i in all)
                if (i < 0 || i >= sp.Prepared.Length) Fail(where, f, $"names enemy {i}, which is not one of the {sp.Prepared.Length} prepared");
            if (all.Distinct().Count() != all.Length) Fail(where, f, "names an enemy twice");
            if (squad.Members.Length == 0) Fail(where, f + ".members", "needs at least one member");
        }
        for (int l = 0; l < o.Lights.Length; l++)
        {
            var light = o.Lights[l];
            string f = $"objectives.lights[{l}]";
            CheckPoint(where, f + ".at", light.At);
            if (!float.IsFinite(light.Min) || !float.IsFinite(light.Max) || light.Min < 0f || light.Max < light.Min)
                Fail(where, f, $"needs 0 <= min <= max, has min {light.Min} and max {light.Max}");
            if (!(light.Range > 0f)) Fail(where, f + ".range", $"must be above 0, is {light.Range}");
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
