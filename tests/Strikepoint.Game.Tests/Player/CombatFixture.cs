using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Tests.Player;

/// <summary>
/// A small fight: a floor, a wall 30 m ahead, the first-person rig at the origin looking along +Z with its
/// guns and HUD joined by <see cref="PlayerCombat.Attach"/>, the mission UI and a level controller whose one
/// mission holds a spawner of one shipped enemy figure (unless none is asked for), deaths reported to it as
/// in a mission. The rig reads the world's named inputs.
/// </summary>
public sealed class CombatFixture
{
    public World World = null!;
    public FirstPersonRig.Parts Rig = null!;
    public WeaponHolder.Parts Guns = null!;
    public MissionUi Ui = null!;
    public GamePlay Game = null!;
    public Spawner Spawner = null!;
    public GameObject? Enemy;
    public int WavesComplete;

    public CombatHud Hud => Ui.Combat;
    public Strikepoint.Kits.Weapons.Weapon Gun => Guns.List.Current!;
    public EnemyBrain? Brain => Enemy?.GetComponent<EnemyBrain>();

    public static CombatFixture Started(int gunNum, Vector3? enemyAt = null, string kind = "Raider")
    {
        GameManager.ResetForNewRun();
        SoundCall.instance = null;
        GameManager.GunNum = gunNum;
        var f = new CombatFixture();
        f.World = TestWorld.Load(scene => f.Build(scene, enemyAt, kind), seed: 7);
        f.World.Step(TestWorld.Frame); // the start steps: the level controller places the player, the list picks the gun
        f.Game.StartGame();
        f.World.Run(2); // the spawner releases its enemy
        return f;
    }

    void Build(Scene scene, Vector3? enemyAt, string kind)
    {
        var world = World.RequireCurrent();
        var floor = new GameObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, 80f));
        var wall = new GameObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0f, 2f, 30f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 4f, 1f));
        Layers.Setup(world.GetService<PhysicsWorld>());
        NavSystem.For(world).Build(WorldTable.Shipped.For("yard").Settings(), new[] { NavObstacle.Box(wall.Transform.LocalPosition, new Vector3(40f, 4f, 1f)) });
        Enemies.ReportDeathsToSpawner(world);
        SoundBoardBuilder.Build();

        Rig = FirstPersonRig.Build();
        var start = new GameObject("Start_0");

        var level = new GameObject("Level_0", active: false);
        var targets = enemyAt is { } at ? new[] { Enemy = Enemies.Figure(kind, "Enemy_0", at, level.Transform, shown: false) } : Array.Empty<GameObject>();
        Spawner = level.AddComponent<Spawner>(s =>
        {
            s.Targets = targets;
            s.totalspawn = targets.Length;
            s.maxActiveNpcs = 1;
            s.instantiateTerrorists = false;
        });
        Spawner.WaveComplete.AddListener(CountWave);

        Ui = MissionUi.Build("Wave");
        var dialog = Ui.Objective.Story.GameObject.AddComponent<AnimatedDailog>(d => { d.textArea = Ui.Objective.Story; d.Strings = new[] { "" }; });
        Game = new GameObject("GameController").AddComponent<GamePlay>();
        Game.Levels = new[] { level };
        Game._levelStats = new[] { new GamePlay.LevelStats { LevelStory = "Fight", totaltime = 600f, LevelScore = 100 } };
        Game.PlayerPos = new[] { start.Transform };
        Game.Player = Rig.Root;
        Game.mouseScript = Game.mouselook = Rig.Look;
        Ui.Wire(Game, dialog);

        Guns = PlayerCombat.Attach(Rig, Ui.Combat);
    }

    void CountWave() => WavesComplete++;

    /// <summary>Turns the body and tilts the head so the camera looks straight at <paramref name="point"/>.</summary>
    public void Aim(Vector3 point)
    {
        var eye = Rig.Camera.Transform.Position;
        var to = point - eye;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        Rig.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        Rig.Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(to.Y, flat));
    }

    public void Hold(string input) => World.Actions.Hold(World.Actions.Find(input));
    public void Release(string input) => World.Actions.Release(World.Actions.Find(input));
    public void Press(string input) => World.Actions.SetForOneFrame(World.Actions.Find(input));
}
