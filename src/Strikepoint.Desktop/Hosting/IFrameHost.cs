using Strikepoint.Engine;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Something that runs the world one frame at a time: headless, or in a window.</summary>
public interface IFrameHost
{
    World World { get; }

    /// <summary>Keys and buttons that automation holds down, applied on top of the devices each frame.</summary>
    ScriptedInput ScriptedInput { get; }

    /// <summary>Reads input, steps the world one frame and (in a window) draws it.</summary>
    void RunFrame();

    /// <summary>The user closed the window or the game asked to quit.</summary>
    bool IsClosing { get; }

    /// <summary>
    /// Writes the last frame as a PNG; false with a reason where there is nothing drawn. Fresh, the UI is
    /// drawn afresh for it rather than from the pictures kept of its parts that stood still.
    /// </summary>
    bool TryScreenshot(string path, out string error, bool fresh = false);
}
