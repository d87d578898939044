using Strikepoint.Engine;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// Objects that belong with a panel: shown whenever the panel is shown, and, where <see cref="HideWith"/>
/// says so, hidden with it (the menu's backdrop comes back with the main menu; the gun display goes
/// with the shop, whichever way the shop was reached).
/// </summary>
public sealed class PanelCompanion : Component
{
    public GameObject?[] Objects = System.Array.Empty<GameObject?>();
    public bool HideWith;

    protected override void OnEnable()
    {
        foreach (var o in Objects) o?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!HideWith) return;
        foreach (var o in Objects)
            if (o != null && !o.IsDestroyed) o.SetActive(false);
    }
}
