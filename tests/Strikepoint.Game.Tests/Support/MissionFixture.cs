using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Support;

/// <summary>What a test changes about the mission scene before it loads.</summary>
public sealed class MissionSetup
{
    public int Mode = 1;
    public int Chapter;

    /// <summary>Written under "SelectedLevel" before the load; null leaves the key absent.</summary>
    public int? SelectedLevel = 0;

    /// <summary>The scene the run opens on; "GamePlay_1", "GamePlay_2" and "GamePlay_4" are mission scenes.</summary>
    public string Scene = "GamePlay_2";

    /// <summary>Extra preferences written before the load.</summary>
    public Action<PreferenceStore>? Prefs;

    /// <summary>Runs after the run state was reset and the preferences written, just before the load.</summary>
    public Action? BeforeLoad;

    /// <summary>Time limit of every mission; <see cref="Stats"/> may change single ones.</summary>
    public float MissionSeconds = 90f;

    /// <summary>Changes one mission's numbers (index, stats).</summary>
    public Action<int, GamePlay.LevelStats>? Stats;

    /// <summary>Configures one mission's spawner (index, spawner, its mission object, fixture) after the defaults.</summary>
    public Action<int, Spawner, GameObject, MissionFixture>? Spawner;

    /// <summary>Entries in Levels, _levelStats and PlayerPos; fewer than ten is a misbuilt scene.</summary>
    public int Missions = 10;

    public int EnemyDownClips = 3;
    public string Identifier = "com.strikepoint.game";
}

/// <summary>
/// A mission scene built by the game's own builder from a small in-memory table: the level controller
/// with its HUD and dialogs, ten hidden missions each with a spawner of one test template, start points,
/// the first-person player with its look, the sound board (its slots given named clips), the cutscene and
/// the story dialog. Scenes "GamePlay_1", "GamePlay_2" and "GamePlay_4" are this scene; "MainMenu" is an
/// empty marker. Each load rebuilds the fields below.
/// </summary>
public sealed class MissionFixture
{
    public const double Frame = 1 / 60.0;
    public static readonly string[] SceneNames = { "GamePlay_1", "GamePlay_2", "GamePlay_4", "MainMenu" };

    public readonly MissionSetup Setup;
    public readonly World World;
    public readonly List<Uri> OpenedUrls = new();

    public GamePlay Game = null!;
    public Label Timer = null!, Kills = null!, Story = null!, HeadshotText = null!, ScoreText = null!, TotalScoreText = null!;
    public GameObject LevelCompleteDG = null!, GameCompleteDG = null!, PauseDG = null!, TimeOverDG = null!, ObjectiveDG = null!,
        LevelFailedDG = null!, ScoreParent = null!, Crosshair = null!, Tutorial = null!, Panel = null!, EnvSound = null!,
        ReviveButton = null!, DoubleCashButton = null!, SoundTagged = null!;
    public Slider TimeSlider = null!;
    public GameObject[] Missions = null!;
    public Spawner[] Spawners = null!;
    public Transform[] Starts = null!;
    public GameObject[] Templates = null!;
    public GameObject Player = null!;
    public FirstPersonPlayer FirstPerson = null!;
    public MouseLook Look = null!;
    public HelicopterCutscene Cutscene = null!;
    public AnimatedDailog Dialog = null!;
    public int CutsceneCalls;
    public int Builds;

    /// <summary>The scene's raised spawner events, "WaveStarts", "WaveComplete" or "AllWaveComplete", in order.</summary>
    public readonly List<string> Events = new();

    MissionFixture(MissionSetup setup)
    {
        Setup = setup;
        GameManager.ResetForNewRun();
        SoundCall.instance = null;
        Log.ToConsole = false;
        Log.ClearMemory();
        var list = new SceneBuildList();
        foreach (var name in SceneNames)
            list.Add(name, name == "MainMenu" ? static _ => new GameObject("MenuMarker") : BuildMission);
        World = new World(list, PreferenceStore.InMemory(), new WorldSettings
        {
            Identifier = setup.Identifier,
            Seed = 1234,
            UrlOpener = uri => { OpenedUrls.Add(uri); return true; },
        });
        Strikepoint.Game.Content.BindingTable.InstallShipped(World); // the keys and buttons the player has
        GameManager.Mode = setup.Mode;
        GameManager.ChapterNo = setup.Chapter;
        if (setup.SelectedLevel is { } selected) World.Prefs.SetInt(Progress.SelectedLevel, selected);
        setup.Prefs?.Invoke(World.Prefs);
        setup.BeforeLoad?.Invoke();
    }

