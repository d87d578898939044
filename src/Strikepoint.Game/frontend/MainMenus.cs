using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Level;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The main menu panel: the cash, the sound switch and the look speed, the exit dialog, the store page
/// and links, free cash for a video, and the ways on to mission selection, the gun shop or the separately
/// loaded selection scene. Each start asks for the opening interstitial, after an 8-second cover on the
/// first start of a run. The Delete key wipes all progress, but only after the player says yes.
/// </summary>
public sealed class MainMenus : Component, IUpdate
{
    /// <summary>Seconds the cover stays up on the first start of a run before the interstitial is asked for.</summary>
    public const float FirstStartCover = 8f;
    /// <summary>Presses of the hidden free-cash button that change nothing; the next one pays.</summary>
    public const int FreeCoinsPresses = 30;

    public GameObject? ExitDialogue;
    public GameObject? Loading;
    public GameObject? loadingcircle;
    bool check;
    bool Sound_Check = true;
    public Image? Sound_Btn;
    public Sprite? Sound_On, Sound_Off;
    public GameObject? LevelSelection;
    public GameObject? GunSelection;
    public GameObject? Soldier;
    public GameObject? CloseBtn;
    public GameObject? loadingImg;
    public GameObject? menuitems;
    public GameObject? Env;
    public Slider? sensitivityslider;
    int clicks;
    public Label? Cash;
    bool clicked;

    /// <summary>Scheme and host of the store page <see cref="Rate_Us"/> opens.</summary>
    public string storeBaseUrl = "https://play.google.com";
    /// <summary>Tells the store page's address when no browser could be opened for it.</summary>
    public Notice? LinkNotice;

    /// <summary>Asks before the Delete key wipes the progress; its buttons call <see cref="DeleteYes"/> and <see cref="DeleteNo"/>.</summary>
    public GameObject? DeleteDialogue;

    // The menu's buttons: for the keyboard's first selection and for scripts that click them.
    public Button? PlayButton, SelectButton, ShopButton, SettingsButton, ExitButton, FreeCashButton;

    readonly CashText cashText = new();
    InputAction cancel;

    protected override void Awake() => cancel = Input.Find(InputNames.Cancel);

    protected override void Start()
    {
        Sensitivity();
        Time.TimeScale = 1f;
        if (GameManager.startad)
        {
            CallAd();
            return;
        }
        Show(loadingImg, true);
        Invoke(nameof(CallAd), FirstStartCover);
        GameManager.startad = true;
    }

    public void Update()
    {
        if (Input.GetKeyDown(Key.Delete)) AskDelete();
        // The back key (Esc, the pad's B: the named "Cancel") answers the question on screen first:
        // No to the wipe, else the exit dialog.
        if (Input.GetButtonDown(cancel))
        {
            if (IsShown(DeleteDialogue)) DeleteNo();
            else Exit_Dialogue();
        }
        cashText.Show(Cash, Prefs.GetInt(Progress.Cash));
    }

    public void Sensitivity()
    {
        if (!Prefs.HasKey(Progress.Sensitivity))
        {
            Prefs.SetFloat(Progress.Sensitivity, 2f);
            return;
        }
        sensitivityslider?.SetValueWithoutNotify(Prefs.GetFloat(Progress.Sensitivity));
    }

    public void SetSensitivity()
    {
        if (sensitivityslider != null) Prefs.SetFloat(Progress.Sensitivity, sensitivityslider.Value);
    }

    public void CallAd()
    {
        BrivoAdsManager.instance?.showInterstitialAd();
        Show(loadingImg, false);
        Show(menuitems, true);
    }

    public void ClickSound() => SoundCall.Play(Click);

    public void Exit_Dialogue()
    {
        SoundCall.Play(Click);
        Show(ExitDialogue, !check);
        check = !check;
    }

    public void Exit_No()
    {
        SoundCall.Play(Click);
        check = false;
    }

    public void Exit_Yes()
    {
        SoundCall.Play(Click);
        Application.Quit();
    }

