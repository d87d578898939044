/*
 * Turns the command line into a RunOptions and hands it to GameSession.Run, whose result becomes
 * the process exit code. Plain arguments take the short path through QuickOptions; the rest go
 * through Parse, which builds the options, their validators and a root action that starts the
 * game. Main looks at the parse errors before it invokes that action, so a rejected command line
 * never starts a session. Both paths fill the same type, so an option's meaning and default have
 * to agree between them.
 */
using System.CommandLine;
using Strikepoint.Desktop.Hosting;

namespace Strikepoint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A plain, well-formed command line (the usual case, and none at all) is read by the quick
        // reader; anything else goes to the full parser, which has the help and every error message.
        if (QuickOptions.TryRead(args, out var options)) return GameSession.Run(options);
        // The reader delegate is not needed here, because the root action reads the options itself
        // when the result is invoked.
        var parse = Parse(args, out _);
        // Parsing collects errors instead of throwing, so several mistakes are reported in one go,
        // one per line on standard error.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return GameSession.ExitUsage;
        }
        return parse.Invoke();
    }

    /// <summary>The full parse; invoking it runs the game (or prints the help). <paramref name="read"/> gives the options it read.</summary>
    internal static ParseResult Parse(string[] args, out Func<RunOptions> read)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: fixed 1/60 s frames, as fast as the machine goes" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the first one", HelpName = "NAME" };
        // Nullable, so that leaving the option out gives null and stays distinct from a given
        // number; --seed below relies on this too, since 0 is a seed like any other.
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames and exit 0", HelpName = "N" };
        var prefs = new Option<string?>("--prefs") { Description = "Keep preferences in FILE instead of the user's data folder", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "Seed all game randomness with N", HelpName = "N" };
        var log = new Option<string?>("--log") { Description = "Write the application log to FILE", HelpName = "FILE" };
        var script = new Option<string?>("--script") { Description = "Run the automation script FILE, then exit (0 passed, 1 failed, 2 bad script)", HelpName = "FILE" };

        var width = new Option<int>("--width") { Description = "Window width in pixels", HelpName = "PIXELS", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", HelpName = "PIXELS", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 or Alt+Enter toggles)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG when the run ends", HelpName = "FILE" };
        var ads = new Option<string>("--ads") { Description = "How the simulated ad network fills: on, off, nofill or fail", HelpName = "on|off|nofill|fail", DefaultValueFactory = _ => "on" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the running mission (presses Start, fights, reloads, walks to the enemy); seeded by --seed" };
        ads.AcceptOnlyFromAmong(Strikepoint.Kits.Ads.AdFills.Names);

        foreach (var file in new[] { prefs, log, script, screenshot }) RequireFileName(file);
        frames.Validators.Add(r =>
        {
            // Text that is not an integer passes here and is left to the parser's own conversion
            // error, so it is not reported twice: "0" gets this message, "abc" the parser's.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && n < 1) r.AddError("--frames must be 1 or more");
        });

        var root = new RootCommand("Strikepoint: a low-poly first-person shooter")
        {
            headless, scene, frames, prefs, seed, log, script, width, height, fullscreen, screenshot, ads, autoplay,
        };
        root.SetAction(result => GameSession.Run(Read(result)));
        // Shared by the root action and the delegate handed out below, so both see identical
        // options. An ad mode that TryParse does not recognise falls back to On.
        RunOptions Read(ParseResult result) => new RunOptions
        {
            Headless = result.GetValue(headless),
            Scene = result.GetValue(scene),
            Frames = result.GetValue(frames),
            PrefsFile = result.GetValue(prefs),
            Seed = result.GetValue(seed),
            LogFile = result.GetValue(log),
            ScriptFile = result.GetValue(script),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fullscreen = result.GetValue(fullscreen),
            ScreenshotFile = result.GetValue(screenshot),
            AutoPlay = result.GetValue(autoplay),
            Ads = Strikepoint.Kits.Ads.AdFills.TryParse(result.GetValue(ads), out var fill) ? fill : Strikepoint.Kits.Ads.AdFill.On,
        };

        var parse = root.Parse(args);
        // Deferred: the values are fetched only when the caller invokes this, which leaves time to
        // check the errors first.
        read = () => Read(parse);
        return parse;
    }

    /// <summary>A blank file name is a mistake on the command line, not a file to open.</summary>
    static void RequireFileName(Option<string?> option) =>
        option.Validators.Add(r =>
        {
            // The name carries its dashes, so an empty or all-space value for --log reports "--log
            // needs a file name".
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError($"{option.Name} needs a file name");
        });
}
