/*
 * Checks how canvas scaling and rect transforms turn layout values into window pixels. The cases
 * build UI objects inside the TestWorld.Load callback, capture them in locals, set a window size
 * and compare the resulting rects with hand-worked numbers. The expected values follow from a
 * 1280x720 reference: the scale is the smaller of width/1280 and height/720, and the canvas
 * measures the window divided by that scale. Y runs downward from the top-left corner. The private
 * helpers parse compact layout strings and scale expected rects, while AssertRect is also used by
 * the image fill tests.
 */
using System.Globalization;
using System.Numerics;
using Strikepoint.Engine.UI;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The smaller ratio wins, so the 1280x720 reference fits on both axes. For 3840x1600 the
    /// ratios are 3 and 2.2222, so the scale is 2.2222 and the canvas is 3840 / 2.2222 = 1728 by
    /// 720 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(2560, 720, 1f, 2560f, 720f)]    // wide: the extra width is canvas too
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]  // tall: the extra height is canvas too
    [InlineData(3840, 1600, 2.2222223f, 1728f, 720f)]
    public void CanvasKeepsTheReferenceInsideAnyWindow(int w, int h, float scale, float canvasW, float canvasH)
    {
        Canvas canvas = null!;
        var world = TestWorld.Load(_ => canvas = UiKit.Canvas());
        world.Ui().SetScreenSize(w, h);

        Assert.Equal(scale, world.Ui().Scale, 4);
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(canvasW, canvas.Size.X, 2);
        Assert.Equal(canvasH, canvas.Size.Y, 2);
        // ScreenRect is in window pixels, so the canvas's own rect equals the window at every
        // scale, while Size above is in canvas units.
        AssertRect(new RectangleF(0, 0, w, h), canvas.RectTransform.ScreenRect);
    }

    // layout: "anchorMin anchorMax pivot anchoredPosition sizeDelta", each "x,y".
    [Theory]
    [InlineData(1280, 720, "0,0 0,0 0,0 20,20 200,50", 20, 20, 200, 50)]
    [InlineData(1920, 1080, "0,0 0,0 0,0 20,20 200,50", 30, 30, 300, 75)]
    [InlineData(2560, 720, "0,0 0,0 0,0 20,20 200,50", 20, 20, 200, 50)]
    [InlineData(1280, 720, "1,1 1,1 1,1 -20,-20 200,50", 1060, 650, 200, 50)]
    [InlineData(1920, 1080, "1,1 1,1 1,1 -20,-20 200,50", 1590, 975, 300, 75)]
    [InlineData(2560, 720, "1,1 1,1 1,1 -20,-20 200,50", 2340, 650, 200, 50)]
    [InlineData(1280, 720, ".5,.5 .5,.5 .5,.5 0,0 400,100", 440, 310, 400, 100)]
    [InlineData(1920, 1080, ".5,.5 .5,.5 .5,.5 0,0 400,100", 660, 465, 600, 150)]
    [InlineData(2560, 720, ".5,.5 .5,.5 .5,.5 0,0 400,100", 1080, 310, 400, 100)]
    [InlineData(640, 360, ".5,.5 .5,.5 .5,.5 0,0 400,100", 220, 155, 200, 50)]
    [InlineData(1280, 720, "0,0 1,1 .5,.5 0,0 -40,-40", 20, 20, 1240, 680)]
    [InlineData(1920, 1080, "0,0 1,1 .5,.5 0,0 -40,-40", 30, 30, 1860, 1020)]
    [InlineData(2560, 720, "0,0 1,1 .5,.5 0,0 -40,-40", 20, 20, 2520, 680)]
    [InlineData(2560, 720, "0,0 1,0 .5,0 0,10 0,60", 0, 10, 2560, 60)]      // a bar along the top
    [InlineData(1920, 1080, "0,0 1,0 .5,0 0,10 0,60", 0, 15, 1920, 90)]
    [InlineData(1280, 1024, "0,1 0,1 0,1 10,-10 100,100", 10, 914, 100, 100)] // bottom-left of a tall window
    [InlineData(1280, 720, ".5,0 .5,0 .5,0 0,0 300,40", 490, 0, 300, 40)]  // pivot on the anchor: centred on the top edge
    [InlineData(1280, 720, "0,0 .5,1 0,0 0,0 0,0", 0, 0, 640, 720)]        // left half
    public void AnchorsPivotAndOffsetsPlaceTheRect(int w, int h, string layout, float x, float y, float rw, float rh)
    {
        // Offsets and sizes are canvas units and the result is pixels. At 1920x1080 a box pinned
        // by its bottom-right corner with offset -20,-20 and size 200,50 starts at 1280 - 20 - 200
        // = 1060 and 720 - 20 - 50 = 650, and times 1.5 that gives 1590, 975. Where the anchors
        // differ, sizeDelta is added to the span between them: 0 to 1 with -40 on a 1280 canvas is
        // 1240 wide.
        RectTransform rt = null!;
        var world = TestWorld.Load(_ => rt = Layout(new GameObject("Box", UiKit.Canvas().Transform), layout));
        world.Ui().SetScreenSize(w, h);

        AssertRect(new RectangleF(x, y, rw, rh), rt.ScreenRect);
    }

    /// <summary>
    /// The margin counts inward from a touched edge: on the right, 2560 - 100 - 10 = 2450, and at
    /// the bottom, 720 - 50 - 20 = 650. On an axis where the anchor is centred the same value is a
    /// plain shift right or down: (2560 - 100) / 2 + 10 = 1240 and (720 - 50) / 2 + 20 = 355.
    /// </summary>
    [Theory]
    [InlineData(RectAnchor.TopLeft, 10, 20)]
    [InlineData(RectAnchor.Top, 1240, 20)]
    [InlineData(RectAnchor.TopRight, 2450, 20)]
    [InlineData(RectAnchor.Left, 10, 355)]
    [InlineData(RectAnchor.Center, 1240, 355)]
    [InlineData(RectAnchor.Right, 2450, 355)]
    [InlineData(RectAnchor.BottomLeft, 10, 650)]
    [InlineData(RectAnchor.Bottom, 1240, 650)]
    [InlineData(RectAnchor.BottomRight, 2450, 650)]
    public void PinnedBoxesKeepTheirMarginFromTheEdgesTheyTouch(RectAnchor anchor, float x, float y)
    {
        RectTransform rt = null!;
        var world = TestWorld.Load(_ =>
            rt = RectTransform.At(new GameObject("Box", UiKit.Canvas().Transform), anchor, new Vector2(100, 50), new Vector2(10, 20)));
        world.Ui().SetScreenSize(2560, 720);

        AssertRect(new RectangleF(x, y, 100, 50), rt.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void ChildrenAreLaidOutInsideTheirParentsRect(int w, int h, float s)
    {
        // Three levels are nested, so an error in a parent's rect shows up in its children too.
        // The inner rect is the panel less 10 on each side. The badge sits 5 in from the inner
        // rect's top-right corner: 490 - 5 - 30 = 455 and 110 + 5 = 115. The centred box starts
        // from the panel's centre 300,200, moves down 30 and backs off half its size, giving
        // 250,210.
        RectTransform panel = null!, inner = null!, badge = null!, centred = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            var go = UiKit.Box("Panel", canvas, 100, 100, 400, 200);
            panel = go.GetComponent<RectTransform>()!;
            inner = RectTransform.Fill(new GameObject("Inner", go.Transform), 10);
            badge = RectTransform.At(new GameObject("Badge", inner.Transform), RectAnchor.TopRight, new Vector2(30, 30), new Vector2(5, 5));
            centred = RectTransform.Centered(new GameObject("Centred", go.Transform), new Vector2(100, 40), new Vector2(0, 30));
        });
        world.Ui().SetScreenSize(w, h);

        AssertRect(Scaled(100, 100, 400, 200, s), panel.ScreenRect);
        AssertRect(Scaled(110, 110, 380, 180, s), inner.ScreenRect);
        AssertRect(Scaled(455, 115, 30, 30, s), badge.ScreenRect);
        AssertRect(Scaled(250, 210, 100, 40, s), centred.ScreenRect);
    }

    [Fact]
    public void FillWithSeparateInsetsKeepsEachEdgeWhereAsked()
    {
        RectTransform rt = null!;
        // The insets run left, top, right, bottom. The width therefore loses 10 + 30 and the
        // height 20 + 40, and four different values make a swapped pair show up.
        var world = TestWorld.Load(_ => rt = RectTransform.Ensure(new GameObject("Box", UiKit.Canvas().Transform)).SetFill(10, 20, 30, 40));
        world.Ui().SetScreenSize(2560, 720);

        AssertRect(new RectangleF(10, 20, 2560 - 40, 720 - 60), rt.CanvasRect);
    }

    [Fact]
    public void TheRectFollowsTheWindowWhenItIsResized()
    {
        RectTransform corner = null!;
        var world = TestWorld.Load(_ =>
            corner = RectTransform.At(new GameObject("Minimap", UiKit.Canvas().Transform), RectAnchor.TopRight, new Vector2(200, 200), new Vector2(16, 16)));

        // No size has been set yet, so this relies on the test world starting at 1280x720: 1280 -
        // 16 - 200 = 1064.
        AssertRect(new RectangleF(1064, 16, 200, 200), corner.ScreenRect);
        world.Ui().SetScreenSize(2560, 1080);
        world.Step(TestWorld.Frame);
        // 2560x1080: scale 1.5, canvas 1706.67 x 720 units.
        AssertRect(new RectangleF(2560 - 216 * 1.5f, 24, 300, 300), corner.ScreenRect);
    }

    /// <summary>
    /// Expects five pairs parted by single spaces, in the order SetAnchored takes them. A missing
    /// pair fails with an index error and a double space fails in parsing.
    /// </summary>
    static RectTransform Layout(GameObject go, string layout)
    {
        var v = layout.Split(' ').Select(Pair).ToArray();
        return RectTransform.Ensure(go).SetAnchored(v[0], v[1], v[2], v[3], v[4]);
    }

    /// <summary>
    /// The invariant culture keeps ".5" readable on machines whose decimal separator is a comma.
    /// </summary>
    static Vector2 Pair(string s)
    {
        var xy = s.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Turns a rect worked out at scale 1 into the pixels expected at scale s, position and size
    /// alike.
    /// </summary>
    static RectangleF Scaled(float x, float y, float w, float h, float s) => new(x * s, y * s, w * s, h * s);

    /// <summary>
    /// Compares edge by edge because scaled floats are rarely exact. A NaN in any edge makes its
    /// comparison false, so it fails the assertion.
    /// </summary>
    internal static void AssertRect(RectangleF expected, RectangleF actual)
    {
        const float Tolerance = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
