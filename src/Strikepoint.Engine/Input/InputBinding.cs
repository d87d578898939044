namespace Strikepoint.Engine.Input;

/// <summary>Modifier keys a key binding needs held, either side counting.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>A key, optionally with modifiers ("Shift+Tab"). Without modifiers it matches whatever else is held.</summary>
public readonly record struct KeyChord(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    public static implicit operator KeyChord(Key key) => new(key);

    public override string ToString()
    {
        if (Modifiers == KeyModifiers.None) return Key.ToString();
        var parts = new List<string>();
        if (Modifiers.HasFlag(KeyModifiers.Shift)) parts.Add("Shift");
        if (Modifiers.HasFlag(KeyModifiers.Control)) parts.Add("Control");
        if (Modifiers.HasFlag(KeyModifiers.Alt)) parts.Add("Alt");
        parts.Add(Key.ToString());
        return string.Join('+', parts);
    }

    /// <summary>Reads "Enter" or "Shift+Tab" (modifiers Shift, Control, Alt before the key); false for anything else.</summary>
    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('+');
        var mods = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i] switch { "Shift" => KeyModifiers.Shift, "Control" => KeyModifiers.Control, "Alt" => KeyModifiers.Alt, _ => KeyModifiers.None };
            if (m == KeyModifiers.None || mods.HasFlag(m)) return false;
            mods |= m;
        }
        if (!TryParseName(parts[^1], out Key key) || key is Key.None or Key.Count) return false;
        chord = new KeyChord(key, mods);
        return true;
    }

    /// <summary>An enum member by its exact name (no numbers, no other case), so a table cannot bind "3" or "enter".</summary>
    internal static bool TryParseName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return Enum.GetNames<T>().Contains(text) && Enum.TryParse(text, out value);
    }
}

/// <summary>The device axes a binding can read.</summary>
public enum AxisSource
{
    /// <summary>No device axis: the binding's negative and positive keys make the value (-1, 0 or +1).</summary>
    Keys,
    /// <summary>Mouse movement this frame in pixels (right and down positive); counts only while the cursor is captured.</summary>
    MouseX, MouseY,
    /// <summary>Wheel notches this frame.</summary>
    MouseWheel,
    LeftX, LeftY, RightX, RightY,
    /// <summary>Triggers, 0 to 1.</summary>
    LeftTrigger, RightTrigger,
    /// <summary>The d-pad as an axis: -1, 0 or +1, right and up positive.</summary>
    DpadX, DpadY,
}

/// <summary>
/// One device axis feeding a named axis: value = source with the dead zone cut away (below it reads 0),
/// times <see cref="Scale"/>, times the frame's real seconds when <see cref="PerSecond"/> (a stick that
/// turns a rate into a per-frame delta, so it adds up with the mouse's pixels).
/// </summary>
public sealed record AxisBinding(AxisSource Source)
{
    public float Scale { get; init; } = 1f;
    public float DeadZone { get; init; }
    public bool PerSecond { get; init; }
    /// <summary>For <see cref="AxisSource.Keys"/>: the key that reads -1 and the one that reads +1.</summary>
    public Key Negative { get; init; }
    public Key Positive { get; init; }
}

/// <summary>
/// What feeds one named input. It is held while any of its keys, mouse buttons or pad buttons is down;
/// its axis value adds up its axes (and 1 while held by a button). <see cref="Smoothing"/> is the
/// seconds the smoothed value takes to move by 1 (0: it follows the raw value at once).
/// </summary>
public sealed record InputBinding(string Name)
{
    public KeyChord[] Keys { get; init; } = Array.Empty<KeyChord>();
    public MouseButton[] MouseButtons { get; init; } = Array.Empty<MouseButton>();
    public GamepadButton[] PadButtons { get; init; } = Array.Empty<GamepadButton>();
    public AxisBinding[] Axes { get; init; } = Array.Empty<AxisBinding>();
    public float Smoothing { get; init; }
}

/// <summary>The names the engine itself reads, and the bindings it uses until the game installs its own table.</summary>
public static class InputNames
{
    public const string Submit = "Submit", Cancel = "Cancel";
    public const string NavigateUp = "Navigate Up", NavigateDown = "Navigate Down", NavigateLeft = "Navigate Left", NavigateRight = "Navigate Right";
    public const string TabNext = "Tab Next", TabPrevious = "Tab Previous";
    public const string Pause = "Pause";
    public const string MouseX = "Mouse X", MouseY = "Mouse Y";

    /// <summary>
    /// The names read every frame (the UI's, the dialogs' back keys, the pause, the look); a game's table
    /// must bind each of them.
    /// </summary>
    public static readonly string[] Required =
    {
        Submit, Cancel, NavigateUp, NavigateDown, NavigateLeft, NavigateRight, TabNext, TabPrevious, Pause, MouseX, MouseY,
    };

    /// <summary>
    /// The desktop defaults: Enter, Space or pad South submits; arrows or the d-pad navigate; Tab and
    /// Shift+Tab step through the controls; Esc or Start pauses; the look takes the mouse in pixels and
    /// the right stick as 1200 pixels a second at full tilt (past a 0.15 dead zone).
    /// </summary>
    public static IReadOnlyList<InputBinding> Defaults { get; } = new InputBinding[]
    {
        new(Submit) { Keys = new KeyChord[] { Key.Enter, Key.Space }, PadButtons = new[] { GamepadButton.South } },
        new(Cancel) { Keys = new KeyChord[] { Key.Escape }, PadButtons = new[] { GamepadButton.East } },
        new(NavigateUp) { Keys = new KeyChord[] { Key.Up }, PadButtons = new[] { GamepadButton.DpadUp } },
        new(NavigateDown) { Keys = new KeyChord[] { Key.Down }, PadButtons = new[] { GamepadButton.DpadDown } },
        new(NavigateLeft) { Keys = new KeyChord[] { Key.Left }, PadButtons = new[] { GamepadButton.DpadLeft } },
        new(NavigateRight) { Keys = new KeyChord[] { Key.Right }, PadButtons = new[] { GamepadButton.DpadRight } },
        new(TabNext) { Keys = new KeyChord[] { Key.Tab } },
        new(TabPrevious) { Keys = new[] { new KeyChord(Key.Tab, KeyModifiers.Shift) } },
        new(Pause) { Keys = new KeyChord[] { Key.Escape }, PadButtons = new[] { GamepadButton.Start } },
        new(MouseX) { Axes = new[] { new AxisBinding(AxisSource.MouseX), new AxisBinding(AxisSource.RightX) { Scale = 1200f, DeadZone = 0.15f, PerSecond = true } } },
        new(MouseY) { Axes = new[] { new AxisBinding(AxisSource.MouseY), new AxisBinding(AxisSource.RightY) { Scale = 1200f, DeadZone = 0.15f, PerSecond = true } } },
    };
}
