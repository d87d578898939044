using System.Numerics;
using Strikepoint.Engine.Input;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>
/// The UI of a world (<c>world.GetService&lt;UiSystem&gt;()</c>): the window size and canvas scale, the live
/// canvases in drawing order, the draw list for the window host, pointer hit tests, and the routing of
/// the pointer (mouse, touch) and the named inputs (submit, navigate, tab) to controls, which runs before
/// the components' per-frame steps. While the cursor is captured for looking, the UI takes no pointer or
/// navigation input.
/// </summary>
/// <remarks>
/// Hit tests go from the top-most drawn thing down. A shown, interactable control whose rect holds the
/// point takes it. A raycast-target graphic that is not part of an interactable control (on its object
/// or below it) stops the test there: a dialog's backdrop keeps clicks off the HUD beneath it, and a
/// greyed-out button with an image swallows clicks rather than passing them to what is under it.
/// Hidden and non-interactable controls are otherwise passed over.
/// </remarks>
public sealed class UiSystem : IFrameSystem, IWorldBound
{
    /// <summary>The canvas size layouts are made for, in canvas units.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>Seconds a held direction waits before it repeats, then between repeats (real time).</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.08f;

    enum Direction { None, Up, Down, Left, Right }

    struct Fade
    {
        public Graphic Graphic;
        public float From, To, Duration;
        public double Elapsed; // double: sixty float deltas must add up to a whole second
        public bool Unscaled;
    }

    World world = null!;
    InputActions actions = null!;
    InputAction submit, tabNext, tabPrevious, navigateUp, navigateDown, navigateLeft, navigateRight;
    readonly List<Canvas> canvases = new();
    readonly List<Fade> fades = new();
    readonly List<Selectable> navigable = new();

    Selectable? hovered, pressed, selected;
    Slider? dragging;
    bool pointerDown, pointerIsTouch;
    // A selection the pointer made works for the keys but does not show, so a clicked button does not stay lit.
    bool selectionShown;
    Vector2 pointerPosition;
    Direction heldDirection;
    double repeatAt;

    void IWorldBound.Bind(World world)
    {
        this.world = world;
        actions = world.Actions;
        submit = actions.Find(InputNames.Submit);
        tabNext = actions.Find(InputNames.TabNext);
        tabPrevious = actions.Find(InputNames.TabPrevious);
        navigateUp = actions.Find(InputNames.NavigateUp);
        navigateDown = actions.Find(InputNames.NavigateDown);
        navigateLeft = actions.Find(InputNames.NavigateLeft);
        navigateRight = actions.Find(InputNames.NavigateRight);
    }

    // ---------------------------------------------------------------- window and scale

    /// <summary>Window width in pixels, as the host last set it (1280 until then).</summary>
    public int ScreenWidth { get; private set; } = (int)ReferenceWidth;

    /// <summary>Window height in pixels, as the host last set it (720 until then).</summary>
    public int ScreenHeight { get; private set; } = (int)ReferenceHeight;

    /// <summary>The host tells the window's size in pixels, every frame before it steps the world.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Screen pixels per canvas unit for the 1280x720 reference.</summary>
    public float Scale => ScaleFor(ScreenWidth, ScreenHeight, ReferenceWidth, ReferenceHeight);

