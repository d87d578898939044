/*
 * Feeds damaged copies of the shipped mission and enemy tables to their parsers and checks the
 * message that comes back. Both files are read once as text; each case parses that text into its
 * own JSON tree, lets its row change the tree, and hands the result to the parser as text again.
 * The remaining tests cover the tables as shipped, fields that may be left out, and input that is
 * no table at all. Many rows rely on values in the shipped files, so editing those files can mean
 * editing rows here.
 */
using System.Text.Json.Nodes;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;

namespace Strikepoint.Game.Tests.Content;

/// <summary>
/// The content tables are checked when the game starts: a bad entry is refused with a message that
/// names the file, the entry and the field. Each case breaks one thing in the shipped table.
/// </summary>
public sealed class ContentTableTests
{
    /// <summary>
    /// Read from the content folder beside the test binaries. The strings are shared but never
    /// change, so no case can see another's damage. If either file is missing, the class fails to
    /// initialise and its tests fail together.
    /// </summary>
    static readonly string MissionsJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", MissionTable.FileName));
    static readonly string EnemiesJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", EnemyCatalog.FileName));
    /// <summary>
    /// Written out by hand so that the mission cases do not depend on the enemy catalog. The test
    /// of the shipped tables holds the catalog to the same names in the same order, so a new kind
    /// has to be added in both places.
    /// </summary>
    static readonly string[] Kinds = { "Raider", "Heavy" };

    /// <summary>
    /// These helpers return live nodes of the tree, so assigning to a field changes the table that
    /// is about to be parsed. The numbers are positions in the arrays, counted from 0: scene 1 is
    /// the second one listed, GamePlay_2.
    /// </summary>
    static JsonNode Scene(JsonNode t, int s) => t["scenes"]![s]!;
    static JsonNode Mission(JsonNode t, int s, int m) => Scene(t, s)["missions"]![m]!;
    /// <summary>
    /// The rows lean on what the shipped spawners hold. Mission 1 of scene 2 has 3 prepared
    /// enemies, which is why a total of 4 is wrong there and why taking away one kind leaves 2
    /// names. Emptying its prepared list also puts the total of 3 out of step, yet the row expects
    /// the empty list to be named.
    /// </summary>
    static JsonNode Spawner(JsonNode t, int s, int m) => Mission(t, s, m)["spawner"]!;

