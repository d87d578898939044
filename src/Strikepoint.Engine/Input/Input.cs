using System.Numerics;

namespace Strikepoint.Engine.Input;

/// <summary>This frame's input of the current world, for game code: named inputs first, raw devices below.</summary>
public static class Input
{
    static World W => World.RequireCurrent();
    static InputSnapshot S => W.Input;

    /// <summary>The named axes and buttons (cache a handle with <see cref="Find"/> where a read runs every frame).</summary>
    public static InputActions Actions => W.Actions;

    /// <summary>The cursor capture request the window host applies.</summary>
    public static CursorControl Cursor => W.Cursor;

    public static InputAction Find(string name) => W.Actions.Find(name);

    public static bool GetButton(InputAction action) => W.Actions.GetButton(action);
    public static bool GetButtonDown(InputAction action) => W.Actions.GetButtonDown(action);
    public static bool GetButtonUp(InputAction action) => W.Actions.GetButtonUp(action);
    public static float GetAxis(InputAction action) => W.Actions.GetAxis(action);
    public static float GetAxisRaw(InputAction action) => W.Actions.GetAxisRaw(action);

    public static bool GetButton(string name) => W.Actions.GetButton(name);
    public static bool GetButtonDown(string name) => W.Actions.GetButtonDown(name);
    public static bool GetButtonUp(string name) => W.Actions.GetButtonUp(name);
    public static float GetAxis(string name) => W.Actions.GetAxis(name);
    public static float GetAxisRaw(string name) => W.Actions.GetAxisRaw(name);

    /// <summary>The devices' snapshot, for what names do not cover (the pointer's position, touches).</summary>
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
