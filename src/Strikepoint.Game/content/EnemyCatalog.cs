using System.Text.Json;
using System.Text.Json.Serialization;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Content;

/// <summary>One kind of enemy: its name in the mission table, the body that builds it, its numbers and its look.</summary>
public sealed class EnemyKind
{
    public string Name { get; set; } = "";
    /// <summary>The builder that makes the figure (see the scenes' enemy registry).</summary>
    public string Body { get; set; } = "";
    public float Health { get; set; }
    /// <summary>The whole figure's size; 1 is a person's height.</summary>
    public float Scale { get; set; } = 1f;
    public float[] Cloth { get; set; } = Array.Empty<float>();
    public float[] Head { get; set; } = Array.Empty<float>();
    public float[] Gun { get; set; } = Array.Empty<float>();

    // How it fights; each may be left out of the table for the value here.
    /// <summary>Hit points one hit takes from the player.</summary>
    public float Damage { get; set; } = 6f;
    /// <summary>Seconds between two shots of a burst.</summary>
    public float FireInterval { get; set; } = 0.15f;
    public int BurstMin { get; set; } = 3;
    public int BurstMax { get; set; } = 5;
    public int Magazine { get; set; } = 24;
    public float ReloadSeconds { get; set; } = 2.2f;
    /// <summary>Chance to hit a standing player up close (0 to 1); it falls with range and the player's speed.</summary>
    public float Accuracy { get; set; } = 0.7f;
    /// <summary>Metres it shoots up to; its view reaches as far.</summary>
    public float Range { get; set; } = 45f;
    /// <summary>Full width of its view cone in degrees.</summary>
    public float ViewAngle { get; set; } = 120f;
    /// <summary>Seconds from first seeing the player to acting on it (the draw lies between reaction and reaction + 0.3).</summary>
    public float Reaction { get; set; } = 0.3f;
    /// <summary>Walking speed in m/s.</summary>
    public float Speed { get; set; } = 3.2f;

    /// <summary>The numbers the enemy's brain and health run on, for a mission of <paramref name="step"/>'s difficulty.</summary>
    public EnemyTuning Tuning(DifficultyStep step) => new()
    {
        Health = Health,
        Damage = Damage * step.Damage,
        FireInterval = FireInterval,
        BurstMin = BurstMin,
        BurstMax = BurstMax,
        Magazine = Magazine,
        ReloadSeconds = ReloadSeconds,
        Accuracy = Math.Min(1f, Accuracy * step.Accuracy),
        MaxRange = Range,
        ViewRange = Range,
        ViewAngle = ViewAngle,
        ReactionMin = Reaction * step.Reaction,
        ReactionMax = (Reaction + 0.3f) * step.Reaction,
        Speed = Speed,
    };
}

/// <summary>
/// How much deadlier one mission's enemies are than the table's kinds: multipliers, 1 is as listed.
/// Their hit points stay the kind's, so the player's shots count the same in every mission.
/// </summary>
public sealed class DifficultyStep
{
    public static readonly DifficultyStep Plain = new();

    public float Damage { get; set; } = 1f;
    public float Accuracy { get; set; } = 1f;
    /// <summary>On the reaction time: below 1 reacts sooner.</summary>
    public float Reaction { get; set; } = 1f;
}

/// <summary>
/// The kinds of enemy the missions may name, read from content/enemies.json and checked when the game
/// starts (the mission table is checked against it). A new kind is an entry here; a new look is an entry
/// plus one body builder.
/// </summary>
public sealed class EnemyCatalog
{
    public const string FileName = "enemies.json";

    public int Version { get; set; }
    public EnemyKind[] Kinds { get; set; } = Array.Empty<EnemyKind>();
    /// <summary>One step for each of the ten missions of every mode and chapter, easiest first; none: all as listed.</summary>
    public DifficultyStep[] Difficulty { get; set; } = Array.Empty<DifficultyStep>();

    static EnemyCatalog? shipped;