    public void Rate_Us()
    {
        SoundCall.Play(Click);
        string url = storeBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);
        if (Application.OpenUrl(url)) return;
        bool copied = Application.CopyToClipboard(url);
        LinkNotice?.Show("No browser could be opened. The store page is at\n" + url + (copied ? "\n(copied to the clipboard)" : ""));
    }

    public void GameLink(string link)
    {
        SoundCall.Play(Click);
        if (Application.OpenUrl(link)) return;
        LinkNotice?.Show("No browser could be opened for\n" + link);
    }

    public void RewardVideo() => BrivoAdsManager.instance?.showRewardedVideoAd("cash");

    public void Sound()
    {
        SoundCall.Play(Click);
        if (Sound_Check)
        {
            AudioListener.Pause = true;
            if (Sound_Btn != null) Sound_Btn.OverrideSprite = Sound_Off;
            Sound_Check = false;
        }
        else
        {
            AudioListener.Pause = false;
            if (Sound_Btn != null) Sound_Btn.OverrideSprite = Sound_On;
            Sound_Check = true;
        }
    }

    public void ActiveDeactive(GameObject obj)
    {
        SoundCall.Play(static b => b.BackSound);
        if (obj.ActiveSelf)
        {
            obj.SetActive(false);
            Show(Soldier, true);
            Show(CloseBtn, false);
        }
        else
        {
            Show(Soldier, false);
            Show(CloseBtn, true);
            obj.SetActive(true);
        }
    }

    public void StartGame()
    {
        SoundCall.Play(static b => b.StartSound);
        Show(GunSelection, true);
        GameObject.SetActive(false);
        Show(Env, false);
    }

    public void Play()
    {
        SoundCall.Play(static b => b.StartSound);
        Show(Loading, true);
        StartRoutine(loadingcircles());
    }

    /// <summary>The held load of the selection scene behind the loading screen, turning the spinner.</summary>
    public IEnumerator loadingcircles() => SceneLoads.loadingcircles("LevelSelection", loadingcircle?.Transform, Loading);

    public void Fade() => PanelSwitch.Begin(this, ref clicked, null, levelscreen);

    IEnumerator levelscreen() => PanelSwitch.AfterCover(() =>
    {
        Show(Env, false);
        clicked = false;
        Show(LevelSelection, true);
        GameObject.SetActive(false);
    });

    public void FreeCoins()
    {
        clicks++;
        if (clicks <= FreeCoinsPresses) return;
        Prefs.SetInt(Progress.Cash, 1000000);
        Prefs.SetInt(Progress.UnlockedWave, 9);
        Prefs.SetInt(Progress.UnlockedSnow, 9);
        Prefs.SetInt(Progress.UnlockedCity, 9);
    }

    // ---------------------------------------------------------------- the wipe, asked first

    /// <summary>The Delete key: asks whether to wipe everything; pressed again while asking, it is a no.</summary>
    public void AskDelete()
    {
        if (DeleteDialogue == null) return; // nothing to ask with: a key pressed by accident wipes nothing
        if (DeleteDialogue.ActiveSelf) { DeleteNo(); return; }
        SoundCall.Play(static b => b.ErrorSound);
        DeleteDialogue.SetActive(true);
    }

    /// <summary>Yes to the wipe: every key of the store goes, then "Nos" = 0 is written.</summary>
    public void DeleteYes()
    {
        SoundCall.Play(Click);
        Prefs.DeleteAll();
        Prefs.SetInt("Nos", 0);
        Show(DeleteDialogue, false);
        Log.Info("All progress was deleted from the main menu");
    }

    /// <summary>No to the wipe: nothing changes.</summary>
    public void DeleteNo()
    {
        SoundCall.Play(Click);
        Show(DeleteDialogue, false);
    }

    // ---------------------------------------------------------------- helpers

    static AudioClip? Click(SoundCall b) => SoundCall.First(b.ClickSound);


    static void Show(GameObject? go, bool shown) => go?.SetActive(shown);

    static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;
}
