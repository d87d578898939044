using Strikepoint.Engine;

namespace Strikepoint.Game.Ui;

/// <summary>Shows some objects and hides others when its operation is called (a close button, a tab).</summary>
public sealed class Toggler : Component
{
    public GameObject?[] Show = Array.Empty<GameObject?>();
    public GameObject?[] Hide = Array.Empty<GameObject?>();

    public void Apply()
    {
        foreach (var go in Hide) go?.SetActive(false);
        foreach (var go in Show) go?.SetActive(true);
    }
}
