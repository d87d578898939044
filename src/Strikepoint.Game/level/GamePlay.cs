using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Content;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Level;

/// <summary>
/// A mission scene's level controller. The scene holds all ten missions of one mode or chapter; this
/// plays the one stored under "SelectedLevel": it places the player, counts the enemies, shows the
/// objective, runs the countdown and the in-mission menu, counts kills, ends the mission as completed,
/// failed or out of time, pays the reward, and leaves for the next mission, a restart or the menu.
/// </summary>
public sealed class GamePlay : Component, IUpdate
{
    /// <summary>One mission's numbers, filled in the scene.</summary>
    [Serializable]
    public sealed class LevelStats
    {
        /// <summary>Objective text shown in the objective dialog.</summary>
        public string LevelStory = "";
        /// <summary>Time limit in seconds.</summary>
        public float totaltime;
        /// <summary>Cash and score paid for completing the mission.</summary>
        public int LevelScore;
    }

    /// <summary>Seconds a paid-out revive adds to the countdown.</summary>
    public const float ReviveSeconds = 180f;

    /// <summary>Bonus per head-shot kill.</summary>
    public const int HeadshotBonus = 50;

    /// <summary>One content object per mission, each carrying its <see cref="Spawner"/>; hidden until the mission starts.</summary>
    public GameObject[] Levels = Array.Empty<GameObject>();
    /// <summary>Per-mission numbers, by mission index.</summary>
    public LevelStats[] _levelStats = Array.Empty<LevelStats>();
    /// <summary>The player's start pose per mission index.</summary>
    public Transform[] PlayerPos = Array.Empty<Transform>();
    int SelectedLevels;
    /// <summary>The player's root object, moved to the mission's start point.</summary>
    public GameObject? Player;
    /// <summary>Countdown display, "mm : ss".</summary>
    public Label? timer;
    /// <summary>Kill counter, "kills / total".</summary>
    public Label? ZombiesKilled;
    /// <summary>The objective text; its object carries the story dialog.</summary>
    public Label? LevelStory;
    /// <summary>Kept for the scenes; not used.</summary>
    public Label? PauseText;
    /// <summary>Result screen: head-shot bonus.</summary>
    public Label? HeadshotText;
    /// <summary>Result screen: level score.</summary>
    public Label? ScoreText;
    /// <summary>Result screen: total.</summary>
    public Label? TotalScoreText;
    /// <summary>Mission-complete dialog.</summary>
    public GameObject? LevelCompleteDG;
    /// <summary>Shown over the complete dialog when the last mission of the mode or chapter is done.</summary>
    public GameObject? GameCompleteDG;
    /// <summary>Pause dialog.</summary>
    public GameObject? PauseDG;
    /// <summary>Time-over dialog.</summary>
    public GameObject? TimeOverDG;
    /// <summary>Objective dialog shown before the mission starts.</summary>
    public GameObject? ObjectiveDG;
    /// <summary>Mission-failed dialog.</summary>
    public GameObject? LevelFailedDG;
    /// <summary>Kept for the scenes; not used.</summary>
    public GameObject? RateUsDG;
    /// <summary>The score block of the result dialogs.</summary>
    public GameObject? ScoreParent;
    bool timecheck = false;
#pragma warning disable CS0169, CS0414 // kept with the scenes' fields; nothing reads them
    bool levelcompleted;
    bool gamestarted = false;
    bool ignore;
#pragma warning restore CS0169, CS0414
    /// <summary>Kills so far in this mission; 0 in the scene.</summary>
    public int killedzombie;
    float totalTime;
    string unlockedLevel = Progress.UnlockedWave;
    /// <summary>The aiming crosshair.</summary>
    public GameObject? Crosshair;
    /// <summary>Tutorial overlay for the very first mission.</summary>
    public GameObject? Tutorial;
    /// <summary>HUD panel hidden while the tutorial shows.</summary>
    public GameObject? Panel;
    /// <summary>Ambient sound; off on the result screens, on again after a revive.</summary>
    public GameObject? EnvSound;
    /// <summary>The failed dialog's revive button.</summary>
    public GameObject? revivebtn;
    /// <summary>The complete dialog's double-cash button.</summary>
    public GameObject? coins2xbtn;
    /// <summary>The look whose sensitivity the slider sets.</summary>
    public MouseLook? mouseScript;
    /// <summary>The intro cutscene; its <c>OnCall_3</c> is raised during set-up.</summary>
    public HelicopterCutscene? Cutscene;
    /// <summary>The look turned back on by a revive.</summary>
    public MouseLook? mouselook;
    int totalEnemy;
    /// <summary>Countdown bar.</summary>
    public Slider? _timeslider;
#pragma warning disable CS0169
    bool revived;
#pragma warning restore CS0169

