/*
 * Checks that the numbers in the enemy catalog reach the figures built from them. The first two
 * tests build a single figure in a small test world and read its parts back, one from a kind made
 * up on the spot and one from the shipped catalog. The others compare the tunings over ten
 * missions, and match the prepared figures of a loaded story scene with the kinds its mission data
 * names. Only that last test touches the static game state, which it resets first.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Engine.Navigation;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>An enemy figure is what its kind in the catalog says, for spawned templates and prepared figures alike.</summary>
public sealed class EnemyKindTests
{
    [Fact]
    public void A_figure_takes_its_health_size_and_colours_from_its_kind()
    {
        // Each value differs from its neighbours, so a mix-up between cloth and head colour, or a
        // dropped scale, shows in the asserts below.
        var kind = new EnemyKind
        {
            Name = "Scout", Body = "soldier", Health = 45f, Scale = 0.8f,
            Cloth = new[] { 0.5f, 0.1f, 0.1f }, Head = new[] { 0.2f, 0.3f, 0.4f }, Gun = new[] { 0f, 0f, 0f },
        };
        GameObject figure = null!;
        TestWorld.Load(_ => figure = Enemies.Figure(kind, "Scout_0", new Vector3(1f, 0f, 2f), null, shown: true));

        Assert.Equal(45f, figure.GetComponent<EnemyHealth>()!.hitPoints);
        Assert.Equal("Enemy", figure.Tag);
        Assert.Equal(new Vector3(1f, 0f, 2f), figure.Transform.Position);
        var body = figure.Transform.Find("Body")!.GameObject;
        // The scale multiplies the body's own size of 0.7 by 0.6 by 0.7, so at 0.8 it comes to
        // 0.56 by 0.48 by 0.56.
        Assert.Equal(new Vector3(0.7f * 0.8f, 0.6f * 0.8f, 0.7f * 0.8f), body.Transform.LocalScale);
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), body.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), figure.Transform.Find("Head")!.GameObject.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_figure_fights_with_hit_zones_a_capsule_an_agent_and_a_brain_on_its_kinds_numbers()
    {
        var kind = EnemyCatalog.Shipped.Find("Heavy")!;
        GameObject figure = null!;
        TestWorld.Load(_ => figure = Enemies.Figure(kind, "Heavy_0", Vector3.Zero, null, shown: true, EnemyCatalog.Shipped.DifficultyOf(0)));

        var zones = new List<HitZone>();
        figure.GetComponentsInChildren(zones);
        // Sorted by region, the list must match exactly, so a second zone of one region fails as
        // well as a missing one.
        Assert.Equal(new[] { BodyRegion.Body, BodyRegion.Head, BodyRegion.Limb }, zones.Select(z => z.Region).OrderBy(r => r));
        // The hit zones lie on layer 10 and the figure's root on layer 9, which keeps the two
        // apart for anything that selects by layer.
        Assert.All(zones, z => Assert.Equal(10, z.GameObject.Layer));
        Assert.All(zones, z => Assert.NotNull(z.GetComponent<Collider>()));
        Assert.All(zones, z => Assert.Same(figure.GetComponent<EnemyHealth>(), z.Owner));
        Assert.True(zones.Single(z => z.Region == BodyRegion.Head).Multiplier > 1f);
        Assert.Equal(9, figure.Layer);
        Assert.NotNull(figure.GetComponent<CapsuleCollider>());
        Assert.Equal(kind.Speed, figure.GetComponent<NavAgent>()!.Speed);
        var brain = figure.GetComponent<EnemyBrain>()!;
        Assert.Equal(kind.Health, brain.Tuning.Health);
        Assert.Equal(kind.FireInterval, brain.Tuning.FireInterval);
        Assert.Equal(kind.Range, brain.Tuning.MaxRange);
        Assert.NotNull(brain.MuzzleFlash);

        // A shot at the head takes the head's share.
        var head = zones.Single(z => z.Region == BodyRegion.Head);
        // The caller applies the multiplier before TakeHit. The region in the Hit must not scale
        // the damage again, or the health left would differ from Health - 10 * Multiplier.
        head.Owner!.TakeHit(10f * head.Multiplier, new Hit { Region = BodyRegion.Head });
        Assert.Equal(kind.Health - 10f * head.Multiplier, figure.GetComponent<EnemyHealth>()!.hitPoints, 3);
    }

    [Fact]
    public void The_enemies_of_later_missions_are_deadlier()
    {
        var catalog = EnemyCatalog.Shipped;
        foreach (var kind in catalog.Kinds)
        {
            var tunings = Enumerable.Range(0, 10).Select(m => kind.Tuning(catalog.DifficultyOf(m))).ToArray();
            // Starts at 1 because each mission is compared with the one before it. Equal steps are
            // allowed here; health must not change with difficulty at all.
            for (int m = 1; m < 10; m++)
            {
                Assert.True(tunings[m].Damage >= tunings[m - 1].Damage, $"{kind.Name} mission {m}: damage");
                Assert.True(tunings[m].Accuracy >= tunings[m - 1].Accuracy, $"{kind.Name} mission {m}: accuracy");
                Assert.True(tunings[m].ReactionMin <= tunings[m - 1].ReactionMin, $"{kind.Name} mission {m}: reaction");
                Assert.Equal(kind.Health, tunings[m].Health);
            }
            // The steps above would also pass if nothing ever changed, so the last mission must be
            // strictly harder than the first.
            Assert.True(tunings[9].Damage > tunings[0].Damage && tunings[9].Accuracy > tunings[0].Accuracy && tunings[9].ReactionMin < tunings[0].ReactionMin);
        }
    }

    [Theory]
    [InlineData("GamePlay_4", 1, 1)]
    [InlineData("GamePlay_5", 2, 7)]
    public void Prepared_figures_are_of_the_kinds_the_mission_names(string scene, int chapter, int mission)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        GameManager.Mode = 2;
        GameManager.ChapterNo = chapter;
        var world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        world.LoadScene(scene);
        world.Step(1 / 60.0);

        var data = MissionTable.Shipped.ForScene(scene).Missions[mission].Spawner;
        // The same index picks the mission's data in the table and its level object among the
        // scene's roots, so index 7 goes with "Level_7".
        var level = Enumerable.Range(0, world.ActiveScene.RootCount).Select(world.ActiveScene.GetRoot).Single(r => r.Name == "Level_" + mission);
        var figures = level.GetComponent<Spawner>()!.Targets;

        // The lengths are compared first because the loop pairs figures and kinds by position.
        Assert.Equal(data.PreparedKinds.Length, figures.Length);
        for (int k = 0; k < figures.Length; k++)
            Assert.Equal(EnemyCatalog.Shipped.Find(data.PreparedKinds[k])!.Health, figures[k].GetComponent<EnemyHealth>()!.hitPoints);
        // Makes sure the chosen missions include a kind other than a plain one, so the health
        // comparison has something to tell apart.
        Assert.Contains("Heavy", data.PreparedKinds);
    }
}
