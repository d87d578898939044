using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;
using Strikepoint.Game.SandStorm;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Bench;

/// <summary>
/// One headless frame of the sand storm's fight on foot: the scene built through the game's build
/// list, played through the ride in the jeep to the hand-over, then its first wave hunting the
/// player by the wreck. The player is healed to full before every frame and the clock is set far
/// out, so the fight goes on; the row is World.Step(1/60): the storm, the waves, the figures'
/// senses, paths and shots, the HUD and physics; nothing is drawn.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class StormFightBench
{
    const double Frame = 1 / 60.0;

    World world = null!;
    SandStormGame game = null!;
    playercontroller player = null!;
    float full;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "hitpoints")]
    static extern ref float HitPoints(playercontroller p);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "timeLeft")]
    static extern ref float TimeLeft(SandStormGame g);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 5 });
        world.MakeCurrent();
        BindingTable.InstallShipped(world);
        world.LoadScene(SandStormScene.Name);
        world.Step(Frame);
        for (int i = 0; i < 120 * 60 && world.FindFirst<SandStormGame>()?.Phase != StormPhase.Fight; i++) world.Step(Frame);
        game = world.FindFirst<SandStormGame>() ?? throw new InvalidOperationException("the sand storm has no level controller");
        if (game.Phase != StormPhase.Fight) throw new InvalidOperationException($"the ride never handed over ({game.Phase})");
        player = game.Rig!.Player;
        full = player.HitPoints;
        TimeLeft(game) = 1e7f; // the clock would end the fight long before the measured frames do
        for (int i = 0; i < 10 * 60; i++) FightFrame(); // warm up: the wave comes alive and closes in
        Report("after warm-up");
    }

    void Report(string when)
    {
        var roster = world.GetService<EnemyRoster>();
        int engaging = 0;
        for (int i = 0; i < roster.Brains.Count; i++)
            if (roster.Brains[i] is { IsActiveAndEnabled: true, State: EnemyState.Engage }) engaging++;
        Console.WriteLine($"// storm {when}: phase {game.Phase}, player {player.HitPoints:F0} hp, {roster.Brains.Count} brains, {engaging} engaging, deaths {roster.Deaths}, exceptions {world.ExceptionCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => Report("at the end");

    [Benchmark(Description = "storm frame: the fight on foot, the first wave hunting the player")]
    public void FightFrame()
    {
        HitPoints(player) = full;
        world.Step(Frame);
    }
}
