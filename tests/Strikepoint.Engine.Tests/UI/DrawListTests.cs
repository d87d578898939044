/*
 * Checks the order in which UI graphics are drawn and whether the UI hides the whole screen behind
 * it. The draw list tests build named graphics on several canvases, collect the list and compare
 * names, so a wrong order or an unwanted entry shows directly. The screen cover tests put one
 * large image on a canvas, change one property and ask HidesScreen. Both rely on the test world's
 * default 1280x720 window.
 */
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Collects into a fresh list on each call, so a test can ask again after a change. The cast
    /// requires each drawable to be a Component, which is where the name comes from.
    /// </summary>
    static string[] Names(World world)
    {
        var list = new List<IUiDrawable>();
        world.Ui().CollectDrawList(list);
        return list.Select(d => ((Component)d).Name).ToArray();
    }

    [Fact]
    public void ParentsDrawBeforeChildrenAndCanvasesBySortOrderThenSceneOrder()
    {
        // Canvases and plain boxes without a graphic add no entry of their own, and the slider
        // adds a single one under its own name. Corner is a sibling of Panel, so it comes after
        // all of Panel's children.
        var world = TestWorld.Load(_ =>
        {
            var hud = UiKit.Canvas("Hud", sortOrder: 0);
            var panel = UiKit.Panel("Panel", hud, 0, 0, 400, 300);
            UiKit.Panel("Icon", panel, 10, 10, 32, 32);
            UiKit.Box("Title", panel, 50, 10, 200, 32).AddComponent<Label>();
            UiKit.Slider("Volume", panel, 10, 60);
            UiKit.Panel("Corner", hud, 1200, 0, 80, 80);

            var menu = UiKit.Canvas("Menu", sortOrder: 10);
            UiKit.Panel("MenuBack", menu, 0, 0, 1280, 720);

            var debug = UiKit.Canvas("Debug", sortOrder: 0); // same order as the HUD, later in the scene
            UiKit.Box("Fps", debug, 0, 0, 100, 30).AddComponent<Label>();
        });

        Assert.Equal(new[] { "Panel", "Icon", "Title", "Volume", "Corner", "Fps", "MenuBack" }, Names(world));
    }

    [Fact]
    public void HiddenObjectsSwitchedOffGraphicsAndHiddenCanvasesAreLeftOut()
    {
        GameObject panel = null!;
        Image corner = null!;
        Canvas menu = null!;
        // Three ways of hiding are tried on separate branches, and Crosshair stays untouched to
        // prove that the rest of the HUD still draws.
        var world = TestWorld.Load(_ =>
        {
            var hud = UiKit.Canvas("Hud");
            panel = UiKit.Panel("Panel", hud, 0, 0, 400, 300).GameObject;
            UiKit.Panel("Icon", panel.GetComponent<RectTransform>()!, 10, 10, 32, 32);
            corner = UiKit.Panel("Corner", hud, 1200, 0, 80, 80);
            UiKit.Panel("Crosshair", hud, 620, 340, 40, 40);
            menu = UiKit.Canvas("Menu", sortOrder: 10);
            UiKit.Panel("MenuBack", menu, 0, 0, 1280, 720);
        });

        // Icon is never touched itself; it has to vanish because its parent object is inactive.
        panel.SetActive(false);
        corner.Enabled = false;
        menu.Enabled = false;

        Assert.Equal(new[] { "Crosshair" }, Names(world));
        // A disabled canvas leaves the canvas list as well, while Hud stays although most of its
        // graphics are gone.
        Assert.Equal(new[] { "Hud" }, world.Ui().Canvases.Select(c => c.Name));
    }

    [Fact]
    public void ACanvasInsideAnotherDrawsByItsOwnOrder()
    {
        // The inner canvas has the lower sort order, so its content comes before even its outer
        // canvas's first panel. Its place between OuterBack and OuterFront in the hierarchy
        // doesn't count.
        var world = TestWorld.Load(_ =>
        {
            var outer = UiKit.Canvas("Outer", sortOrder: 5);
            UiKit.Panel("OuterBack", outer, 0, 0, 100, 100);
            var inner = UiKit.Canvas("Inner", sortOrder: 0, parent: outer.Transform);
            UiKit.Panel("InnerBack", inner, 0, 0, 100, 100);
            UiKit.Panel("OuterFront", outer, 0, 0, 50, 50);
        });

        Assert.Equal(new[] { "InnerBack", "OuterBack", "OuterFront" }, Names(world));
    }

    [Fact]
    public void ReorderingCanvasesAtRunTimeTakesEffect()
    {
        Canvas a = null!, b = null!;
        var world = TestWorld.Load(_ =>
        {
            a = UiKit.Canvas("A");
            UiKit.Panel("InA", a, 0, 0, 10, 10);
            b = UiKit.Canvas("B");
            UiKit.Panel("InB", b, 0, 0, 10, 10);
        });
        Assert.Equal(new[] { "InA", "InB" }, Names(world));

        // Raising A above B's order swaps them, and setting it back to 0 makes a tie that scene
        // order must settle.
        a.SortOrder = 1;
        Assert.Equal(new[] { "InB", "InA" }, Names(world));
        a.SortOrder = 0;
        a.GameObject.SetActive(false); // A comes back after B to the UI, but is still first in the scene
        a.GameObject.SetActive(true);
        Assert.Equal(new[] { "InA", "InB" }, Names(world));
    }
}

