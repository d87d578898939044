using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The gun shop, the last screen before a mission: each gun's name, price and four bars, buying with
/// cash, the gun to take along, and the start of the chosen mission behind the loading screen.
/// </summary>
public sealed class GunSelection : Component, IUpdate
{
    /// <summary>One gun of the shop; its index in <see cref="_gunStats"/> is its gun number everywhere.</summary>
    public sealed class GunStats
    {
        public string GunName = "";
        public float Damage;
        public float Stability;
        public float Magazine;
        public float Range;
        public GameObject? GunModel;
        public int GunPrice;
    }

    public GunStats[] _gunStats = Array.Empty<GunStats>();
    public Image[] _bars = Array.Empty<Image>();
    public GameObject? BuyBtn;
    public GameObject? StartBtn;
    public GameObject? LockImg;
    public Label? PriceText;
    public Label? GunNameText;
    public Label? CashText;
    public GameObject? NotEnoughCoins;
    public GameObject? GunsParent;
    public GameObject? Successfull;
    public GameObject? Loading;
    public GameObject? loadingcircle;
    public GameObject? LevelSelection;
    public GameObject? GunModelsParent;
    public int GunNumber;
    bool clicked;

    // The shop's buttons: for scripts that click them (the arrows call SelectGun with the gun before or after).
    public Button? BuyButton, StartButton, BackButton, PreviousGun, NextGun, SkinsButton;

    readonly CashText cashText = new();
    string[] prices = Array.Empty<string>();

    protected override void Start()
    {
        foreach (int gun in Content.GunTable.OwnedFromStart) Prefs.SetInt(Progress.GunKey(gun), 1);
        prices = new string[_gunStats.Length];
        for (int i = 0; i < prices.Length; i++) prices[i] = _gunStats[i]?.GunPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        SelectGun(0);
    }

    public void Update() => cashText.Show(CashText, Prefs.GetInt(Progress.Cash));

    public void SelectGun(int gunNum)
    {
        var gun = Record(gunNum, nameof(SelectGun));
        if (gun == null) return;
        SoundCall.Play(static b => b.SlideSound);
        GunNumber = gunNum;
        foreach (var g in _gunStats) g?.GunModel?.SetActive(false);
        gun.GunModel?.SetActive(true);
        if (PriceText != null) PriceText.Text = (uint)gunNum < (uint)prices.Length ? prices[gunNum] : gun.GunPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (GunNameText != null) GunNameText.Text = gun.GunName;
        Bar(0, gun.Damage);
        Bar(1, gun.Stability);
        Bar(2, gun.Magazine);
        Bar(3, gun.Range);
        if (Prefs.GetInt(Progress.GunKey(GunNumber)) == 1)
        {
            Show(PricePanel, false);
            Show(BuyBtn, false);
            Show(StartBtn, true);
            GameManager.GunNum = gunNum;
            Show(LockImg, false);
            GameManager.TempGun = gunNum;
        }
        else
        {
            Show(PricePanel, true);
            Show(BuyBtn, true);
            Show(StartBtn, false);
            Show(LockImg, true);
            GameManager.TempGun = gunNum;
        }
    }

    /// <summary>The arrows: the gun before (-1) or after (+1) the one on display, round the list.</summary>
    public void StepGun(int step)
    {
        int n = _gunStats.Length;
        if (n == 0) return;
        SelectGun(((GunNumber + step) % n + n) % n);
    }

    public void BuyGun()
    {
        var gun = Record(GunNumber, nameof(BuyGun));
        if (gun == null) return;
        if (Prefs.GetInt(Progress.Cash) < gun.GunPrice)
        {
            Show(NotEnoughCoins, true);
            Show(GunsParent, false);
            SoundCall.Play(static b => b.ErrorSound);
            return;
        }
        Prefs.SetInt(Progress.GunKey(GunNumber), 1);
        Prefs.SetInt(Progress.Cash, Prefs.GetInt(Progress.Cash) - gun.GunPrice);
        GameManager.GunNum = GunNumber;
        UpdateAfterPurchase();
        SoundCall.Play(static b => b.UnlockSound);
        Show(Successfull, true);
    }

