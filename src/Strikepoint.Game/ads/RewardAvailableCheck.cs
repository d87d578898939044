using Strikepoint.Engine;

namespace Strikepoint.Game.Ads;

/// <summary>A component of the advertising side with no fields; its creation and enable steps do nothing.</summary>
public sealed class RewardAvailableCheck : Component
{
    protected override void Awake() { }

    protected override void OnEnable() { }
}
