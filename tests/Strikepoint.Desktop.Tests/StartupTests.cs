/*
 * Compares QuickOptions.TryRead with Program.Parse inside the test process, then starts a copied
 * game with damaged content tables to see which refusal is reported first. CopyGame makes that
 * copy because the damage is written into its content directory, and the test output directory has
 * to stay whole.
 */
using Strikepoint.Desktop.Hosting;

namespace Strikepoint.Desktop.Tests;

/// <summary>
/// How the program starts: the quick command-line reader agrees with the full parser on everything it
/// takes and leaves the rest to it; broken content still comes first among the refusals while the
/// tables are read on workers.
/// </summary>
public sealed class StartupTests
{
    /// <summary>
    /// The flag says whether the quick reader takes the line. False only means the line is left to
    /// the full parser, whose verdict on it is not checked here.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--headless --scene GamePlay_1 --frames 200 --seed 7", true)]
    [InlineData("--frames 200 --screenshot /tmp/x.png --prefs /tmp/p.json --log /tmp/l.log", true)]
    [InlineData("--width 800 --height 600 --fullscreen --autoplay --ads nofill --script s.txt", true)]
    [InlineData("--seed 007 --width 0", true)]
    [InlineData("--help", false)]
    [InlineData("--version", false)]
    [InlineData("--frames 0", false)]
    [InlineData("--frames many", false)]
    [InlineData("--frames -3", false)]
    [InlineData("--seed -1", false)]
    [InlineData("--width 99999999999", false)]
    [InlineData("--scene", false)]
    [InlineData("--scene --headless", false)]
    [InlineData("--headless false", false)]
    [InlineData("--headless --headless", false)]
    [InlineData("--scene A --scene B", false)]
    [InlineData("--ads sometimes", false)]
    [InlineData("--ads OFF", false)]
    [InlineData("--frames=3", false)]
    [InlineData("@args.rsp", false)]
    [InlineData("stray", false)]
    [InlineData("--Headless", false)]
    public void The_quick_reader_takes_plain_command_lines_as_the_full_parser_reads_them(string line, bool quick)
    {
        // RemoveEmptyEntries turns the empty row into no arguments at all instead of one blank
        // argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        bool took = QuickOptions.TryRead(args, out var options);

        Assert.Equal(quick, took);
        if (!took) return;
        var parse = Program.Parse(args, out var read);
        Assert.Empty(parse.Errors);
        // read is called only once the parse is known to have no errors.
        Assert.Equal(read(), options);
    }

    /// <summary>
    /// Rows with two broken tables name the one that must be reported: guns before worlds and
    /// bindings before ads, though they are listed otherwise. An unknown scene or a missing script
    /// exits 2 on its own, so those rows show that content is checked first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "missions.json" }, "--headless --scene Nowhere", "content/missions.json")]
    [InlineData(new[] { "bindings.json" }, "--headless --script missing-file.txt", "content/bindings.json")]
    [InlineData(new[] { "worlds.json", "guns.json" }, "--headless --frames 5", "content/guns.json")]
    [InlineData(new[] { "ads.json", "bindings.json" }, "--headless --screenshot x.png", "content/bindings.json")]
    public void Broken_content_is_reported_before_any_other_refusal_in_the_order_the_tables_are_checked(string[] broken, string line, string named)
    {
        using var game = new TempDir();
        CopyGame(game.Path);
        // The array is never closed, so the text is not even valid JSON.
        foreach (var file in broken) File.WriteAllText(Path.Combine(game.Path, "content", file), "{ \"version\": 1, \"nonsense\": [ }");
        using var dir = new TempDir();
        var args = line.Split(' ').Concat(new[] { "--prefs", dir.File("p.json"), "--log", dir.File("l.log") });

        var run = GameProcess.RunCommand("dotnet", new[] { "exec", Path.Combine(game.Path, "Strikepoint.Desktop.dll") }.Concat(args));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("The game's content is broken: " + named, run.Err.Trim());
    }

    // The program, its libraries and its content, without the test tools beside them.
    static void CopyGame(string to)
    {
        string from = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(from))
        {
            string name = Path.GetFileName(file);
            // The prefix also picks up the runtimeconfig and deps files that dotnet exec reads. A
            // library the program needs under another name has to be listed here, or the copy
            // starts without it.
            if (name.StartsWith("Strikepoint.") || name is "Jitter2.dll" or "Raylib-cs.dll" or "System.CommandLine.dll")
                File.Copy(file, Path.Combine(to, name));
        }
        Directory.CreateDirectory(Path.Combine(to, "content"));
        foreach (var file in Directory.GetFiles(Path.Combine(from, "content")))
            File.Copy(file, Path.Combine(to, "content", Path.GetFileName(file)));
    }
}
