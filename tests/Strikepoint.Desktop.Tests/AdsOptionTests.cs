/*
 * Runs the built program headless in its own process and judges it from outside: a script's expect
 * lines read the ad network's state, and a refused setting shows in the exit code and error text.
 */
namespace Strikepoint.Desktop.Tests;

/// <summary>The command line's ad network setting reaches the network before the first scene.</summary>
public class AdsOptionTests
{
    [Theory]
    [InlineData(null, "on")]
    [InlineData("off", "off")]
    [InlineData("nofill", "nofill")]
    [InlineData("fail", "fail")]
    public void The_ads_setting_reaches_the_network(string? given, string seen)
    {
        using var dir = new TempDir();
        var script = dir.Write("ads.txt", $"expect AdNetwork.Fill {seen}\nexpect AdNetwork.Showing None\n");
        var args = new List<string> { "--headless", "--script", script, "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") };
        // With null the option is left out altogether, so that row checks the default, which the
        // script expects to be "on".
        if (given != null) args.AddRange(new[] { "--ads", given });

        var run = GameProcess.Run(args.ToArray());

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Fact]
    public void An_unknown_ads_setting_is_refused()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(new[] { "--headless", "--frames", "1", "--ads", "sometimes", "--prefs", dir.File("prefs.json") });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("sometimes", run.Err);
    }
}
