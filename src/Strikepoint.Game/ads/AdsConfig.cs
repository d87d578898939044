using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Ads;

/// <summary>
/// The ad settings shipped in content/ads.json: the network's application key (handed to the ads
/// manager in the scenes) and the mediation application id. Read and checked once, at start-up.
/// </summary>
public sealed partial class AdsConfig
{
    public const string FileName = "ads.json";

    public int Version { get; set; }
    public string AppKey { get; set; } = "";
    public string AdmobAppId { get; set; } = "";

    static AdsConfig? shipped;

    /// <summary>The settings shipped beside the game.</summary>
    public static AdsConfig Shipped => LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName)));

    public static AdsConfig Load(string path)
    {
        return Parse(ContentJson.ReadText(path, FileName));
    }

    public static AdsConfig Parse(string json)
    {
        var config = ContentJson.Read<AdsConfig>(json, FileName);
        if (config.Version != 1) Fail("version", $"must be 1, is {config.Version}");
        // The values themselves never appear in a message: they are secrets of a kind.
        if (!KeyForm().IsMatch(config.AppKey ?? "")) Fail("appKey", "must be 4 to 64 letters and digits");
        if (!AdmobForm().IsMatch(config.AdmobAppId ?? "")) Fail("admobAppId", "must read ca-app-pub-, 16 digits, a tilde and 10 digits");
        return config;
    }

    [GeneratedRegex("^[A-Za-z0-9]{4,64}$")]
    private static partial Regex KeyForm();

    [GeneratedRegex("^ca-app-pub-[0-9]{16}~[0-9]{10}$")]
    private static partial Regex AdmobForm();

    static void Fail(string field, string what) => throw new ContentException($"content/{FileName}: field {field} {what}");
}
