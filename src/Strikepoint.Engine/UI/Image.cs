using System.Numerics;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine pieces: corners at their size, edges stretched one way, the middle both ways.</summary>
    Sliced,
    /// <summary>Only a part of the rect is drawn, by <see cref="Image.FillAmount"/> (bars, cooldowns).</summary>
    Filled,
}

/// <summary>Which way a filled image fills: along x, along y, or round the centre.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. Horizontal fills take Left or Right, vertical ones Bottom or Top; a radial fill
/// starts at any of the four edges and sweeps clockwise unless told otherwise. Default: Left, Bottom
/// and Top respectively.
/// </summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }

/// <summary>
/// A sprite (or, without one, a plain rectangle) in <see cref="Graphic.Color"/>. Filled images draw only
/// the part <see cref="FillBounds"/> or <see cref="GetRadialFillOutline"/> describe.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Points a radial fill outline can have: the centre, up to four corners and two edge points.</summary>
    public const int MaxRadialPoints = 7;

    float fillAmount = 1f;

    /// <summary>What to draw; null draws a plain rectangle in the colour.</summary>
    public Sprite? Sprite;

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a pressed look, a swapped icon).</summary>
    public Sprite? OverrideSprite;

    /// <summary>Stretched, nine-sliced or partly filled.</summary>
    public ImageType Type = ImageType.Simple;

    /// <summary>How a filled image fills.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Where a filled image starts filling from.</summary>
    public FillOrigin FillOrigin = FillOrigin.Default;

    /// <summary>Radial fills sweep clockwise on screen from their origin, or counter-clockwise.</summary>
    public bool FillClockwise = true;

    /// <summary>Keep the sprite's shape: drawn as large as fits, centred in the rect (not for sliced images).</summary>
    public bool PreserveAspect;

    /// <summary>The sprite drawn: the override when set, else the sprite; null draws a plain rectangle.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>How much of a filled image shows, 0..1; anything else is clamped and NaN reads as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where to draw, in canvas units: the rect, or the sprite's shape fitted in it when <see cref="PreserveAspect"/>.</summary>
    public RectangleF DrawRect
    {
        get
        {
            var r = RectTransform.CanvasRect;
            var sprite = ActiveSprite;
            if (!PreserveAspect || sprite == null || Type == ImageType.Sliced || r.Width <= 0f || r.Height <= 0f) return r;
            float aspect = sprite.Width / sprite.Height;
            float w = r.Width, h = r.Width / aspect;
            if (h > r.Height) { h = r.Height; w = h * aspect; }
            return new RectangleF(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>
    /// The part of <see cref="DrawRect"/> (and of the sprite) shown, as fractions (0..1, y down): the
    /// whole for simple and sliced images and for radial fills, a strip for horizontal and vertical fills.
    /// </summary>
    public RectangleF FillBounds
    {
        get
        {
            if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return new RectangleF(0f, 0f, 1f, 1f);
            float f = fillAmount;
            if (FillMethod == FillMethod.Horizontal)
                return FillOrigin == FillOrigin.Right ? new RectangleF(1f - f, 0f, f, 1f) : new RectangleF(0f, 0f, f, 1f);
            return FillOrigin == FillOrigin.Top ? new RectangleF(0f, 0f, 1f, f) : new RectangleF(0f, 1f - f, 1f, f);
        }
    }

    /// <summary>
    /// The outline of a radial fill as fractions of <see cref="DrawRect"/> (0..1, y down), written into
    /// <paramref name="points"/> as a triangle fan: the centre first, then the boundary in sweep order.
    /// Returns how many points were written; 0 when nothing shows. The angles are in those fractions, so
    /// a wide rect gets a stretched sweep.
    /// </summary>
    public int GetRadialFillOutline(Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"needs room for {MaxRadialPoints} points", nameof(points));
        if (fillAmount <= 0f) return 0;
        float start = FillOrigin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = fillAmount * 360f;
        float sign = FillClockwise ? 1f : -1f;

        int n = 0;
        points[n++] = new Vector2(0.5f);
        points[n++] = EdgePoint(start);
        // Corners sit at 45, 135, 225 and 315 degrees clockwise from the top; from an edge start they
        // come 45 degrees in and then every 90.
        for (float along = 45f; along < sweep; along += 90f)
            points[n++] = EdgePoint(start + sign * along);
        points[n++] = EdgePoint(start + sign * sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> clockwise from up leaves the unit square.</summary>
    static Vector2 EdgePoint(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Sin(rad), dy = -MathF.Cos(rad);
        float reach = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        var p = new Vector2(0.5f + dx * reach, 0.5f + dy * reach);
        // Snap the float noise off the edges so corners come out exact.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-5f ? 0.5f : v;
}
