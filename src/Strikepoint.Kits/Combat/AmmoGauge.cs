namespace Strikepoint.Kits.Combat;

/// <summary>
/// What a weapon shows of its ammunition, as a player reads the counter: rounds left in the magazine
/// and whether a reload is under way. A weapon component implements it; the autoplay bot reads it to
/// know when to reload.
/// </summary>
public interface IAmmoGauge
{
    int InMagazine { get; }
    bool Reloading { get; }
}
