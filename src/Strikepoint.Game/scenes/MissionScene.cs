using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Builds a mission scene: its world, the player, all ten missions of its mode or chapter (hidden
/// until one starts), the HUD and dialogs, the intro and the level controller that ties them up.
/// </summary>
public static class MissionScene
{
    /// <summary>What a built mission scene is made of, for those that look into it (the game's tests).</summary>
    public sealed record Parts(GamePlay Game, MissionUi Ui, AnimatedDailog Briefing, FirstPersonPlayer Player, MouseLook Look,
        GameObject EnvSound, SoundCall Board, GameObject[] Levels, Spawner[] Spawners, Transform[] Starts, HelicopterCutscene Cutscene,
        ObjectiveSteps?[] Objectives);

    public static readonly string[] Names = { "GamePlay_1", "GamePlay_2", "GamePlay_4", "GamePlay_5" };

    public static Action<Scene> Builder(string name) => scene => Build(scene, MissionTable.Shipped.ForScene(name));

    /// <summary>
    /// What a mission scene's build asks for that can be made ahead on a worker while its load is held:
    /// the run's generated sounds (the sound board's, the footfalls, the theme's ambience) and the
    /// code-made sprites of the fight HUD and the on-screen controls, and the operations its listeners
    /// and timed calls name.
    /// </summary>
    public static Action Preparer(string name) => () =>
    {
        ClipLibrary.MakeAll();
        _ = Footsteps.DefaultClips;
        _ = Ambience(MissionTable.Shipped.ForScene(name).Theme);
        CombatHudBuilder.MakeSpritesAhead();
        TouchLayout.MakeSpritesAhead();
        TouchLayout.BindAhead();
        MissionObjectives.BindAhead();
        HelicopterCutscene.BindAhead();
        CutsceneDirector.BindAhead();
    };

    public static Parts Build(Scene scene, SceneMissions table)
    {
        MissionWorld.Build(scene, table);
        Enemies.ReportDeathsToSpawner(World.RequireCurrent());
        var board = SoundBoardBuilder.Build().GetComponent<SoundCall>()!;
        Ads.AdsManagerBuilder.Build(); // a mission opened without the menu has its own; otherwise it goes again


        // The player: the first-person rig (body on a character controller, the look, the camera), fed
        // by the input mapping's snapshot.
        var rig = FirstPersonRig.Build(new FirstPersonRig.Options { FieldOfView = 65f, ClearColor = scene.Lighting.FogColor });
        var (player, fp, eyes, look) = (rig.Root, rig.Player, rig.Camera.GameObject, rig.Look);
        var input = player.AddComponent<InputControl>();
        rig.Input.Source = new InputControlSource(input);
        fp.OnHurt.AddListener(HurtSound.Play);

        var env = new GameObject("EnvSound");
        env.AddComponent<AudioSource>(a => { a.Clip = Ambience(table.Theme); a.Loop = true; a.Volume = 0.35f; a.PlayOnAwake = true; });

        // Templates stand shown inside a hidden holder: copies come out shown, the templates never appear.
        var templates = new GameObject("EnemyTemplates", active: false);
        int count = table.Missions.Length; // ten in a checked table
        var levels = new GameObject[count];
        var starts = new Transform[count];
        var stats = new GamePlay.LevelStats[count];
        var spawners = new Spawner[count];
        for (int i = 0; i < count; i++)
        {
            var m = table.Missions[i];
            stats[i] = new GamePlay.LevelStats { LevelStory = m.Briefing, totaltime = m.Time, LevelScore = m.Score };
            var start = new GameObject("Start_" + i);
            start.Transform.LocalPosition = V(m.Start);
            start.Transform.LocalEulerAngles = new Vector3(0f, m.Yaw, 0f);
            starts[i] = start.Transform;
            (levels[i], spawners[i]) = Mission(i, m.Spawner, templates.Transform);
        }

        string modeName = table.Story ? (table.Theme == "snow" ? "Snow" : "City") : "Wave";
        var ui = MissionUi.Build(modeName);
        PlayerCombat.Attach(rig, ui.Combat);
        var touch = TouchLayout.Build(input, ui.Hud);
        ui.Pause.TouchSwitch.OnClick.AddListener(touch.Setting.Toggle);
        touch.Setting.Caption = ui.Pause.TouchSwitch.GetComponentInChildren<Strikepoint.Engine.UI.Label>();
        var dialog = ui.Objective.Story.GameObject.AddComponent<AnimatedDailog>(d => { d.textArea = ui.Objective.Story; d.Strings = new[] { "" }; });

        var cutscene = new GameObject("Cutscene").AddComponent<HelicopterCutscene>();

        // Its start-up runs after the builder, once every field below is in place.
        var game = new GameObject("GameController").AddComponent<GamePlay>();
        game.Levels = levels;
        game._levelStats = stats;
        game.PlayerPos = starts;
        game.Player = player;
        game.EnvSound = env;
        game.mouseScript = look;
        game.mouselook = look;
        game.Cutscene = cutscene;
        ui.Wire(game, dialog);

        game.GameObject.AddComponent<MissionTitle>(t => { t.Title = ui.Objective.Title; t.Game = game; t.Prefix = modeName + " \u00b7 Mission"; });
        game.GameObject.AddComponent<TimeLimitClock>(c => { c.Clock = ui.Readouts.Timer; c.Bar = ui.Readouts.TimeBar; c.Game = game; });

        // A mission with objectives that end it asks for the completion on its last step; every other
        // mission ends when its enemies are all down, two seconds after the last one falls.
        var objectives = new ObjectiveSteps?[count];
        var context = new MissionObjectives.Context(game, rig, ui.Hud);
        for (int i = 0; i < count; i++) objectives[i] = MissionObjectives.Build(table.Missions[i], levels[i], spawners[i], context);
        for (int i = 0; i < count; i++)
        {
            var s = spawners[i];
            if (table.Missions[i].Objectives is { Ends: true }) continue;
            if (s.instantiateTerrorists) s.AllWaveComplete.AddListener(() => game.DelayLevelComplete(2f));
            else s.WaveComplete.AddListener(() => game.DelayLevelComplete(2f));
        }
        // Dying fails the mission and takes the look away; a revive gives both back.
        fp.OnDeath.AddListener(() => game.DelayLevelFailed(1.5f));
        fp.OnDeath.AddListener(() => look.Enabled = false);

        // The pointer is the UI's while any modal dialog is up.
        // The pointer drives the on-screen controls while they are up.
        game.GameObject.AddComponent<CursorCapture>().PointerControls = touch.Controls;
        // The slider's range is the look's: a stored speed outside it is read within it by both.
        var sensitivity = ui.Pause.Sensitivity;
        (look.minimumSensitivity, look.maximumSensitivity) = (sensitivity.MinValue, sensitivity.MaxValue);
        sensitivity.SetValueWithoutNotify(look.StoredSensitivity());

        ui.Objective.Root.AddComponent<FaderInputGate>(); // no blind presses while the screen is faded out
        if (table.Story) Intro(cutscene, eyes, ui);
        return new Parts(game, ui, dialog, fp, look, env, board, levels, spawners, starts, cutscene, objectives);
    }

    /// <summary>One mission's content: hidden until it starts, holding its spawner, spawn points and enemies.</summary>
    static (GameObject, Spawner) Mission(int index, SpawnerData data, Transform templateHolder)
    {
        var level = new GameObject("Level_" + index, active: false);
        var points = new Transform[data.SpawnPoints.Length];
        for (int k = 0; k < points.Length; k++)
        {
            var p = new GameObject("SpawnPoint_" + k, level.Transform);
            p.Transform.LocalPosition = V(data.SpawnPoints[k]);
            points[k] = p.Transform;
        }
        GameObject[] targets;
        if (data.IsPrepared)
        {
            targets = new GameObject[data.Prepared.Length];
            for (int k = 0; k < targets.Length; k++)
                targets[k] = Enemies.Figure(data.PreparedKinds[k], $"Enemy_{k}", V(data.Prepared[k]), level.Transform, shown: false, index);
        }
        else
        {
            targets = new GameObject[data.Templates.Length];
            for (int k = 0; k < targets.Length; k++)
                targets[k] = Enemies.Figure(data.Templates[k], $"{data.Templates[k]}_{index}", Vector3.Zero, templateHolder, shown: true, index, hunting: true);
        }
        var spawner = level.AddComponent<Spawner>(s =>
        {
            s.Targets = targets;
            s.SpawnPoints = points;
            s.spawnstartdelay = data.StartDelay;
            s.spawndelay = data.Delay;
            s.totalspawn = data.Total;
            s.maxActiveNpcs = data.MaxActive;
            s.infiniteSpawn = data.Infinite;
            s.instantiateTerrorists = !data.IsPrepared;
            s._Waves = data.Waves.Select(w => new Spawner.Waves { SpawnAmount = w.Amount, MaxActive = w.MaxActive }).ToArray();
            s.TotalWaves = 1 + data.Waves.Length;
        });
        return (level, spawner);
    }

    /// <summary>The story intro: a helicopter flies in, the camera cuts to the ground behind a fade, and play takes over.</summary>
    static void Intro(HelicopterCutscene cutscene, GameObject playerEyes, MissionUi ui)
    {
        var body = MissionWorld.Mat("Helicopter", 0.24f, 0.3f, 0.22f);
        var dark = MissionWorld.Mat("Rotor", 0.1f, 0.1f, 0.1f);
        var heli = new GameObject("Helicopter", active: false);
        MissionWorld.Shape("Hull", PrimitiveMesh.Capsule, body, Vector3.Zero, new Vector3(2.2f, 1.2f, 2.2f), heli.Transform).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        MissionWorld.Shape("Tail", PrimitiveMesh.Cube, body, new Vector3(0f, 0.4f, -4.2f), new Vector3(0.5f, 0.5f, 4.5f), heli.Transform);
        MissionWorld.Shape("Fin", PrimitiveMesh.Cube, body, new Vector3(0f, 1.1f, -6.2f), new Vector3(0.2f, 1.6f, 0.9f), heli.Transform);
        var rotor = new GameObject("Rotor", heli.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        MissionWorld.Shape("Blade", PrimitiveMesh.Cube, dark, Vector3.Zero, new Vector3(9f, 0.08f, 0.4f), rotor.Transform);
        MissionWorld.Shape("Blade", PrimitiveMesh.Cube, dark, Vector3.Zero, new Vector3(0.4f, 0.08f, 9f), rotor.Transform);
        rotor.AddComponent<Spin>();
        var fly = heli.AddComponent<FlyPath>(f =>
        {
            f.Waypoints = new[] { new Vector3(-60f, 22f, -40f), new Vector3(-20f, 16f, -10f), new Vector3(0f, 10f, 4f), new Vector3(8f, 6f, 14f), new Vector3(30f, 20f, 50f) };
            f.Speed = 14f;
        });

        var shot = new GameObject("CutsceneCamera", active: false) { Tag = Camera.MainTag };
        shot.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.ClearColor = playerEyes.GetComponent<Camera>()!.ClearColor; });
        var chase = shot.AddComponent<LookAtTarget>(l => { l.Target = heli.Transform; l.Offset = new Vector3(-10f, 4f, -12f); l.GroundPosition = new Vector3(6f, 1.7f, -4f); });

        var begin = cutscene.GameObject.AddComponent<Toggler>(t => { t.Show = new[] { heli, shot }; t.Hide = new[] { playerEyes, ui.Hud.GameObject, ui.Dialogs.GameObject }; });
        var handOver = cutscene.GameObject.AddComponent<Toggler>(t => { t.Show = new[] { playerEyes, ui.Hud.GameObject, ui.Dialogs.GameObject }; t.Hide = new[] { heli, shot }; });
        cutscene.OnCall.AddListener(begin.Apply);
        cutscene.OnCall.AddListener(fly.Begin);
        cutscene.OnCall_2.AddListener(chase.GroundShot);
        cutscene.OnCall_3.AddListener(handOver.Apply);
        // The skip hint, on a canvas of its own: the HUD and the dialogs are hidden while the intro plays.
        var hint = UiBuild.Canvas("IntroHint", sortOrder: 20);
        var hintBox = UiBuild.Panel("SkipHintBox", hint, Strikepoint.Engine.UI.RectAnchor.Bottom, new Vector2(440f, 44f), new Vector2(0f, 20f));
        hintBox.RaycastTarget = false;
        UiBuild.Label("SkipHint", hintBox, "Enter / Space / click / A: skip", 22f, Strikepoint.Engine.UI.RectAnchor.Center, new Vector2(420f, 32f));
        hint.GameObject.SetActive(false);
        cutscene.GameObject.AddComponent<CutsceneDirector>(d => { d.Cutscene = cutscene; d.SkipHint = hint.GameObject; });
    }

    /// <summary>A looping bed of filtered noise: wind on the snowfield, a low hum in the city and the yards. Made once a run per theme.</summary>
    internal static AudioClip Ambience(string theme) => ClipLibrary.Cached("Ambience-" + theme, () =>
    {
        float cutoff = theme == "snow" ? 700f : 260f;
        var samples = ClipSynth.Noise(4f, cutoff, 0.25f, seed: theme.Length);
        return ClipSynth.Clip("Ambience-" + theme, samples);
    });

    static Vector3 V(float[] p) => new(p[0], p[1], p[2]);
}
