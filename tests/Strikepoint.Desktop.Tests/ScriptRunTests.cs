/*
 * Runs automation scripts and command lines through the game and judges each run from outside, by
 * exit code, output, error text and saved prefs. Each test makes its own temporary directory,
 * starts the game through GameProcess.Run and hands run.ToString() to the exit code check, so a
 * failure shows the run. Three exit codes are pinned: 0 when the expectations hold, 1 when one
 * fails while the script runs, and 2 when the script or command line is refused.
 */
namespace Strikepoint.Desktop.Tests;

/// <summary>Automation scripts through the real program, headless, against the engine demo scene.</summary>
public class ScriptRunTests
{
    /// <summary>
    /// Eleven expect steps and the until step give the twelve passes asserted by the first test, so
    /// adding or removing one changes that number. Order matters too: the alarm raises Count to 1,
    /// and Add 5 then makes it 6.
    /// </summary>
    const string DemoScript = """
        # the engine demo, driven step by step
        load EngineDemo
        expect scene EngineDemo
        expect DemoAlarm.Rang false
        wait 1.1                       # the alarm rings after one second
        expect DemoAlarm.Rang true
        expect DemoCounter.Count 1     # its scene event reached the counter
        until 3 DemoBlinker.Blinks 4
        expect DemoBlinker.Bulb shown  # four toggles bring the bulb back
        pref set Cash int 500
        expect pref Cash 500
        expect pref Missing absent
        invoke DemoCounter.Add 5
        expect DemoCounter.Count 6
        set Spin.DegreesPerSecond 12.5
        expect Spin.DegreesPerSecond 12.5
        expect timescale 1
        click DemoPanel.Press          # a click works headless too: the UI routes it
        expect DemoPanel.Status "Pressed once"
        """;

