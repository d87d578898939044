using System.Numerics;
using Strikepoint.Engine.Input;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Keys held by an automation script, laid over the real devices' input every frame.</summary>
public sealed class ScriptedInput
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly List<Key> releaseAfterFrame = new();

    // A scripted click: the pointer goes down at a point for one frame and comes up there the next.
    int clickFrames;
    Vector2 clickAt;

    public void Down(Key key) => held[(int)key] = true;
    public void Up(Key key) => held[(int)key] = false;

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
        for (int i = 1; i < held.Length; i++)
            if (held[i]) input.SetKey((Key)i, true);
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
        if (releaseAfterFrame.Count == 0) return;
        foreach (var k in releaseAfterFrame)
        {
            held[(int)k] = false;
            input.SetKey(k, false);
        }
        releaseAfterFrame.Clear();
    }
}
