using System.Numerics;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>A point of a rect: a corner, the middle of an edge, or the centre.</summary>
public enum RectAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Where a UI object sits, in canvas units (origin top-left, y down). Its anchors are points of the
/// parent rect (0..1 each way); the pivot is a point of its own rect (0..1) that sits
/// <see cref="AnchoredPosition"/> away from the anchors' reference point; its size is the anchors'
/// span plus <see cref="SizeDelta"/>. A canvas object's rect is always the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    // Bumped whenever a rect or canvas comes or goes anywhere: which ancestor a rect rests on may have changed.
    static int chainsEpoch;

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), anchoredPosition, sizeDelta = new(100f, 100f);

    // The resolved rect and the canvases it came from, good while the object's transform (by id and
    // stamp), the epoch and the size of the canvas at the top of the chain are what they were. The
    // layout values count as part of the pose: setting one moves the stamps of this object and all
    // below it, so a child's cached rect follows its parent's.
    RectangleF cachedRect;
    Canvas? ownCanvas, chainCanvas;
    Vector2 cachedTopSize;
    int cachedTransform, cachedVersion, cachedEpoch;

    public RectTransform() => ChainsChanged();

    internal static void ChainsChanged() => Interlocked.Increment(ref chainsEpoch);

    protected internal override void OnDestroy() => ChainsChanged();

    /// <summary>Top-left corner of the anchor box in the parent rect, as fractions (0,0 = top-left).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Bottom-right corner of the anchor box; equal to <see cref="AnchorMin"/> for a fixed-size rect.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of this rect, as fractions of it, that positioning and rotation refer to.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchors' reference point (right and down positive).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size beyond the anchors' span; the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Transform.Moved();
    }

    /// <summary>
    /// Degrees about the view axis, from the object's local Z angle, for the renderer (about the pivot;
    /// positive turns counter-clockwise on screen). Pointer hit tests ignore it.
    /// </summary>
    public float Rotation => Transform.LocalEulerAngles.Z;

    /// <summary>The rect in canvas units, through the parent rects up to the canvas (cached until something on the way changes).</summary>
    public RectangleF CanvasRect
    {
        get
        {
            if (!CacheHolds()) Resolve();
            return cachedRect;
        }
    }

    /// <summary>The rect in window pixels (canvas rect times its canvas's scale).</summary>
    public RectangleF ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = (ownCanvas ?? chainCanvas)?.Scale ?? World.GetService<UiSystem>().Scale;
            return new RectangleF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The canvas this object is drawn on: its own or the nearest one above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!CacheHolds()) Resolve();
            return ownCanvas ?? chainCanvas;
        }
    }

    /// <summary>Sets every layout value at once.</summary>
    public RectTransform SetAnchored(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the parent rect, kept <paramref name="inset"/> in from every edge.</summary>
    public RectTransform SetFill(float inset = 0f) => SetFill(inset, inset, inset, inset);

    /// <summary>Stretches over the parent rect, kept in from each edge by its own amount.</summary>
    public RectTransform SetFill(float left, float top, float right, float bottom) =>
        SetAnchored(Vector2.Zero, Vector2.One, new Vector2(0.5f),
            new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A box of <paramref name="size"/> centred in the parent, moved by <paramref name="offset"/>.</summary>
    public RectTransform SetCentered(Vector2 size, Vector2 offset = default) =>
        SetAnchored(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), offset, size);

    /// <summary>
    /// A box of <paramref name="size"/> pinned to a corner, edge middle or the centre of the parent.
    /// <paramref name="margin"/> is how far in from the edges it touches; along a centred axis it is a
    /// plain offset (right and down positive).
    /// </summary>
    public RectTransform SetAt(RectAnchor anchor, Vector2 size, Vector2 margin = default)
    {
        var a = PointOf(anchor);
        var offset = new Vector2(Inward(a.X, margin.X), Inward(a.Y, margin.Y));
        return SetAnchored(a, a, a, offset, size);
    }

    /// <summary>Gives <paramref name="go"/> a rect (reusing its own) that fills its parent.</summary>
    public static RectTransform Fill(GameObject go, float inset = 0f) => Ensure(go).SetFill(inset);

    /// <summary>Gives <paramref name="go"/> a centred rect of <paramref name="size"/>.</summary>
    public static RectTransform Centered(GameObject go, Vector2 size, Vector2 offset = default) => Ensure(go).SetCentered(size, offset);

    /// <summary>Gives <paramref name="go"/> a rect pinned to <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform At(GameObject go, RectAnchor anchor, Vector2 size, Vector2 margin = default) =>
        Ensure(go).SetAt(anchor, size, margin);

    /// <summary>The fractions (0..1, y down) of a rect that <paramref name="anchor"/> names.</summary>
    public static Vector2 PointOf(RectAnchor anchor)
    {
        int i = (int)anchor;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    /// <summary>The object's rect, added if it has none.</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    internal static RectTransform Ensure(GameObject go, ref RectTransform? cache)
    {
        if (cache is { destroyed: false }) return cache;
        return cache = Ensure(go);
    }

    internal RectangleF Place(RectangleF parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
        float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new RectangleF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    bool CacheHolds()
    {
        var t = Transform;
        return cachedTransform == t.id && cachedVersion == t.Version && cachedEpoch == Volatile.Read(ref chainsEpoch)
            && ownCanvas is not { destroyed: true } && chainCanvas is not { destroyed: true }
            && TopSize() == cachedTopSize;
    }

    /// <summary>The size of the canvas the chain rests on: its own, the nearest above, or the default one.</summary>
    Vector2 TopSize() => (ownCanvas ?? chainCanvas)?.Size ?? World.GetService<UiSystem>().CanvasSize;

    void Resolve()
    {
        int epoch = Volatile.Read(ref chainsEpoch);
        var t = Transform;
        ownCanvas = GameObject.GetComponent<Canvas>();
        chainCanvas = null;
        if (ownCanvas != null) cachedRect = WholeCanvas(ownCanvas);
        else cachedRect = Place(ParentRect());
        cachedTopSize = TopSize();
        cachedVersion = t.Version;
        cachedEpoch = epoch;
        cachedTransform = t.id;
    }

    /// <summary>The rect this one is laid out in; notes the canvas at the top of the chain.</summary>
    RectangleF ParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null)
            {
                chainCanvas = canvas;
                return WholeCanvas(canvas);
            }
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                var r = rt.CanvasRect;
                chainCanvas = rt.chainCanvas;
                return r;
            }
        }
        // Not under a canvas: lay out against the default one so the numbers still mean something.
        var size = World.GetService<UiSystem>().CanvasSize;
        return new RectangleF(0f, 0f, size.X, size.Y);
    }

    static RectangleF WholeCanvas(Canvas canvas)
    {
        var size = canvas.Size;
        return new RectangleF(0f, 0f, size.X, size.Y);
    }

    static float Inward(float fraction, float margin) => fraction == 0f ? margin : fraction == 1f ? -margin : margin;
}
