using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Player;

/// <summary>
/// Paints gun skins from their table entries: camo blotches, digital blocks, tiger stripes, brushed
/// metal or a plain finish. The same entry always gives the same pixels (no shared random source),
/// and the patterns wrap at the edges so a skin tiles over a part's faces without seams.
/// </summary>
public static class SkinTextures
{
    public const int Size = 64;

    static readonly Dictionary<SkinData, Texture2D> made = new(ReferenceEqualityComparer.Instance);
    static readonly object gate = new();

    /// <summary>The texture of a skin of the shipped table, made on first use and kept.</summary>
    public static Texture2D For(int gun, int skin)
    {
        var data = GunTable.Shipped[gun].Skins[skin];
        lock (gate)
        {
            if (!made.TryGetValue(data, out var t)) made[data] = t = Make(data, $"skin/gun{gun}-{skin}");
            return t;
        }
    }

    /// <summary>The texture of <paramref name="skin"/>, made on first use and kept for that entry.</summary>
    public static Texture2D For(SkinData skin, string? name = null)
    {
        lock (gate)
        {
            if (!made.TryGetValue(skin, out var t)) made[skin] = t = Make(skin, name ?? $"skin/{skin.SkinName}");
            return t;
        }
    }

    /// <summary>A fresh texture for a checked skin entry (its palette known).</summary>
    // Optimised from its first call: a long loop run seldom is otherwise compiled a second time in mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Make(SkinData skin, string name = "skin")
    {
        var p = skin.Palette;
        if (p.Length == 0) throw new ArgumentException("the skin has no palette: check its table first", nameof(skin));
        Color a = p[0], b = p.Length > 1 ? p[1] : p[0], c = p.Length > 2 ? p[2] : b;
        int period = Math.Max(1, (int)MathF.Round(skin.Scale));
        uint seed = (uint)skin.Seed * 0x9E3779B9u + (uint)skin.Pattern.Length * 0x85EBCA6Bu;
        var t = new Texture2D(Size, Size, name) { Smooth = skin.Pattern != "digital" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                t.SetPixel(x, y, skin.Pattern switch
                {
                    "camo" => Camo(u, v, period, seed, a, b, c, p.Length),
                    "digital" => Digital(u, v, period, seed, a, b, c, p.Length),
                    "stripes" => Stripes(u, v, period, seed, a, b, c, p.Length),
                    "brushed" => Brushed(u, v, period, seed, a, b, c),
                    _ => Shade(a, 1f + 0.06f * (Noise(u, v, 16, seed) - 0.5f)),
                });
            }
        return t;
    }

    // Blotches: two octaves of noise cut at two levels into the base and one or two mark colours.
    static Color Camo(float u, float v, int period, uint seed, Color a, Color b, Color c, int colors)
    {
        float n = Fractal(u, v, period, seed);
        return colors > 2 ? (n < 0.45f ? a : n < 0.6f ? b : c) : (n < 0.52f ? a : b);
    }

    // Square blocks: the same blotches sampled once per block, so edges are pixel-hard.
    static Color Digital(float u, float v, int period, uint seed, Color a, Color b, Color c, int colors)
    {
        float blocks = period * 4f;
        float bu = (MathF.Floor(u * blocks) + 0.5f) / blocks, bv = (MathF.Floor(v * blocks) + 0.5f) / blocks;
        return Camo(bu, bv, period, seed, a, b, c, colors);
    }

    // Slanted stripes that wave and thin out, like a tiger's; a third colour rims them.
    static Color Stripes(float u, float v, int period, uint seed, Color a, Color b, Color c, int colors)
    {
        float wave = Noise(u, v, 3, seed) - 0.5f;
        float s = u + v + 0.5f * wave;
        float f = s * period - MathF.Floor(s * period);
        float width = 0.22f + 0.25f * Noise(u, v, 5, seed + 7u);
        float d = MathF.Abs(f - 0.5f);
        if (d < width * 0.5f) return b;
        if (colors > 2 && d < width * 0.5f + 0.06f) return c;
        return a;
    }

    // Metal: fine streaks along the gun, a light band across the middle, darker towards the edges.
    static Color Brushed(float u, float v, int period, uint seed, Color a, Color highlight, Color shadow)
    {
        float streak = Noise(u, v, 2, period * 4, seed);
        float band = 1f - MathF.Abs(v - 0.4f) * 2.2f;
        var lit = Color.Lerp(a, highlight, Math.Clamp(band, 0f, 1f) * 0.8f);
        return Color.Lerp(lit, shadow, (1f - streak) * 0.45f);
    }

    static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));

    static float Fractal(float u, float v, int period, uint seed) =>
        (Noise(u, v, period, seed) * 2f + Noise(u, v, period * 2, seed + 1u)) / 3f;

    /// <summary>Smooth value noise in 0..1 on a lattice of <paramref name="period"/> cells that wraps at the texture's edge.</summary>
    static float Noise(float u, float v, int period, uint seed) => Noise(u, v, period, period, seed);

    static float Noise(float u, float v, int periodU, int periodV, uint seed)
    {
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float h00 = Hash(x0, y0, periodU, periodV, seed), h10 = Hash(x0 + 1, y0, periodU, periodV, seed);
        float h01 = Hash(x0, y0 + 1, periodU, periodV, seed), h11 = Hash(x0 + 1, y0 + 1, periodU, periodV, seed);
        return Lerp(Lerp(h00, h10, fx), Lerp(h01, h11, fx), fy);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Hash(int x, int y, int periodU, int periodV, uint seed)
    {
        uint h = (uint)(((x % periodU) + periodU) % periodU) * 0x27D4EB2Du ^ (uint)(((y % periodV) + periodV) % periodV) * 0x165667B1u ^ seed;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
