using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using EColor = Strikepoint.Engine.Rendering.Color;
using Image = Strikepoint.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Strikepoint.Desktop.Rendering;

/// <summary>Draws the UI model over the world: images (simple, sliced, filled), raw images, labels and sliders, back to front.</summary>
internal sealed class UiRenderer : IDisposable
{
    readonly TextureCache textures;
    readonly FontSet fonts = new();
    readonly List<IUiDrawable> drawList = new(256);
    readonly Dictionary<Label, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<Label> stale = new();
    readonly Vector2[] fan = new Vector2[Image.MaxRadialPoints];

    public UiRenderer(TextureCache textures) => this.textures = textures;

    /// <summary>Managed bytes allocated while drawing, all frames together.</summary>
    public long AllocatedBytes { get; private set; }

    public void Draw(World world)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        DrawUi(world);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    void DrawUi(World world)
    {
        var ui = world.FindService<UiSystem>();
        if (ui == null) return;
        drawList.Clear();
        ui.CollectDrawList(drawList);
        for (int i = 0; i < drawList.Count; i++)
        {
            var d = drawList[i];
            float scale = d.Canvas?.Scale ?? ui.Scale;
            switch (d)
            {
                case Image image: DrawImage(image, scale); break;
                case RawImage raw: DrawRaw(raw, scale); break;
                case Label label: DrawLabel(label, scale); break;
                case Slider slider: DrawSlider(slider, scale); break;
            }
        }
        if (layouts.Count > 512) ForgetRemovedLabels();
    }

    // ---- images ----

