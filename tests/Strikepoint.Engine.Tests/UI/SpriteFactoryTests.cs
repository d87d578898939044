/*
 * Checks the sprites that SpriteFactory draws by reading single pixels of their textures, with no
 * world or renderer. One test covers reuse: equal arguments must return the same object, and a
 * change in one argument a different one. The others pick pixels whose alpha or colour follows
 * from the shape's geometry. Pixel (x, y) has its centre at (x + 0.5, y + 0.5), and row 0 is the
 * top.
 */
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class SpriteFactoryTests
{
    static float Alpha(Sprite s, int x, int y) => s.Texture.GetPixel(x, y).A;

    [Fact]
    public void TheSameRequestGivesTheSameSpriteAndAnotherGivesAnother()
    {
        Assert.Same(SpriteFactory.Circle(32), SpriteFactory.Circle(32));
        Assert.NotSame(SpriteFactory.Circle(32), SpriteFactory.Circle(33));
        Assert.Same(SpriteFactory.RoundedRect(64, 32, 8), SpriteFactory.RoundedRect(64, 32, 8));
        Assert.NotSame(SpriteFactory.RoundedRect(64, 32, 8), SpriteFactory.RoundedRect(64, 32, 6));
        Assert.NotSame(SpriteFactory.Arrow(32, ArrowDirection.Up), SpriteFactory.Arrow(32, ArrowDirection.Down));
        Assert.NotSame(SpriteFactory.Crosshair(32, 2, 8, dot: false), SpriteFactory.Crosshair(32, 2, 8, dot: true));
    }

    [Fact]
    public void ACircleIsSolidInsideClearOutsideAndSoftAtTheEdge()
    {
        var c = SpriteFactory.Circle(32);

        Assert.Equal(1f, Alpha(c, 16, 16));
        Assert.Equal(0f, Alpha(c, 0, 0));
        int soft = 0;
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float a = Alpha(c, x, y);
                if (a > 0.05f && a < 0.95f) soft++;
                // The centre of a 32-pixel sprite lies between pixels 15 and 16, so x pairs with
                // 31 - x: 0 with 31, 15 with 16.
                Assert.Equal(a, Alpha(c, 31 - x, 31 - y), 2); // symmetric through the centre
            }
        // The circumference is about 32 x 3.14 = 100 pixels, so a one-pixel rim falls well inside
        // this range, while a hard edge gives about none.
        Assert.InRange(soft, 20, 200); // a one-pixel soft rim, not a hard or blurred one
    }

    [Fact]
    public void ARingIsHollow()
    {
        var r = SpriteFactory.Ring(32, 4);

        Assert.Equal(0f, Alpha(r, 16, 16));
        // With outer radius 16 and thickness 4 the band covers distances 12 to 16 from the centre.
        // Pixel (16, 1) is about 14.5 away and solid; (16, 8) is about 7.5 away and in the hole.
        Assert.Equal(1f, Alpha(r, 16, 1));
        Assert.Equal(0f, Alpha(r, 16, 8));
    }

    [Fact]
    public void ARoundedRectIsCutAtTheCornersAndSlicesAtItsRadius()
    {
        var s = SpriteFactory.RoundedRect(64, 32, 8);

        Assert.Equal(0f, Alpha(s, 0, 0));
        Assert.Equal(0f, Alpha(s, 63, 31));
        Assert.Equal(1f, Alpha(s, 32, 0));  // straight edges are full
        Assert.Equal(1f, Alpha(s, 0, 16));
        // The corner's arc is centred on (8, 8) with radius 8. Pixel (3, 3) is about 6.4 from it,
        // so it is filled; (0, 0) is about 10.6 away, so it is cut.
        Assert.Equal(1f, Alpha(s, 3, 3));   // inside the corner's curve
        Assert.Equal(SpriteBorder.All(8), s.Border);
    }

    /// <summary>
    /// Each row gives a pixel near the tip and one ten pixels or so to its side. Left and Up use 7
    /// because it mirrors 24 in a 32-pixel sprite (31 - 24).
    /// </summary>
    [Theory]
    [InlineData(ArrowDirection.Right, 24, 16, 24, 6)]
    [InlineData(ArrowDirection.Left, 7, 16, 7, 6)]
    [InlineData(ArrowDirection.Down, 16, 24, 6, 24)]
    [InlineData(ArrowDirection.Up, 16, 7, 6, 7)]
    public void AnArrowPointsWhereAsked(ArrowDirection direction, int tipX, int tipY, int besideTipX, int besideTipY)
    {
        var a = SpriteFactory.Arrow(32, direction);

        Assert.Equal(1f, Alpha(a, tipX, tipY));             // towards the tip, on the centre line
        Assert.Equal(0f, Alpha(a, besideTipX, besideTipY)); // beside the tip: the triangle has narrowed
    }

    [Fact]
    public void ACrosshairLeavesItsGapClearUnlessItHasADot()
    {
        var plain = SpriteFactory.Crosshair(32, 2, 8);
        var dotted = SpriteFactory.Crosshair(32, 2, 8, dot: true);

        Assert.Equal(0f, Alpha(plain, 16, 16));
        Assert.Equal(1f, Alpha(dotted, 16, 16));
        Assert.Equal(1f, Alpha(plain, 26, 15)); // the right arm: two pixels thick, rows 15 and 16
        Assert.Equal(1f, Alpha(plain, 26, 16));
        Assert.Equal(0f, Alpha(plain, 26, 18));
        Assert.Equal(1f, Alpha(plain, 16, 2));  // the top arm
        // Row 12 is 3.5 pixels above the centre, on the line of the top arm, so only the gap can
        // make it clear.
        Assert.Equal(0f, Alpha(plain, 16, 12)); // inside the gap
        Assert.Equal(0f, Alpha(plain, 4, 4));
    }

    [Fact]
    public void AGradientRunsFromTopToBottom()
    {
        var g = SpriteFactory.VerticalGradient(new(1, 0, 0), new(0, 0, 1), 11);

        Assert.Equal(1f, g.Texture.GetPixel(0, 0).R);
        Assert.Equal(1f, g.Texture.GetPixel(3, 10).B);
        // Eleven rows make row 5 the exact middle, 5 / 10 = 0.5. The differing x values show that
        // the colour depends on the row alone.
        Assert.Equal(0.5f, g.Texture.GetPixel(1, 5).R, 2);
    }
}
