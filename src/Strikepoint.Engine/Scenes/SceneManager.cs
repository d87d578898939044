namespace Strikepoint.Engine;

/// <summary>Scene loading for game code, on the current world.</summary>
public static class SceneManager
{
    static World W => World.RequireCurrent();

    /// <summary>The scene that is running now.</summary>
    public static Scene ActiveScene => W.ActiveScene;

    /// <summary>Switches scenes at the end of this frame; an unknown name is logged and the current scene stays.</summary>
    public static bool LoadScene(string name) => W.LoadScene(name);

    public static bool LoadScene(int buildIndex) => W.LoadScene(buildIndex);

    /// <summary>Loads in the background; null (logged) when the name is not in the build list.</summary>
    public static AsyncLoad? LoadSceneAsync(string name) => W.LoadSceneAsync(name);
}
