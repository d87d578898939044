using System.Drawing;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Strikepoint.Engine.Rendering.Texture2D;
using Rectangle = Raylib_cs.Rectangle;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// One texture for nearly all the UI: the small font's glyphs, a white block for plain fills and shapes, and the
/// small smooth sprites, each packed on first use with its edge pixels repeated around it. Under the
/// software rasteriser a texture change splits the UI into one draw per change (a panel, its text, the
/// next panel...), and those draws cost more than the pixels; with one texture the UI goes out in one.
/// Textures too big for the space left, or drawn unfiltered, stay on their own.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    const int SpriteRoom = 256, MaxSprite = 256;
    readonly int Width;
    internal const int Pad = 2;
    readonly Dictionary<EngineTexture, (RectangleF Slot, int Version)> slots = new(ReferenceEqualityComparer.Instance);
    Rectangle* recs;
    Shelves shelves;

    public Texture2D Texture { get; }
    /// <summary>The small font drawn from the atlas.</summary>
    public Font Small { get; }

    /// <summary>A white rect inside the atlas whose bilinear samples are all white.</summary>
    public Rectangle White { get; }

    public UiAtlas(FontSet fonts)
    {
        // The small font's glyphs as uploaded for its own texture, or read back (the built-in font). The
        // large one, a few big numbers, keeps its own texture: a copy of it would be four times the
        // size and cost the start-up about 20 ms more to upload.
        var small = fonts.SmallAtlas.Data != null ? fonts.SmallAtlas : Raylib.LoadImageFromTexture(fonts.Small.Texture);
        fonts.SmallAtlas = default;
        Raylib.ImageFormat(ref small, PixelFormat.UncompressedGrayAlpha);
        // The small font at the left, the sprites' shelves to its right.
        int left = small.Width + Pad;
        Width = NextPowerOfTwo(left + SpriteRoom);
        int height = NextPowerOfTwo(Math.Max(small.Height, SpriteRoom));
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(Width * height * 4));
        Copy(small, pixels, Width, 0, 0);
        Texture = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        NativeMemory.Free(pixels);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        Small = Rebase(fonts.Small, 0, 0);
        Raylib.UnloadImage(small);
        shelves = new Shelves(left, Width, 0, height);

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

    RectangleF? Place(int w, int h, byte[] pixels)
    {
        if (shelves.Place(w + 2 * Pad, h + 2 * Pad) is not { } cell) return null;
        var slot = new RectangleF(cell.X + Pad, cell.Y + Pad, w, h);
        Upload(slot, w, h, pixels);
        return slot;
    }

    void Upload(RectangleF slot, int w, int h, byte[] pixels)
    {
        var padded = Padded(pixels, w, h, Pad);
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(Texture, new Rectangle(slot.X - Pad, slot.Y - Pad, w + 2 * Pad, h + 2 * Pad), p);
    }

    /// <summary>
    /// RGBA pixels with their edge rows and columns repeated <paramref name="pad"/> times around them:
    /// a filtered sample at the sprite's edge then reads what clamping its own texture would, not a neighbour.
    /// </summary>
    internal static byte[] Padded(byte[] pixels, int w, int h, int pad)
    {
        int cw = w + 2 * pad, ch = h + 2 * pad;
        var padded = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
        {
            int sy = Math.Clamp(y - pad, 0, h - 1);
            for (int x = 0; x < cw; x++)
            {
                int sx = Math.Clamp(x - pad, 0, w - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, padded, (y * cw + x) * 4, 4);
            }
        }
        return padded;
    }

    /// <summary>Rows of cells left to right, a new row under the tallest cell of the last when one is full; nothing once the space is used up.</summary>
    internal struct Shelves(int left, int right, int top, int bottom)
    {
        int x = left, y = top, rowHeight;

        public System.Drawing.Rectangle? Place(int w, int h)
        {
            if (w > right - left) return null;
            if (x + w > right) { y += rowHeight; x = left; rowHeight = 0; }
            if (y + h > bottom) return null;
            var cell = new System.Drawing.Rectangle(x, y, w, h);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            return cell;
        }
    }

    // A grey-and-alpha picture into the RGBA atlas, each grey to all three colours as the GPU samples it.
    static void Copy(Image from, byte* to, int width, int x0, int y0)
    {
        byte* src = (byte*)from.Data;
        for (int y = 0; y < from.Height; y++)
        {
            byte* s = src + y * from.Width * 2, d = to + ((y0 + y) * width + x0) * 4;
            for (int x = 0; x < from.Width; x++, s += 2, d += 4)
            {
                d[0] = d[1] = d[2] = s[0];
                d[3] = s[1];
            }
        }
    }

    // The same font drawn from its place in the atlas: its own glyphs, rects moved by the offset.
    Font Rebase(Font font, int dx, int dy)
    {
        var moved = (Rectangle*)NativeMemory.Alloc((nuint)font.GlyphCount, (nuint)sizeof(Rectangle));
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            moved[i] = new Rectangle(r.X + dx, r.Y + dy, r.Width, r.Height);
        }
        recs = moved;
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
        if (recs != null) NativeMemory.Free(recs);
        Raylib.UnloadTexture(Texture);
    }
}
