/*
 * Lays text out with a made-up measure, so that each line's end and width can be worked out by
 * hand, then checks that laying out again allocates no memory. TextLayout.Lay fills Lines with
 * offsets and lengths into its Utf8 buffer, and the helper here decodes them back to strings.
 */
using System.Text;
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every byte is 10 units wide.</summary>
    sealed class TenPerByte : ITextMeasure
    {
        /// <summary>
        /// Counts up to the zero byte, so the layout has to end a line with one before it measures.
        /// </summary>
        public float Measure(byte[] utf8, int offset)
        {
            int n = 0;
            while (utf8[offset + n] != 0) n++;
            return n * 10f;
        }
    }

    static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => Encoding.UTF8.GetString(layout.Utf8, l.Offset, l.Length)).ToArray();

    /// <summary>
    /// At width 75, "one two" is 7 bytes and 70 wide, so it fits; with " three" it would be 130. A
    /// width of 0 does not wrap.
    /// </summary>
    [Theory]
    [InlineData("one two three", true, 75f, new[] { "one two", "three" })]
    [InlineData("one two three", true, 0f, new[] { "one two three" })]
    [InlineData("one two three", false, 30f, new[] { "one two three" })]
    [InlineData("first\nsecond line\r\n", true, 60f, new[] { "first", "second", "line", "" })]
    [InlineData("unbreakableword ok", true, 50f, new[] { "unbreakableword", "ok" })]
    [InlineData("Zeit: 00 : 12 ü", true, 1000f, new[] { "Zeit: 00 : 12 ü" })]
    public void Lines_break_at_line_breaks_and_before_the_word_that_passes_the_width(string text, bool wrap, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Lay(text, wrap, width, new TenPerByte());
        Assert.Equal(expected, Lines(layout));
        // Widths go by bytes: the line ending in ü has 15 characters but 16 bytes, so 160.
        Assert.Equal(expected.Select(l => Encoding.UTF8.GetByteCount(l) * 10f), layout.Lines.Select(l => l.Width));
    }

    [Fact]
    public void A_countdown_laid_out_again_with_a_new_number_allocates_nothing()
    {
        var layout = new TextLayout();
        var measure = new TenPerByte();
        var texts = Enumerable.Range(0, 60).Select(s => $"Time left\n00 : {59 - s:00}").ToArray();
        // The first layout and the building of the strings stay outside the count, which covers
        // this thread only.
        layout.Lay(texts[0], true, 200f, measure);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < texts.Length; i++) layout.Lay(texts[i], true, 200f, measure);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(new[] { "Time left", "00 : 00" }, Lines(layout));
    }
}
