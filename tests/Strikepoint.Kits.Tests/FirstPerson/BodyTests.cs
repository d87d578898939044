/*
 * Tests the player's body by playing it: each test makes a rig, holds or presses named inputs,
 * advances the world and reads back position, speed and state. A held input stays down until it is
 * released, so several tests change one input while relying on others still being held. Speeds are
 * read after a run-up, because the body needs time to settle at its new speed.
 */
using System.Numerics;
using Strikepoint.Kits.FirstPerson;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>The player's body: speeds, crouch, jump, air control and walls, through the named inputs.</summary>
public sealed class BodyTests
{
    /// <summary>
    /// Crouch wins over sprint: with both held, the speed is 2.2 and the body reports crouched but
    /// not sprinting.
    /// </summary>
    [Theory]
    [InlineData(false, false, 4.5f)]
    [InlineData(true, false, 7.5f)]
    [InlineData(false, true, 2.2f)] // crouched
    [InlineData(true, true, 2.2f)]  // no sprint while crouched
    public void Holding_forward_reaches_the_walking_sprinting_or_crouching_speed(bool sprint, bool crouch, float speed)
    {
        var f = RigFixture.Make();
        f.Hold(N.Forward);
        if (sprint) f.Hold(N.Sprint);
        if (crouch) f.Hold(N.Crouch);
        // The first second is for speeding up and, in two cases, crouching; only the second one is
        // measured, so distance in units equals speed.
        f.Run(1f);

        var from = f.Feet;
        f.Run(1f);

        Assert.Equal(speed, (f.Feet - from).Z, 1); // a second of steady going, straight ahead
        Assert.Equal(speed, f.GroundSpeed, 2);
        Assert.Equal(sprint && !crouch, f.Rig.Body.IsSprinting);
        Assert.Equal(crouch, f.Rig.Body.IsCrouched);
        Assert.InRange(f.Feet.Y, -0.01f, 0.05f);
    }

    /// <summary>
    /// Sprint is held throughout, so the walking speed of 4.5 in both halves shows it being
    /// refused: first for going backwards, then for zooming although forward is held.
    /// </summary>
    [Fact]
    public void Sprint_needs_forward_intent_and_stops_while_zoomed()
    {
        var f = RigFixture.Make();
        f.Hold(N.Sprint);
        f.Hold(N.Back);
        f.Run(1f);
        Assert.False(f.Rig.Body.IsSprinting);
        Assert.Equal(4.5f, f.GroundSpeed, 2);

        f.Release(N.Back);
        f.Hold(N.Forward);
        f.Hold(N.Zoom);
        f.Run(1f);
        Assert.False(f.Rig.Body.IsSprinting);
        Assert.Equal(4.5f, f.GroundSpeed, 2);
    }

    [Fact]
    public void Crouched_under_a_low_ceiling_it_refuses_to_stand_until_it_is_out_from_under_it()
    {
        // A slab whose underside is 1.4 up, from z = 3 to z = 7: room for a crouched body, not a standing one.
        var f = RigFixture.Make(() => RigFixture.Box("Ceiling", new Vector3(0, 1.6f, 5), new Vector3(10, 0.4f, 4)));
        var body = f.Rig.Body;
        f.Hold(N.Crouch);
        f.Hold(N.Forward);
        // Walks in until the body is under the middle of the slab, with crouch still held so that
        // it fits.
        f.World.RunUntil(() => f.Feet.Z >= 5f, 600);
        Assert.True(body.IsCrouched);
        Assert.Equal(body.crouchHeight, f.Rig.Controller.height);

        f.Release(N.Forward);
        f.Release(N.Crouch);
        f.Run(1f);
        // Letting go of crouch is not enough to stand: height and eye level must both stay down
        // while there is no headroom.
        Assert.True(body.IsCrouched, "stood up into the ceiling");
        Assert.Equal(body.crouchHeight, f.Rig.Controller.height);
        Assert.Equal(body.crouchEyeHeight, f.Rig.Head.LocalPosition.Y, 3);

        f.Hold(N.Forward); // crouch no longer held: it stands as soon as its head clears the slab
        f.World.RunUntil(() => !body.IsCrouched, 600);
        Assert.False(body.IsCrouched);
        Assert.Equal(body.standingHeight, f.Rig.Controller.height);
        // The feet mark the capsule's centre line, so adding the radius gives its leading edge,
        // which must be past the slab's far side at z = 7.
        Assert.True(f.Feet.Z + f.Rig.Controller.radius > 7f, $"stood at z = {f.Feet.Z}, still under the slab");
        f.Run(1f);
        Assert.Equal(body.walkSpeed, f.GroundSpeed, 2);
    }

