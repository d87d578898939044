using Strikepoint.Engine.Input;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Keys held by an automation script, laid over the real devices' input every frame.</summary>
public sealed class ScriptedInput
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly List<Key> releaseAfterFrame = new();

    public void Down(Key key) => held[(int)key] = true;
    public void Up(Key key) => held[(int)key] = false;

    /// <summary>Down for the next frame only.</summary>
    public void Press(Key key)
    {
        held[(int)key] = true;
        releaseAfterFrame.Add(key);
    }

    public void ApplyTo(InputSnapshot input)
    {
        for (int i = 1; i < held.Length; i++)
            if (held[i]) input.SetKey((Key)i, true);
    }

    /// <summary>Called after each frame: lets go of pressed keys and tells the snapshot so for the next frame.</summary>
    public void AfterFrame(InputSnapshot input)
    {
        if (releaseAfterFrame.Count == 0) return;
        foreach (var k in releaseAfterFrame)
        {
            held[(int)k] = false;
            input.SetKey(k, false);
        }
        releaseAfterFrame.Clear();
    }
}
