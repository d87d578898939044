using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.TouchInput;

/// <summary>
/// An on-screen stick: the finger's offset from the control's centre, over its half-width, held on two
/// named axes (right and up positive, at most 1 long) until the finger lifts, when both go back to 0.
/// The <see cref="Knob"/> follows the finger within the ring.
/// </summary>
public sealed class TouchStick : TouchControl
{
    public string XName = "Joystick Move X", YName = "Joystick Move Y";

    /// <summary>Moved to the finger, within the ring; centred on the stick at rest.</summary>
    public RectTransform? Knob;

    InputAction x, y;

    /// <summary>What it holds now.</summary>
    public Vector2 Value { get; private set; }

    protected override void Held(TouchPointer p)
    {
        if (!x.IsValid) (x, y) = (Input.Find(XName), Input.Find(YName));
        var r = RectTransform.ScreenRect;
        float radius = MathF.Max(r.Width, 1f) * 0.5f;
        var offset = (p.Position - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f)) / radius;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        Value = new Vector2(offset.X, -offset.Y); // the screen's y runs down
        Input.Actions.Hold(x, Value.X);
        Input.Actions.Hold(y, Value.Y);
        if (Knob != null) Knob.AnchoredPosition = offset * (RectTransform.CanvasRect.Width * 0.5f);
    }

    protected override void Released()
    {
        Value = Vector2.Zero;
        if (x.IsValid)
        {
            Input.Actions.Release(x);
            Input.Actions.Release(y);
        }
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
