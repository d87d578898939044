using System.Globalization;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// A cash label's text, made whole only when the cash changes, so the screens that show the stored cash
/// every frame make no garbage on a steady frame. Whether it was made yet is its own flag: every int,
/// int.MinValue included, is a cash a hand-edited store can hold.
/// </summary>
public sealed class CashText
{
    bool made;
    int shown;
    string text = "";

    /// <summary>The decimal text of <paramref name="cash"/>, the same string as long as it stays the same.</summary>
    public string For(int cash)
    {
        if (!made || cash != shown)
        {
            made = true;
            shown = cash;
            text = cash.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }

    /// <summary>Puts the text of <paramref name="cash"/> on <paramref name="label"/>; nothing when there is no label.</summary>
    public void Show(Label? label, int cash)
    {
        if (label == null) return;
        string t = For(cash);
        if (!ReferenceEquals(label.Text, t)) label.Text = t;
    }
}
