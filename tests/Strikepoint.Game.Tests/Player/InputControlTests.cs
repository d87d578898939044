using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Player;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Player;

/// <summary>
/// The player's input snapshot from the named inputs, frame by frame: a player with its camera, and
/// each frame's names held directly (as the on-screen controls and the bindings feed them).
/// </summary>
public sealed class InputControlTests : IDisposable
{
    readonly World world;
    readonly InputControl input;
    readonly FirstPersonPlayer player;
    readonly AimRayQuery shippedRay = InputControl.AimRay;

    // The fake aim ray: what it answers, and what it was asked.
    string? rayTag; // null: the ray hits nothing
    Vector3 rayOrigin, rayDirection;
    float rayLength;

    public InputControlTests()
    {
        InputControl ic = null!;
        FirstPersonPlayer fp = null!;
        world = TestWorld.Load(_ =>
        {
            var body = new GameObject("Player");
            fp = body.AddComponent<FirstPersonPlayer>();
            var eyes = new GameObject("Main Camera", body.Transform) { Tag = Camera.MainTag };
            eyes.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            eyes.AddComponent<Camera>();
            ic = body.AddComponent<InputControl>();
        });
        (input, player) = (ic, fp);
        InputControl.AimRay = (Vector3 origin, Vector3 direction, float max, out string tag) =>
        {
            (rayOrigin, rayDirection, rayLength) = (origin, direction, max);
            tag = rayTag ?? "";
            return rayTag != null;
        };
        world.Step(TestWorld.Frame); // start: the references
    }

    public void Dispose() => InputControl.AimRay = shippedRay;

    /// <summary>One frame with exactly these names held (name, value), after <paramref name="frames"/> - 1 more like it.</summary>
    void Frame(double seconds, int frames, params (string Name, float Value)[] held)
    {
        for (int f = 0; f < frames; f++)
        {
            world.Actions.ReleaseAll();
            foreach (var (name, value) in held) world.Actions.Hold(world.Actions.Find(name), value);
            world.Step(seconds);
        }
    }

    void Frame(params (string Name, float Value)[] held) => Frame(TestWorld.Frame, 1, held);

    // ---------------------------------------------------------------- sticks

    [Theory]
    [InlineData(0.19f, 0f, 0f)]        // inside the dead zone
    [InlineData(0.6f, 0f, 0.5f)]       // (0.6 - 0.2) / 0.8
    [InlineData(0.4243f, 0.4243f, 0.5f)] // 0.6 long at 45 degrees: the zone is round
    [InlineData(1f, 0f, 1f)]           // full deflection
    [InlineData(0f, -1f, 1f)]
    public void TheMoveStickHasARoundDeadZoneAndReachesOneAtFullDeflection(float x, float y, float length)
    {
        Frame(("Joystick Move X", x), ("Joystick Move Y", y));

        Assert.Equal(length, input.MoveInput.Length(), 3);
        if (length > 0f)
        {
            var direction = Vector2.Normalize(new Vector2(x, y));
            Assert.Equal(direction.X, input.moveX / length, 3);
            Assert.Equal(direction.Y, input.moveY / length, 3);
        }
        else Assert.Equal((0f, 0f), (input.moveX, input.moveY));
    }

    [Theory]
    [InlineData(60, 1f, 1f)]          // squared: 1, the zone takes nothing off at full tilt
    [InlineData(60, 0.5f, 0.0625f)]   // 0.25 after the curve, then (0.25 - 0.2) / 0.8
    [InlineData(60, 0.44f, 0f)]       // 0.1936 after the curve: inside the zone, no look at all
    [InlineData(60, -0.5f, -0.0625f)] // the curve keeps the sign
    [InlineData(30, 0.44f, 0.234f)]   // at 30 frames a second twice as much: 0.3872, out of the zone
    public void TheLookStickIsSquaredScaledWithTheFrameTimeAndThenCutByTheDeadZone(int fps, float stick, float look)
    {
        Frame(1.0 / fps, 60, ("Joystick Look X", stick));

        Assert.Equal(look, input.lookX, 3);
        Assert.Equal(0f, input.lookY);
    }

