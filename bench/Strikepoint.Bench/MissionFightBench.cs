using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Bench;

/// <summary>
/// One headless frame of a real fire fight: the wave mission "GamePlay_1" built through the game's own
/// build list and started as the objective dialog's start control starts it, with 60 shipped Raider
/// figures placed in the free spots of the yard around the player, all hunting it. The player holds "Fire"
/// with an automatic rifle and is healed to full before every frame (so it never dies, and the HUD's
/// health stays a number it keeps ready); the figures' hit points are raised so none drops out and the count stays 60 (their
/// hits still land and are counted). The row is World.Step(1/60): game logic, senses, paths, shots, physics.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MissionFightBench
{
    public const int Fighters = 60;
    const double Frame = 1 / 60.0;
    const int WorldLayer = 0;
    // Enough for hours of hits, small enough that a float still counts a single one.
    const float Plenty = 1e7f;
    readonly List<EnemyHealth> fighters = new();
    int shots, hits;
    double lost;

    World world = null!;
    EnemyRoster roster = null!;
    FirstPersonPlayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        GameManager.ChapterNo = 0;
        GameManager.GunNum = 1; // an automatic rifle: the held trigger keeps firing
        world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 5 });
        world.MakeCurrent();
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        world.LoadScene("GamePlay_1");
        world.Step(Frame);
        var game = world.FindFirst<GamePlay>() ?? throw new InvalidOperationException("GamePlay_1 has no GamePlay");
        for (int i = 0; i < 60 * 60 && !game.ObjectiveDG!.ActiveInHierarchy; i++) world.Step(Frame);
        game.StartGame();
        // The countdown would end the fight long before the measured frames do.
        typeof(GamePlay).GetField("totalTime", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(game, 1e7f);

        player = game.Player!.GetComponent<FirstPersonPlayer>()!;
        player.OnHurt.AddListener(d => lost += d.HitPointsBefore - d.HitPoints);

        // Free standing spots on rings round the player: nothing of the world's in a figure's capsule.
        var centre = player.Transform.Position;
        var rng = new Random(3);
        int placed = 0;
        for (int tries = 0; placed < Fighters && tries < 20_000; tries++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), r = 8f + (float)rng.NextDouble() * 30f;
            var at = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            if (!Physics.Raycast(at + new Vector3(0, 20f, 0), -Vector3.UnitY, out var ground, 40f, Physics.Mask(WorldLayer))) continue;
            at = ground.Point;
            if (at.Y > centre.Y + 1f || Physics.CheckCapsule(at + new Vector3(0, 0.5f, 0), at + new Vector3(0, 1.6f, 0), 0.45f, Physics.Mask(WorldLayer))) continue;
            var figure = Enemies.Figure("Raider", "Bench_Raider_" + placed, at, null, shown: true, mission: 0, hunting: true);
            var health = figure.GetComponent<EnemyHealth>()!;
            health.hitPoints = Plenty;
            fighters.Add(health);
            placed++;
        }
        if (placed < Fighters) throw new InvalidOperationException($"only {placed} free spots for the fighters");

        var weapons = new List<Weapon>();
        game.Player.GetComponentsInChildren(weapons, includeHidden: true);
        foreach (var w in weapons)
        {
            w.Fired += () => shots++;
            w.HitLanded += (Weapon _, in ShotHit _) => hits++;
        }
        world.Actions.Hold(world.Actions.Find("Fire"));
        for (int i = 0; i < 10 * 60; i++) FightFrame(); // warm up: they see the player, come and shoot

        roster = world.GetService<EnemyRoster>();
        Report("after warm-up");
        // Those without a line of sight are roused and closing in (alert or searching); none may stand idle.
        if (Count(EnemyState.Idle) > 0 || roster.Brains.Count < Fighters) throw new InvalidOperationException("the fighters did not all join the fight");
    }

    int Engaged() => Count(EnemyState.Engage);

    int Count(EnemyState state)
    {
        int n = 0;
        for (int i = 0; i < roster.Brains.Count; i++)
            if (roster.Brains[i] is { IsActiveAndEnabled: true } b && b.State == state) n++;
        return n;
    }

    void Report(string when)
    {
        double taken = 0;
        foreach (var h in fighters) taken += Plenty - h.hitPoints;
        Console.WriteLine($"// fight {when}: {roster.Brains.Count} brains, {Engaged()} engaging, {Count(EnemyState.Alert)} alert, {Count(EnemyState.Search)} searching, {Count(EnemyState.Idle)} idle, deaths {roster.Deaths}, " +
            $"player lost {lost:F0} hp, player fired {shots} and hit {hits}, bench figures took {taken:F0} hp, time scale {Time.TimeScale}, exceptions {world.ExceptionCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => Report("at the end");

    [Benchmark(Description = "mission frame: GamePlay_1, 60 enemies fighting the player")]
    public void FightFrame()
    {
        player.hitPoints = player.maximumHitPoints;
        world.Step(Frame);
    }
}