    /// <summary>Loads the mission scene and runs two frames: creation, then the start steps.</summary>
    public static MissionFixture Load(Action<MissionSetup>? configure = null)
    {
        var setup = new MissionSetup();
        configure?.Invoke(setup);
        var f = new MissionFixture(setup);
        f.World.LoadScene(setup.Scene);
        f.World.Step(Frame);
        f.World.Step(Frame);
        return f;
    }

    /// <summary>Loads and presses the objective dialog's start control.</summary>
    public static MissionFixture Started(Action<MissionSetup>? configure = null)
    {
        var f = Load(configure);
        f.Game.StartGame();
        return f;
    }

    // ---------------------------------------------------------------- the scene

    void BuildMission(Scene scene)
    {
        Builds++;
        Events.Clear();
        var s = Setup;

        SoundTagged = new GameObject("MenuMusic") { Tag = "sound" };

        // Test templates: bare figures with health, named so a test can tell which one a copy came from;
        // their bodies stay, so a test can count every copy the spawners made.
        var templates = new GameObject("Templates", active: false);
        Templates = new GameObject[2];
        for (int i = 0; i < Templates.Length; i++)
        {
            Templates[i] = new GameObject("Raider" + i, templates.Transform) { Tag = "Enemy" };
            Templates[i].AddComponent<EnemyHealth>(h => { h.hitPoints = 80f; h.bodySeconds = 0f; });
        }

        var built = MissionScene.Build(scene, Table(scene.Name));

        Game = built.Game;
        var ui = built.Ui;
        Timer = ui.Readouts.Timer;
        Kills = ui.Readouts.Kills;
        Crosshair = ui.Readouts.Crosshair;
        Panel = ui.Readouts.Panel;
        Tutorial = ui.Readouts.Tutorial;
        TimeSlider = ui.Readouts.TimeBar;
        ObjectiveDG = ui.Objective.Root;
        Story = ui.Objective.Story;
        PauseDG = ui.Pause.Root;
        TimeOverDG = ui.TimeOver.Root;
        LevelFailedDG = ui.Failed.Root;
        ReviveButton = ui.Failed.Revive.GameObject;
        LevelCompleteDG = ui.Complete.Root;
        GameCompleteDG = ui.Complete.Banner;
        DoubleCashButton = ui.Complete.Double.GameObject;
        ScoreParent = ui.Score.Root;
        HeadshotText = ui.Score.Headshots;
        ScoreText = ui.Score.Score;
        TotalScoreText = ui.Score.Total;
        EnvSound = built.EnvSound;
        Player = built.Player.GameObject;
        FirstPerson = built.Player;
        Look = built.Look;
        Cutscene = built.Cutscene;
        Dialog = built.Briefing;
        Missions = built.Levels;
        Spawners = built.Spawners;
        Starts = built.Starts;

        // The scene's own texts, so a test sees what the controller writes and when.
        Timer.Text = "--";
        Dialog.Strings = new[] { "scene text" };
        // The clock helper would show the time limit before the countdown; these tests watch the controller alone.
        Game.GetComponent<TimeLimitClock>()!.Enabled = false;
        Cutscene.OnCall_3.AddListener(() => CutsceneCalls++);

        // Each slot its own named clip, so a test can tell which slot played.
        var board = built.Board;
        board.StartSound = Clip("StartSound");
        board.WinSound = Clip("WinSound");
        board.LoseSound = Clip("LoseSound");
        board.PauseSound = Clip("PauseSound");
        board.GoodJobTeam = Clip("GoodJobTeam");
        board.NextSound = new AudioClip?[] { Clip("NextSound") };
        board.ClickSound = new AudioClip?[] { Clip("ClickSound") };
        board.EnemyDown = Enumerable.Range(0, s.EnemyDownClips).Select(i => (AudioClip?)Clip("EnemyDown" + i)).ToArray();

        for (int i = 0; i < Spawners.Length; i++)
        {
            s.Stats?.Invoke(i, Game._levelStats[i]);
            var sp = Spawners[i];
            sp.Targets = new[] { Templates[0] };
            // A turned spawn point: copies must not take its rotation.
            sp.SpawnPoints[0].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            s.Spawner?.Invoke(i, sp, Missions[i], this);
            sp.WaveStarts.AddListener(() => Events.Add("WaveStarts"));
            sp.WaveComplete.AddListener(() => Events.Add("WaveComplete"));
            sp.AllWaveComplete.AddListener(() => Events.Add("AllWaveComplete"));
        }
    }

