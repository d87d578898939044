using System.Collections;
using System.Globalization;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The selection panel: the mode, in story mode the chapter, and one of the ten missions, with which
/// missions are open, the chosen mission's briefing and its number out of ten. The choices go into the
/// run state and "SelectedLevel", where the gun shop and the mission read them.
/// </summary>
public sealed class Level_Selection : Component, IUpdate
{
    /// <summary>The scene of this panel's own start control; until it is built the control shows as locked.</summary>
    public const string SandStormScene = "GamePlay SandStorm";

    public GameObject[] Levels = Array.Empty<GameObject>();
    public GameObject? Loading;
    public GameObject? MainMenu;
    public GameObject? GunSelection;
    public GameObject? GunModelsParent;
    public GameObject? Chap2;
    public Label? Cash, Cash2;
    public Label? LevelStory;
    public Label? LevelNumber;
    public string[] Chapt1Story = Array.Empty<string>(), Chapt2Story = Array.Empty<string>(), WavesStory = Array.Empty<string>();
    int modeNum;
    int unlockedLevel;
    int temp;
    int buttonlevel;
    bool clicked;

    // The panel's buttons: for the keyboard's first selection and for scripts that click them.
    public Button? WaveButton, SnowButton, CityButton, BackButton, ContinueButton, SandStormButton, PreviousButton, NextButton;

    /// <summary>The mode chosen on this panel, 0 until one is.</summary>
    public int ModeNum => modeNum;

    readonly CashText cashText = new();
    readonly string[] numberTexts = MakeNumberTexts();
    // A damaged unlock value is logged once per key and run, not every time the chapter is chosen.
    static readonly HashSet<string> reportedKeys = new();

    protected override void OnEnable()
    {
        if (Prefs.GetInt(Progress.UnlockedSnow) != 9 || Chap2 == null) return;
        if (Chap2.GetComponent<Button>() is { } b) b.Interactable = true;
        if (Chap2.Transform.ChildCount > 0) Chap2.Transform.GetChild(0).GameObject.SetActive(false);
    }

    public void Update()
    {
        int cash = Prefs.GetInt(Progress.Cash);
        cashText.Show(Cash, cash);
        cashText.Show(Cash2, cash);
    }

    public void ModeSelection(int mode)
    {
        modeNum = mode;
        GameManager.Mode = mode;
    }

    public void ChapterSelect(int chapNo)
    {
        GameManager.ChapterNo = chapNo;
        Prefs.SetInt("Chapter" + chapNo.ToString(CultureInfo.InvariantCulture), 1);
        CheckLevelsStatus();
        Level_Select(unlockedLevel);
    }

    void CheckLevelsStatus()
    {
        if (modeNum == 1) unlockedLevel = ReadUnlocked(Progress.UnlockedWave);
        else if (modeNum == 2) unlockedLevel = ReadUnlocked(GameManager.ChapterNo == 1 ? Progress.UnlockedSnow : Progress.UnlockedCity);
        foreach (var level in Levels)
        {
            Child(level, 2)?.SetActive(true);
            Child(level, 1)?.SetActive(false);
        }
        if (unlockedLevel >= 0)
            for (int i = 0; i <= unlockedLevel && i < Levels.Length; i++)
            {
                Child(Levels[i], 2)?.SetActive(false);
                Child(Levels[i], 1)?.SetActive(true);
                temp = i;
            }
        Attention(temp)?.Restart();
        buttonlevel = unlockedLevel;
    }

    /// <summary>
    /// An unlock key holds 0 to 9; a value outside (a damaged or hand-edited store) is read within that
    /// range, so the buttons still show, and said once in the log.
    /// </summary>
    int ReadUnlocked(string key)
    {
        int stored = Prefs.GetInt(key);
        int last = Math.Min(Progress.LastMission, Math.Max(Levels.Length, 1) - 1);
        int value = Math.Clamp(stored, 0, last);
        if (value != stored && reportedKeys.Add(key))
            Log.Warning($"The stored \"{key}\" is {stored}, outside 0 to {last}: the missions show as if it were {value}");
        return value;
    }

