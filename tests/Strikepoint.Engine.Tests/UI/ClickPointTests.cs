/*
 * Checks the query that tells a caller where to click a control, or why it can't be clicked. The
 * success case takes the returned point, feeds it back through a simulated click and looks for the
 * button's name in the shared click list. The failure cases start from the same clickable button,
 * spoil one condition and compare the reason text.
 */
using System.Numerics;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class ClickPointTests
{
    /// <summary>
    /// Buttons built with this list add their name when clicked. xUnit makes a new instance for
    /// each case, so it starts empty.
    /// </summary>
    readonly List<string> clicks = new();

    [Theory]
    [InlineData(1280, 720, 200, 130)]
    [InlineData(1920, 1080, 300, 195)]
    public void TheClickPointIsTheCentreInWindowPixelsAndClickingThereWorks(int w, int h, float x, float y)
    {
        Button play = null!;
        // The button is 200x60 units at 100,100, so its centre is 200,130, which becomes 300,195
        // at scale 1.5.
        var world = TestWorld.Load(_ => play = UiKit.Button("Play", UiKit.Canvas(), 100, 100, clicks: clicks));
        world.Ui().SetScreenSize(w, h);

        // Passing whyNot as the assertion message makes a failure report the UI's own reason.
        Assert.True(world.Ui().TryGetClickPoint(play, out var point, out var whyNot), whyNot);
        Assert.Equal(new Vector2(x, y), point);
        Assert.Null(whyNot);
        world.ClickAt(point);
        Assert.Equal(new[] { "Play" }, clicks);
    }

    [Theory]
    [InlineData("hidden", "'Play' is hidden")]
    [InlineData("switched off", "'Play' (Button) is switched off")]
    [InlineData("not interactable", "'Play' is not interactable")]
    [InlineData("covered", "'Play' is covered by 'Popup' (Image)")]
    [InlineData("covered by a control", "'Play' is covered by 'Other' (Button)")]
    [InlineData("off screen", "'Play' is off screen")]
    [InlineData("cursor locked", "the cursor is locked")]
    [InlineData("no canvas", "'Play' is not on a shown canvas")]
    public void WhenItCannotBeClickedItSaysWhy(string how, string reason)
    {
        Button play = null!;
        Canvas canvas = null!;
        var world = TestWorld.Load(_ =>
        {
            canvas = UiKit.Canvas();
            play = UiKit.Button("Play", canvas, 100, 100, clicks: clicks);
        });

        // The state changes after loading and no frame is run before the query, so the answer has
        // to reflect the current state. Both covering boxes start at 150,110 and so lie over the
        // centre 200,130, one from a higher canvas and one as a later sibling. Moving the button
        // to x 1300 puts it past the 1280 wide window.
        switch (how)
        {
            case "hidden": play.GameObject.SetActive(false); break;
            case "switched off": play.Enabled = false; break;
            case "not interactable": play.Interactable = false; break;
            case "covered": UiKit.Panel("Popup", UiKit.Canvas("Top", 3), 150, 110, 100, 100); break;
            case "covered by a control": UiKit.Button("Other", canvas, 150, 110); break;
            case "off screen": play.RectTransform.AnchoredPosition = new Vector2(1300, 100); break;
            case "cursor locked": world.Cursor.Request(true); break;
            case "no canvas": canvas.Enabled = false; break;
        }

        Assert.False(world.Ui().TryGetClickPoint(play, out _, out var whyNot));
        Assert.Contains(reason, whyNot);
    }
}
