/*
 * Checks how a mission ends and what it pays: the announcer's calls on kills, the unlocking of
 * missions, the score and cash of a win, the unpaid failure, the revive and the doubled reward.
 * Tests start a mission through MissionFixture, set head shots or damage where needed, call the
 * controller directly and read dialogs, texts and preferences. GameManager holds the head shots
 * and mission cash in static members, so the tests that depend on them set them first. Winning and
 * failing both set the time scale to 0, which also stops anything counted in game time.
 */
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>Kills and the announcer, completion and unlocking, failure, and the two rewarded bonuses.</summary>
public sealed class GamePlayOutcomeTests
{
    // ---- kills ----

    [Theory]
    [InlineData(20, new[] { 1, 2, 4, 5, 10 })]
    [InlineData(7, new[] { 1 })]
    [InlineData(12, new[] { 1, 2, 3, 4, 6 })]
    [InlineData(1, new int[0])]
    public void TheAnnouncer_CallsKillsThatDivideTheTotal_ButNotTheLast(int total, int[] announced)
    {
        // With a total of 12, kills 1, 2, 3, 4 and 6 are called: 5 leaves a remainder and 12 is
        // the last. With a total of 1 the first kill is also the last, so nothing is heard.
        var f = MissionFixture.Started(s => s.Spawner = (_, sp, _, _) => sp.totalspawn = total);
        var heard = new List<int>();

        for (int kill = 1; kill <= total; kill++)
        {
            // Counting the voices before and after ties an announcement to this one kill and shows
            // that a kill adds no more than one.
            int before = EnemyDownVoices(f);
            f.Game.UpdateKills();
            int added = EnemyDownVoices(f) - before;
            Assert.InRange(added, 0, 1);
            if (added == 1) heard.Add(kill);
            Assert.Equal($"{kill} / {total}", f.Kills.Text);
        }

        Assert.Equal(announced, heard);
        Assert.False(f.LevelCompleteDG.ActiveSelf); // the last kill does not end the mission by itself
        Assert.True(f.Game.CountdownRunning);
    }

    [Fact]
    public void TheAnnouncer_PicksAmongEveryClipOfTheBoard()
    {
        // A counter without a total announces every kill, which gives the draw plenty of goes.
        var f = MissionFixture.Started(s => { s.EnemyDownClips = 3; s.Spawner = (_, sp, _, _) => sp.totalspawn = 0; });
        // Zero divided by any kill number leaves no remainder, and no kill equals a total of 0, so
        // all 40 are called. If the three clips are equally likely, the chance of missing one is
        // below one in a million.
        for (int i = 0; i < 40; i++) f.Game.UpdateKills();
        var used = f.Sounds().Where(n => n.StartsWith("EnemyDown")).Distinct().OrderBy(n => n);
        Assert.Equal(new[] { "EnemyDown0", "EnemyDown1", "EnemyDown2" }, used);
    }

