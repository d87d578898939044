namespace Strikepoint.Game.Frontend;

/// <summary>Which scene holds a mission: the gun shop's one place to ask.</summary>
public static class MissionScenes
{
    /// <summary>
    /// The scene of mission <paramref name="mission"/> (0 to 9) of a mode and chapter: the wave missions are
    /// split over "GamePlay_1" (1, 3, 6, 7) and "GamePlay_2" (the rest), each story chapter has one scene,
    /// "GamePlay_4" for the Snow chapter (1), "GamePlay_5" for any other. Null where there is no such mission.
    /// </summary>
    public static string? SceneOf(int mode, int chapter, int mission)
    {
        if ((uint)mission > 9u) return null;
        return mode switch
        {
            1 => mission is 1 or 3 or 6 or 7 ? "GamePlay_1" : "GamePlay_2",
            2 => chapter == 1 ? "GamePlay_4" : "GamePlay_5",
            _ => null,
        };
    }
}
