using System.Drawing;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Strikepoint.Engine.Rendering.Texture2D;
using Rectangle = Raylib_cs.Rectangle;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// One texture for the whole UI: both fonts' glyphs, a white block for plain fills and shapes, and the
/// small smooth sprites, each packed on first use with its edge pixels repeated around it. Under the
/// software rasteriser a texture change splits the UI into one draw per change (a panel, its text, the
/// next panel...), and those draws cost more than the pixels; with one texture the UI goes out in one.
/// Textures too big for the space left, or drawn unfiltered, stay on their own.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    const int Width = 2048, SpriteRows = 512, Pad = 2, MaxSprite = 256;
    readonly Dictionary<EngineTexture, (RectangleF Slot, int Version)> slots = new(ReferenceEqualityComparer.Instance);
    readonly Rectangle*[] recs = new Rectangle*[2];
    int shelfX, shelfY, shelfHeight, top;

    public Texture2D Texture { get; }
    public Font Small { get; }
    public Font Large { get; }

    /// <summary>A white rect inside the atlas whose bilinear samples are all white.</summary>
    public Rectangle White { get; }

    public UiAtlas(FontSet fonts)
    {
        var small = Raylib.LoadImageFromTexture(fonts.Small.Texture);
        var large = Raylib.LoadImageFromTexture(fonts.Large.Texture);
        Raylib.ImageFormat(ref small, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref large, PixelFormat.UncompressedR8G8B8A8);
        // Large font at the left, small to its right, the sprites' shelves below both.
        int fontRows = Math.Max(large.Height, small.Height);
        top = fontRows + Pad;
        int height = NextPowerOfTwo(top + SpriteRows);
        var atlas = Raylib.GenImageColor(Width, height, new Raylib_cs.Color(0, 0, 0, 0));
        Copy(large, atlas, 0, 0);
        Copy(small, atlas, large.Width + Pad, 0);
        Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        Large = Rebase(fonts.Large, 0, 0, 0);
        Small = Rebase(fonts.Small, large.Width + Pad, 0, 1);
        Raylib.UnloadImage(small);
        Raylib.UnloadImage(large);
        shelfY = top;

        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        var at = Place(4, 4, white)!.Value;
        White = new Rectangle(at.X + 1, at.Y + 1, 2, 2);
    }

    /// <summary>Where the texture's pixels are in the atlas, or null when it is drawn from its own texture.</summary>
    public RectangleF? Find(EngineTexture texture)
    {
        if (slots.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Upload(entry.Slot, texture.Width, texture.Height, texture.Pixels);
                slots[texture] = (entry.Slot, texture.Version);
            }
            return entry.Slot;
        }
        if (!texture.Smooth || texture.Width > MaxSprite || texture.Height > MaxSprite) return null;
        var slot = Place(texture.Width, texture.Height, texture.Pixels);
        if (slot == null) return null;
        slots[texture] = (slot.Value, texture.Version);
        return slot;
    }

    // Shelf packing below the fonts; null when the space is used up.
    RectangleF? Place(int w, int h, byte[] pixels)
    {
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        if (shelfX + cw > Width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + ch > Texture.Height || cw > Width) return null;
        var slot = new RectangleF(shelfX + Pad, shelfY + Pad, w, h);
        shelfX += cw;
        shelfHeight = Math.Max(shelfHeight, ch);
        Upload(slot, w, h, pixels);
        return slot;
    }

    // The pixels with their edge rows and columns repeated Pad times around them, as clamping would sample them.
    void Upload(RectangleF slot, int w, int h, byte[] pixels)
    {
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        var padded = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            for (int x = 0; x < cw; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, w - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, padded, (y * cw + x) * 4, 4);
            }
        }
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(Texture, new Rectangle(slot.X - Pad, slot.Y - Pad, cw, ch), p);
    }

    static void Copy(Image from, Image to, int x0, int y0)
    {
        byte* src = (byte*)from.Data, dst = (byte*)to.Data;
        for (int y = 0; y < from.Height; y++)
            Buffer.MemoryCopy(src + y * from.Width * 4, dst + ((y0 + y) * to.Width + x0) * 4, from.Width * 4L, from.Width * 4L);
    }

    // The same font drawn from its place in the atlas: its own glyphs, rects moved by the offset.
    Font Rebase(Font font, int dx, int dy, int index)
    {
        var moved = (Rectangle*)NativeMemory.Alloc((nuint)font.GlyphCount, (nuint)sizeof(Rectangle));
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            moved[i] = new Rectangle(r.X + dx, r.Y + dy, r.Width, r.Height);
        }
        recs[index] = moved;
        return new Font { BaseSize = font.BaseSize, GlyphCount = font.GlyphCount, GlyphPadding = font.GlyphPadding, Texture = Texture, Recs = moved, Glyphs = font.Glyphs };
    }

    static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        foreach (var r in recs) if (r != null) NativeMemory.Free(r);
        Raylib.UnloadTexture(Texture);
    }
}