    // Scene 0 is GamePlay_1 (wave), scene 2 GamePlay_4 (Snow); the Snow chapter's mission 1 is prepared.
    public static TheoryData<string, Action<JsonNode>, string> BrokenMissions() => new()
    {
        { "version", t => t["version"] = 2, "the table: field version must be 1, is 2" },
        { "scene name", t => Scene(t, 0)["scene"] = "", "a scene: field scene is missing" },
        { "scene twice", t => Scene(t, 1)["scene"] = "GamePlay_1", "scene GamePlay_1: field scene is listed twice" },
        { "theme", t => Scene(t, 0)["theme"] = "moon", "scene GamePlay_1: field theme must be one of yard, dusk, snow, city, is \"moon\"" },
        { "missions", t => Scene(t, 0)["missions"]!.AsArray().RemoveAt(9), "scene GamePlay_1: field missions must hold 10 missions, holds 9" },
        { "index", t => Mission(t, 0, 3)["index"] = 4, "scene GamePlay_1, mission 3: field index must be 3, is 4" },
        { "briefing", t => Mission(t, 0, 3)["briefing"] = " ", "scene GamePlay_1, mission 3: field briefing is empty" },
        { "time zero", t => Mission(t, 0, 3)["time"] = 0, "scene GamePlay_1, mission 3: field time must be between 0 and 3600 seconds, is 0" },
        { "time long", t => Mission(t, 0, 3)["time"] = 4000, "scene GamePlay_1, mission 3: field time must be between 0 and 3600 seconds, is 4000" },
        { "score", t => Mission(t, 0, 3)["score"] = -1, "scene GamePlay_1, mission 3: field score must not be negative, is -1" },
        { "start", t => Mission(t, 0, 3)["start"] = new JsonArray(1, 2), "scene GamePlay_1, mission 3: field start must be three finite numbers [x, y, z]" },
        { "mode", t => Spawner(t, 0, 3)["mode"] = "rain", "scene GamePlay_1, mission 3: field spawner.mode must be spawn or prepared, is \"rain\"" },
        { "delay", t => Spawner(t, 0, 3)["delay"] = -1, "scene GamePlay_1, mission 3: field spawner.delay delays must not be negative" },
        { "max active", t => Spawner(t, 0, 3)["maxActive"] = 0, "scene GamePlay_1, mission 3: field spawner.maxActive must be at least 1, is 0" },
        { "templates empty", t => Spawner(t, 0, 3)["templates"] = new JsonArray(), "scene GamePlay_1, mission 3: field spawner.templates needs at least one enemy kind" },
        { "template kind", t => Spawner(t, 0, 3)["templates"] = new JsonArray("Ghost"), "scene GamePlay_1, mission 3: field spawner.templates unknown enemy kind \"Ghost\" (kinds in content/enemies.json: Raider, Heavy)" },
        { "spawn points", t => Spawner(t, 0, 3)["spawnPoints"] = new JsonArray(), "scene GamePlay_1, mission 3: field spawner.spawnPoints needs at least one spawn point" },
        { "spawn point", t => Spawner(t, 0, 3)["spawnPoints"]![1] = new JsonArray(1, 2, 3, 4), "scene GamePlay_1, mission 3: field spawner.spawnPoints[1] must be three finite numbers [x, y, z]" },
        { "total", t => Spawner(t, 0, 3)["total"] = 0, "scene GamePlay_1, mission 3: field spawner.total must be at least 1, is 0" },
        { "wave amount", t => Spawner(t, 0, 3)["waves"]![1]!["amount"] = 0, "scene GamePlay_1, mission 3: field spawner.waves[1].amount must be at least 1 (an empty wave never ends)" },
        { "wave max active", t => Spawner(t, 0, 3)["waves"]![0]!["maxActive"] = 0, "scene GamePlay_1, mission 3: field spawner.waves[0].maxActive must be at least 1" },
        { "prepared empty", t => { Spawner(t, 2, 1)["prepared"] = new JsonArray(); Spawner(t, 2, 1)["preparedKinds"] = new JsonArray(); },
            "scene GamePlay_4, mission 1: field spawner.prepared needs at least one enemy" },
        { "prepared total", t => Spawner(t, 2, 1)["total"] = 4, "scene GamePlay_4, mission 1: field spawner.total must equal the 3 prepared enemies, is 4" },
        { "prepared point", t => Spawner(t, 2, 1)["prepared"]![2] = new JsonArray(0, 0), "scene GamePlay_4, mission 1: field spawner.prepared[2] must be three finite numbers [x, y, z]" },
        { "prepared kinds count", t => Spawner(t, 2, 1)["preparedKinds"]!.AsArray().RemoveAt(0),
            "scene GamePlay_4, mission 1: field spawner.preparedKinds must name a kind for each of the 3 prepared enemies, names 2" },
        { "prepared kind", t => Spawner(t, 2, 1)["preparedKinds"]![2] = "Ghost", "scene GamePlay_4, mission 1: field spawner.preparedKinds unknown enemy kind \"Ghost\"" },
        { "chapter of a wave scene", t => Scene(t, 0)["chapter"] = 1, "scene GamePlay_1: field chapter must be 0 for a wave scene, is 1" },
        { "chapter of a story scene", t => Scene(t, 2)["chapter"] = 0, "scene GamePlay_4: field chapter must be 1 or more for a story scene, is 0" },
        { "plays empty", t => Scene(t, 2)["plays"] = new JsonArray(), "scene GamePlay_4: field plays needs at least one mission" },
        { "plays beyond", t => Scene(t, 2)["plays"]!.AsArray().Add(10), "scene GamePlay_4: field plays names mission 10, which is not one of its 10" },
        { "plays twice", t => Scene(t, 1)["plays"]!.AsArray().Add(3), "scene GamePlay_2: field plays names mission 3, which scene GamePlay_1 plays too" },
        { "plays none", t => Scene(t, 0)["plays"]!.AsArray().RemoveAt(0), "scene GamePlay_1: field plays no scene of its wave mode plays mission 1" },
        { "unknown field", t => Scene(t, 0)["note"] = "wave mode", "not a valid table at $.scenes[0].note" },
    };

