/*
 * Checks that UI navigation listens to input names and not to fixed keys. Row builds three buttons
 * with the first one selected, and the tests then either install another binding table or set the
 * names from code. The outcome is read from the UI's selection and from the click list the buttons
 * share.
 */
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

/// <summary>The UI acts on named inputs, so a table that binds other keys (or code that sets a name) drives it.</summary>
public sealed class NamedInputNavigationTests
{
    readonly List<string> clicks = new();
    readonly Dictionary<string, Button> buttons = new();

    /// <summary>
    /// Starting with A selected means the first direction moves at once and isn't spent on picking
    /// a control.
    /// </summary>
    World Row()
    {
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            foreach (var (name, x) in new[] { ("A", 100f), ("B", 400f), ("C", 700f) })
                buttons[name] = UiKit.Button(name, canvas, x, 100, clicks: clicks);
        });
        buttons["A"].Select();
        return world;
    }

    static readonly InputBinding[] Rebound =
    {
        new(InputNames.Submit) { Keys = new KeyChord[] { Key.E } },
        new(InputNames.NavigateRight) { Keys = new KeyChord[] { Key.D } },
        new(InputNames.NavigateLeft) { Keys = new KeyChord[] { Key.A } },
        new(InputNames.TabNext) { Keys = new KeyChord[] { Key.PageDown } },
    };

    [Fact]
    public void ReboundKeysMoveAndPressAndTheOldOnesNoLonger()
    {
        var world = Row();
        world.Actions.Install(Rebound);

        // The usual keys come first, while a move or click from them would still show up against
        // the untouched start state.
        world.Tap(Key.Right);
        world.Tap(Key.Enter);
        world.Tap(Key.Tab);
        Assert.Equal("A", world.Ui().Selected?.Name);
        Assert.Empty(clicks);

        // D moves from A to B, PageDown tabs on to C, and E presses C.
        world.Tap(Key.D);
        world.Tap(Key.PageDown);
        world.Tap(Key.E);
        Assert.Equal("C", world.Ui().Selected?.Name);
        Assert.Equal(new[] { "C" }, clicks);
    }

    [Fact]
    public void AHeldReboundDirectionRepeats()
    {
        var world = Row();
        world.Actions.Install(Rebound);

        // D goes down and isn't released: the press itself moves to B, and the repeat goes on to
        // C.
        world.Frame(i => i.SetKey(Key.D, true));
        world.Run(30); // past the repeat delay: one more step
        Assert.Equal("C", world.Ui().Selected?.Name);
    }

    [Fact]
    public void CodeSettingTheNamesDrivesTheUiLikeTheKeys()
    {
        var world = Row();
        var x = world.Actions;

        // A name set this way lasts one frame, so each is set just before the frame that uses it.
        // Moving first puts the submit on B.
        x.SetForOneFrame(x.Find(InputNames.NavigateRight));
        world.Frame();
        x.SetForOneFrame(x.Find(InputNames.Submit));
        world.Frame();

        Assert.Equal(new[] { "B" }, clicks);
    }
}
