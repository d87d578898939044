using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.State;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Game.Player;

/// <summary>
/// Hands the player the gun chosen in the shop: at wake-up, before the weapons list starts, it makes
/// the weapon of <see cref="GameManager.GunNum"/> the list's first weapon and marks it carried. A gun
/// number this mission has no weapon for equips gun 0, and the log says so.
/// </summary>
public sealed class Inventory : Component
{
    public WeaponsList? _weaponlist;
    /// <summary>One weapon per shop gun, indexed by gun number.</summary>
    public Weapon?[] _weapons = Array.Empty<Weapon?>();

    protected override void Awake()
    {
        int g = GunFor(GameManager.GunNum, _weapons);
        if (g < 0)
        {
            Log.Warning("Inventory: this mission has no weapons to equip");
            return;
        }
        if (g != GameManager.GunNum)
            Log.Warning($"Inventory: gun {GameManager.GunNum} has no weapon in this mission; gun {g} is equipped instead");
        var chosen = _weapons[g]!;
        if (_weaponlist != null)
        {
            var order = _weaponlist.weapons;
            // Every match counts: with duplicates the last one wins.
            for (int i = 0; i < order.Length; i++)
                if (order[i] == chosen.GameObject) _weaponlist.firstWeapon = i;
        }
        chosen.carried = true;
    }

    /// <summary>The gun number that is equipped for <paramref name="gunNum"/>: itself when it has a weapon, else 0 (-1 with none at all).</summary>
    public static int GunFor(int gunNum, Weapon?[] weapons)
    {
        if ((uint)gunNum < (uint)weapons.Length && weapons[gunNum] != null) return gunNum;
        return weapons.Length > 0 && weapons[0] != null ? 0 : -1;
    }
}
