using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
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
        if (MissionTable.Shipped.SceneOf(mode, chapter, mission) is { } scene) SceneManager.LoadScene(scene);
        else Log.Error($"No scene plays mission {mission} of mode {mode}, chapter {chapter}");
    }
}
