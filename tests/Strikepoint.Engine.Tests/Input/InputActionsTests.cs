/*
 * Feeds made-up key, mouse and gamepad state to a test world and checks what named input actions
 * report: button edges, axis values, dead zones, smoothing and shortcuts. A test loads an empty
 * scene, changes a device inside world.Frame, then reads world.Actions by name or by a handle from
 * Find. Reads come after the step, because a press or release edge lasts one frame. Some tests
 * first call Install, which replaces the whole binding table.
 */
using System.Numerics;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Tests.UI;

namespace Strikepoint.Engine.Tests.Input;

public sealed class InputActionsTests
{
    static World Empty() => TestWorld.Load(_ => { });

    /// <summary>What a frame reads of one name: "held", "down" and "up" for the three button reads.</summary>
    static string Read(World world, InputAction a)
    {
        // The order held, down, up is fixed because tests compare the joined text exactly: a fresh
        // press reads "held+down", and a neutral name gives the empty string.
        var x = world.Actions;
        var parts = new List<string>();
        if (x.GetButton(a)) parts.Add("held");
        if (x.GetButtonDown(a)) parts.Add("down");
        if (x.GetButtonUp(a)) parts.Add("up");
        return string.Join("+", parts);
    }

    public static TheoryData<string, Action<InputSnapshot, bool>> ButtonSources => new()
    {
        { "Enter", (i, down) => i.SetKey(Key.Enter, down) },
        { "Space", (i, down) => i.SetKey(Key.Space, down) },
        { "pad South", (i, down) => i.SetGamepadButton(GamepadButton.South, down) },
    };

    /// <summary>
    /// The second frame sets nothing, yet reads "held" because key state carries over between
    /// frames; "up" likewise lasts one frame. Each source runs alone, so Submit must react to any
    /// one of the three.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonSources))]
    public void ANamedButtonGoesDownIsHeldAndComesUpWithEachOfItsSources(string source, Action<InputSnapshot, bool> set)
    {
        var world = Empty();
        var submit = world.Actions.Find(InputNames.Submit);
        var seen = new List<string>();

        world.Frame(i => set(i, true)); seen.Add(Read(world, submit));
        world.Frame(); seen.Add(Read(world, submit));
        world.Frame(i => set(i, false)); seen.Add(Read(world, submit));
        world.Frame(); seen.Add(Read(world, submit));

        Assert.True(new[] { "held+down", "held", "up", "" }.SequenceEqual(seen), $"{source}: {string.Join(", ", seen)}");
        Assert.Equal(0f, world.Actions.GetAxisRaw(submit));
    }

    [Fact]
    public void AButtonReadAsAnAxisIsOneWhileHeld()
    {
        var world = Empty();
        world.Frame(i => i.SetGamepadButton(GamepadButton.Start, true));
        Assert.Equal(1f, Strikepoint.Engine.Input.Input.GetAxis(InputNames.Pause));
    }

    /// <summary>
    /// A one-frame press set between frames shows in the next frame and has lapsed in the one
    /// after, which reads "up". Hold keeps its value until Release, and 0.5 is enough to count as a
    /// held button.
    /// </summary>
    [Fact]
    public void CodeCanPressANameForOneFrameOrHoldItUntilReleased()
    {
        var world = Empty();
        var x = world.Actions;
        var fire = x.Find("Fire"); // bound by nothing: only code feeds it
        var seen = new List<string>();

        x.SetForOneFrame(fire);
        world.Frame(); seen.Add(Read(world, fire));
        world.Frame(); seen.Add(Read(world, fire));
        x.Hold(fire, 0.5f);
        world.Frame(); seen.Add(Read(world, fire));
        world.Frame(); seen.Add(Read(world, fire));
        Assert.Equal(0.5f, x.GetAxisRaw(fire));
        x.Release(fire);
        world.Frame(); seen.Add(Read(world, fire));

        Assert.Equal(new[] { "held+down", "up", "held+down", "held", "up" }, seen);
    }