    /// <summary>
    /// Each argument is its own array element, so paths need no quoting. Prefs and log go into the
    /// test's directory, which keeps runs from sharing saved state.
    /// </summary>
    static string[] Headless(TempDir dir, string script) =>
        new[] { "--headless", "--script", script, "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") };

    [Fact]
    public void A_passing_script_exits_0_and_counts_its_expectations_and_the_store_is_saved_at_quit()
    {
        using var dir = new TempDir();
        var script = dir.Write("demo.txt", DemoScript);

        var run = GameProcess.Run(Headless(dir, script));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The summary is the last output line. TrimEnd drops the closing newline, which would
        // otherwise leave an empty last element, and Trim drops a carriage return left by the
        // split.
        Assert.Equal("12 passed, 0 failed", run.Out.TrimEnd().Split('\n')[^1].Trim());
        Assert.Contains("\"Cash\": 500", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void A_false_expectation_exits_1_naming_its_file_and_line()
    {
        using var dir = new TempDir();
        var script = dir.Write("wrong.txt", "load EngineDemo\n\nexpect DemoCounter.Count 0\nwait 1.1\nexpect DemoCounter.Count 2\nexpect DemoCounter.Count 1\n");

        var run = GameProcess.Run(Headless(dir, script));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"{script}:5: expected DemoCounter.Count = 2, got 1", run.Err);
        Assert.Equal("1 passed, 1 failed", run.Out.TrimEnd().Split('\n')[^1].Trim());
    }

    [Theory]
    [InlineData("jump 3", 1, "unknown step jump")]
    [InlineData("expect NoSuchType.Field 1", 1, "unknown type NoSuchType")]
    [InlineData("expect DemoCounter.NoSuchField 1", 1, "DemoCounter has no field or property named NoSuchField")]
    [InlineData("load EngineDemo\nload Nowhere", 2, "unknown scene Nowhere")]
    [InlineData("set DemoCounter.Count lots", 1, "cannot read lots as Int32")]
    [InlineData("invoke DemoCounter.Add", 1, "DemoCounter has no operation named Add taking 0 argument(s)")]
    [InlineData("expect log \"unclosed", 1, "a quote is not closed")]
    [InlineData("key press Hyper", 1, "unknown key Hyper")]
    [InlineData("frames -2", 1, "frames takes a whole number")]
    [InlineData("load EngineDemo\nscreenshot shot.png", 2, "screenshot needs the window host")]
    [InlineData("click DemoPanel.Status", 1, "DemoPanel.Status holds a Label, not a button or slider")]
    [InlineData("mouse press middle", 1, "mouse press takes left or right, got middle")]
    [InlineData("mouse move 3", 1, "mouse takes down|up|press left|right, or move DX DY")]
    [InlineData("mouse move 3 up", 1, "mouse move takes two numbers of pixels, got 3 up")]
    [InlineData("input axis \"Joystick Move X\" full", 1, "input axis takes a number, got full")]
    [InlineData("input button Fire tap", 1, "input button takes down, up or press, got tap")]
    [InlineData("input key Fire down", 1, "input takes axis \"NAME\" VALUE, or button \"NAME\" down|up|press")]
    [InlineData("expect DemoCounter.Count between 5 1", 1, "between takes two numbers, the lower first, got 5 1")]
    [InlineData("expect DemoPanel.Status between 0 1", 1, "DemoPanel.Status holds a Label, not a number")]
    public void A_script_that_cannot_be_read_exits_2_before_running(string text, int line, string message)
    {
        using var dir = new TempDir();
        var script = dir.Write("bad.txt", text + "\n");

        var run = GameProcess.Run(Headless(dir, script));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"{script}:{line}: {message}", run.Err);
        // A summary would mean that some of the script had run.
        Assert.DoesNotContain("passed", run.Out);
    }

    [Fact]
    public void A_headless_run_stops_after_the_frames_asked_for()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(new[] { "--headless", "--scene", "EngineDemo", "--frames", "120", "--prefs", dir.File("p.json"), "--log", dir.File("l.log") });
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData("--headless --scene Nowhere", "There is no scene named \"Nowhere\"")]
    [InlineData("--headless --frames 0", "--frames must be 1 or more")]
    [InlineData("--headless --frames many", "many")]
    [InlineData("--headless --script missing-file.txt", "cannot read the script")]
    public void Bad_command_lines_exit_2_with_a_message(string args, string message)
    {
        using var dir = new TempDir();
        // Rows are split at blanks, so no value in them may contain one. Prefs and log are valid
        // here, which leaves the row's own option as the cause of the refusal.
        var all = args.Split(' ').Concat(new[] { "--prefs", dir.File("p.json"), "--log", dir.File("l.log") });
        var run = GameProcess.Run(all);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Err);
    }

    /// <summary>
    /// Count is still 0 right after the load, as the alarm needs a second, so Add 5 gives exactly
    /// 5. NaN compares false with both bounds, so a check for "neither below nor above" would let
    /// it through; the last row demands a failure.
    /// </summary>
    [Theory]
    [InlineData("set Spin.DegreesPerSecond 12.5\nexpect Spin.DegreesPerSecond between 12 13", true)]
    [InlineData("set Spin.DegreesPerSecond 12.5\nexpect Spin.DegreesPerSecond between 12.5 12.5", true)] // both bounds count
    [InlineData("set Spin.DegreesPerSecond 12.5\nexpect Spin.DegreesPerSecond between 13 20", false)]
    [InlineData("set Spin.DegreesPerSecond 12.5\nexpect Spin.DegreesPerSecond between -1 12.4", false)]
    [InlineData("invoke DemoCounter.Add 5\nexpect DemoCounter.Count between 5 5", true)]
    [InlineData("set Spin.DegreesPerSecond NaN\nexpect Spin.DegreesPerSecond between -1000 1000", false)]
    public void A_number_can_be_expected_between_two_bounds(string steps, bool holds)
    {
        using var dir = new TempDir();
        var script = dir.Write("range.txt", "load EngineDemo\n" + steps + "\n");

        var run = GameProcess.Run(Headless(dir, script));

        // A false range must give 1 and not just any non-zero code, since 2 would mean the script
        // was refused unread.
        Assert.True(run.ExitCode == (holds ? 0 : 1), run.ToString());
        if (!holds) Assert.Contains("between", run.Err);
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float rounds to 16777216, and 2147483646 and 2147483647 also
    /// round to one float, so ints compared as floats would pass the false rows. Infinity minus
    /// Infinity is NaN, so a tolerance alone would fail equal infinities. The 0.30001 row shows
    /// that finite floats may differ slightly.
    /// </summary>
    [Theory]
    [InlineData("pref set Cash int 16777217\nexpect pref Cash 16777216", false)]
    [InlineData("pref set Cash int 16777217\nexpect pref Cash 16777217", true)]
    [InlineData("pref set Cash int 2147483647\nexpect pref Cash 2147483646", false)]
    [InlineData("pref set Sensitivity float NaN\nexpect pref Sensitivity NaN", true)]
    [InlineData("pref set Sensitivity float NaN\nexpect pref Sensitivity 0", false)]
    [InlineData("pref set Sensitivity float Infinity\nexpect pref Sensitivity Infinity", true)]
    [InlineData("pref set Sensitivity float -Infinity\nexpect pref Sensitivity Infinity", false)]
    [InlineData("pref set Sensitivity float 2.5\nexpect pref Sensitivity NaN", false)]
    [InlineData("pref set Sensitivity float 0.30001\nexpect pref Sensitivity 0.3", true)]
    public void Expected_prefs_compare_ints_exactly_and_floats_with_nan_and_infinity(string steps, bool holds)
    {
        using var dir = new TempDir();
        var script = dir.Write("prefs.txt", "load EngineDemo\n" + steps + "\n");

        var run = GameProcess.Run(Headless(dir, script));

        Assert.True(run.ExitCode == (holds ? 0 : 1), run.ToString());
    }

    [Fact]
    public void A_failing_expectation_with_a_huge_token_shows_only_its_start()
    {
        using var dir = new TempDir();
        // The change from x to y marks the cut: of 5100 characters the message keeps 120, which is
        // 100 x and 20 y.
        string token = new string('x', 100) + new string('y', 5000);
        var script = dir.Write("long.txt", $"load EngineDemo\nexpect log \"{token}\"\nexpect DemoPanel.Status {token}\n");
        var second = dir.Write("long2.txt", $"load EngineDemo\nexpect DemoPanel.Status {token}\n");

        var run = GameProcess.Run(Headless(dir, script));
        var run2 = GameProcess.Run(Headless(dir, second));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"{script}:2: expected a log line containing \"{new string('x', 100)}{new string('y', 20)}…\", got no such line", run.Err);
        Assert.True(run.Err.Length < 400, run.ToString());
        Assert.True(run2.ExitCode == 1, run2.ToString());
        Assert.True(run2.Err.Length < 400, run2.ToString());
    }

    [Theory]
    [InlineData("--prefs", "")]
    [InlineData("--prefs", "   ")]
    [InlineData("--log", "")]
    [InlineData("--script", " ")]
    public void A_blank_file_name_exits_2_with_a_message_and_no_stack_trace(string option, string value)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--scene", "EngineDemo", "--frames", "3" };
        // The option under test is left out of the defaults, so it appears once and its blank
        // value, not a repeated option, is what gets refused.
        if (option != "--prefs") args.AddRange(new[] { "--prefs", dir.File("p.json") });
        if (option != "--log") args.AddRange(new[] { "--log", dir.File("l.log") });
        args.AddRange(new[] { option, value });

        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"{option} needs a file name", run.Err);
        // Frames of a .NET stack trace are printed as "   at ...", which this would catch.
        Assert.DoesNotContain(" at ", run.Err);
    }
}
