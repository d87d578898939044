using System.Globalization;

namespace Strikepoint.Game.Level;

/// <summary>
/// The countdown's "mm : ss" texts, made once: the clock changes every second, and a new string each
/// time would be garbage in the middle of play.
/// </summary>
internal static class ClockText
{
    const int Minutes = 100;
    static readonly string[] Table = Build();

    public static string Format(int minutes, int seconds) =>
        (uint)minutes < Minutes && (uint)seconds < 60 ? Table[minutes * 60 + seconds] : Make(minutes, seconds);

    /// <summary>
    /// Whole minutes and seconds of <paramref name="secs"/> as the clock shows them: seconds rounded to the
    /// nearest (halves to even), so 59.6 reads 01 : 00, never 00 : 60; below zero reads zero.
    /// </summary>
    public static void Split(float secs, out int minutes, out int seconds)
    {
        if (secs < 0f) secs = 0f;
        minutes = (int)MathF.Floor(secs / 60f);
        seconds = (int)MathF.Round(secs % 60f, MidpointRounding.ToEven);
        if (seconds == 60)
        {
            seconds = 0;
            minutes++;
        }
    }

    /// <summary>The clock's text for <paramref name="secs"/>.</summary>
    public static string For(float secs)
    {
        Split(secs, out int minutes, out int seconds);
        return Format(minutes, seconds);
    }

    static string[] Build()
    {
        var table = new string[Minutes * 60];
        for (int m = 0; m < Minutes; m++)
            for (int s = 0; s < 60; s++) table[m * 60 + s] = Make(m, s);
        return table;
    }

    static string Make(int minutes, int seconds) =>
        minutes.ToString("00", CultureInfo.InvariantCulture) + " : " + seconds.ToString("00", CultureInfo.InvariantCulture);
}