    /// <summary>The canvas in canvas units for the 1280x720 reference: at least that big, the window's shape.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = Scale;
            return new Vector2(ScreenWidth / s, ScreenHeight / s);
        }
    }

    /// <summary>
    /// Pixels per canvas unit so that a <paramref name="referenceWidth"/> x <paramref name="referenceHeight"/>
    /// canvas just fits a <paramref name="width"/> x <paramref name="height"/> window.
    /// </summary>
    public static float ScaleFor(float width, float height, float referenceWidth, float referenceHeight)
    {
        if (!(referenceWidth > 0f)) referenceWidth = ReferenceWidth;
        if (!(referenceHeight > 0f)) referenceHeight = ReferenceHeight;
        return MathF.Max(MathF.Min(width / referenceWidth, height / referenceHeight), 1e-6f);
    }

    // ---------------------------------------------------------------- canvases and drawing

    /// <summary>The enabled, shown canvases in drawing order (by sort order, then scene order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Replaces the contents of <paramref name="into"/> with what to draw, back to front: canvases by sort
    /// order then scene order; within a canvas depth-first, an object's drawables before its children's.
    /// Only enabled drawables on shown objects are listed.
    /// </summary>
    public void CollectDrawList(List<IUiDrawable> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++) CollectDrawables(canvases[i].GameObject, into);
    }

    readonly List<IUiDrawable> coverScratch = new();

    /// <summary>
    /// True when a shown image hides the whole screen at full opacity (a cover, a loading screen): what
    /// is drawn under the UI does not show then. Rotated, partly filled, aspect-kept and see-through
    /// images never count.
    /// </summary>
    public bool HidesScreen()
    {
        CollectDrawList(coverScratch);
        bool hidden = HidesScreen(coverScratch);
        coverScratch.Clear();
        return hidden;
    }

    /// <summary>As <see cref="HidesScreen()"/>, over this frame's draw list already collected (<see cref="CollectDrawList"/>).</summary>
    public bool HidesScreen(List<IUiDrawable> drawList)
    {
        for (int i = 0; i < drawList.Count; i++)
            if (HidesScreen(drawList[i])) return true;
        return false;
    }

    bool HidesScreen(IUiDrawable d)
    {
        Graphic g;
        Rendering.Texture2D? texture;
        switch (d)
        {
            case Image image when image.Type is ImageType.Simple or ImageType.Sliced && !image.PreserveAspect:
                g = image;
                texture = image.ActiveSprite?.Texture;
                break;
            case RawImage raw when raw.UvRect == new RectangleF(0f, 0f, 1f, 1f):
                g = raw;
                texture = raw.Texture;
                break;
            default:
                return false;
        }
        if (g.DrawColor.A < 1f || g.RectTransform.Rotation != 0f) return false;
        if (texture != null && !texture.IsOpaque) return false;
        var r = g.RectTransform.CanvasRect;
        float s = d.Canvas?.Scale ?? Scale;
        return r.X * s <= 0f && r.Y * s <= 0f && r.Right * s >= ScreenWidth && r.Bottom * s >= ScreenHeight;
    }

    static void CollectDrawables(GameObject go, List<IUiDrawable> into)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUiDrawable d && components[i].live) into.Add(d);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (DrawsHere(child)) CollectDrawables(child, into);
        }
    }

    /// <summary>A shown child that is not a canvas of its own (which draws by itself, or is switched off).</summary>
    static bool DrawsHere(GameObject child) => child.activeSelf && !child.destroyed && child.GetComponent<Canvas>() == null;

    void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always in order already, and no garbage.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : CompareSceneOrder(a.Transform, b.Transform);
    }

    /// <summary>Scene order: the active scene before survive-loads objects, then depth-first through the tree.</summary>
    int CompareSceneOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int rankA = a.Root.GameObject.scene == world.PersistentScene ? 1 : 0;
        int rankB = b.Root.GameObject.scene == world.PersistentScene ? 1 : 0;
        if (rankA != rankB) return rankA.CompareTo(rankB);

        int depthA = Depth(a), depthB = Depth(b);
        Transform x = a, y = b;
        while (depthA > depthB) { x = x.Parent!; depthA--; }
        while (depthB > depthA) { y = y.Parent!; depthB--; }
        if (ReferenceEquals(x, y)) return Depth(a) > Depth(b) ? 1 : -1; // one is above the other
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return SiblingIndex(x).CompareTo(SiblingIndex(y));
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static int SiblingIndex(Transform t) =>
        t.Parent is { } p ? p.children.IndexOf(t) : t.GameObject.scene.roots.IndexOf(t.GameObject);

    // ---------------------------------------------------------------- hit tests

    /// <summary>
    /// The control the pointer at <paramref name="screenPixel"/> (window pixels, top-left origin) would reach:
    /// the top-most shown, interactable one whose rect holds it; null over nothing or over a blocking
    /// graphic (see the class remarks).
    /// </summary>
    public Selectable? Raycast(Vector2 screenPixel) => Hit(screenPixel, out _);

    Selectable? Hit(Vector2 screenPixel, out Component? top)
    {
        SortCanvases();
        top = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var p = screenPixel / canvas.Scale;
            if (HitTree(canvas.GameObject, p, null, ref top)) return top as Selectable;
        }
        return null;
    }

    /// <summary>Walks back to front (children last to first, then the object); true once something took or blocked the point.</summary>
    static bool HitTree(GameObject go, Vector2 p, Selectable? owner, ref Component? top)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && s.live) { owner = s; break; }

        var children = go.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (DrawsHere(child) && HitTree(child, p, owner, ref top)) return true;
        }

        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (!c.live) continue;
            if (c is Selectable s)
            {
                if (s.Interactable && s.RectTransform.CanvasRect.Contains(p.X, p.Y)) { top = s; return true; }
            }
            else if (c is Graphic g && g.RaycastTarget)
            {
                if (owner is { Interactable: true }) continue; // part of a control: its rect decides
                if (g.RectTransform.CanvasRect.Contains(p.X, p.Y)) { top = g; return true; }
            }
        }
        return false;
    }

    /// <summary>
    /// Where a pointer would click <paramref name="control"/>: the centre of its rect in window pixels.
    /// False, with the reason, when it is hidden or switched off, not interactable, off screen, or covered
    /// there by something else (named).
    /// </summary>
    public bool TryGetClickPoint(Selectable control, out Vector2 screenPixel, out string? whyNot)
    {
        screenPixel = default;
        whyNot = null;
        if (control is null || control.destroyed) { whyNot = "the control was removed"; return false; }
        string name = control.Name;
        if (!control.GameObject.ActiveInHierarchy) { whyNot = $"'{name}' is hidden"; return false; }
        if (!control.IsActiveAndEnabled) { whyNot = $"'{name}' ({control.GetType().Name}) is switched off"; return false; }
        if (!control.Interactable) { whyNot = $"'{name}' is not interactable"; return false; }
        if (world.Cursor.Captured) { whyNot = "the cursor is locked for looking, so the UI takes no pointer input"; return false; }

        var r = control.RectTransform.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) { whyNot = $"'{name}' has no area ({r.Width}x{r.Height} pixels)"; return false; }
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        screenPixel = centre;
        if (centre.X < 0f || centre.Y < 0f || centre.X >= ScreenWidth || centre.Y >= ScreenHeight)
        {
            whyNot = $"'{name}' is off screen: its centre ({centre.X:0.#}, {centre.Y:0.#}) is outside the {ScreenWidth}x{ScreenHeight} window";
            return false;
        }

        var hit = Hit(centre, out var top);
        if (ReferenceEquals(hit, control)) return true;
        whyNot = top is null
            ? $"'{name}' is not on a shown canvas"
            : $"'{name}' is covered by '{top.Name}' ({top.GetType().Name}) at its centre ({centre.X:0.#}, {centre.Y:0.#})";
        return false;
    }

    // ---------------------------------------------------------------- control state

    /// <summary>The control keyboard and gamepad act on, if any.</summary>
    public Selectable? Selected => selected;

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? Hovered => hovered;

    /// <summary>The control the pointer went down on and is still held on, if any.</summary>
    public Selectable? Pressed => pressed;

    /// <summary>Gives the selection to <paramref name="control"/> (null clears it); false if it is not shown and interactable.</summary>
    public bool Select(Selectable? control)
    {
        if (control is null) { selected = null; return true; }
        if (!control.IsShownAndInteractable) return false;
        SelectShown(control);
        return true;
    }

    internal SelectionState StateOf(Selectable s)
    {
        if (ReferenceEquals(pressed, s) && (ReferenceEquals(hovered, s) || ReferenceEquals(dragging, s))) return SelectionState.Pressed;
        if (ReferenceEquals(hovered, s)) return SelectionState.Highlighted;
        if (ReferenceEquals(selected, s) && selectionShown) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    /// <summary>A control went away or stopped responding: it loses hover, press, drag and selection.</summary>
    internal void Forget(Selectable s)
    {
        if (ReferenceEquals(hovered, s)) hovered = null;
        if (ReferenceEquals(pressed, s)) pressed = null;
        if (ReferenceEquals(selected, s)) selected = null;
        if (ReferenceEquals(dragging, s)) dragging = null;
    }

    void DropStale()
    {
        if (hovered is { IsShownAndInteractable: false }) hovered = null;
        if (pressed is { IsShownAndInteractable: false }) pressed = null;
        if (selected is { IsShownAndInteractable: false }) selected = null;
        if (dragging is { IsShownAndInteractable: false }) dragging = null;
    }

    // ---------------------------------------------------------------- the frame

    int IFrameSystem.Order => FrameOrder.UI;
    void IFrameSystem.BeforeUpdate()
    {
        SortCanvases();
        DropStale();
        var input = world.Input;
        if (world.Cursor.Captured)
        {
            // The game is looking around: nothing hovers, a held press is dropped, and a button still
            // held when the cursor comes back is not a new press.
            hovered = pressed = null;
            dragging = null;
            ReadPointer(input, out _, out bool heldDown, out _);
            pointerDown = heldDown;
            heldDirection = Direction.None;
            return;
        }
        RoutePointer(input);
        RouteKeys();
    }

    void IFrameSystem.AfterLateUpdate() => StepFades();

    void ReadPointer(InputSnapshot input, out Vector2 position, out bool down, out bool canceled)
    {
        canceled = false;
        var touches = input.Touches;
        if (touches.Length > 0 && touches[0].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
        {
            pointerIsTouch = true;
            position = touches[0].Position;
            down = true;
            return;
        }
        if (touches.Length > 0 || (pointerIsTouch && pointerDown))
        {
            // The first finger lifted (or was taken by the system): a release where it last was.
            pointerIsTouch = true;
            position = touches.Length > 0 ? touches[0].Position : pointerPosition;
            canceled = touches.Length > 0 && touches[0].Phase == TouchPhase.Canceled;
            down = false;
            return;
        }
        pointerIsTouch = false;
        position = input.MousePosition;
        down = input.IsDown(MouseButton.Left);
    }

    void RoutePointer(InputSnapshot input)
    {
        ReadPointer(input, out var position, out bool down, out bool canceled);
        bool wentDown = down && !pointerDown, wentUp = !down && pointerDown;
        pointerDown = down;
        pointerPosition = position;

        var hit = Raycast(position);
        hovered = pointerIsTouch && !down ? null : hit; // a finger only hovers while it touches

        if (wentDown)
        {
            pressed = hit;
            selected = hit; // keyboard and gamepad carry on from what was clicked
            selectionShown = false;
            dragging = hit as Slider;
        }
        // The release frame counts too: where the button came up is where the user let go.
        if ((down || wentUp) && dragging != null && dragging.Canvas is { } canvas) dragging.FollowPointer(position.X / canvas.Scale);

        if (wentUp)
        {
            var was = pressed;
            pressed = null;
            dragging = null;
            if (!canceled && was is Button button && ReferenceEquals(hit, button)) button.Click();
        }
    }

    void RouteKeys()
    {
        if (selected is Button button && actions.GetButtonDown(submit)) button.Click();

        // "Tab Previous" (Shift+Tab) holds Tab too: it wins over "Tab Next".
        if (actions.GetButtonDown(tabPrevious)) Tab(-1);
        else if (actions.GetButtonDown(tabNext)) Tab(1);

        var pressedNow = PressedDirection();
        if (pressedNow != Direction.None)
        {
            heldDirection = pressedNow;
            repeatAt = world.Time.UnscaledElapsed + RepeatDelay;
            Navigate(pressedNow);
        }
        else if (heldDirection != Direction.None)
        {
            double now = world.Time.UnscaledElapsed;
            if (!IsHeld(heldDirection)) heldDirection = Direction.None;
            else if (now >= repeatAt)
            {
                repeatAt = Math.Max(repeatAt + RepeatInterval, now);
                Navigate(heldDirection);
            }
        }
    }

    Direction PressedDirection()
    {
        if (actions.GetButtonDown(navigateUp)) return Direction.Up;
        if (actions.GetButtonDown(navigateDown)) return Direction.Down;
        if (actions.GetButtonDown(navigateLeft)) return Direction.Left;
        if (actions.GetButtonDown(navigateRight)) return Direction.Right;
        return Direction.None;
    }

    bool IsHeld(Direction d) => d switch
    {
        Direction.Up => actions.GetButton(navigateUp),
        Direction.Down => actions.GetButton(navigateDown),
        Direction.Left => actions.GetButton(navigateLeft),
        Direction.Right => actions.GetButton(navigateRight),
        _ => false,
    };

    // ---------------------------------------------------------------- navigation

    void Tab(int step)
    {
        CollectNavigable();
        if (navigable.Count == 0) return;
        int at = selected is null ? -1 : navigable.IndexOf(selected);
        int next = at < 0 ? (step > 0 ? 0 : navigable.Count - 1) : (at + step + navigable.Count) % navigable.Count;
        SelectShown(navigable[next]);
    }

    void SelectShown(Selectable s)
    {
        selected = s;
        selectionShown = true;
    }

    void Navigate(Direction d)
    {
        if (selected is Slider slider && d is Direction.Left or Direction.Right)
        {
            selectionShown = true;
            slider.Step(d == Direction.Right ? 1 : -1);
            return;
        }
        CollectNavigable();
        if (navigable.Count == 0) return;
        if (selected is null || navigable.IndexOf(selected) < 0)
        {
            SelectShown(navigable[0]);
            return;
        }

        var from = Centre(selected);
        var dir = d switch
        {
            Direction.Up => new Vector2(0f, -1f),
            Direction.Down => new Vector2(0f, 1f),
            Direction.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Selectable? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < navigable.Count; i++)
        {
            var s = navigable[i];
            if (ReferenceEquals(s, selected)) continue;
            var delta = Centre(s) - from;
            float along = Vector2.Dot(delta, dir);
            if (along <= 0.5f) continue;
            // Distance that way plus twice the distance off to the side: the next one in the same row
            // beats a nearer one in the row above.
            float side = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
            float cost = along + 2f * side;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        if (best != null) SelectShown(best);
        else selectionShown = true;
    }

    static Vector2 Centre(Selectable s)
    {
        RectangleF r = s.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>The controls navigation can reach, in drawing order: shown, interactable, and what a click at their centre would hit.</summary>
    void CollectNavigable()
    {
        navigable.Clear();
        for (int i = 0; i < canvases.Count; i++) CollectSelectables(canvases[i].GameObject);
        for (int i = navigable.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(Hit(Centre(navigable[i]), out _), navigable[i])) navigable.RemoveAt(i);
    }

    void CollectSelectables(GameObject go)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsShownAndInteractable: true } s) navigable.Add(s);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (DrawsHere(child)) CollectSelectables(child);
        }
    }

    // ---------------------------------------------------------------- fades

    internal void StartFade(Graphic g, float targetAlpha, float duration, bool ignoreTimeScale)
    {
        float to = float.IsNaN(targetAlpha) ? 0f : Math.Clamp(targetAlpha, 0f, 1f);
        StopFade(g);
        if (!(duration > 0f))
        {
            g.Color = g.Color with { A = to };
            return;
        }
        fades.Add(new Fade { Graphic = g, From = g.Color.A, To = to, Duration = duration, Unscaled = ignoreTimeScale });
    }

    internal void StopFade(Graphic g)
    {
        for (int i = fades.Count - 1; i >= 0; i--)
            if (ReferenceEquals(fades[i].Graphic, g)) RemoveFadeAt(i);
    }

    internal bool IsFading(Graphic g)
    {
        for (int i = 0; i < fades.Count; i++)
            if (ReferenceEquals(fades[i].Graphic, g)) return true;
        return false;
    }

    void StepFades()
    {
        float scaled = world.Time.DeltaTime, unscaled = world.Time.UnscaledDeltaTime;
        // Back to front, so removing one (the last moves into its place) skips nothing.
        for (int i = fades.Count - 1; i >= 0; i--)
        {
            var f = fades[i];
            if (f.Graphic.destroyed) { RemoveFadeAt(i); continue; }
            f.Elapsed += f.Unscaled ? unscaled : scaled;
            float t = (float)Math.Min(1.0, f.Elapsed / f.Duration);
            f.Graphic.Color = f.Graphic.Color with { A = t >= 1f ? f.To : f.From + (f.To - f.From) * t };
            if (t >= 1f) RemoveFadeAt(i);
            else fades[i] = f;
        }
    }

    void RemoveFadeAt(int i)
    {
        int last = fades.Count - 1;
        fades[i] = fades[last];
        fades.RemoveAt(last);
    }
}
