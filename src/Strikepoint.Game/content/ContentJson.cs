using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strikepoint.Game.Content;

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
        T? table;
        try { table = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException e)
        {
            throw new ContentException($"content/{fileName}: not a valid table at {e.Path ?? "the start"} (line {e.LineNumber + 1}): {e.Message}");
        }
        return table ?? throw new ContentException($"content/{fileName}: the file is empty");
    }
}
