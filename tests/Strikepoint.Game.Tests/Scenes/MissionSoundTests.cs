/*
 * Checks by object identity that mission sounds are reused from one load to the next and can be
 * ready before a held scene switch. Clips gathers what the active scene's audio sources hold, and
 * the tests compare those instances across loads or with the one ClipLibrary has cached.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

// The world steps on the test's own thread; the preparation runs on a worker that the test waits for.
#pragma warning disable xUnit1031

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>A mission's generated sounds are made once a run, and ahead of the switch when the load is held.</summary>
public class MissionSoundTests
{
    const double Frame = 1 / 60.0;

    static World NewWorld()
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        return new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
    }

    static HashSet<AudioClip> Clips(World world)
    {
        var sources = new List<AudioSource>();
        for (int i = 0; i < world.ActiveScene.RootCount; i++) world.ActiveScene.GetRoot(i).GetComponentsInChildren(sources, includeHidden: true);
        // Compares by reference, so a clip made again with the same name and content counts as
        // different. The cast works because IEqualityComparer is contravariant: a comparer of
        // objects also serves for AudioClip.
        return sources.Where(s => s.Clip != null).Select(s => s.Clip!).ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<AudioClip>);
    }

    [Theory]
    [InlineData("GamePlay_1")]
    [InlineData("GamePlay_4")]
    public void Loading_a_mission_again_makes_none_of_its_sounds_again(string scene)
    {
        var world = NewWorld();
        world.LoadScene(scene);
        world.Step(Frame);
        var first = Clips(world);
        // Going through the menu drops the mission scene, so the second load has to build it
        // again.
        world.LoadScene("MainMenu");
        world.Step(Frame);
        world.LoadScene(scene);
        world.Step(Frame);
        var again = Clips(world);

        // Two empty sets would be equal, so this keeps the comparison from passing on a scene
        // without clips.
        Assert.NotEmpty(first);
        Assert.True(first.SetEquals(again), "clips made anew: " + string.Join(", ", again.Except(first).Select(c => c.Name)));
    }

    [Fact]
    public void A_held_load_of_a_mission_makes_its_ambience_ahead_of_the_switch()
    {
        var world = NewWorld();
        world.LoadScene("MainMenu");
        world.Step(Frame);
        string theme = MissionTable.Shipped.ForScene("GamePlay_5").Theme;

        var load = world.LoadSceneAsync("GamePlay_5")!;
        // Set before any further frame is stepped, so the switch can't happen while the
        // preparation runs.
        load.AllowSceneActivation = false;
        Assert.True(load.Preparation!.Wait(TimeSpan.FromSeconds(30)));

        Assert.Equal("MainMenu", world.ActiveScene.Name);
        // The factory runs only when the key isn't cached, so throwing from it turns a missing
        // clip into a failure instead of quietly making one here.
        var ambience = ClipLibrary.Cached("Ambience-" + theme, () => throw new InvalidOperationException("the ambience was not made ahead"));
        load.AllowSceneActivation = true;
        for (int i = 0; i < 10 && world.ActiveScene.Name != "GamePlay_5"; i++) world.Step(Frame);
        // The scene has to play the very instance that was prepared, not an equal one made during
        // the switch.
        Assert.Contains(ambience, Clips(world));
    }
}
