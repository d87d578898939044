using System.Globalization;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;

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
    /// <summary>Ownership keys: "Gun" + gun number, and that + "gunSkin" + skin number (1 = owned).</summary>
    public const string GunKeyPrefix = "Gun";
    public const string SkinKeyInfix = "gunSkin";

    public const int MissionCount = 10;
    public const int LastMission = MissionCount - 1;

    /// <summary>The key holding the highest unlocked mission of a mode and chapter: wave mode, else the Snow chapter (1), else City.</summary>
    public static string UnlockKeyFor(int mode, int chapter) =>
        mode == 1 ? UnlockedWave : chapter == 1 ? UnlockedSnow : UnlockedCity;

    // Made once, so the shops look keys up without building strings.
    static readonly string[] gunKeys = Enumerable.Range(0, GunTable.GunCount).Select(ComposeGunKey).ToArray();
    static readonly string[,] skinKeys = MakeSkinKeys();

    /// <summary>"Gun3" for gun 3: set to 1 when the gun is owned.</summary>
    public static string GunKey(int gun) => (uint)gun < (uint)gunKeys.Length ? gunKeys[gun] : ComposeGunKey(gun);

    /// <summary>"Gun3gunSkin2" for skin 2 of gun 3: set to 1 when the skin is owned.</summary>
    public static string SkinKey(int gun, int skin) =>
        (uint)gun < (uint)skinKeys.GetLength(0) && (uint)skin < (uint)skinKeys.GetLength(1) ? skinKeys[gun, skin] : ComposeSkinKey(gun, skin);

    static string ComposeGunKey(int gun) => GunKeyPrefix + gun.ToString(CultureInfo.InvariantCulture);

    static string ComposeSkinKey(int gun, int skin) => ComposeGunKey(gun) + SkinKeyInfix + skin.ToString(CultureInfo.InvariantCulture);

    static string[,] MakeSkinKeys()
    {
        var keys = new string[GunTable.GunCount, GunTable.SkinsPerGun];
        for (int g = 0; g < GunTable.GunCount; g++)
            for (int s = 0; s < GunTable.SkinsPerGun; s++) keys[g, s] = ComposeSkinKey(g, s);
        return keys;
    }

    /// <summary>Adds to the stored cash, stopping at the largest int instead of wrapping round to a debt.</summary>
    public static void AddCash(int amount)
    {
        long sum = (long)Prefs.GetInt(Cash) + amount;
        Prefs.SetInt(Cash, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }
}
