using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Game.Level;

/// <summary>
/// Captures the mouse for looking while the mission runs: game time moving and none of the blocking
/// screens (dialogs, tutorial) up. Anything else gives the pointer back to the UI. It asks the host
/// through the cursor request; the window host also lets go while the window is out of focus.
/// </summary>
public sealed class CursorCapture : Component, IUpdate
{
    public GameObject?[] Blockers = Array.Empty<GameObject?>();

    public void Update()
    {
        bool free = Time.TimeScale > 0f;
        for (int i = 0; free && i < Blockers.Length; i++)
            if (Blockers[i] is { } b && b.ActiveInHierarchy) free = false;
        Input.Cursor.Request(free);
    }

    protected override void OnDisable() => Input.Cursor.Request(false);
}
