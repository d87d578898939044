namespace Strikepoint.Engine.Input;

/// <summary>
/// Whether the game wants the window full screen. Game code (a settings toggle) asks; the window host
/// applies the standing request and, when the player toggles it with the window's own keys, records
/// the new state here, so the request and the window never disagree. The headless host ignores it.
/// </summary>
public sealed class ScreenControl
{
    /// <summary>The standing request (false until someone asks).</summary>
    public bool FullScreen { get; private set; }

    public void Request(bool fullScreen) => FullScreen = fullScreen;
}
