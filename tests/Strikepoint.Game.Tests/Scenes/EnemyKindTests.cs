using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>An enemy figure is what its kind in the catalog says, for spawned templates and prepared figures alike.</summary>
public sealed class EnemyKindTests
{
    [Fact]
    public void A_figure_takes_its_health_size_and_colours_from_its_kind()
    {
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
        Assert.Equal(new Vector3(0.7f * 0.8f, 0.6f * 0.8f, 0.7f * 0.8f), body.Transform.LocalScale);
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), body.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), figure.Transform.Find("Head")!.GameObject.GetComponent<MeshRenderer>()!.Material.Color);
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
        var level = Enumerable.Range(0, world.ActiveScene.RootCount).Select(world.ActiveScene.GetRoot).Single(r => r.Name == "Level_" + mission);
        var figures = level.GetComponent<Spawner>()!.Targets;

        Assert.Equal(data.PreparedKinds.Length, figures.Length);
        for (int k = 0; k < figures.Length; k++)
            Assert.Equal(EnemyCatalog.Shipped.Find(data.PreparedKinds[k])!.Health, figures[k].GetComponent<EnemyHealth>()!.hitPoints);
        Assert.Contains("Heavy", data.PreparedKinds);
    }
}
