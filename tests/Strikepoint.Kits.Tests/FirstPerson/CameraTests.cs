/*
 * Tests how the first-person camera moves on top of the body: bob, recoil, zoom, landing dip and
 * lean. Each test brings the effect about through inputs or a direct call, advances the world and
 * compares the camera's own figures with the view's actual transform or field of view. Most then
 * remove the cause and run on, since an effect that doesn't return to rest would leave the view
 * off for good.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>The camera's motion: bob, recoil kick, zoom and the landing dip, each settling back to rest.</summary>
public sealed class CameraTests
{
    [Fact]
    public void Head_bob_grows_with_speed_and_settles_when_the_body_stops()
    {
        var f = RigFixture.Make();
        var cam = f.Rig.CameraControl;
        Assert.Equal(Vector2.Zero, cam.Bob);

        // Steps the world while noting the largest vertical bob in either direction, so the result
        // doesn't depend on where in its swing the bob happens to be at the end.
        float Peak(float seconds)
        {
            float peak = 0f;
            for (int i = 0; i < seconds * 60; i++)
            {
                f.World.Step(TestWorld.Frame);
                peak = Math.Max(peak, MathF.Abs(cam.Bob.Y));
            }
            return peak;
        }

        f.Hold(N.Forward);
        // Reaches a steady speed first, so that the peak belongs to walking; the same is done
        // before the sprint is measured.
        f.Run(1f);
        float walking = Peak(2f);
        f.Hold(N.Sprint);
        f.Run(1f);
        float sprinting = Peak(2f);
        Assert.InRange(walking, 0.02f, 0.1f);
        Assert.True(sprinting > walking * 1.3f, $"walking {walking}, sprinting {sprinting}");
        // The bob must arrive unchanged in the camera's local height, not just in the reported
        // value.
        Assert.Equal(cam.Bob.Y, f.Rig.Camera.Transform.LocalPosition.Y, 5);

        f.Release(N.Forward);
        f.Release(N.Sprint);
        f.Run(1.5f);
        Assert.True(cam.Bob.Length() < 1e-3f, $"bob {cam.Bob} after stopping");
        Assert.True(f.Rig.Camera.Transform.LocalPosition.Length() < 1e-3f);
    }

    [Fact]
    public void A_recoil_kick_tilts_the_view_up_then_recovers()
    {
        var f = RigFixture.Make();
        var cam = f.Rig.CameraControl;
        var view = f.Rig.Camera.Transform;

        cam.Kick(4f);
        cam.Kick(4f); // kicks pile up
        // Read before any step: kicks add up at once, 4 + 4 = 8 degrees, and recovery starts only
        // with time.
        Assert.Equal(8f, cam.KickPitch, 3);
        f.World.Step(TestWorld.Frame);
        // For a view pitched up by an angle, the forward vector's height is the angle's sine.
        // Asking for more than 5 of the 8 degrees leaves room for one frame of recovery.
        Assert.True(view.Forward.Y > MathF.Sin(5f * Transform.DegToRad), $"looking {view.Forward}");

        f.Run(1f);
        Assert.True(cam.KickPitch < 0.01f, $"still kicked {cam.KickPitch} degrees");
        Assert.True(view.Forward.Y < 1e-3f);

        cam.Kick(1000f); // held to its most
        Assert.Equal(cam.maximumKick, cam.KickPitch);
    }

    /// <summary>
    /// Such values must be dropped at the entrance: a NaN once added to the kick would stay in
    /// every later sum. Both ways of kicking are tried, followed by a step in case the effect came
    /// late.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    [InlineData(0f)]
    public void A_kick_that_is_no_number_or_not_upward_changes_nothing(float degrees)
    {
        var f = RigFixture.Make();
        f.Rig.CameraControl.Kick(degrees);
        f.Rig.CameraControl.dorecoil(degrees);
        f.World.Step(TestWorld.Frame);
        Assert.Equal(0f, f.Rig.CameraControl.KickPitch);
        Assert.Equal(0f, f.Rig.CameraControl.KickYaw);
    }

    [Fact]
    public void The_named_recoil_message_kicks_the_camera()
    {
        var f = RigFixture.Make();
        // The receiver is found by its name as text, so renaming the method would still compile
        // but break this call.
        f.Rig.Camera.GameObject.SendMessage("dorecoil", 3f);
        Assert.Equal(3f, f.Rig.CameraControl.KickPitch, 3);
    }

    [Fact]
    public void Zoom_narrows_the_field_of_view_and_slows_the_look_and_letting_go_restores_both()
    {
        var f = RigFixture.Make();
        var cam = f.Rig.CameraControl;
        var look = f.Rig.Look;
        Assert.Equal(65f, f.Rig.Camera.FieldOfView);

        // Measures an unzoomed turn as the yardstick; the same 10 pixels are repeated while
        // zoomed, and only the added yaw is compared.
        f.MoveMouse(new Vector2(10f, 0f));
        float unzoomed = f.Yaw;
        Assert.Equal(10f * look.degreesPerPixel * look.sensitivity, unzoomed, 3);

        f.Hold(N.Zoom);
        f.Run(0.5f);
        Assert.Equal(1f, cam.ZoomAmount);
        Assert.Equal(cam.zoomFieldOfView, f.Rig.Camera.FieldOfView, 3);
        f.MoveMouse(new Vector2(10f, 0f));
        Assert.Equal(unzoomed * cam.zoomLookScale, f.Yaw - unzoomed, 3);

        f.Release(N.Zoom);
        f.Run(0.5f);
        Assert.Equal(65f, f.Rig.Camera.FieldOfView, 3);
        // The look scale must come back to 1, or aiming would stay slow after the zoom.
        Assert.Equal(1f, look.lookScale, 4);
    }

    [Fact]
    public void A_hard_landing_dips_the_view_and_it_comes_back_up()
    {
        // Standing on a 3-unit ledge, walking off it.
        var f = RigFixture.Make(() => RigFixture.Box("Ledge", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4)), feet: new Vector3(0, 3, 1));
        var cam = f.Rig.CameraControl;
        float landedAt = 0f;
        f.Rig.Body.Landed.AddListener(v => landedAt = v);
        // The ledge is 4 deep around z = 0, so its edge is at z = 2, one unit ahead of the
        // starting point.
        f.Hold(N.Forward);
        float deepest = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.World.Step(TestWorld.Frame);
            deepest = Math.Min(deepest, cam.Dip);
        }

        Assert.True(landedAt > 6f, $"landed at {landedAt}");
        // Dip is negative downwards: the deepest value must be clearly felt, yet no lower than the
        // set maximum.
        Assert.InRange(deepest, -cam.maximumDip, -0.05f);
        f.Release(N.Forward);
        f.Run(1f);
        Assert.Equal(0f, cam.Dip);
    }

    /// <summary>
    /// One body serves both directions: multiplying by side turns the expected offset, roll and
    /// wall position into their mirror image.
    /// </summary>
    [Theory]
    [InlineData(N.LeanRight, 1f)]
    [InlineData(N.LeanLeft, -1f)]
    public void Leaning_moves_and_rolls_the_view_to_the_side_but_not_into_a_wall(string key, float side)
    {
        var f = RigFixture.Make();
        var view = f.Rig.Camera.Transform;
        f.Hold(key);
        f.Run(0.5f);
        Assert.Equal(side, f.Rig.Body.Lean);
        Assert.Equal(side * f.Rig.CameraControl.leanOffset, view.LocalPosition.X, 3);
        // Leaning right lowers the view's right-hand axis and leaning left raises it, so the
        // product with side is negative either way.
        Assert.True(view.Right.Y * side < -0.1f, $"not rolled: right is {view.Right}");
        f.Release(key);
        f.Run(0.5f);
        Assert.Equal(0f, view.LocalPosition.X, 3);

        // A wall 0.3 to that side: the lean stops short of it.
        var g = RigFixture.Make(() => RigFixture.Box("Wall", new Vector3(side * 0.85f, 1.5f, 0), new Vector3(1f, 3, 4)));
        g.Hold(key);
        g.Run(0.5f);
        float reach = MathF.Abs(g.Rig.Camera.Transform.Position.X);
        // The wall's near face is 0.85 - 0.5 = 0.35 from the middle, and the view must stop short
        // of it by at least the lean clearance.
        Assert.True(reach + g.Rig.CameraControl.leanClearance <= 0.35f + 1e-3f, $"the view leaned to {reach}");
    }

    [Fact]
    public void No_lean_while_sprinting()
    {
        var f = RigFixture.Make();
        f.Hold(N.Forward);
        f.Hold(N.Sprint);
        f.Hold(N.LeanRight);
        // All three inputs are held from the start, so sprinting has to take precedence over the
        // lean.
        f.Run(0.5f);
        Assert.True(f.Rig.Body.IsSprinting);
        Assert.Equal(0f, f.Rig.Body.Lean);
    }
}
