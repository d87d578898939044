/*
 * Checks that a RectTransform's rects, its canvas and the hit test stay right after something
 * above them changes. Build lays out a nested scene and reads the innermost rect once, then a test
 * changes one link of the chain and reads the same rect again. CanvasRect is in canvas units and
 * ScreenRect in window pixels, and the two differ by the canvas scale. The last two tests cover a
 * copied rect and a control whose parent has moved.
 */
using System.Numerics;
using Strikepoint.Engine.UI;
using RectangleF = System.Drawing.RectangleF;
using static Strikepoint.Engine.Tests.UI.CanvasLayoutTests;

namespace Strikepoint.Engine.Tests.UI;

/// <summary>A rect read once (and so kept) follows every later change up its chain and of its canvas.</summary>
public sealed class RectFollowsChangesTests
{
    /// <summary>
    /// Carries the world and the links of the chain from Build to the tests. The fields are filled
    /// in while the scene loads, so they are set once Build returns.
    /// </summary>
    sealed class Fixture
    {
        public World World = null!;
        public Canvas Canvas = null!;
        public RectTransform Frame = null!, Panel = null!, Badge = null!;
    }

    /// <summary>
    /// Canvas (1280x720 window, scale 1) > Frame filling it > Panel 400x200 pinned 100 in from the top
    /// right > Badge 50x40 at (10, 20) of the panel: the badge starts at (790, 120).
    /// </summary>
    static Fixture Build()
    {
        // The panel's left edge is 1280 - 100 - 400 = 780 and its top is 100; adding the badge's
        // (10, 20) gives (790, 120).
        var f = new Fixture();
        f.World = TestWorld.Load(_ =>
        {
            f.Canvas = UiKit.Canvas();
            f.Frame = RectTransform.Fill(new GameObject("Frame", f.Canvas.Transform));
            f.Panel = RectTransform.At(new GameObject("Panel", f.Frame.Transform), RectAnchor.TopRight, new Vector2(400, 200), new Vector2(100, 100));
            f.Badge = UiKit.Box("Badge", f.Panel, 10, 20, 50, 40).GetComponent<RectTransform>()!;
        });
        // These reads are part of the setup as well as a check. They make the badge work out its
        // rects before the change, and without them a stale rect could not show up later.
        AssertRect(new RectangleF(790, 120, 50, 40), f.Badge.CanvasRect);
        AssertRect(new RectangleF(790, 120, 50, 40), f.Badge.ScreenRect);
        Assert.Same(f.Canvas, f.Badge.Canvas);
        return f;
    }

