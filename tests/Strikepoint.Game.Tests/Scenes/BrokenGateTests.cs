using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>
/// The plank gates of the shipped missions, built by the shipped scene builders: once a gate is down,
/// a walker of the player's size gets through where it stood and on to the step behind it.
/// </summary>
public sealed class BrokenGateTests
{
    const double Frame = 1 / 60.0;
    const float WalkSpeed = 4f;

    static (World world, GamePlay game) Started(string scene, int chapter, int mission)
    {
        var (world, game) = MissionObjectiveTests.Started(scene, chapter, mission);
        // No guards: only the gate and the world stand in the walker's way.
        game.Levels[mission].GetComponent<Spawner>()!.Enabled = false;
        foreach (var guard in game.Levels[mission].GetComponent<Spawner>()!.Targets) guard.SetActive(false);
        world.FindFirst<FirstPersonPlayer>()!.hitPoints = 1e9f;
        world.Step(Frame);
        return (world, game);
    }

    /// <summary>Walks the controller towards <paramref name="to"/> at walking pace, gravity holding it down; false if it stalls.</summary>
    static bool WalkTo(World world, CharacterController walker, Vector3 to, Func<bool> done)
    {
        float fall = 0f;
        int stalled = 0;
        for (int i = 0; i < 20 * 60 && !done(); i++)
        {
            var at = walker.Transform.Position;
            var flat = new Vector3(to.X - at.X, 0f, to.Z - at.Z);
            if (flat.Length() < 0.2f) return true;
            fall = walker.isGrounded ? -1f : fall - 9.8f * (float)Frame;
            var move = Vector3.Normalize(flat) * MathF.Min(WalkSpeed * (float)Frame, flat.Length());
            walker.Move(new Vector3(move.X, fall * (float)Frame, move.Z));
            world.Step(Frame);
            var gone = walker.Transform.Position - at;
            stalled = new Vector2(gone.X, gone.Z).Length() < WalkSpeed * (float)Frame * 0.2f ? stalled + 1 : 0;
            if (stalled > 60) return false;
        }
        return true;
    }

    [Theory]
    [InlineData("GamePlay_4", 1, 4)] // the snowfield's gate in the sandbag line, the radio behind it
    [InlineData("GamePlay_5", 2, 6)] // the harbour's gate between the barriers, the armoury beyond
    public void AGateShotDown_LeavesAWayThroughItsOpening_ToTheStepBehindIt(string scene, int chapter, int mission)
    {
        var (world, game) = Started(scene, chapter, mission);
        var steps = world.FindFirst<ObjectiveSteps>()!;
        var barrier = world.FindFirst<BarrierDestroyer>()!;
        // Nine blows, a little apart, as shots take it down.
        for (int k = 0; k < BarrierDestroyer.Steps; k++)
        {
            barrier.DamageBarrier();
            for (int i = 0; i < 20; i++) world.Step(Frame);
        }
        Assert.True(barrier.IsOpen);
        for (int i = 0; i < 3 * 60; i++) world.Step(Frame); // the planks come to rest
        Assert.Equal(1, steps.Step);
        // Every plank has fallen over: none stands upright where it hung, nor on another.
        foreach (var plank in barrier.Parts)
            Assert.True(plank!.Transform.Up.Y < 0.8f && plank.Transform.Position.Y < 0.6f,
                $"{plank.Name} stands at {plank.Transform.Position}, its up {plank.Transform.Up}");

        var gate = barrier.Transform;
        var walkerGo = new GameObject("Walker") { Tag = "Player", Layer = Layers.Player };
        walkerGo.Transform.Position = gate.TransformPoint(new Vector3(0f, 0.05f, -3f));
        var walker = walkerGo.AddComponent<CharacterController>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0f, 0.9f, 0f); });
        world.Step(Frame);

        var beyond = gate.TransformPoint(new Vector3(0f, 0f, 2f));
        Assert.True(WalkTo(world, walker, beyond, () => false),
            $"the walker stalled at {walker.Transform.Position} in front of the gate at {gate.Position}; the planks lie at " +
            string.Join(", ", barrier.Parts.Select(p => p!.Transform.Position)));
        Assert.True(Vector3.Dot(walker.Transform.Position - gate.Position, gate.Forward) > 1f, $"the walker is at {walker.Transform.Position}, not past the gate");

        // On to the step behind the gate, by the walkable grid's way.
        var goal = steps.Targets[1]!.Transform.Position;
        var path = new NavPath();
        NavSystem.For(world).FindPath(walker.Transform.Position, goal, path);
        for (int c = 1; c < path.Count && !steps.Done; c++)
            Assert.True(WalkTo(world, walker, path[c], () => steps.Done), $"the walker stalled at {walker.Transform.Position} on its way to {goal}");
        WalkTo(world, walker, goal, () => steps.Done);
        world.Step(Frame);
        Assert.True(steps.Done, $"the walker is at {walker.Transform.Position}, the goal at {goal}");
        Assert.Equal(0, world.ExceptionCount);
    }
}
