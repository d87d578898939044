using Strikepoint.Engine.Input;

namespace Strikepoint.Kits.TouchInput;

/// <summary>
/// A patch of screen to look round by dragging: each frame's finger movement in window pixels (times
/// <see cref="Scale"/>) goes to two named axes for one frame, as mouse movement does while captured,
/// right and down positive.
/// </summary>
public sealed class TouchLookArea : TouchControl
{
    public string XName = InputNames.MouseX, YName = InputNames.MouseY;
    public float Scale = 1f;

    InputAction x, y;

    protected override void Held(TouchPointer p)
    {
        if (p.Delta.X == 0f && p.Delta.Y == 0f) return;
        if (!x.IsValid) (x, y) = (Input.Find(XName), Input.Find(YName));
        Input.Actions.SetForOneFrame(x, p.Delta.X * Scale);
        Input.Actions.SetForOneFrame(y, p.Delta.Y * Scale);
    }
}
