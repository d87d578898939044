/*
 * Checks one click from outside the game: the program runs under xvfb-run with a script that
 * counts the button's presses, while the test sends the click through native X calls. The click
 * point is worked out beforehand in a headless world of the same size. The script's screenshot
 * file is the signal that the window is up, and only then is the game's display looked up in /proc
 * and clicked. The verdict comes from the script, through the exit code and the printed tally.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Strikepoint.Desktop.Hosting;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Demo;
using Strikepoint.Game.Scenes;

namespace Strikepoint.Desktop.Tests;

/// <summary>
/// Real X clicks (through the XTest extension) on the demo's button in a real window: a click whose
/// press and release reach the window within one frame counts once, as a slower one does.
/// </summary>
public partial class QuickClickTests
{
    [SkippableTheory]
    [InlineData(0)]   // press and release in one go: both land in the same frame
    [InlineData(150)] // held for several frames
    public void A_click_on_a_button_counts_once_however_short_it_is(int holdMs)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X11");
        var xvfbRun = WindowSmokeTests.XvfbRun;
        // Without xvfb-run the test is skipped, except where CI is "true": there the skip does not
        // apply and the assertion after it fails instead.
        Skip.If(xvfbRun == null && Environment.GetEnvironmentVariable("CI") != "true", "xvfb-run is not installed");
        Assert.NotNull(xvfbRun);
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveXTest = NativeLibrary.TryLoad("libXtst.so.6", out _);
        Assert.True(haveXTest || !ci, "libXtst is missing: .ci/run should have installed libxtst6");
        Skip.IfNot(haveXTest, "libXtst is not installed (apt-get install libxtst6)");
        // The point is later used unchanged as screen coordinates, so this size must match the
        // virtual screen's 1280x720.
        var point = ButtonCentre(1280, 720);
        using var dir = new TempDir();
        var marker = dir.File("ready.png");
        var prefs = dir.File("prefs.json");
        // The 30 frames after the first press give a second count time to show, which the last
        // expect would then catch.
        var script = dir.Write("click.txt", $"""
            load EngineDemo
            screenshot "{marker}"
            until 10 DemoPanel.Presses 1
            frames 30
            expect DemoPanel.Presses 1
            """);

        // Declared after the temporary folder and so disposed before it: if an assertion throws,
        // the process tree is killed before its files are deleted.
        using var wrapper = GameProcess.Start(xvfbRun!, WindowSmokeTests.ServerChoice().Concat(new[] { "-s", "-screen 0 1280x720x24", "dotnet", "exec",
            Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll"), "--scene", "EngineDemo", "--script", script,
            "--prefs", prefs, "--log", dir.File("game.log") }).ToArray());
        var clock = Stopwatch.StartNew();
        while (!File.Exists(marker))
        {
            Assert.False(wrapper.Process.HasExited, "the game ended before the click");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game never showed its window");
            Thread.Sleep(5);
        }
        // The preferences path holds the folder's fresh GUID, so it singles out this run's game
        // among other processes.
        Click(DisplayOf(prefs), (int)point.X, (int)point.Y, holdMs);
        var run = wrapper.Finish();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("2 passed, 0 failed", run.Out);
    }

    /// <summary>Where the demo's button sits in a window of this size, as the game lays it out.</summary>
    static System.Numerics.Vector2 ButtonCentre(int width, int height)
    {
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory());
        var host = new HeadlessHost(world);
        world.GetService<UiSystem>().SetScreenSize(width, height);
        world.LoadScene("EngineDemo");
        // The button is looked up only after some frames have run in the loaded scene.
        for (int i = 0; i < 3; i++) host.RunFrame();
        var button = world.FindFirst<DemoPanel>()!.Press!;
        Assert.True(world.GetService<UiSystem>().TryGetClickPoint(button, out var point, out var whyNot), whyNot);
        return point;
    }

    /// <summary>The game's DISPLAY and XAUTHORITY (xvfb-run makes both up), found by an argument only it has.</summary>
    static (string Display, string? Authority) DisplayOf(string argument)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Process folders in /proc are named by their number; the other entries are passed
            // over.
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            // A process may end while it is being read, or belong to another user; either way the
            // search goes on with the next one.
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                // The xvfb-run wrapper has the same path and dll among its arguments but not the
                // display it makes for the game, so it is ruled out by name.
                if (!args.Contains(argument) || !args.Any(a => a.EndsWith("Strikepoint.Desktop.dll")) || args.Any(a => a.EndsWith("xvfb-run"))) continue;
                var env = File.ReadAllText(Path.Combine(dir, "environ")).Split('\0');
                // Cuts off the name and the equals sign: "DISPLAY=:99" gives ":99", from index 8.
                string? Var(string name) => env.FirstOrDefault(v => v.StartsWith(name + "="))?.Substring(name.Length + 1);
                if (Var("DISPLAY") is { } display) return (display, Var("XAUTHORITY"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        throw new InvalidOperationException("no running game found");
    }

    static void Click((string Display, string? Authority) at, int x, int y, int holdMs)
    {
        // Xlib reads the cookie file's name from the process's own environment.
        if (at.Authority != null) setenv("XAUTHORITY", at.Authority, 1);
        IntPtr d = XOpenDisplay(at.Display);
        var display = at.Display;
        Assert.True(d != IntPtr.Zero, $"cannot open display {display}");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(200); // the pointer is over the button for some frames first
            XTestFakeButtonEvent(d, 1, 1, 0);
            // Xlib buffers requests until a flush. With 0 the press and release leave together in
            // the flush after the release; with 150 the press is flushed first and the release
            // follows after the wait.
            if (holdMs > 0)
            {
                XFlush(d);
                Thread.Sleep(holdMs);
            }
            XTestFakeButtonEvent(d, 1, 0, 0);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Called directly because on Unix .NET's Environment.SetEnvironmentVariable changes only the
    /// runtime's own copy, which native code such as Xlib does not see.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    /// <summary>
    /// The delay is a C unsigned long, which nuint matches in size on Linux.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
