using System.Numerics;
using Strikepoint.Engine.Input;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Keys, mouse buttons and mouse moves of an automation script, laid over the real devices' input every frame.</summary>
public sealed class ScriptedInput
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly List<Key> releaseAfterFrame = new();
    // Let go of by the script: up in the snapshot at the next frame (the headless snapshot has no device to say so).
    readonly List<Key> letGo = new();
    readonly bool[] mouseHeld = new bool[(int)MouseButton.Count];
    readonly List<MouseButton> mouseReleaseAfterFrame = new(), mouseLetGo = new();
    Vector2 move;

    // A scripted click: the pointer goes down at a point for one frame and comes up there the next.
    int clickFrames;
    Vector2 clickAt;

    public void Down(Key key) => held[(int)key] = true;

    public void Up(Key key)
    {
        held[(int)key] = false;
        letGo.Add(key);
    }

    public void Down(MouseButton button) => mouseHeld[(int)button] = true;

    public void Up(MouseButton button)
    {
        mouseHeld[(int)button] = false;
        mouseLetGo.Add(button);
    }

    /// <summary>Down for the next frame only.</summary>
    public void Press(MouseButton button)
    {
        mouseHeld[(int)button] = true;
        mouseReleaseAfterFrame.Add(button);
    }

    /// <summary>Moves the mouse by this many pixels in the next frame (its delta, and the pointer with it).</summary>
    public void Move(Vector2 delta) => move += delta;

    /// <summary>Down for the next frame only.</summary>
    public void Press(Key key)
    {
        held[(int)key] = true;
        releaseAfterFrame.Add(key);
    }

    /// <summary>Presses the left mouse button at a window point in the next frame and releases it in the one after.</summary>
    public void Click(Vector2 windowPoint)
    {
        clickAt = windowPoint;
        clickFrames = 2;
    }

    public bool ClickPending => clickFrames > 0;

    public void ApplyTo(InputSnapshot input)
    {
        foreach (var k in letGo) input.SetKey(k, false);
        letGo.Clear();
        for (int i = 1; i < held.Length; i++)
            if (held[i]) input.SetKey((Key)i, true);
        foreach (var b in mouseLetGo) input.SetMouseButton(b, false);
        mouseLetGo.Clear();
        for (int i = 0; i < mouseHeld.Length; i++)
            if (mouseHeld[i]) input.SetMouseButton((MouseButton)i, true);
        if (move != Vector2.Zero)
        {
            input.MouseDelta += move;
            input.MousePosition += move;
            move = Vector2.Zero;
        }
        if (clickFrames > 0)
        {
            input.MousePosition = clickAt;
            input.MouseDelta = Vector2.Zero;
            input.SetMouseButton(MouseButton.Left, clickFrames == 2);
        }
    }

    /// <summary>Called after each frame: lets go of pressed keys and tells the snapshot so for the next frame.</summary>
    public void AfterFrame(InputSnapshot input)
    {
        if (clickFrames > 0) clickFrames--;
        foreach (var b in mouseReleaseAfterFrame)
        {
            mouseHeld[(int)b] = false;
            input.SetMouseButton(b, false);
        }
        mouseReleaseAfterFrame.Clear();
        if (releaseAfterFrame.Count == 0) return;
        foreach (var k in releaseAfterFrame)
        {
            held[(int)k] = false;
            input.SetKey(k, false);
        }
        releaseAfterFrame.Clear();
    }
}
