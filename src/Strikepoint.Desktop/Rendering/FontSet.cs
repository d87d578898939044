using Raylib_cs;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans, loaded at a small and a large pixel size with Latin-1 and the symbols the
/// game prints; text picks the nearer size so it stays crisp at any window scale. The small font's
/// texture also carries a 3x3 block of white in its bottom-right corner, where the packing leaves room
/// (raylib writes one there too): plain fills drawn from it go out in the same draw as the small text.
/// </summary>
internal sealed class FontSet : IDisposable
{
    const int SmallSize = 24, LargeSize = 72;
    readonly bool own;

    public FontSet()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var codepoints = Codepoints();
        Small = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
        Large = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(Small) || !Raylib.IsFontValid(Large))
        {
            Log.Warning($"Font {path} could not be loaded; using raylib's built-in font");
            Small = Large = Raylib.GetFontDefault();
            (WhiteTexture, WhiteRect) = (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
            return;
        }
        own = true;
        Raylib.SetTextureFilter(Small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(Large.Texture, TextureFilter.Bilinear);
        if (TryWhiteBlock(Small, out var rect)) (WhiteTexture, WhiteRect) = (Small.Texture, rect);
        else (WhiteTexture, WhiteRect) = (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
    }

    public Font Small { get; }
    public Font Large { get; }

    /// <summary>A texture and a part of it that is opaque white however it is sampled: the small font's when it has one, else raylib's own for shapes.</summary>
    public Texture2D WhiteTexture { get; }
    public Rectangle WhiteRect { get; }

    /// <summary>
    /// Writes a 3x3 white block into the atlas's bottom-right corner and gives its centre texel, which
    /// stays white however it is filtered; false if a glyph (with its padding) reaches into that corner.
    /// </summary>
    static unsafe bool TryWhiteBlock(Font font, out Rectangle rect)
    {
        int w = font.Texture.Width, h = font.Texture.Height;
        rect = new Rectangle(w - 2, h - 2, 1, 1);
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            if (r.X + r.Width + pad > w - 3 && r.Y + r.Height + pad > h - 3) return false;
        }
        // Every byte 255 is opaque white in any 8-bit format the atlas may have (gray and alpha here).
        var white = stackalloc byte[3 * 3 * 4];
        new Span<byte>(white, 3 * 3 * 4).Fill(255);
        Raylib.UpdateTextureRec(font.Texture, new Rectangle(w - 3, h - 3, 3, 3), white);
        return true;
    }

    public Font For(float pixelSize) => pixelSize <= SmallSize * 1.25f ? Small : Large;

    Dictionary<int, int>? smallIndex, largeIndex;

    /// <summary>
    /// Which of <paramref name="font"/>'s glyphs draws <paramref name="codepoint"/>: as raylib picks it
    /// (the first with that value, else '?', else the first glyph), from a table made once.
    /// </summary>
    public int GlyphIndex(Font font, int codepoint)
    {
        var table = font.Texture.Id == Small.Texture.Id ? smallIndex ??= IndexOf(Small) : largeIndex ??= IndexOf(Large);
        if (table.TryGetValue(codepoint, out int index)) return index;
        return table.TryGetValue('?', out index) ? index : 0;
    }

    static unsafe Dictionary<int, int> IndexOf(Font font)
    {
        var table = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) table.TryAdd(font.Glyphs[i].Value, i);
        return table;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2013, 0x2014, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x2605, 0x25B6, 0x23F8, 0x20AC });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!own) return;
        Raylib.UnloadFont(Small);
        Raylib.UnloadFont(Large);
    }
}
