namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Reads the plain command lines a player or a script runner gives (known options, each once, with
/// well-formed values) without the full command-line parser, whose own start-up (compiling it) cost
/// about 25 ms before the window could open. Anything it is not sure of it declines, and the full
/// parser reads it instead: so help, errors and every unusual form read exactly as they always did.
/// </summary>
internal static class QuickOptions
{
    static readonly string[] Flags = { "--headless", "--fullscreen", "--autoplay" };
    static readonly string[] Valued = { "--scene", "--frames", "--prefs", "--seed", "--log", "--script", "--width", "--height", "--screenshot", "--ads" };

    public static bool TryRead(string[] args, out RunOptions options)
    {
        options = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) return false; // given twice: the parser says what it makes of that
            if (Array.IndexOf(Flags, name) >= 0)
            {
                // "--headless false" and the like: a flag may take a value, which the parser reads.
                if (i + 1 < args.Length && bool.TryParse(args[i + 1], out _)) return false;
                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--fullscreen" => options with { Fullscreen = true },
                    _ => options with { AutoPlay = true },
                };
                continue;
            }
            if (Array.IndexOf(Valued, name) < 0 || i + 1 >= args.Length) return false;
            string value = args[++i];
            // A value that looks like an option, a response file or nothing at all is the parser's to judge.
            if (value.Length == 0 || value[0] is '-' or '@' || string.IsNullOrWhiteSpace(value)) return false;
            int number = 0;
            if (name is "--frames" or "--seed" or "--width" or "--height" && !TryNumber(value, out number)) return false;
            switch (name)
            {
                case "--scene": options = options with { Scene = value }; break;
                case "--frames" when number >= 1: options = options with { Frames = number }; break;
                case "--frames": return false;
                case "--prefs": options = options with { PrefsFile = value }; break;
                case "--seed": options = options with { Seed = number }; break;
                case "--log": options = options with { LogFile = value }; break;
                case "--script": options = options with { ScriptFile = value }; break;
                case "--width": options = options with { Width = number }; break;
                case "--height": options = options with { Height = number }; break;
                case "--screenshot": options = options with { ScreenshotFile = value }; break;
                case "--ads":
                    if (Array.IndexOf(Strikepoint.Kits.Ads.AdFills.Names, value) < 0) return false;
                    Strikepoint.Kits.Ads.AdFills.TryParse(value, out var fill);
                    options = options with { Ads = fill };
                    break;
            }
        }
        return true;
    }

    // Plain decimal digits only, small enough for an int: every other form is left to the parser.
    static bool TryNumber(string text, out int value)
    {
        value = 0;
        if (text.Length > 9) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        value = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }
}
