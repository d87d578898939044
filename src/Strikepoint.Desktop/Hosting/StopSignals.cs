using System.Runtime.InteropServices;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// Logout, Ctrl+C and a closed terminal (SIGTERM, SIGINT, SIGHUP) end the run the way the close
/// button does: the frame loop stops, the normal shutdown saves the preferences, and the program
/// exits with 128 + the signal's number, as a shell expects of a program stopped by a signal.
/// A second signal while that runs ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    static volatile int received; // the signal's number; 0 until one came

    readonly List<PosixSignalRegistration> registrations = new();

    StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { } // SIGHUP, say, where the system has none
        }
    }

    /// <summary>Starts listening; disposing stops it (the run is over).</summary>
    public static StopSignals Listen()
    {
        received = 0;
        return new StopSignals();
    }

    /// <summary>Whether a stop signal came: the hosts then report that they are closing.</summary>
    public static bool Requested => received != 0;

    /// <summary>The signal's name, as the log and the terminal show it.</summary>
    public static string Name => received switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => "a signal" };

    /// <summary>The exit code of a run a signal stopped.</summary>
    public static int ExitCode => 128 + received;

    static void OnSignal(PosixSignalContext context)
    {
        if (received != 0) return; // the second one: let it end the process
        context.Cancel = true;
        received = context.Signal switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 };
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
