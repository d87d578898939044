using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.SandStorm;

/// <summary>Where the sand-storm scene stands.</summary>
public enum StormPhase { Ride, Wreck, Fight, Extract, Won, Lost, TimeOver }

/// <summary>
/// The sand-storm scene's level controller. The player rides in on the jeep (look only); the rocket ends
/// the ride and, once its destruction shot has played (<see cref="PlayGame"/>, bound to the rocket's event),
/// the player stands up beside the wreck and fights the outpost's waves on foot against the clock; when
/// the last wave is down the helipad opens, and reaching it wins. Dying fails (the dead player, then the
/// failed dialog); the clock running out is time over. Esc or the pad's Start pauses.
/// </summary>
public sealed class SandStormGame : Component, IUpdate
{
    /// <summary>How close to the helipad's centre counts as there, in metres across the ground.</summary>
    public const float ExtractRadius = 3.5f;
    /// <summary>Seconds between the player's death and the failed dialog: the dead player is seen first.</summary>
    public const float FailDelay = 2.5f;
    public const float WinDelay = 1f;

    public WeaponSetRig.Parts? Rig;
    public JeepRide? Ride;
    public RocketFlight? Rocket;
    public StormWaves? Waves;
    /// <summary>The cameras of the set piece, put away when the player is handed over.</summary>
    public GameObject? SlowMoCam, DestroyCam;
    public Transform? Wreck;
    /// <summary>Where the player stands up, from the wreck, and the way they face.</summary>
    public Vector3 StandUp = new(-3f, 0f, 0f);
    public float StandUpYaw;
    public GameObject? Extraction;
    public float TimeLimit;
    public int Reward;

    public StormUi? Ui;
    /// <summary>The player's gun, whose rounds the HUD shows.</summary>
    public WeaponSetGun? Gun;
    /// <summary>The storm's wind, silenced when a result shows.</summary>
    public GameObject? EnvSound;

    StormPhase phase = StormPhase.Ride;
    float timeLeft;
    int shownMinutes = -1, shownSeconds = -1;
    int shownAlive = -1, shownWave = -1;
    int shownMagazine = -1, shownReserve = -1;
    bool shownReloading;
    readonly InputAction pauseInput = Input.Find(InputNames.Pause);

    public StormPhase Phase => phase;
    public float TimeLeft => timeLeft;
    public bool Paused => Ui != null && Ui.Pause.Root.ActiveSelf;

    protected override void Start()
    {
        timeLeft = TimeLimit;
        if (Rig != null)
        {
            // In the jeep the rider looks round but does not walk.
            Rig.Player.Enabled = false;
        }
        Ui?.ShowRide();
        Show(Extraction, false);
        Ride?.Begin();
        if (GameManager.sound) AudioListener.Pause = false;
    }

    public void Update()
    {
        if (Input.GetButtonDown(pauseInput))
        {
            if (Paused) Resume();
            else if (Running) Pause();
        }
        switch (phase)
        {
            case StormPhase.Ride:
                if (Rocket != null && Ride != null && Ride.RocketFired && !Rocket.GameObject.ActiveSelf)
                {
                    // The hit: the destruction shot takes over from the slow-motion one.
                    Show(SlowMoCam, false);
                    Enter(StormPhase.Wreck);
                }
                break;
            case StormPhase.Fight:
            case StormPhase.Extract:
                Fighting();
                break;
        }
    }

    // Running and no dialog on top of it: the moment Esc or Start may pause.
    bool Running => phase is StormPhase.Ride or StormPhase.Wreck or StormPhase.Fight or StormPhase.Extract
        && Time.TimeScale > 0f && !ModalDialog.AnyShown;

    void Fighting()
    {
        if (PlayerDown())
        {
            Enter(StormPhase.Lost);
            Invoke(nameof(LevelFailed), FailDelay);
            return;
        }
        if (TimeLimit > 0f)
        {
            timeLeft -= Time.DeltaTime;
            if (timeLeft <= 0f)
            {
                timeLeft = 0f;
                ShowClock();
                TimeOver();
                return;
            }
            ShowClock();
        }
        if (Waves != null && phase == StormPhase.Fight && (Waves.Alive != shownAlive || Waves.Wave != shownWave)) ShowWave();
        ShowAmmo();
        if (phase == StormPhase.Extract && Extraction != null && Rig != null && Rig.Root)
        {
            var d = Rig.Root.Transform.Position - Extraction.Transform.Position;
            if (d.X * d.X + d.Z * d.Z <= ExtractRadius * ExtractRadius)
            {
                Enter(StormPhase.Won);
                Invoke(nameof(LevelCompleted), WinDelay);
            }
        }
    }

    bool PlayerDown() => Rig == null || !Rig.Root || Rig.Player.HitPoints <= 0f;