    /// <summary>The catalog shipped beside the game, read and checked once.</summary>
    public static EnemyCatalog Shipped =>
        LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), Scenes.Enemies.BodyNames));

    /// <summary>The kind named <paramref name="name"/>, or null.</summary>
    public EnemyKind? Find(string name)
    {
        foreach (var k in Kinds)
            if (k.Name == name) return k;
        return null;
    }

    public string[] KindNames() => Kinds.Select(k => k.Name).ToArray();

    /// <summary>The difficulty of mission <paramref name="mission"/> (0 to 9) of any mode or chapter.</summary>
    public DifficultyStep DifficultyOf(int mission) =>
        Difficulty.Length == 0 ? DifficultyStep.Plain : Difficulty[Math.Clamp(mission, 0, Difficulty.Length - 1)];

    public static EnemyCatalog Load(string path, IReadOnlyCollection<string> bodies)
    {
        return Parse(ContentJson.ReadText(path, FileName), bodies);
    }

    /// <summary>Reads and checks a catalog; <paramref name="bodies"/> are the body builders there are.</summary>
    public static EnemyCatalog Parse(string json, IReadOnlyCollection<string> bodies)
    {
        var catalog = ContentJson.Read<EnemyCatalog>(json, FileName);
        catalog.Check(bodies);
        return catalog;
    }

    void Check(IReadOnlyCollection<string> bodies)
    {
        if (Version != 1) Fail("the catalog", "version", $"must be 1, is {Version}");
        if (Kinds.Length == 0) Fail("the catalog", "kinds", "needs at least one kind");
        var seen = new HashSet<string>();
        foreach (var k in Kinds)
        {
            string where = $"kind {k.Name}";
            if (string.IsNullOrWhiteSpace(k.Name)) Fail("a kind", "name", "is missing");
            if (!seen.Add(k.Name)) Fail(where, "name", "is listed twice");
            if (!bodies.Contains(k.Body)) Fail(where, "body", $"must be one of {string.Join(", ", bodies)}, is \"{k.Body}\"");
            if (!(k.Health > 0f) || !float.IsFinite(k.Health)) Fail(where, "health", $"must be above 0, is {k.Health}");
            if (!(k.Scale > 0f) || k.Scale > 10f) Fail(where, "scale", $"must be above 0 and at most 10, is {k.Scale}");
            CheckColor(where, "cloth", k.Cloth);
            CheckColor(where, "head", k.Head);
            CheckColor(where, "gun", k.Gun);
            Range(where, "damage", k.Damage, 0f, 1000f);
            Range(where, "fireInterval", k.FireInterval, 0.02f, 10f);
            if (k.BurstMin < 1 || k.BurstMax < k.BurstMin) Fail(where, "burstMin", $"and burstMax must be 1 <= burstMin <= burstMax, are {k.BurstMin} and {k.BurstMax}");
            if (k.Magazine < 1) Fail(where, "magazine", $"must be at least 1, is {k.Magazine}");
            Range(where, "reloadSeconds", k.ReloadSeconds, 0f, 30f);
            Range(where, "accuracy", k.Accuracy, 0f, 1f);
            Range(where, "range", k.Range, 1f, 500f);
            Range(where, "viewAngle", k.ViewAngle, 1f, 360f);
            Range(where, "reaction", k.Reaction, 0f, 10f);
            Range(where, "speed", k.Speed, 0.1f, 20f);
        }
        if (Difficulty.Length is not (0 or 10)) Fail("the catalog", "difficulty", $"must hold one step for each of the 10 missions, holds {Difficulty.Length}");
        for (int i = 0; i < Difficulty.Length; i++)
        {
            var d = Difficulty[i];
            string where = $"difficulty {i}";
            if (d == null) Fail(where, "step", "is empty");
            Range(where, "damage", d!.Damage, 0.05f, 10f);
            Range(where, "accuracy", d.Accuracy, 0.05f, 10f);
            Range(where, "reaction", d.Reaction, 0.05f, 10f);
        }
    }

    static void Range(string where, string field, float v, float min, float max)
    {
        if (!(v >= min && v <= max)) Fail(where, field, $"must be from {min} to {max}, is {v}");
    }

    static void CheckColor(string where, string field, float[]? c)
    {
        if (c == null || c.Length != 3 || c.Any(v => !(v >= 0f && v <= 1f)))
            Fail(where, field, "must be three numbers from 0 to 1 [r, g, b]");
    }

    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
