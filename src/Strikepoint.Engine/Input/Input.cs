using System.Numerics;

namespace Strikepoint.Engine.Input;

/// <summary>This frame's input of the current world, for game code.</summary>
public static class Input
{
    static InputSnapshot S => World.RequireCurrent().Input;

    /// <summary>The whole snapshot, for what the calls below do not cover (the cursor lock request).</summary>
    public static InputSnapshot Snapshot => S;

    public static bool GetKey(Key key) => S.IsDown(key);
    public static bool GetKeyDown(Key key) => S.WasPressed(key);
    public static bool GetKeyUp(Key key) => S.WasReleased(key);

    public static bool GetMouseButton(MouseButton button) => S.IsDown(button);
    public static bool GetMouseButtonDown(MouseButton button) => S.WasPressed(button);
    public static bool GetMouseButtonUp(MouseButton button) => S.WasReleased(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;

    public static bool GetButton(GamepadButton button) => S.IsDown(button);
    public static bool GetButtonDown(GamepadButton button) => S.WasPressed(button);
    public static float GetAxis(GamepadAxis axis) => S.GetAxis(axis);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.Touches[index];
}
