using System.Drawing;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using EColor = Strikepoint.Engine.Rendering.Color;
using Image = Strikepoint.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Strikepoint.Desktop.Rendering;

/// <summary>
/// Draws the UI model over the world: images (simple, sliced, filled), raw images, labels and sliders,
/// back to front. Each frame's drawing is written down first, then sent in the order
/// <see cref="UiDrawOrder"/> gives, so that draws from one texture go out together (under a software
/// rasteriser each change of texture is a draw call of its own): the panels first, then the text of
/// each font, wherever they do not overlap. Plain white fills and raylib's shapes are drawn from the
/// small font's white block, so they go with the small text.
/// The frame's draws fall into groups that touch no other group's pixels (<see cref="UiGroups"/>); a
/// group drawn the same as in the frame before is kept in a texture the size of the window and goes
/// out from there as one quad, all kept groups in one draw, so a HUD that stands still costs a few
/// quads instead of its panels' pieces and every glyph. Only groups that changed are drawn afresh.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    readonly TextureCache textures;
    readonly FontSet fonts = new();
    readonly List<IUiDrawable> drawList = new(256);
    readonly Dictionary<Label, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<Label> stale = new();
    readonly Vector2[] fan = new Vector2[Image.MaxRadialPoints];
    List<Command> commands = new(256), before = new(256);
    readonly List<Box> boxes = new(256);
    readonly UiDrawOrder order = new();
    UiGroups groups = new(), groupsBefore = new();
    bool[] kept = new bool[64], keptBefore = new bool[64];
    RenderTexture2D layer;
    bool layerReady;

    /// <summary>Off, every frame's UI is drawn afresh: for a fresh screenshot, and in the frame-cost bench to price the kept groups.</summary>
    internal bool Keep = true;

    int keptGroups;

    record struct Box(float Left, float Top, float Right, float Bottom);

    enum Op : byte { Quad, Sliced, Radial, Slider, Text }

    /// <summary>One thing to draw, with what it is drawn from and the pixels it may touch.</summary>
    struct Command
    {
        public Op Op;
        public Texture2D Texture;
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Rotation, Scale;
        public Raylib_cs.Color Color;
        public SpriteBorder Border;
        public object? Of; // the image of a radial fill, the slider, the text layout
        public int Line;
        public Font Font;
        public int Version; // the texture's pixels, or the text layout's
        public Rectangle Handle; // a slider's handle (its track is in Src, its fill in Dst)
        public Raylib_cs.Color Color2, Color3; // a slider's track and fill colours
    }

    /// <summary>Two draws that leave the same pixels; a radial fill is never taken as the same (its outline is not written down).</summary>
    static bool Same(in Command a, in Command b) =>
        a.Op == b.Op && a.Op != Op.Radial && a.Texture.Id == b.Texture.Id && a.Version == b.Version && ReferenceEquals(a.Of, b.Of)
        && Same(a.Src, b.Src) && Same(a.Dst, b.Dst) && Same(a.Handle, b.Handle) && a.Origin == b.Origin
        && a.Rotation == b.Rotation && a.Scale == b.Scale && Same(a.Color, b.Color) && Same(a.Color2, b.Color2) && Same(a.Color3, b.Color3)
        && a.Border.Equals(b.Border) && a.Line == b.Line && a.Font.Texture.Id == b.Font.Texture.Id;

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public UiRenderer(TextureCache textures) => this.textures = textures;

    /// <summary>Managed bytes allocated while drawing, all frames together.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Writes the frame's UI down and draws the groups that have stood still since the frame before into the kept texture; called ahead of the world, so the window's own drawing is not broken off for it.</summary>
    public void Prepare(World world)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Collect(world);
        KeepStill();
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Draws what <see cref="Prepare"/> wrote down, over the world.</summary>
    public void Draw()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        DrawUi();
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Whether the UI written down by the last <see cref="Prepare"/> hides the whole screen at full opacity.</summary>
    public bool HidesScreen { get; private set; }

    void Collect(World world)
    {
        (before, commands) = (commands, before);
        commands.Clear();
        boxes.Clear();
        HidesScreen = false;
        var ui = world.FindService<UiSystem>();
        if (ui == null) return;
        drawList.Clear();
        ui.CollectDrawList(drawList);
        HidesScreen = ui.HidesScreen(drawList);
        for (int i = 0; i < drawList.Count; i++)
        {
            var d = drawList[i];
            float scale = d.Canvas?.Scale ?? ui.Scale;
            switch (d)
            {
                case Image image: AddImage(image, scale); break;
                case RawImage raw: AddRaw(raw, scale); break;
                case Label label: AddLabel(label, scale); break;
                case Slider slider: AddSlider(slider, scale); break;
            }
        }
        if (layouts.Count > 512) ForgetRemovedLabels();
    }

    /// <summary>
    /// A group is kept when the frame before had a group with the same box and the same draws: if that
    /// one was kept, its pixels are still in the texture (no other group has touched its box since, as
    /// groups of one frame never overlap); if not, it is drawn into the texture now.
    /// </summary>
    void KeepStill()
    {
        (groups, groupsBefore) = (groupsBefore, groups);
        (kept, keptBefore) = (keptBefore, kept);
        groups.Clear();
        foreach (var b in boxes) groups.Add(b.Left, b.Top, b.Right, b.Bottom);
        groups.Build();
        if (kept.Length < groups.GroupCount) kept = new bool[Math.Max(groups.GroupCount, kept.Length * 2)];
        keptGroups = 0;

        bool layerFits = Keep && LayerFits();
        bool drawing = false;
        for (int g = 0; g < groups.GroupCount; g++)
        {
            int was = layerFits ? StoodStill(g) : -1;
            kept[g] = was >= 0;
            if (was < 0) continue;
            keptGroups++;
            if (keptBefore[was]) continue;
            if (!drawing) { BeginLayer(); drawing = true; }
            DrawIntoLayer(g);
        }
        if (drawing) EndLayer();

        order.Clear();
        for (int i = 0; i < commands.Count; i++)
            if (!kept[groups.GroupOf(i)]) order.Add(Key(commands[i]), boxes[i].Left, boxes[i].Top, boxes[i].Right, boxes[i].Bottom);
    }

    /// <summary>The frame before's group drawn the same as group <paramref name="g"/>, or -1.</summary>
    int StoodStill(int g)
    {
        var box = groups.Box(g);
        var now = groups.Members(g);
        for (int h = 0; h < groupsBefore.GroupCount; h++)
        {
            if (groupsBefore.Box(h) != box) continue;
            var then = groupsBefore.Members(h);
            if (then.Length != now.Length) return -1;
            for (int k = 0; k < now.Length; k++)
                if (!Same(commands[now[k]], before[then[k]])) return -1;
            return h;
        }
        return -1;
    }

    /// <summary>The kept texture is the window's size; made again when that changes, with nothing in it.</summary>
    bool LayerFits()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // On a high-density display the window's pixels are not the UI's: every frame is drawn afresh there.
        if (w <= 0 || h <= 0 || Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h) return false;
        if (layerReady && layer.Texture.Width == w && layer.Texture.Height == h) return true;
        if (layerReady) Raylib.UnloadRenderTexture(layer);
        layer = Raylib.LoadRenderTexture(w, h);
        layerReady = Raylib.IsRenderTextureValid(layer);
        Array.Clear(keptBefore);
        return layerReady;
    }

    // The kept texture holds colour already multiplied by its coverage: drawn into with the usual blend
    // for colour but with its coverage added up as (1 - a) lets through, it goes over the world with
    // the premultiplied blend and leaves what drawing each piece over the world would have left.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    void BeginLayer()
    {
        Raylib.BeginTextureMode(layer);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        ShapesFromWhite(true);
    }

    void DrawIntoLayer(int g)
    {
        var (left, top, right, bottom) = Clamped(g);
        if (right <= left || bottom <= top) return;
        Raylib.BeginScissorMode(left, top, right - left, bottom - top);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        foreach (int i in groups.Members(g)) Run(commands[i]);
        Raylib.EndScissorMode();
    }

    void EndLayer()
    {
        ShapesFromWhite(false);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    (int Left, int Top, int Right, int Bottom) Clamped(int g)
    {
        var (l, t, r, b) = groups.Box(g);
        return (Math.Max(l, 0), Math.Max(t, 0), Math.Min(r, layer.Texture.Width), Math.Min(b, layer.Texture.Height));
    }

    Texture2D shapesBefore;
    Rectangle shapesRectBefore;

    void ShapesFromWhite(bool on)
    {
        if (on)
        {
            shapesBefore = Raylib.GetShapesTexture();
            shapesRectBefore = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(fonts.WhiteTexture, fonts.WhiteRect);
        }
        else Raylib.SetShapesTexture(shapesBefore, shapesRectBefore);
    }

    void DrawUi()
    {
        if (keptGroups > 0)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            int height = layer.Texture.Height;
            for (int g = 0; g < groups.GroupCount; g++)
            {
                if (!kept[g]) continue;
                var (left, top, right, bottom) = Clamped(g);
                if (right <= left || bottom <= top) continue;
                // The texture's rows run bottom up.
                var src = new Rectangle(left, height - bottom, right - left, -(bottom - top));
                Raylib.DrawTexturePro(layer.Texture, src, new Rectangle(left, top, right - left, bottom - top), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            Raylib.EndBlendMode();
        }
        if (order.Count == 0) return;
        ShapesFromWhite(true);
        foreach (int i in order.Order()) Run(commands[i]);
        ShapesFromWhite(false);
    }

    void Add(in Command c, float left, float top, float right, float bottom)
    {
        commands.Add(c);
        boxes.Add(new Box(left, top, right, bottom));
    }

    static uint Key(in Command c) => c.Op == Op.Radial ? 0u : c.Texture.Id;

    void Run(in Command c)
    {
        switch (c.Op)
        {
            case Op.Quad: Raylib.DrawTexturePro(c.Texture, c.Src, c.Dst, c.Origin, c.Rotation, c.Color); break;
            case Op.Sliced: DrawSliced(c.Texture, ToRectF(c.Src), c.Border, ToRectF(c.Dst), c.Scale, c.Color); break;
            case Op.Radial: DrawRadial((Image)c.Of!, c.Texture, ToRectF(c.Src), ToRectF(c.Dst), c.Color); break;
            case Op.Slider: DrawSlider((Slider)c.Of!, c.Scale); break;
            case Op.Text: DrawRun((TextLayout)c.Of!, c.Line, c.Font, new Vector2(c.Dst.X, c.Dst.Y), c.Scale, c.Color); break;
        }
    }

    // ---- images ----

    void AddImage(Image image, float scale)
    {
        var color = ToRl(image.DrawColor);
        if (color.A == 0) return;
        var rect = Scaled(image.DrawRect, scale);
        var sprite = image.ActiveSprite;
        var tex = textures.Get(sprite?.Texture, out bool white);
        var src = sprite == null ? new RectangleF(0, 0, 1, 1) : sprite.Rect;
        float rotation = -image.RectTransform.Rotation;

        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            Add(new Command { Op = Op.Radial, Texture = tex, Src = ToRect(src), Dst = ToRect(rect), Color = color, Of = image },
                rect.Left, rect.Top, rect.Right, rect.Bottom);
            return;
        }
        if (image.Type == ImageType.Sliced && sprite != null && !white)
        {
            if (rect.Width <= 0 || rect.Height <= 0) return;
            Add(new Command { Op = Op.Sliced, Texture = tex, Src = ToRect(src), Dst = ToRect(rect), Border = sprite.Border, Scale = scale, Color = color, Version = sprite.Texture?.Version ?? 0 },
                rect.Left, rect.Top, rect.Right, rect.Bottom);
            return;
        }
        // A plain white sprite sliced is the same white rectangle in nine pieces: drawn as one.
        var f = image.Type == ImageType.Sliced ? new RectangleF(0, 0, 1, 1) : image.FillBounds;
        var s = new Rectangle(src.X + src.Width * f.X, src.Y + src.Height * f.Y, src.Width * f.Width, src.Height * f.Height);
        var dst = new RectangleF(rect.X + rect.Width * f.X, rect.Y + rect.Height * f.Y, rect.Width * f.Width, rect.Height * f.Height);
        if (white) { tex = fonts.WhiteTexture; s = fonts.WhiteRect; }
        AddTexture(tex, white ? 0 : sprite?.Texture?.Version ?? 0, s, dst, image.RectTransform.Pivot, rotation, color);
    }

    void AddRaw(RawImage raw, float scale)
    {
        var color = ToRl(raw.DrawColor);
        if (color.A == 0) return;
        var rect = Scaled(raw.RectTransform.CanvasRect, scale);
        var tex = textures.Get(raw.Texture, out bool white);
        var uv = raw.UvRect;
        var s = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (white) { tex = fonts.WhiteTexture; s = fonts.WhiteRect; }
        AddTexture(tex, white ? 0 : raw.Texture?.Version ?? 0, s, rect, raw.RectTransform.Pivot, -raw.RectTransform.Rotation, color);
    }

    void AddTexture(Texture2D tex, int version, Rectangle src, RectangleF dst, Vector2 pivot, float rotation, Raylib_cs.Color color)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        if (rotation == 0f)
        {
            Add(new Command { Op = Op.Quad, Texture = tex, Version = version, Src = src, Dst = ToRect(dst), Color = color }, dst.Left, dst.Top, dst.Right, dst.Bottom);
            return;
        }
        // Turned about its pivot: it stays within the circle through its furthest corner.
        var origin = new Vector2(dst.Width * pivot.X, dst.Height * pivot.Y);
        var at = new Vector2(dst.X + origin.X, dst.Y + origin.Y);
        float reach = new Vector2(MathF.Max(origin.X, dst.Width - origin.X), MathF.Max(origin.Y, dst.Height - origin.Y)).Length();
        Add(new Command { Op = Op.Quad, Texture = tex, Version = version, Src = src, Dst = new Rectangle(at.X, at.Y, dst.Width, dst.Height), Origin = origin, Rotation = rotation, Color = color },
            at.X - reach, at.Y - reach, at.X + reach, at.Y + reach);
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

    void AddSlider(Slider slider, float scale)
    {
        var track = Scaled(slider.TrackRect, scale);
        var fill = Scaled(slider.FillRect, scale);
        var handle = Scaled(slider.HandleRect, scale);
        var box = RectangleF.Union(RectangleF.Union(track, fill), handle);
        // The handle's disc and its shadow, a little below it, reach past its rect where it is not square.
        float radius = MathF.Min(handle.Width, handle.Height) * 0.42f;
        var c = new Vector2(handle.X + handle.Width * 0.5f, handle.Y + handle.Height * 0.5f);
        box = RectangleF.Union(box, new RectangleF(c.X - radius, c.Y - radius, radius * 2f, radius * 2.2f));
        Add(new Command
        {
            Op = Op.Slider, Texture = fonts.WhiteTexture, Scale = scale, Of = slider, Src = ToRect(track), Dst = ToRect(fill), Handle = ToRect(handle),
            Color = ToRl(slider.HandleDrawColor), Color2 = ToRl(slider.TrackColor), Color3 = ToRl(slider.FillColor),
        }, box.Left, box.Top, box.Right, box.Bottom);
    }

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

    void AddLabel(Label label, float scale)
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
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var run = layout.Runs[i];
            float x = label.Alignment switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => rect.X + (rect.Width - line.Width) * 0.5f,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - line.Width,
                _ => rect.X,
            };
            if (run.Count > 0)
            {
                var pen = new Vector2(MathF.Round(x), MathF.Round(y));
                Add(new Command { Op = Op.Text, Texture = font.Texture, Font = font, Dst = new Rectangle(pen.X, pen.Y, 0, 0), Scale = size, Color = color, Of = layout, Line = i, Version = layout.Version },
                    pen.X + run.Left, pen.Y + run.Top, pen.X + run.Right, pen.Y + run.Bottom);
            }
            y += lineHeight;
        }
    }

    /// <summary>Texels drawn round each glyph's own box: its padding in the atlas, as raylib draws it.</summary>
    static float GlyphMargin(in Font font) => font.GlyphPadding;

    /// <summary>One line's glyphs as raylib's text drawing places them (same sums, same order).</summary>
    static unsafe void DrawRun(TextLayout layout, int line, Font font, Vector2 pen, float size, Raylib_cs.Color color)
    {
        var run = layout.Runs[line];
        float sf = size / font.BaseSize, m = GlyphMargin(font);
        for (int g = run.First; g < run.First + run.Count; g++)
        {
            var glyph = layout.Glyphs[g];
            var info = font.Glyphs[glyph.Index];
            var rec = font.Recs[glyph.Index];
            float x = pen.X + glyph.Pen, y = pen.Y + 0f;
            var dst = new Rectangle(x + info.OffsetX * sf - m * sf, y + info.OffsetY * sf - m * sf, (rec.Width + 2f * m) * sf, (rec.Height + 2f * m) * sf);
            var src = new Rectangle(rec.X - m, rec.Y - m, rec.Width + 2f * m, rec.Height + 2f * m);
            Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>Where each line's glyphs go from its pen position, and the box they cover; worked out when the text is laid out.</summary>
    unsafe void Place(TextLayout layout, Font font, float size)
    {
        layout.Glyphs.Clear();
        layout.Runs.Clear();
        float sf = size / font.BaseSize, m = GlyphMargin(font);
        foreach (var line in layout.Lines)
        {
            int first = layout.Glyphs.Count;
            float pen = 0f, left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            var bytes = layout.Utf8.AsSpan(line.Offset, line.Length);
            while (!bytes.IsEmpty)
            {
                // Malformed bytes read as '?', one at a time, as raylib reads them.
                int cp = Rune.DecodeFromUtf8(bytes, out var rune, out int used) == System.Buffers.OperationStatus.Done ? rune.Value : '?';
                bytes = bytes[Math.Max(1, used)..];
                int index = fonts.GlyphIndex(font, cp);
                var info = font.Glyphs[index];
                var rec = font.Recs[index];
                if (cp != ' ' && cp != '\t')
                {
                    layout.Glyphs.Add(new TextLayout.Glyph(index, pen));
                    float x = pen + info.OffsetX * sf - m * sf, y = info.OffsetY * sf - m * sf;
                    left = MathF.Min(left, x);
                    top = MathF.Min(top, y);
                    right = MathF.Max(right, x + (rec.Width + 2f * m) * sf);
                    bottom = MathF.Max(bottom, y + (rec.Height + 2f * m) * sf);
                }
                pen += info.AdvanceX == 0 ? rec.Width * sf + 0f : info.AdvanceX * sf + 0f;
            }
            int count = layout.Glyphs.Count - first;
            layout.Runs.Add(count == 0 ? new TextLayout.Run(first, 0, 0, 0, 0, 0) : new TextLayout.Run(first, count, left, top, right, bottom));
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
        layout.Version++;
        Place(layout, font, size);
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
    static RectangleF ToRectF(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);
    static Raylib_cs.Color ToRl(EColor c) => WorldRenderer.ToRl(c);

    public void Dispose()
    {
        if (layerReady) Raylib.UnloadRenderTexture(layer);
        layerReady = false;
        fonts.Dispose();
    }
}
