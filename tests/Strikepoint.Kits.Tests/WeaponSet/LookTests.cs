using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>The look on the camera, its kick from "dorecoil", and the body that turns with it or to a ladder.</summary>
public sealed class LookTests
{
    static void Kick(WeaponSetFixture f, float amount) =>
        f.Look.GameObject.SendMessage("dorecoil", amount, SendMessageOptions.DontRequireReceiver);

    [Fact]
    public void A_kick_lifts_the_view_by_its_amount_and_recovers_smoothly_within_a_third_of_a_second()
    {
        var f = WeaponSetFixture.Make(guns: 0);
        Kick(f, 10f);
        Assert.Equal(10f, f.Look.Kick, 3);
        f.World.Step(TestWorld.Frame);
        Assert.True(f.Look.Transform.Forward.Y > 0.1f, "the view did not lift"); // up, about 9 degrees after one frame

        var kicks = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.World.Step(TestWorld.Frame);
            kicks.Add(f.Look.Kick);
        }
        for (int i = 1; i < kicks.Count; i++) Assert.True(kicks[i] <= kicks[i - 1], $"the kick grew again at frame {i}");
        Assert.InRange(kicks[5], 3f, 6f);   // 0.1 s: still well up
        Assert.InRange(kicks[19], 0f, 0.6f); // 0.35 s: nearly back
        Assert.Equal(0f, kicks[^1]);          // 1 s: at rest
        Assert.Equal(0f, f.Look.Transform.Forward.Y, 3);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void A_bad_kick_changes_nothing(float amount)
    {
        var f = WeaponSetFixture.Make(guns: 0);
        var before = f.Look.Transform.Rotation;
        Kick(f, amount);
        f.World.Step(TestWorld.Frame);
        Assert.Equal(0f, f.Look.Kick);
        Assert.Equal(before, f.Look.Transform.Rotation);
        Assert.True(float.IsFinite(f.Look.ViewPitch));
    }

    [Fact]
    public void Kicks_pile_up_to_a_ceiling_and_the_view_never_passes_the_pitch_limit()
    {
        var f = WeaponSetFixture.Make(guns: 0);
        f.Look.SetLook(0f, f.Look.minimumPitch + 5f); // looking nearly straight up
        for (int i = 0; i < 20; i++) Kick(f, 5f);
        Assert.Equal(f.Look.maximumKick, f.Look.Kick, 3);
        Assert.Equal(f.Look.minimumPitch, f.Look.ViewPitch, 3);
    }

    [Fact]
    public void The_look_turns_only_while_the_cursor_is_captured_and_the_body_follows_its_heading()
    {
        var f = WeaponSetFixture.Make(guns: 0);
        var lookX = f.World.Actions.Find(InputNames.MouseX);
        var lookY = f.World.Actions.Find(InputNames.MouseY);
        f.World.Actions.Hold(lookX, 100f); // 100 pixels a frame: 10 degrees at the default speed
        f.World.Actions.Hold(lookY, 1000f);
        f.World.Run(3);
        Assert.Equal(0f, f.Look.Yaw); // the cursor is free: it belongs to the UI

        f.World.Cursor.Request(true);
        f.World.Step(TestWorld.Frame);
        float from = f.Look.Yaw;
        f.World.Run(3);
        Assert.Equal(from + 30f, f.Look.Yaw, 2);
        Assert.Equal(f.Look.maximumPitch, f.Look.Pitch); // held at the limit
        Assert.Equal(f.Look.Yaw, f.Body.Yaw, 2);
        Assert.Equal(f.Look.Yaw, CameraRotation.Heading(f.Root.Transform.Forward), 2);
        Assert.Equal(f.Look.Yaw, CameraRotation.Heading(f.Look.Transform.Forward), 2);
    }

    [Fact]
    public void On_a_ladder_the_body_turns_to_the_rungs_while_the_view_keeps_looking_where_the_player_looks()
    {
        var f = WeaponSetFixture.Make(guns: 0);
        f.World.Cursor.Request(true);
        f.Look.SetLook(0f, 0f);
        f.Body.ladderforward = new Vector3(1f, 0f, 0f); // rungs to the right: a heading of 90
        f.Body.climbing = true;
        f.World.Step(TestWorld.Frame);
        Assert.Equal(f.Body.turnSpeed / 60f, f.Body.Yaw, 2); // turning, not jumping round
        f.Run(0.5f);
        Assert.Equal(90f, f.Body.Yaw, 2);
        Assert.Equal(90f, CameraRotation.Heading(f.Root.Transform.Forward), 2);
        Assert.Equal(0f, CameraRotation.Heading(f.Look.Transform.Forward), 2); // the view did not turn with the body

        f.Body.climbing = false;
        f.World.Step(TestWorld.Frame);
        Assert.Equal(0f, f.Body.Yaw, 2);
        Assert.Equal(0f, CameraRotation.Heading(f.Look.Transform.Forward), 2);
    }
}
