/*
 * Guards the per-frame path of the UI against managed allocations. It builds a busy two-canvas
 * scene, runs the same 100 scripted frames twice, and measures just the second pass, after
 * first-call and list-growth costs are paid. Each frame feeds input, steps the world, collects the
 * draw list and raycasts, so an allocation in any of these fails the test. The closing asserts
 * prove that the measured frames did real work.
 */
using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class UiAllocationTests
{
    [Fact]
    public void SteadyFramesWithAHoveringMouseAllocateNothing()
    {
        Slider slider = null!;
        Image fading = null!;
        var world = TestWorld.Load(_ =>
        {
            var hud = UiKit.Canvas("Hud");
            for (int i = 0; i < 40; i++)
            {
                // Eight columns by five rows: button 39 lands in column 7, row 4, at (1070, 340).
                var b = UiKit.Button($"Button{i}", hud, 20 + i % 8 * 150, 20 + i / 8 * 80, 140, 70);
                UiKit.Box("Caption", b, 0, 0, 140, 70).AddComponent<Label>(l => l.Text = "Play");
            }
            slider = UiKit.Slider("Volume", hud, 20, 500, 600, 40);
            for (int i = 0; i < 8; i++) UiKit.Panel($"Deco{i}", hud, 700 + i * 60, 500, 50, 50, raycastTarget: i % 2 == 0);
            var modal = UiKit.Canvas("Modal", 5);
            fading = UiKit.Panel("Toast", modal, 900, 600, 300, 80);
            UiKit.Button("Dismiss", fading, 10, 10, 100, 40);
        });
        var ui = world.Ui();
        ui.SetScreenSize(1920, 1080);
        // Room for 128 entries, more than the 91 expected, so the list itself need not grow while
        // measuring.
        var drawList = new List<IUiDrawable>(128);
        var input = world.Input;

        void Frame(int i)
        {
            input.BeginFrame();
            // Sweep across the buttons, then hold the slider and drag it, with the D-pad held.
            input.MousePosition = i < 60 ? new Vector2(40 + i * 25, 60 + i % 5 * 110) : new Vector2(60 + (i - 60) * 20, 780);
            // The press begins at frame 60, when the pointer has moved to the slider, and is held
            // to frame 99 while x runs from 60 to 840.
            input.SetMouseButton(MouseButton.Left, i >= 60);
            input.SetGamepadButton(GamepadButton.DpadDown, i >= 30);
            ui.SetScreenSize(1920, 1080);
            world.Step(TestWorld.Frame);
            ui.CollectDrawList(drawList);
            _ = ui.Raycast(input.MousePosition);
        }

        fading.CrossFadeAlpha(0f, 100f, ignoreTimeScale: true);
        for (int i = 0; i < 100; i++) Frame(i); // warm up: first calls, list growth
        Assert.True(ui.Hovered != null || slider.Value > 0f);

        // Drops the mouse button and D-pad still held from frame 99, so the second pass starts as
        // the first did.
        input.Clear();
        // Restarted before the first reading, so its setup is not counted. At 100 seconds it far
        // outlasts the frames and is still running in each measured one.
        fading.CrossFadeAlpha(0f, 100f, ignoreTimeScale: true);
        // Counts this thread's allocations alone, so tests running in parallel do not disturb it.
        // Anything placed between the two readings is measured too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(slider.Value > 0.5f, "the drag reached the slider");
        Assert.True(fading.IsFading);
        // 40 x 2 + 1 + 8 + 2 = 91. The count is for one frame, so the list must be refilled, not
        // added to, on each collect.
        Assert.Equal(91, drawList.Count); // 40 buttons with captions, the slider, 8 decorations, the toast and its button
    }
}
