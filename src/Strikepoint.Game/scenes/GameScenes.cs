using Strikepoint.Engine;

namespace Strikepoint.Game.Scenes;

/// <summary>Every scene the game can load, in build-index order; the first is the one the game opens on.</summary>
public static class GameScenes
{
    public static SceneBuildList BuildList()
    {
        var list = new SceneBuildList().Add(MainMenuScene.Name, MainMenuScene.Build).Add(LevelSelectionScene.Name, LevelSelectionScene.Build);
        foreach (var name in MissionScene.Names) list.Add(name, MissionScene.Builder(name));
        return list.Add(EngineDemoScene.Name, EngineDemoScene.Build).Add(SandStormScene.Name, SandStormScene.Build);
    }
}