    /// <summary>
    /// The first value of each row only labels the case. The rows on plays pin rules that reach
    /// across scenes: GamePlay_2 may not take mission 3, which GamePlay_1 plays already, and
    /// dropping the first entry of GamePlay_1 leaves mission 1 with no scene to play it. Missions
    /// count from 0, so with 10 of them, 10 is the first number out of range.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenMissions))]
    public void A_broken_mission_table_is_refused_naming_file_entry_and_field(string _, Action<JsonNode> breakIt, string expected)
    {
        // A new tree for each case, because the row's action changes it in place.
        var table = JsonNode.Parse(MissionsJson)!;
        breakIt(table);

        // Turning the tree back into text sends it through the JSON reading as well as the rule
        // checks. The unknown field row needs that, as its message carries the JSON path of the
        // stray field.
        var e = Assert.Throws<ContentException>(() => MissionTable.Parse(table.ToJsonString(), Kinds));

        Assert.StartsWith("content/missions.json: ", e.Message);
        // Only a part of the message is compared, so a row may stop short of the full text, as the
        // one for an unknown prepared kind does by leaving out the list of known kinds.
        Assert.Contains(expected, e.Message);
    }

    static JsonNode Kind(JsonNode c, int k) => c["kinds"]![k]!;

    /// <summary>
    /// Kind 0 is Raider and kind 1 is Heavy. The three colour rows each break a different side of
    /// the rule: cloth has too few numbers, head goes above 1 and gun goes below 0. The burst row
    /// changes only burstMin, to 9; the 7 in its message is the burstMax shipped for Heavy.
    /// Difficulty steps count from 0, one for each mission, so removing the one at 9 drops the
    /// last.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> BrokenEnemies() => new()
    {
        { "version", c => c["version"] = 0, "the catalog: field version must be 1, is 0" },
        { "no kinds", c => c["kinds"] = new JsonArray(), "the catalog: field kinds needs at least one kind" },
        { "name", c => Kind(c, 1)["name"] = "", "a kind: field name is missing" },
        { "name twice", c => Kind(c, 1)["name"] = "Raider", "kind Raider: field name is listed twice" },
        { "body", c => Kind(c, 1)["body"] = "tank", "kind Heavy: field body must be one of soldier, is \"tank\"" },
        { "health", c => Kind(c, 1)["health"] = 0, "kind Heavy: field health must be above 0, is 0" },
        { "scale", c => Kind(c, 1)["scale"] = 0, "kind Heavy: field scale must be above 0 and at most 10, is 0" },
        { "cloth", c => Kind(c, 1)["cloth"] = new JsonArray(0.2, 0.2), "kind Heavy: field cloth must be three numbers from 0 to 1 [r, g, b]" },
        { "head", c => Kind(c, 0)["head"] = new JsonArray(0.2, 1.5, 0.2), "kind Raider: field head must be three numbers from 0 to 1 [r, g, b]" },
        { "gun", c => Kind(c, 0)["gun"] = new JsonArray(0.2, -0.1, 0.2), "kind Raider: field gun must be three numbers from 0 to 1 [r, g, b]" },
        { "unknown field", c => Kind(c, 0)["armour"] = 3, "not a valid table at $.kinds[0].armour" },
        { "damage", c => Kind(c, 0)["damage"] = -1, "kind Raider: field damage must be from 0 to 1000, is -1" },
        { "accuracy", c => Kind(c, 1)["accuracy"] = 1.5, "kind Heavy: field accuracy must be from 0 to 1, is 1.5" },
        { "fire interval", c => Kind(c, 1)["fireInterval"] = 0, "kind Heavy: field fireInterval must be from 0.02 to 10, is 0" },
        { "bursts", c => Kind(c, 1)["burstMin"] = 9, "kind Heavy: field burstMin and burstMax must be 1 <= burstMin <= burstMax, are 9 and 7" },
        { "magazine", c => Kind(c, 0)["magazine"] = 0, "kind Raider: field magazine must be at least 1, is 0" },
        { "reaction", c => Kind(c, 0)["reaction"] = 20, "kind Raider: field reaction must be from 0 to 10, is 20" },
        { "difficulty steps", c => c["difficulty"]!.AsArray().RemoveAt(9), "the catalog: field difficulty must hold one step for each of the 10 missions, holds 9" },
        { "difficulty step", c => c["difficulty"]![4]!["accuracy"] = 0, "difficulty 4: field accuracy must be from 0.05 to 10, is 0" },
    };

