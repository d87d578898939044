using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The shipped enemies of a running mission come for the player and shoot it.</summary>
public sealed class EnemyFightTests
{
    /// <summary>Stands in for the player's damage handling: counts what it is dealt.</summary>
    sealed class Wounds : Component, IDamageable
    {
        public int Hits;
        public bool IsDead => false;
        public void TakeHit(float amount, in Hit hit) { if (amount > 0f && float.IsFinite(amount)) Hits++; }
    }

    [Fact]
    public void The_released_raiders_of_wave_mission_0_hunt_an_idle_player_and_hit_it()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 5 });
        world.Prefs.SetInt(Progress.SelectedLevel, 0);
        world.LoadScene("GamePlay_1");
        world.Step(1 / 60.0);
        world.Step(1 / 60.0);
        var game = world.FindFirst<GamePlay>()!;
        var wounds = game.Player!.AddComponent<Wounds>();
        game.StartGame();

        for (int i = 0; i < 20 * 60; i++) world.Step(1 / 60.0);

        var brains = Enumerable.Range(0, world.ActiveScene.RootCount).Select(world.ActiveScene.GetRoot)
            .Select(r => r.GetComponent<EnemyBrain>()).Where(b => b != null && b.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, brains.Count); // two at a time
        Assert.All(brains, b => Assert.Equal(EnemyState.Engage, b!.State));
        Assert.True(wounds.Hits > 0);
        Assert.Equal(0, world.ExceptionCount);
    }
}
