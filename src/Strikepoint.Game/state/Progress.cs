using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.State;

/// <summary>The preference keys of the game's progress, and the few rules every screen shares about them.</summary>
public static class Progress
{
    public const string Cash = "Cash";
    public const string SelectedLevel = "SelectedLevel";
    public const string UnlockedWave = "UnlockedWave";
    public const string UnlockedSnow = "UnlockedLevel_Snow";
    public const string UnlockedCity = "UnlockedLevel_City";
    public const string Sensitivity = Strikepoint.Kits.FirstPerson.MouseLook.SensitivityKey;

    public const int MissionCount = 10;
    public const int LastMission = MissionCount - 1;

    /// <summary>The key holding the highest unlocked mission of a mode and chapter: wave mode, else the Snow chapter (1), else City.</summary>
    public static string UnlockKeyFor(int mode, int chapter) =>
        mode == 1 ? UnlockedWave : chapter == 1 ? UnlockedSnow : UnlockedCity;

    /// <summary>Adds to the stored cash, stopping at the largest int instead of wrapping round to a debt.</summary>
    public static void AddCash(int amount)
    {
        long sum = (long)Prefs.GetInt(Cash) + amount;
        Prefs.SetInt(Cash, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }
}
