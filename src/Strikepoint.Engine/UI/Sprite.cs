using Strikepoint.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>Edges of a sprite, in texture pixels, that keep their size when it is drawn sliced.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same border on every side.</summary>
    public static SpriteBorder All(float size) => new(size, size, size, size);

    /// <summary>No border: sliced draws like simple.</summary>
    public bool IsZero => Left == 0f && Top == 0f && Right == 0f && Bottom == 0f;
}

/// <summary>A part of a texture to draw in UI images: its source rect in pixels and its slicing border.</summary>
[SharedOnCopy] // an asset: copies use the same one
public sealed class Sprite
{
    /// <summary>The whole texture.</summary>
    public Sprite(Texture2D texture, SpriteBorder border = default)
        : this(texture, new RectangleF(0f, 0f, texture.Width, texture.Height), border) { }

    /// <summary>The part <paramref name="rect"/> (texture pixels, top-left origin) of a texture.</summary>
    public Sprite(Texture2D texture, RectangleF rect, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0f || rect.Height <= 0f || rect.X < 0f || rect.Y < 0f || rect.Right > texture.Width || rect.Bottom > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.Width}x{texture.Height} texture {texture.Name}");
        Texture = texture;
        Rect = rect;
        Border = border;
    }

    /// <summary>The texture it is a part of.</summary>
    public Texture2D Texture { get; }

    /// <summary>Source rect in texture pixels, origin top-left.</summary>
    public RectangleF Rect { get; }

    /// <summary>Edges kept at their size by <see cref="ImageType.Sliced"/>; one texture pixel per canvas unit.</summary>
    public SpriteBorder Border { get; }

    /// <summary>Source width in pixels.</summary>
    public float Width => Rect.Width;

    /// <summary>Source height in pixels.</summary>
    public float Height => Rect.Height;

    public override string ToString() => $"{Texture.Name} {Rect.Width}x{Rect.Height}";
}