    void Enter(StormPhase next)
    {
        phase = next;
        Ui?.ShowObjective(next);
    }

    /// <summary>The rocket's hand-back: the player stands up beside the wreck and the fight on foot begins.</summary>
    public void PlayGame()
    {
        if (phase is not (StormPhase.Ride or StormPhase.Wreck)) return;
        Show(SlowMoCam, false);
        Show(DestroyCam, false);
        Rocket?.ClearTrail();
        if (Rig != null)
        {
            var root = Rig.Root.Transform;
            root.SetParent(null);
            var at = (Wreck != null ? Wreck.Position : root.Position) + StandUp;
            root.Position = new Vector3(at.X, 0f, at.Z);
            root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StandUpYaw * (MathF.PI / 180f));
            Rig.Root.SetActive(true);
            Rig.Camera.GameObject.SetActive(true);
            Rig.CameraRotation.SetLook(StandUpYaw, 0f); // the look owns the heading: face the outpost
            Rig.Player.Enabled = true;
        }
        Time.TimeScale = 1f;
        Enter(StormPhase.Fight);
        Ui?.ShowFight();
        ShowClock();
        if (Waves != null)
        {
            Waves.Begin();
            ShowWave();
        }
    }

    /// <summary>The last wave is down: the helipad opens.</summary>
    public void OpenExtraction()
    {
        if (phase != StormPhase.Fight) return;
        Show(Extraction, true);
        Enter(StormPhase.Extract);
        SoundCall.Play(static b => b.GoodJobTeam);
    }

    void ShowWave()
    {
        if (Waves == null || Ui == null) return;
        shownAlive = Waves.Alive;
        shownWave = Waves.Wave;
        Ui.ShowWave(Waves.Wave, Waves.WaveCount, Waves.Waiting ? -1 : Waves.Alive);
    }

    // The text changes only when a round is fired or a reload starts or ends.
    void ShowAmmo()
    {
        if (Gun == null || Ui == null) return;
        if (Gun.AmmoInMagazine == shownMagazine && Gun.ReserveAmmo == shownReserve && Gun.IsReloading == shownReloading) return;
        shownMagazine = Gun.AmmoInMagazine;
        shownReserve = Gun.ReserveAmmo;
        shownReloading = Gun.IsReloading;
        Ui.ShowAmmo(shownMagazine, shownReserve, shownReloading);
    }

    void ShowClock()
    {
        if (Ui == null || TimeLimit <= 0f) return;
        ClockText.Split(timeLeft, out int minutes, out int seconds);
        // The text changes once a second; building it every frame would make garbage every frame.
        if (minutes == shownMinutes && seconds == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        Ui.Clock.Text = ClockText.Format(minutes, seconds);
    }

    // ---------------------------------------------------------------- pause and outcome

    public void Pause()
    {
        SoundCall.Play(static b => b.PauseSound);
        Time.TimeScale = 0f;
        Show(Ui?.Pause.Root, true);
        AudioListener.Pause = true;
    }

    /// <summary>Time runs at normal speed again; a rocket still close slows it again on its next frame.</summary>
    public void Resume()
    {
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
        Time.TimeScale = 1f;
        Show(Ui?.Pause.Root, false);
        if (GameManager.sound) AudioListener.Pause = false;
    }

    void TimeOver()
    {
        Enter(StormPhase.TimeOver);
        Time.TimeScale = 0f;
        SoundCall.Play(static b => b.LoseSound);
        Result(Ui?.TimeOver.Root);
    }

    /// <summary>The failed dialog, after the dead player has been seen.</summary>
    public void LevelFailed()
    {
        SoundCall.Play(static b => b.LoseSound);
        Time.TimeScale = 0f;
        Result(Ui?.Failed);
    }

    /// <summary>Out on the helicopter: the reward is paid and the complete dialog shows.</summary>
    public void LevelCompleted()
    {
        SoundCall.Play(static b => b.WinSound);
        if (Reward > 0) Progress.AddCash(Reward);
        Time.TimeScale = 0f;
        Result(Ui?.Complete);
    }

    void Result(GameObject? dialog)
    {
        Show(EnvSound, false);
        if (dialog != null) Ui!.ShowResult(dialog);
    }

    /// <summary>Plays the scene again from the ride, behind the loading screen.</summary>
    public void Restart()
    {
        Time.TimeScale = 1f;
        if (GameManager.sound) AudioListener.Pause = false;
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
        StartRoutine(SceneLoads.loadingcircles(SceneManager.ActiveScene.Name));
    }

    public void MainMenu()
    {
        Time.TimeScale = 1f;
        if (GameManager.sound) AudioListener.Pause = false;
        SoundCall.Play(static b => SoundCall.First(b.ClickSound));
        SceneManager.LoadScene("MainMenu");
    }

    static void Show(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }
}
