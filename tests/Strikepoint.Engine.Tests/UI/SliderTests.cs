/*
 * Checks the slider's value rules, its change event, pointer dragging, key and gamepad steps, and
 * the rects of its drawn parts. Most tests build one slider in a loaded world, act on it through
 * its properties or through input frames, and compare its value with the changes that Watched
 * recorded.
 */
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// Stores the value at the moment of the event next to the slider, because the slider's own
    /// value moves on before the list is checked.
    /// </summary>
    readonly List<(Slider Slider, float Value)> changes = new();

    /// <summary>
    /// Returns the slider it was given, so it can wrap the creation call inside a scene callback.
    /// </summary>
    Slider Watched(Slider s)
    {
        s.OnValueChanged.AddListener(x => changes.Add((x, x.Value)));
        return s;
    }

    /// <summary>
    /// Infinity clamps to the end of the range, and NaN gives 0 on the 0..1 slider. Halves round
    /// away from zero: 3.5 becomes 4 and -6.5 becomes -7, where rounding to even would give -6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(-5f, 5f, false, float.PositiveInfinity, 5f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(-10f, -2f, true, -6.5f, -7f)]
    public void ValuesAreClampedAndRoundedWhenWhole(float min, float max, bool whole, float set, float expected)
    {
        Slider s = null!;
        TestWorld.Load(_ => s = UiKit.Slider("S", UiKit.Canvas(), 100, 100, min: min, max: max, whole: whole));

        s.Value = set;
        Assert.Equal(expected, s.Value);
        // The silent setter must apply the same limits and rounding as the property.
        s.SetValueWithoutNotify(set);
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void OnlyARealChangeIsReportedAndItCarriesTheSlider()
    {
        Slider volume = null!, other = null!;
        TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            volume = Watched(UiKit.Slider("Volume", canvas, 100, 100));
            other = Watched(UiKit.Slider("Other", canvas, 100, 200));
        });

        volume.Value = 0.5f;
        volume.Value = 0.5f;      // same value
        volume.Value = 3f;        // clamps to 1
        volume.Value = 2f;        // clamps to 1 again: no change
        volume.SetValueWithoutNotify(0.2f);
        other.NormalizedValue = 0.25f;
        // A range change that moves the value is reported like any other change, even though the
        // 0.2 it starts from was set silently.
        volume.MaxValue = 0.1f;   // pulls 0.2 down to 0.1

        Assert.Equal(new[] { (volume, 0.5f), (volume, 1f), (other, 0.25f), (volume, 0.1f) }, changes);
    }

    /// <summary>
    /// The slider spans 100..500 units, so a pointer at unit x gives (x - 100) / 400 of the range:
    /// 200 gives 25 and 400 gives 75. The larger window runs the same path in pixels times 1.5 and
    /// must give the same values.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void AHeldPointerDragsTheValueAlongTheRect(int w, int h)
    {
        Slider s = null!;
        var world = TestWorld.Load(_ => s = Watched(UiKit.Slider("S", UiKit.Canvas(), 100, 100, w: 400, h: 40, min: 0, max: 100)));
        world.Ui().SetScreenSize(w, h);
        float k = w / 1280f; // pixels per canvas unit
        float y = 120 * k;

        world.Mouse(200 * k, y, down: true);  // a quarter of the way along
        Assert.Equal(25f, s.Value, 3);
        Assert.Equal(SelectionState.Pressed, s.SelectionState);
        world.Mouse(400 * k, y + 200 * k, down: true); // off the slider, still held: it follows
        Assert.Equal(75f, s.Value, 3);
        world.Mouse(900 * k, y, down: true);  // past the right end
        Assert.Equal(100f, s.Value);
        world.Mouse(0, y, down: true);
        Assert.Equal(0f, s.Value);
        // The frame that releases the button still applies its position, which is where the 50 at
        // the end of the list comes from.
        world.Mouse(300 * k, y, down: false);
        world.Mouse(150 * k, y, down: false); // released: hovering moves nothing

        Assert.Equal(new[] { 25f, 75f, 100f, 0f, 50f }, changes.Select(c => MathF.Round(c.Value, 3)));
        Assert.All(changes, c => Assert.Same(s, c.Slider));
    }

    /// <summary>
    /// A drag belongs to the control the press began on, so a pointer that is already held when it
    /// reaches the slider must not grab it.
    /// </summary>
    [Fact]
    public void APressThatMissesTheSliderDoesNotDragIt()
    {
        Slider s = null!;
        var world = TestWorld.Load(_ => s = Watched(UiKit.Slider("S", UiKit.Canvas(), 100, 100)));

        world.Mouse(50, 120, down: true);
        world.Mouse(300, 120, down: true);
        world.Mouse(300, 120, down: false);

        Assert.Empty(changes);
        Assert.Equal(0f, s.Value);
    }

    /// <summary>
    /// A step is a twentieth of the range, so 0..200 moves by 10. Whole sliders move by 1 however
    /// long the range is.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f, 0.05f)]
    [InlineData(false, 0f, 200f, 10f)]
    [InlineData(true, 0f, 10f, 1f)]
    [InlineData(true, 0f, 200f, 1f)]
    public void LeftAndRightStepTheSelectedSlider(bool whole, float min, float max, float step)
    {
        Slider s = null!;
        var world = TestWorld.Load(_ => s = Watched(UiKit.Slider("S", UiKit.Canvas(), 100, 100, min: min, max: max, whole: whole)));
        s.Select();

        world.Tap(Key.Right);
        world.Tap(Key.Right);
        world.Tap(GamepadButton.DpadRight);
        world.Tap(Key.Left);

        // Three steps right and one left leave the value two steps up, after four reported
        // changes.
        Assert.Equal(2 * step, s.Value, 4);
        Assert.Equal(4, changes.Count);
        Assert.All(changes, c => Assert.Same(s, c.Slider));

        // Two steps back reach the minimum and bring the count to 6; the third press has nowhere
        // to go.
        world.Tap(Key.Left);
        world.Tap(Key.Left);
        world.Tap(GamepadButton.DpadLeft); // already at the minimum: no change reported
        Assert.Equal(min, s.Value);
        Assert.Equal(6, changes.Count);
    }

    [Fact]
    public void UpAndDownLeaveTheSliderForTheNextControl()
    {
        Slider s = null!;
        Button below = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            s = UiKit.Slider("S", canvas, 100, 100);
            below = UiKit.Button("Below", canvas, 100, 200);
        });
        // Keys act on the selected control, so the slider has to be selected before the tap.
        s.Select();

        world.Tap(Key.Down);

        Assert.Same(below, world.Ui().Selected);
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterADelay()
    {
        Slider s = null!;
        var world = TestWorld.Load(_ => s = UiKit.Slider("S", UiKit.Canvas(), 100, 100, min: 0, max: 100, whole: true));
        s.Select();
        world.Time.TimeScale = 0f; // menus run paused: repeats go by real time

        world.Frame(i => i.SetKey(Key.Right, true));
        Assert.Equal(1f, s.Value);
        for (int i = 0; i < 23; i++) world.Frame(); // 0.383 s: still inside the delay
        Assert.Equal(1f, s.Value);
        // The count includes the frames before it: 23 + 30 = 53 frames after the press, at 60 per
        // second.
        for (int i = 0; i < 30; i++) world.Frame(); // 0.883 s held
        float repeated = s.Value;
        world.Frame(inp => inp.SetKey(Key.Right, false));
        for (int i = 0; i < 30; i++) world.Frame();

        // The first repeat comes at 0.4 s, then one every 0.08 s: 0.4, 0.48, ... 0.88 is 7 repeats.
        Assert.Equal(8f, repeated);
        Assert.Equal(8f, s.Value);
    }

    [Fact]
    public void TheDrawnPartsFollowTheValue()
    {
        Slider s = null!;
        TestWorld.Load(_ => s = UiKit.Slider("S", UiKit.Canvas(), 100, 100, w: 400, h: 40));

        s.Value = 0.25f;

        // The track is 14 high and centred in the 40 high rect: 100 + (40 - 14) / 2 = 113. The
        // handle is 40 wide and centred on the value: 100 + 0.25 * 400 - 20 = 180.
        CanvasLayoutTests.AssertRect(new(100, 113, 400, 14), s.TrackRect);
        CanvasLayoutTests.AssertRect(new(100, 113, 100, 14), s.FillRect);
        CanvasLayoutTests.AssertRect(new(180, 100, 40, 40), s.HandleRect);
    }
}
