using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Kits.TouchInput;

/// <summary>
/// An on-screen button: holds its named input (<see cref="InputName"/>) while a finger is on it, and
/// raises <see cref="OnPress"/> when one goes down on it.
/// </summary>
public sealed class TouchButton : TouchControl
{
    /// <summary>The named button it holds; empty holds none (a button that only raises <see cref="OnPress"/>).</summary>
    public string InputName = "";

    public SceneEvent OnPress { get; } = new();

    InputAction action;

    protected override void Pressed(TouchPointer p)
    {
        if (InputName.Length > 0)
        {
            if (!action.IsValid) action = Input.Find(InputName);
            Input.Actions.Hold(action);
        }
        OnPress.Invoke();
    }

    protected override void Released()
    {
        if (action.IsValid) Input.Actions.Release(action);
    }
}
