using Strikepoint.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.UI;

/// <summary>A texture drawn over the rect as it is (a screen flash, a minimap); a plain rectangle without one.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>What to draw; null draws a plain rectangle in the colour.</summary>
    public Texture2D? Texture;

    /// <summary>The part of the texture shown, as fractions (0..1, y down).</summary>
    public RectangleF UvRect = new(0f, 0f, 1f, 1f);

    /// <summary>Shortcut for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
