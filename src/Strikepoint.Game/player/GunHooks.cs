using Strikepoint.Engine;
using Strikepoint.Game.State;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Player;

/// <summary>
/// What the game does on the player's weapon moments: a kill by a head shot adds one to
/// <see cref="GameManager.Headshots"/>, and a reload plays the sound board's reload sound.
/// </summary>
public sealed class GunHooks : Component
{
    /// <summary>Head shots count only from closer than this to the head, in metres.</summary>
    public const float HeadshotRange = 15f;

    public WeaponsList? list;

    protected override void Awake()
    {
        if (list == null) return;
        list.Killed += OnKill;
        list.ReloadStarted += OnReload;
    }

    protected override void OnDestroy()
    {
        if (list == null) return;
        list.Killed -= OnKill;
        list.ReloadStarted -= OnReload;
    }

    /// <summary>
    /// A head-shot kill: the player's shot (it has a shooter; a blast has none) on a zone set up as a
    /// head, that left the body dead, from less than <see cref="HeadshotRange"/> away.
    /// </summary>
    public static bool IsHeadshotKill(in ShotHit shot) =>
        shot.Killed && shot.Hit.Source != null && shot.Hit.Region == BodyRegion.Head && shot.Hit.Distance < HeadshotRange;

    static void OnKill(Weapon weapon, in ShotHit shot)
    {
        if (IsHeadshotKill(in shot)) GameManager.Headshots++;
    }

    static void OnReload(Weapon weapon)
    {
        var board = SoundCall.instance;
        if (board) board!.PlaySound(board.ReloadSound);
    }
}
