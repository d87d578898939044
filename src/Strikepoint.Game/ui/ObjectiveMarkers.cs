using System.Globalization;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Ui;

/// <summary>
/// Markers for the shown objective targets: over a target in view, a ring with its label and its
/// distance in metres; for one off screen or behind the player, an arrow at the screen's edge pointing
/// the way, with the same label and distance beside it. It lives under the fight readouts, so it shows
/// only while they do (the clock runs, no dialog or pause is up). It reads the world's list of shown
/// targets and moves a fixed set of markers made once; a text changes only when its number does.
/// </summary>
public sealed class ObjectiveMarkers : Component, ILateUpdate
{
    /// <summary>How far in from the canvas's edges an edge arrow stands: clear of the clock at the top and the readouts at the bottom.</summary>
    public Vector2 EdgeInset = new(52f, 150f);

    /// <summary>A target whose ring would stand nearer the canvas's edge than this is pointed at from the edge instead.</summary>
    public float ScreenMargin = 30f;

    /// <summary>A target this near the view's centre line or nearer than the camera's near plane counts as behind.</summary>
    const float MinDepth = 0.1f;

    /// <summary>The markers, made by the builder; more targets than markers show the oldest ones.</summary>
    public Slot[] Slots = Array.Empty<Slot>();

    /// <summary>The camera the markers are placed for; unset, the main one.</summary>
    public Camera? View;

    /// <summary>One marker and what it shows.</summary>
    public sealed class Slot
    {
        public GameObject Root = null!;
        public RectTransform Rect = null!;
        public GameObject Ring = null!, EdgeArrow = null!;
        /// <summary>The edge arrow's face and its dark backing; the sprites point up and are turned to the way.</summary>
        public Image Arrow = null!, ArrowBack = null!;
        public Image Box = null!;
        public Label Name = null!, Distance = null!;

        internal ObjectiveTarget? shownTarget;
        internal int shownMetres = int.MinValue;
        internal Vector2 boxSize;

        /// <summary>The target it marks now, or null when it is put away.</summary>
        public ObjectiveTarget? Target => Root.ActiveSelf ? shownTarget : null;

        /// <summary>Where the marker (the ring, or the edge arrow) stands, in canvas units from the top-left.</summary>
        public Vector2 Position => Rect.AnchoredPosition;

        /// <summary>Whether it points from the edge (the target is off screen or behind) instead of standing over the target.</summary>
        public bool AtEdge => EdgeArrow.ActiveSelf;
    }

