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
    /// <summary>Counts the hits the player's own damage handling takes.</summary>
    sealed class Wounds
    {
        public int Hits;
        public void Count(Strikepoint.Kits.FirstPerson.PlayerDamage _) => Hits++;
    }

    static (World, GamePlay, Wounds) Started(string scene, int mode, int chapter, int mission)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = mode;
        GameManager.ChapterNo = chapter;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 5 });
        world.Prefs.SetInt(Progress.SelectedLevel, mission);
        world.LoadScene(scene);
        world.Step(1 / 60.0);
        var game = world.FindFirst<GamePlay>()!;
        // A story scene plays its intro first; the mission starts once the objective dialog is up.
        for (int i = 0; i < 60 * 60 && !game.ObjectiveDG!.ActiveInHierarchy; i++) world.Step(1 / 60.0);
        var wounds = new Wounds();
        game.Player!.GetComponent<Strikepoint.Kits.FirstPerson.FirstPersonPlayer>()!.OnHurt.AddListener(wounds.Count);
        game.StartGame();
        return (world, game, wounds);
    }

    static List<EnemyBrain> Shown(World world)
    {
        var found = new List<EnemyBrain>();
        for (int i = 0; i < world.ActiveScene.RootCount; i++) world.ActiveScene.GetRoot(i).GetComponentsInChildren(found);
        return found;
    }

    [Fact]
    public void The_released_raiders_of_wave_mission_0_hunt_an_idle_player_and_hit_it()
    {
        var (world, _, wounds) = Started("GamePlay_1", 1, 0, 0);

        for (int i = 0; i < 20 * 60; i++) world.Step(1 / 60.0);

        var brains = Shown(world);
        Assert.Equal(2, brains.Count); // two at a time
        Assert.All(brains, b => Assert.Equal(EnemyState.Engage, b.State));
        Assert.True(wounds.Hits > 0);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_prepared_enemies_of_a_story_mission_face_the_start_and_fight_the_player_there()
    {
        var (world, game, wounds) = Started("GamePlay_4", 2, 1, 1);

        // Until the first hits land: an idle player goes down soon after, and the enemies stand down.
        for (int i = 0; i < 25 * 60 && wounds.Hits < 3; i++) world.Step(1 / 60.0);

        var brains = Shown(world);
        Assert.NotEmpty(brains);
        // Every one is roused, and the ones that see the player fight it.
        Assert.All(brains, b => Assert.Contains(b.State, new[] { EnemyState.Alert, EnemyState.Engage }));
        Assert.Contains(brains, b => b.State == EnemyState.Engage);
        Assert.True(wounds.Hits > 0);
        Assert.Equal(0, world.ExceptionCount);
    }
}