    [Fact]
    public void TheAnnouncer_WithAnEmptyClipList_StaysQuiet()
    {
        // With a total of 4 the first kill is due an announcement, so the empty list is really
        // drawn from.
        var f = MissionFixture.Started(s => { s.EnemyDownClips = 0; s.Spawner = (_, sp, _, _) => sp.totalspawn = 4; });
        f.Game.UpdateKills();
        Assert.Equal("1 / 4", f.Kills.Text);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    /// <summary>
    /// Matching the start of the name counts the board's clips together, whichever number was
    /// drawn.
    /// </summary>
    static int EnemyDownVoices(MissionFixture f) => f.Sounds().Count(n => n.StartsWith("EnemyDown"));

    // ---- completion ----

    public static TheoryData<int, int, string, int, int?, int, bool> Completions => new()
    {
        // mode, chapter, key, mission played, key before (null: absent), key after, game-complete dialog
        { 1, 0, Progress.UnlockedWave, 4, 4, 5, false },
        { 1, 0, Progress.UnlockedWave, 2, 4, 4, false },   // below the highest: nothing new
        { 1, 0, Progress.UnlockedWave, 8, 8, 9, false },
        { 1, 0, Progress.UnlockedWave, 9, 9, 9, true },
        { 1, 0, Progress.UnlockedWave, 0, null, 1, false },
        { 2, 1, Progress.UnlockedSnow, 9, 9, 9, true },
        { 2, 1, Progress.UnlockedSnow, 3, 3, 4, false },
        { 2, 2, Progress.UnlockedCity, 5, 9, 9, false },
    };

    /// <summary>
    /// The key rises by one when the mission played equals the stored highest, and stops at 9.
    /// Playing 4 with 4 stored gives 5, while playing 2 leaves 4. Playing 9 with 9 stored brings up
    /// the game-complete dialog, but replaying 5 with 9 stored does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Completions))]
    public void Completion_UnlocksTheNextMissionOnlyFromTheHighest(int mode, int chapter, string key, int mission, int? before, int after, bool gameComplete)
    {
        var f = MissionFixture.Started(s =>
        {
            s.Mode = mode;
            s.Chapter = chapter;
            s.SelectedLevel = mission;
            // A null leaves the key absent instead of storing 0, which tests a new player's store:
            // mission 0 then counts as the highest and unlocks 1.
            s.Prefs = p => { if (before is { } b) p.SetInt(key, b); };
        });
        f.RunSeconds(1);

        f.Game.LevelCompleted();

        Assert.Equal(after, f.World.Prefs.GetInt(key));
        Assert.True(f.LevelCompleteDG.ActiveSelf);
        Assert.Equal(gameComplete, f.GameCompleteDG.ActiveSelf);
        // The keys of the other chapters must not even be created.
        foreach (var other in new[] { Progress.UnlockedWave, Progress.UnlockedSnow, Progress.UnlockedCity }.Where(k => k != key))
            Assert.False(f.World.Prefs.HasKey(other), other);
    }

    [Fact]
    public void Completion_ShowsTheScore_PaysTheLevelScore_AndStopsTheMission()
    {
        var f = MissionFixture.Started(s => { s.SelectedLevel = 2; s.Prefs = p => p.SetInt(Progress.Cash, 40); });
        f.RunSeconds(1);
        float left = f.Game.TimeLeft;

        f.Game.LevelCompleted();

        Assert.Contains("WinSound", f.Sounds());
        Assert.True(f.ScoreParent.ActiveSelf);
        Assert.Equal(new[] { "0", "300", "300" }, new[] { f.HeadshotText.Text, f.ScoreText.Text, f.TotalScoreText.Text });
        // The mission's score of 300 is added to the 40 already held.
        Assert.Equal(340, f.Cash);
        Assert.Equal(300, GameManager.missioncash);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.Crosshair.ActiveSelf);
        Assert.False(f.EnvSound.ActiveSelf);
        Assert.False(f.Game.CountdownRunning);
        // Frames go on while the time scale is 0, so the time left must stay exactly as it was
        // read before the completion.
        f.RunSeconds(1);
        Assert.Equal(left, f.Game.TimeLeft);
    }

    [Fact]
    public void DoublePay_ThreeHeadShotsOnAFiveHundredMission()
    {
        var f = MissionFixture.Started(s =>
        {
            s.SelectedLevel = 4;
            s.Stats = (i, st) => { if (i == 4) st.LevelScore = 500; };
            s.Prefs = p => p.SetInt(Progress.Cash, 1000);
        });
        // Three head shots at 50 make 150, and with the score of 500 the total shown is 650.
        // Completion pays the 500 alone, taking the cash from 1000 to 1500.
        GameManager.Headshots = 3;

        f.Game.LevelCompleted();
        Assert.Equal(new[] { "150", "500", "650" }, new[] { f.HeadshotText.Text, f.ScoreText.Text, f.TotalScoreText.Text });
        Assert.Equal(1500, f.Cash);
        Assert.Equal(650, GameManager.missioncash);

        f.Game.DoubleCoins();
        // Doubling adds the whole total of 650, head shots included, to the 1500 already reached,
        // which gives 2150. The text shows twice the total, 1300, which is more than the 1150
        // paid.
        Assert.Equal(1000 + 1150, f.Cash);
        Assert.Equal("1300", f.TotalScoreText.Text);
        Assert.False(f.DoubleCashButton.ActiveSelf);
    }

    [Fact]
    public void Rewards_StopAtTheLargestCashInsteadOfWrapping()
    {
        var f = MissionFixture.Started(s =>
        {
            s.Stats = (_, st) => st.LevelScore = 500;
            // The score of 500 exceeds the 100 left below the largest int. Unchecked addition
            // would wrap to a negative amount, so the sum is held at the maximum, and the doubling
            // must keep it there.
            s.Prefs = p => p.SetInt(Progress.Cash, int.MaxValue - 100);
        });
        GameManager.Headshots = 2;

        f.Game.LevelCompleted();
        Assert.Equal(int.MaxValue, f.Cash);
        f.Game.DoubleCoins();
        Assert.Equal(int.MaxValue, f.Cash);
    }

    [Fact]
    public void DelayLevelComplete_CheersAtOnce_AndCompletesAfterTheDelayInGameTime()
    {
        var f = MissionFixture.Started();
        f.Run(2);

        f.Game.DelayLevelComplete(2f);
        Assert.Contains("GoodJobTeam", f.Sounds());
        Assert.False(f.LevelCompleteDG.ActiveSelf);

        f.RunSeconds(1);
        f.Game.Pause();
        f.RunSeconds(5);
        Assert.False(f.LevelCompleteDG.ActiveSelf); // a paused game holds the call back
        f.Game.Resume();

        // One of the two seconds ran before the pause and the five paused seconds do not count, so
        // about one second remains. The tolerance of two frames covers the rounding at both ends.
        double took = f.RunUntil(() => f.LevelCompleteDG.ActiveSelf, 5);
        Assert.InRange(took, 1 - 2 * MissionFixture.Frame, 1 + 2 * MissionFixture.Frame);
    }

