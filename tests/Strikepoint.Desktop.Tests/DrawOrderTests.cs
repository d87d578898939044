using System.Numerics;
using Strikepoint.Desktop.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>The order the world pass sends its draws in, from an eye at the origin.</summary>
public class DrawOrderTests
{
    public static TheoryData<string, string> Pairs => new()
    {
        // first, then
        { "crate near", "crate far" },
        { "crate far", "ground" },          // the ground's centre is nearer, but it stretches furthest away
        { "wall across the yard", "ground" },
        { "ground", "glass far" },          // see-through after every opaque draw
        { "glass far", "glass near" },      // and among themselves the furthest first
    };

    static readonly Dictionary<string, (Vector3 Center, float Radius, bool SeeThrough)> Draws = new()
    {
        ["crate near"] = (new Vector3(0, 0.5f, 3), 0.9f, false),
        ["crate far"] = (new Vector3(4, 0.5f, 30), 0.9f, false),
        ["ground"] = (new Vector3(0, -0.5f, 10), 99f, false),
        ["wall across the yard"] = (new Vector3(0, 1.5f, 40), 40f, false),
        ["glass near"] = (new Vector3(1, 1, 5), 1f, true),
        ["glass far"] = (new Vector3(1, 1, 50), 1f, true),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Nearer_opaque_draws_go_first_and_see_through_ones_last_furthest_first(string first, string then)
    {
        float Key(string name) => WorldRenderer.DrawKey(Draws[name].Center, Draws[name].Radius, Draws[name].SeeThrough, Vector3.Zero);
        Assert.True(Key(first) < Key(then), $"{first} ({Key(first)}) should go before {then} ({Key(then)})");
    }
}
