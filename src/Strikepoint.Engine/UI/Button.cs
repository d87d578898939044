namespace Strikepoint.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked, tapped or submitted.</summary>
public sealed class Button : Selectable
{
    /// <summary>Raised by a click, during the UI step before the components' per-frame steps.</summary>
    public SceneEvent OnClick { get; } = new();

    /// <summary>Raises <see cref="OnClick"/> if the button is shown and interactable; whether it did.</summary>
    public bool Click()
    {
        if (!IsShownAndInteractable) return false;
        OnClick.Invoke();
        return true;
    }
}