    /// <summary>
    /// Expected rects come from redoing the sum with the changed number. With the panel 500 wide,
    /// its left edge is 1280 - 100 - 500 = 680 and the badge is at 690. With a reference of 640 x
    /// 360, the scale is 2, the canvas is 640 units wide and the badge is at 640 - 500 + 10 = 150.
    /// </summary>
    [Theory]
    //          change                  canvas rect            scale
    [InlineData("panel moves",          690, 120, 50, 40,      1f)]
    [InlineData("panel grows",          690, 120, 50, 40,      1f)]
    [InlineData("frame inset",          770, 140, 50, 40,      1f)]
    [InlineData("window widens",        2070, 120, 50, 40,     1f)]
    [InlineData("window grows",         790, 120, 50, 40,      1.5f)]
    [InlineData("canvas reference",     150, 120, 50, 40,      2f)]
    [InlineData("badge moves",          780, 100, 60, 40,      1f)]
    [InlineData("badge to the frame",   10, 20, 50, 40,        1f)]
    [InlineData("panel to the canvas",  790, 120, 50, 40,      1f)]
    [InlineData("canvas on the panel",  10, 20, 50, 40,        1f)]
    [InlineData("panel's rect removed", 10, 20, 50, 40,        1f)]
    public void ScreenRect_FollowsChangesUpItsChainAndOfItsCanvas(string change, float x, float y, float w, float h, float scale)
    {
        var f = Build();
        Canvas? expectedCanvas = f.Canvas;
        switch (change)
        {
            // Anchored positions are signed here: x = -200 puts the panel's right edge 200 units
            // in from the right, where Build gave the inset as a positive 100.
            case "panel moves": f.Panel.AnchoredPosition = new Vector2(-200, 100); break;
            case "panel grows": f.Panel.SizeDelta = new Vector2(500, 200); break;
            case "frame inset": f.Frame.SetFill(20); break;
            // Only the width doubles, so the height holds the scale at 1 and the canvas becomes
            // 2560 units wide. The badge moves to 2560 - 500 + 10 = 2070.
            case "window widens": f.World.Ui().SetScreenSize(2560, 720); break;
            case "window grows": f.World.Ui().SetScreenSize(1920, 1080); break;
            case "canvas reference": f.Canvas.ReferenceWidth = 640; f.Canvas.ReferenceHeight = 360; break;
            case "badge moves": f.Badge.SetAt(RectAnchor.TopLeft, new Vector2(60, 40)); break;
            // The badge keeps its own (10, 20) offset, now measured from the frame's corner
            // instead of the panel's.
            case "badge to the frame": f.Badge.Transform.SetParent(f.Frame.Transform, keepWorldPose: false); break;
            case "panel to the canvas": f.Panel.Transform.SetParent(f.Canvas.Transform); break;
            // The nearest canvas upwards is now the panel's own, so the badge must report that one
            // and measure its offset from it.
            case "canvas on the panel": expectedCanvas = f.Panel.GameObject.AddComponent<Canvas>(); break;
            case "panel's rect removed":
                // The badge then rests on the frame, which covers the canvas.
                EngineObject.Destroy(f.Panel);
                f.World.Step(TestWorld.Frame);
                break;
        }

        // Apart from the removed rect, no frame has run since the change, so reading the rect must
        // itself notice what happened.
        AssertRect(new RectangleF(x, y, w, h), f.Badge.CanvasRect);
        AssertRect(new RectangleF(x * scale, y * scale, w * scale, h * scale), f.Badge.ScreenRect);
        Assert.Same(expectedCanvas, f.Badge.Canvas);
    }

    [Fact]
    public void ACopiedRect_IsLaidOutInItsOwnParent()
    {
        var f = Build();
        var copy = GameObject.Instantiate(f.Badge.GameObject, f.Frame.Transform).GetComponent<RectTransform>()!;
        // Even when the copy's stamp happens to read what its template's did when the template's rect was kept.
        for (int i = 0; i < 8 && copy.Transform.Version < f.Badge.Transform.Version; i++) copy.Transform.LocalScale *= 2f;
        Assert.Equal(f.Badge.Transform.Version, copy.Transform.Version);
        AssertRect(new RectangleF(10, 20, 50, 40), copy.CanvasRect);
        AssertRect(new RectangleF(790, 120, 50, 40), f.Badge.CanvasRect);
    }

    [Fact]
    public void PointerFindsAControlWhereItsParentMovedTo()
    {
        var clicks = new List<string>();
        Button button = null!;
        RectTransform panel = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            panel = UiKit.Box("Panel", canvas, 100, 100, 400, 200).GetComponent<RectTransform>()!;
            button = UiKit.Button("Go", panel, 0, 0, 100, 50, clicks);
        });
        // The button covers 100..200 x 100..150 at first. This hit also makes the UI use its rect
        // once before the panel moves.
        Assert.Same(button, world.Ui().Raycast(new Vector2(150, 120)));

        // Moving only the parent shifts the button to 600..700, so the old point must miss and the
        // new one must hit.
        panel.AnchoredPosition = new Vector2(600, 100);
        Assert.Null(world.Ui().Raycast(new Vector2(150, 120)));
        Assert.Same(button, world.Ui().Raycast(new Vector2(650, 120)));
    }
}
