/*
 * Polls raylib for the state of each device and writes it into the engine's snapshot, translating
 * raylib's key, button and axis names through three tables of pairs. The window host calls Copy
 * once a frame, after the snapshot's BeginFrame and before scripted input and the world's step.
 * Copy writes released states as well as pressed ones, so whatever is laid over the devices has to
 * come after it. The tables are built once and only read afterwards; state that spans frames lives
 * in the QuickClicks passed in.
 */
using System.Numerics;
using Raylib_cs;
using Strikepoint.Engine.Input;
using EKey = Strikepoint.Engine.Input.Key;
using EPad = Strikepoint.Engine.Input.GamepadButton;
using EAxis = Strikepoint.Engine.Input.GamepadAxis;
using EMouse = Strikepoint.Engine.Input.MouseButton;

namespace Strikepoint.Desktop.Hosting;

/// <summary>Copies the window's keyboard, mouse, touch and gamepad state into the engine's snapshot once a frame.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// A key without a pair here is not polled, so Copy leaves its state in the snapshot alone.
    /// </summary>
    static readonly (EKey Key, KeyboardKey Rl)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons pair by position on the pad, so South is the lower one whatever its label. The
    /// shoulders are raylib's Trigger1; the analogue triggers are read as axes below.
    /// </summary>
    static readonly (EPad Button, Raylib_cs.GamepadButton Rl)[] PadButtons =
    {
        (EPad.South, Raylib_cs.GamepadButton.RightFaceDown), (EPad.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EPad.West, Raylib_cs.GamepadButton.RightFaceLeft), (EPad.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EPad.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (EPad.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EPad.Back, Raylib_cs.GamepadButton.MiddleLeft), (EPad.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EPad.Guide, Raylib_cs.GamepadButton.Middle), (EPad.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EPad.RightStick, Raylib_cs.GamepadButton.RightThumb), (EPad.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EPad.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown), (EPad.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EPad.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    static readonly (EAxis Axis, Raylib_cs.GamepadAxis Rl)[] PadAxes =
    {
        (EAxis.LeftX, Raylib_cs.GamepadAxis.LeftX), (EAxis.LeftY, Raylib_cs.GamepadAxis.LeftY),
        (EAxis.RightX, Raylib_cs.GamepadAxis.RightX), (EAxis.RightY, Raylib_cs.GamepadAxis.RightY),
        (EAxis.LeftTrigger, Raylib_cs.GamepadAxis.LeftTrigger), (EAxis.RightTrigger, Raylib_cs.GamepadAxis.RightTrigger),
    };

    /// <param name="quickClicks">keeps left clicks shorter than a frame, where the display allows</param>
    public static void Copy(InputSnapshot input, QuickClicks? quickClicks)
    {
        // Writes up as well as down, so a scripted key applied before this would be wiped out.
        foreach (var (key, rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));

        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.MouseWheel = Raylib.GetMouseWheelMove();
        bool left = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        // Asked every frame, even with no button down, because it drains its queued events and
        // counts frames between calls. It may turn a false into true for one frame and report
        // false in the next.
        if (quickClicks != null) left = quickClicks.Left(left, Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(EMouse.Left, left);
        input.SetMouseButton(EMouse.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(EMouse.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        // Touches beyond the snapshot's limit are dropped.
        int touches = Math.Min(Raylib.GetTouchPointCount(), InputSnapshot.MaxTouches);
        input.TouchCount = 0;
        for (int i = 0; i < touches; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            // The phase is Moved for a finger that just landed or rests still too; raylib's polled
            // points carry no phase.
            input.SetTouch(i, new Touch { FingerId = Raylib.GetTouchPointId(i), Position = pos, Phase = TouchPhase.Moved });
        }

        // Only the first gamepad, index 0, is read.
        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            foreach (var (b, rl) in PadButtons) input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, rl));
            foreach (var (a, rl) in PadAxes)
            {
                float v = Raylib.GetGamepadAxisMovement(0, rl);
                // -1..1 to 0..1; the sticks come in raw: the bindings and the player's controls cut their dead zones.
                if (a is EAxis.LeftTrigger or EAxis.RightTrigger) v = (v + 1f) * 0.5f;
                input.SetAxis(a, v);
            }
        }
        else
        {
            // Clears the pad's state while none is connected; otherwise a button held as it was
            // unplugged would stay down. Zero is rest for the triggers too, as they are stored as
            // 0..1.
            foreach (var (b, _) in PadButtons) input.SetGamepadButton(b, false);
            foreach (var (a, _) in PadAxes) input.SetAxis(a, 0f);
        }
    }

    static (EKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EKey, KeyboardKey)>();
        // These loops rely on both enums numbering the run without gaps: i = 25 pairs Z with Z,
        // and below, i = 9 pairs Digit9 with Nine. Reordering the engine's Key would silently
        // mispair keys.
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((EKey.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (EKey, KeyboardKey)[]
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Enter, KeyboardKey.Enter), (EKey.Escape, KeyboardKey.Escape),
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.Tab, KeyboardKey.Tab), (EKey.Delete, KeyboardKey.Delete),
            (EKey.Insert, KeyboardKey.Insert), (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End),
            (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.Up, KeyboardKey.Up), (EKey.Down, KeyboardKey.Down), (EKey.Left, KeyboardKey.Left), (EKey.Right, KeyboardKey.Right),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Minus, KeyboardKey.Minus), (EKey.Equals, KeyboardKey.Equal), (EKey.Comma, KeyboardKey.Comma),
            (EKey.Period, KeyboardKey.Period), (EKey.Slash, KeyboardKey.Slash), (EKey.Semicolon, KeyboardKey.Semicolon),
            (EKey.Apostrophe, KeyboardKey.Apostrophe), (EKey.LeftBracket, KeyboardKey.LeftBracket),
            (EKey.RightBracket, KeyboardKey.RightBracket), (EKey.Backslash, KeyboardKey.Backslash), (EKey.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
