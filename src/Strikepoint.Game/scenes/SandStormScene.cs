using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.SandStorm;
using Strikepoint.Kits.TacticalAI;
using static Strikepoint.Game.Scenes.MissionWorld;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Builds "GamePlay SandStorm": the desert outpost in a sand storm, played on the weapon-set rig. The
/// player rides in on a jeep, a rocket from the dunes ends the ride in slow motion, and after the
/// destruction shot the fight on foot runs through the outpost's waves to the helipad. Its numbers are
/// in content/sandstorm.json.
/// </summary>
public static class SandStormScene
{
    public const string Name = "GamePlay SandStorm";
    /// <summary>The gun the player carries in (a gun number of the gun table: the assault rifle).</summary>
    const int RifleGun = 2;

    /// <summary>What a built sand-storm scene is made of, for those that look into it (the game's tests).</summary>
    public sealed record Parts(SandStormGame Game, OutpostWorld.Parts World, WeaponSetRig.Parts Rig, Jeep.Parts Jeep, StormJeepRide Ride,
        SlowMoRocket Rocket, StormRocket Flight, BlastBurst Blast, GameObject SlowMoCam, GameObject DestroyCam, StormWaves Waves,
        GameObject Extraction, StormUi Ui, Lightflicker[] Flicker);

    public static void Build(Scene scene) => Build(scene, SandStormTable.Shipped);

