using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Kits.TouchInput;

/// <summary>A finger on the screen, or the mouse acting as one: where it is, how far it moved, whether it just went down.</summary>
public struct TouchPointer
{
    public int Id;
    public Vector2 Position;
    /// <summary>Window pixels moved since the last frame (0 on the frame it went down).</summary>
    public Vector2 Delta;
    public bool Began;
}

/// <summary>
/// The pointers the on-screen controls follow, listed once a frame right after the devices are read:
/// every touch the host reports, or, without touches, the mouse while its left button is down and
/// the cursor is free (a captured cursor is looking round, not pointing). Ids stay the same while a
/// finger stays down, so a control keeps the finger that pressed it.
/// </summary>
public sealed class TouchPointers : IFrameSystem, IWorldBound
{
    /// <summary>The id of the mouse acting as a finger.</summary>
    public const int MouseId = -1;

    World world = null!;
    readonly TouchPointer[] current = new TouchPointer[InputSnapshot.MaxTouches];
    readonly TouchPointer[] previous = new TouchPointer[InputSnapshot.MaxTouches];
    int count, previousCount;

    void IWorldBound.Bind(World world) => this.world = world;

    // Right after the named inputs are read, before the UI and the components look.
    int IFrameSystem.Order => FrameOrder.Input + 1;

    /// <summary>This frame's pointers.</summary>
    public ReadOnlySpan<TouchPointer> Current => current.AsSpan(0, count);

    /// <summary>The pointer with this id this frame, if it is still down.</summary>
    public bool TryGet(int id, out TouchPointer pointer)
    {
        for (int i = 0; i < count; i++)
            if (current[i].Id == id) { pointer = current[i]; return true; }
        pointer = default;
        return false;
    }

    void IFrameSystem.BeforeUpdate()
    {
        Array.Copy(current, previous, count);
        previousCount = count;
        count = 0;
        var input = world.Input;
        var touches = input.Touches;
        if (touches.Length > 0)
        {
            for (int i = 0; i < touches.Length && count < current.Length; i++)
            {
                var t = touches[i];
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                bool known = Previous(t.FingerId, out var before);
                Add(t.FingerId, t.Position, known ? t.Position - before : Vector2.Zero, t.Phase == TouchPhase.Began || !known);
            }
        }
        else if (!world.Cursor.Captured && input.IsDown(MouseButton.Left))
        {
            bool known = Previous(MouseId, out var before);
            // A button held down before the cursor came free is no new press.
            Add(MouseId, input.MousePosition, known ? input.MousePosition - before : Vector2.Zero, input.WasPressed(MouseButton.Left));
        }
    }

    void IFrameSystem.AfterLateUpdate() { }

    void Add(int id, Vector2 position, Vector2 delta, bool began) =>
        current[count++] = new TouchPointer { Id = id, Position = position, Delta = delta, Began = began };

    bool Previous(int id, out Vector2 position)
    {
        for (int i = 0; i < previousCount; i++)
            if (previous[i].Id == id) { position = previous[i].Position; return true; }
        position = default;
        return false;
    }
}
