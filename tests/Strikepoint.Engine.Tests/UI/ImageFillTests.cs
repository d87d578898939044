/*
 * Checks the geometry an image reports for drawing: the part left by a fill, the outline of a
 * radial fill, and the rect after fitting a sprite's shape. It also covers which sprite is in use.
 * NewImage supplies a filled image, each test sets the properties it needs, and the results are
 * read straight back without running a frame. Fill results are fractions of the image's rect with
 * y running down, while DrawRect is in canvas units.
 */
using System.Numerics;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using RectangleF = System.Drawing.RectangleF;

namespace Strikepoint.Engine.Tests.UI;

public sealed class ImageFillTests
{
    /// <summary>
    /// The type is set to Filled here because the fill settings have no effect on a Simple image;
    /// tests that need Simple switch it back.
    /// </summary>
    static Image NewImage(float x = 0, float y = 0, float w = 100, float h = 100)
    {
        Image image = null!;
        TestWorld.Load(_ => image = UiKit.Panel("Bar", UiKit.Canvas(), x, y, w, h));
        image.Type = ImageType.Filled;
        return image;
    }

    /// <summary>
    /// NaN needs its own row, since it fails every ordered comparison and can slip through a plain
    /// clamp; it must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.01f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountStaysBetweenZeroAndOne(float set, float expected)
    {
        var image = NewImage();

        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0f, 0.7f, 1f, 0.3f)] // from the bottom, y down
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0f, 0.7f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, 0f, 0f, 1f, 1f)]
    public void LinearFillsShowAStripFromTheirOrigin(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        // Right and Bottom fills grow back from the far edge, so their strip starts at 1 - 0.3 =
        // 0.7. A radial fill isn't a strip, so its bounds stay the whole rect.
        var image = NewImage();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.3f;

        CanvasLayoutTests.AssertRect(new RectangleF(x, y, w, h), image.FillBounds);
    }

    [Fact]
    public void OnlyFilledImagesAreCut()
    {
        var image = NewImage();
        // The amount is set first and stays set, so only the type can explain the uncut bounds.
        image.FillAmount = 0.3f;
        image.Type = ImageType.Simple;

        CanvasLayoutTests.AssertRect(new RectangleF(0, 0, 1, 1), image.FillBounds);
    }

    // Points after the centre, as "x,y" fractions of the rect (y down).
    [Theory]
    [InlineData(FillOrigin.Default, true, 0.25f, ".5,0 1,0 1,.5")]
    [InlineData(FillOrigin.Top, true, 0.5f, ".5,0 1,0 1,1 .5,1")]
    [InlineData(FillOrigin.Top, true, 0.125f, ".5,0 1,0")]
    [InlineData(FillOrigin.Top, true, 1f, ".5,0 1,0 1,1 0,1 0,0 .5,0")]
    [InlineData(FillOrigin.Top, false, 0.25f, ".5,0 0,0 0,.5")]
    [InlineData(FillOrigin.Right, true, 0.25f, "1,.5 1,1 .5,1")]
    [InlineData(FillOrigin.Bottom, true, 0.375f, ".5,1 0,1 0,0")]
    [InlineData(FillOrigin.Left, false, 0.75f, "0,.5 0,1 1,1 1,0 .5,0")]
    public void RadialFillsSweepFromTheirOriginAroundTheCentre(FillOrigin origin, bool clockwise, float amount, string expected)
    {
        // On this square rect each eighth of a turn reaches the next corner or edge middle.
        // Bottom, clockwise, 0.375 is 135 degrees: it starts at .5,1, passes the corner 0,1 and
        // stops on the corner 0,0, which must be listed just once. A full turn ends by repeating
        // its starting point to close the shape.
        var image = NewImage();
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Span<Vector2> points = stackalloc Vector2[Image.MaxRadialPoints];

        // The count includes the centre at index 0, so the outline loop below starts at 1.
        int n = image.GetRadialFillOutline(points);

        Assert.Equal(new Vector2(0.5f), points[0]);
        var outline = new List<string>();
        for (int i = 1; i < n; i++) outline.Add($"{Fmt(points[i].X)},{Fmt(points[i].Y)}");
        Assert.Equal(expected, string.Join(" ", outline));
    }

    [Fact]
    public void AnEmptyRadialFillHasNoOutline()
    {
        var image = NewImage();
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0f;

        // An empty fill gives a count of 0, not a lone centre point.
        Assert.Equal(0, image.GetRadialFillOutline(new Vector2[Image.MaxRadialPoints]));
    }

    [Theory]
    [InlineData(200, 100, 0, 15, 100, 50)]  // wide sprite: full width, centred top to bottom
    [InlineData(50, 200, 40, 0, 20, 80)]    // tall sprite: full height, centred side to side
    [InlineData(50, 40, 0, 0, 100, 80)]     // same shape as the rect
    public void PreserveAspectFitsTheSpriteInsideTheRect(int spriteW, int spriteH, float x, float y, float w, float h)
    {
        // The sprite is scaled by the smaller of the two ratios and centred. For 200x100 in 100x80
        // these are 0.5 and 0.8, giving 100x50 with (80 - 50) / 2 = 15 above. The 50x40 sprite
        // grows by 2, so fitting can enlarge too.
        var image = NewImage(0, 0, 100, 80);
        image.Type = ImageType.Simple;
        image.Sprite = new Sprite(new Texture2D(spriteW, spriteH));
        CanvasLayoutTests.AssertRect(new RectangleF(0, 0, 100, 80), image.DrawRect);

        image.PreserveAspect = true;

        CanvasLayoutTests.AssertRect(new RectangleF(x, y, w, h), image.DrawRect);
    }

    [Fact]
    public void TheOverrideSpriteWinsWhileSet()
    {
        var image = NewImage();
        var normal = SpriteFactory.Circle(16);
        var pressed = SpriteFactory.Ring(16, 2);
        image.Sprite = normal;

        // Only the override is written, so clearing it has to bring the normal sprite back by
        // itself.
        image.OverrideSprite = pressed;
        Assert.Same(pressed, image.ActiveSprite);
        image.OverrideSprite = null;
        Assert.Same(normal, image.ActiveSprite);
    }

    /// <summary>
    /// Matches the short style of the expected strings: 0.5 becomes ".5", while 0 and 1 stay as
    /// they are. Rounding to four places hides float noise from the sweep.
    /// </summary>
    static string Fmt(float v)
    {
        var s = MathF.Round(v, 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s.StartsWith("0.", StringComparison.Ordinal) ? s[1..] : s;
    }
}