    [Fact]
    public void DelayLevelFailed_FailsAfterTheDelayInGameTime()
    {
        var f = MissionFixture.Started();
        f.Run(2);
        f.Game.DelayLevelFailed(1.5f);
        double took = f.RunUntil(() => f.LevelFailedDG.ActiveSelf, 5);
        // The delay is a fraction of a second more than one, so a delay cut to whole seconds would
        // fall outside this range.
        Assert.InRange(took, 1.5 - 2 * MissionFixture.Frame, 1.5 + 2 * MissionFixture.Frame);
    }

    // ---- failure and revive ----

    [Fact]
    public void Failure_WithTwoHeadShots_ShowsTheBonusButPaysNothing()
    {
        var f = MissionFixture.Started(s =>
        {
            s.SelectedLevel = 3;
            s.Prefs = p => { p.SetInt(Progress.Cash, 70); p.SetInt(Progress.UnlockedWave, 3); };
        });
        GameManager.Headshots = 2;
        // The odd amount is a marker: finding 999 afterwards shows that a failure does not write
        // the mission cash.
        GameManager.missioncash = 999;

        f.Game.LevelFailed();

        Assert.True(f.LevelFailedDG.ActiveSelf);
        Assert.True(f.ScoreParent.ActiveSelf);
        // Two head shots at 50 give 100, and the mission's own score counts as 0. The bonus is
        // shown, but the cash stays at 70.
        Assert.Equal(new[] { "100", "0", "100" }, new[] { f.HeadshotText.Text, f.ScoreText.Text, f.TotalScoreText.Text });
        Assert.Equal(70, f.Cash);
        Assert.Equal(3, f.World.Prefs.GetInt(Progress.UnlockedWave));
        Assert.Equal(999, GameManager.missioncash);
        Assert.Contains("LoseSound", f.Sounds());
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.Game.CountdownRunning);
        Assert.False(f.Crosshair.ActiveSelf);
        Assert.False(f.EnvSound.ActiveSelf);
        Assert.False(f.ListenerPaused);
    }

    [Fact]
    public void Revive_WithThirtySevenSecondsLeft_RunsOnWithTwoHundredSeventeen()
    {
        var f = MissionFixture.Started(s => s.MissionSeconds = 37f);
        // The player's death, as the scene wires it: the look stops and the failed screen follows.
        f.FirstPerson.ApplyDamage(500f);
        // The look is switched off by hand here, so the check after the revive shows that
        // ReviveSuccess turns it on again.
        f.Look.Enabled = false;
        f.Game.LevelFailed();
        Assert.True(f.FirstPerson.dead);

        f.Game.ReviveSuccess();

        // The revive adds 180 s to the 37 left. No frame has run since the start, so the sum can
        // be compared exactly.
        Assert.Equal(217f, f.Game.TimeLeft);
        Assert.False(f.LevelFailedDG.ActiveSelf);
        Assert.False(f.ScoreParent.ActiveSelf);
        Assert.False(f.ReviveButton.ActiveSelf);
        Assert.True(f.Look.Enabled);
        Assert.False(f.FirstPerson.dead);
        Assert.Equal(200f, f.FirstPerson.hitPoints);
        Assert.True(f.Crosshair.ActiveSelf);
        Assert.True(f.EnvSound.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);

        f.Run(1);
        // The text is refreshed in the next frame, when slightly less than 217 s remain. It still
        // reads 3 minutes 37, so the timer does not cut off the fraction, which would show 36.
        Assert.Equal("03 : 37", f.Timer.Text);
        Assert.True(f.Game.TimeLeft < 217f);
    }

    [Fact]
    public void WithoutAnAdsManager_TheVideoButtonsChangeNothing()
    {
        var f = MissionFixture.Started(s => s.Prefs = p => p.SetInt(Progress.Cash, 5));
        // The failure pays nothing, so the cash of 5 is unchanged when the same mission is
        // completed further down.
        f.Game.LevelFailed();
        f.Game.Revive();
        Assert.True(f.LevelFailedDG.ActiveSelf);
        Assert.True(f.ReviveButton.ActiveSelf);

        f.Game.LevelCompleted();
        f.Game.Doublecoinbtn();
        Assert.True(f.DoubleCashButton.ActiveSelf);
        // The 100 is the mission's score, paid by the completion; the double button adds nothing
        // to it.
        Assert.Equal(5 + 100, f.Cash);
        Assert.Equal(0, f.World.ExceptionCount);
    }
}
