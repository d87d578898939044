using System.Diagnostics;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Opens a checked http(s) address in the user's browser, as one argument to the system's opener (never through a shell).</summary>
internal static class UrlOpener
{
    public static bool Open(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
