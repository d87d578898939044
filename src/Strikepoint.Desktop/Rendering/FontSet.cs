using Raylib_cs;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans, loaded at a small and a large pixel size with Latin-1 and the symbols the
/// game prints; text picks the nearer size so it stays crisp at any window scale.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    const int SmallSize = 24, LargeSize = 72;
    readonly bool own;

    public FontSet()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var codepoints = Codepoints();
        byte[]? file = File.Exists(path) ? File.ReadAllBytes(path) : null;
        Image smallAtlas = default, largeAtlas = default;
        if (file != null)
        {
            Small = Load(file, SmallSize, codepoints, out smallAtlas);
            Large = Load(file, LargeSize, codepoints, out largeAtlas);
        }
        if (file == null || !Raylib.IsFontValid(Small) || !Raylib.IsFontValid(Large))
        {
            Log.Warning($"Font {path} could not be loaded; using raylib's built-in font");
            Small = Large = Raylib.GetFontDefault();
            return;
        }
        SmallAtlas = smallAtlas;
        Raylib.UnloadImage(largeAtlas);
        own = true;
        Raylib.SetTextureFilter(Small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(Large.Texture, TextureFilter.Bilinear);
    }

    public Font Small { get; }
    public Font Large { get; }

    /// <summary>The small size's glyph picture as uploaded (grey and alpha), kept for the UI atlas to copy; unloaded by it.</summary>
    public Image SmallAtlas;

    // What raylib's own TTF loading does, keeping the glyph picture on this side so the UI atlas need not read it back.
    static Font Load(byte[] file, int size, int[] codepoints, out Image atlas)
    {
        const int Padding = 4; // raylib's padding around each glyph
        atlas = default;
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length };
        fixed (byte* data = file)
        fixed (int* cp = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cp, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        font.GlyphPadding = Padding;
        Rectangle* recs = null;
        atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, Padding, 0);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, font.Recs[i]);
        }
        return font;
    }

    public Font For(float pixelSize) => pixelSize <= SmallSize * 1.25f ? Small : Large;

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
