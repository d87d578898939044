using System.Numerics;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// The menus' small icons, painted in code white on clear (tint them with the image colour): the
/// speaker on and off, a padlock, a coin, a tick, a selection ring. Made once and kept.
/// </summary>
public static class MenuIcons
{
    const int Size = 64;
    static readonly Dictionary<string, Sprite> made = new();

    /// <summary>A speaker with two sound waves.</summary>
    public static Sprite SoundOn => Get("sound-on", static p =>
        MathF.Min(Speaker(p), MathF.Min(Arc(p, 0.2f), Arc(p, 0.34f))));

    /// <summary>A speaker with a cross where the waves would be.</summary>
    public static Sprite SoundOff => Get("sound-off", static p =>
        MathF.Min(Speaker(p), MathF.Min(Segment(p, new(0.58f, 0.34f), new(0.86f, 0.66f), 0.045f), Segment(p, new(0.58f, 0.66f), new(0.86f, 0.34f), 0.045f))));

    /// <summary>A padlock: a shackle over a body.</summary>
    public static Sprite Lock => Get("lock", static p =>
    {
        float body = Box(p - new Vector2(0.5f, 0.64f), new Vector2(0.26f, 0.2f), 0.05f);
        float shackle = MathF.Abs((p - new Vector2(0.5f, 0.42f)).Length() - 0.15f) - 0.045f;
        if (p.Y > 0.44f) shackle = MathF.Max(shackle, 0.44f - p.Y + 0.5f); // only the upper half of the ring, with its legs
        float legs = MathF.Min(Box(p - new Vector2(0.35f, 0.47f), new Vector2(0.045f, 0.06f), 0f), Box(p - new Vector2(0.65f, 0.47f), new Vector2(0.045f, 0.06f), 0f));
        float hole = (p - new Vector2(0.5f, 0.62f)).Length() - 0.05f;
        return MathF.Max(MathF.Min(body, MathF.Min(shackle, legs)), -hole);
    });

    /// <summary>A coin: a disc with a ring cut into it.</summary>
    public static Sprite Coin => Get("coin", static p =>
    {
        float d = (p - new Vector2(0.5f)).Length();
        return MathF.Max(d - 0.42f, -(MathF.Abs(d - 0.3f) - 0.03f));
    });

    /// <summary>A tick.</summary>
    public static Sprite Tick => Get("tick", static p =>
        MathF.Min(Segment(p, new(0.24f, 0.52f), new(0.42f, 0.7f), 0.07f), Segment(p, new(0.42f, 0.7f), new(0.78f, 0.3f), 0.07f)));

    /// <summary>A ring with a quarter cut away, for the loading spinner (it shows turning).</summary>
    public static Sprite Spinner => Get("spinner", static p =>
    {
        var d = p - new Vector2(0.5f);
        float ring = MathF.Abs(d.Length() - 0.36f) - 0.06f;
        return d.X > 0f && d.Y < 0f ? MathF.Max(ring, MathF.Min(d.X, -d.Y)) : ring;
    });

    /// <summary>A band round the edge, for the selected mission.</summary>
    public static Sprite Ring => SpriteFactory.Ring(Size, 5f);

    // Optimised from its first call: a long loop run seldom is otherwise compiled a second time in mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Sprite Get(string name, Func<Vector2, float> shape)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            var t = new Texture2D(Size, Size, "ui/icon-" + name);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                    // Distances are in icon widths: one pixel is 1/Size of one.
                    float a = Math.Clamp(0.5f - shape(p) * Size, 0f, 1f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
            return made[name] = new Sprite(t);
        }
    }

    static float Speaker(Vector2 p)
    {
        float box = Box(p - new Vector2(0.24f, 0.5f), new Vector2(0.08f, 0.1f), 0f);
        // The cone: between the box and x = 0.5, widening from the box's height to twice that.
        float t = Math.Clamp((p.X - 0.28f) / 0.22f, 0f, 1f);
        float half = 0.1f + 0.14f * t;
        float cone = MathF.Max(MathF.Max(0.28f - p.X, p.X - 0.5f), MathF.Abs(p.Y - 0.5f) - half);
        return MathF.Min(box, cone);
    }

    static float Arc(Vector2 p, float radius)
    {
        var c = new Vector2(0.44f, 0.5f);
        float ring = MathF.Abs((p - c).Length() - radius) - 0.04f;
        float wedge = MathF.Abs(p.Y - c.Y) - (p.X - c.X) * 1.1f; // only the part ahead of the speaker
        return MathF.Max(ring, wedge);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length() - radius;
    }

    static float Box(Vector2 p, Vector2 half, float round)
    {
        var q = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }
}
