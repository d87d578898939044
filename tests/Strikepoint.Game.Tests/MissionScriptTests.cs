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
    public void Mission_scripts_pass(string script) => RunScript(script, "off");

    /// <summary>Missions with the ad network on: interstitials over the dialogs, rewarded videos that pay.</summary>
    [Theory]
    [InlineData("ads-pause-interstitial.txt")]
    [InlineData("ads-revive-video.txt")]
    public void Ad_scripts_pass(string script) => RunScript(script, "on");

    static void RunScript(string script, string ads)
    {
        using var dir = new TempDir();
        var path = Path.Combine(AppContext.BaseDirectory, "Scripts", script);

        var run = GameProcess.Run(new[] { "--headless", "--seed", "1", "--ads", ads, "--script", path, "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"\d+ passed, 0 failed", run.Out);
    }
}
