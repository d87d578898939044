/*
 * Checks which control receives the pointer, and when a press and release become a click, by
 * driving a loaded world with mouse, touch and cursor input. Scenes are built inside the
 * TestWorld.Load callback; the tests then feed input frame by frame and read the outcome from the
 * clicks list, from Raycast, from the UI's Hovered, Pressed and Selected, or from a control's
 * state and tint. Buttons made without a size are 200 x 60 units, and the window starts at 1280 x
 * 720 with one canvas unit per pixel, so the positions used can be checked by hand.
 */
using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// Names in the order the buttons reported their clicks. xUnit makes a new instance of the
    /// class for each test case, so the list starts empty without any reset.
    /// </summary>
    readonly List<string> clicks = new();

    // ---- which control gets the pointer ----

    [Fact]
    public void TheLastDrawnOfOverlappingControlsTakesTheClick()
    {
        var world = TestWorld.Load(_ =>
        {
            // In window pixels Under covers 100..300 x 100..160, Over covers 150..350 x 120..180,
            // and Inside, placed relative to Over, covers 160..210 x 130..160. The three clicks
            // are chosen from these ranges so that each has a different topmost control.
            var canvas = UiKit.Canvas();
            UiKit.Button("Under", canvas, 100, 100, clicks: clicks);
            var over = UiKit.Button("Over", canvas, 150, 120, clicks: clicks);
            UiKit.Button("Inside", over, 10, 10, 50, 30, clicks: clicks); // a child draws over its parent
        });

        world.ClickAt(120, 110); // only Under
        world.ClickAt(250, 150); // Under and Over overlap
        world.ClickAt(170, 140); // Inside, over Over

        Assert.Equal(new[] { "Under", "Over", "Inside" }, clicks);
    }

    /// <summary>
    /// Both buttons share one rect, so only the canvas order can decide the winner. The higher sort
    /// order wins, negative values included: 0 beats -3, and 2 beats -1. Scene order matters only
    /// on a tie.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]   // same order: the later one in the scene is on top
    [InlineData(5, 0, "First")]
    [InlineData(0, -3, "First")]
    [InlineData(-1, 2, "Second")]
    public void CanvasesTakeThePointerBySortOrderThenSceneOrder(int firstOrder, int secondOrder, string winner)
    {
        var world = TestWorld.Load(_ =>
        {
            UiKit.Button("First", UiKit.Canvas("A", firstOrder), 100, 100, clicks: clicks);
            UiKit.Button("Second", UiKit.Canvas("B", secondOrder), 100, 100, clicks: clicks);
        });

        world.ClickAt(200, 130);

        Assert.Equal(new[] { winner }, clicks);
    }

    /// <summary>
    /// Covers four ways for a control to stop responding. In each case the search has to go on to
    /// Below rather than end at Top.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("switched off")]
    [InlineData("parent hidden")]
    public void AControlThatCannotRespondLetsThePointerThroughToTheOneBelow(string how)
    {
        Button top = null!;
        GameObject holder = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Button("Below", canvas, 100, 100, clicks: clicks);
            // The holder spans the whole window but is a bare box, so it must not catch the
            // pointer itself. It exists so that the last case can hide Top through its parent.
            holder = UiKit.Box("Holder", canvas, 0, 0, 1280, 720);
            top = UiKit.Button("Top", holder.GetComponent<RectTransform>()!, 100, 100, clicks: clicks);
            top.GetComponent<Image>()!.RaycastTarget = false; // nothing of its own to block with
        });

        switch (how)
        {
            case "hidden": top.GameObject.SetActive(false); break;
            case "not interactable": top.Interactable = false; break;
            case "switched off": top.Enabled = false; break;
            case "parent hidden": holder.SetActive(false); break;
        }
        world.ClickAt(200, 130);

        Assert.Equal(new[] { "Below" }, clicks);
        // Asks the UI directly as well, which ties the click result to the hit test and not just
        // to the press and release handling.
        Assert.Equal("Below", world.Ui().Raycast(new Vector2(200, 130))?.Name);
    }

    /// <summary>
    /// Here Top's image still catches the pointer, unlike in the test above. Top cannot respond,
    /// yet its image covers the point, so the raycast ends there with null instead of reaching
    /// Below.
    /// </summary>
    [Fact]
    public void AGreyedOutButtonWithAnImageSwallowsTheClick()
    {
        Button top = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Button("Below", canvas, 100, 100, clicks: clicks);
            top = UiKit.Button("Top", canvas, 100, 100, clicks: clicks);
            top.Interactable = false;
        });

        world.ClickAt(200, 130);

        Assert.Empty(clicks);
        Assert.Null(world.Ui().Raycast(new Vector2(200, 130)));
    }

    /// <summary>
    /// Blocking goes by what is drawn on top at the point. The backdrop stops the pointer for the
    /// canvas underneath, while the dialog and its button are drawn after the backdrop and so are
    /// met first.
    /// </summary>
    [Fact]
    public void AModalBackdropBlocksTheHudBelowButNotItsOwnButtons()
    {
        Image backdrop = null!;
        Canvas modal = null!;
        var world = TestWorld.Load(_ =>
        {
            UiKit.Button("HudButton", UiKit.Canvas("Hud"), 20, 20, clicks: clicks);
            modal = UiKit.Canvas("Modal", sortOrder: 10);
            backdrop = UiKit.Panel("Backdrop", modal, 0, 0, 1280, 720);
            backdrop.Color = new Color(0, 0, 0, 0.6f);
            var dialog = UiKit.Panel("Dialog", modal, 400, 200, 480, 320);
            // Placed relative to the dialog at (400, 200), so Ok covers 540..740 x 440..500 in the
            // window and the click at (640, 470) lands on its centre.
            UiKit.Button("Ok", dialog, 140, 240, clicks: clicks);
            var caption = UiKit.Box("Caption", dialog, 0, 0, 480, 320).AddComponent<Label>(); // lets clicks through
            caption.Text = "Quit?";
        });

        world.ClickAt(60, 40);   // HUD button, under the backdrop
        world.ClickAt(640, 470); // Ok, under the caption label
        world.ClickAt(450, 230); // the dialog itself: blocks, clicks nothing
        Assert.Equal(new[] { "Ok" }, clicks);

        // The backdrop is still drawn, but it no longer catches the pointer. The same HUD click
        // that was swallowed before now gets through, which shows that the flag does the blocking
        // and not the canvas order alone.
        backdrop.RaycastTarget = false;
        world.ClickAt(60, 40);
        modal.GameObject.SetActive(false);
        world.ClickAt(450, 230); // nothing there once the modal is gone
        Assert.Equal(new[] { "Ok", "HudButton" }, clicks);
    }

    /// <summary>
    /// A graphic below a button in the hierarchy counts as part of that button, so catching the
    /// pointer on the icon still clicks Play. The button's own rect stays the limit of what can be
    /// hit.
    /// </summary>
    [Fact]
    public void GraphicsOfAControlAreThatControlNotABlocker()
    {
        var world = TestWorld.Load(_ =>
        {
            var button = UiKit.Button("Play", UiKit.Canvas(), 100, 100, clicks: clicks);
            // An icon child that catches the pointer, sticking out of the button's rect.
            UiKit.Panel("Icon", button, -30, 10, 60, 40);
        });

        world.ClickAt(110, 130); // on the icon, inside the button
        world.ClickAt(80, 130);  // on the icon, outside the button: neither hit nor blocked

        Assert.Equal(new[] { "Play" }, clicks);
    }

    // ---- press, release, click ----

    [Theory]
    [InlineData(200, 130, 200, 130, "A")]
    [InlineData(200, 130, 500, 130, "")]   // released over another control
    [InlineData(200, 130, 900, 500, "")]   // released over nothing
    [InlineData(900, 500, 200, 130, "")]   // pressed elsewhere, released over A
    [InlineData(500, 130, 200, 130, "")]   // pressed on B, released on A
    public void AClickNeedsPressAndReleaseOverTheSameControl(float pressX, float pressY, float releaseX, float releaseY, string expected)
    {
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Button("A", canvas, 100, 100, clicks: clicks);
            UiKit.Button("B", canvas, 400, 100, clicks: clicks);
        });

        world.Mouse(pressX, pressY, down: true);
        // A held frame halfway makes the pointer travel instead of jump. From A to B it passes
        // (350, 130), which lies in the gap between them.
        world.Mouse((pressX + releaseX) / 2, (pressY + releaseY) / 2, down: true);
        world.Mouse(releaseX, releaseY, down: false);

        // Joining the names checks the count as well as the control: a click raised twice would
        // read "A,A" and fail.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// Walks one button through its states in a single run. The order matters, since each step
    /// starts from the hover, press and selection left by the one before.
    /// </summary>
    [Fact]
    public void StatesAndTintFollowThePointer()
    {
        Button a = null!;
        Image image = null!;
        var world = TestWorld.Load(_ =>
        {
            a = UiKit.Button("A", UiKit.Canvas(), 100, 100, clicks: clicks);
            image = a.GetComponent<Image>()!;
        });
        var ui = world.Ui();

        // Parks the pointer away from the button first, so the plain colour is on record before
        // the tints are compared with it.
        world.Mouse(900, 500);
        Assert.Equal((SelectionState.Normal, UiKit.ButtonGrey), (a.SelectionState, image.DrawColor));

        world.Mouse(200, 130);
        Assert.Equal(SelectionState.Highlighted, a.SelectionState);
        Assert.Same(a, ui.Hovered);
        Assert.True(image.DrawColor.R > UiKit.ButtonGrey.R, "highlighted is lighter");

        world.Mouse(200, 130, down: true);
        Assert.Equal(SelectionState.Pressed, a.SelectionState);
        Assert.True(image.DrawColor.R < UiKit.ButtonGrey.R, "pressed is darker");

        // Leaving while held shows Normal but does not drop the press: coming back shows Pressed
        // again, and the release then still counts as a click.
        world.Mouse(900, 500, down: true); // dragged off while held
        Assert.Equal(SelectionState.Normal, a.SelectionState);
        world.Mouse(200, 130, down: true); // and back on
        Assert.Equal(SelectionState.Pressed, a.SelectionState);
        world.Mouse(200, 130, down: false);
        Assert.Equal(new[] { "A" }, clicks);
        Assert.Equal(SelectionState.Highlighted, a.SelectionState);

        // Clicking selected it for the keys, but a clicked button does not stay lit once the mouse leaves.
        world.Mouse(900, 500);
        Assert.Same(a, ui.Selected);
        Assert.Equal(SelectionState.Normal, a.SelectionState);

        // No frame runs between this change and the checks, so the state and the drawn colour have
        // to follow the flag as soon as they are read.
        a.Interactable = false;
        Assert.Equal(SelectionState.Disabled, a.SelectionState);
        Assert.True(image.DrawColor.A < 1f && image.DrawColor.R < UiKit.ButtonGrey.R, "disabled is greyed and faded");
    }

    /// <summary>
    /// Highlighting lightens the colour, and white is already at the top of the range. The drawn
    /// colour must stop at white rather than go past 1.
    /// </summary>
    [Fact]
    public void WhiteGraphicsStayInRangeWhenLightened()
    {
        Image image = null!;
        var world = TestWorld.Load(_ =>
        {
            var b = UiKit.Button("A", UiKit.Canvas(), 100, 100);
            image = b.GetComponent<Image>()!;
            image.Color = Color.White;
        });

        world.Mouse(200, 130);

        Assert.Equal(Color.White, image.DrawColor);
    }

    [Fact]
    public void ClicksReachListenersBeforeThatFramesUpdates()
    {
        // Starts at -1, a value no count can have, so an update that never ran cannot pass for one
        // that saw zero clicks.
        int clicksSeenInUpdate = -1;
        var world = TestWorld.Load(_ =>
        {
            UiKit.Button("A", UiKit.Canvas(), 100, 100, clicks: clicks);
            new GameObject("Watcher").AddComponent<Hook>(h => h.AtUpdate = _ => clicksSeenInUpdate = clicks.Count);
        });

        world.Mouse(200, 130, down: true);
        Assert.Equal(0, clicksSeenInUpdate);
        // The release frame must raise the click first and run Update second. In the other order
        // the watcher would still see 0 here and the click only a frame later.
        world.Mouse(200, 130, down: false);
        Assert.Equal(1, clicksSeenInUpdate);
    }

    /// <summary>
    /// The listener switches off the hierarchy that holds the button while its click is still being
    /// handled. The UI must then let go of the button in all three roles, or it would keep pointing
    /// at a hidden control.
    /// </summary>
    [Fact]
    public void AClickThatHidesItsOwnPanelLeavesNothingPressedOrHovered()
    {
        GameObject menu = null!;
        var world = TestWorld.Load(_ =>
        {
            menu = UiKit.Box("Menu", UiKit.Canvas(), 0, 0, 1280, 720);
            var resume = UiKit.Button("Resume", menu.GetComponent<RectTransform>()!, 100, 100, clicks: clicks);
            resume.OnClick.AddListener(() => menu.SetActive(false));
        });

        world.ClickAt(200, 130);
        // One more frame with the pointer on the same spot, where a hover left over from the click
        // would show up.
        world.Mouse(200, 130);

        var ui = world.Ui();
        Assert.Equal(new[] { "Resume" }, clicks);
        Assert.Null(ui.Hovered);
        Assert.Null(ui.Pressed);
        Assert.Null(ui.Selected);
    }

    // ---- touch and a locked cursor ----

    [Theory]
    [InlineData(TouchPhase.Ended, "A")]
    [InlineData(TouchPhase.Canceled, "")]
    public void TheFirstTouchActsLikeTheMouse(TouchPhase lift, string expected)
    {
        Button a = null!;
        var world = TestWorld.Load(_ => a = UiKit.Button("A", UiKit.Canvas(), 100, 100, clicks: clicks));
        var at = new Vector2(200, 130);
        // The mouse is kept off the button, so a press seen there can only come from the touch.
        world.Input.MousePosition = new Vector2(900, 500);

        // The touch sits in slot 0 but has finger id 3, so being first goes by the slot and not by
        // the id.
        world.Frame(i => i.SetTouch(0, new Touch { FingerId = 3, Position = at, Phase = TouchPhase.Began }));
        Assert.Equal(SelectionState.Pressed, a.SelectionState);
        world.Frame(i => i.SetTouch(0, new Touch { FingerId = 3, Position = at, Phase = TouchPhase.Stationary }));
        // Only the phase of this last touch differs between the cases. Ended over the button
        // completes the click, while Canceled drops the press without one.
        world.Frame(i => i.SetTouch(0, new Touch { FingerId = 3, Position = at, Phase = lift }));
        Assert.Equal(expected, string.Join(",", clicks));
        Assert.Null(world.Ui().Hovered); // a lifted finger hovers over nothing

        world.Frame(i => { i.TouchCount = 0; i.MousePosition = at; });
        Assert.Same(a, world.Ui().Hovered); // and the mouse has the pointer again
    }

    /// <summary>
    /// While the cursor is locked the UI has no pointer, so a press made then belongs to no
    /// control. The closing full click shows that the pointer works again after the unlock.
    /// </summary>
    [Fact]
    public void ALockedCursorGivesTheUiNoPointer()
    {
        var world = TestWorld.Load(_ => UiKit.Button("A", UiKit.Canvas(), 100, 100, clicks: clicks));
        world.Cursor.Request(true);

        world.Mouse(200, 130, down: true);
        Assert.Null(world.Ui().Hovered);
        world.Cursor.Request(false);
        world.Mouse(200, 130, down: false); // the press happened while locked: no click
        world.ClickAt(200, 130);

        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void PointerPositionsAreWindowPixelsOnAScaledCanvas()
    {
        var world = TestWorld.Load(_ => UiKit.Button("A", UiKit.Canvas(), 100, 100, clicks: clicks)); // units 100..300 x 100..160
        // 1920 / 1280 gives 1.5 pixels per unit, so the button now covers pixels 150..450 x
        // 150..240.
        world.Ui().SetScreenSize(1920, 1080);

        world.ClickAt(200, 130); // 133 x 87 units: left of and above the button
        world.ClickAt(440, 230); // 293 x 153 units: inside

        Assert.Equal(new[] { "A" }, clicks);
    }
}