    /// <summary>Scheme and host of the store page <see cref="RateUs"/> opens.</summary>
    public string storeBaseUrl = "https://play.google.com";
    /// <summary>Tells the store page's address when no browser could be opened for it.</summary>
    public Notice? RateNotice;

    static readonly LevelStats NoStats = new();

    LevelStats stats = NoStats;
    GameObject? missionContent;
    int shownMinutes = -1, shownSeconds = -1;

    // Read by tests and the automation's expectations.
    internal int MissionIndex => SelectedLevels;
    internal float TimeLeft => totalTime;
    internal bool CountdownRunning => timecheck;
    internal int TotalEnemies => totalEnemy;
    internal string ProgressKey => unlockedLevel;

    // ---------------------------------------------------------------- set-up

    protected override void Awake()
    {
        int stored = Prefs.GetInt(Progress.SelectedLevel);
        unlockedLevel = Progress.UnlockKeyFor(GameManager.Mode, GameManager.ChapterNo);
        SelectedLevels = ChooseMission(stored, unlockedLevel);
        Cutscene?.OnCall_3.Invoke();
        GameManager.Headshots = 0;

        var sound = FindWithTag("sound");
        if (sound != null) Destroy(sound);

        stats = Entry(_levelStats, nameof(_levelStats)) ?? NoStats;
        totalTime = stats.totaltime;

        var start = Entry(PlayerPos, nameof(PlayerPos));
        if (Player != null && start != null)
        {
            Player.Transform.Position = start.Position;
            Player.Transform.Rotation = start.Rotation;
        }

        missionContent = Entry(Levels, nameof(Levels));
        // Still hidden here: these are the scene's numbers, before the spawner's own start-up.
        var spawner = missionContent?.GetComponentInChildren<Spawner>(includeHidden: true);
        if (missionContent != null && spawner == null)
            Log.Error($"{this}: mission {SelectedLevels} ({missionContent.Name}) has no Spawner; the kill counter counts to 0");
        if (spawner != null)
        {
            long total = spawner.totalspawn;
            if (spawner.instantiateTerrorists)
                foreach (var wave in spawner._Waves)
                    if (wave != null) total += wave.SpawnAmount;
            totalEnemy = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        }

        if (_timeslider != null) _timeslider.MaxValue = totalTime;
    }

    /// <summary>
    /// The stored mission index, or, when it is no mission (10 after the last mission's next button, or a
    /// damaged store), the highest unlocked mission of this mode or chapter.
    /// </summary>
    static int ChooseMission(int stored, string progressKey)
    {
        if (stored >= 0 && stored <= Progress.LastMission) return stored;
        int unlocked = Math.Clamp(Prefs.GetInt(progressKey), 0, Progress.LastMission);
        Log.Warning($"\"{Progress.SelectedLevel}\" holds {stored}, which is no mission; playing mission {unlocked}, the highest unlocked under \"{progressKey}\"");
        return unlocked;
    }

    // A scene whose arrays stop short of the mission is misbuilt; say so and play on without that piece.
    T? Entry<T>(T[]? array, string field) where T : class
    {
        if (array != null && SelectedLevels < array.Length && array[SelectedLevels] is { } found) return found;
        Log.Error($"{this}: {field} has no entry for mission {SelectedLevels} (it holds {array?.Length ?? 0})");
        return null;
    }

