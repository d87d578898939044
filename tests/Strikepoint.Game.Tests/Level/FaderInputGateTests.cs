/*
 * Checks that FaderInputGate shuts a dialog's buttons while the screen fader is up and gives them
 * back when the screen clears or the dialog is hidden. The constructor builds a hidden dialog with
 * Go as its first focus and Off disabled beforehand. The tests bring up the cover before or after
 * the dialog and press Enter to see whether Go's click count moves. Off must stay disabled
 * throughout, since the gate may restore just what it shut itself.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Tests.Level;

/// <summary>A dialog with a gate: two buttons, one of them switched off by its owner, under the shared fader.</summary>
public sealed class FaderInputGateTests
{
    readonly World world;
    readonly ScreenFader fader;
    readonly GameObject dialog;
    readonly Button go, off;
    int clicks;

    public FaderInputGateTests()
    {
        GameObject d = null!;
        Button a = null!, b = null!;
        world = TestWorld.Load(_ =>
        {
            var canvas = new GameObject("Dialogs").AddComponent<Canvas>();
            d = new GameObject("Dialog", canvas.Transform, active: false);
            RectTransform.Fill(d);
            a = MakeButton("Go", d, 100f);
            b = MakeButton("Off", d, 300f);
            b.Interactable = false;
            d.AddComponent<DialogFocus>().First = a;
            d.AddComponent<FaderInputGate>();
        });
        (dialog, go, off) = (d, a, b);
        go.OnClick.AddListener(() => clicks++);
        fader = ScreenFader.For(world);
    }

    static Button MakeButton(string name, GameObject parent, float x)
    {
        var o = new GameObject(name, parent.Transform);
        RectTransform.At(o, RectAnchor.TopLeft, new Vector2(150f, 60f), new Vector2(x, 100f));
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    void PressEnter()
    {
        // The key goes down for one frame and up in the next, so a later call counts as a new
        // press.
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Enter, true);
        world.Step(TestWorld.Frame);
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Enter, false);
        world.Step(TestWorld.Frame);
    }

    [Fact]
    public void A_dialog_shown_under_the_cover_takes_no_press_until_the_screen_is_clear_then_has_the_keys()
    {
        // FadeIn brings the cover up, here at once, and FadeOut takes it away over 0.5 s. After
        // the three frames below it is still partly up.
        fader.FadeIn(0f);
        fader.FadeOut(0.5f);
        dialog.SetActive(true);
        world.Run(3);

        Assert.False(go.Interactable);
        PressEnter();
        Assert.Equal(0, clicks);

        world.Run(40);
        Assert.Equal(0f, fader.Alpha);
        Assert.True(go.Interactable);
        Assert.True(go.IsSelected);
        Assert.False(off.Interactable); // its owner's choice stands
        PressEnter();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_cover_that_comes_up_over_a_shown_dialog_shuts_it_in_that_frame_and_hiding_it_gives_the_controls_back()
    {
        dialog.SetActive(true);
        world.Run(2);
        Assert.True(go.IsSelected);

        fader.FadeIn(1f);
        // One frame of a one-second fade leaves the cover barely visible, and that is already
        // enough to shut the buttons.
        world.Step(TestWorld.Frame);
        Assert.True(fader.Alpha > 0f);
        Assert.False(go.Interactable);
        PressEnter();
        Assert.Equal(0, clicks);

        // No frame is stepped after hiding, so the buttons must come back within this call,
        // although the cover is still up.
        dialog.SetActive(false);
        Assert.True(go.Interactable);
        Assert.False(off.Interactable);
    }
}