    void UpdateAfterPurchase()
    {
        cashText.Show(CashText, Prefs.GetInt(Progress.Cash));
        Show(PricePanel, false);
        Show(BuyBtn, false);
        Show(StartBtn, true);
        GameManager.GunNum = GunNumber;
        Show(LockImg, false);
    }

    public void BackSound() => PanelSwitch.Begin(this, ref clicked, SoundCall.instance?.BackSound, levelscreen);

    IEnumerator levelscreen() => PanelSwitch.AfterCover(() =>
    {
        clicked = false;
        LevelSelection?.SetActive(true);
        GameObject.SetActive(false);
        GunModelsParent?.SetActive(false);
    });

    public void StartGame()
    {
        Show(Loading, true);
        string? scene = ChooseScene();
        if (scene == null)
        {
            Show(Loading, false);
            return;
        }
        StartRoutine(loadingcircles(scene));
    }

    /// <summary>The held load of <paramref name="sceneName"/> behind the loading screen, turning the spinner.</summary>
    public IEnumerator loadingcircles(string sceneName) => SceneLoads.loadingcircles(sceneName, loadingcircle?.Transform, Loading);

    /// <summary>
    /// The scene of the chosen mission. A mode that is neither wave nor story, or a wave mission that is
    /// no mission (10 after the last one's next button, or a damaged store), plays the highest unlocked
    /// mission of the wave mode, or of the mode, and says so in the log.
    /// </summary>
    string? ChooseScene()
    {
        int mode = GameManager.Mode, chapter = GameManager.ChapterNo, mission = Prefs.GetInt(Progress.SelectedLevel);
        if (mode is not (1 or 2))
        {
            int wave = HighestUnlocked(Progress.UnlockedWave);
            Log.Warning($"The game mode is {mode}, which is none: playing wave mission {wave}, the highest unlocked");
            GameManager.Mode = mode = 1;
            Prefs.SetInt(Progress.SelectedLevel, mission = wave);
        }
        else if (mode == 1 && (uint)mission > Progress.LastMission)
        {
            int wave = HighestUnlocked(Progress.UnlockedWave);
            Log.Warning($"\"{Progress.SelectedLevel}\" holds {mission}, which is no mission: playing wave mission {wave}, the highest unlocked");
            Prefs.SetInt(Progress.SelectedLevel, mission = wave);
        }
        return SceneOf(mode, chapter, mission);
    }

    /// <summary>Which scene holds a mission; the one place the shop asks.</summary>
    // Story mode: chapter 1 is the Snow scene, any other chapter the City one.
    static string? SceneOf(int mode, int chapter, int mission) =>
        Strikepoint.Game.Content.MissionTable.Shipped.SceneOf(mode, mode == 2 && chapter != 1 ? 2 : chapter, mission);

    static int HighestUnlocked(string key) => Math.Clamp(Prefs.GetInt(key), 0, Progress.LastMission);

    // ---------------------------------------------------------------- helpers

    void Bar(int i, float stat)
    {
        if (i < _bars.Length && _bars[i] != null) _bars[i].FillAmount = stat / 100f;
    }

    /// <summary>The price panel: the parent of <see cref="PriceText"/>.</summary>
    GameObject? PricePanel => PriceText?.Transform.Parent?.GameObject;

    GunStats? Record(int gunNum, string operation)
    {
        if ((uint)gunNum < (uint)_gunStats.Length && _gunStats[gunNum] != null) return _gunStats[gunNum];
        SoundCall.Play(static b => b.ErrorSound);
        Log.Warning($"{nameof(GunSelection)}.{operation}: there is no gun {gunNum} in the shop (it holds {_gunStats.Length})");
        return null;
    }


    static void Show(GameObject? go, bool shown) => go?.SetActive(shown);
}