    [Theory]
    [MemberData(nameof(BrokenEnemies))]
    public void A_broken_enemy_catalog_is_refused_naming_file_entry_and_field(string _, Action<JsonNode> breakIt, string expected)
    {
        var catalog = JsonNode.Parse(EnemiesJson)!;
        breakIt(catalog);

        // The parser is told which bodies exist, so a kind can only name one that the game has.
        // That list also supplies the choices shown in the message for a wrong body.
        var e = Assert.Throws<ContentException>(() => EnemyCatalog.Parse(catalog.ToJsonString(), Enemies.BodyNames));

        Assert.StartsWith("content/enemies.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_shipped_tables_pass_their_checks()
    {
        // The catalog has to come first: its kind names are what the enemy kinds in the mission
        // table are checked against.
        var catalog = EnemyCatalog.Parse(EnemiesJson, Enemies.BodyNames);
        var table = MissionTable.Parse(MissionsJson, catalog.KindNames());
        Assert.Equal(new[] { "Raider", "Heavy" }, catalog.KindNames());
        Assert.Equal(4, table.Scenes.Length);
    }

    [Fact]
    public void Combat_numbers_left_out_of_a_kind_take_their_defaults()
    {
        var catalog = JsonNode.Parse(EnemiesJson)!;
        // The fields are removed altogether, not set to a bad value. A missing number is allowed
        // and takes a default, while one out of range is refused, as the damage row with -1 shows.
        foreach (var field in new[] { "damage", "accuracy", "reaction" }) Kind(catalog, 0).AsObject().Remove(field);
        var raider = EnemyCatalog.Parse(catalog.ToJsonString(), Enemies.BodyNames).Find("Raider")!;
        // The expected numbers come from a newly made kind and not from figures written here, so
        // changing a default needs no change in this test.
        var plain = new EnemyKind();
        Assert.Equal((plain.Damage, plain.Accuracy, plain.Reaction), (raider.Damage, raider.Accuracy, raider.Reaction));
    }

    [Fact]
    public void An_empty_or_unreadable_table_is_refused()
    {
        // The text null is valid JSON that holds no table, so it is reported as empty; the lone
        // brace below is broken JSON and gets the other message.
        Assert.Contains("content/missions.json: the file is empty", Assert.Throws<ContentException>(() => MissionTable.Parse("null", Kinds)).Message);
        Assert.Contains("content/missions.json: not a valid table", Assert.Throws<ContentException>(() => MissionTable.Parse("{", Kinds)).Message);
        // The folder does not exist, so reading fails before any parsing. Load turns that failure
        // into a ContentException, and the message gives the table's usual name even though
        // another path was passed in.
        Assert.Contains("content/enemies.json: cannot be read",
            Assert.Throws<ContentException>(() => EnemyCatalog.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "enemies.json"), Enemies.BodyNames)).Message);
    }
}
