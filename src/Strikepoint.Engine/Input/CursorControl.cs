namespace Strikepoint.Engine.Input;

/// <summary>
/// Whether the game wants the mouse cursor captured for looking round. Game code asks; the window host
/// hides and locks the cursor while the request stands and the window has focus; while captured, the UI
/// takes no pointer or navigation input and mouse movement feeds the look axes.
/// </summary>
public sealed class CursorControl
{
    /// <summary>The standing request (false until someone asks).</summary>
    public bool Captured { get; private set; }

    public void Request(bool captured) => Captured = captured;
}
