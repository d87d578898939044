using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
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
/// A small mission scene built in code: the level controller with its HUD labels and dialogs, ten hidden
/// mission objects each with a spawner of one enemy template, start points, a first-person player with
/// its look, the sound board, the intro cutscene and the story dialog. Scenes "GamePlay_1", "GamePlay_2"
/// and "GamePlay_4" are this scene; "MainMenu" is an empty marker. Each load rebuilds the fields below.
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

        // The board lives across loads, as the menu's does.
        if (!SoundCall.instance)
        {
            var boardObject = new GameObject("SoundBoard");
            boardObject.AddComponent<AudioSource>();
            boardObject.AddComponent<SoundCall>(b =>
            {
                b.StartSound = Clip("StartSound");
                b.WinSound = Clip("WinSound");
                b.LoseSound = Clip("LoseSound");
                b.PauseSound = Clip("PauseSound");
                b.GoodJobTeam = Clip("GoodJobTeam");
                b.NextSound = new AudioClip?[] { Clip("NextSound") };
                b.ClickSound = new AudioClip?[] { Clip("ClickSound") };
                b.EnemyDown = Enumerable.Range(0, s.EnemyDownClips).Select(i => (AudioClip?)Clip("EnemyDown" + i)).ToArray();
            });
        }

        SoundTagged = new GameObject("MenuMusic") { Tag = "sound" };

        Player = new GameObject("Player");
        FirstPerson = Player.AddComponent<FirstPersonPlayer>();
        Look = Player.AddComponent<MouseLook>();

        Cutscene = new GameObject("Cutscene").AddComponent<HelicopterCutscene>();
        Cutscene.OnCall_3.AddListener(() => CutsceneCalls++);

        var templates = new GameObject("Templates", active: false);
        Templates = new GameObject[2];
        for (int i = 0; i < Templates.Length; i++)
        {
            Templates[i] = new GameObject("Raider" + i, templates.Transform) { Tag = "Enemy" };
            Templates[i].AddComponent<EnemyHealth>(h => h.hitPoints = 80f);
        }

        var hud = new GameObject("Hud");
        Timer = LabelOn(hud, "Timer", "--");
        Kills = LabelOn(hud, "Kills", "");
        Crosshair = new GameObject("Crosshair", hud.Transform);
        Panel = new GameObject("Panel", hud.Transform);
        Tutorial = new GameObject("Tutorial", hud.Transform, active: false);
        TimeSlider = new GameObject("TimeBar", hud.Transform).AddComponent<Slider>();
        EnvSound = new GameObject("EnvSound");

        ObjectiveDG = new GameObject("ObjectiveDG", hud.Transform, active: false);
        Story = LabelOn(ObjectiveDG, "Story", "");
        Dialog = Story.GameObject.AddComponent<AnimatedDailog>(d => { d.textArea = Story; d.Strings = new[] { "scene text" }; });
        PauseDG = new GameObject("PauseDG", hud.Transform, active: false);
        TimeOverDG = new GameObject("TimeOverDG", hud.Transform, active: false);
        LevelFailedDG = new GameObject("LevelFailedDG", hud.Transform, active: false);
        ReviveButton = new GameObject("Revive", LevelFailedDG.Transform);
        LevelCompleteDG = new GameObject("LevelCompleteDG", hud.Transform, active: false);
        DoubleCashButton = new GameObject("DoubleCash", LevelCompleteDG.Transform);
        GameCompleteDG = new GameObject("GameCompleteDG", hud.Transform, active: false);
        ScoreParent = new GameObject("ScoreParent", hud.Transform, active: false);
        HeadshotText = LabelOn(ScoreParent, "Headshots", "");
        ScoreText = LabelOn(ScoreParent, "Score", "");
        TotalScoreText = LabelOn(ScoreParent, "Total", "");

        Missions = new GameObject[s.Missions];
        Spawners = new Spawner[s.Missions];
        Starts = new Transform[s.Missions];
        var stats = new GamePlay.LevelStats[s.Missions];
        for (int i = 0; i < s.Missions; i++)
        {
            var start = new GameObject("Start" + i).Transform;
            start.Position = StartPosition(i);
            start.Rotation = StartRotation(i);
            Starts[i] = start;

            stats[i] = new GamePlay.LevelStats { LevelStory = "Objective " + i, totaltime = s.MissionSeconds, LevelScore = 100 * (i + 1) };
            s.Stats?.Invoke(i, stats[i]);

            var mission = new GameObject("Mission" + i, active: false);
            var point = new GameObject("SpawnPoint", mission.Transform).Transform;
            point.Position = new Vector3(20f + i, 0f, 30f);
            point.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            int index = i;
            var spawner = mission.AddComponent<Spawner>(sp =>
            {
                sp.instantiateTerrorists = true;
                sp.Targets = new[] { Templates[0] };
                sp.SpawnPoints = new[] { point };
                sp.spawnstartdelay = 5;
                sp.spawndelay = 2;
                sp.totalspawn = 3;
                sp.maxActiveNpcs = 2;
                s.Spawner?.Invoke(index, sp, mission, this);
                sp.WaveStarts.AddListener(() => Events.Add("WaveStarts"));
                sp.WaveComplete.AddListener(() => Events.Add("WaveComplete"));
                sp.AllWaveComplete.AddListener(() => Events.Add("AllWaveComplete"));
            });
            Missions[i] = mission;
            Spawners[i] = spawner;
        }

        Game = new GameObject("GamePlay").AddComponent<GamePlay>(g =>
        {
            g.Levels = Missions;
            g._levelStats = stats;
            g.PlayerPos = Starts;
            g.Player = Player;
            g.timer = Timer;
            g.ZombiesKilled = Kills;
            g.LevelStory = Story;
            g.HeadshotText = HeadshotText;
            g.ScoreText = ScoreText;
            g.TotalScoreText = TotalScoreText;
            g.LevelCompleteDG = LevelCompleteDG;
            g.GameCompleteDG = GameCompleteDG;
            g.PauseDG = PauseDG;
            g.TimeOverDG = TimeOverDG;
            g.ObjectiveDG = ObjectiveDG;
            g.LevelFailedDG = LevelFailedDG;
            g.ScoreParent = ScoreParent;
            g.Crosshair = Crosshair;
            g.Tutorial = Tutorial;
            g.Panel = Panel;
            g.EnvSound = EnvSound;
            g.revivebtn = ReviveButton;
            g.coins2xbtn = DoubleCashButton;
            g.mouseScript = Look;
            g.Cutscene = Cutscene;
            g.mouselook = Look;
            g._timeslider = TimeSlider;
        });
    }

    public static Vector3 StartPosition(int mission) => new(mission * 10f, 0f, 5f);
    public static Quaternion StartRotation(int mission) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (mission + 1));

    static Label LabelOn(GameObject parent, string name, string text) =>
        new GameObject(name, parent.Transform).AddComponent<Label>(l => l.Text = text);

    // Each slot its own named copy of a ready-made sound, so a test can tell which slot played.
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
    public void Press(Key key)
    {
        World.Input.BeginFrame();
        World.Input.SetKey(key, true);
        World.Step(Frame);
        World.Input.BeginFrame();
        World.Input.SetKey(key, false);
    }

    public void Press(GamepadButton button)
    {
        World.Input.BeginFrame();
        World.Input.SetGamepadButton(button, true);
        World.Step(Frame);
        World.Input.BeginFrame();
        World.Input.SetGamepadButton(button, false);
    }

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

    public static void Kill(GameObject enemy) => enemy.GetComponent<EnemyHealth>()!.ApplyDamage(1000f);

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
