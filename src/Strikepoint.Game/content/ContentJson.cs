using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Strikepoint.Game.Ads;

namespace Strikepoint.Game.Content;

/// <summary>
/// How the content tables are read: names in any case, no unknown fields, comments and trailing commas
/// allowed. The readers are made at build time (<see cref="ContentJsonContext"/>), so start-up spends
/// nothing on working out the tables' shapes by reflection.
/// </summary>
static class ContentJson
{
    /// <summary>The text of a shipped table; a file that cannot be read is named in the error.</summary>
    public static string ReadText(string path, string fileName)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content/{fileName}: cannot be read ({e.Message})");
        }
    }

    public static T Read<T>(string json, string fileName) where T : class
    {
        var info = (JsonTypeInfo<T>?)ContentJsonContext.Default.GetTypeInfo(typeof(T))
            ?? throw new InvalidOperationException($"{typeof(T).Name} is not a content table: list it on ContentJsonContext");
        T? table;
        try { table = JsonSerializer.Deserialize(json, info); }
        catch (JsonException e)
        {
            throw new ContentException($"content/{fileName}: not a valid table at {e.Path ?? "the start"} (line {e.LineNumber + 1}): {e.Message}");
        }
        return table ?? throw new ContentException($"content/{fileName}: the file is empty");
    }
}

/// <summary>The content tables' readers, generated when the game is built.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(MissionTable))]
[JsonSerializable(typeof(EnemyCatalog))]
[JsonSerializable(typeof(GunTable))]
[JsonSerializable(typeof(BindingTable))]
[JsonSerializable(typeof(WorldTable))]
[JsonSerializable(typeof(AdsConfig))]
[JsonSerializable(typeof(SandStormTable))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
