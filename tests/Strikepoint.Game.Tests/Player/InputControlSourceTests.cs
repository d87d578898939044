/*
 * Every test starts from a world built in the constructor, which xUnit runs anew for each case, so
 * held inputs do not carry over. A test sets a named input in the world's actions and steps a
 * frame; InputControl reads it, InputControlSource passes it on, and the rig's intent, or the body
 * itself, is checked. The table-driven test compares all the listed intent fields at once, so an
 * input that leaks into a second field fails too.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Player;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Player;

/// <summary>
/// The first-person rig fed by InputControl, as the mission scenes build it: each named input reaches
/// the kit's intent under its own field, in the frame it is held.
/// </summary>
public sealed class InputControlSourceTests
{
    readonly World world;
    readonly FirstPersonRig.Parts rig;
    readonly InputControl control;

    public InputControlSourceTests()
    {
        // Read-only fields cannot be assigned inside the lambda, so the parts are caught in locals
        // and copied over after loading.
        FirstPersonRig.Parts built = null!;
        InputControl ic = null!;
        world = TestWorld.Load(_ =>
        {
            var floor = new GameObject("Floor");
            // A box one unit high centred at -0.5 has its top at y = 0.
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 1f, 40f));
            built = FirstPersonRig.Build();
            ic = built.Root.AddComponent<InputControl>();
            built.Input.Source = new InputControlSource(ic);
        });
        (rig, control) = (built, ic);
        world.Run(30); // start-up, and the body settles on the floor
    }

    /// <summary>The intent's fields, by name, as they read now.</summary>
    static Dictionary<string, object> Fields(FirstPersonInput i) => new()
    {
        ["Move.X"] = i.Move.X, ["Move.Y"] = i.Move.Y, ["Look.X"] = i.Look.X, ["Look.Y"] = i.Look.Y,
        ["FireHeld"] = i.FireHeld, ["FirePressed"] = i.FirePressed, ["ZoomHeld"] = i.ZoomHeld, ["ReloadPressed"] = i.ReloadPressed,
        ["JumpPressed"] = i.JumpPressed, ["CrouchHeld"] = i.CrouchHeld, ["SprintHeld"] = i.SprintHeld,
        ["LeanLeftHeld"] = i.LeanLeftHeld, ["LeanRightHeld"] = i.LeanRightHeld,
        ["NextWeapon"] = i.NextWeapon, ["PreviousWeapon"] = i.PreviousWeapon, ["WeaponSlot"] = i.WeaponSlot,
    };

    /// <summary>
    /// WeaponSlot rests at -1 because 0 is a real choice, made by "Select Weapon 0". The values are
    /// boxed, so their types must match those in Fields: an int 0 would not equal a float 0.
    /// </summary>
    static readonly Dictionary<string, object> Rest = new()
    {
        ["Move.X"] = 0f, ["Move.Y"] = 0f, ["Look.X"] = 0f, ["Look.Y"] = 0f,
        ["FireHeld"] = false, ["FirePressed"] = false, ["ZoomHeld"] = false, ["ReloadPressed"] = false,
        ["JumpPressed"] = false, ["CrouchHeld"] = false, ["SprintHeld"] = false,
        ["LeanLeftHeld"] = false, ["LeanRightHeld"] = false,
        ["NextWeapon"] = false, ["PreviousWeapon"] = false, ["WeaponSlot"] = -1,
    };

    /// <summary>
    /// Several inputs may share a field: the stick and "Forward" both drive Move.Y, and the sign of
    /// the scroll wheel picks the next or the previous weapon.
    /// </summary>
    public static TheoryData<string, float, string> Inputs => new()
    {
        // named input, value held, the fields it sets (name=value; the rest stay at rest)
        { "Joystick Move X", 1f, "Move.X=1" },
        { "Joystick Move Y", -1f, "Move.Y=-1" },
        { "Forward", 1f, "Move.Y=1" },
        { "Left", 1f, "Move.X=-1" },
        { "Mouse X", 7f, "Look.X=7" },
        { "Mouse Y", -3f, "Look.Y=-3" },
        { "Fire", 1f, "FireHeld=true FirePressed=true" },
        { "Zoom", 1f, "ZoomHeld=true" },
        { "Reload", 1f, "ReloadPressed=true" },
        { "Jump", 1f, "JumpPressed=true" },
        { "Crouch", 1f, "CrouchHeld=true" },
        { "Sprint", 1f, "SprintHeld=true" },
        { "Lean Left", 1f, "LeanLeftHeld=true" },
        { "Lean Right", 1f, "LeanRightHeld=true" },
        { "Select Next Weapon", 1f, "NextWeapon=true" },
        { "Select Previous Weapon", 1f, "PreviousWeapon=true" },
        { "Mouse Scroll Wheel", 1f, "NextWeapon=true" },
        { "Mouse Scroll Wheel", -1f, "PreviousWeapon=true" },
        { "Select Weapon 1", 1f, "WeaponSlot=1" },
        { "Select Weapon 9", 1f, "WeaponSlot=9" },
        { "Select Weapon 0", 1f, "WeaponSlot=0" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void EachNamedInput_ReachesItsIntentField_InTheFrameItIsHeld(string name, float value, string expected)
    {
        // Works on a copy, since Rest is shared by all the cases.
        var want = new Dictionary<string, object>(Rest);
        foreach (var pair in expected.Split(' '))
        {
            var (field, text) = (pair.Split('=')[0], pair.Split('=')[1]);
            // The type of the resting value picks the parser: "WeaponSlot=9" becomes the int 9 and
            // "Move.X=1" the float 1. The cast to object keeps each result boxed as its own type.
            want[field] = want[field] switch
            {
                bool => bool.Parse(text),
                int => int.Parse(text),
                _ => (object)float.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        world.Actions.Hold(world.Actions.Find(name), value);
        world.Step(TestWorld.Frame);

        Assert.Equal(want, Fields(rig.Input));
    }

    [Fact]
    public void TheBodyWalks_InTheFirstFrameTheStickIsPushed()
    {
        var before = rig.Root.Transform.Position;
        world.Actions.Hold(world.Actions.Find("Joystick Move Y"), 1f);
        world.Step(TestWorld.Frame);

        Assert.Equal(1f, control.moveY);
        Assert.Equal(1f, rig.Input.Move.Y);
        // The movement is projected on the body's forward direction, so settling downwards or
        // sliding sideways does not count as walking.
        Assert.True(Vector3.Dot(rig.Root.Transform.Position - before, rig.Root.Transform.Forward) > 1e-4f, "the body stood still in the first frame");
    }

    [Fact]
    public void TheSnapshotStepsOnceAFrame_SoADpadPushStillPressesOnItsFirstFrame()
    {
        // The press flag marks only the change from released to held. If the snapshot stepped
        // twice in one frame, the second step would take the push for an old one and clear the
        // flag before it was read.
        world.Actions.Hold(world.Actions.Find("Xbox Dpad X"), 1f);
        world.Step(TestWorld.Frame);
        Assert.True(control.xboxDpadRightPress);
        Assert.True(control.xboxDpadRightHold);

        world.Step(TestWorld.Frame);
        Assert.False(control.xboxDpadRightPress);
        Assert.True(control.xboxDpadRightHold);
    }

    [Fact]
    public void TheLookTurnsTheBodyByTheMouse_InTheSameFrame()
    {
        float yaw = rig.Root.Transform.EulerAngles.Y;
        // The input is set for a single frame, so the whole turn has to happen in the step that
        // follows.
        world.Actions.SetForOneFrame(world.Actions.Find("Mouse X"), 100f);
        world.Step(TestWorld.Frame);

        float expected = 100f * rig.Look.degreesPerPixel * rig.Look.sensitivity;
        Assert.Equal(expected, Signed(rig.Root.Transform.EulerAngles.Y - yaw), 2);
    }

    /// <summary>
    /// Wraps an angle difference into -180 up to but not including 180, so a turn across the 0/360
    /// seam compares correctly: 350 gives 890 % 360 - 180 = -10. Adding 540 keeps the left side
    /// positive, because % in C# keeps the sign.
    /// </summary>
    static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
