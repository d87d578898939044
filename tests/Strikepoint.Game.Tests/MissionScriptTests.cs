using Strikepoint.Desktop.Tests;

namespace Strikepoint.Game.Tests;

/// <summary>Whole missions driven by automation scripts through the real program, headless, with the shipped scenes and content.</summary>
public class MissionScriptTests
{
    // These drive the mission flow itself; with the ad network off every ad request is dropped and
    // no full-screen ad comes up over the dialogs they press.
    [Theory]
    [InlineData("snow-intro-skip-restart.txt")]
    [InlineData("snow-time-over.txt")]
    [InlineData("city-complete-next.txt")]
    [InlineData("wave-next-restart-menu.txt")]
    [InlineData("wave-double-restart.txt")]
    [InlineData("menu-buy-gun-start-snow.txt")]
    [InlineData("menu-skins.txt")]
    [InlineData("menu-freecoins-delete-exit.txt")]
    [InlineData("menu-board-and-back.txt")]
    [InlineData("wave-input-control.txt")]
    [InlineData("wave-idle-player-shot.txt")]
    [InlineData("snow-objective-escort.txt")]
    [InlineData("snow-objective-barrier.txt")]
    [InlineData("snow-objective-ride.txt")]
    [InlineData("city-objective-rocket.txt")]
    [InlineData("sandstorm-ride.txt")]
    [InlineData("sandstorm-down-restart.txt")]
    [InlineData("storm-player-moves.txt")]
    [InlineData("storm-player-health.txt")]
    public void Mission_scripts_pass(string script) => RunScript(script, "off");

    /// <summary>Missions with the ad network on: interstitials over the dialogs, rewarded videos that pay.</summary>
    [Theory]
    [InlineData("ads-pause-interstitial.txt")]
    [InlineData("ads-revive-video.txt")]
    [InlineData("ads-free-cash-video.txt")]
    [InlineData("ads-double-pay-video.txt")]
    public void Ad_scripts_pass(string script) => RunScript(script, "on");

    /// <summary>Missions the autoplay bot plays through the named inputs, as a player would.</summary>
    [Theory]
    [InlineData("wave-autoplay.txt")]
    [InlineData("autoplay-wave-mission-1.txt")]
    [InlineData("autoplay-snow-mission-1.txt")]
    [InlineData("autoplay-city-mission-1.txt")]
    [InlineData("autoplay-snow-objective-escort.txt")]
    [InlineData("autoplay-snow-objective-barrier.txt")]
    [InlineData("autoplay-city-objective-barrier.txt")]
    [InlineData("autoplay-city-objective-ride.txt")]
    [InlineData("autoplay-snow-objective-climb.txt")]
    public void Autoplay_scripts_pass(string script) => RunScript(script, "off", autoplay: true);

    /// <summary>The same seed and script: the bot and the game play out the same way, to the last bit of the player's pose.</summary>
    [Fact]
    public void An_autoplay_run_ends_the_same_twice_with_the_same_seed_and_script()
    {
        var first = AutoplaySummary(seed: 4);
        var second = AutoplaySummary(seed: 4);

        Assert.Equal(first, second);
        Assert.Contains("scene GamePlay_1", first);
        Assert.DoesNotContain("travelled 0 m", first);
    }

    /// <summary>Headless with no script, the bot's run ends with its mission, whichever way it went.</summary>
    [Fact]
    public void A_headless_autoplay_run_without_a_script_ends_with_the_mission()
    {
        using var dir = new TempDir();
        var log = dir.File("game.log");
        var run = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "2", "--ads", "off", "--scene", "GamePlay_1", "--prefs", dir.File("prefs.json"), "--log", log });

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = File.ReadAllLines(log).Last(l => l.Contains("Autoplay: frame"));
        Assert.Contains(", Over, ", summary);
        Assert.Matches("(completed|failed|time over)$", summary);
    }

    static string AutoplaySummary(int seed)
    {
        using var dir = new TempDir();
        var log = dir.File("game.log");
        RunScript("wave-autoplay.txt", "off", autoplay: true, seed: seed, logFile: log);
        var lines = File.ReadAllLines(log).Where(l => l.Contains("Autoplay: frame")).ToArray();
        Assert.Single(lines);
        return lines[0];
    }

    static void RunScript(string script, string ads, bool autoplay = false, int seed = 1, string? logFile = null)
    {
        using var dir = new TempDir();
        var path = Path.Combine(AppContext.BaseDirectory, "Scripts", script);

        var args = new List<string> { "--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ads", ads,
            "--script", path, "--prefs", dir.File("prefs.json"), "--log", logFile ?? dir.File("game.log") };
        if (autoplay) args.Add("--autoplay");
        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"\d+ passed, 0 failed", run.Out);
    }
}
