/*
 * Checks the state of a mission scene between loading and the first moments of play. Each test
 * passes a callback to MissionFixture, which applies the stored settings, spawners or array sizes
 * it asks for and hands back the loaded scene. Tests that use Load stop behind the objective
 * dialog, and some then call StartGame themselves; the tutorial test uses Started, which returns a
 * mission already begun. The cases cover mission choice, progress keys, the kill total, the
 * tutorial, and stored or scene data that doesn't fit the mission.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>What the mission scene looks like once it has loaded, before and as the player starts.</summary>
public sealed class GamePlaySetupTests
{
    [Fact]
    public void Loading_PlaysTheStoredMission_AndWaitsBehindTheObjective()
    {
        var f = MissionFixture.Load(s =>
        {
            s.SelectedLevel = 3;
            // Mission 3 alone gets this limit and story, so finding 75 and the text below proves
            // that the selected entry was read and not a neighbour's.
            s.Stats = (i, st) => { if (i == 3) { st.totaltime = 75f; st.LevelStory = "Hold the bridge."; } };
        });

        Assert.Equal(3, f.Game.MissionIndex);
        Assert.Equal(Progress.UnlockedWave, f.Game.ProgressKey);
        AssertNear(MissionFixture.StartPosition(3), f.Player.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal. The bound of 0.9999
        // leaves room for a turn of about 1.6 degrees, enough for float rounding.
        Assert.True(Quaternion.Dot(MissionFixture.StartRotation(3), f.Player.Transform.Rotation) > 0.9999f);
        Assert.True(f.ObjectiveDG.ActiveSelf);
        // The selected mission is inactive too: nothing in it may run until StartGame.
        Assert.All(f.Missions, m => Assert.False(m.ActiveSelf));
        Assert.Equal("0 / 3", f.Kills.Text);
        Assert.Equal("Hold the bridge.", f.Dialog.Strings[0]);
        Assert.Equal(75f, f.TimeSlider.MaxValue);
        Assert.Equal(75f, f.Game.TimeLeft);
        Assert.Equal("--", f.Timer.Text); // the scene's own text until the first countdown frame
        Assert.False(f.Game.CountdownRunning);
        Assert.Equal(1, f.CutsceneCalls);
        Assert.True(f.SoundTagged.IsDestroyed);
    }

    [Fact]
    public void Loading_ClearsTheLastMissionsHeadShots()
    {
        // Headshots is static and so outlives a scene. The 7 stands in it before the load, and the
        // load itself has to set it back to 0.
        var f = MissionFixture.Load(s => s.BeforeLoad = () => GameManager.Headshots = 7);
        Assert.Equal(0, GameManager.Headshots);
        Assert.Equal(0, f.Game.killedzombie);
    }

    /// <summary>
    /// Mode is looked at first. Mode 1 gives the wave key for both chapters listed, mode 2 lets the
    /// chapter decide between snow and city, and mode 0 ends at the city key.
    /// </summary>
    public static TheoryData<int, int, string> ProgressKeys => new()
    {
        { 1, 0, Progress.UnlockedWave },
        { 1, 1, Progress.UnlockedWave },
        { 2, 1, Progress.UnlockedSnow },
        { 2, 2, Progress.UnlockedCity },
        { 0, 0, Progress.UnlockedCity },
    };

    [Theory]
    [MemberData(nameof(ProgressKeys))]
    public void TheProgressKey_FollowsModeThenChapter(int mode, int chapter, string key)
    {
        var f = MissionFixture.Load(s => { s.Mode = mode; s.Chapter = chapter; });
        Assert.Equal(key, f.Game.ProgressKey);
    }

    [Theory]
    // spawning mode: the first wave plus every later wave
    [InlineData(true, 5, new[] { 10, 10, 15 }, "0 / 40")]
    [InlineData(true, 3, new int[0], "0 / 3")]
    // prepared mode: the configured count only, whatever waves are listed
    [InlineData(false, 4, new[] { 10, 10 }, "0 / 4")]
    public void TheKillCounter_TotalsTheMissionsEnemies(bool spawning, int first, int[] waves, string shown)
    {
        var f = MissionFixture.Load(s => s.Spawner = (i, sp, mission, fx) =>
        {
            sp.instantiateTerrorists = spawning;
            // In spawning mode the total is totalspawn plus each SpawnAmount: 5 + 10 + 10 + 15 =
            // 40, and with no later waves just 3.
            sp.totalspawn = first;
            sp._Waves = waves.Select(n => new Spawner.Waves { SpawnAmount = n, MaxActive = 2 }).ToArray();
            // Six prepared enemies against a configured count of 4: the expected "0 / 4" can come
            // neither from counting Targets nor from adding the waves, which would give 24.
            if (!spawning)
                sp.Targets = Enumerable.Range(0, 6).Select(k => new GameObject("Prepared" + k, mission.Transform, active: false)).ToArray();
        });
        Assert.Equal(shown, f.Kills.Text);
    }

    [Fact]
    public void StartGame_BringsTheMissionToLife()
    {
        var f = MissionFixture.Load(s => s.SelectedLevel = 2);
        // Set after loading, so that StartGame itself has to bring the scale back to 1. Left at 0,
        // the countdown would stand still.
        f.World.Time.TimeScale = 0f; // as a result screen of the mission before left it

        f.Game.StartGame();

        Assert.False(f.ObjectiveDG.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Game.CountdownRunning);
        Assert.True(f.Missions[2].ActiveSelf);
        Assert.True(f.Spawners[2].IsActiveAndEnabled);
        Assert.False(f.Missions[1].ActiveSelf);
        Assert.Contains("StartSound", f.Sounds());
    }

    /// <summary>
    /// A null key means that no progress is stored at all. Any one of the three keys is enough to
    /// hide the tutorial on mission 0, whichever mode it belongs to.
    /// </summary>
    public static TheoryData<int, string?, bool> Tutorials => new()
    {
        { 0, null, true },                     // nothing ever completed
        { 0, Progress.UnlockedSnow, false },
        { 0, Progress.UnlockedWave, false },
        { 0, Progress.UnlockedCity, false },
        { 1, null, false },                    // only the very first mission
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void TheTutorial_ShowsOnlyOnTheFirstMissionEver(int mission, string? completedKey, bool tutorial)
    {
        var f = MissionFixture.Started(s =>
        {
            s.SelectedLevel = mission;
            // With a null key nothing is written, which tests a missing entry and not one holding
            // 0.
            if (completedKey != null) s.Prefs = p => p.SetInt(completedKey, 1);
        });
        Assert.Equal(tutorial, f.Tutorial.ActiveSelf);
        Assert.Equal(!tutorial, f.Panel.ActiveSelf);
    }

    // ---- a stored mission that is no mission ----

    [Theory]
    [InlineData(10, 4, 4)]   // the last mission's next button stores 10
    [InlineData(-3, 0, 0)]
    [InlineData(99, 12, 9)]  // a damaged progress key is clamped too
    [InlineData(10, -5, 0)]
    public void AStoredMissionOutOfRange_PlaysTheHighestUnlocked(int stored, int unlocked, int played)
    {
        // The stored number is replaced by the unlocked one, which is itself held between 0 and 9:
        // stored 99 with 12 unlocked plays 9, and stored 10 with -5 unlocked plays 0.
        var f = MissionFixture.Load(s =>
        {
            s.SelectedLevel = stored;
            s.Prefs = p => p.SetInt(Progress.UnlockedWave, unlocked);
        });

        Assert.Equal(played, f.Game.MissionIndex);
        AssertNear(MissionFixture.StartPosition(played), f.Player.Transform.Position);
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.True(Log.Contains($"holds {stored}") && Log.Contains($"playing mission {played}"), string.Join("\n", Log.Snapshot()));
        Assert.Equal(stored, f.World.Prefs.GetInt(Progress.SelectedLevel)); // played, not rewritten

        // Starting must use the replaced index as well. Going back to the stored number here would
        // look for a mission that doesn't exist.
        f.Game.StartGame();
        Assert.True(f.Missions[played].ActiveSelf);
    }

    [Fact]
    public void AStoredMissionInRange_LogsNothing()
    {
        // 9 is the highest mission, so this is the edge of the valid range; the 10 in the test
        // above is already replaced.
        MissionFixture.Load(s => s.SelectedLevel = 9);
        Assert.DoesNotContain(Log.Snapshot(), l => l.Contains("SelectedLevel"));
    }

    [Fact]
    public void ArraysShorterThanTheMission_AreLoggedAndTheMissionStillLoadsAndStarts()
    {
        // Mission 5 is a valid number, so it isn't clamped, but three entries end at index 2. Each
        // array is then checked where it is read, and each gap gets its own log line.
        var f = MissionFixture.Load(s => { s.Missions = 3; s.SelectedLevel = 5; });

        Assert.Equal(0, f.World.ExceptionCount);
        Assert.True(Log.Contains("Levels has no entry for mission 5"));
        Assert.True(Log.Contains("_levelStats has no entry for mission 5"));
        Assert.True(Log.Contains("PlayerPos has no entry for mission 5"));
        Assert.True(f.ObjectiveDG.ActiveSelf);
        Assert.Equal("0 / 0", f.Kills.Text);

        // The first countdown frames run without a limit or a spawner for this mission, so a
        // missing null check would show here as a counted exception.
        f.Game.StartGame();
        f.Run(3);
        Assert.Equal(0, f.World.ExceptionCount);
        // No time limit to play against: the mission is over at once, and the player can leave it.
        Assert.True(f.TimeOverDG.ActiveSelf);
    }

    // On the ground (the yard's pad, a few centimetres high) the body rests a skin's width above it.
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-4f && MathF.Abs(expected.Z - actual.Z) < 1e-4f && MathF.Abs(expected.Y - actual.Y) < 0.1f,
            $"expected {expected}, got {actual}");
}
