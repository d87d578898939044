using System.Globalization;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Level;

/// <summary>Rolls the player's cash onto the label of its object, scrambled digits settling into the number, each time it shows.</summary>
public sealed class TextScramble : Component
{
    const float Seconds = 0.8f;

    TextTween? rolling;

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label == null)
        {
            Log.Warning($"{this} has no label to show the cash on");
            return;
        }
        string cash = Prefs.GetInt("Cash").ToString(CultureInfo.InvariantCulture);
        rolling?.Kill(); // a roll cut short by hiding must not write over the new one
        rolling = Tweens.Shared.Text(label, cash, Seconds, richText: true, scramble: ScrambleMode.Numerals);
    }

    protected override void OnDisable()
    {
        rolling?.Kill();
        rolling = null;
    }
}
