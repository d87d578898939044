using System.Text.Json;
using System.Text.Json.Serialization;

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

    static EnemyCatalog? shipped;

    /// <summary>The catalog shipped beside the game, read and checked once.</summary>
    public static EnemyCatalog Shipped =>
        shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), Scenes.Enemies.BodyNames);

    /// <summary>The kind named <paramref name="name"/>, or null.</summary>
    public EnemyKind? Find(string name)
    {
        foreach (var k in Kinds)
            if (k.Name == name) return k;
        return null;
    }

    public string[] KindNames() => Kinds.Select(k => k.Name).ToArray();

    public static EnemyCatalog Load(string path, IReadOnlyCollection<string> bodies)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content/{FileName}: cannot be read ({e.Message})");
        }
        return Parse(text, bodies);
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
        }
    }

    static void CheckColor(string where, string field, float[]? c)
    {
        if (c == null || c.Length != 3 || c.Any(v => !(v >= 0f && v <= 1f)))
            Fail(where, field, "must be three numbers from 0 to 1 [r, g, b]");
    }

    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}

/// <summary>How the content tables are read: names in any case, no unknown fields, comments and trailing commas allowed.</summary>
static class ContentJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Read<T>(string json, string fileName) where T : class
    {
        T? table;
        try { table = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException e)
        {
            throw new ContentException($"content/{fileName}: not a valid table at {e.Path ?? "the start"} (line {e.LineNumber + 1}): {e.Message}");
        }
        return table ?? throw new ContentException($"content/{fileName}: the file is empty");
    }
}
