using System.Numerics;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.UI;

/// <summary>Which way an arrow icon points.</summary>
public enum ArrowDirection { Up, Right, Down, Left }

/// <summary>
/// UI sprites drawn in code, white on clear (tint them with the image colour) unless a colour is asked
/// for, with anti-aliased edges. The same request returns the same sprite.
/// </summary>
public static class SpriteFactory
{
    enum Shape { Solid, RoundedRect, Circle, Ring, Gradient, Crosshair, Arrow }

    readonly record struct Key(Shape Shape, int W, int H, float A, float B, Color C1, Color C2);

    static readonly Dictionary<Key, Sprite> made = new();
    static readonly object gate = new();

    /// <summary>A small square of one colour (white by default), for plain tinted rectangles with a texture.</summary>
    public static Sprite Solid(Color? color = null) =>
        Get(new Key(Shape.Solid, 4, 4, 0f, 0f, color ?? Color.White, default), static k =>
        {
            var t = new Texture2D(k.W, k.H, "ui/solid");
            t.Fill(k.C1);
            return new Sprite(t);
        });

    /// <summary>
    /// A rectangle with rounded corners of <paramref name="radius"/> pixels. Its border is the corner
    /// size, so drawn sliced it keeps round corners at any size.
    /// </summary>
    public static Sprite RoundedRect(int width, int height, float radius)
    {
        CheckSize(width, height);
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);
        return Get(new Key(Shape.RoundedRect, width, height, radius, 0f, Color.White, default), static k =>
        {
            var t = Paint(k.W, k.H, $"ui/rounded-{k.W}x{k.H}-r{k.A}", (x, y, k) =>
            {
                var half = new Vector2(k.W, k.H) * 0.5f;
                var q = Vector2.Abs(new Vector2(x, y) - half) - half + new Vector2(k.A);
                float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - k.A;
                return Coverage(outside);
            }, k);
            return new Sprite(t, SpriteBorder.All(MathF.Ceiling(k.A)));
        });
    }

    /// <summary>A filled disc <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(int diameter)
    {
        CheckSize(diameter, diameter);
        return Get(new Key(Shape.Circle, diameter, diameter, 0f, 0f, Color.White, default), static k =>
            new Sprite(Paint(k.W, k.H, $"ui/circle-{k.W}", static (x, y, k) =>
                Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(k.W * 0.5f)) - k.W * 0.5f), k)));
    }

    /// <summary>A ring <paramref name="diameter"/> pixels across whose band is <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(int diameter, float thickness)
    {
        CheckSize(diameter, diameter);
        thickness = Math.Clamp(thickness, 0.5f, diameter * 0.5f);
        return Get(new Key(Shape.Ring, diameter, diameter, thickness, 0f, Color.White, default), static k =>
            new Sprite(Paint(k.W, k.H, $"ui/ring-{k.W}-{k.A}", static (x, y, k) =>
            {
                float r = k.W * 0.5f;
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(r));
                // Distance outside the band between the outer edge and the inner one.
                return Coverage(MathF.Abs(d - (r - k.A * 0.5f)) - k.A * 0.5f);
            }, k)));
    }

    /// <summary>A gradient from <paramref name="top"/> to <paramref name="bottom"/> over <paramref name="height"/> rows.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 64)
    {
        CheckSize(4, height);
        return Get(new Key(Shape.Gradient, 4, height, 0f, 0f, top, bottom), static k =>
        {
            var t = new Texture2D(k.W, k.H, "ui/gradient");
            for (int y = 0; y < k.H; y++)
            {
                var c = Color.Lerp(k.C1, k.C2, k.H == 1 ? 0f : y / (float)(k.H - 1));
                for (int x = 0; x < k.W; x++) t.SetPixel(x, y, c);
            }
            return new Sprite(t);
        });
    }

    /// <summary>
    /// Four arms of <paramref name="thickness"/> pixels around a clear gap of <paramref name="gap"/> pixels
    /// across the centre, in a square of <paramref name="size"/>; with a centre dot when asked.
    /// </summary>
    public static Sprite Crosshair(int size = 32, float thickness = 2f, float gap = 8f, bool dot = false)
    {
        CheckSize(size, size);
        thickness = Math.Clamp(thickness, 0.5f, size * 0.5f);
        gap = Math.Clamp(gap, 0f, size);
        return Get(new Key(Shape.Crosshair, size, size, thickness, gap, dot ? Color.White : Color.Clear, default), static k =>
            new Sprite(Paint(k.W, k.H, $"ui/crosshair-{k.W}-{k.A}-{k.B}{(k.C1.A > 0f ? "-dot" : "")}", static (x, y, k) =>
            {
                var p = Vector2.Abs(new Vector2(x, y) - new Vector2(k.W * 0.5f));
                float half = k.A * 0.5f, gapHalf = k.B * 0.5f, reach = k.W * 0.5f;
                // An arm is a box from the gap out to the edge; take the nearer of the two axes.
                float armX = Box(p.X - (gapHalf + reach) * 0.5f, p.Y, (reach - gapHalf) * 0.5f, half);
                float armY = Box(p.Y - (gapHalf + reach) * 0.5f, p.X, (reach - gapHalf) * 0.5f, half);
                float d = MathF.Min(armX, armY);
                if (k.C1.A > 0f) d = MathF.Min(d, p.Length() - MathF.Max(k.A, 1f)); // a dot twice the line's thickness across
                return Coverage(d);
            }, k)));
    }

    /// <summary>A filled triangle pointing <paramref name="direction"/>, filling a square of <paramref name="size"/>.</summary>
    public static Sprite Arrow(int size = 32, ArrowDirection direction = ArrowDirection.Right)
    {
        CheckSize(size, size);
        return Get(new Key(Shape.Arrow, size, size, (float)direction, 0f, Color.White, default), static k =>
            new Sprite(Paint(k.W, k.H, $"ui/arrow-{k.W}-{(ArrowDirection)(int)k.A}", static (x, y, k) =>
            {
                // Drawn pointing right, then the sample point is turned for the other directions.
                float s = k.W, m = s * 0.5f;
                var p = new Vector2(x, y) - new Vector2(m);
                p = (ArrowDirection)(int)k.A switch
                {
                    ArrowDirection.Up => new Vector2(-p.Y, p.X),
                    ArrowDirection.Down => new Vector2(p.Y, -p.X),
                    ArrowDirection.Left => new Vector2(-p.X, -p.Y),
                    _ => p,
                };
                float inset = s * 0.1f;
                var a = new Vector2(-m + inset, -m + inset);
                var b = new Vector2(m - inset, 0f);
                var c = new Vector2(-m + inset, m - inset);
                return Coverage(Triangle(p, a, b, c));
            }, k)));
    }

    static Sprite Get(Key key, Func<Key, Sprite> make)
    {
        lock (gate)
        {
            if (made.TryGetValue(key, out var found)) return found;
            var sprite = make(key);
            made[key] = sprite;
            return sprite;
        }
    }

    static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
            throw new ArgumentOutOfRangeException(nameof(w), $"a UI sprite of {w}x{h} pixels makes no sense");
    }

    /// <summary>A white texture whose alpha is the coverage <paramref name="shape"/> gives each pixel centre.</summary>
    // Optimised from its first call: a long loop run seldom is otherwise compiled a second time in mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Texture2D Paint(int w, int h, string name, Func<float, float, Key, float> shape, Key key)
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.White with { A = shape(x + 0.5f, y + 0.5f, key) });
        return t;
    }

    /// <summary>How much of a pixel a shape covers, from the signed distance of its centre to the edge (inside negative).</summary>
    static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    /// <summary>Signed distance to an axis-aligned box centred on the origin with half sizes hx, hy.</summary>
    static float Box(float x, float y, float hx, float hy)
    {
        float qx = MathF.Abs(x) - hx, qy = MathF.Abs(y) - hy;
        return new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f);
    }

    /// <summary>Signed distance to a triangle (any winding).</summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
