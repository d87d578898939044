/*
 * Takes the shipped missions file, breaks one thing in an objectives block and checks that
 * MissionTable.Parse refuses it with a message naming the place. BrokenObjectives supplies the
 * edits and the expected texts, and Objectives and Step find the block to edit in the scene at
 * index 2. The remaining tests parse the file unchanged and check what the story scenes contain.
 * Many cases lean on the present layout of that scene, so reordering its missions, steps or squads
 * means updating them.
 */
using System.Text.Json.Nodes;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Tests.Content;

/// <summary>
/// A mission's objectives block is checked with the rest of content/missions.json: a bad step, squad or
/// light is refused with the scene, the mission and the field. Each case breaks one thing in the
/// shipped table; the shipped story chapters hold what their missions need.
/// </summary>
public sealed class ObjectiveTableTests
{
    /// <summary>
    /// Only the text is shared between tests; a parsed tree would carry one case's damage into the
    /// next.
    /// </summary>
    static readonly string MissionsJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", MissionTable.FileName));
    /// <summary>
    /// The enemy kinds handed to Parse along with the missions text.
    /// </summary>
    static readonly string[] Kinds = { "Raider", "Heavy" };

    // Scene 2 is GamePlay_4 (Snow): mission 3 an escort, mission 4 a gate, prepared, with a squad and lights.
    static JsonNode Objectives(JsonNode t, int m) => t["scenes"]![2]!["missions"]![m]!["objectives"]!;
    /// <summary>
    /// Mission and step both count from 0, matching the numbers in the expected messages. A missing
    /// level fails here with a null reference before anything is parsed.
    /// </summary>
    static JsonNode Step(JsonNode t, int m, int k) => Objectives(t, m)["steps"]![k]!;

    /// <summary>
    /// Each case holds a label for the failure output, an edit made in place and the message
    /// expected after the scene name. Some depend on shipped values: "squad twice" lists only enemy
    /// 2, which clashes because the captain is already 2. "squad beyond" uses 7 where five prepared
    /// enemies allow 0 to 4, and "light range" puts max at 0.1 below the shipped min of 0.5.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> BrokenObjectives() => new()
    {
        { "kind", t => Step(t, 3, 0)["kind"] = "dance", "mission 3: field objectives.steps[0].kind must be one of reach, escort, barrier, climb, ride, is \"dance\"" },
        { "label", t => Step(t, 3, 0)["label"] = "", "mission 3: field objectives.steps[0].label is empty (the HUD marker shows it)" },
        { "at", t => Step(t, 3, 0)["at"] = new JsonArray(1, 2), "mission 3: field objectives.steps[0].at must be three finite numbers [x, y, z]" },
        { "size", t => Step(t, 3, 0)["size"] = new JsonArray(3, 0, 3), "mission 3: field objectives.steps[0].size must be three sizes above 0" },
        { "escort from", t => Step(t, 3, 1).AsObject().Remove("from"), "mission 3: field objectives.steps[1].from must be three finite numbers [x, y, z]" },
        { "escort tag", t => Step(t, 3, 1)["tag"] = " ", "mission 3: field objectives.steps[1].tag must name the tag the hostage carries" },
        { "escort as player", t => Step(t, 3, 1)["tag"] = "Player", "mission 3: field objectives.steps[1].tag must not be \"Player\": the player and the enemies carry it" },
        { "jeep on escort", t => Step(t, 3, 1)["jeep"] = true, "mission 3: field objectives.steps[1].jeep belongs to a reach or ride step" },
        { "barrier damage", t => Step(t, 4, 0)["damagePerPiece"] = 0, "mission 4: field objectives.steps[0].damagePerPiece must be above 0, is 0" },
        { "ride not first", t => Step(t, 3, 1)["kind"] = "ride", "mission 3: field objectives.steps[1].kind a ride starts the mission: it must be the first step" },
        { "ride path", t => Step(t, 2, 0)["path"] = new JsonArray(), "mission 2: field objectives.steps[0].path needs at least one way point" },
        { "ride speed", t => Step(t, 2, 0)["speed"] = -1, "mission 2: field objectives.steps[0].speed must be above 0, is -1" },
        { "path off a ride", t => Step(t, 3, 0)["path"] = new JsonArray(new JsonArray(0, 0, 1)), "mission 3: field objectives.steps[0].path belongs to a ride step" },
        { "rocket off a ride", t => Step(t, 3, 0)["rocket"] = new JsonObject { ["from"] = new JsonArray(0, 5, 9) }, "mission 3: field objectives.steps[0].rocket belongs to a ride step" },
        { "ends on nothing", t => Objectives(t, 3)["steps"] = new JsonArray(), "mission 3: field objectives.ends needs at least one step to end on" },
        { "squad of a spawner", t => Objectives(t, 3)["squads"] = new JsonArray(new JsonObject { ["captain"] = 0, ["members"] = new JsonArray(1) }), "mission 3: field objectives.squads[0] needs prepared enemies (spawner.mode prepared)" },
        { "squad beyond", t => Objectives(t, 4)["squads"]![0]!["members"] = new JsonArray(1, 7), "mission 4: field objectives.squads[0] names enemy 7, which is not one of the 5 prepared" },
        { "squad twice", t => Objectives(t, 4)["squads"]![0]!["members"] = new JsonArray(2), "mission 4: field objectives.squads[0] names an enemy twice" },
        { "squad alone", t => Objectives(t, 4)["squads"]![0]!["members"] = new JsonArray(), "mission 4: field objectives.squads[0].members needs at least one member" },
        { "light range", t => Objectives(t, 4)["lights"]![0]!["max"] = 0.1, "mission 4: field objectives.lights[0] needs 0 <= min <= max, has min 0.5 and max 0.1" },
        { "light reach", t => Objectives(t, 4)["lights"]![1]!["range"] = 0, "mission 4: field objectives.lights[1].range must be above 0, is 0" },
        { "unknown field", t => Step(t, 3, 0)["colour"] = "red", "not a valid table" },
    };

