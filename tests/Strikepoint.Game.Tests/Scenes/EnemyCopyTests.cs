/*
 * Loads each listed mission scene, copies its enemy templates and kills the copies to see whether
 * anything leaks back. Two checks work together: the template's own dead flag must stay false, and
 * the log must hold no line about a spawned copy. The log is static, so it is cleared before the
 * scene loads.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>The enemies a shipped mission scene spawns are copies that share no state with their templates.</summary>
public sealed class EnemyCopyTests
{
    [Theory]
    [InlineData("GamePlay_1", 1, 0)]
    [InlineData("GamePlay_2", 1, 0)]
    [InlineData("GamePlay_4", 2, 1)]
    [InlineData("GamePlay_5", 2, 2)]
    public void EveryEnemyTemplate_CopiesWithoutSharingAnythingWithIt(string scene, int mode, int chapter)
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        GameManager.ResetForNewRun();
        GameManager.Mode = mode;
        GameManager.ChapterNo = chapter;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.LoadScene(scene);
        world.Step(1 / 60.0);

        var holder = Enumerable.Range(0, world.ActiveScene.RootCount).Select(world.ActiveScene.GetRoot).Single(r => r.Name == "EnemyTemplates");
        var templates = Enumerable.Range(0, holder.Transform.ChildCount).Select(i => holder.Transform.GetChild(i).GameObject).ToArray();
        foreach (var template in templates)
        {
            var copy = EngineObject.Instantiate(template);
            // The kill goes to the copy alone, so a template found dead afterwards would mean the
            // two share health state.
            MissionFixture.Kill(copy);
            Assert.False(template.GetComponent<EnemyHealth>()!.dead);
        }

        // Without this an empty holder would pass, since the loop would check nothing.
        Assert.NotEmpty(templates);
        Assert.DoesNotContain(Log.Snapshot(), l => l.Contains("of a spawned copy"));
    }
}
