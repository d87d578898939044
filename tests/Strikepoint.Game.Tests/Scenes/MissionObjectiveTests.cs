/*
 * Loads shipped story missions headless and checks how their objectives advance, fail to advance
 * and end the mission. Each test gets its world from Started, which leaves the mission running
 * just past its objective dialog, then acts on ObjectiveSteps, the guards, the gate or the player
 * directly and steps frames so the scene's own components can react. The expected labels and
 * positions come from MissionTable.Shipped, while tests aimed at one mission also name its scene,
 * index and figure counts, so a change to that content can break them.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The story missions' objectives as the shipped scenes build them from the shipped table, run headless.</summary>
public sealed class MissionObjectiveTests
{
    const double Frame = 1 / 60.0;

    /// <summary>A story mission loaded as a player starts it: the intro through, its objective dialog's start pressed.</summary>
    internal static (World world, GamePlay game) Started(string scene, int chapter, int mission)
    {
        // GameManager is static and outlives a world, so it is reset first and only then given the
        // mode and chapter; the other way round the reset could overwrite them.
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 2;
        GameManager.ChapterNo = chapter;
        // The fixed seed and in-memory preferences give each run the same starting state. The
        // mission number is stored before LoadScene so that it is there when the scene is built.
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.Prefs.SetInt(Progress.SelectedLevel, mission);
        world.LoadScene(scene);
        world.Step(Frame);
        var game = world.FindFirst<GamePlay>()!;
        // The helicopter intro plays, then the objective dialog waits for its start control.
        for (int i = 0; i < 15 * 60 && !game.ObjectiveDG!.ActiveInHierarchy; i++) world.Step(Frame);
        // The loop also gives up after 900 frames, 15 seconds of game time, so this tells a shown
        // dialog from a timeout.
        Assert.True(game.ObjectiveDG!.ActiveInHierarchy);
        game.StartGame();
        Run(world, 2 * Frame);
        return (world, game);
    }

    static void Run(World world, double seconds)
    {
        // Taking 1e-9 off keeps rounding in the summed t from adding a frame: 2 * Frame steps
        // exactly twice, and 0.5 seconds steps 30 times.
        for (double t = 0; t < seconds - 1e-9; t += Frame) world.Step(Frame);
    }

    /// <summary>
    /// A target counts as shown only if its parents are active too, so one under a hidden parent is
    /// left out.
    /// </summary>
    static ObjectiveTarget[] ShownTargets(World world) =>
        world.FindFirst<ObjectiveSteps>()!.Targets.Where(t => t!.ActiveInHierarchy).Select(t => t!.GetComponent<ObjectiveTarget>()!).ToArray();

    /// <summary>
    /// Yields a row for each story mission with at least one step; missions with null objectives or
    /// an empty step list are skipped. The theory uses the Index in the row as a position in
    /// Missions and in Levels, so the table has to keep the two in line.
    /// </summary>
    public static TheoryData<string, int, int> ObjectiveMissions()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in MissionTable.Shipped.Scenes.Where(s => s.Story))
            foreach (var m in s.Missions)
                if (m.Objectives is { Steps.Length: > 0 }) data.Add(s.Scene, s.Chapter, m.Index);
        return data;
    }

    /// <summary>
    /// Walks a mission's steps in order, trying the wrong event before the right one each time. At
    /// k = 0, Complete(1) must leave Step at 0, and Complete(0) then moves it to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObjectiveMissions))]
    public void EachStep_ShowsItsTargetWhileUnderWay_AndOnlyTheLastStepOfAnEndingMissionCompletesIt(string scene, int chapter, int mission)
    {
        var (world, game) = Started(scene, chapter, mission);
        var data = MissionTable.Shipped.ForScene(scene).Missions[mission].Objectives!;
        var steps = world.FindFirst<ObjectiveSteps>()!;
        Assert.Same(game.Levels[mission], steps.Transform.Parent!.GameObject); // the running mission's own

        for (int k = 0; k < data.Steps.Length; k++)
        {
            Assert.Equal(k, steps.Step);
            var shown = Assert.Single(ShownTargets(world));
            Assert.Equal(data.Steps[k].Label, shown.label);
            Assert.Equal(new Vector3(data.Steps[k].At[0], data.Steps[k].At[1], data.Steps[k].At[2]), shown.Transform.Position);
            // On the last round k + 1 equals the number of steps, so an index past the end has to
            // be ignored as well.
            steps.Complete(k + 1); // a later step's event, before its time: nothing
            Assert.Equal(k, steps.Step);
            if (data.Steps[k].Rocket != null)
            {
                // A ride that a rocket ends is over when the set piece hands control back.
                for (int i = 0; i < 20 * 60 && steps.Step == k; i++) world.Step(Frame);
                // Time must be back at normal speed after the ride. If the 20 seconds ran out
                // instead, the step check of the next round, or Done after the last one, catches
                // it.
                Assert.Equal(1f, world.Time.TimeScale);
            }
            else steps.Complete(k);
            Run(world, Frame);
        }

        Assert.True(steps.Done);
        Assert.Empty(ShownTargets(world));
        // Waits a little past the completion delay, so a mission that ends has its dialog up and
        // one that doesn't has had the same chance to show it wrongly.
        Run(world, MissionObjectives.CompleteDelay + 0.2);
        Assert.Equal(data.Ends, game.LevelCompleteDG!.ActiveInHierarchy);
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>
    /// Kills the guards without touching the objectives: the kill count reaches its full number
    /// while Step stays at 0 and no completion dialog comes up.
    /// </summary>
    [Fact]
    public void AMissionEndingOnItsObjectives_IsNotWonByItsLastKill()
    {
        var (world, game) = Started("GamePlay_4", 1, 4); // the gate and the radio, five guards
        var spawner = game.Levels[4].GetComponent<Spawner>()!;
        // The guards are shown one after the other: each goes down as it appears.
        for (int i = 0; i < 60 * 60 && game.killedzombie < spawner.Targets.Length; i++)
        {
            // The pattern skips figures without EnemyHealth and those already dead, so a guard
            // still visible after falling isn't hit again.
            foreach (var enemy in spawner.Targets)
                if (enemy.ActiveSelf && enemy.GetComponent<EnemyHealth>() is { dead: false } health) health.TakeHit(10000f, default);
            world.Step(Frame);
        }
        // Leaves time for a delayed completion dialog to appear, which a check straight after the
        // last kill would miss.
        Run(world, 3);

        Assert.Equal(5, game.killedzombie);
        Assert.False(game.LevelCompleteDG!.ActiveInHierarchy);
        Assert.Equal(0, world.FindFirst<ObjectiveSteps>()!.Step);
    }

    /// <summary>
    /// Figures 0 and 1 belong to the captain at 2, and 3 and 4 to the captain at 5. The sequences
    /// are compared in order, so the members must also be listed in spawner order.
    /// </summary>
    [Fact]
    public void AMissionsSquads_GiveTheirCaptainsTheirMembers_WhenTheMissionStarts()
    {
        var (world, game) = Started("GamePlay_5", 2, 7);
        var figures = game.Levels[7].GetComponent<Spawner>()!.Targets;

        var first = figures[2].GetComponent<SquadCaptain>()!;
        var second = figures[5].GetComponent<SquadCaptain>()!;
        Assert.Equal(new[] { figures[0], figures[1] }, first.squadMembers.Select(f => f.GameObject));
        Assert.Equal(new[] { figures[3], figures[4] }, second.squadMembers.Select(f => f.GameObject));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void ShotsAtTheGate_TakeItApartAPiecePerTheirWorthOfDamage_AndOpenIt()
    {
        var (world, _) = Started("GamePlay_4", 1, 4);
        var hits = world.FindFirst<BarrierHits>()!;
        var barrier = hits.Barrier!;
        var player = world.FindFirst<Strikepoint.Kits.FirstPerson.FirstPersonPlayer>()!.GameObject;
        var guard = world.FindFirst<Spawner>()!.Targets[0];

        hits.TakeHit(30f, new Strikepoint.Kits.Combat.Hit { Source = player }); // one and a half pieces' worth
        Assert.Equal(90f, barrier.Health);
        // The 10 left over from the first hit joins this 10 to make another full piece of 20, so
        // health drops from 90 to 80. Without the carry it would stay at 90.
        hits.TakeHit(10f, new Strikepoint.Kits.Combat.Hit { Source = player });
        Assert.Equal(80f, barrier.Health);
        hits.TakeHit(500f, new Strikepoint.Kits.Combat.Hit { Source = guard }); // an enemy's round
        hits.TakeHit(float.NaN, new Strikepoint.Kits.Combat.Hit { Source = player });
        hits.TakeHit(-40f, new Strikepoint.Kits.Combat.Hit { Source = player });
        Assert.Equal(80f, barrier.Health);

        // At 20 damage a piece this is worth 50 pieces, yet health stops at 10 because the gate
        // opens there.
        hits.TakeHit(1000f, new Strikepoint.Kits.Combat.Hit { Source = player });
        Assert.Equal(10f, barrier.Health); // it opens, and takes no more
        Assert.True(hits.IsDead);
        Run(world, Frame);
        // Nothing called Complete here: the opened gate itself moved the mission on from step 0.
        Assert.Equal(1, world.FindFirst<ObjectiveSteps>()!.Step);
    }

    [Fact]
    public void AnEscortUnderWay_AllocatesNothingInASteadyFrame()
    {
        var (world, _) = Started("GamePlay_4", 1, 3);
        var steps = world.FindFirst<ObjectiveSteps>()!;
        var player = world.FindFirst<Strikepoint.Kits.FirstPerson.FirstPersonPlayer>()!.Transform;
        // Finishing step 0 by hand puts the mission on its next step, the escort.
        steps.Complete(0);
        player.Position = new Vector3(0f, 0f, -20f); // the engineer, at 13.5, runs after the player
        // The 90 frames before the first reading let one-time allocations happen outside the
        // measured span.
        Run(world, 1.5);

        // The counter covers the calling thread only, which is the one that steps the world. The
        // asserts wait until after the second reading so that their own allocations aren't
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 0.5);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the hostage was really on the move; an idle one could allocate nothing and
        // prove little.
        var hostage = world.FindFirst<Hostage>()!;
        Assert.False(hostage.IsIdle);
        Assert.NotEqual(Quaternion.Identity, hostage.Transform.Find("LegL")!.LocalRotation); // running, legs swinging
        Assert.Equal(0, steady);
    }

    /// <summary>
    /// Tries the top twice, first directly and then by way of the step's From point. Only the
    /// second visit may complete the step.
    /// </summary>
    [Fact]
    public void TheLookout_CountsOnlyAPlayerWhoCameUpByItsLedge()
    {
        var (world, _) = Started("GamePlay_4", 1, 6);
        var steps = world.FindFirst<ObjectiveSteps>()!;
        var player = world.FindFirst<Strikepoint.Kits.FirstPerson.FirstPersonPlayer>()!.Transform;
        var top = MissionTable.Shipped.ForScene("GamePlay_4").Missions[6].Objectives!.Steps[0];

        player.Position = new Vector3(top.At[0], top.At[1], top.At[2]); // on top, but not by the ledge
        Run(world, 0.3);
        Assert.Equal(0, steps.Step);
        // Leaves the top before the second try, so the later arrival is a new one.
        player.Position = new Vector3(0f, 0f, -4f);
        Run(world, 0.3);

        player.Position = new Vector3(top.From[0], top.From[1], top.From[2]); // up the crates onto the ledge
        Run(world, 0.3);
        // The ledge alone is not enough; it only makes the following arrival on top count.
        Assert.Equal(0, steps.Step);
        player.Position = new Vector3(top.At[0], top.At[1], top.At[2]);
        Run(world, 0.3);
        Assert.Equal(1, steps.Step);
        Assert.InRange(player.Position.Y, top.At[1] - 0.1f, top.At[1] + 0.1f); // it stands on the block
    }
}
