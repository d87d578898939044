/*
 * Feeds rectangles with texture keys to UiDrawOrder and checks the order it gives back. Fixed
 * scenes pin down when draws of one texture may be brought together and when an overlap forbids
 * it; random scenes check the general rule that no draw is lost and overlapping draws keep their
 * order. The Ordered helper turns the returned indexes into names.
 */
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>The order the UI's draws go out in: by texture where they do not overlap, as listed where they do.</summary>
public class UiDrawOrderTests
{
    /// <summary>
    /// Radial, key 0, is the exception: its draws do not share a run even when they are neighbours.
    /// </summary>
    const uint Panel = 1, Small = 2, Large = 3, Dot = 4, Radial = 0;

    record Draw(string Name, uint Key, float X, float Y, float W, float H);

    static string[] Ordered(params Draw[] draws)
    {
        // Add takes the right and bottom edges, not a width and height. Order returns indexes in
        // the order of the Add calls, which is why they can index draws.
        var order = new UiDrawOrder();
        foreach (var d in draws) order.Add(d.Key, d.X, d.Y, d.X + d.W, d.Y + d.H);
        return order.Order().ToArray().Select(i => draws[i].Name).ToArray();
    }

    /// <summary>
    /// A run starts at the first draw, at a change of key and at each Radial draw: keys 1, 1, 2, 0,
    /// 0 make 4 runs.
    /// </summary>
    static int Runs(uint[] keys) => keys.Where((k, i) => i == 0 || k != keys[i - 1] || k == Radial).Count();

    /// <summary>A HUD: a crosshair, panels with their captions and numbers, a bar on a track on a panel.</summary>
    static readonly Draw[] Hud =
    {
        new("dot", Dot, 638, 358, 5, 5),
        new("arm", Small, 639, 338, 3, 11),
        new("timer box", Panel, 510, 60, 260, 78),
        new("timer", Large, 560, 66, 120, 40),
        new("time bar", Small, 530, 114, 220, 16),
        new("kill box", Panel, 16, 16, 220, 78),
        new("kills caption", Small, 100, 24, 40, 20),
        new("kills", Large, 90, 46, 60, 36),
        new("health box", Panel, 16, 584, 280, 74),
        new("health caption", Small, 32, 592, 70, 18),
        new("health track", Panel, 32, 632, 248, 14),
        new("health bar", Small, 32, 632, 248, 14),
    };

    [Fact]
    public void A_hud_goes_out_in_one_run_a_texture_with_each_panel_under_its_text()
    {
        var order = Ordered(Hud);
        // Single throws on a repeated name, so the names in Hud have to be unique.
        var keys = order.Select(n => Hud.Single(d => d.Name == n).Key).ToArray();

        // The scene uses four keys, so four runs is the fewest possible. The health track lies on
        // the health box, yet both are panels and can stay in one run.
        Assert.Equal(4, Runs(keys));
        int At(string name) => Array.IndexOf(order, name);
        Assert.True(At("timer box") < At("timer") && At("timer box") < At("time bar"));
        Assert.True(At("health box") < At("health track") && At("health track") < At("health bar"));
        Assert.True(At("kill box") < At("kills caption") && At("kill box") < At("kills"));
    }

    [Fact]
    public void A_draw_stays_behind_what_was_listed_over_it_even_when_that_splits_a_texture()
    {
        // A tooltip panel over a caption that sits on another panel: the second panel cannot join the first.
        var order = Ordered(
            new("panel", Panel, 0, 0, 100, 100),
            new("caption", Small, 10, 10, 80, 20),
            new("tooltip", Panel, 50, 20, 100, 40),
            new("tip text", Small, 60, 30, 80, 20));

        // The tooltip covers part of the caption, x 50 to 90 and y 20 to 30, so it has to come
        // later, although Panel then takes two runs.
        Assert.Equal(new[] { "panel", "caption", "tooltip", "tip text" }, order);
    }

    [Fact]
    public void Draws_that_only_come_within_a_pixel_of_each_other_keep_their_order()
    {
        // The text ends at x 50 and the panel starts at 50.5. If that gap counted as apart, the
        // panel could go first and both texts share a run.
        var order = Ordered(
            new("text", Small, 0, 0, 50, 20),
            new("panel", Panel, 50.5f, 0, 50, 20),
            new("more text", Small, 100, 0, 50, 20));

        Assert.Equal(new[] { "text", "panel", "more text" }, order);
    }

    [Fact]
    public void Fills_that_flush_on_their_own_never_join_one_another()
    {
        var keys = Ordered(
            new("a", Radial, 0, 0, 10, 10),
            new("b", Radial, 5, 5, 10, 10),
            new("c", Radial, 100, 100, 10, 10));

        // The array holds names here. b overlaps a and stays behind it; c touches neither and
        // comes before b.
        Assert.Equal(new[] { "a", "c", "b" }, keys);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_draw_goes_out_once_and_overlapping_draws_in_the_order_listed(int seed)
    {
        // A fixed seed makes a failure repeatable. Each draw is named by its index, so parsing the
        // names gives the indexes back.
        var random = new Random(seed);
        var draws = Enumerable.Range(0, 80).Select(i => new Draw(i.ToString(), (uint)random.Next(0, 4),
            random.Next(0, 1200), random.Next(0, 700), random.Next(1, 200), random.Next(1, 120))).ToArray();

        var order = Ordered(draws).Select(int.Parse).ToArray();

        Assert.Equal(Enumerable.Range(0, draws.Length), order.OrderBy(i => i));
        // Turns the order round: order gives the draw at a place, position the place of a draw.
        var position = new int[draws.Length];
        for (int p = 0; p < order.Length; p++) position[order[p]] = p;
        for (int i = 0; i < draws.Length; i++)
            for (int j = i + 1; j < draws.Length; j++)
            {
                Draw a = draws[i], b = draws[j];
                // Strict comparisons, so rectangles that only share an edge are not held to an
                // order here.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                if (overlap) Assert.True(position[i] < position[j], $"{i} overlaps {j} and was listed first");
            }
    }
}
