/*
 * Checks that SandStormTable.Parse refuses a bad table with a message that names the place of the
 * fault, and that the shipped table passes. Broken supplies the cases, each with a label, a change
 * to the JSON tree and the text expected in the message. The theory applies the change to a newly
 * parsed copy of the shipped JSON, turns it back into text and parses that. The cases therefore
 * lean on the shipped content: an index they change must exist there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Tests.SandStorm;

/// <summary>content/sandstorm.json is checked when the scene is built: each case breaks one thing in the shipped table.</summary>
public sealed class SandStormTableTests
{
    /// <summary>
    /// A fixed list, since the enemy kind case expects these names in this order in its message;
    /// the real catalog is used in the last test.
    /// </summary>
    static readonly string[] Kinds = { "Raider", "Heavy" };

    /// <summary>
    /// Parses anew on each call, so one case's change cannot leak into the next. Comments have to
    /// be skipped explicitly, because the parser rejects them by default.
    /// </summary>
    static JsonNode Shipped() => JsonNode.Parse(StormRun.ShippedJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    /// <summary>
    /// Indices in the messages count from 0, so waves[1] is reported as wave 1. The shipped table
    /// needs at least three waves, three path points and three enemies in wave 0, and a fogMin of
    /// 0.03, for these cases to hold.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Broken() => new()
    {
        { "version", t => t["version"] = 2, "the table: field version must be 1, is 2" },
        { "fog colour", t => t["storm"]!["fogColor"] = new JsonArray(0.5, 0.5), "storm: field fogColor must be three numbers from 0 to 1" },
        { "fog range", t => t["storm"]!["fogMax"] = 0.01, "storm: field fogMin/fogMax must satisfy 0 < fogMin <= fogMax <= 1, are 0.03 and 0.01" },
        { "fog period", t => t["storm"]!["fogPeriod"] = 0, "storm: field fogPeriod must be above 0 seconds, is 0" },
        { "specks", t => t["storm"]!["sandSpecks"] = 5000, "storm: field sandSpecks must be from 0 to 1000, is 5000" },
        { "path short", t => t["ride"]!["path"] = new JsonArray(new JsonArray(0, 0, 0)), "ride: field path needs at least two points, holds 1" },
        { "path point", t => t["ride"]!["path"]![2] = new JsonArray(0, 0), "ride: field path[2] must be three finite numbers [x, y, z]" },
        { "speed", t => t["ride"]!["speed"] = 0, "ride: field speed must be above 0 and at most 60 m/s, is 0" },
        { "rocket past the path", t => t["ride"]!["rocketAfter"] = 500, "ride: field rocketAfter must be from 0 to below the path's" },
        { "rocket speed", t => t["ride"]!["rocketSpeed"] = -1, "ride: field rocketSpeed must be above 0 and at most 200 m/s, is -1" },
        { "stand up", t => t["standUp"] = new JsonArray(), "the table: field standUp must be three finite numbers [x, y, z]" },
        { "time limit", t => t["timeLimit"] = -5, "the table: field timeLimit must be from 0 (no clock) to 3600 seconds, is -5" },
        { "difficulty", t => t["difficulty"] = 10, "the table: field difficulty must be a mission index from 0 to 9, is 10" },
        { "reward", t => t["reward"] = -1, "the table: field reward must not be negative, is -1" },
        { "no waves", t => t["waves"] = new JsonArray(), "the table: field waves needs at least one wave" },
        { "empty wave", t => t["waves"]![1]!["enemies"] = new JsonArray(), "wave 1: field enemies needs at least one enemy (an empty wave never ends)" },
        { "wave note", t => t["waves"]![0]!["note"] = "", "wave 0: field note is empty" },
        { "wave delay", t => t["waves"]![2]!["delay"] = -1, "wave 2: field delay must be from 0 to 600 seconds, is -1" },
        { "enemy kind", t => t["waves"]![1]!["enemies"]![0]!["kind"] = "Ghost", "wave 1: field enemies[0].kind unknown enemy kind \"Ghost\" (kinds in content/enemies.json: Raider, Heavy)" },
        { "enemy place", t => t["waves"]![0]!["enemies"]![2]!["at"] = new JsonArray(1, 2), "wave 0: field enemies[2].at must be three finite numbers [x, y, z]" },
        { "nav bounds", t => t["nav"]!["bounds"] = new JsonArray(5, 5, 0, 0), "nav: field bounds must be four finite numbers" },
        { "nav cell", t => t["nav"]!["cellSize"] = 0, "nav: field cellSize must be between 0.1 and 4 metres, is 0" },
        { "unknown field", t => t["ride"]!["turbo"] = true, "not a valid table at $.ride.turbo" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_sandstorm_table_is_refused_naming_file_entry_and_field(string _, Action<JsonNode> breakIt, string expected)
    {
        var table = Shipped();
        breakIt(table);

        // Throws wants exactly ContentException, so a raw JSON exception that got out of Parse
        // would fail the case too.
        var e = Assert.Throws<ContentException>(() => SandStormTable.Parse(table.ToJsonString(), Kinds));

        Assert.StartsWith("content/sandstorm.json: ", e.Message);
        // A part of the message is enough, which lets a case leave out figures such as the path's
        // length.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_shipped_table_passes_its_checks_and_fires_the_rocket_before_the_jeep_stops()
    {
        // Uses the kinds of the real enemy catalog, so a wave naming a kind that the catalog lacks
        // fails here.
        var table = SandStormTable.Parse(StormRun.ShippedJson, EnemyCatalog.Shipped.KindNames());
        // RocketAfter is a distance along the path, so it must be less than the path's length for
        // the rocket to start while the jeep still drives.
        Assert.True(table.Ride.RocketAfter < table.Ride.Length);
        Assert.True(table.Waves.Length >= 2);
    }
}
