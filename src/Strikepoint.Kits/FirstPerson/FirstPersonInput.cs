using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>Fills a <see cref="FirstPersonInput"/> once a frame, before any component steps.</summary>
public interface IFirstPersonInputSource
{
    void Fill(FirstPersonInput intent);
}

/// <summary>
/// What the player means to do this frame: the one thing the kit's body, camera and weapons read.
/// It is filled once a frame, before the start, fixed and per-frame steps, by its <see cref="Source"/>:
/// the engine's named inputs unless the game puts its own source in (the input mapping's snapshot).
/// A press flag is true in the one frame its button went down.
/// </summary>
public sealed class FirstPersonInput : Component
{
    /// <summary>Strafe (x, right positive) and forward (y) intent, each -1 to 1.</summary>
    public Vector2 Move;
    /// <summary>Look delta this frame: right and down positive, in the look's units (mouse pixels).</summary>
    public Vector2 Look;
    public bool FireHeld, FirePressed;
    public bool ZoomHeld;
    public bool ReloadPressed;
    public bool JumpPressed;
    public bool CrouchHeld;
    public bool SprintHeld;
    public bool LeanLeftHeld, LeanRightHeld;
    public bool NextWeapon, PreviousWeapon;
    /// <summary>The weapon slot picked this frame (0 to 9), or -1 for none.</summary>
    public int WeaponSlot = -1;

    /// <summary>Where the intent comes from; null leaves the fields as code sets them.</summary>
    public IFirstPersonInputSource? Source = new NamedInputSource();

    /// <summary>Everything back to rest: no movement, nothing held or pressed.</summary>
    public void Clear()
    {
        Move = Look = Vector2.Zero;
        FireHeld = FirePressed = ZoomHeld = ReloadPressed = JumpPressed = CrouchHeld = SprintHeld = false;
        LeanLeftHeld = LeanRightHeld = NextWeapon = PreviousWeapon = false;
        WeaponSlot = -1;
    }

    internal void Refresh() => Source?.Fill(this);

    protected override void OnEnable() => World.RequireCurrent().GetService<FirstPersonInputSystem>().Add(this);

    protected override void OnDisable()
    {
        World.RequireCurrent().GetService<FirstPersonInputSystem>().Remove(this);
        Clear(); // a switched-off intent holds no button down
    }

    protected override void OnCopied(Component template)
    {
        if (Source is NamedInputSource) Source = new NamedInputSource(); // its handles are per world
    }
}

/// <summary>The names of the engine's named inputs that <see cref="NamedInputSource"/> reads.</summary>
public static class FirstPersonInputNames
{
    public const string Left = "Left", Right = "Right", Forward = "Forward", Back = "Back";
    public const string MoveX = "Joystick Move X", MoveY = "Joystick Move Y";
    public const string LookX = InputNames.MouseX, LookY = InputNames.MouseY;
    public const string Fire = "Fire", Zoom = "Zoom", Reload = "Reload", Jump = "Jump", Crouch = "Crouch", Sprint = "Sprint";
    public const string LeanLeft = "Lean Left", LeanRight = "Lean Right";
    public const string NextWeapon = "Select Next Weapon", PreviousWeapon = "Select Previous Weapon";

    /// <summary>"Select Weapon 0" to "Select Weapon 9", by slot.</summary>
    public static readonly string[] Slots = Enumerable.Range(0, 10).Select(i => "Select Weapon " + i).ToArray();
}

/// <summary>
/// The intent straight from the world's named inputs (see <see cref="FirstPersonInputNames"/>): direction
/// buttons and the move axes add up and are held to -1..1, the look is the raw "Mouse X"/"Mouse Y".
/// Enough for tests and for a game that has no input mapping of its own yet.
/// </summary>
public sealed class NamedInputSource : IFirstPersonInputSource
{
    InputAction left, right, forward, back, moveX, moveY, lookX, lookY;
    InputAction fire, zoom, reload, jump, crouch, sprint, leanLeft, leanRight, next, previous;
    readonly InputAction[] slots = new InputAction[10];

    public void Fill(FirstPersonInput intent)
    {
        var a = World.RequireCurrent().Actions;
        if (!left.IsValid) Find(a);
        float x = (a.GetButton(right) ? 1f : 0f) - (a.GetButton(left) ? 1f : 0f) + a.GetAxis(moveX);
        float y = (a.GetButton(forward) ? 1f : 0f) - (a.GetButton(back) ? 1f : 0f) + a.GetAxis(moveY);
        intent.Move = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        intent.Look = new Vector2(a.GetAxisRaw(lookX), a.GetAxisRaw(lookY));
        intent.FireHeld = a.GetButton(fire);
        intent.FirePressed = a.GetButtonDown(fire);
        intent.ZoomHeld = a.GetButton(zoom);
        intent.ReloadPressed = a.GetButtonDown(reload);
        intent.JumpPressed = a.GetButtonDown(jump);
        intent.CrouchHeld = a.GetButton(crouch);
        intent.SprintHeld = a.GetButton(sprint);
        intent.LeanLeftHeld = a.GetButton(leanLeft);
        intent.LeanRightHeld = a.GetButton(leanRight);
        intent.NextWeapon = a.GetButtonDown(next);
        intent.PreviousWeapon = a.GetButtonDown(previous);
        intent.WeaponSlot = -1;
        for (int i = 1; i <= 10; i++)
        {
            int slot = i % 10; // 1 to 9, then 0, as the number keys run
            if (a.GetButtonDown(slots[slot])) { intent.WeaponSlot = slot; break; }
        }
    }

    void Find(InputActions a)
    {
        (left, right, forward, back) = (a.Find(FirstPersonInputNames.Left), a.Find(FirstPersonInputNames.Right), a.Find(FirstPersonInputNames.Forward), a.Find(FirstPersonInputNames.Back));
        (moveX, moveY, lookX, lookY) = (a.Find(FirstPersonInputNames.MoveX), a.Find(FirstPersonInputNames.MoveY), a.Find(FirstPersonInputNames.LookX), a.Find(FirstPersonInputNames.LookY));
        (fire, zoom, reload, jump) = (a.Find(FirstPersonInputNames.Fire), a.Find(FirstPersonInputNames.Zoom), a.Find(FirstPersonInputNames.Reload), a.Find(FirstPersonInputNames.Jump));
        (crouch, sprint, leanLeft, leanRight) = (a.Find(FirstPersonInputNames.Crouch), a.Find(FirstPersonInputNames.Sprint), a.Find(FirstPersonInputNames.LeanLeft), a.Find(FirstPersonInputNames.LeanRight));
        (next, previous) = (a.Find(FirstPersonInputNames.NextWeapon), a.Find(FirstPersonInputNames.PreviousWeapon));
        for (int i = 0; i < slots.Length; i++) slots[i] = a.Find(FirstPersonInputNames.Slots[i]);
    }
}

/// <summary>Refreshes every enabled <see cref="FirstPersonInput"/> at the top of the frame, after the devices are read.</summary>
internal sealed class FirstPersonInputSystem : IFrameSystem
{
    readonly List<FirstPersonInput> inputs = new(2);

    // After the input layer and the UI: what they publish is what the intent reads.
    int IFrameSystem.Order => FrameOrder.UI + 50;

    public void Add(FirstPersonInput input)
    {
        if (!inputs.Contains(input)) inputs.Add(input);
    }

    public void Remove(FirstPersonInput input) => inputs.Remove(input);

    public void BeforeUpdate()
    {
        for (int i = 0; i < inputs.Count; i++) inputs[i].Refresh();
    }

    public void AfterLateUpdate() { }
}
