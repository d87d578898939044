using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Demo;

/// <summary>The demo's controls: a button that changes a label with a click sound, and a slider that sets the spin speed.</summary>
public sealed class DemoPanel : Component
{
    public Label? Status;
    public Button? Press;
    public Slider? Speed;
    public Spin? Spinner;
    public AudioSource? Sound;
    public int Presses;

    public void OnPress()
    {
        Presses++;
        if (Status != null) Status.Text = Presses == 1 ? "Pressed once" : $"Pressed {Presses} times";
        Sound?.PlayOneShot(ClipLibrary.UiClick());
    }

    public void OnSpeed(Slider slider)
    {
        if (Spinner != null) Spinner.DegreesPerSecond = slider.Value;
    }
}
