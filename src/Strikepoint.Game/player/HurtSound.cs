using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Player;

/// <summary>
/// The sound board's <see cref="SoundCall.HitSound"/> for the player's hits: it sounds only for a hit that
/// leaves the player's hit points inside one of a few bands on the way down (strictly between 165 and
/// 180, 110 and 120, 60 and 70, or 20 and 30), so a long fight is not one long groan.
/// </summary>
public static class HurtSound
{
    static readonly (float Low, float High)[] Bands = { (165f, 180f), (110f, 120f), (60f, 70f), (20f, 30f) };

    /// <summary>Whether a hit that leaves <paramref name="hitPoints"/> plays the sound.</summary>
    public static bool Sounds(float hitPoints)
    {
        foreach (var (low, high) in Bands)
            if (hitPoints > low && hitPoints < high) return true;
        return false;
    }

    /// <summary>The player's hurt handler: plays the board's hit sound by the bands.</summary>
    public static void Play(PlayerDamage damage)
    {
        if (Sounds(damage.HitPoints) && SoundCall.instance is { } board) board.PlaySound(board.HitSound);
    }
}
