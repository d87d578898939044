using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.Weapons;

/// <summary>
/// The player's weapons: an ordered list of weapon objects, of which the carried ones can be selected
/// (next, previous, or slot 1 to 9: the first to ninth carried weapon in the list's order). Only the
/// selected weapon's object is shown. When it starts it selects <see cref="firstWeapon"/>, or the
/// first carried weapon if that one is not carried. It passes on every weapon's hits, kills and
/// reloads, so a listener need not follow the switches.
/// </summary>
public sealed class WeaponsList : Component, IUpdate
{
    /// <summary>The weapon objects in order; each carries a <see cref="Weapon"/>.</summary>
    public GameObject[] weapons = Array.Empty<GameObject>();
    /// <summary>Index into <see cref="weapons"/> of the weapon selected when the list starts.</summary>
    public int firstWeapon;
    [SharedOnCopy] public FirstPersonInput? input;

    public event ShotHandler? HitLanded;
    public event ShotHandler? Killed;
    public event Action<Weapon>? ReloadStarted;
    public event Action<float>? Recoiled;
    /// <summary>Raised after the selection changed, with the newly selected weapon.</summary>
    public event Action<Weapon>? Selected;

    Weapon?[] parts = Array.Empty<Weapon?>();
    int current = -1;

    /// <summary>Index into <see cref="weapons"/> of the selected weapon, -1 for none.</summary>
    public int CurrentIndex => current;
    public Weapon? Current => current >= 0 ? parts[current] : null;

    /// <summary>The weapon on the object at <paramref name="index"/> of the order, or null.</summary>
    public Weapon? WeaponAt(int index) => (uint)index < (uint)parts.Length ? parts[index] : null;

    protected override void Awake()
    {
        parts = new Weapon?[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
        {
            var w = weapons[i] != null ? weapons[i].GetComponent<Weapon>() : null;
            parts[i] = w;
            if (w == null) continue;
            w.HitLanded += PassHit;
            w.Killed += PassKill;
            // Method groups, not lambdas: a weapon copied on its own keeps telling this list.
            w.ReloadStarted += PassReload;
            w.Recoiled += PassRecoil;
        }
    }

    protected override void Start()
    {
        int first = Carried(firstWeapon) ? firstWeapon : NextCarried(-1, +1);
        for (int i = 0; i < weapons.Length; i++)
            if (weapons[i] != null && i != first && weapons[i].ActiveSelf) weapons[i].SetActive(false);
        current = -1;
        if (first >= 0) Select(first);
    }

    public void Update()
    {
        var intent = input;
        if (intent == null || Time.DeltaTime <= 0f) return;
        if (intent.WeaponSlot is >= 1 and <= 9) SelectSlot(intent.WeaponSlot);
        else if (intent.NextWeapon) SelectNext();
        else if (intent.PreviousWeapon) SelectPrevious();
    }

    public bool Carried(int index) => WeaponAt(index) is { carried: true };

    /// <summary>Shows the weapon at <paramref name="index"/> and hides the one held before; false when it is not carried.</summary>
    public bool Select(int index)
    {
        if (!Carried(index)) return false;
        if (index == current) return true;
        if (current >= 0 && weapons[current] != null) weapons[current].SetActive(false);
        current = index;
        weapons[index].SetActive(true);
        var w = parts[index]!;
        if (w.input == null) w.input = input;
        Selected?.Invoke(w);
        return true;
    }

    public bool SelectNext() => current >= 0 ? Select(NextCarried(current, +1)) : Select(NextCarried(-1, +1));

    public bool SelectPrevious() => current >= 0 ? Select(NextCarried(current, -1)) : Select(NextCarried(weapons.Length, -1));

    /// <summary>Slot 1 is the first carried weapon in the order, slot 2 the second, and so on.</summary>
    public bool SelectSlot(int slot)
    {
        if (slot < 1) return false;
        int seen = 0;
        for (int i = 0; i < parts.Length; i++)
            if (Carried(i) && ++seen == slot) return Select(i);
        return false;
    }

    // The next carried weapon after `from` going `step`, wrapping round; -1 when none is carried.
    int NextCarried(int from, int step)
    {
        int n = parts.Length;
        if (n == 0) return -1;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (Carried(i)) return i;
        }
        return -1;
    }

    void PassReload(Weapon weapon) => ReloadStarted?.Invoke(weapon);

    void PassRecoil(float kick) => Recoiled?.Invoke(kick);

    void PassHit(Weapon weapon, in ShotHit shot) => HitLanded?.Invoke(weapon, in shot);

    void PassKill(Weapon weapon, in ShotHit shot) => Killed?.Invoke(weapon, in shot);
}