public sealed class ScreenCoverTests
{
    /// <summary>
    /// Each value is one way to build or spoil the backdrop; the first data column below picks it
    /// and the second says whether it still hides the screen.
    /// </summary>
    public enum Cover { Plain, SeeThrough, ClearCornerSprite, OpaqueSprite, Smaller, Rotated, Hidden, OnHiddenCanvas, RadialFill, Bigger }

    [Theory]
    [InlineData(Cover.Plain, true)]
    [InlineData(Cover.OpaqueSprite, true)]
    [InlineData(Cover.Bigger, true)]
    [InlineData(Cover.SeeThrough, false)]
    [InlineData(Cover.ClearCornerSprite, false)]
    [InlineData(Cover.Smaller, false)]
    [InlineData(Cover.Rotated, false)]
    [InlineData(Cover.Hidden, false)]
    [InlineData(Cover.OnHiddenCanvas, false)]
    [InlineData(Cover.RadialFill, false)]
    public void OnlyAShownFullyOpaqueImageOverTheWholeScreenHidesIt(Cover kind, bool hides)
    {
        // The size variants have to be chosen while the scene is built. Smaller leaves a 20 unit
        // strip open at the bottom, and Bigger reaches 20 units past every edge, which still
        // counts as covering.
        Image back = null!;
        Canvas menu = null!;
        var world = TestWorld.Load(_ =>
        {
            var hud = UiKit.Canvas("Hud");
            UiKit.Panel("Corner", hud, 0, 0, 80, 80);
            menu = UiKit.Canvas("Menu", sortOrder: 10);
            back = kind == Cover.Smaller ? UiKit.Panel("Back", menu, 0, 0, 1280, 700)
                : kind == Cover.Bigger ? UiKit.Panel("Back", menu, -20, -20, 1320, 760)
                : UiKit.Panel("Back", menu, 0, 0, 1280, 720);
        });
        var opaque = new Texture2D(8, 8);
        opaque.Fill(new Color(0.2f, 0.3f, 0.4f, 1f));
        // One clear texel out of 64 is enough to disqualify the sprite, as it would let the scene
        // show through at a corner.
        var rounded = new Texture2D(8, 8);
        rounded.Fill(Color.White);
        rounded.SetPixel(0, 0, new Color(1f, 1f, 1f, 0f));
        // Plain, Smaller and Bigger need no case here, since their panel was already built as
        // wanted. The values sit close to the limit: an alpha of 0.98 or a tilt of 2 degrees must
        // already count as not covering.
        switch (kind)
        {
            case Cover.SeeThrough: back.Color = new Color(0f, 0f, 0f, 0.98f); break;
            case Cover.ClearCornerSprite: back.Sprite = new Sprite(rounded); break;
            case Cover.OpaqueSprite: back.Sprite = new Sprite(opaque); break;
            case Cover.Rotated: back.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 2f); break;
            case Cover.Hidden: back.GameObject.SetActive(false); break;
            case Cover.OnHiddenCanvas: menu.Enabled = false; break;
            case Cover.RadialFill: back.Type = ImageType.Filled; back.FillMethod = FillMethod.Radial360; break;
        }

        Assert.Equal(hides, world.Ui().HidesScreen());
    }

    [Fact]
    public void ASpriteMadeSeeThroughLaterStopsHidingOnceItIsApplied()
    {
        Image back = null!;
        var world = TestWorld.Load(_ => back = UiKit.Panel("Back", UiKit.Canvas("Menu"), 0, 0, 1280, 720));
        var texture = new Texture2D(4, 4);
        texture.Fill(Color.White);
        back.Sprite = new Sprite(texture);
        // Asking once before the change matters: an opacity result kept from this call must not
        // survive the Apply below.
        Assert.True(world.Ui().HidesScreen());

        texture.SetPixel(1, 1, new Color(1f, 1f, 1f, 0.5f));
        texture.Apply();

        Assert.False(world.Ui().HidesScreen());
    }
}
