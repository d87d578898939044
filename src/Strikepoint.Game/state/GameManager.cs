namespace Strikepoint.Game.State;

/// <summary>
/// The run state: the player's current choices and the last mission's results, carried from scene to
/// scene for one run of the game and never saved.
/// </summary>
public static class GameManager
{
    public static int GunNum;
    public static int Headshots;
    public static int TempGun;
    public static int ChapterNo;
    public static int Mode;
    public static int missioncash;
    public static int failed = 0;
    public static bool sound = true;
    public static bool startad = false;

    /// <summary>The mission (mode, chapter, mission index) whose story intro played last: restarting it skips the intro.</summary>
    public static (int Mode, int Chapter, int Mission)? LastIntro;

    /// <summary>Back to how a fresh run starts (tests, and a new game in one process).</summary>
    public static void ResetForNewRun()
    {
        GunNum = Headshots = TempGun = ChapterNo = Mode = missioncash = 0;
        failed = 0;
        sound = true;
        startad = false;
        LastIntro = null;
    }
}
