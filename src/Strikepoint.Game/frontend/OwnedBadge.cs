using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.Frontend;

/// <summary>Shows <see cref="Badge"/> (a lock, a price) on a shop button while the gun or skin under <see cref="Key"/> is not owned.</summary>
public sealed class OwnedBadge : Component, IUpdate
{
    public string Key = "";
    public Strikepoint.Engine.GameObject? Badge;

    public void Update()
    {
        if (Badge == null) return;
        bool locked = Prefs.GetInt(Key) != 1;
        if (Badge.ActiveSelf != locked) Badge.SetActive(locked);
    }
}
