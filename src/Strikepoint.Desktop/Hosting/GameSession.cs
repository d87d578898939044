using Strikepoint.Desktop.Automation;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Scenes;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Sets up the log, the preference store and the world, then runs frames or a script.</summary>
public static class GameSession
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitCrashed = 70;

    readonly record struct Prepared(string? ContentError, World? World, Strikepoint.Game.Bot.AutoPlayer? Bot);

    /// <summary>
    /// Reads and checks the content tables, then opens the preference store and makes the world (with
    /// the bot when asked for). With <paramref name="firstScene"/> it also builds that scene, as the
    /// end of a frame of no length would: its objects are made and woken, and it starts (and is first
    /// drawn) in the window's first frame. The window thread touches the world only once this is done.
    /// </summary>
    static Prepared Prepare(RunOptions options, SceneBuildList buildList, string? firstScene)
    {
        // Each table is read and checked on a worker of its own; broken ones are reported in this order.
        Func<object>[] tables =
        [
            () => Strikepoint.Game.Content.MissionTable.Shipped,
            () => Strikepoint.Game.Content.GunTable.Shipped,
            () => Strikepoint.Game.Content.BindingTable.Shipped,
            () => Strikepoint.Game.Ads.AdsConfig.Shipped,
            () => Strikepoint.Game.Content.WorldTable.Shipped,
            () => Strikepoint.Game.Content.SandStormTable.Shipped,
        ];
        var reads = Array.ConvertAll(tables, Task.Run);
        string? Broken()
        {
            foreach (var read in reads)
            {
                try { read.GetAwaiter().GetResult(); }
                catch (Strikepoint.Game.Content.ContentException e) { return $"The game's content is broken: {e.Message}"; }
            }
            return null;
        }
        // The world needs the bindings; the other tables are still being checked meanwhile.
        try { reads[2].GetAwaiter().GetResult(); }
        catch (Strikepoint.Game.Content.ContentException) { return new Prepared(Broken(), null, null); }

        var prefs = new PreferenceStore(options.PrefsFile ?? UserPaths.PreferencesFile);
        var world = new World(buildList, prefs, new WorldSettings { Seed = options.Seed, UrlOpener = options.Headless ? null : UrlOpener.Open, ClipboardWriter = options.Headless ? null : WindowHost.WriteClipboard });
        Strikepoint.Game.Content.BindingTable.InstallShipped(world);
        world.GetService<Strikepoint.Kits.Ads.AdSdk>().Fill = options.Ads; // before the first scene asks for an ad
        if (options.Fullscreen && !options.Headless) world.Screen.Request(true);
        // The bot's own choices follow the run's seed; without one they differ from run to run, as the game's do.
        var bot = options.AutoPlay ? Strikepoint.Game.Bot.AutoPlayer.Install(world, options.Seed ?? Environment.TickCount) : null;
        if (firstScene != null && buildList.IndexOf(firstScene) >= 0)
        {
            world.LoadScene(firstScene);
            world.Step(0);
        }
        return Broken() is { } broken ? new Prepared(broken, null, null) : new Prepared(null, world, bot);
    }

    /// <summary>Waits for the worker; its message when the content is broken. Any other failure there is rethrown here.</summary>
    static string? ContentError(Task<Prepared> ready) => ready.GetAwaiter().GetResult().ContentError;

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
        if (!options.Headless) StartupProfile.Start();
        using var stopSignals = StopSignals.Listen();
        var buildList = GameScenes.BuildList();
        // The content tables, the preferences and the world are made on a worker while this thread
        // checks the command line and opens the window. Every refusal below still puts broken content
        // first, as when the tables were read before anything else.
        string first = options.Scene ?? buildList.NameAt(0);
        var ready = Task.Run(() => Prepare(options, buildList, options.Headless ? null : first));
        if (!options.Headless) CodeWarmup.StartFirstFrame(); // the first frame's code, compiled while the window opens
        int Refuse(string message)
        {
            Console.Error.WriteLine(ContentError(ready) ?? message);
            return ExitUsage;
        }

        if (buildList.IndexOf(first) < 0)
            return Refuse($"There is no scene named \"{first}\". Scenes: {string.Join(", ", buildList.Names)}");

        Script? script = null;
        if (options.ScriptFile != null)
        {
            var parsed = ScriptParser.ParseFile(options.ScriptFile, buildList, options.Headless);
            if (parsed.Error != null) return Refuse(parsed.Error);
            script = parsed.Script;
        }

        if (options.Headless && options.ScreenshotFile != null)
            return Refuse("--screenshot needs the window: run without --headless.");

        World world;
        IFrameHost host;
        if (options.Headless)
        {
            if (ContentError(ready) is { } broken) return Refuse(broken);
            world = ready.Result.World!;
            host = new HeadlessHost(world);
        }
        else
        {
            World? made = null;
            var window = WindowHost.TryOpen(() => made = ContentError(ready) == null ? ready.Result.World : null,
                new WindowOptions(options.Width, options.Height, options.Fullscreen), out var error);
            if (window == null) return Refuse(error);
            world = made!;
            host = window;
        }

        var bot = ready.Result.Bot;
        // Headless with no script, a bot's run ends with its mission: nobody is there to read the result.
        bool endWithMission = bot != null && options.Headless && script == null;
        try
        {
            if (world.ActiveScene.Name != first) world.LoadScene(first); // not built ahead (headless)
            host.RunFrame(); // the first scene switches in at the end of this frame, if it is not in yet
            // Once the menu shows, what later scenes run is compiled on a worker (in a window only: a
            // headless run has no frame to keep short).
            if (!options.Headless)
            {
                StartupProfile.Stop();
                CodeWarmup.Start();
            }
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