    [Fact]
    public void MouseLookIsRawAndAddsToTheLookStick()
    {
        Frame(("Mouse X", 0.05f), ("Mouse Y", -3f));
        Assert.Equal((0.05f, -3f), (input.lookX, input.lookY)); // no curve, no dead zone

        Frame(("Mouse X", 2f), ("Joystick Look X", 1f));
        Assert.Equal(3f, input.lookX, 4);
    }

    // ---------------------------------------------------------------- direction buttons

    public static TheoryData<string[], float, float> DirectionButtons => new()
    {
        { new[] { "Left" }, -1f, 0f },
        { new[] { "Right" }, 1f, 0f },
        { new[] { "Left", "Right" }, 0f, 0f },
        { new[] { "Forward" }, 0f, 1f },
        { new[] { "Back" }, 0f, -1f },
        { new[] { "Forward", "Back", "Right" }, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(DirectionButtons))]
    public void DirectionButtonsFoldIntoMinusOneZeroOrPlusOnePerAxis(string[] held, float x, float y)
    {
        Frame(held.Select(n => (n, 1f)).ToArray());

        Assert.Equal((x, y), (input.moveXButton, input.moveYButton));
        Assert.Equal((x, y), (input.moveX, input.moveY));
    }

    [Theory]
    [InlineData("Forward", 1f, 1f)]   // the stick fully forward too: still 1
    [InlineData("Forward", -0.6f, 0.5f)] // the button's 1 less the stick's 0.5
    [InlineData("Back", -1f, -1f)]
    public void DirectionButtonsAddToTheStickWithinMinusOneAndOne(string button, float stickY, float moveY)
    {
        Frame((button, 1f), ("Joystick Move Y", stickY));
        Assert.Equal(moveY, input.moveY, 4);
    }

    // ---------------------------------------------------------------- triggers and buttons

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void ATriggerFiresAndZoomsOnlyAbovePointOne(float value, bool pulled)
    {
        Frame(("Xbox R Trigger", value), ("Xbox L Trigger", value));
        Assert.Equal((pulled, pulled), (input.fireHold, input.zoomHold));
    }

    [Fact]
    public void ButtonsReadAsHeldWentDownAndWentUp()
    {
        Frame(("Use", 1f), ("Jump", 1f), ("Select Weapon 3", 1f), ("Select Weapon 0", 1f));
        Assert.Equal((true, true, true, false), (input.useHold, input.usePress, input.jumpHold, input.usePressUp));
        Assert.Equal((true, true, false), (input.selectWeap3Press, input.selectWeap0Press, input.selectWeap1Press));

        Frame(("Use", 1f), ("Jump", 1f));
        Assert.Equal((true, false, true, false, false), (input.useHold, input.usePress, input.jumpHold, input.jumpPress, input.selectWeap3Press));

        Frame();
        Assert.Equal((false, true, false), (input.useHold, input.usePressUp, input.jumpHold));
        Assert.False(input.moveHold || input.movePress || input.throwHold); // nothing feeds these
    }

    // ---------------------------------------------------------------- d-pad

    public static TheoryData<float[], string[]> DpadPushes => new()
    {
        // held to the right: the press on the first frame only
        { new[] { 1f, 1f, 1f, 1f }, new[] { "R+", "R", "R", "R" } },
        // straight from one side to the other: the first side clears in the same frame
        { new[] { 1f, -1f, -1f, 1f }, new[] { "R+", "L+", "L", "R+" } },
        // let go and push again: a new press
        { new[] { -1f, 0f, -1f, 0f }, new[] { "L+", "", "L+", "" } },
        // the sign counts, not the size
        { new[] { 0.3f, 0.9f }, new[] { "R+", "R" } },
    };