    [Fact]
    public void Jumps_only_from_the_ground_and_as_high_as_its_jump_height()
    {
        var f = RigFixture.Make();
        var body = f.Rig.Body;
        int jumps = 0;
        body.Jumped.AddListener(() => jumps++);

        f.Press(N.Jump);
        float peak = 0f;
        bool pressedInAir = false;
        // Two seconds of frames, enough for the whole jump and the landing, which the assertions
        // on the ground state after the loop depend on.
        for (int i = 0; i < 120; i++)
        {
            f.World.Step(TestWorld.Frame);
            peak = Math.Max(peak, f.Feet.Y);
            if (!pressedInAir && f.Feet.Y > 0.5f)
            {
                f.Press(N.Jump); // a second press on the way up does nothing
                pressedInAir = true;
            }
        }

        // Proves that the second press was really made; otherwise a single jump would be counted
        // for the wrong reason.
        Assert.True(pressedInAir);
        Assert.Equal(1, jumps);
        // The height is sampled once a frame and the true top may fall between two samples, hence
        // the margin.
        Assert.InRange(peak, body.jumpHeight - 0.05f, body.jumpHeight + 0.05f);
        Assert.True(body.IsGrounded);
        Assert.InRange(f.Feet.Y, -0.01f, 0.05f);

        f.Press(N.Jump); // back on the ground it jumps again
        f.Run(0.2f);
        Assert.Equal(2, jumps);
        Assert.True(f.Feet.Y > 0.3f);
    }

    [Fact]
    public void In_the_air_it_steers_only_a_little()
    {
        var f = RigFixture.Make();
        var body = f.Rig.Body;
        f.Press(N.Jump);
        // One step takes the body off the ground. Without it the wait for landing below could be
        // satisfied at once, giving an air time of zero.
        f.World.Step(TestWorld.Frame);
        Assert.False(body.IsGrounded);
        f.Hold(N.Forward); // from standing, pushing forward through the whole jump
        int frames = f.World.RunUntil(() => body.IsGrounded, 120);
        float airTime = frames / 60f;
        float inAir = body.Velocity.Z;

        Assert.InRange(airTime, 0.5f, 0.8f);
        // Steering in the air can add at most acceleration times air time; the 0.1 is slack. The
        // lower bound shows that pushing does have some effect.
        Assert.InRange(inAir, 0.1f, body.airAcceleration * airTime + 0.1f);
        Assert.True(inAir < body.walkSpeed * 0.5f, $"reached {inAir} in the air");

        // The same push on the ground reaches walking speed well within that time.
        f.Run(airTime);
        Assert.Equal(body.walkSpeed, f.GroundSpeed, 2);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(8)]
    public void Sprinting_into_a_thin_wall_never_passes_or_enters_it(int framesPerSecond)
    {
        // The wall's near face is at z = 5; 0.05 thick, much thinner than a slow frame's stride.
        double frame = 1.0 / framesPerSecond;
        // The slab's centre at 5.025 less half its 0.05 thickness puts the near face at z = 5. At
        // the sprinting speed of 7.5 and 8 frames a second, one stride is about 0.94, so checking
        // only the end position of a move would jump the wall.
        var f = RigFixture.Make(() => RigFixture.Box("Wall", new Vector3(0, 1.5f, 5.025f), new Vector3(10, 3, 0.05f)), frame: frame);
        f.Hold(N.Forward);
        f.Hold(N.Sprint);
        float radius = f.Rig.Controller.radius, furthest = float.MinValue;
        for (int i = 0; i < framesPerSecond * 3; i++)
        {
            f.World.Step(frame);
            // Tracked every frame, because a body that entered the wall and was pushed back out
            // would look right at the end.
            furthest = Math.Max(furthest, f.Feet.Z);
        }

        Assert.True(furthest + radius <= 5f + 1e-3f, $"the capsule reached z = {furthest + radius}");
        Assert.InRange(f.Feet.Z, 4.5f, 4.6f);
        // Speed must not pile up while blocked, or the body would shoot off once the way was free.
        Assert.True(f.Rig.Body.Velocity.Z < 0.5f, "speed kept building up into the wall");
    }

    [Fact]
    public void A_dead_player_stops_moving_and_looking_and_a_revived_one_goes_again()
    {
        var f = RigFixture.Make();
        f.Hold(N.Forward);
        f.Run(1f);
        Assert.Equal(4.5f, f.GroundSpeed, 2);

        f.Rig.Player.ApplyDamage(1000f);
        Assert.True(f.Rig.Player.dead);
        // Leaves time to come to rest before position and heading are noted, so the exact
        // comparison below is fair.
        f.Run(0.5f);
        var at = f.Feet;
        float yaw = f.Yaw;
        f.MoveMouse(new Vector2(20f, 0f), 30);
        f.Run(1f);
        Assert.Equal(0f, f.GroundSpeed, 3);
        Assert.Equal(at, f.Feet);
        Assert.Equal(yaw, f.Yaw, 3);

        // Forward was never released, so the revived body has to pick up the held input again
        // without a new press.
        f.Rig.Player.Revive();
        f.MoveMouse(new Vector2(20f, 0f), 10);
        f.Run(1f);
        Assert.Equal(4.5f, f.GroundSpeed, 2);
        Assert.NotEqual(yaw, f.Yaw);
    }
}
