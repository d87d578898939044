/*
 * Checks moving the UI selection with arrows, the D-pad and Tab, and pressing the selected button.
 * Grid lays out six buttons that record their names when clicked, and tests tap keys and read the
 * selection or the click list. The later tests cover when selection is lost or blocked: controls
 * that become unusable, a modal backdrop on top, and a locked cursor.
 */
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class NavigationTests
{
    readonly List<string> clicks = new();
    /// <summary>
    /// Lets tests reach a button by its letter; Add fills it while the grid is loading.
    /// </summary>
    readonly Dictionary<string, Button> buttons = new();

    /// <summary>
    /// A B C      row at y 100
    /// D   E      row at y 300 (E sits under C, a little to the left)
    ///     F      F is below E, further down
    /// </summary>
    World Grid()
    {
        // The order of these calls is also the draw order, which Tab follows and which decides the
        // first control.
        return TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            Add("A", canvas, 100, 100);
            Add("B", canvas, 400, 100);
            Add("C", canvas, 700, 100);
            Add("D", canvas, 100, 300);
            Add("E", canvas, 650, 300);
            Add("F", canvas, 650, 500);
        });
    }

    /// <summary>
    /// The buttons share one size, so differences between their corner positions equal differences
    /// between their centres.
    /// </summary>
    void Add(string name, Component parent, float x, float y) => buttons[name] = UiKit.Button(name, parent, x, y, clicks: clicks);

    string? SelectedName(World world) => world.Ui().Selected?.Name;

    /// <summary>
    /// Distance along the direction and drift to the side both count. From B, D and E are both 200
    /// down, but D is 300 to the left and E 250 to the right, so E wins. From E, C is 50 to the
    /// side and B 250, so C wins.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("C", Key.Right, "C")]  // nothing further: stays
    [InlineData("C", Key.Left, "B")]
    [InlineData("A", Key.Down, "D")]
    [InlineData("C", Key.Down, "E")]
    [InlineData("E", Key.Down, "F")]
    [InlineData("F", Key.Up, "E")]
    [InlineData("E", Key.Up, "C")]     // C is straighter above E than B
    [InlineData("D", Key.Right, "E")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("B", Key.Down, "E")]   // D and E are equally far down; E is less far to the side
    public void ArrowsMoveToTheNearestControlThatWay(string from, Key key, string expected)
    {
        var world = Grid();
        buttons[from].Select();

        world.Tap(key);

        Assert.Equal(expected, SelectedName(world));
    }

    /// <summary>
    /// The left case checks that a direction with nothing beyond it keeps the selection.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.DpadRight, "B")]
    [InlineData(GamepadButton.DpadDown, "D")]
    [InlineData(GamepadButton.DpadLeft, "A")]
    public void TheDpadNavigatesLikeTheArrows(GamepadButton button, string expected)
    {
        var world = Grid();
        buttons["A"].Select();

        world.Tap(button);

        Assert.Equal(expected, SelectedName(world));
    }

    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.Left)]
    public void WithNothingSelectedADirectionSelectsTheFirstControl(Key key)
    {
        // The direction doesn't matter for this first step: A is chosen for both Down and Left.
        var world = Grid();
        Assert.Null(world.Ui().Selected);

        world.Tap(key);

        Assert.Equal("A", SelectedName(world));
        Assert.Equal(SelectionState.Selected, buttons["A"].SelectionState);
    }

    [Fact]
    public void TabWalksInDrawOrderAndWrapsShiftTabWalksBack()
    {
        var world = Grid();
        // One button is made unusable in each way, leaving A, C, D and F in the cycle.
        buttons["B"].Interactable = false;
        buttons["E"].GameObject.SetActive(false);

        // With nothing selected the first Tab lands on A, and the fifth wraps round to A again.
        var forward = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            world.Tap(Key.Tab);
            forward.Add(SelectedName(world));
        }
        // Continues from A, so the first step back wraps to F.
        var back = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            world.Tap(Key.Tab, held: Key.LeftShift);
            back.Add(SelectedName(world));
        }

        Assert.Equal(new[] { "A", "C", "D", "F", "A" }, forward);
        Assert.Equal(new[] { "F", "D", "C" }, back);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void SubmitKeysClickTheSelectedButton(Key key)
    {
        var world = Grid();
        world.Tap(key);
        Assert.Empty(clicks); // nothing selected yet

        buttons["C"].Select();
        world.Tap(key);

        Assert.Equal(new[] { "C" }, clicks);
    }

    [Fact]
    public void GamepadSouthClicksTheSelectedButton()
    {
        var world = Grid();
        // With nothing selected, this press only picks the first control; the next one makes the
        // actual move to B.
        world.Tap(GamepadButton.DpadDown); // selects A
        world.Tap(GamepadButton.DpadRight);
        world.Tap(GamepadButton.South);

        Assert.Equal(new[] { "B" }, clicks);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("removed")]
    public void SelectionIsDroppedWhenTheControlCannotBeUsed(string how)
    {
        var world = Grid();
        var b = buttons["B"];
        b.Select();
        Assert.Equal(SelectionState.Selected, b.SelectionState);

        switch (how)
        {
            case "hidden": b.GameObject.SetActive(false); break;
            case "not interactable": b.Interactable = false; break;
            case "removed": EngineObject.Destroy(b.GameObject); break;
        }
        // Gives the UI a frame to notice the change. The Enter after it proves that no hidden
        // leftover selection can still be clicked.
        world.Frame();
        world.Tap(Key.Enter);

        Assert.Null(world.Ui().Selected);
        Assert.Empty(clicks);
        if (how == "not interactable")
        {
            b.Interactable = true;
            Assert.Equal(SelectionState.Normal, b.SelectionState); // it does not come back selected
        }
    }

    [Fact]
    public void ControlsUnderAModalBackdropAreOutOfReach()
    {
        var world = Grid();
        // The modal is added to the running world on a higher canvas, and its backdrop fills the
        // window, so all six grid buttons are covered.
        var modal = UiKit.Canvas("Modal", sortOrder: 5);
        UiKit.Panel("Backdrop", modal, 0, 0, 1280, 720);
        UiKit.Button("Yes", modal, 400, 600, 150, 50, clicks);
        UiKit.Button("No", modal, 700, 600, 150, 50, clicks);
        world.Frame();

        // With nothing selected this would pick A in the bare grid; here the first control within
        // reach is Yes.
        world.Tap(Key.Down);
        Assert.Equal("Yes", SelectedName(world));
        world.Tap(Key.Up); // the grid is above, but covered
        Assert.Equal("Yes", SelectedName(world));
        // Two tabs go from Yes to No and back, so the Tab cycle holds just the modal's two
        // buttons.
        world.Tap(Key.Tab);
        world.Tap(Key.Tab);
        Assert.Equal("Yes", SelectedName(world));
    }

    [Fact]
    public void NavigationWaitsWhileTheCursorIsLockedForLooking()
    {
        var world = Grid();
        buttons["A"].Select();
        // Locking leaves the selection in place but stops it from moving or being pressed.
        world.Cursor.Request(true);

        world.Tap(Key.Right);
        world.Tap(Key.Space);

        Assert.Equal("A", SelectedName(world));
        Assert.Empty(clicks);
    }
}