    /// <summary>
    /// The in-memory table the scene is built from: <see cref="MissionSetup.Missions"/> missions, each
    /// with its time limit, a score of 100 per mission number, its start point, and one raider kind
    /// released at one spawn point, three in all, two at a time, after five seconds.
    /// </summary>
    SceneMissions Table(string scene) => new()
    {
        Scene = scene,
        Theme = scene == "GamePlay_4" ? "snow" : scene == "GamePlay_1" ? "yard" : "dusk",
        Story = false, // no intro: the level controller's set-up runs on the first frame
        Missions = Enumerable.Range(0, Setup.Missions).Select(i => new MissionData
        {
            Index = i,
            Briefing = "Objective " + i,
            Time = Setup.MissionSeconds,
            Score = 100 * (i + 1),
            Start = new[] { StartPosition(i).X, StartPosition(i).Y, StartPosition(i).Z },
            Yaw = 0.3f * (i + 1) * 180f / MathF.PI,
            Spawner = new SpawnerData
            {
                Templates = new[] { "Raider" },
                SpawnPoints = new[] { new[] { 20f + i, 0f, 30f } },
                StartDelay = 5,
                Delay = 2,
                Total = 3,
                MaxActive = 2,
            },
        }).ToArray(),
    };

    // Spread across the middle of the yard, clear of its walls and cover.
    public static Vector3 StartPosition(int mission) => new(mission * 3f - 13.5f, 0f, 5f);
    public static Quaternion StartRotation(int mission) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (mission + 1));

    // A named copy of a ready-made sound.
    static AudioClip Clip(string slot) => new(slot, ClipLibrary.UiClick().Samples);

    // ---------------------------------------------------------------- driving it

    public void Run(int frames, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(seconds);
    }

    /// <summary>Runs frames for this many seconds of unscaled time.</summary>
    public void RunSeconds(double seconds, double frame = Frame)
    {
        int frames = (int)Math.Round(seconds / frame);
        Run(frames, frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the game-time seconds that took.</summary>
    public double RunUntil(Func<bool> done, double maxSeconds = 120, double frame = Frame)
    {
        double start = World.Time.ScaledElapsed;
        double limit = World.Time.UnscaledElapsed + maxSeconds;
        while (!done())
        {
            if (World.Time.UnscaledElapsed > limit) throw new TimeoutException($"still waiting after {maxSeconds} s");
            World.Step(frame);
        }
        return World.Time.ScaledElapsed - start;
    }

    /// <summary>Holds a key for one frame, which it runs.</summary>
    public void Press(Key key) => World.Press(key);

    public void Press(GamepadButton button) => World.Press(button);

    public Spawner MissionSpawner => Spawners[Game.MissionIndex];

    /// <summary>The enemies the running mission's spawner has released and that still stand.</summary>
    public List<GameObject> AliveEnemies()
    {
        var alive = new List<GameObject>();
        var scene = World.ActiveScene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            if (root.ActiveSelf && root.GetComponent<EnemyHealth>() is { dead: false }) alive.Add(root);
        }
        foreach (var mission in Missions)
            for (int i = 0; i < mission.Transform.ChildCount; i++)
                if (mission.Transform.GetChild(i).GameObject is { ActiveSelf: true } child && child.GetComponent<EnemyHealth>() is { dead: false })
                    alive.Add(child);
        return alive;
    }

    /// <summary>Every copy the spawners have made so far, dead or alive, oldest first.</summary>
    public List<GameObject> SpawnedCopies()
    {
        var copies = new List<GameObject>();
        var scene = World.ActiveScene;
        for (int i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i) is var root && !root.IsDestroyed && root.GetComponent<EnemyHealth>() != null) copies.Add(root);
        return copies;
    }

    public static void Kill(GameObject enemy) => enemy.GetComponent<EnemyHealth>()!.TakeHit(1000f, default);

    /// <summary>Names of the clips the board is playing now, oldest first.</summary>
    public List<string> Sounds()
    {
        var audio = World.GetService<AudioSystem>();
        var names = new List<string>();
        for (int i = 0; i < audio.VoiceCount; i++) names.Add(audio.GetVoice(i).Clip.Name);
        return names;
    }

    public int Cash => World.Prefs.GetInt(Progress.Cash);

    public bool ListenerPaused => World.GetService<AudioSystem>().ListenerPaused;
}
