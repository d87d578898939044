/*
 * Starts the built game as a child process, stops it with a POSIX signal sent through libc, and
 * checks what it leaves behind: exit code, error output, log and preference file. The headless
 * test signals the child directly; the window test starts the game under xvfb-run, so it first has
 * to look up the game's own process id in /proc. Both tests wait for a file the script causes to
 * be written before they signal, so that the signal lands while the script sits in its long wait.
 * Both are skipped off Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Strikepoint.Desktop.Tests;

/// <summary>Logout, Ctrl+C and a closed terminal stop the real program: it saves as at quit, then exits.</summary>
public partial class StopSignalTests
{
    /// <summary>
    /// Constants, so that the InlineData attributes can use them. The expected exit codes follow
    /// from them: 129, 130 and 143.
    /// </summary>
    const int Sighup = 1, Sigint = 2, Sigterm = 15;

    /// <summary>
    /// kill returns 0 when the signal was sent and -1 when it was not, hence the asserts on 0.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(Sigterm, "SIGTERM")]
    [InlineData(Sigint, "SIGINT")]
    [InlineData(Sighup, "SIGHUP")]
    public void A_headless_run_stopped_by_a_signal_ends_its_script_runs_the_quit_save_and_exits_128_plus_the_signal(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        Skip.If(signal == Sigint && InheritsIgnoredSigint(), "this test run ignores SIGINT, and so would the program it starts");
        using var dir = new TempDir();
        var script = dir.Write("long.txt", "load EngineDemo\npref set Cash int 4242\nwait 100000\n");
        var prefs = dir.File("prefs.json");

        using var game = GameProcess.Start(new[] { "--headless", "--script", script, "--prefs", prefs, "--log", dir.File("game.log") });
        // Headless frames run fast: the one-second save has written the change once the script is waiting.
        WaitFor(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("4242"), game.Process);
        Assert.Equal(0, Kill(game.Process.Id, signal));
        var run = game.Finish();

        Assert.True(run.ExitCode == 128 + signal, run.ToString());
        Assert.Contains($"{script}:3: stopped by {name}", run.Err);
        Assert.Contains($"Stopped by {name}; the quit save ran first", File.ReadAllText(dir.File("game.log")));
    }

    [SkippableFact]
    public void A_window_run_stopped_by_sigterm_saves_the_change_it_made_just_before()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        var xvfbRun = WindowSmokeTests.XvfbRun;
        // Only a machine that is not CI may skip here; on CI a missing xvfb-run goes on to the
        // assert below and fails.
        Skip.If(xvfbRun == null && Environment.GetEnvironmentVariable("CI") != "true", "xvfb-run is not installed");
        Assert.NotNull(xvfbRun);
        using var dir = new TempDir();
        var marker = dir.File("marker.png");
        var prefs = dir.File("prefs.json");
        // The window runs in real time: the change is a second from its timed save when the signal comes.
        var script = dir.Write("long.txt", $"load EngineDemo\npref set Cash int 4242\nscreenshot \"{marker}\"\nwait 600\n");

        using var wrapper = GameProcess.Start(xvfbRun!, WindowSmokeTests.ServerChoice().Concat(new[] { "-s", "-screen 0 1280x720x24", "dotnet", "exec",
            Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll"), "--script", script, "--prefs", prefs, "--log", dir.File("game.log") }).ToArray());
        // The screenshot comes after the pref change in the script, so once the marker exists the
        // change has been made.
        WaitFor(() => File.Exists(marker), wrapper.Process);
        // The wrapper's process id is that of xvfb-run. The prefs path lies in this test's own
        // temporary folder, which tells its game from others running at the same time.
        int pid = FindProcess(prefs);
        Assert.Equal(0, Kill(pid, Sigterm));
        var run = wrapper.Finish();

        Assert.True(run.ExitCode == 128 + Sigterm, run.ToString());
        Assert.Contains("\"Cash\": 4242", File.ReadAllText(prefs));
    }

    /// <summary>
    /// Polls every 5 ms. The condition is tested first, so a program that met it and then ended
    /// still passes; one that ends early or takes 60 seconds fails.
    /// </summary>
    static void WaitFor(Func<bool> condition, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(process.HasExited, "the program ended before the test could stop it");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the program never got there");
            Thread.Sleep(5);
        }
    }

    /// <summary>The game's own process (under xvfb-run), found by an argument only it has.</summary>
    static int FindProcess(string argument)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string cmdline;
            // A process may end between the listing and this read, or be closed to this user;
            // either way it is passed over.
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // Linux separates the arguments in cmdline with zero characters. The wrapper's command
            // line also holds the dll and the prefs path, so it is ruled out by its own name.
            var args = cmdline.Split('\0');
            if (args.Contains(argument) && args.Any(a => a.EndsWith("Strikepoint.Desktop.dll")) && !args.Any(a => a.EndsWith("xvfb-run")))
                return pid;
        }
        throw new InvalidOperationException($"no running game with {argument}");
    }

    // A process that ignores SIGINT passes that on to the programs it starts (a background job, say).
    static bool InheritsIgnoredSigint()
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. SIGINT is 2, so its bit is
        // worth 2: a mask ending in 6 has it set, one ending in 4 has not.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:"))
                return (Convert.ToUInt64(line.Substring(7).Trim(), 16) & (1UL << (Sigint - 1))) != 0;
        return false;
    }
}
