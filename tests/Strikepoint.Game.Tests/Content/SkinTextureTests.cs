/*
 * Paints skins from table entries and measures the pixels, so the checks hold for what a player
 * sees and not for exact images. SkinTextures.Make paints a new texture on each call, while
 * SkinTextures.For keeps one per gun and skin; most tests use Make and the last compares the two.
 * The helpers at the end reduce textures and colours to single numbers that can be held against a
 * limit.
 */
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;

namespace Strikepoint.Game.Tests.Content;

/// <summary>Skin textures painted from the table: told apart at a glance, the same every time, made once.</summary>
public sealed class SkinTextureTests
{
    static GunTable Table => GunTable.Shipped;

    public static TheoryData<int> Guns => new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Guns))]
    public void SkinsOfOneGun_DifferAtAGlance(int gun)
    {
        var textures = Enumerable.Range(0, GunTable.SkinsPerGun).Select(s => SkinTextures.Make(Table[gun].Skins[s])).ToArray();

        // Starting b after a compares each pair once and no texture with itself; three skins give
        // three pairs.
        for (int a = 0; a < textures.Length; a++)
            for (int b = a + 1; b < textures.Length; b++)
                Assert.True(MeanDifference(textures[a], textures[b]) > 0.12f,
                    $"gun {gun}: skins {a} and {b} differ by only {MeanDifference(textures[a], textures[b]):0.000} a channel");
    }

    [Fact]
    public void PatternedSkins_ShowEveryOneOfTheirColours()
    {
        foreach (var gun in Table.Guns)
            foreach (var skin in gun.Skins.Where(s => s.Pattern is "camo" or "digital" or "stripes"))
            {
                var t = SkinTextures.Make(skin);
                // Turns a running index into a position, row by row: at width 64, index 130 is x
                // 2, y 2.
                var pixels = Enumerable.Range(0, t.Width * t.Height).Select(i => t.GetPixel(i % t.Width, i / t.Width)).ToArray();
                foreach (var colour in skin.Palette)
                {
                    // The small tolerance absorbs rounding to whole channel steps, since 0.02 is
                    // about 5 of 255.
                    float share = pixels.Count(p => Distance(p, colour) < 0.02f) / (float)pixels.Length;
                    Assert.True(share >= 0.05f, $"gun {gun.Gun}, skin {skin.Skin} ({skin.Pattern}): colour {colour} covers only {share:P0}");
                }
            }
    }

    [Fact]
    public void BrushedSkin_HasLightAndShade()
    {
        var skin = Table.Guns.SelectMany(g => g.Skins).First(s => s.Pattern == "brushed");
        var t = SkinTextures.Make(skin);
        var light = Enumerable.Range(0, t.Width * t.Height).Select(i => Luma(t.GetPixel(i % t.Width, i / t.Width))).ToArray();

        Assert.True(light.Max() - light.Min() > 0.15f);
    }

    [Fact]
    public void SameEntry_PaintsTheSamePixelsEveryTime()
    {
        foreach (var skin in Table.Guns.SelectMany(g => g.Skins))
            Assert.Equal(SkinTextures.Make(skin).Pixels, SkinTextures.Make(skin).Pixels);
    }

    [Fact]
    public void Seed_ChangesTheMarksButNotTheColours()
    {
        var first = Table[2].Skins[1];
        // Everything that shapes the picture is copied and only the seed moves. Palette has to be
        // passed along with Colors because this entry does not go through the table's loading.
        var other = new SkinData { SkinName = first.SkinName, Pattern = first.Pattern, Colors = first.Colors, Scale = first.Scale, Seed = first.Seed + 1, Palette = first.Palette };

        var a = SkinTextures.Make(first);
        var b = SkinTextures.Make(other);

        Assert.NotEqual(a.Pixels, b.Pixels);
        // Moved marks may shift the average brightness a little, so the means are compared with a
        // margin.
        Assert.True(Math.Abs(Luma(Mean(a)) - Luma(Mean(b))) < 0.1f);
    }

    [Fact]
    public void ShippedSkinTexture_IsMadeOnceAndKept()
    {
        var first = SkinTextures.For(3, 1);

        Assert.Same(first, SkinTextures.For(3, 1));
        Assert.NotSame(first, SkinTextures.For(3, 2));
        // The kept texture must also be the right one, so it is checked against a fresh painting
        // of the same entry.
        Assert.Equal(SkinTextures.Make(Table[3].Skins[1]).Pixels, first.Pixels);
    }

    /// <summary>
    /// Gives the average channel difference from 0 to 1. If every colour channel differs by 51, the
    /// mean over four channels is 38.25, or 0.15 of 255, and the factor 4/3 lifts it to 0.2. Both
    /// textures must be the same size, because the loop runs over the length of the first.
    /// </summary>
    static float MeanDifference(Texture2D a, Texture2D b)
    {
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (float)a.Pixels.Length / 255f * 4f / 3f; // alpha is 255 in both; average over the three colour channels
    }

    static Color Mean(Texture2D t)
    {
        float r = 0, g = 0, b = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) { var c = t.GetPixel(x, y); r += c.R; g += c.G; b += c.B; }
        int n = t.Width * t.Height;
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>
    /// The largest gap in any one colour channel, so a colour matches only when all three are
    /// close; alpha is ignored.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
}
