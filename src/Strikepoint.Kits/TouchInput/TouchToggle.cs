using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.TouchInput;

/// <summary>
/// An on-screen switch: a finger going down on it flips <see cref="IsOn"/> and raises
/// <see cref="OnValueChanged"/> with the new value. <see cref="Lamp"/> shows the state.
/// </summary>
public sealed class TouchToggle : TouchControl, ILateUpdate
{
    public Image? Lamp;
    public Color OnColor = new(0.35f, 0.85f, 0.4f), OffColor = new(0.35f, 0.37f, 0.42f);

    public SceneEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get; private set; }

    /// <summary>Shows <paramref name="value"/> without raising the event (to follow a state flipped elsewhere).</summary>
    public void SetIsOnWithoutNotify(bool value) => IsOn = value;

    protected override void Pressed(TouchPointer p)
    {
        IsOn = !IsOn;
        OnValueChanged.Invoke(IsOn);
    }

    public void LateUpdate()
    {
        if (Lamp != null) Lamp.Color = IsOn ? OnColor : OffColor;
    }
}
