namespace Strikepoint.Engine.Platform;

/// <summary>
/// Where the game keeps its per-user files. Nothing here creates folders: whoever writes a file
/// creates its folder, so merely asking for a path never touches the disk.
/// </summary>
public static class UserPaths
{
    const string GameFolder = "Strikepoint";

    internal enum Os { Linux, Windows, MacOS }

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/Strikepoint</c> (or
    /// <c>~/.local/share/Strikepoint</c>) on Linux, <c>%APPDATA%\Strikepoint</c> on Windows and
    /// <c>~/Library/Application Support/Strikepoint</c> on macOS.
    /// </summary>
    public static string DataDirectory => Resolve(
        CurrentOs,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public static string PreferencesFile => Path.Combine(DataDirectory, "prefs.json");

    public static string LogFile => Path.Combine(DataDirectory, "strikepoint.log");

    static Os CurrentOs =>
        OperatingSystem.IsWindows() ? Os.Windows :
        OperatingSystem.IsMacOS() ? Os.MacOS :
        Os.Linux; // the BSDs follow the XDG layout too

    /// <summary>The data folder for the given platform and environment; pure, so every platform's rule can be checked anywhere.</summary>
    internal static string Resolve(Os os, string? xdgDataHome, string? home, string? appData)
    {
        // A stripped-down account can have no home at all; keep the files where we run rather than fail.
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;

        switch (os)
        {
            case Os.Windows:
                if (string.IsNullOrEmpty(appData)) appData = Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(appData, GameFolder);
            case Os.MacOS:
                // .NET maps ApplicationData to ~/.config on macOS, which is not where Mac apps keep data.
                return Path.Combine(home, "Library", "Application Support", GameFolder);
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdgDataHome) && xdgDataHome[0] == '/')
                    return Path.Combine(xdgDataHome, GameFolder);
                return Path.Combine(home, ".local", "share", GameFolder);
        }
    }
}