    void DrawImage(Image image, float scale)
    {
        var color = ToRl(image.DrawColor);
        if (color.A == 0) return;
        var rect = Scaled(image.DrawRect, scale);
        var sprite = image.ActiveSprite;
        var tex = textures.Get(sprite?.Texture);
        var src = sprite == null ? new RectangleF(0, 0, 1, 1) : sprite.Rect;
        float rotation = -image.RectTransform.Rotation;

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, tex, src, rect, color);
            return;
        }
        if (image.Type == ImageType.Sliced && sprite != null)
        {
            DrawSliced(tex, src, sprite.Border, rect, scale, color);
            return;
        }
        var f = image.FillBounds;
        var s = new Rectangle(src.X + src.Width * f.X, src.Y + src.Height * f.Y, src.Width * f.Width, src.Height * f.Height);
        var dst = new RectangleF(rect.X + rect.Width * f.X, rect.Y + rect.Height * f.Y, rect.Width * f.Width, rect.Height * f.Height);
        DrawTexture(tex, s, dst, image.RectTransform.Pivot, rotation, color);
    }

    void DrawRaw(RawImage raw, float scale)
    {
        var color = ToRl(raw.DrawColor);
        if (color.A == 0) return;
        var rect = Scaled(raw.RectTransform.CanvasRect, scale);
        var tex = textures.Get(raw.Texture);
        var uv = raw.UvRect;
        var s = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        DrawTexture(tex, s, rect, raw.RectTransform.Pivot, -raw.RectTransform.Rotation, color);
    }

    static void DrawTexture(Texture2D tex, Rectangle src, RectangleF dst, Vector2 pivot, float rotation, Raylib_cs.Color color)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, color);
            return;
        }
        var origin = new Vector2(dst.Width * pivot.X, dst.Height * pivot.Y);
        Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, rotation, color);
    }

    /// <summary>Nine pieces: corners keep their size (in canvas units), edges stretch one way, the middle both.</summary>
    static void DrawSliced(Texture2D tex, RectangleF src, SpriteBorder b, RectangleF dst, float scale, Raylib_cs.Color color)
    {
        float l = b.Left * scale, t = b.Top * scale, r = b.Right * scale, bo = b.Bottom * scale;
        float shrink = MathF.Min(1f, MathF.Min(dst.Width / MathF.Max(l + r, 0.001f), dst.Height / MathF.Max(t + bo, 0.001f)));
        l *= shrink; r *= shrink; t *= shrink; bo *= shrink;
        Span<float> sx = stackalloc float[] { src.X, src.X + b.Left, src.Right - b.Right, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + l, dst.Right - r, dst.Right };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + t, dst.Bottom - bo, dst.Bottom };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var d = new Rectangle(dx[x], dy[y], dx[x + 1] - dx[x], dy[y + 1] - dy[y]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var s = new Rectangle(sx[x], sy[y], sx[x + 1] - sx[x], sy[y + 1] - sy[y]);
                Raylib.DrawTexturePro(tex, s, d, Vector2.Zero, 0f, color);
            }
    }

    void DrawRadial(Image image, Texture2D tex, RectangleF src, RectangleF rect, Raylib_cs.Color color)
    {
        int n = image.GetRadialFillOutline(fan);
        if (n < 3) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            FanVertex(fan[0], tex, src, rect);
            FanVertex(fan[i], tex, src, rect);
            FanVertex(fan[i + 1], tex, src, rect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void FanVertex(Vector2 f, Texture2D tex, RectangleF src, RectangleF rect)
    {
        Rlgl.TexCoord2f((src.X + src.Width * f.X) / tex.Width, (src.Y + src.Height * f.Y) / tex.Height);
        Rlgl.Vertex2f(rect.X + rect.Width * f.X, rect.Y + rect.Height * f.Y);
    }

    // ---- sliders ----

    static void DrawSlider(Slider slider, float scale)
    {
        var track = Scaled(slider.TrackRect, scale);
        var fill = Scaled(slider.FillRect, scale);
        var handle = Scaled(slider.HandleRect, scale);
        Raylib.DrawRectangleRounded(ToRect(track), 1f, 8, ToRl(slider.TrackColor));
        if (fill.Width > 0.5f) Raylib.DrawRectangleRounded(ToRect(fill), 1f, 8, ToRl(slider.FillColor));
        var c = new Vector2(handle.X + handle.Width * 0.5f, handle.Y + handle.Height * 0.5f);
        float radius = MathF.Min(handle.Width, handle.Height) * 0.42f;
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.12f), radius, new Raylib_cs.Color(0, 0, 0, 70));
        Raylib.DrawCircleV(c, radius, ToRl(slider.HandleDrawColor));
    }

    // ---- labels ----

    /// <summary>Measures laid-out text with the font and size of the label being drawn.</summary>
    sealed unsafe class FontMeasure : ITextMeasure
    {
        public Font Font;
        public float Size;

        public float Measure(byte[] utf8, int offset)
        {
            fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)(p + offset), Size, 0f).X;
        }
    }

    readonly FontMeasure measure = new();

    unsafe void DrawLabel(Label label, float scale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var color = ToRl(label.DrawColor);
        if (color.A == 0) return;
        var rect = Scaled(label.RectTransform.CanvasRect, scale);
        float size = MathF.Max(1f, label.FontSize * scale);
        var font = fonts.For(size);
        var layout = Layout(label, font, size, rect.Width);
        float lineHeight = size * 1.18f * MathF.Max(0.1f, label.LineSpacing);
        float total = lineHeight * layout.Lines.Count;

        float y = label.Alignment switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => rect.Y + (rect.Height - total) * 0.5f,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - total,
            _ => rect.Y,
        };
        fixed (byte* text = layout.Utf8)
        {
            foreach (var line in layout.Lines)
            {
                float x = label.Alignment switch
                {
                    TextAlign.Top or TextAlign.Center or TextAlign.Bottom => rect.X + (rect.Width - line.Width) * 0.5f,
                    TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - line.Width,
                    _ => rect.X,
                };
                if (line.Length > 0) Raylib.DrawTextEx(font, (sbyte*)(text + line.Offset), new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
                y += lineHeight;
            }
        }
    }

    /// <summary>Line breaks only change with the text, the size or the width: they are worked out once and kept.</summary>
    TextLayout Layout(Label label, Font font, float size, float width)
    {
        if (layouts.TryGetValue(label, out var cached) && cached.Text == label.Text && cached.Size == size
            && cached.Width == width && cached.Wrap == label.Wrap && cached.LineSpacing == label.LineSpacing)
            return cached;
        var layout = cached ?? new TextLayout();
        layout.Size = size;
        layout.Width = width;
        layout.Wrap = label.Wrap;
        layout.LineSpacing = label.LineSpacing;
        measure.Font = font;
        measure.Size = size;
        layout.Lay(label.Text, label.Wrap, width, measure);
        if (cached == null) layouts[label] = layout;
        return layout;
    }

    void ForgetRemovedLabels()
    {
        stale.Clear();
        foreach (var label in layouts.Keys)
            if (label.IsDestroyed) stale.Add(label);
        foreach (var label in stale) layouts.Remove(label);
    }

    // ---- helpers ----

    static RectangleF Scaled(RectangleF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    static Rectangle ToRect(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
    static Raylib_cs.Color ToRl(EColor c) => WorldRenderer.ToRl(c);

    public void Dispose() => fonts.Dispose();
}
