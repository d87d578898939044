namespace Strikepoint.Engine.Platform;

/// <summary>Application services for game code: identifier, URL opening, quit and pause state.</summary>
public static class Application
{
    static World W => World.RequireCurrent();

    /// <summary>The application identifier (a setting; it names the game on store pages).</summary>
    public static string Identifier => W.Settings.Identifier;

    public static bool IsPaused => W.IsPaused;
    public static bool IsQuitRequested => W.QuitRequested;

    /// <summary>Asks the host to end the run after this frame; preferences are saved on the way out.</summary>
    public static void Quit() => W.RequestQuit();

    /// <summary>Opens an http or https address in the user's browser; whether one took it. Anything else is refused and logged.</summary>
    public static bool OpenUrl(string url) => W.OpenUrl(url);

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false where the host has none or it failed.</summary>
    public static bool CopyToClipboard(string text) => W.CopyToClipboard(text);
}

/// <summary>The store's operations for game code; an absent key reads 0.</summary>
public static class Prefs
{
    static PreferenceStore S => World.RequireCurrent().Prefs;

    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteAll() => S.DeleteAll();
}

/// <summary>All game randomness, from one source seeded by the host (<c>--seed</c>).</summary>
public static class GameRandom
{
    static Random R => World.RequireCurrent().Random;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static float Value => (float)R.NextDouble();
}