    public static Parts Build(Scene scene, SandStormTable table)
    {
        var world = OutpostWorld.Build(scene, table);
        SoundBoardBuilder.Build();
        var fog = scene.Lighting.FogColor;

        // The storm: gusting fog and sand blowing past the eyes.
        var storm = table.Storm;
        new GameObject("Storm").AddComponent<StormFog>(f => { f.Lighting = scene.Lighting; f.Min = storm.FogMin; f.Max = storm.FogMax; f.Period = storm.FogPeriod; });
        var path = table.Ride.Path.Select(SandStormTable.V).ToArray();
        BlowingSand.Build(storm.SandSpecks, SandStormTable.V(storm.Wind), path[0], seed: 7);
        var wind = new GameObject("StormWind");
        wind.AddComponent<AudioSource>(a =>
        {
            a.Clip = ClipSynth.Clip("StormWind", ClipSynth.Noise(4f, 520f, 0.3f, seed: 11));
            a.Loop = true;
            a.Volume = 0.45f;
            a.PlayOnAwake = true;
        });

        // The bunkers' lamps, each flickering on its own.
        var flicker = world.BunkerLights.Select(l => l.GameObject.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = 0.4f; f.maxFlickerIntensity = 2.2f; })).ToArray();

        // The jeep, and the player riding in it.
        var jeep = Jeep.Build(path[0]);
        var rig = WeaponSetRig.Build(new WeaponSetRig.Options { Parent = jeep.Seat, ClearColor = fog, Gun = RifleGun });
        var ride = jeep.Root.AddComponent<StormJeepRide>(r =>
        {
            r.Path = path;
            r.Speed = table.Ride.Speed;
            r.RocketAfter = table.Ride.RocketAfter;
        });

        var (rocket, flight) = Rocket(table, rig);
        ride.Rocket = flight;
        RocketTeam(SandStormTable.V(table.Ride.RocketFrom));

        // The set piece's cameras: beside the jeep looking between the rocket and the rider, then off
        // to the side of the wreck.
        var slowMo = ShotCamera("SlowMoCam", fog, jeep.Root.Transform, new Vector3(-3.2f, 1.3f, 4.5f));
        slowMo.AddComponent<TwoShot>(s => { s.A = rig.Root.Transform; s.B = flight.Transform; s.Mix = 0.6f; });
        var destroy = ShotCamera("DestroyCam", fog, null, Vector3.Zero);
        destroy.AddComponent<LookAtTarget>(l => { l.Target = jeep.Root.Transform; l.Offset = new Vector3(-10f, 4.5f, 11f); });

        var blast = Blast(jeep);
        // The way the jeep would have stopped at the gate; the blast takes it away.
        var jeepStop = new GameObject("JeepStopCollider") { Layer = Layers.Trigger };
        jeepStop.Transform.LocalPosition = path[^1];
        jeepStop.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4f, 2f, 1f); c.Center = new Vector3(0f, 1f, 0f); });

        var slow = rocket.AddComponent<SlowMoRocket>(r =>
        {
            r.Target = jeep.Root.Transform;
            r.Cam = slowMo;
            r.Cam2 = rig.Camera.GameObject;
            r.destroyCam = destroy;
            r.Blast = blast.GameObject;
            r.jeepstopcollider = jeepStop;
            r.Player = rig.Root;
            r.Meshes = jeep.Loose.Append(jeep.Driver).ToArray<GameObject?>();
        });

        var waves = Waves(table);
        var roster = Strikepoint.Engine.World.RequireCurrent().GetService<EnemyRoster>();
        roster.Died = waves.Died;
        var extraction = Extraction(SandStormTable.V(table.Extraction));

        var gun = StormArms.Arm(rig, RifleGun);
        var ui = StormUi.Build(table.Waves.Select(w => w.Note).ToArray(), table.Waves.Select(w => w.Enemies.Length).ToArray(), table.TimeLimit > 0f);
        ui.HoldHealth(rig.HealthText);
        var game = new GameObject("GameController").AddComponent<SandStormGame>(g =>
        {
            g.Rig = rig;
            g.Ride = ride;
            g.Rocket = flight;
            g.Waves = waves;
            g.SlowMoCam = slowMo;
            g.DestroyCam = destroy;
            g.Wreck = jeep.Root.Transform;
            g.StandUp = SandStormTable.V(table.StandUp);
            g.StandUpYaw = table.StandUpYaw;
            g.Extraction = extraction;
            g.TimeLimit = table.TimeLimit;
            g.Reward = table.Reward;
            g.Gun = gun;
            g.EnvSound = wind;
        });
        ui.Wire(game);
        slow.PlayGame.AddListener(game.PlayGame);
        waves.AllWavesDown.AddListener(game.OpenExtraction);
        // The pointer is the UI's while any dialog is up, the look's otherwise.
        game.GameObject.AddComponent<CursorCapture>();
        return new Parts(game, world, rig, jeep, ride, slow, flight, blast, slowMo, destroy, waves, extraction, ui, flicker);
    }

    /// <summary>
    /// The rocket, hidden at its launcher: a dynamic body without gravity and not swept, so it meets the
    /// rider's capsule and reports the hit; its trail of smoke puffs waits hidden beside it.
    /// </summary>
    static (GameObject, StormRocket) Rocket(SandStormTable table, WeaponSetRig.Parts rig)
    {
        var body = Mat("RocketBody", 0.35f, 0.38f, 0.3f);
        var flame = new Material("RocketFlame", new Color(1f, 0.7f, 0.25f)) { Unlit = true };
        var smoke = Mat("RocketSmoke", 0.7f, 0.66f, 0.6f);
        var from = SandStormTable.V(table.Ride.RocketFrom);
        var rocket = new GameObject("Rocket", active: false);
        rocket.Transform.LocalPosition = from;
        Shape("RocketTube", PrimitiveMesh.Cylinder, body, Vector3.Zero, new Vector3(0.16f, 0.55f, 0.16f), rocket.Transform).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape("RocketNose", PrimitiveMesh.Cone, body, new Vector3(0f, 0f, 0.62f), new Vector3(0.16f, 0.25f, 0.16f), rocket.Transform).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape("RocketFins", PrimitiveMesh.Cube, body, new Vector3(0f, 0f, -0.45f), new Vector3(0.42f, 0.04f, 0.18f), rocket.Transform);
        Shape("RocketFlame", PrimitiveMesh.Sphere, flame, new Vector3(0f, 0f, -0.7f), new Vector3(0.26f, 0.26f, 0.55f), rocket.Transform);
        rocket.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        rocket.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Drag = 0f; });
        var trail = new Transform[10];
        for (int i = 0; i < trail.Length; i++)
        {
            var puff = Shape("RocketSmoke", PrimitiveMesh.Sphere, smoke, from, Vector3.One * (0.35f + i * 0.05f));
            puff.SetActive(false);
            trail[i] = puff.Transform;
        }
        var flight = rocket.AddComponent<StormRocket>(f =>
        {
            f.Aim = rig.Root.Transform;
            f.LaunchPoint = from;
            f.Speed = table.Ride.RocketSpeed;
            f.Trail = trail;
        });
        return (rocket, flight);
    }

    /// <summary>The rocket team on the dune: a figure kneeling with the launcher on its shoulder, and the dune it kneels on.</summary>
    static void RocketTeam(Vector3 launcher)
    {
        var cloth = Mat("RocketTeamCloth", 0.3f, 0.27f, 0.2f);
        var metal = Mat("RocketTeamTube", 0.22f, 0.24f, 0.2f);
        var team = new GameObject("RocketTeam");
        team.Transform.LocalPosition = launcher - new Vector3(0.4f, 1.5f, 0f);
        team.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        Shape("Body", PrimitiveMesh.Capsule, cloth, new Vector3(0f, 0.8f, 0f), new Vector3(0.6f, 0.5f, 0.6f), team.Transform);
        Shape("Head", PrimitiveMesh.Sphere, cloth, new Vector3(0f, 1.4f, 0f), Vector3.One * 0.36f, team.Transform);
        Shape("Launcher", PrimitiveMesh.Cylinder, metal, new Vector3(0.3f, 1.5f, 0f), new Vector3(0.2f, 0.8f, 0.2f), team.Transform).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape("Dune", PrimitiveMesh.Sphere, Mat("RocketDune", 0.8f, 0.66f, 0.45f), new Vector3(launcher.X + 1f, -1.2f, launcher.Z), new Vector3(12f, 5f, 10f));
    }

    static GameObject ShotCamera(string name, Color clear, Transform? parent, Vector3 at)
    {
        var go = parent == null ? new GameObject(name, active: false) : new GameObject(name, parent, active: false);
        go.Tag = Camera.MainTag;
        go.Transform.LocalPosition = at;
        go.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.ClearColor = clear; });
        return go;
    }

    /// <summary>The explosion at the jeep: a fireball, its smoke and flash, the scorch on the chassis and the throw of the debris.</summary>
    static BlastBurst Blast(Jeep.Parts jeep)
    {
        var fire = new Material("BlastFire", new Color(1f, 0.62f, 0.2f)) { Unlit = true };
        var core = new Material("BlastCore", new Color(1f, 0.9f, 0.55f)) { Unlit = true };
        var smoke = Mat("BlastSmoke", 0.4f, 0.37f, 0.33f);
        var go = new GameObject("Blast", active: false);
        var lobes = new (Vector3 At, float Size, Material M)[]
        {
            (Vector3.Zero, 2.2f, core), (new(0.9f, 0.4f, 0.2f), 2.4f, fire), (new(-0.8f, 0.5f, -0.3f), 2.2f, fire),
            (new(0.1f, 1.1f, 0.6f), 2f, fire), (new(-0.2f, 0.2f, 1f), 1.8f, fire), (new(0.3f, 0.3f, -1f), 1.9f, fire),
        };
        var balls = lobes.Select(l => Shape("Fireball", PrimitiveMesh.Sphere, l.M, l.At, Vector3.One, go.Transform).Transform).ToArray();
        var puffs = new Transform[6];
        for (int i = 0; i < puffs.Length; i++)
        {
            float a = i * 1.05f;
            puffs[i] = Shape("BlastSmoke", PrimitiveMesh.Sphere, smoke, new Vector3(MathF.Cos(a) * 0.9f, 0.6f + i * 0.25f, MathF.Sin(a) * 0.9f), Vector3.One * 0.4f, go.Transform).Transform;
        }
        var flash = go.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.55f, 0.25f); l.Intensity = 3.5f; l.Range = 16f; });
        // A low boom that rolls away, heard as the blast shows.
        var boom = ClipSynth.Decay(ClipSynth.LowPass(ClipSynth.Noise(2.2f, 0f, 1f, seed: 5), 1400f, 90f), 1.8f);
        go.AddComponent<AudioSource>(a => { a.Clip = ClipSynth.Clip("RocketBlast", boom); a.PlayOnAwake = true; });
        return go.AddComponent<BlastBurst>(b =>
        {
            b.At = jeep.Root.Transform;
            b.Fireballs = balls;
            b.FireSizes = lobes.Select(l => l.Size).ToArray();
            b.Smoke = puffs;
            b.Flash = flash;
            b.Debris = jeep.Loose.Append(jeep.Driver).ToArray();
            b.Scorch = jeep.Chassis;
            b.Burnt = Jeep.Burnt;
        });
    }

    /// <summary>Each wave's enemies, standing hidden where the table puts them until their wave comes.</summary>
    static StormWaves Waves(SandStormTable table)
    {
        var root = new GameObject("Waves");
        var holders = new GameObject[table.Waves.Length];
        var difficulty = EnemyCatalog.Shipped.DifficultyOf(table.Difficulty);
        for (int w = 0; w < holders.Length; w++)
        {
            holders[w] = new GameObject("Wave_" + w, root.Transform, active: false);
            var enemies = table.Waves[w].Enemies;
            for (int e = 0; e < enemies.Length; e++)
            {
                var kind = EnemyCatalog.Shipped.Find(enemies[e].Kind)!;
                Enemies.Figure(kind, $"{kind.Name}_{w}_{e}", SandStormTable.V(enemies[e].At), holders[w].Transform, shown: true, difficulty, hunting: true);
            }
        }
        return root.AddComponent<StormWaves>(s =>
        {
            s.Waves = holders;
            s.Delays = table.Waves.Select(w => w.Delay).ToArray();
        });
    }

    /// <summary>The way out: a helicopter settling over the helipad and a flare, shown when the last wave is down.</summary>
    static GameObject Extraction(Vector3 at)
    {
        var go = new GameObject("Extraction", active: false);
        go.Transform.LocalPosition = at;
        go.AddComponent<ObjectiveTarget>(o => { o.label = "Helipad"; o.kind = ObjectiveKind.Reach; });
        var flare = new Material("Flare", new Color(0.3f, 1f, 0.4f)) { Unlit = true };
        Shape("Flare", PrimitiveMesh.Cylinder, flare, new Vector3(2.8f, 0.3f, 0f), new Vector3(0.15f, 0.6f, 0.15f), go.Transform);
        go.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(0.4f, 1f, 0.5f); l.Intensity = 1.5f; l.Range = 9f; });
        var hull = Mat("ExtractionHeli", 0.24f, 0.3f, 0.22f);
        var dark = Mat("ExtractionRotor", 0.1f, 0.1f, 0.1f);
        var heli = new GameObject("Helicopter", go.Transform);
        heli.Transform.LocalPosition = new Vector3(0f, 6f, 3f);
        Shape("Hull", PrimitiveMesh.Capsule, hull, Vector3.Zero, new Vector3(2.2f, 1.2f, 2.2f), heli.Transform).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shape("Tail", PrimitiveMesh.Cube, hull, new Vector3(0f, 0.4f, 4.2f), new Vector3(0.5f, 0.5f, 4.5f), heli.Transform);
        var rotor = new GameObject("Rotor", heli.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Shape("Blade", PrimitiveMesh.Cube, dark, Vector3.Zero, new Vector3(9f, 0.08f, 0.4f), rotor.Transform);
        Shape("Blade", PrimitiveMesh.Cube, dark, Vector3.Zero, new Vector3(0.4f, 0.08f, 9f), rotor.Transform);
        rotor.AddComponent<Spin>();
        return go;
    }
}
