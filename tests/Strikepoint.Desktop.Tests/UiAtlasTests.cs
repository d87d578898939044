/*
 * Checks the two steps that keep a sprite's pixels apart from its neighbours in the shared
 * texture. Shelves hands out cells within a band of rows and returns null when it has no room;
 * Padded puts a border of repeated edge pixels round a sprite.
 */
using Strikepoint.Desktop.Rendering;
using Rect = System.Drawing.Rectangle;

namespace Strikepoint.Desktop.Tests;

/// <summary>How the UI's one texture keeps each sprite to itself.</summary>
public class UiAtlasTests
{
    [Theory]
    [InlineData(64, 64, 40)]   // many rounded panels
    [InlineData(16, 4, 200)]   // thin bars, many to a row
    [InlineData(256, 256, 9)]  // the biggest kept, more than fit
    [InlineData(100, 30, 50)]
    public void Cells_never_overlap_stay_inside_and_run_out_rather_than_spill(int w, int h, int count)
    {
        const int Width = 512, Top = 100, Bottom = 612;
        var shelves = new UiAtlas.Shelves(Width, Top, Bottom);
        var placed = new List<Rect>();
        bool full = false;
        // For 64 x 64 the requests run 64 x 64, 32 x 21, 32 x 64, 64 x 21 and so on.
        for (int i = 0; i < count; i++)
        {
            // Mixed sizes, as the menus ask for them.
            int cw = i % 3 == 0 ? w : Math.Max(1, w / 2), ch = i % 2 == 0 ? h : Math.Max(1, h / 3);
            var cell = shelves.Place(cw, ch);
            // A refusal does not end the loop, since a smaller cell may still fit.
            if (cell == null) { full = true; continue; }
            var c = cell.Value;
            Assert.Equal((cw, ch), (c.Width, c.Height));
            Assert.True(c.Left >= 0 && c.Right <= Width && c.Top >= Top && c.Bottom <= Bottom, $"{c} outside");
            Assert.DoesNotContain(placed, p => p.IntersectsWith(c));
            placed.Add(c);
        }
        // With the mixed sizes the nine cells need 283,776 pixels, and the band has 262,144.
        if (w == 256) Assert.True(full, "nine of the biggest cannot all fit in 512 x 512");
        Assert.Null(new UiAtlas.Shelves(Width, Top, Bottom).Place(Width + 1, 1));
    }

    [Fact]
    public void A_padded_sprite_repeats_its_edge_pixels_so_filtering_at_its_edge_reads_only_itself()
    {
        // 3 x 2 pixels, each a different colour.
        const int W = 3, H = 2, Pad = 2;
        var pixels = new byte[W * H * 4];
        // Red, green and alpha differ from pixel to pixel, so a copy from the wrong place shows.
        for (int i = 0; i < W * H; i++) { pixels[i * 4] = (byte)(10 * (i + 1)); pixels[i * 4 + 1] = (byte)i; pixels[i * 4 + 2] = 7; pixels[i * 4 + 3] = (byte)(200 + i); }
        var padded = UiAtlas.Padded(pixels, W, H, Pad);
        int cw = W + 2 * Pad, ch = H + 2 * Pad;
        Assert.Equal(cw * ch * 4, padded.Length);
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                // Clamping gives the nearest sprite pixel: across the 7 columns, sx runs 0, 0, 0,
                // 1, 2, 2, 2.
                int sx = Math.Clamp(x - Pad, 0, W - 1), sy = Math.Clamp(y - Pad, 0, H - 1);
                Assert.Equal(pixels.AsSpan((sy * W + sx) * 4, 4).ToArray(), padded.AsSpan((y * cw + x) * 4, 4).ToArray());
            }
    }
}
