using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The menu's way into play: pick the wave mode or a story chapter and go straight to its highest
/// unlocked mission. It stands in until the full selection screens and the shop are built.
/// </summary>
public sealed class QuickStart : Component, IUpdate
{
    public Label? CashLabel;
    public Button? Wave, Snow, City, QuitButton;

    protected override void Start() => Time.TimeScale = 1f;

    public void Update()
    {
        if (CashLabel == null) return;
        string text = CashText(Prefs.GetInt(Progress.Cash));
        if (!ReferenceEquals(CashLabel.Text, text)) CashLabel.Text = text;
    }

    // The whole label text is made only when the cash changes, so a steady menu frame makes no garbage.
    // Whether it was made yet is its own flag: every int, int.MinValue included, is a cash a hand-edited
    // file can hold.
    bool cashShown;
    int shownCash;
    string cashText = "";

    string CashText(int cash)
    {
        if (!cashShown || cash != shownCash)
        {
            cashShown = true;
            shownCash = cash;
            cashText = "Cash  " + cash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return cashText;
    }

    public void PlayWave() => Play(1, 0);
    public void PlaySnow() => Play(2, 1);
    public void PlayCity() => Play(2, 2);

    public void Quit() => Application.Quit();

    void Play(int mode, int chapter)
    {
        GameManager.Mode = mode;
        GameManager.ChapterNo = chapter;
        int mission = Math.Clamp(Prefs.GetInt(Progress.UnlockKeyFor(mode, chapter)), 0, Progress.LastMission);
        Prefs.SetInt(Progress.SelectedLevel, mission);
        SoundCall.instance?.PlaySound(SoundCall.First(SoundCall.instance.ClickSound));
        SceneManager.LoadScene(SceneFor(mode, chapter, mission));
    }

    /// <summary>The scene that holds a mission: the wave missions are split over two scenes, each story chapter has one.</summary>
    public static string SceneFor(int mode, int chapter, int mission) => mode == 1
        ? (mission is 1 or 3 or 6 or 7 ? "GamePlay_1" : "GamePlay_2")
        : (chapter == 1 ? "GamePlay_4" : "GamePlay_5");
}
