using Strikepoint.Desktop.Hosting;
using Strikepoint.Engine;

namespace Strikepoint.Desktop.Automation;

/// <summary>Runs a checked script against a host, frame by frame, and reports as a test run does.</summary>
internal sealed class ScriptRunner
{
    readonly Script script;

    public ScriptRunner(Script script, IFrameHost host)
    {
        this.script = script;
        Host = host;
        host.World.SceneLoaded += _ => SceneLoads++;
    }

    public IFrameHost Host { get; }
    public World World => Host.World;
    public int Checked { get; set; }
    public int SceneLoads { get; private set; }
    public string ClosedMessage => "expected the game to keep running, got it closing";

    /// <summary>Runs one frame; false when the game was already closing and no frame ran.</summary>
    public bool RunFrame()
    {
        if (Host.IsClosing) return false;
        Host.RunFrame();
        return true;
    }

    /// <summary>Runs every step; 0 when all expectations held, 1 at the first that did not.</summary>
    public int Run()
    {
        foreach (var step in script.Steps)
        {
            var failure = step.Run(this);
            if (failure == null) continue;
            if (StopSignals.Requested)
            {
                Console.Error.WriteLine($"{script.File}:{step.Line}: stopped by {StopSignals.Name}");
                return StopSignals.ExitCode;
            }
            Console.Error.WriteLine($"{script.File}:{step.Line}: {failure}");
            Console.Out.WriteLine($"{Checked - (step is ExpectStep or UntilStep ? 1 : 0)} passed, 1 failed");
            return GameSession.ExitFailed;
        }
        Console.Out.WriteLine($"{Checked} passed, 0 failed");
        return GameSession.ExitOk;
    }
}
