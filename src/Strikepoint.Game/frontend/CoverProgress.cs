using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Frontend;

/// <summary>Fills a bar over <see cref="Seconds"/> of game time from when its object is shown: the first-start cover's wait made visible.</summary>
public sealed class CoverProgress : Component, IUpdate
{
    public Image? Bar;
    public float Seconds = MainMenus.FirstStartCover;

    float elapsed;

    protected override void OnEnable() => elapsed = 0f;

    public void Update()
    {
        elapsed += Time.DeltaTime;
        if (Bar != null) Bar.FillAmount = Seconds > 0f ? elapsed / Seconds : 1f;
    }
}
