using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The desktop settings beside the sound switch and the look speed: full screen, the master volume and
/// the on-screen touch controls, each kept in the preference store under a key of its own.
/// </summary>
public sealed class MenuSettings : Component, IUpdate
{
    /// <summary>1 while the window should be full screen.</summary>
    public const string FullScreenKey = "FullScreen";
    /// <summary>The master volume, 0 to 1; absent is full volume.</summary>
    public const string VolumeKey = "MasterVolume";
    /// <summary>1 while the on-screen touch controls should show.</summary>
    public const string TouchControlsKey = "TouchControls";

    public Label? FullScreenText, TouchText, VolumeText;
    public Slider? VolumeSlider;
    public Button? FullScreenButton, TouchButton;

    // The stored full-screen choice is put to the window once a run: later the window's own keys rule.
    static bool fullScreenApplied;
    bool shownFullScreen, shownTouch, shownAny;
    int shownVolume = -1;
    static readonly string[] percentTexts = MakePercents();

    /// <summary>The stored master volume, 0 to 1: full when absent, and any damaged value read within range.</summary>
    public static float StoredVolume()
    {
        if (!Prefs.HasKey(VolumeKey)) return 1f;
        float v = Prefs.GetFloat(VolumeKey);
        return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Whether the on-screen touch controls are switched on.</summary>
    public static bool TouchControls => Prefs.GetInt(TouchControlsKey) == 1;

    protected override void Awake()
    {
        float volume = StoredVolume();
        AudioListener.Volume = volume;
        VolumeSlider?.SetValueWithoutNotify(volume);
        if (!fullScreenApplied && Prefs.HasKey(FullScreenKey)) Strikepoint.Engine.World.RequireCurrent().Screen.Request(Prefs.GetInt(FullScreenKey) == 1);
        fullScreenApplied = true;
    }

    /// <summary>Back to how a fresh run starts (tests).</summary>
    public static void ResetForNewRun() => fullScreenApplied = false;

    public void ToggleFullScreen()
    {
        bool on = !Strikepoint.Engine.World.RequireCurrent().Screen.FullScreen;
        Strikepoint.Engine.World.RequireCurrent().Screen.Request(on);
        Prefs.SetInt(FullScreenKey, on ? 1 : 0);
        ClickSound();
    }

    public void ToggleTouchControls()
    {
        Prefs.SetInt(TouchControlsKey, TouchControls ? 0 : 1);
        ClickSound();
    }

    /// <summary>The volume slider moved: everything heard follows at once, and the value is kept.</summary>
    public void SetVolume()
    {
        if (VolumeSlider == null) return;
        AudioListener.Volume = VolumeSlider.Value;
        Prefs.SetFloat(VolumeKey, VolumeSlider.Value);
    }

    // The captions follow the state, which the window's keys can change too; texts are made once.
    public void Update()
    {
        bool full = Strikepoint.Engine.World.RequireCurrent().Screen.FullScreen, touch = TouchControls;
        int volume = VolumeSlider == null ? 0 : (int)MathF.Round(VolumeSlider.NormalizedValue * 100f);
        if (shownAny && full == shownFullScreen && touch == shownTouch && volume == shownVolume) return;
        shownAny = true;
        shownFullScreen = full;
        shownTouch = touch;
        shownVolume = volume;
        if (FullScreenText != null) FullScreenText.Text = full ? "Full screen: on" : "Full screen: off";
        if (TouchText != null) TouchText.Text = touch ? "Touch controls: on" : "Touch controls: off";
        if (VolumeText != null) VolumeText.Text = percentTexts[Math.Clamp(volume, 0, 100)];
    }

    static void ClickSound() => State.SoundCall.Play(static b => State.SoundCall.First(b.ClickSound));

    static string[] MakePercents()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return t;
    }
}