    [Theory]
    [MemberData(nameof(DpadPushes))]
    public void TheDpadLatchesIntoHoldsAndFirstFramePresses(float[] pushes, string[] expected)
    {
        for (int i = 0; i < pushes.Length; i++)
        {
            Frame(("Xbox Dpad X", pushes[i]), ("Xbox Dpad Y", pushes[i]));
            Assert.Equal(expected[i], Flags(input.xboxDpadRightHold, input.xboxDpadRightPress, input.xboxDpadLeftHold, input.xboxDpadLeftPress));
            Assert.Equal(expected[i], Flags(input.xboxDpadUpHold, input.xboxDpadUpPress, input.xboxDpadDownHold, input.xboxDpadDownPress));
        }
    }

    // "R" held to the positive side, "R+" its press too; "L" likewise the negative side.
    static string Flags(bool posHold, bool posPress, bool negHold, bool negPress) =>
        (posHold ? "R" : "") + (posPress ? "+" : "") + (negHold ? "L" : "") + (negPress ? "+" : "");

    // ---------------------------------------------------------------- auto-fire

    public static TheoryData<bool, string?, bool> AimRays => new()
    {
        { false, "Flesh", true },   // looking at a body part fires
        { false, "HitBox", true },
        { true, "Wall", false },    // anything else stops firing
        { true, "Untagged", false },
        { true, null, true },       // open sky: the last frame's choice stands
        { false, null, false },
    };

    [Theory]
    [MemberData(nameof(AimRays))]
    public void WithAutoFireTheAimRayDecidesFiring(bool firingBefore, string? hit, bool firing)
    {
        input.AutoFireBtn(true);
        rayTag = firingBefore ? "Flesh" : "Wall";
        Frame();
        Assert.Equal(firingBefore, input.fireHold);

        rayTag = hit;
        Frame(("Fire", 1f), ("Xbox R Trigger", 1f)); // the fire button does nothing now

        Assert.Equal((firing, firing), (input.fireHold, input.firePress));
    }

    [Fact]
    public void TheAimRayRunsAlongTheCameraFromAsFarOutAsTheHeadIs()
    {
        input.AutoFireBtn(true);
        rayTag = "Flesh";
        Frame();

        // The camera at 1.6 looking along +z, the head 0.8 up the body: 0.8 from the camera.
        Assert.Equal(new Vector3(0f, 1.6f, 0.8f), rayOrigin);
        Assert.Equal(Vector3.UnitZ, rayDirection);
        Assert.Equal(500f, rayLength);
    }

    [Fact]
    public void SwitchingAutoFireOffLeavesTheRaysFiringUntilTheNextFramesButtonRead()
    {
        input.AutoFireBtn(true);
        rayTag = "Flesh";
        Frame();
        Assert.True(input.fireHold);

        input.AutoFireBtn(false);
        Assert.True(input.fireHold);
        Frame();
        Assert.False(input.fireHold); // the fire button, not held
        Frame(("Fire", 1f));
        Assert.Equal((true, true), (input.fireHold, input.firePress));
    }

    [Fact]
    public void FlippingAutoFireTwiceRestoresTheMode()
    {
        input.AutoFireCheck();
        Assert.True(input.AutoFire);
        input.AutoFireCheck();
        Assert.False(input.AutoFire);
    }

    // ---------------------------------------------------------------- restarting

    [Fact]
    public void WhileThePlayerRestartsFiringStopsAndEverythingElseStandsStill()
    {
        Frame(("Fire", 1f), ("Left", 1f), ("Jump", 1f));
        player.restarting = true;
        Frame(("Right", 1f));

        Assert.False(input.fireHold);
        Assert.Equal((true, false, true, -1f), (input.leftHold, input.rightHold, input.jumpHold, input.moveX));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        input.AutoFireBtn(true);
        rayTag = "Flesh";
        var a = world.Actions;
        var (stick, dpad, mouse) = (a.Find("Joystick Move X"), a.Find("Xbox Dpad X"), a.Find("Mouse X"));
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                a.Hold(stick, i % 10 / 10f);
                a.Hold(dpad, i % 3 - 1);
                a.SetForOneFrame(mouse, i);
                world.Step(TestWorld.Frame);
            }
        }
        Frames(30); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
