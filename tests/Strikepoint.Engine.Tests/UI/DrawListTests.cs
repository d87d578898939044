using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class DrawListTests
{
    static string[] Names(World world)
    {
        var list = new List<IUiDrawable>();
        world.Ui().CollectDrawList(list);
        return list.Select(d => ((Component)d).Name).ToArray();
    }

    [Fact]
    public void ParentsDrawBeforeChildrenAndCanvasesBySortOrderThenSceneOrder()
    {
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

        panel.SetActive(false);
        corner.Enabled = false;
        menu.Enabled = false;

        Assert.Equal(new[] { "Crosshair" }, Names(world));
        Assert.Equal(new[] { "Hud" }, world.Ui().Canvases.Select(c => c.Name));
    }

    [Fact]
    public void ACanvasInsideAnotherDrawsByItsOwnOrder()
    {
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

        a.SortOrder = 1;
        Assert.Equal(new[] { "InB", "InA" }, Names(world));
        a.SortOrder = 0;
        a.GameObject.SetActive(false); // A comes back after B to the UI, but is still first in the scene
        a.GameObject.SetActive(true);
        Assert.Equal(new[] { "InA", "InB" }, Names(world));
    }
}
