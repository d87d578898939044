using Strikepoint.Desktop.Automation;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Scenes;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Sets up the log, the preference store and the world, then runs frames or a script.</summary>
public static class GameSession
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitCrashed = 70;

    public static int Run(RunOptions options)
    {
        Log.OpenFile(options.LogFile ?? UserPaths.LogFile);
        try
        {
            return RunLogged(options);
        }
        catch (Exception e)
        {
            Log.Error($"Unexpected failure: {e}");
            return ExitCrashed;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int RunLogged(RunOptions options)
    {
        using var stopSignals = StopSignals.Listen();
        try
        {
            _ = Strikepoint.Game.Content.MissionTable.Shipped;
            _ = Strikepoint.Game.Content.GunTable.Shipped;
            _ = Strikepoint.Game.Content.BindingTable.Shipped;
            _ = Strikepoint.Game.Ads.AdsConfig.Shipped;
            _ = Strikepoint.Game.Content.WorldTable.Shipped;
            _ = Strikepoint.Game.Content.SandStormTable.Shipped;
        }
        catch (Strikepoint.Game.Content.ContentException e)
        {
            Console.Error.WriteLine($"The game's content is broken: {e.Message}");
            return ExitUsage;
        }
        var buildList = GameScenes.BuildList();
        string first = options.Scene ?? buildList.NameAt(0);
        if (buildList.IndexOf(first) < 0)
        {
            Console.Error.WriteLine($"There is no scene named \"{first}\". Scenes: {string.Join(", ", buildList.Names)}");
            return ExitUsage;
        }

        Script? script = null;
        if (options.ScriptFile != null)
        {
            var parsed = ScriptParser.ParseFile(options.ScriptFile, buildList, options.Headless);
            if (parsed.Error != null)
            {
                Console.Error.WriteLine(parsed.Error);
                return ExitUsage;
            }
            script = parsed.Script;
        }

        if (options.Headless && options.ScreenshotFile != null)
        {
            Console.Error.WriteLine("--screenshot needs the window: run without --headless.");
            return ExitUsage;
        }

        var prefs = new PreferenceStore(options.PrefsFile ?? UserPaths.PreferencesFile);
        var world = new World(buildList, prefs, new WorldSettings { Seed = options.Seed, UrlOpener = options.Headless ? null : UrlOpener.Open, ClipboardWriter = options.Headless ? null : WindowHost.WriteClipboard });
        Strikepoint.Game.Content.BindingTable.InstallShipped(world);
        world.GetService<Strikepoint.Kits.Ads.AdSdk>().Fill = options.Ads; // before the first scene asks for an ad
        IFrameHost host;
        if (options.Headless) host = new HeadlessHost(world);
        else
        {
            var window = WindowHost.TryOpen(world, new WindowOptions(options.Width, options.Height, options.Fullscreen), out var error);
            if (window == null)
            {
                Console.Error.WriteLine(error);
                return ExitUsage;
            }
            host = window;
        }

        // The bot's own choices follow the run's seed; without one they differ from run to run, as the game's do.
        var bot = options.AutoPlay ? Strikepoint.Game.Bot.AutoPlayer.Install(world, options.Seed ?? Environment.TickCount) : null;
        // Headless with no script, a bot's run ends with its mission: nobody is there to read the result.
        bool endWithMission = bot != null && options.Headless && script == null;
        try
        {
            world.LoadScene(first);
            host.RunFrame(); // the first scene switches in at the end of this frame
            int code = ExitOk;
            if (script != null) code = new ScriptRunner(script, host).Run();
            else
                for (long frame = 1; !host.IsClosing && (options.Frames is not { } n || frame < n) && !(endWithMission && bot!.Finished); frame++)
                    host.RunFrame();
            if (bot != null) Log.Info(bot.Summary());

            if (StopSignals.Requested) return StopSignals.ExitCode; // asked to stop now: no screenshot
            if (options.ScreenshotFile != null && !host.TryScreenshot(options.ScreenshotFile, out var shotError))
            {
                Console.Error.WriteLine($"Screenshot failed: {shotError}");
                code = code == ExitOk ? ExitFailed : code;
            }
            return code;
        }
        finally
        {
            world.Shutdown();
            (host as IDisposable)?.Dispose();
            if (StopSignals.Requested) Log.Info($"Stopped by {StopSignals.Name}; the quit save ran first");
        }
    }
}