    public void Level_Select(int levelNo)
    {
        if (levelNo <= unlockedLevel)
        {
            SoundCall.Play(static b => SoundCall.First(b.ClickSound));
            Prefs.SetInt(Progress.SelectedLevel, levelNo);
            for (int i = 0; i < 10 && i < Levels.Length; i++)
            {
                Child(Levels[i], 0)?.SetActive(false);
                Attention(i)?.Pause();
            }
            if ((uint)levelNo < (uint)Levels.Length)
            {
                Child(Levels[levelNo], 0)?.SetActive(true);
                Attention(levelNo)?.Restart();
            }
        }
        if (LevelStory != null)
        {
            LevelStory.Text = Entry(GameManager.ChapterNo == 1 ? Chapt1Story : Chapt2Story, levelNo);
            if (modeNum == 1) LevelStory.Text = Entry(WavesStory, levelNo);
        }
        if (LevelNumber != null) LevelNumber.Text = (uint)levelNo < (uint)numberTexts.Length ? numberTexts[levelNo] : Number(levelNo);
    }

    public void ButtonSelect(int addition)
    {
        buttonlevel = Math.Clamp(buttonlevel + addition, 0, Math.Max(0, unlockedLevel));
        Level_Select(buttonlevel);
    }

    public void Level_Selects(int levelNo)
    {
        if (levelNo > unlockedLevel) return;
        Prefs.SetInt(Progress.SelectedLevel, levelNo);
        for (int i = 0; i <= unlockedLevel && i < Levels.Length; i++) Child(Levels[i], 0)?.SetActive(false);
        if ((uint)levelNo < (uint)Levels.Length) Child(Levels[levelNo], 0)?.SetActive(true);
    }

    public void BackSound() => PanelSwitch.Begin(this, ref clicked, SoundCall.instance?.BackSound, mainscreen);

    public void GunSelect() => PanelSwitch.Begin(this, ref clicked, SoundCall.instance?.BackSound, gunscreen);

    /// <summary>Whether this panel's own start control has a scene to load.</summary>
    public static bool SandStormBuilt => World.Current?.BuildList.IndexOf(SandStormScene) >= 0;

    public void StartGame()
    {
        if (!SandStormBuilt)
        {
            // The control shows as locked until the scene is built; a call that gets here anyway loads nothing.
            SoundCall.Play(static b => b.ErrorSound);
            Log.Info($"\"{SandStormScene}\" is not built yet: its start control stays locked");
            return;
        }
        SoundCall.Play(static b => b.StartSound);
        Loading?.SetActive(true);
        StartRoutine(loadingcircles(SandStormScene));
    }

    /// <summary>The held load of <paramref name="sceneName"/> behind the loading screen; this panel has no spinner.</summary>
    public IEnumerator loadingcircles(string sceneName) => SceneLoads.loadingcircles(sceneName, null, Loading);

    IEnumerator mainscreen() => PanelSwitch.AfterCover(() =>
    {
        clicked = false;
        MainMenu?.SetActive(true);
        GameObject.SetActive(false);
    });

    IEnumerator gunscreen() => PanelSwitch.AfterCover(() =>
    {
        clicked = false;
        GunSelection?.SetActive(true);
        GameObject.SetActive(false);
        GunModelsParent?.SetActive(true);
    });

    // ---------------------------------------------------------------- helpers

    AttentionTween? Attention(int i) => (uint)i < (uint)Levels.Length ? Levels[i]?.GetComponent<AttentionTween>() : null;

    static GameObject? Child(GameObject? button, int index) =>
        button != null && index < button.Transform.ChildCount ? button.Transform.GetChild(index).GameObject : null;

    static string Entry(string[] texts, int i) => (uint)i < (uint)texts.Length ? texts[i] : "";

    static string Number(int levelNo) => ((long)levelNo + 1).ToString(CultureInfo.InvariantCulture) + " / 10";

    static string[] MakeNumberTexts()
    {
        var texts = new string[Progress.MissionCount];
        for (int i = 0; i < texts.Length; i++) texts[i] = Number(i);
        return texts;
    }

}
