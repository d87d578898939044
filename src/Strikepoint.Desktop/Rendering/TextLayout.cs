using System.Text;

namespace Strikepoint.Desktop.Rendering;

/// <summary>Measures the width of the zero-terminated UTF-8 text that starts at <paramref name="offset"/>.</summary>
internal interface ITextMeasure
{
    float Measure(byte[] utf8, int offset);
}

/// <summary>
/// A label's text broken into lines: each line kept as zero-terminated UTF-8 in one buffer, ready to
/// hand to the font drawing, with its width. Laying out new text of about the same length (a
/// countdown ticking, a score going up) reuses the buffers and allocates nothing. Lines break at
/// line breaks, and when wrapping, at the space before the word that would pass the width.
/// </summary>
internal sealed class TextLayout
{
    public readonly struct Line
    {
        public Line(int offset, int length, float width)
        {
            Offset = offset;
            Length = length;
            Width = width;
        }

        /// <summary>Where the line starts in <see cref="Utf8"/>; a zero byte ends it.</summary>
        public int Offset { get; }

        /// <summary>Its length in UTF-8 bytes.</summary>
        public int Length { get; }

        public float Width { get; }
    }

    /// <summary>One glyph of a line: which of the font's glyphs, and how far along the line its pen is.</summary>
    public readonly struct Glyph
    {
        public Glyph(int index, float pen)
        {
            Index = index;
            Pen = pen;
        }

        public int Index { get; }
        public float Pen { get; }
    }

    /// <summary>A line's glyphs in <see cref="Glyphs"/>, and the box they cover from the line's pen position.</summary>
    public readonly struct Run
    {
        public Run(int first, int count, float left, float top, float right, float bottom)
        {
            First = first;
            Count = count;
            Left = left;
            Top = top;
            Right = right;
            Bottom = bottom;
        }

        public int First { get; }
        public int Count { get; }
        public float Left { get; }
        public float Top { get; }
        public float Right { get; }
        public float Bottom { get; }
    }

    public string Text = "";
    public float Size, Width, LineSpacing;
    public bool Wrap;

    /// <summary>Counts each time the text is laid out afresh: a kept picture of it is stale once this moves.</summary>
    public int Version;
    public readonly List<Line> Lines = new();

    /// <summary>The drawn glyphs of all lines, as the renderer placed them for the font and size the text was laid out in.</summary>
    public readonly List<Glyph> Glyphs = new();

    /// <summary>One run of <see cref="Glyphs"/> a line, in line order.</summary>
    public readonly List<Run> Runs = new();

    /// <summary>The lines' text, one after another, each ended by a zero byte.</summary>
    public byte[] Utf8 = new byte[64];

    char[] chars = new char[32];
    int used;

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> when wrapping (0 or less: no limit).</summary>
    public void Lay(string text, bool wrap, float width, ITextMeasure measure)
    {
        Text = text;
        Lines.Clear();
        Glyphs.Clear();
        Runs.Clear();
        used = 0;
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var paragraph = text.AsSpan(paragraphStart, i - paragraphStart);
            paragraphStart = i + 1;
            if (!wrap || width <= 0) { AddLine(paragraph, measure); continue; }

            // The line so far is paragraph[lineStart..lineEnd]; words are split at single spaces.
            int lineStart = 0, lineEnd = 0, wordStart = 0;
            for (int k = 0; k <= paragraph.Length; k++)
            {
                if (k < paragraph.Length && paragraph[k] != ' ') continue;
                int attemptStart = lineEnd == lineStart ? wordStart : lineStart;
                if (lineEnd > lineStart && MeasureSpan(paragraph[attemptStart..k], measure) > width)
                {
                    AddLine(paragraph[lineStart..lineEnd], measure);
                    lineStart = wordStart;
                }
                else lineStart = attemptStart;
                lineEnd = k;
                wordStart = k + 1;
            }
            AddLine(paragraph[lineStart..lineEnd], measure);
        }
    }

    void AddLine(ReadOnlySpan<char> line, ITextMeasure measure)
    {
        int offset = used;
        int length = Append(line);
        float w = length == 0 ? 0f : measure.Measure(Utf8, offset);
        Lines.Add(new Line(offset, length, w));
    }

    /// <summary>Measures text written after the kept lines, without keeping it.</summary>
    float MeasureSpan(ReadOnlySpan<char> text, ITextMeasure measure)
    {
        int offset = used;
        int length = Append(text);
        used = offset;
        return length == 0 ? 0f : measure.Measure(Utf8, offset);
    }

    /// <summary>Writes the text (carriage returns left out) and a zero byte after the kept lines; returns its byte length.</summary>
    int Append(ReadOnlySpan<char> text)
    {
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        int n = 0;
        foreach (char c in text)
            if (c != '\r') chars[n++] = c;
        int bytes = Encoding.UTF8.GetMaxByteCount(n) + 1;
        if (Utf8.Length < used + bytes) Array.Resize(ref Utf8, Math.Max(used + bytes, Utf8.Length * 2));
        int length = Encoding.UTF8.GetBytes(chars.AsSpan(0, n), Utf8.AsSpan(used));
        Utf8[used + length] = 0;
        used += length + 1;
        return length;
    }
}