    protected override void Start()
    {
        BrivoAdsManager.instance?.showBannerAd();
        if (ZombiesKilled != null) ZombiesKilled.Text = KillsText();
        Show(ObjectiveDG, true);
        if (GameManager.sound) AudioListener.Pause = false;
        Level_Story();
    }

    void Level_Story()
    {
        var dialog = LevelStory != null ? LevelStory.GetComponent<AnimatedDailog>() : null;
        if (dialog == null)
        {
            Log.Error($"{this}: the story label carries no AnimatedDailog; the objective text is not shown");
            return;
        }
        if (dialog.Strings == null || dialog.Strings.Length == 0) dialog.Strings = new string[1];
        dialog.Strings[0] = stats.LevelStory;
    }

    /// <summary>The objective dialog's start control: the mission's content comes alive and the countdown runs.</summary>
    public void StartGame()
    {
        Show(ObjectiveDG, false);
        Time.TimeScale = 1f;
        timecheck = true;
        Show(missionContent, true);
        gamestarted = true;
        SoundCall.Play(static b => b.StartSound);
        if (SelectedLevels == 0 && Prefs.GetInt(Progress.UnlockedSnow) == 0 && Prefs.GetInt(Progress.UnlockedWave) == 0
            && Prefs.GetInt(Progress.UnlockedCity) == 0)
        {
            Show(Tutorial, true);
            Show(Panel, false);
        }
    }

    // ---------------------------------------------------------------- every frame

    readonly InputAction pauseInput = Input.Find(InputNames.Pause);

    /// <summary>The pause keys and the countdown, every frame.</summary>
    public void Update()
    {
        if (Input.GetButtonDown(pauseInput))
        {
            if (IsShown(PauseDG)) Resume();
            else if (MissionRuns) Pause();
        }

        if (timecheck && totalTime > 0f)
        {
            totalTime -= Time.DeltaTime;
            UpdateTimer(totalTime);
        }
        if (totalTime <= 0f && timecheck)
        {
            totalTime = 0f;
            Time.TimeScale = 0f;
            Time_Over();
        }
    }