    [Theory]
    [MemberData(nameof(BrokenObjectives))]
    public void ABrokenObjective_IsRefusedWithItsSceneMissionAndField(string what, Action<JsonNode> breakIt, string message)
    {
        // Parsed again for every case because the edit changes the tree itself.
        var table = JsonNode.Parse(MissionsJson)!;
        breakIt(table);

        var e = Assert.Throws<ContentException>(() => MissionTable.Parse(table.ToJsonString(), Kinds));
        Assert.True(e.Message.StartsWith("content/missions.json: "), what);
        // An unknown field is reported as an invalid table, so that case is not held to the scene
        // and mission prefix.
        if (message != "not a valid table") Assert.Contains("scene GamePlay_4, " + message, e.Message);
        else Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheStoryChapters_EndAtLeastFourMissionsOnObjectives_AndEachBriefingNamesWhatEndsIt()
    {
        var table = MissionTable.Parse(MissionsJson, Kinds);
        // Flattens the story scenes into pairs of scene name and mission, so later checks can tell
        // which chapter a mission came from.
        var story = table.Scenes.Where(s => s.Story).SelectMany(s => s.Missions.Select(m => (s.Scene, m))).ToArray();
        Assert.Equal(20, story.Length);

        // The pattern also drops missions without an objectives block, and those whose objectives
        // do not end the mission.
        var ending = story.Where(x => x.m.Objectives is { Ends: true }).ToArray();
        // This lower bound also keeps the briefing loop below from passing on an empty list.
        Assert.True(ending.Length >= 4, $"{ending.Length} missions end on objectives");
        // The objective dialog is where the player learns it: the briefing says what ends the mission.
        foreach (var (scene, m) in ending) Assert.Contains("the mission ends", m.Briefing);
        // Both chapters have some, and the first mission of each still ends on its last kill.
        Assert.Contains(ending, x => x.Scene == "GamePlay_4");
        Assert.Contains(ending, x => x.Scene == "GamePlay_5");
        // The first mission must have no objectives block at all; one with Ends set to false would
        // fail too.
        Assert.All(table.Scenes.Where(s => s.Story), s => Assert.Null(s.Missions[0].Objectives));
    }

    [Theory]
    [InlineData("GamePlay_4")]
    [InlineData("GamePlay_5")]
    public void EachStoryChapter_UsesEveryKindOfStep_AndHasSquadsAndHints(string scene)
    {
        var missions = MissionTable.Parse(MissionsJson, Kinds).ForScene(scene).Missions;
        // Steps of all the scene's missions are pooled, so a kind needs to appear only once in the
        // chapter, not in each mission.
        var steps = missions.Where(m => m.Objectives != null).SelectMany(m => m.Objectives!.Steps).ToArray();

        // Runs over the table's own list of kinds, so a kind added there fails this test until
        // both story scenes use it.
        foreach (var kind in MissionTable.StepKinds) Assert.Contains(steps, s => s.Kind == kind);
        // The jeep flag is checked both ways: a reach step on foot has to exist beside a step that
        // uses the jeep.
        Assert.Contains(steps, s => s.Kind is "reach" && !s.Jeep);
        Assert.Contains(steps, s => s.Jeep);
        Assert.Contains(steps, s => !string.IsNullOrWhiteSpace(s.Hint));
        Assert.Contains(missions, m => m.Objectives is { Squads.Length: > 0 });
        // Two lights must belong to the same mission; one light in each of two missions is not
        // enough.
        Assert.Contains(missions, m => m.Objectives is { Lights.Length: >= 2 });
    }

    [Fact]
    public void TheRocketSetPiece_EndsARideInACityMission()
    {
        var city = MissionTable.Parse(MissionsJson, Kinds).ForScene("GamePlay_5").Missions;
        // The rocket must sit on the ride step itself, so a ride and a rocket on different steps
        // do not count.
        Assert.Contains(city, m => m.Objectives is { } o && o.Steps.Any(s => s.Kind == "ride" && s.Rocket != null));
    }
}
