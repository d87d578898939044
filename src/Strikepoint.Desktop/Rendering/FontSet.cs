using Raylib_cs;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans, loaded at a small and a large pixel size with Latin-1 and the symbols the
/// game prints; text picks the nearer size so it stays crisp at any window scale.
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
            return;
        }
        own = true;
        Raylib.SetTextureFilter(Small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(Large.Texture, TextureFilter.Bilinear);
    }

    public Font Small { get; }
    public Font Large { get; }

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