    void UpdateTimer(float secs)
    {
        ClockText.Split(secs, out int minutes, out int seconds);
        if (_timeslider != null) _timeslider.Value = totalTime;
        // The text changes about once a second; building it every frame would make garbage every frame.
        if (minutes == shownMinutes && seconds == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        if (timer != null) timer.Text = ClockText.Format(minutes, seconds);
    }

    void Time_Over()
    {
        timecheck = false;
        if (GameManager.sound) AudioListener.Pause = true;
        Show(TimeOverDG, true);
        Time.TimeScale = 0f;
        SoundCall.Play(static b => b.LoseSound);
        Show(Crosshair, false);
        BrivoAdsManager.instance?.showInterstitialAd();
    }

    // Running and no dialog on top of it: the moment ESC, Start or a lost window may pause.
    bool MissionRuns => timecheck && Time.TimeScale > 0f && !ModalDialog.AnyShown;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && MissionRuns) Pause();
    }

    // ---------------------------------------------------------------- in-mission menu

    /// <summary>The pause button: time stands still, the pause dialog shows, every sound waits.</summary>
    public void Pause()
    {
        SoundCall.Play(static b => b.PauseSound);
        Time.TimeScale = 0f;
        Show(PauseDG, true);
        AudioListener.Pause = true;
        BrivoAdsManager.instance?.showInterstitialAd();
        Show(Crosshair, false);
    }

    /// <summary>The pause dialog's resume button; time runs at normal speed again, whatever slow motion was on.</summary>
    public void Resume()
    {
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
        Time.TimeScale = 1f;
        Show(PauseDG, false);
        if (GameManager.sound) AudioListener.Pause = false;
        Show(Crosshair, true);
    }

    /// <summary>
    /// Opens this game's page in the store. Where no browser could be opened, the address goes on the
    /// clipboard and <see cref="RateNotice"/> shows it, so the press is never met with nothing.
    /// </summary>
    public void RateUs()
    {
        string url = storeBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);
        if (Application.OpenUrl(url)) return;
        bool copied = Application.CopyToClipboard(url);
        RateNotice?.Show("No browser could be opened. The store page is at\n" + url + (copied ? "\n(copied to the clipboard)" : ""));
    }

    /// <summary>The sensitivity slider moved: the look follows at once and the value is kept for later.</summary>
    public void SetSensitivity(Slider _slider)
    {
        float value = _slider.Value;
        if (mouseScript != null)
        {
            mouseScript.sensitivity = value;
            mouseScript.sensitivityAmount = value;
        }
        Prefs.SetFloat(Progress.Sensitivity, value);
    }

    // ---------------------------------------------------------------- outcome

    /// <summary>The spawner removed a dead enemy: the counter goes up and the announcer may call it.</summary>
    public void UpdateKills()
    {
        killedzombie++;
        if (ZombiesKilled != null) ZombiesKilled.Text = KillsText();
        if (killedzombie != 0 && totalEnemy % killedzombie == 0 && killedzombie != totalEnemy)
        {
            var board = Board;
            if (board != null && board.EnemyDown.Length > 0)
                board.PlaySound(board.EnemyDown[GameRandom.Range(0, board.EnemyDown.Length)]);
        }
    }

    // The kill counter's texts, made once for the mission's count: a kill in the fight writes one, makes none.
    string[] killTexts = Array.Empty<string>();
    int killTextsTotal = -1;

    string KillsText()
    {
        if (killTextsTotal != totalEnemy)
        {
            killTextsTotal = totalEnemy;
            killTexts = totalEnemy is >= 0 and <= 1000 ? new string[totalEnemy + 1] : Array.Empty<string>();
            for (int k = 0; k < killTexts.Length; k++) killTexts[k] = k + " / " + totalEnemy;
        }
        return (uint)killedzombie < (uint)killTexts.Length ? killTexts[killedzombie] : killedzombie + " / " + totalEnemy;
    }

    /// <summary>The team's cheer now, the complete screen after <paramref name="delaytime"/> seconds of game time.</summary>
    public void DelayLevelComplete(float delaytime)
    {
        SoundCall.Play(static b => b.GoodJobTeam);
        Invoke(nameof(LevelCompleted), delaytime);
    }

    /// <summary>The failed screen after <paramref name="delaytime"/> seconds of game time.</summary>
    public void DelayLevelFailed(float delaytime) => Invoke(nameof(LevelFailed), delaytime);

    /// <summary>Mission complete: unlocks the next mission, shows the score and pays the level score.</summary>
    public void LevelCompleted()
    {
        timecheck = false;
        SoundCall.Play(static b => b.WinSound);
        int unlocked = Prefs.GetInt(unlockedLevel);
        if (unlocked > Progress.LastMission - 1)
        {
            Show(LevelCompleteDG, true);
            if (SelectedLevels == unlocked) Show(GameCompleteDG, true);
        }
        else
        {
            if (SelectedLevels == unlocked) Prefs.SetInt(unlockedLevel, unlocked + 1);
            Show(LevelCompleteDG, true);
        }
        Show(ScoreParent, true);
        int bonus = HeadshotBonusNow;
        int score = stats.LevelScore;
        int total = Saturate((long)score + bonus);
        SetText(HeadshotText, bonus.ToString());
        SetText(ScoreText, score.ToString());
        SetText(TotalScoreText, total.ToString());
        GameManager.missioncash = total;
        // The head-shot bonus is paid only through the double-cash video.
        Progress.AddCash(score);
        Time.TimeScale = 0f;
        Show(Crosshair, false);
        BrivoAdsManager.instance?.showInterstitialAd();
        Show(EnvSound, false);
    }

    /// <summary>Mission failed: the result screen with nothing paid.</summary>
    public void LevelFailed()
    {
        Show(LevelFailedDG, true);
        Show(ScoreParent, true);
        string bonus = HeadshotBonusNow.ToString();
        SetText(HeadshotText, bonus);
        SetText(ScoreText, "0");
        SetText(TotalScoreText, bonus);
        SoundCall.Play(static b => b.LoseSound);
        timecheck = false;
        Time.TimeScale = 0f;
        Show(Crosshair, false);
        BrivoAdsManager.instance?.showInterstitialAd();
        Show(EnvSound, false);
    }

    /// <summary>The failed dialog's revive button: asks for the "revive" video.</summary>
    public void Revive() => BrivoAdsManager.instance?.showRewardedVideoAd("revive");

    /// <summary>The "revive" video paid out: the mission runs again with more time and the player lives.</summary>
    public void ReviveSuccess()
    {
        Show(revivebtn, false); // one revive per mission
        if (mouselook != null) mouselook.Enabled = true;
        Show(LevelFailedDG, false);
        Show(ScoreParent, false);
        timecheck = true;
        Time.TimeScale = 1f;
        Show(Crosshair, true);
        Show(EnvSound, true);
        totalTime += ReviveSeconds;
        var player = FindFirst<FirstPersonPlayer>();
        if (player != null) player.Revive();
        else Log.Error($"{this}: no FirstPersonPlayer in the scene to revive");
    }

    /// <summary>The complete dialog's double-cash button: asks for the "doublecash" video.</summary>
    public void Doublecoinbtn() => BrivoAdsManager.instance?.showRewardedVideoAd("doublecash");

    /// <summary>The "doublecash" video paid out: the mission's reward is paid once more, bonus included.</summary>
    public void DoubleCoins()
    {
        Progress.AddCash(GameManager.missioncash);
        SetText(TotalScoreText, ((long)GameManager.missioncash * 2).ToString());
        Show(coins2xbtn, false);
    }

    /// <summary>The complete dialog's next button: stores the next mission and loads its scene.</summary>
    public void Next_Level()
    {
        SoundCall.Play(static b => SoundCall.First(b.NextSound));
        Time.TimeScale = 1f;
        if (GameManager.sound) AudioListener.Pause = false;
        // Also after the last mission: 10 is stored, and the next mission scene falls back on its own.
        Prefs.SetInt(Progress.SelectedLevel, SelectedLevels + 1);
        if (GameManager.Mode == MissionTable.WaveMode)
        {
            string? scene = WaveSceneAfter(SelectedLevels);
            if (scene != null) SceneManager.LoadScene(scene);
        }
        else if (SelectedLevels == Progress.LastMission) SceneManager.LoadScene("MainMenu");
        else SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex); // a chapter's missions all live in this scene
        Show(Crosshair, false);
    }

    /// <summary>The wave scene that holds the mission after <paramref name="played"/>, "MainMenu" after the last.</summary>
    internal static string? WaveSceneAfter(int played) => played switch
    {
        Progress.LastMission => "MainMenu",
        >= 0 and < Progress.LastMission => MissionTable.Shipped.SceneOf(MissionTable.WaveMode, 0, played + 1),
        _ => null,
    };

    /// <summary>Plays the same mission again: this scene reloads behind the loading screen.</summary>
    public void Restart()
    {
        Time.TimeScale = 1f;
        if (GameManager.sound) AudioListener.Pause = false;
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
        StartRoutine(loadingcircles(SceneManager.ActiveScene.Name));
    }

    /// <summary>Back to the main menu; the menu sets the time scale itself.</summary>
    public void MainMenu()
    {
        if (GameManager.sound) AudioListener.Pause = false;
        SceneManager.LoadScene("MainMenu");
        BrivoAdsManager.instance?.showInterstitialAd();
        BrivoAdsManager.instance?.hideBannerAd();
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
    }

    /// <summary>Loads <paramref name="sceneName"/> with held activation; this screen has no spinner.</summary>
    public IEnumerator loadingcircles(string sceneName) => SceneLoads.loadingcircles(sceneName);

    // ---------------------------------------------------------------- helpers

    int HeadshotBonusNow => Saturate((long)GameManager.Headshots * HeadshotBonus);

    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    static SoundCall? Board => SoundCall.instance is { } board && board ? board : null;


    static void Show(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;

    static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
