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
