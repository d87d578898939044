using System.Numerics;

namespace Strikepoint.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide,
    LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
}

/// <summary>
/// This frame's input, filled once a frame by the host (or directly by tests and scripts). "Pressed" and
/// "released" compare this frame with the one before. Positions are in window pixels, origin top-left.
/// </summary>
public sealed class InputSnapshot
{
    public const int MaxTouches = 10;

    readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[(int)MouseButton.Count], prevMouse = new bool[(int)MouseButton.Count];
    readonly bool[] pad = new bool[(int)GamepadButton.Count], prevPad = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly Touch[] touches = new Touch[MaxTouches];

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public bool GamepadConnected;
    public int TouchCount;

    /// <summary>Starts a new frame: the current state becomes "before"; deltas and the wheel reset.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Copy(pad, prevPad, pad.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }

    /// <summary>Lets go of everything (focus lost, scene tests).</summary>
    public void Clear()
    {
        Array.Clear(keys); Array.Clear(prevKeys);
        Array.Clear(mouse); Array.Clear(prevMouse);
        Array.Clear(pad); Array.Clear(prevPad);
        Array.Clear(axes);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        TouchCount = 0;
    }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;
    public bool IsDown(Key key) => keys[(int)key];
    public bool WasPressed(Key key) => keys[(int)key] && !prevKeys[(int)key];
    public bool WasReleased(Key key) => !keys[(int)key] && prevKeys[(int)key];

    /// <summary>
    /// Takes this frame's press or release of <paramref name="key"/> away from everything that reads after
    /// the caller: the key reads as held (or up) since the frame before. A screen on top uses it to keep
    /// presses from what lies beneath.
    /// </summary>
    public void Consume(Key key) => prevKeys[(int)key] = keys[(int)key];

    /// <summary>See <see cref="Consume(Key)"/>.</summary>
    public void Consume(MouseButton button) => prevMouse[(int)button] = mouse[(int)button];

    /// <summary>See <see cref="Consume(Key)"/>.</summary>
    public void Consume(GamepadButton button) => prevPad[(int)button] = pad[(int)button];

    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;
    public bool IsDown(MouseButton button) => mouse[(int)button];
    public bool WasPressed(MouseButton button) => mouse[(int)button] && !prevMouse[(int)button];
    public bool WasReleased(MouseButton button) => !mouse[(int)button] && prevMouse[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;
    public bool IsDown(GamepadButton button) => pad[(int)button];
    public bool WasPressed(GamepadButton button) => pad[(int)button] && !prevPad[(int)button];
    public bool WasReleased(GamepadButton button) => !pad[(int)button] && prevPad[(int)button];

    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    public float GetAxis(GamepadAxis axis) => axes[(int)axis];

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    public void SetTouch(int index, in Touch touch)
    {
        if ((uint)index >= MaxTouches) return;
        touches[index] = touch;
        if (index >= TouchCount) TouchCount = index + 1;
    }
}
