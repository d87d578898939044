using System.Diagnostics;

namespace Strikepoint.Desktop.Tests;

/// <summary>Runs the real program (the built Strikepoint.Desktop.dll) in its own process.</summary>
public sealed class GameProcess
{
    public required int ExitCode { get; init; }
    public required string Out { get; init; }
    public required string Err { get; init; }

    public static GameProcess Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll");
        return RunCommand("dotnet", new[] { "exec", dll }.Concat(args), env, timeoutSeconds);
    }

    /// <summary>Runs any command (xvfb-run wrapping the game, say) and collects its output.</summary>
    public static GameProcess RunCommand(string command, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = Info(command, args);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new GameProcess { ExitCode = p.ExitCode, Out = stdout.Result, Err = stderr.Result };
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";

    /// <summary>Starts the command and leaves it running; <see cref="RunningProcess.Finish"/> collects it.</summary>
    public static RunningProcess Start(string command, IEnumerable<string> args)
    {
        var p = Process.Start(Info(command, args))!;
        return new RunningProcess(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    static ProcessStartInfo Info(string command, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // What a run keeps in the user's data folder (a window run's start-up profile, say) stays beside
        // the tests, not in the home of whoever runs them; a test that cares gives its own.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(AppContext.BaseDirectory, "user-data");
        return psi;
    }

    /// <summary>Starts the real program and leaves it running.</summary>
    public static RunningProcess Start(IEnumerable<string> args) =>
        Start("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Strikepoint.Desktop.dll") }.Concat(args));
}

/// <summary>A program a test started and will stop or wait for.</summary>
public sealed class RunningProcess(Process process, Task<string> stdout, Task<string> stderr) : IDisposable
{
    public Process Process { get; } = process;

    public GameProcess Finish(int timeoutSeconds = 60)
    {
        if (!Process.WaitForExit(timeoutSeconds * 1000))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit within {timeoutSeconds} s");
        }
        return new GameProcess { ExitCode = Process.ExitCode, Out = stdout.Result, Err = stderr.Result };
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}

/// <summary>A temporary folder for one test's script, preferences and log.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strikepoint-test-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var p = File(name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
