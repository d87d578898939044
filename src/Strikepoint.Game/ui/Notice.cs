using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Ui;

/// <summary>
/// A short message on screen that goes away by itself after <see cref="Seconds"/> of real time (it is
/// also read on the pause dialog, where game time stands still).
/// </summary>
public sealed class Notice : Component, IUpdate
{
    public Label? Text;
    public float Seconds = 8f;

    float left;

    /// <summary>Shows <paramref name="message"/> for <see cref="Seconds"/>, replacing what was shown.</summary>
    public void Show(string message)
    {
        if (Text != null) Text.Text = message;
        left = Seconds;
        GameObject.SetActive(true);
    }

    public void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) GameObject.SetActive(false);
    }
}