    /// <summary>
    /// Unfed names, and a default handle that did not come from Find, must read as neutral rather
    /// than throw, even in a frame where a key and the mouse are active.
    /// </summary>
    [Fact]
    public void ANameNothingFeedsReadsNeutral()
    {
        var world = Empty();
        world.Frame(i => { i.SetKey(Key.Enter, true); i.MouseDelta = new Vector2(5, 5); });

        Assert.False(world.Actions.GetButton("Throw Grenade"));
        Assert.False(world.Actions.GetButtonDown("Throw Grenade"));
        Assert.Equal(0f, world.Actions.GetAxis("Joystick Move X"));
        Assert.False(world.Actions.GetButton(default(InputAction)));
    }

    /// <summary>
    /// The dead zone is compared with the stick's magnitude, so -0.14 reads 0 too. From the edge
    /// on, the raw value is multiplied by Scale without remapping: 0.15 x 2 = 0.3. The result is
    /// not clamped to one, hence -1 x 2 = -2.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f)]   // inside the dead zone
    [InlineData(-0.14f, 0f)]
    [InlineData(0.15f, 0.3f)] // at its edge the stick counts, unscaled by the zone
    [InlineData(0.5f, 1f)]
    [InlineData(-1f, -2f)]
    public void AStickAxisCutsItsDeadZoneAndScales(float stick, float expected)
    {
        var world = Empty();
        world.Actions.Install(new[] { new InputBinding("Turn") { Axes = new[] { new AxisBinding(AxisSource.LeftX) { Scale = 2f, DeadZone = 0.15f } } } });

        world.Frame(i => i.SetAxis(GamepadAxis.LeftX, stick));

        Assert.Equal(expected, world.Actions.GetAxisRaw("Turn"), 5);
    }

    [Theory]
    [InlineData(true, 0f, 12f)]     // the mouse alone, in pixels
    [InlineData(true, 0.5f, 22f)]   // plus half a stick: 0.5 x 1200 a second over a 1/60 s frame
    [InlineData(true, 0.1f, 12f)]   // a resting stick's drift stays in its dead zone
    [InlineData(false, 0.5f, 10f)]  // a free cursor points at the UI: only the stick looks
    [InlineData(false, 0f, 0f)]
    public void TheLookAddsTheMouseWhileCapturedAndTheRightStickPerSecond(bool captured, float stick, float expected)
    {
        var world = Empty();
        world.Cursor.Request(captured);

        world.Frame(i => { i.MouseDelta = new Vector2(12, -4); i.SetAxis(GamepadAxis.RightX, stick); });

        Assert.Equal(expected, world.Actions.GetAxisRaw(InputNames.MouseX), 3);
        // The test leaves RightY alone, so the vertical look is the mouse delta with its sign
        // kept, or 0 with a free cursor.
        Assert.Equal(captured ? -4f : 0f, world.Actions.GetAxisRaw(InputNames.MouseY), 3);
    }

    [Fact]
    public void AKeysAxisReadsMinusOneZeroOrPlusOneAndItsSmoothedValueFollowsAtItsRate()
    {
        var world = Empty();
        world.Actions.Install(new[]
        {
            new InputBinding("Strafe") { Axes = new[] { new AxisBinding(AxisSource.Keys) { Negative = Key.A, Positive = Key.D } }, Smoothing = 0.1f },
        });
        var strafe = world.Actions.Find("Strafe");

        world.Frame(i => i.SetKey(Key.D, true));
        Assert.Equal(1f, world.Actions.GetAxisRaw(strafe));
        Assert.Equal(1f / 6f, world.Actions.GetAxis(strafe), 4); // a 1/60 s frame of a 0.1 s ramp
        // Eleven frames in all would carry the ramp to 11/6, so the smoothed value has stopped at
        // its target and the exact comparison with 1 holds.
        world.Run(10);
        Assert.Equal(1f, world.Actions.GetAxis(strafe));
        world.Frame(i => i.SetKey(Key.A, true)); // both held: they cancel
        Assert.Equal(0f, world.Actions.GetAxisRaw(strafe));
        world.Frame(i => i.SetKey(Key.D, false));
        Assert.Equal(-1f, world.Actions.GetAxisRaw(strafe));
    }

