using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Scenes;

/// <summary>
/// Every scene the game can load builds from the shipped content and runs its first seconds without an
/// error in the log: a builder that throws leaves a half-built scene and one log line, so that line is
/// what fails the build here.
/// </summary>
public sealed class SceneBuildTests
{
    public static TheoryData<string> BuildListScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameScenes.BuildList().Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildListScenes))]
    public void Every_scene_in_the_build_list_builds_and_runs_without_logging_an_error(string scene)
    {
        var errors = ErrorsWhileRunning(GameScenes.BuildList(), scene, seconds: 3);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_caught_by_the_check()
    {
        var list = new SceneBuildList()
            .Add("Start", static _ => new GameObject("Start"))
            .Add("Broken", static _ => { new GameObject("Half"); throw new InvalidOperationException("no such table"); });

        var errors = ErrorsWhileRunning(list, "Broken", seconds: 0.1);

        Assert.Contains(errors, e => e.Contains("Broken failed to build") && e.Contains("no such table"));
    }

    // Error lines reach only the console with their level, so the console is what is read.
    static List<string> ErrorsWhileRunning(SceneBuildList list, string scene, double seconds)
    {
        GameManager.ResetForNewRun();
        GameManager.Mode = 1;
        var console = new StringWriter();
        var (oldOut, oldToConsole, oldLevel) = (Console.Out, Log.ToConsole, Log.ConsoleLevel);
        Console.SetOut(console);
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Error;
        try
        {
            var world = new World(list, PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
            world.LoadScene(scene);
            for (double t = 0; t < seconds; t += 1 / 60.0) world.Step(1 / 60.0);
            Assert.Equal(scene, world.ActiveScene.Name);
        }
        finally
        {
            Console.SetOut(oldOut);
            (Log.ToConsole, Log.ConsoleLevel) = (oldToConsole, oldLevel);
        }
        return console.ToString().Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
    }
}
