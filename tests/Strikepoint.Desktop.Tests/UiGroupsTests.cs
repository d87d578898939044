/*
 * Checks how UiGroups gathers rectangles into groups whose bounding boxes stay apart. Draws are
 * added by their edges, Build forms the groups, and only then are the count, members and boxes
 * read. Hand-made cases fix the exact groups, and random scenes check that each draw has one group
 * and that boxes do not overlap.
 */
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>The UI's draws gathered into groups that touch no other group's pixels, so each can be kept on its own.</summary>
public class UiGroupsTests
{
    /// <summary>
    /// Draws are known by the order of the Add calls from here on: the first one is 0.
    /// </summary>
    static UiGroups Grouped(params (float X, float Y, float W, float H)[] draws)
    {
        var groups = new UiGroups();
        foreach (var d in draws) groups.Add(d.X, d.Y, d.X + d.W, d.Y + d.H);
        groups.Build();
        return groups;
    }

    static int[][] MembersOf(UiGroups groups) =>
        Enumerable.Range(0, groups.GroupCount).Select(g => groups.Members(g).ToArray()).ToArray();

    /// <summary>
    /// In the case of the spanned box, draws 0 and 1 meet at a corner and their common box is 200 x
    /// 200. Draw 2 touches neither, but lies inside that box and so has to join. In the grown
    /// group, draws 1 to 3 span 30 to 120 both ways, and draw 0 ends at 20, so it stays alone.
    /// </summary>
    public static TheoryData<string, (float, float, float, float)[], int[][]> Cases => new()
    {
        { "a panel and its text, apart from another panel", new[] { (0f, 0f, 100f, 50f), (10f, 10f, 30f, 20f), (300f, 0f, 100f, 50f) }, new[] { new[] { 0, 1 }, new[] { 2 } } },
        { "draws a pixel apart", new[] { (0f, 0f, 50f, 20f), (50.5f, 0f, 50f, 20f) }, new[] { new[] { 0, 1 } } },
        { "a later draw joins two groups", new[] { (0f, 0f, 40f, 40f), (100f, 0f, 40f, 40f), (30f, 10f, 80f, 10f) }, new[] { new[] { 0, 1, 2 } } },
        { "a draw inside the box two others span", new[] { (0f, 0f, 200f, 10f), (0f, 0f, 10f, 200f), (100f, 100f, 10f, 10f) }, new[] { new[] { 0, 1, 2 } } },
        { "a grown group reaches an earlier one", new[] { (0f, 0f, 20f, 20f), (100f, 100f, 20f, 20f), (100f, 30f, 20f, 90f), (30f, 30f, 80f, 5f) }, new[] { new[] { 0 }, new[] { 1, 2, 3 } } },
        { "nothing", new (float, float, float, float)[0], new int[0][] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_that_overlap_or_sit_in_one_box_share_a_group_in_the_order_drawn(string name, (float, float, float, float)[] draws, int[][] expected)
    {
        var groups = Grouped(draws);

        // Comparing the counts first lets a failure carry the name of the case.
        Assert.True(expected.Length == groups.GroupCount, name);
        Assert.Equal(expected, MembersOf(groups));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_draw_is_in_one_group_inside_its_box_and_no_two_boxes_overlap(int seed)
    {
        var random = new Random(seed);
        var draws = Enumerable.Range(0, 60).Select(_ => ((float)random.Next(0, 1200), (float)random.Next(0, 700), (float)random.Next(1, 80), (float)random.Next(1, 60))).ToArray();

        var groups = Grouped(draws);

        // Sorted together, the members must be exactly 0 to 59: a missing draw or one in two
        // groups breaks the match.
        Assert.Equal(Enumerable.Range(0, draws.Length), MembersOf(groups).SelectMany(m => m).OrderBy(i => i));
        for (int g = 0; g < groups.GroupCount; g++)
        {
            var (l, t, r, b) = groups.Box(g);
            foreach (int i in groups.Members(g))
            {
                var (x, y, w, h) = draws[i];
                Assert.True(l <= x && t <= y && x + w <= r && y + h <= b, $"draw {i} pokes out of group {g}");
                // Members and GroupOf have to agree, as they answer the same question from
                // opposite ends.
                Assert.Equal(g, groups.GroupOf(i));
            }
            for (int k = g + 1; k < groups.GroupCount; k++)
            {
                var (l2, t2, r2, b2) = groups.Box(k);
                // Boxes that share only an edge pass this check.
                Assert.False(l < r2 && l2 < r && t < b2 && t2 < b, $"groups {g} and {k} overlap");
            }
        }
    }
}
