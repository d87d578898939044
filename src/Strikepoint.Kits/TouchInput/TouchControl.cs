using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.TouchInput;

/// <summary>
/// An on-screen control that a finger (or the mouse, while the cursor is free) holds: it takes a pointer
/// that goes down on it where it is the top-most control (so a dialog over it keeps the finger), keeps
/// that pointer while it stays down wherever it moves, and lets go when it lifts or the control is
/// hidden. Several controls take several fingers at once. What they publish goes through the named
/// inputs, which show it from the next frame.
/// </summary>
public abstract class TouchControl : Selectable, IUpdate
{
    const int NoPointer = int.MinValue;

    int pointer = NoPointer;
    TouchPointers? pointers;
    UiSystem? ui;

    /// <summary>Whether a pointer holds it now.</summary>
    public bool IsHeld => pointer != NoPointer;

    protected override void Awake()
    {
        base.Awake();
        var world = World.Current!;
        pointers = world.GetService<TouchPointers>();
        ui = world.GetService<UiSystem>();
    }

    public void Update()
    {
        if (pointers == null || ui == null) return;
        if (pointer != NoPointer)
        {
            if (pointers.TryGet(pointer, out var held)) Held(held);
            else LetGo();
            return;
        }
        foreach (var p in pointers.Current)
        {
            if (!p.Began || !ReferenceEquals(ui.Raycast(p.Position), this)) continue;
            pointer = p.Id;
            Pressed(p);
            Held(p);
            return;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        LetGo();
    }

    void LetGo()
    {
        if (pointer == NoPointer) return;
        pointer = NoPointer;
        Released();
    }

    /// <summary>A pointer went down on the control.</summary>
    protected virtual void Pressed(TouchPointer p) { }

    /// <summary>Every frame a pointer holds it, the first included.</summary>
    protected virtual void Held(TouchPointer p) { }

    /// <summary>The pointer lifted, or the control went away.</summary>
    protected virtual void Released() { }
}
