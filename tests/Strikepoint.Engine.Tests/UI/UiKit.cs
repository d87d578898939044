using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

/// <summary>Small builders for UI scenes (boxes placed by their top-left corner in canvas units) and input frames.</summary>
public static class UiKit
{
    public static readonly Color ButtonGrey = new(0.5f, 0.5f, 0.5f);

    public static UiSystem Ui(this World world) => world.GetService<UiSystem>();

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A child object whose rect is <paramref name="w"/> x <paramref name="h"/> at (<paramref name="x"/>, <paramref name="y"/>) of its parent.</summary>
    public static GameObject Box(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, RectAnchor.TopLeft, new Vector2(w, h), new Vector2(x, y));
        return go;
    }

    /// <summary>A grey image with a button on it; each click adds its name to <paramref name="clicks"/>.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w = 200, float h = 60, List<string>? clicks = null)
    {
        var go = Box(name, parent, x, y, w, h);
        go.AddComponent<Image>(i => i.Color = ButtonGrey);
        var b = go.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>A plain image, catching the pointer unless told otherwise.</summary>
    public static Image Panel(string name, Component parent, float x, float y, float w, float h, bool raycastTarget = true) =>
        Box(name, parent, x, y, w, h).AddComponent<Image>(i => i.RaycastTarget = raycastTarget);

    public static Slider Slider(string name, Component parent, float x, float y, float w = 400, float h = 40,
        float min = 0f, float max = 1f, bool whole = false)
    {
        var s = Box(name, parent, x, y, w, h).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    /// <summary>One frame with this input (on top of what is still held from the last one).</summary>
    public static void Frame(this World world, Action<InputSnapshot>? input = null)
    {
        world.Input.BeginFrame();
        input?.Invoke(world.Input);
        world.Step(TestWorld.Frame);
    }

    /// <summary>One frame with the mouse at (<paramref name="x"/>, <paramref name="y"/>) window pixels, left button as given.</summary>
    public static void Mouse(this World world, float x, float y, bool down = false) => world.Frame(i =>
    {
        i.MousePosition = new Vector2(x, y);
        i.SetMouseButton(MouseButton.Left, down);
    });

    /// <summary>Press and release over two frames, the way the automation runner clicks.</summary>
    public static void ClickAt(this World world, float x, float y)
    {
        world.Mouse(x, y, down: true);
        world.Mouse(x, y, down: false);
    }

    public static void ClickAt(this World world, Vector2 p) => world.ClickAt(p.X, p.Y);

    /// <summary>Down for one frame, up the next; <paramref name="held"/> stays down through both.</summary>
    public static void Tap(this World world, Key key, Key held = Key.None)
    {
        world.Frame(i => { i.SetKey(key, true); if (held != Key.None) i.SetKey(held, true); });
        world.Frame(i => { i.SetKey(key, false); if (held != Key.None) i.SetKey(held, false); });
    }

    public static void Tap(this World world, GamepadButton button)
    {
        world.Frame(i => i.SetGamepadButton(button, true));
        world.Frame(i => i.SetGamepadButton(button, false));
    }

    public static Vector2 Centre(this Selectable s)
    {
        var r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
