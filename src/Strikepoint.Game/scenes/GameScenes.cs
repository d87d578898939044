using Strikepoint.Engine;

namespace Strikepoint.Game.Scenes;

/// <summary>Every scene the game can load, in build-index order; the first is the one the game opens on.</summary>
public static class GameScenes
{
    public static SceneBuildList BuildList() => new SceneBuildList()
        .Add(EngineDemoScene.Name, EngineDemoScene.Build);
}
