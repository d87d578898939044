using Raylib_cs;
using EngineTexture = Strikepoint.Engine.Rendering.Texture2D;

namespace Strikepoint.Desktop.Rendering;

/// <summary>GPU copies of the engine's code-made textures, uploaded on first use and when their pixels change.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version, bool White)> uploaded = new(ReferenceEqualityComparer.Instance);
    Texture2D white;

    public TextureCache()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public Texture2D White => white;

    public Texture2D Get(EngineTexture? texture) => Get(texture, out _);

    /// <summary>
    /// The GPU copy (for none, a white texel), and whether every pixel is opaque white: such a texture
    /// draws the same as any other white texel, so the UI can draw it from one it already draws with.
    /// </summary>
    public Texture2D Get(EngineTexture? texture, out bool plainWhite)
    {
        plainWhite = texture == null;
        if (texture == null) return white;
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
                entry = (entry.Gpu, texture.Version, AllWhite(texture.Pixels));
                uploaded[texture] = entry;
            }
            plainWhite = entry.White;
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        plainWhite = AllWhite(texture.Pixels);
        uploaded[texture] = (gpu, texture.Version, plainWhite);
        return gpu;
    }

    /// <summary>Every byte 255; stops at the first that is not, so a picture costs a few bytes' look.</summary>
    static bool AllWhite(byte[] pixels) => !pixels.AsSpan().ContainsAnyExcept((byte)255);

    public void Dispose()
    {
        foreach (var (gpu, _, _) in uploaded.Values) Raylib.UnloadTexture(gpu);
        uploaded.Clear();
        Raylib.UnloadTexture(white);
    }
}
