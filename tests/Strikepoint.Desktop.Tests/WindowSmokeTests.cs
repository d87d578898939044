/*
 * Runs the built game as a separate process, mostly under xvfb-run, and judges it from outside by
 * exit code, output, log and screenshots. Most tests write a script or pass a frame count, start
 * the game through RunInWindow or RunOnServer, and then read the files it left in a temporary
 * folder. Tests that have to set variables for the game alone build the command line themselves.
 * Screenshots are read back with Raylib, either to see that a frame has content or to compare two
 * of them.
 */
using Raylib_cs;

namespace Strikepoint.Desktop.Tests;

/// <summary>
/// The real program in a real window under Xvfb: a script clicks the demo's button and takes a
/// screenshot, which must have the window's size and real content. CI installs Xvfb; a developer
/// machine without it skips these.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Looked up once for the class; null when xvfb-run is not on the path. The stop-signal tests
    /// use it too.
    /// </summary>
    internal static readonly string? XvfbRun = FindOnPath("xvfb-run");

    // xvfb-run -a takes the first free display from its start number, and two runs started at once
    // can pick the same one: each run here starts its search at a number of its own.
    static int nextServer = 200 + Environment.ProcessId % 600;

    /// <summary>xvfb-run's display choice: the first free number from one no other run here starts at.</summary>
    internal static string[] ServerChoice() => new[] { "-a", "-n", Interlocked.Add(ref nextServer, 7).ToString() };

    /// <summary>
    /// Has to run before XvfbRun is used, as the helpers below take it as not null. On CI a missing
    /// xvfb-run is a failure, elsewhere a skip. A skip is thrown as an exception, so callers need
    /// SkippableFact rather than Fact.
    /// </summary>
    static void RequireXvfb()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.True(XvfbRun != null, "xvfb-run is missing: .ci/run should have installed xvfb");
        Skip.If(XvfbRun == null, "xvfb-run is not installed (apt-get install xvfb xauth)");
    }

    /// <summary>
    /// The screen's size is also what the tests expect of a screenshot when they pass no size, or
    /// one too large.
    /// </summary>
    const string Screen = "-screen 0 1280x720x24";

    static GameProcess RunInWindow(TempDir dir, params string[] args) => RunOnServer(Screen, dir, args);

    /// <summary>Runs the game under an X server started with <paramref name="serverArgs"/>.</summary>
    static GameProcess RunOnServer(string serverArgs, TempDir dir, params string[] args) => RunOnServer(serverArgs, dir, null, args);

    static GameProcess RunOnServer(string serverArgs, TempDir dir, IDictionary<string, string?>? env, params string[] args)
    {
        // What comes before dotnet is for xvfb-run, and -s takes the server's arguments as one
        // string. ServerChoice gives another start number at each call: process 1234 begins at
        // 234, so its first run searches from 241 and its second from 248.
        var all = new List<string>(ServerChoice()) { "-s", serverArgs, "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll") };
        all.AddRange(args);
        // The preferences and the log go to the test's folder, so two runs given the same folder
        // share them.
        all.AddRange(new[] { "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") });
        return GameProcess.RunCommand(XvfbRun!, all, env, timeoutSeconds: 180);
    }

    [SkippableFact]
    public void A_window_run_keeps_its_start_up_profile_in_the_data_folder_and_runs_on_where_it_cannot()
    {
        RequireXvfb();
        using var dir = new TempDir();
        // The runs below set XDG_DATA_HOME to the "data" folder, and the game puts its own folders
        // beneath it.
        var profile = Path.Combine(dir.Path, "data", "Strikepoint", "cache", Hosting.StartupProfile.FileName);

        // The frame count ends the run without a script.
        var first = RunOnServer(Screen, dir, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.File("data") }, "--frames", "30");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no start-up profile was written");
        // A damaged one is passed over, and written anew.
        File.WriteAllText(profile, "not a profile");
        var again = RunOnServer(Screen, dir, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.File("data") }, "--frames", "30");
        Assert.True(again.ExitCode == 0, again.ToString());
        // The exit code only shows that the damaged file did no harm; the changed text shows that
        // it was replaced.
        Assert.NotEqual("not a profile", File.ReadAllText(profile));

        // A data folder that cannot be made (a file stands where it would go) costs only the profile.
        dir.Write("taken", "a file, not a folder");
        // No folder can be made beneath a plain file, so the profile has nowhere to go, whatever
        // rights the user has.
        var blocked = RunOnServer(Screen, dir, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.File("taken") }, "--frames", "30");
        Assert.True(blocked.ExitCode == 0, blocked.ToString());
        Assert.Contains("No start-up profile", File.ReadAllText(dir.File("game.log")));
    }

    [SkippableFact]
    public void A_scripted_click_changes_the_label_and_the_screenshot_shows_the_lit_scene_and_the_ui()
    {
        RequireXvfb();
        using var dir = new TempDir();
        var shot = dir.File("smoke.png");
        // The path is put in quotes so that the script reads it as one argument, even with a space
        // in it.
        var script = dir.Write("smoke.txt", $"""
            load EngineDemo
            expect DemoPanel.Status "Not pressed yet"
            click DemoPanel.Press
            expect DemoPanel.Status "Pressed once"
            frames 10
            screenshot "{shot}"
            """);

        var run = RunInWindow(dir, "--scene", "EngineDemo", "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The two are the script's expect lines; load, click, frames and screenshot do not add to
        // the count.
        Assert.Contains("2 passed, 0 failed", run.Out);
        AssertRealFrame(shot, 1280, 720);
    }

    [SkippableFact]
    public void A_run_of_frames_leaves_its_last_frame_as_a_png_of_the_window_size()
    {
        RequireXvfb();
        using var dir = new TempDir();
        var shot = dir.File("demo.png");

        // The size is smaller than the virtual screen, so the window can have it as asked, and it
        // differs from the other tests' 1280 x 720.
        var run = RunInWindow(dir, "--scene", "EngineDemo", "--frames", "120", "--width", "960", "--height", "540", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertRealFrame(shot, 960, 540);
    }

    [SkippableFact]
    public void The_game_opens_on_the_menu_and_clicks_take_it_through_the_selection_and_the_shop_into_a_snow_mission()
    {
        RequireXvfb();
        using var dir = new TempDir();
        var menuShot = dir.File("menu.png");
        var shopShot = dir.File("shop.png");
        var missionShot = dir.File("mission.png");
        // The order matters. The ad is waited for and closed before the first click on the menu,
        // and each click on a new screen comes after an until line has seen the earlier one
        // hidden. Without these waits a click could come before its button is there.
        var script = dir.Write("play.txt", $"""
            expect scene MainMenu
            until 10 MainMenus.menuitems shown
            until 3 AdNetwork.Showing Interstitial
            until 4 AdNetwork.CloseActive true
            invoke AdNetwork.CloseAd
            frames 5
            screenshot "{menuShot}"
            click MainMenus.PlayButton
            until 4 Level_Selection.MainMenu hidden
            wait 1.2
            click Level_Selection.SnowButton
            click Level_Selection.ContinueButton
            until 4 GunSelection.LevelSelection hidden
            wait 1.2
            screenshot "{shopShot}"
            click GunSelection.StartButton
            until 5 scene GamePlay_4
            until 15 GamePlay.ObjectiveDG shown
            wait 1.5
            screenshot "{missionShot}"
            """);

        var run = RunInWindow(dir, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // An until line counts as a check as well: one expect and seven until lines make 8. A line
        // added to the script changes this number.
        Assert.Contains("8 passed, 0 failed", run.Out);
        AssertRealFrame(menuShot, 1280, 720);
        AssertRealFrame(shopShot, 1280, 720);
        AssertRealFrame(missionShot, 1280, 720);
    }

    [SkippableFact]
    public void The_menus_full_screen_toggle_is_applied_by_the_window_and_kept()
    {
        RequireXvfb();
        using var dir = new TempDir();
        // Switches full screen on and off again, so the test sees both directions. The log shows
        // what the window did, the label what the menu shows, and the pref what is kept. The three
        // frames after each click give the window time to act before the log is read.
        var script = dir.Write("full.txt", """
            until 10 MainMenus.menuitems shown
            until 3 AdNetwork.Showing Interstitial
            until 4 AdNetwork.CloseActive true
            invoke AdNetwork.CloseAd
            click MainMenus.SettingsButton
            click MenuSettings.FullScreenButton
            frames 3
            expect log "Full screen on"
            expect MenuSettings.FullScreenText "Full screen: on"
            expect pref FullScreen 1
            click MenuSettings.FullScreenButton
            frames 3
            expect log "Full screen off"
            expect pref FullScreen 0
            """);

        var run = RunInWindow(dir, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Three until lines and five expect lines.
        Assert.Contains("8 passed, 0 failed", run.Out);
    }

    [SkippableFact]
    public void A_running_mission_captures_the_cursor_in_the_window_and_the_pause_key_gives_it_back()
    {
        RequireXvfb();
        using var dir = new TempDir();
        // The mode and the preferences are set before the load, so the mission's scene starts with
        // them. The script goes straight to the mission and passes no menu.
        var script = dir.Write("cursor.txt", """
            set GameManager.Mode 1
            pref set SelectedLevel int 0
            pref set UnlockedWave int 1
            load GamePlay_2
            until 5 GamePlay.ObjectiveDG shown
            invoke GamePlay.StartGame
            frames 5
            expect log "Cursor captured for looking"
            key press Escape
            frames 2
            expect GamePlay.PauseDG shown
            expect log "Cursor released"
            """);

        var run = RunInWindow(dir, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // One until line and three expect lines. The log is checked for the capture before Escape
        // is pressed, so the release is seen to follow it.
        Assert.Contains("4 passed, 0 failed", run.Out);
    }

    /// <summary>
    /// A plain Fact: it needs no X server, so there is nothing to skip for.
    /// </summary>
    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_hint_and_headless_still_runs()
    {
        using var dir = new TempDir();
        // Both variables are named because a window could come from either X11 or Wayland.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        string[] common = { "--scene", "EngineDemo", "--frames", "30", "--prefs", dir.File("p.json"), "--log", dir.File("l.log") };

        var windowed = GameProcess.Run(common, noDisplay);
        // The arguments are the same but for --headless, so a difference in the result comes from
        // that switch alone.
        var headless = GameProcess.Run(common.Prepend("--headless"), noDisplay);

        Assert.True(windowed.ExitCode == 2, windowed.ToString());
        // The refusal has to name the way out, not only fail.
        Assert.Contains("--headless", windowed.Err);
        Assert.True(headless.ExitCode == 0, headless.ToString());
    }

    [SkippableFact]
    public void A_display_without_opengl_is_refused_with_exit_2_and_a_hint()
    {
        RequireXvfb();
        using var dir = new TempDir();

        // The X server's -extension option turns an extension off. Without GLX a program on this
        // display gets no OpenGL context, though the display itself works. The option joins the
        // screen setting in one string, as -s takes just one.
        var run = RunOnServer(Screen + " -extension GLX", dir, "--scene", "EngineDemo", "--frames", "30");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Cannot open the game window", run.Err);
        Assert.Contains("OpenGL", run.Err);
        Assert.Contains("--headless", run.Err);
    }

    [SkippableFact]
    public void A_display_without_an_opengl_3_3_context_is_refused_with_exit_2_and_a_hint()
    {
        RequireXvfb();
        // The override used below is read by Mesa, so without its drivers the test would not
        // produce the old version it needs.
        Skip.IfNot(Directory.Exists("/usr/lib/x86_64-linux-gnu/dri") || Directory.Exists("/usr/lib/dri"), "Mesa's drivers are not installed");
        using var dir = new TempDir();
        // Mesa then offers no context newer than 3.0, as an old driver would.
        var all = new List<string>(ServerChoice()) { "-s", Screen, "env", "MESA_GL_VERSION_OVERRIDE=3.0",
            "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll"),
            "--scene", "EngineDemo", "--frames", "30", "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") };

        // Built by hand because env has to stand between xvfb-run's options and dotnet. That way
        // the variable reaches the game and not the X server.
        var run = GameProcess.RunCommand(XvfbRun!, all, timeoutSeconds: 180);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Cannot open the game window", run.Err);
        // The message has to name the version needed, which tells this refusal from that of a
        // display with no OpenGL.
        Assert.Contains("OpenGL 3.3", run.Err);
        Assert.Contains("--headless", run.Err);
    }

    [SkippableFact]
    public void A_window_larger_than_the_screen_is_fitted_to_it_and_the_log_says_so()
    {
        RequireXvfb();
        using var dir = new TempDir();
        var shot = dir.File("big.png");

        // Far larger than the screen both ways, so both width and height have to be cut down.
        var run = RunInWindow(dir, "--scene", "EngineDemo", "--frames", "30", "--width", "99999", "--height", "99999", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertRealFrame(shot, 1280, 720);
        // The log has to give the size asked for as well as the size used.
        Assert.Contains("The window is 1280x720, not 99999x99999: the screen is 1280x720", File.ReadAllText(dir.File("game.log")));
    }

    [SkippableFact]
    public void Without_a_sound_device_a_window_run_says_so_once_and_the_sound_library_prints_nothing()
    {
        RequireXvfb();
        // The test's own sound configuration begins by including this file.
        Skip.IfNot(File.Exists("/usr/share/alsa/alsa.conf"), "the sound library is not installed");
        using var dir = new TempDir();
        // A default device on a card that is not there: no machine has sound through this set-up.
        var config = dir.Write("asound.conf", "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        // The variables close both ways to a device: ALSA is given the configuration above, and
        // PulseAudio a socket that does not exist. Through env they reach only the game.
        var all = new List<string>(ServerChoice()) { "-s", Screen, "env", $"ALSA_CONFIG_PATH={config}", "PULSE_SERVER=unix:/nonexistent",
            "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll"),
            "--scene", "EngineDemo", "--frames", "30", "--prefs", dir.File("prefs.json"), "--log", dir.File("game.log") };

        var run = GameProcess.RunCommand(XvfbRun!, all, timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, run.ToString());
        // ALSA's library starts its own error lines with this prefix, so finding none means it
        // stayed quiet.
        Assert.DoesNotContain("ALSA lib", run.Err);
        // Single fails on no match as well as on two, so the notice has to be logged exactly once.
        Assert.Single(File.ReadAllLines(dir.File("game.log")), l => l.Contains("No sound device: the game runs silent"));
    }

    [SkippableFact]
    public void The_ui_kept_from_frame_to_frame_looks_as_drawn_afresh_and_shows_what_changed()
    {
        RequireXvfb();
        using var dir = new TempDir();
        string Shot(string name) => dir.File(name + ".png");
        // Each pair is taken with no frames line between the two pictures, so they should show the
        // same state, once from the kept UI and once drawn afresh. The click between the pairs
        // changes the label, which the kept UI then has to take in.
        var script = dir.Write("kept.txt", $"""
            load EngineDemo
            frames 10
            screenshot "{Shot("kept")}"
            screenshot "{Shot("fresh")}" fresh
            click DemoPanel.Press
            expect DemoPanel.Status "Pressed once"
            frames 10
            screenshot "{Shot("kept after")}"
            screenshot "{Shot("fresh after")}" fresh
            """);

        var run = RunInWindow(dir, "--scene", "EngineDemo", "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The kept parts are blended in two steps, each rounded to a byte: a level off at most.
        Assert.True(LargestDifference(Shot("kept"), Shot("fresh")) <= 2, "the kept UI does not look as drawn afresh");
        Assert.True(LargestDifference(Shot("kept after"), Shot("fresh after")) <= 2, "the kept UI did not take in the label's new text");
        // Guards the two checks above: if the click changed nothing on screen, they would pass
        // without showing that a change is taken in.
        Assert.True(LargestDifference(Shot("fresh"), Shot("fresh after")) > 2, "the pictures before and after the click should differ");
    }

    /// <summary>The largest difference of any channel of any pixel of two pictures of one size.</summary>
    static unsafe int LargestDifference(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            // The sizes have to match, since one index runs through both pixel arrays and the
            // loop's end comes from the first picture.
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            // Raylib returns a block of unmanaged memory here, which the garbage collector does
            // not free; it has to go back through UnloadImageColors.
            var cx = Raylib.LoadImageColors(x);
            var cy = Raylib.LoadImageColors(y);
            // Red, green and blue are compared, alpha is not. For (10, 20, 30) against (12, 20,
            // 25) the differences are 2, 0 and 5, so the pixel counts as 5.
            int max = 0;
            for (int i = 0; i < x.Width * x.Height; i++)
                max = Math.Max(max, Math.Max(Math.Abs(cx[i].R - cy[i].R), Math.Max(Math.Abs(cx[i].G - cy[i].G), Math.Abs(cx[i].B - cy[i].B))));
            Raylib.UnloadImageColors(cx);
            Raylib.UnloadImageColors(cy);
            return max;
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }

    /// <summary>
    /// Checks that a screenshot exists, has the given size and holds more than a flat or nearly
    /// empty picture. The colours are only counted, so it does not tell whether the right scene was
    /// drawn.
    /// </summary>
    static unsafe void AssertRealFrame(string png, int width, int height)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var image = Raylib.LoadImage(png);
        try
        {
            // Must come before the loop, which indexes by the expected size: a smaller picture
            // would be read past its end.
            Assert.Equal((width, height), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            // Holds each colour packed into one number, eight bits a channel: (1, 2, 3) becomes
            // 0x010203.
            var distinct = new HashSet<int>();
            // Every seventh pixel is enough for a count: 131,658 samples at 1280 x 720.
            for (int i = 0; i < width * height; i += 7)
                distinct.Add(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
            Raylib.UnloadImageColors(colors);
            Assert.True(distinct.Count > 200, $"only {distinct.Count} distinct colours: the frame looks empty");
        }
        finally
        {
            // In a finally block, so the picture is freed when an assert throws too.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Tries the folders of PATH in order and returns the first match, as a shell would, or null if
    /// there is none. An unset PATH does not throw.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
