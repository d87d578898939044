/*
 * Feeds raw mouse and touch state into a world with a stick, a fire button and a look area, then
 * reads the named axes and buttons that come out. Input written for one frame shows under its name
 * in the next, so the tests mostly send the same state twice before they look. A control belongs
 * to the finger or mouse press that went down on it until that lifts, and most tests probe the
 * limits of this rule. The constructor builds a fresh world for each test.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.TouchInput;

namespace Strikepoint.Kits.Tests.TouchInput;

/// <summary>
/// The on-screen controls publish named inputs from the mouse (while the cursor is free) and from
/// touches, several fingers at once, on a 1280x720 canvas: a stick at (200, 500) 200 across, a fire
/// button at (1100, 500), and a look area over the top right.
/// </summary>
public sealed class TouchControlTests
{
    /// <summary>
    /// Canvas pixels with y growing downwards from the top left, so a smaller y is higher on the
    /// screen.
    /// </summary>
    static readonly Vector2 StickCentre = new(200f, 500f), FireCentre = new(1100f, 500f), LookPoint = new(900f, 150f);

    readonly World world;
    readonly TouchStick stick;
    readonly TouchButton fire;
    /// <summary>
    /// Hidden when the scene loads; a test that wants it must activate it and run a frame.
    /// </summary>
    GameObject dialog = null!;

    public TouchControlTests()
    {
        // A lambda may not assign readonly fields, so the scene callback fills these locals and
        // the constructor copies them afterwards.
        TouchStick s = null!;
        TouchButton b = null!;
        world = TestWorld.Load(_ =>
        {
            var canvas = new GameObject("Controls");
            RectTransform.Ensure(canvas);
            canvas.AddComponent<Canvas>();
            var look = new GameObject("Look", canvas.Transform);
            // Anchors from (0.5, 0) to (1, 0.5) cover x 640 to 1280 and y 0 to 360, which holds
            // LookPoint.
            RectTransform.Ensure(look).SetAnchored(new Vector2(0.5f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            look.AddComponent<TouchLookArea>();
            var stickObject = new GameObject("Stick", canvas.Transform);
            // Centered counts from the middle of the canvas: (200, 500) less (640, 360) is (-440,
            // 140).
            RectTransform.Centered(stickObject, new Vector2(200f, 200f), StickCentre - new Vector2(640f, 360f));
            s = stickObject.AddComponent<TouchStick>();
            var fireObject = new GameObject("Fire", canvas.Transform);
            RectTransform.Centered(fireObject, new Vector2(120f, 120f), FireCentre - new Vector2(640f, 360f));
            b = fireObject.AddComponent<TouchButton>(x => x.InputName = "Fire");

            // A dialog on a canvas above, hidden until a test shows it: its backdrop takes the pointer.
            var over = new GameObject("Dialogs");
            RectTransform.Ensure(over);
            over.AddComponent<Canvas>(c => c.SortOrder = 10);
            dialog = new GameObject("Backdrop", over.Transform, active: false);
            RectTransform.Fill(dialog);
            dialog.AddComponent<Image>();
        });
        (stick, fire) = (s, b);
        world.Step(TestWorld.Frame);
    }

    /// <summary>Runs a frame with the mouse at <paramref name="at"/> (left button down or up), and one more for the names to show.</summary>
    void Mouse(Vector2 at, bool down)
    {
        // The new input frame is opened first, so that the state written next belongs to the frame
        // that Step runs.
        world.Input.BeginFrame();
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(MouseButton.Left, down);
        world.Step(TestWorld.Frame);
    }

    /// <summary>A frame with these fingers down (id, position); fingers left out have lifted.</summary>
    void Touches(params (int Id, Vector2 At)[] fingers)
    {
        world.Input.BeginFrame();
        // Starting from no touches drops the fingers of the last call. Every finger is sent as
        // Moved, even in its first frame, so the controls have to notice a press without a Began
        // phase.
        world.Input.TouchCount = 0;
        for (int i = 0; i < fingers.Length; i++)
            world.Input.SetTouch(i, new Touch { FingerId = fingers[i].Id, Position = fingers[i].At, Phase = TouchPhase.Moved });
        world.Step(TestWorld.Frame);
    }

    Vector2 Axes(string x, string y) => new(world.Actions.GetAxisRaw(x), world.Actions.GetAxisRaw(y));

    [Fact]
    public void AMouseDragOnTheStickHoldsItsAxesUntilTheButtonComesUp()
    {
        Mouse(StickCentre + new Vector2(50f, 0f), down: true); // half way to the right
        Mouse(StickCentre + new Vector2(50f, 0f), down: true);
        // The stick is 200 across, so 50 pixels from its centre is half of its radius of 100.
        Assert.Equal(new Vector2(0.5f, 0f), Axes("Joystick Move X", "Joystick Move Y"));

        Mouse(StickCentre + new Vector2(0f, -300f), down: true); // dragged far up, off the stick: still its finger
        Mouse(StickCentre + new Vector2(0f, -300f), down: true);
        // 300 pixels are cut to full deflection, and up on the screen, a negative y, comes out as
        // +1.
        Assert.Equal(new Vector2(0f, 1f), Axes("Joystick Move X", "Joystick Move Y"));
        Assert.True(stick.IsHeld);

        Mouse(StickCentre, down: false);
        Mouse(StickCentre, down: false);
        Assert.Equal(Vector2.Zero, Axes("Joystick Move X", "Joystick Move Y"));
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void AMouseDragOnTheLookAreaTurnsByItsPixelsForOneFrame()
    {
        Mouse(LookPoint, down: true);
        Mouse(LookPoint + new Vector2(12f, -5f), down: true);
        Mouse(LookPoint + new Vector2(12f, -5f), down: true); // the drag shows now; standing still sends nothing
        // Kept before the next step, because the movement lasts a single frame. Its y keeps the
        // sign of the pixels, unlike the stick's.
        var moved = Axes(InputNames.MouseX, InputNames.MouseY);
        world.Step(TestWorld.Frame);

        Assert.Equal(new Vector2(12f, -5f), moved);
        Assert.Equal(Vector2.Zero, Axes(InputNames.MouseX, InputNames.MouseY));
    }

    [Fact]
    public void FingersHoldTheirOwnControlsAtOnceAndLetGoOneByOne()
    {
        // The ids 3 and 7 differ from the touches' places 0 and 1, so a control must follow its
        // finger by id.
        Touches((3, StickCentre + new Vector2(-100f, 0f)), (7, FireCentre));
        Touches((3, StickCentre + new Vector2(-100f, 0f)), (7, FireCentre));
        Assert.Equal(new Vector2(-1f, 0f), Axes("Joystick Move X", "Joystick Move Y"));
        Assert.True(world.Actions.GetButton("Fire"));

        Touches((3, StickCentre + new Vector2(-100f, 0f))); // the fire finger lifts
        Touches((3, StickCentre + new Vector2(-100f, 0f)));
        Assert.False(world.Actions.GetButton("Fire"));
        Assert.Equal(-1f, world.Actions.GetAxisRaw("Joystick Move X"));

        Touches();
        Touches();
        Assert.Equal(0f, world.Actions.GetAxisRaw("Joystick Move X"));
    }

    [Fact]
    public void AFingerThatWentDownElsewhereDoesNotTakeAControlItSlidesOnto()
    {
        Touches((1, new Vector2(640f, 650f))); // on nothing
        // The same id slides from empty canvas to the button without lifting, so it is no new
        // press.
        Touches((1, FireCentre));
        Touches((1, FireCentre));
        Assert.False(world.Actions.GetButton("Fire"));
    }

    [Fact]
    public void ACapturedCursorLooksRoundAndPressesNothingButTouchesStillWork()
    {
        world.Cursor.Request(true);
        Mouse(FireCentre, down: true);
        Mouse(FireCentre, down: true);
        Assert.False(world.Actions.GetButton("Fire"));

        // The mouse button is still down at this very spot and pressed nothing, so the press that
        // follows comes from the touch.
        Touches((2, FireCentre));
        Touches((2, FireCentre));
        Assert.True(world.Actions.GetButton("Fire"));
    }

    [Fact]
    public void ADialogOverTheControlsKeepsFingersOffThemAndHidingAControlLetsGo()
    {
        dialog.SetActive(true);
        world.Step(TestWorld.Frame);
        Touches((1, FireCentre));
        Touches((1, FireCentre));
        Assert.False(world.Actions.GetButton("Fire"));

        dialog.SetActive(false);
        // An empty frame lifts finger 1, which went down on the dialog, and a new finger then
        // presses the button.
        Touches();
        Touches((2, FireCentre));
        Touches((2, FireCentre));
        Assert.True(world.Actions.GetButton("Fire"));
        // The finger stays down while its button vanishes; the name must be released without
        // waiting for it to lift.
        fire.GameObject.SetActive(false);
        Touches((2, FireCentre));
        Assert.False(world.Actions.GetButton("Fire"));
    }

    [Fact]
    public void SteadyFramesOfFingersOnTheControlsAllocateNothing()
    {
        // One array is reused and passed straight to the params argument, so the test itself adds
        // no garbage to the count.
        var fingers = new (int Id, Vector2 At)[3];
        void Fingers(int i)
        {
            fingers[0] = (1, StickCentre + new Vector2(i % 30, 0f));
            fingers[1] = (2, FireCentre);
            fingers[2] = (3, LookPoint + new Vector2(i % 7, 0f));
            Touches(fingers);
        }
        // The first frames may compile code and grow buffers, which would spoil a count that has
        // to be exactly 0.
        for (int i = 0; i < 30; i++) Fingers(i); // warm up

        // The counter covers this thread alone, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Fingers(i);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
