using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// The weapon set's selector, on the player's root: the carried weapons are the children of
/// <see cref="weaponRoot"/> (in order: slot 1 is the first), one of them out at a time. "Select Weapon 1"
/// to "Select Weapon 9" take a slot, "Select Next Weapon" / "Select Previous Weapon" and the wheel
/// ("Mouse Scroll Wheel": down is next) step round. "Weapon Menu" opens a panel that lists the weapons;
/// while it is open the player does not walk (<see cref="IWeaponSetPlayer.RespondsToInput"/> is false)
/// and the cursor is free for the panel; a pick (click, the number keys, or the arrows or d-pad and
/// Submit) or "Weapon Menu" again closes it and gives both back. The weapons are put away while
/// <see cref="hideweapons"/> is set or the player is on a ladder, and come out again after.
/// </summary>
public sealed class WeaponSelector : Component, IUpdate
{
    public const string MenuInput = "Weapon Menu", WheelInput = "Mouse Scroll Wheel";
    public const string NextInput = "Select Next Weapon", PreviousInput = "Select Previous Weapon";
    /// <summary>The menu's canvas order: above the HUD, under the dialogs.</summary>
    public const int MenuSortOrder = 5;

    static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f);
    static readonly Color ButtonColor = new(0.24f, 0.27f, 0.34f);
    static readonly Color CurrentColor = new(0.86f, 0.5f, 0.12f);
    static readonly Color TextColor = new(0.96f, 0.96f, 0.94f);
    static readonly Color DimText = new(0.75f, 0.78f, 0.82f);

    /// <summary>Weapons are put away (the player climbs).</summary>
    public bool hideweapons;
    /// <summary>The player who carries the set; found on this object or its parents when unset.</summary>
    public IWeaponSetPlayer? player;
    /// <summary>The weapons' parent (under the camera); the first object named "WeaponRoot" below this one when unset.</summary>
    public Transform? weaponRoot;
    /// <summary>The weapon out when the selector starts (an index into the carried weapons).</summary>
    public int firstWeapon;

    public bool MenuOpen { get; private set; }

    /// <summary>Raised after another weapon came out, with its index.</summary>
    public event Action<int>? Selected;

    readonly List<GameObject> weapons = new(9);
    GameObject? currentObject;
    int current = -1, lastChildCount = -1;
    bool hidden, cursorWasCaptured;

    // The menu, built the first time it opens.
    GameObject? menu;
    RectTransform? panel;
    readonly List<Button> buttons = new(9);
    readonly List<Label> captions = new(9);
    readonly List<Image> faces = new(9);

    InputAction menuKey, wheel, next, previous;
    readonly InputAction[] slots = new InputAction[9];

    /// <summary>How many weapons are carried.</summary>
    public int Count => weapons.Count;
    /// <summary>The index of the weapon out, -1 for none.</summary>
    public int CurrentIndex => current;
    /// <summary>The weapon out (shown unless the weapons are put away).</summary>
    public GameObject? Current => current >= 0 ? weapons[current] : null;
    public GameObject WeaponAt(int index) => weapons[index];
    /// <summary>The weapons are put away now: <see cref="hideweapons"/>, or the player on a ladder.</summary>
    public bool WeaponsHidden => hideweapons || (player?.ClimbLadder ?? false);
    /// <summary>The menu's buttons, one per carried weapon in order (empty until the menu first opened).</summary>
    public IReadOnlyList<Button> MenuButtons => buttons;
    /// <summary>The menu's root object (its canvas), null until it first opened.</summary>
    public GameObject? Menu => menu;

    protected override void Awake() => FindParts();

    protected override void Start()
    {
        FindParts();
        Refresh();
        if (weapons.Count > 0) Select(Math.Clamp(firstWeapon, 0, weapons.Count - 1));
        Apply();
    }

    // A copy gets its own menu when it opens one; the template's stays the template's.
    protected override void OnCopied(Component template)
    {
        menu = null;
        panel = null;
        MenuOpen = false;
        currentObject = null;
        current = lastChildCount = -1;
        menuKey = wheel = next = previous = default;
        Array.Clear(slots);
        weapons.Clear();
        buttons.Clear();
        captions.Clear();
        faces.Clear();
    }

    protected override void OnDisable() => CloseMenu();

    protected override void OnDestroy()
    {
        CloseMenu();
        if (menu != null) Destroy(menu);
        menu = null;
    }

    void FindParts()
    {
        player ??= GetComponent<IWeaponSetPlayer>() ?? GetComponentInParent<IWeaponSetPlayer>();
        weaponRoot ??= FindNamed(Transform, "WeaponRoot");
    }

    static Transform? FindNamed(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == name) return child;
            if (FindNamed(child, name) is { } found) return found;
        }
        return null;
    }

    public void Update()
    {
        if (player == null) FindParts();
        Refresh();
        if (Time.DeltaTime <= 0f)
        {
            // Paused: the pause box owns the cursor now; the menu gives the player back and goes.
            if (MenuOpen) CloseMenu(restoreCursor: false);
            return;
        }
        ReadInput();
        Apply();
    }

    void ReadInput()
    {
        var a = Input.Actions;
        if (!menuKey.IsValid)
        {
            menuKey = a.Find(MenuInput);
            wheel = a.Find(WheelInput);
            next = a.Find(NextInput);
            previous = a.Find(PreviousInput);
            for (int i = 0; i < slots.Length; i++) slots[i] = a.Find(SlotName(i + 1));
        }
        if (a.GetButtonDown(menuKey))
        {
            if (MenuOpen) CloseMenu();
            else OpenMenu();
            return;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            if (!a.GetButtonDown(slots[i])) continue;
            if (i < weapons.Count)
            {
                Select(i);
                if (MenuOpen) CloseMenu();
            }
            return;
        }
        if (MenuOpen) return; // the panel's buttons pick
        float scroll = a.GetAxisRaw(wheel);
        if (a.GetButtonDown(next) || scroll < 0f) SelectNext();
        else if (a.GetButtonDown(previous) || scroll > 0f) SelectPrevious();
    }

    static string SlotName(int slot) => slot switch
    {
        1 => "Select Weapon 1", 2 => "Select Weapon 2", 3 => "Select Weapon 3", 4 => "Select Weapon 4", 5 => "Select Weapon 5",
        6 => "Select Weapon 6", 7 => "Select Weapon 7", 8 => "Select Weapon 8", _ => "Select Weapon 9",
    };

    // The weapons are the weapon root's children; a change in their number lists them again.
    void Refresh()
    {
        if (weaponRoot == null || !weaponRoot.GameObject) { if (weapons.Count > 0) { weapons.Clear(); current = -1; currentObject = null; } return; }
        if (weaponRoot.ChildCount == lastChildCount) return;
        lastChildCount = weaponRoot.ChildCount;
        weapons.Clear();
        for (int i = 0; i < weaponRoot.ChildCount; i++)
        {
            var go = weaponRoot.GetChild(i).GameObject;
            if (go.GetComponent<WeaponSetGun>() is { carried: false })
            {
                if (go.ActiveSelf) go.SetActive(false); // not carried: never out
                continue;
            }
            weapons.Add(go);
        }
        current = currentObject != null ? weapons.IndexOf(currentObject) : -1;
        if (current < 0) currentObject = null;
        if (current < 0 && weapons.Count > 0) Select(0); // the one out went (or none was): the first comes out
        if (MenuOpen) FillMenu();
    }

    /// <summary>Brings out the weapon at <paramref name="index"/>; false when there is none there.</summary>
    public bool Select(int index)
    {
        if ((uint)index >= (uint)weapons.Count) return false;
        if (index == current) return true;
        current = index;
        currentObject = weapons[index];
        Apply();
        if (MenuOpen) Colour();
        Selected?.Invoke(index);
        return true;
    }

    public bool SelectNext() => weapons.Count > 0 && Select(current < 0 ? 0 : (current + 1) % weapons.Count);

    public bool SelectPrevious() => weapons.Count > 0 && Select(current < 0 ? weapons.Count - 1 : (current - 1 + weapons.Count) % weapons.Count);

    // Exactly the weapon out is shown, unless the weapons are put away.
    void Apply()
    {
        hidden = WeaponsHidden;
        for (int i = 0; i < weapons.Count; i++)
        {
            var go = weapons[i];
            if (!go) continue;
            bool show = i == current && !hidden;
            if (go.ActiveSelf != show) go.SetActive(show);
        }
    }

    // ---------------------------------------------------------------- the menu

    /// <summary>Opens the weapon menu: the player stops, the cursor is freed, the weapon out is highlighted.</summary>
    public void OpenMenu()
    {
        if (MenuOpen || !IsActiveAndEnabled) return;
        BuildMenu();
        MenuOpen = true;
        if (player != null) player.RespondsToInput = false;
        cursorWasCaptured = Input.Cursor.Captured;
        Input.Cursor.Request(false);
        FillMenu();
        menu!.SetActive(true);
        if (current >= 0 && current < buttons.Count) buttons[current].Select();
    }

    /// <summary>Closes the weapon menu (if open): the player walks again and the cursor is captured again if it was.</summary>
    public void CloseMenu() => CloseMenu(restoreCursor: true);

    void CloseMenu(bool restoreCursor)
    {
        if (!MenuOpen) return;
        MenuOpen = false;
        if (menu != null && menu) menu.SetActive(false);
        if (player != null && (player is not EngineObject o || o)) player.RespondsToInput = true;
        if (restoreCursor && cursorWasCaptured) Input.Cursor.Request(true);
    }

    void BuildMenu()
    {
        if (menu != null && menu) return;
        menu = new GameObject("WeaponMenu", active: false);
        RectTransform.Ensure(menu);
        menu.AddComponent<Canvas>(c => c.SortOrder = MenuSortOrder);
        var box = new GameObject("Panel", menu.Transform);
        panel = RectTransform.Centered(box, new Vector2(560f, 200f));
        box.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(64, 64, 14f); i.Type = ImageType.Sliced; i.Color = PanelColor; });
        var title = new GameObject("Title", box.Transform);
        RectTransform.At(title, RectAnchor.Top, new Vector2(520f, 44f), new Vector2(0f, 18f));
        title.AddComponent<Label>(l => { l.Text = "Weapons"; l.FontSize = 34f; l.Alignment = TextAlign.Center; l.Color = TextColor; });
        var hint = new GameObject("Hint", box.Transform);
        RectTransform.At(hint, RectAnchor.Bottom, new Vector2(520f, 30f), new Vector2(0f, 14f));
        hint.AddComponent<Label>(l => { l.Text = "Click or press a number to pick"; l.FontSize = 20f; l.Alignment = TextAlign.Center; l.Color = DimText; });
        buttons.Clear();
        captions.Clear();
        faces.Clear();
    }

    const float RowHeight = 60f, RowGap = 8f, TopSpace = 76f, BottomSpace = 56f;

    // One button per carried weapon, its slot number and name; the panel fits them.
    void FillMenu()
    {
        if (menu == null || panel == null) return;
        while (buttons.Count < weapons.Count) AddButton(buttons.Count);
        float height = TopSpace + BottomSpace + weapons.Count * RowHeight + Math.Max(weapons.Count - 1, 0) * RowGap;
        panel.SizeDelta = new Vector2(560f, height);
        for (int i = 0; i < buttons.Count; i++)
        {
            bool used = i < weapons.Count;
            if (buttons[i].GameObject.ActiveSelf != used) buttons[i].GameObject.SetActive(used);
            if (used) captions[i].Text = (i + 1) + "   " + NameOf(weapons[i]);
        }
        Colour();
    }

    void Colour()
    {
        for (int i = 0; i < faces.Count; i++) faces[i].Color = i == current ? CurrentColor : ButtonColor;
    }

    static string NameOf(GameObject weapon) =>
        weapon.GetComponent<WeaponSetGun>() is { label.Length: > 0 } gun ? gun.label : weapon.Name;

    void AddButton(int index)
    {
        var go = new GameObject("Weapon" + (index + 1), panel!.Transform);
        RectTransform.At(go, RectAnchor.Top, new Vector2(500f, RowHeight), new Vector2(0f, TopSpace + index * (RowHeight + RowGap)));
        faces.Add(go.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(64, 64, 12f); i.Type = ImageType.Sliced; i.Color = ButtonColor; }));
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => Pick(index));
        var text = new GameObject("Caption", go.Transform);
        RectTransform.Fill(text).SetFill(24f, 0f, 24f, 0f);
        captions.Add(text.AddComponent<Label>(l => { l.FontSize = 28f; l.Alignment = TextAlign.Left; l.Color = TextColor; }));
        buttons.Add(button);
    }

    /// <summary>A weapon picked from the menu: it comes out and the menu closes.</summary>
    public void Pick(int index)
    {
        Select(index);
        CloseMenu();
    }
}
