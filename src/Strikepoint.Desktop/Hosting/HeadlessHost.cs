/*
 * Steps the world with scripted input as its only source, until the world asks to quit or a stop
 * signal arrives.
 */
using Strikepoint.Engine;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Runs the world without a window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public sealed class HeadlessHost : IFrameHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(World world) => World = world;

    public World World { get; }
    public ScriptedInput ScriptedInput { get; } = new();
    public bool IsClosing => World.QuitRequested || StopSignals.Requested;

    public void RunFrame()
    {
        World.Input.BeginFrame();
        ScriptedInput.ApplyTo(World.Input);
        World.Step(FrameSeconds);
        // Must follow the step: a key pressed for one frame is let go here, after the world has
        // seen it down.
        ScriptedInput.AfterFrame(World.Input);
    }

    public bool TryScreenshot(string path, out string error, bool fresh = false)
    {
        error = "screenshots need the window host (run without --headless)";
        return false;
    }
}