    public void LateUpdate()
    {
        var targets = ObjectiveTargets.Current;
        var cam = View != null && View.IsActiveAndEnabled ? View : Camera.Main;
        int count = targets == null || cam == null ? 0 : Math.Min(targets.Count, Slots.Length);
        var canvasSize = Slots.Length > 0 ? Slots[0].Rect.Canvas?.Size ?? Vector2.Zero : Vector2.Zero;
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            if (i >= count)
            {
                if (slot.Root.ActiveSelf) slot.Root.SetActive(false);
                continue;
            }
            if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
            Place(slot, targets![i], cam!, canvasSize);
        }
    }

    void Place(Slot slot, ObjectiveTarget target, Camera cam, Vector2 canvas)
    {
        if (!ReferenceEquals(slot.shownTarget, target))
        {
            slot.shownTarget = target;
            slot.Name.Text = target.label;
            // The box is as wide as the label is likely to run (no text measure this side of the window).
            slot.boxSize = new Vector2(Math.Clamp(target.label.Length * slot.Name.FontSize * 0.52f + 30f, 96f, 420f), 58f);
            slot.Box.RectTransform.SizeDelta = slot.boxSize;
            slot.Name.RectTransform.SizeDelta = new Vector2(slot.boxSize.X - 12f, 24f);
            slot.shownMetres = int.MinValue;
        }

        var view = cam.Transform;
        var point = target.MarkerPoint;
        int metres = (int)MathF.Round(Vector3.Distance(view.Position, point));
        if (metres != slot.shownMetres)
        {
            slot.shownMetres = metres;
            slot.Distance.Text = Metres.For(metres);
        }

        bool onScreen = Project(view, cam.FieldOfView, canvas, point, out var at, out var local);
        onScreen &= at.X >= ScreenMargin && at.X <= canvas.X - ScreenMargin && at.Y >= ScreenMargin && at.Y <= canvas.Y - ScreenMargin;
        if (onScreen)
        {
            SetShown(slot.Ring, true);
            SetShown(slot.EdgeArrow, false);
            slot.Rect.AnchoredPosition = at;
            // The box above the ring, kept on the canvas.
            var box = new Vector2(0f, -(28f + slot.boxSize.Y * 0.5f));
            slot.Box.RectTransform.AnchoredPosition = Keep(at + box, slot.boxSize, canvas) - at;
            return;
        }

        // Off screen or behind: the way to turn, as seen on the screen (right and down positive).
        var centre = canvas * 0.5f;
        Vector2 dir;
        if (local.Z > MinDepth) dir = at - centre;
        else
        {
            // Behind the player: left or right by the side it lies on, a little up or down by its height.
            dir = new Vector2(local.X, -local.Y * 0.5f);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
        }
        dir = Vector2.Normalize(dir);
        var edge = ToEdge(centre, dir, EdgeInset, canvas - EdgeInset);
        SetShown(slot.Ring, false);
        SetShown(slot.EdgeArrow, true);
        slot.Rect.AnchoredPosition = edge;
        // The arrow sprite points up; positive turns are counter-clockwise on the screen.
        float clockwise = MathF.Atan2(dir.X, -dir.Y);
        var turn = new Vector3(0f, 0f, -clockwise / Transform.DegToRad);
        slot.Arrow.Transform.LocalEulerAngles = turn;
        slot.ArrowBack.Transform.LocalEulerAngles = turn;
        // The box inward from the arrow, as far as its own size along the way needs.
        float reach = 34f + MathF.Abs(dir.X) * slot.boxSize.X * 0.5f + MathF.Abs(dir.Y) * slot.boxSize.Y * 0.5f;
        slot.Box.RectTransform.AnchoredPosition = Keep(edge - dir * reach, slot.boxSize, canvas) - edge;
    }

    /// <summary>
    /// Where <paramref name="point"/> falls on a canvas of <paramref name="canvas"/> units seen through a
    /// camera at <paramref name="view"/> (vertical field of view in degrees); false when it lies behind.
    /// <paramref name="local"/> is the point in the view's axes (x right, y up, z ahead).
    /// </summary>
    public static bool Project(Transform view, float fieldOfView, Vector2 canvas, Vector3 point, out Vector2 at, out Vector3 local)
    {
        local = view.InverseTransformDirection(point - view.Position);
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = canvas.Y > 0f ? canvas.X / canvas.Y : 16f / 9f;
        float z = MathF.Max(local.Z, MinDepth);
        float nx = local.X / (z * tanV * aspect), ny = local.Y / (z * tanV);
        at = new Vector2((nx + 1f) * 0.5f * canvas.X, (1f - ny) * 0.5f * canvas.Y);
        return local.Z > MinDepth;
    }

    /// <summary>Where the line from <paramref name="centre"/> along <paramref name="dir"/> leaves the box from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    static Vector2 ToEdge(Vector2 centre, Vector2 dir, Vector2 lo, Vector2 hi)
    {
        float tx = dir.X > 1e-6f ? (hi.X - centre.X) / dir.X : dir.X < -1e-6f ? (lo.X - centre.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 1e-6f ? (hi.Y - centre.Y) / dir.Y : dir.Y < -1e-6f ? (lo.Y - centre.Y) / dir.Y : float.MaxValue;
        return centre + dir * MathF.Max(0f, MathF.Min(tx, ty));
    }

    static Vector2 Keep(Vector2 at, Vector2 size, Vector2 canvas)
    {
        float hx = size.X * 0.5f + 8f, hy = size.Y * 0.5f + 8f;
        return new Vector2(Math.Clamp(at.X, hx, MathF.Max(hx, canvas.X - hx)), Math.Clamp(at.Y, hy, MathF.Max(hy, canvas.Y - hy)));
    }

    static void SetShown(GameObject go, bool shown)
    {
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>The distance texts, "0 m" to "999 m", made once; farther reads "999+ m".</summary>
    internal static class Metres
    {
        const int Cached = 1000;
        static readonly string[] table = Make();
        const string Far = "999+ m";

        static string[] Make()
        {
            var t = new string[Cached];
            for (int i = 0; i < Cached; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
            return t;
        }

        public static string For(int metres) => metres < 0 ? table[0] : metres < Cached ? table[metres] : Far;
    }
}

/// <summary>Builds the objective markers on the mission HUD (see <see cref="ObjectiveMarkers"/>).</summary>
public static class ObjectiveMarkersBuilder
{
    /// <summary>Markers made up front: no mission shows more targets at once.</summary>
    public const int Markers = 4;

    public static readonly Color MarkerColor = new(1f, 0.78f, 0.2f, 1f);
    static readonly Color Backing = new(0.05f, 0.06f, 0.08f, 0.7f);

    /// <summary>The markers under <paramref name="parent"/> (a rect that fills the canvas).</summary>
    public static ObjectiveMarkers Build(GameObject parent)
    {
        var holder = new GameObject("ObjectiveMarkers", parent.Transform);
        RectTransform.Fill(holder);
        var slots = new ObjectiveMarkers.Slot[Markers];
        for (int i = 0; i < slots.Length; i++) slots[i] = Slot(holder, i);
        return holder.AddComponent<ObjectiveMarkers>(m => m.Slots = slots);
    }

    // The markers' code-made sprites (made once a run; a held load makes them ahead on a worker).
    static Sprite RingBack => SpriteFactory.Ring(64, 14f);
    static Sprite RingFace => SpriteFactory.Ring(64, 9f);
    static Sprite DotDisc => SpriteFactory.Circle(16);
    static Sprite EdgeArrow => SpriteFactory.Arrow(64, ArrowDirection.Up);

    /// <summary>Makes the sprites the markers are drawn with, off the main thread if called there.</summary>
    internal static void MakeSpritesAhead()
    {
        _ = RingBack;
        _ = RingFace;
        _ = DotDisc;
        _ = EdgeArrow;
    }

    static ObjectiveMarkers.Slot Slot(GameObject holder, int index)
    {
        var root = new GameObject("ObjectiveMarker" + index, holder.Transform);
        // Anchored at the canvas's top-left, so its position is a point on the canvas.
        var rect = RectTransform.Ensure(root).SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(1f, 1f));

        // Each shape on a dark one a little larger, so it reads over snow and sky alike.
        var ring = new GameObject("Ring", root.Transform);
        RectTransform.Centered(ring, new Vector2(38f, 38f));
        ring.AddComponent<Image>(i => { i.Sprite = RingBack; i.Color = Backing; i.RaycastTarget = false; });
        Shape("RingFace", ring, RingFace, new Vector2(33f, 33f));
        Shape("Dot", ring, DotDisc, new Vector2(8f, 8f));

        // The arrow's two shapes turn together (a turn is each image's own).
        var arrowGo = new GameObject("EdgeArrow", root.Transform);
        RectTransform.Centered(arrowGo, new Vector2(52f, 48f));
        var back = Shape("ArrowBack", arrowGo, EdgeArrow, new Vector2(54f, 50f), Backing);
        var arrow = Shape("ArrowFace", arrowGo, EdgeArrow, new Vector2(42f, 38f));
        arrowGo.SetActive(false);

        var boxGo = new GameObject("Info", root.Transform);
        RectTransform.Centered(boxGo, new Vector2(160f, 58f));
        var box = boxGo.AddComponent<Image>(i =>
        {
            i.Sprite = SpriteFactory.RoundedRect(64, 64, 14f);
            i.Type = ImageType.Sliced;
            i.Color = UiBuild.PanelColor;
            i.RaycastTarget = false;
        });
        var name = UiBuild.Label("Label", box, "", 17f, RectAnchor.Top, new Vector2(148f, 24f), new Vector2(0f, 5f));
        name.Wrap = false;
        var distance = UiBuild.Label("Distance", box, "", 21f, RectAnchor.Bottom, new Vector2(120f, 26f), new Vector2(0f, 4f), color: MarkerColor);
        distance.Wrap = false;

        root.SetActive(false);
        return new ObjectiveMarkers.Slot { Root = root, Rect = rect, Ring = ring, EdgeArrow = arrowGo, Arrow = arrow, ArrowBack = back, Box = box, Name = name, Distance = distance };
    }

    static Image Shape(string name, GameObject parent, Sprite sprite, Vector2 size, Color? color = null)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.Centered(go, size);
        return go.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color ?? MarkerColor; i.RaycastTarget = false; });
    }
}