    /// <summary>
    /// The chord is judged when Tab goes down, so Shift added afterwards starts nothing until Tab
    /// is released and pressed again. Once started it needs both keys: letting go of Shift ends it
    /// with an "up" while Tab is still pressed.
    /// </summary>
    [Fact]
    public void AShortcutStartsWhenItsKeyGoesDownWithTheModifierHeldNotWhenTheModifierJoinsLater()
    {
        var world = Empty();
        var back = world.Actions.Find(InputNames.TabPrevious);

        world.Frame(i => i.SetKey(Key.Tab, true));
        world.Frame(i => i.SetKey(Key.LeftShift, true));
        Assert.False(world.Actions.GetButton(back));

        world.Frame(i => i.SetKey(Key.Tab, false));
        world.Frame(i => i.SetKey(Key.Tab, true));
        Assert.True(world.Actions.GetButtonDown(back));
        world.Frame();
        Assert.True(world.Actions.GetButton(back));
        world.Frame(i => i.SetKey(Key.LeftShift, false));
        Assert.True(world.Actions.GetButtonUp(back));
    }

    /// <summary>
    /// The handle stands for the name, not for the binding it had when found. After Install, Escape
    /// no longer feeds Pause and P does, through the same handle.
    /// </summary>
    [Fact]
    public void AHandleFoundBeforeARebindingFollowsTheNewTable()
    {
        var world = Empty();
        var pause = world.Actions.Find(InputNames.Pause);

        world.Actions.Install(new[] { new InputBinding(InputNames.Pause) { Keys = new KeyChord[] { Key.P } } });
        world.Frame(i => i.SetKey(Key.Escape, true));
        Assert.False(world.Actions.GetButton(pause));
        world.Frame(i => i.SetKey(Key.P, true));
        Assert.True(world.Actions.GetButtonDown(pause));
        Assert.False(world.Actions.GetButton(InputNames.Submit)); // left out of the new table: neutral
    }

    [Fact]
    public void ATableOfManyNamesBindsEachOfThem()
    {
        var world = Empty();
        // More names than the first handle array holds: installing grows it.
        var table = Enumerable.Range(0, 40).Select(i => new InputBinding("Name " + i) { Keys = new KeyChord[] { Key.A + i % 26 } }).ToArray();

        world.Actions.Install(table);
        // 39 % 26 = 13, so this key feeds both "Name 13" and "Name 39", while "Name 38" sits on
        // the key before it and must stay up.
        world.Frame(i => i.SetKey(Key.A + 39 % 26, true));

        Assert.True(world.Actions.GetButton("Name 39"));
        Assert.False(world.Actions.GetButton("Name 38"));
    }

    [Fact]
    public void TwoBindingsOfOneNameAreRefused()
    {
        var world = Empty();
        var twice = new[] { new InputBinding("Jump") { Keys = new KeyChord[] { Key.Space } }, new InputBinding("Jump") { Keys = new KeyChord[] { Key.J } } };
        Assert.Contains("\"Jump\"", Assert.Throws<ArgumentException>(() => world.Actions.Install(twice)).Message);
    }

    [Fact]
    public void SteadyFramesOfNamedInputsAllocateNothing()
    {
        var world = Empty();
        world.Cursor.Request(true);
        var x = world.Actions;
        var submit = x.Find(InputNames.Submit);
        var look = x.Find(InputNames.MouseX);
        var fire = x.Find("Fire");
        float sum = 0f;

        // Steps the input by hand instead of through world.Frame, because a lambda capturing i
        // would allocate and spoil the count. The differing periods mix presses, releases and
        // stick values.
        void Frame(int i)
        {
            world.Input.BeginFrame();
            world.Input.SetKey(Key.Enter, i % 3 == 0);
            world.Input.SetKey(Key.LeftShift, i % 5 == 0);
            world.Input.SetKey(Key.Tab, i % 2 == 0);
            world.Input.MouseDelta = new Vector2(i % 7, 1);
            world.Input.SetAxis(GamepadAxis.RightX, (i % 10) / 10f);
            if (i % 4 == 0) x.SetForOneFrame(fire);
            world.Step(TestWorld.Frame);
            sum += x.GetAxisRaw(look) + (x.GetButtonDown(submit) ? 1 : 0) + (x.GetButton(fire) ? 1 : 0);
        }

        // Fifty warm-up frames let one-time allocations happen before the counter is read; the
        // next 200 must add zero bytes on this thread. The final check on sum shows that those
        // frames carried real input.
        for (int i = 0; i < 50; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }
}
