/*
 * Steps the player through frames on real colliders with inputs held by name, then compares where
 * it ends up, how fast it moves, which clip is loaded and what the animators show. Expected
 * distances are speed times time at 60 frames a second: walking 4, running 8, crouched 1 and
 * climbing 2 units. Record turns frames into lists of jump and airborne times, and OnLadder sets
 * the climbing state by hand where no real ladder is built. Tests that need a jump at a known
 * moment first run to 1.8 seconds, past the lock-out at the start.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Game.Player;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The weapon-set player on real physics: heading, jumps, crouching under ceilings, running and the loop sounds.</summary>
public sealed class PlayerMovementTests
{
    const float Frame = (float)TestWorld.Frame;

    /// <summary>Runs frames for <paramref name="seconds"/>, noting the game time of each jump's start and of each airborne frame.</summary>
    static (List<float> Jumps, List<float> Airborne) Record(PlayerRigFixture f, float seconds)
    {
        var jumps = new List<float>();
        var airborne = new List<float>();
        // Starts from the animator's present state, so a jump already under way when the call
        // begins is not counted again by consecutive calls.
        bool jumping = f.Rig.WeaponAnimator.GetBool("jump");
        float end = f.Now + seconds;
        while (f.Now < end)
        {
            // Grounded is read before the step but the time after it: a frame counts as airborne
            // when it began off the floor, and it is filed under the time at which it ended, as
            // jumps are too.
            bool groundedBefore = f.Rig.Controller.isGrounded;
            f.Run(1);
            if (!groundedBefore) airborne.Add(f.Now);
            bool j = f.Rig.WeaponAnimator.GetBool("jump");
            if (j && !jumping) jumps.Add(f.Now);
            jumping = j;
        }
        return (jumps, airborne);
    }

    [Fact]
    public void WalkingFollowsTheCamerasHeading()
    {
        var f = PlayerRigFixture.Load();
        f.Rig.CameraRotation.SetLook(90f, 30f); // looking along +X, and down: the heading is level all the same
        f.Run(2);
        var start = f.Feet;
        f.Hold("Vertical");
        f.Run(60);

        var moved = f.Feet - start;
        Assert.InRange(moved.X, 3.8f, 4.2f); // a second at the walking speed of 4
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 0.01f);

        f.Release("Vertical");
        f.Hold("Horizontal", -1f); // left of +X is +Z
        f.Run(30);
        Assert.True(f.Feet.Z > start.Z + 1.5f, $"z {f.Feet.Z}");
    }

    [Fact]
    public void WithInputOff_ThePlayerStandsStill_ButStillFalls()
    {
        // Starting a unit above the floor makes gravity visible: Y must drop to the floor while
        // the held Vertical leaves Z at 0.
        var f = PlayerRigFixture.Load(feet: new Vector3(0f, 1f, 0f), configure: p => p.respondstoInput = false);
        f.Hold("Vertical");
        f.Run(60);

        Assert.InRange(f.Feet.Z, -0.001f, 0.001f);
        Assert.InRange(f.Feet.Y, 0f, 0.05f);
    }

    [Fact]
    public void NoJumpStartsInTheFirst1_2SecondsOfGameTime()
    {
        var f = PlayerRigFixture.Load();
        f.Hold("Jump"); // held from the very first frame
        var (jumps, airborne) = Record(f, 2f);

        Assert.NotEmpty(jumps);
        // The gap checked next is the stricter one, as the wait restarts with an airborne frame.
        // It ends between two frames, so the jump can show up to one frame late, and half a frame
        // more leaves room for float rounding: 1.5 to 1.525 seconds.
        Assert.True(jumps[0] > 1.2f, $"jumped at {jumps[0]}");
        // The capsule is airborne until its first move finds the floor, and the lock-out runs from there.
        Assert.InRange(jumps[0] - airborne.Where(t => t < jumps[0]).Max(), 1.5f, 1.5f + 1.5f * Frame);
    }

    [Fact]
    public void HoldingJump_JumpsAgainOnlyAfterTheIntervalOnTheGroundSinceTheLastAirborneFrame()
    {
        var f = PlayerRigFixture.Load();
        f.Hold("Jump");
        var jumps = new List<float>();
        var airborne = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // The slices follow one another without a gap, so the joined lists stay in time order
            // and jumps[k] comes after jumps[k - 1].
            var (j, a) = Record(f, 1f);
            jumps.AddRange(j);
            airborne.AddRange(a);
        }

        Assert.True(jumps.Count >= 2, $"jumps at {string.Join(", ", jumps)}");
        for (int k = 1; k < jumps.Count; k++)
        {
            // The wait is counted from the last frame in the air, not from the previous jump, so a
            // longer flight pushes the next jump back by as much.
            float lastAirborne = airborne.Where(t => t < jumps[k]).Max();
            Assert.InRange(jumps[k] - lastAirborne, 1.5f, 1.5f + 1.5f * Frame);
        }
        Assert.True(airborne.Count(t => t > jumps[0] && t < jumps[0] + 0.5f) >= 5, "each jump leaves the ground for a while");
    }

    public static TheoryData<float?, bool, string, bool> CrouchCases => new()
    {
        // ceiling underside above the feet (none: open sky), crouched at the start, what is pressed, crouched after
        { null, false, "Crouch", true },
        { 3.0f, false, "Crouch", true },
        { 2.1f, false, "Crouch", false },  // room to stand, not the 2.2 the test asks for
        { null, true, "Crouch", false },
        { 1.6f, true, "Crouch", true },      // stays down under the ceiling
        { null, true, "Jump", false },     // a jump from a crouch stands up where there is room
        { 1.6f, true, "Jump", true },      // and stays down where there is none
    };

    /// <summary>
    /// The limit of 2.2 guards both ways. Under 2.1 a standing capsule of 2 fits, yet Crouch does
    /// not take it down; under 1.6 a crouched capsule of 1 fits, and neither Crouch nor Jump raises
    /// it. A jump needs the head room only to stand up, not to start, which is why the jump is
    /// counted apart from the posture.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrouchCases))]
    public void CrouchingAndStandingUp_NeedHeadRoomOf2_2Units(float? ceiling, bool crouched, string press, bool crouchedAfter)
    {
        var f = PlayerRigFixture.Load(crouched: crouched, scene: () =>
        {
            // A null ceiling builds nothing and leaves open sky above the player.
            if (ceiling is { } c) PlayerRigFixture.Ceiling(c);
        });
        f.RunTo(1.8); // past the start's jump lock-out, settled on the floor
        Assert.Equal(crouched, f.Crouching);

        if (press == "Jump")
        {
            f.Hold("Jump");
            var (jumps, _) = Record(f, 0.1f);
            f.Release("Jump");
            Assert.Single(jumps); // the jump itself happens either way
        }
        else f.Press("Crouch");
        f.Run(30);

        Assert.Equal(crouchedAfter, f.Crouching);
        // The centre is half the height in both postures, so the capsule's bottom stays at the
        // feet when it shrinks: 1 with 0.5, 2 with 1.
        Assert.Equal(crouchedAfter ? 1f : 2f, f.Rig.Controller.height);
        Assert.Equal(crouchedAfter ? 0.5f : 1f, f.Rig.Controller.center.Y);
    }

    [Fact]
    public void Crouching_LowersTheCameraTowardsItsLowHeight_AndStandingRaisesItAgain()
    {
        var f = PlayerRigFixture.Load();
        f.RunTo(0.5);
        Assert.Equal(1.75f, f.Rig.Camera.Transform.LocalPosition.Y, 3);

        // Press runs one frame of its own, so the part-way height is read nine frames, 0.15
        // seconds, after the button. Three seconds more are enough to settle on 0.9.
        f.Press("Crouch");
        f.Run(8);
        float partWay = f.Rig.Camera.Transform.LocalPosition.Y;
        f.Run(180);

        Assert.InRange(partWay, 0.95f, 1.7f); // eases down, not a jump cut
        Assert.Equal(0.9f, f.Rig.Camera.Transform.LocalPosition.Y, 2);
        f.Press("Crouch");
        f.Run(180);
        Assert.Equal(1.75f, f.Rig.Camera.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The row with 0.4 lowers normalspeed itself, so walking cannot reach the 0.5 a run needs and
    /// the button stays without effect.
    /// </summary>
    public static TheoryData<float, float, bool, float, bool> RunCases => new()
    {
        // h, v, crouched, walking speed, runs
        { 0f, 1f, false, 4f, true },
        { 1f, 0f, false, 4f, false },   // strafing
        { 0.7f, 0.7f, false, 4f, true }, // forward enough on a diagonal
        { 0f, -1f, false, 4f, false },  // backwards
        { 0f, 1f, false, 0.4f, false }, // forward, but under 0.5 units a second
        { 0f, 1f, true, 4f, false },    // crouched
    };

    [Theory]
    [MemberData(nameof(RunCases))]
    public void TheRunButton_RunsOnlyMovingForwardFasterThanHalfAUnitASecond_AndNeverCrouched(float h, float v, bool crouched, float walk, bool runs)
    {
        var f = PlayerRigFixture.Load(crouched: crouched, configure: p => p.normalspeed = walk);
        f.Hold("Fire2");
        f.Hold("Horizontal", h);
        f.Hold("Vertical", v);
        f.Run(30);

        bool ranEver = false;
        for (int i = 0; i < 30; i++)
        {
            f.Run(1);
            // Collected over 30 frames, so that a run flickering on for a single frame fails the
            // rows that must not run.
            ranEver |= f.P.running;
        }

        Assert.Equal(runs, ranEver);
        // Only level speed counts; the vertical part would mix in falling. The diagonal row has an
        // input of length 0.99 but expects 8 to two decimals, not 0.99 * 8 = 7.92, so that input
        // must not slow the run.
        var flat = f.Rig.Controller.velocity with { Y = 0f };
        float expected = runs ? 8f : crouched ? 1f : walk;
        Assert.Equal(expected, flat.Length(), 2);
    }

    [Fact]
    public void TheMovementLoop_WalkRunWalkAndCrouch_AndAStandStillPausesIt()
    {
        var f = PlayerRigFixture.Load();
        var loop = f.Rig.LoopSource;
        f.Hold("Vertical");
        f.Run(20);
        Assert.Same(f.P.walkloop, loop.Clip);
        Assert.True(loop.IsPlaying);

        f.Hold("Fire2");
        f.Run(10);
        Assert.Same(f.P.runloop, loop.Clip);
        Assert.True(loop.IsPlaying);

        f.Release("Fire2");
        f.Run(10);
        Assert.Same(f.P.walkloop, loop.Clip);

        f.Press("Crouch");
        f.Run(10);
        Assert.Same(f.P.crouchloop, loop.Clip);
        Assert.True(loop.IsPlaying);

        f.Release("Vertical");
        f.Run(10);
        Assert.False(loop.IsPlaying);
        // Standing still silences the source but leaves its clip loaded, so the clip alone does
        // not tell whether the player is moving.
        Assert.Same(f.P.crouchloop, loop.Clip);
    }

    [Fact]
    public void ARunStartingWhileTheClimbingLoopIsTheClip_KeepsTheClimbingLoop()
    {
        var f = PlayerRigFixture.Load();
        var loop = f.Rig.LoopSource;
        f.Hold("Vertical");
        f.Hold("Fire2");
        f.Run(30);
        Assert.True(f.P.running);

        // The source is stopped before the swap, so the IsPlaying check at the end proves that the
        // controller started it again, with the clip it found there.
        loop.Stop();
        loop.Clip = f.P.climbloop; // as it is stepping off a ladder
        f.Run(30);

        Assert.True(f.P.running);
        Assert.Same(f.P.climbloop, loop.Clip);
        Assert.True(loop.IsPlaying);
    }

    /// <summary>
    /// Sets the controller's ladder fields before the scene starts, with no Ladder in the scene.
    /// Nothing else updates ladderposition then, so a climbing test has to carry it along itself.
    /// No frame has run when this returns.
    /// </summary>
    static PlayerRigFixture OnLadder(Vector3 feet, Vector3 ladderPosition, float h, float v)
    {
        var f = PlayerRigFixture.Load(feet: feet, configure: p =>
        {
            p.climbladder = true;
            p.climbdirection = Vector3.UnitY;
            p.ladderforward = Vector3.UnitZ;
            p.ladderposition = ladderPosition;
        });
        f.Hold("Horizontal", h);
        f.Hold("Vertical", v);
        return f;
    }

    [Fact]
    public void OnALadder_HorizontalDoesNothing_AndThereIsNoGravity()
    {
        var start = new Vector3(0f, 2f, 0f);
        var f = OnLadder(start, start, h: 1f, v: 0f);
        f.Run(90);

        // Feet and pull point start at the same place, so travel could come only from the input or
        // from gravity. The 0.06 covers the 0.05 within which the pull lets go.
        Assert.True(Vector3.Distance(start, f.Feet) < 0.06f, $"at {f.Feet}");
        Assert.True(f.Rig.Body.climbing);
        Assert.Equal(Vector3.UnitZ, f.Rig.Body.ladderforward);
        Assert.True(f.Rig.Selector.hideweapons);
    }

    [Fact]
    public void OnALadder_VerticalClimbsAlongTheClimbingAxisAtTheClimbingSpeed()
    {
        var start = new Vector3(0f, 2f, 0f);
        var f = OnLadder(start, start, h: 0f, v: 1f);
        f.Run(1);
        // The height is taken after the first frame, which also runs the start steps; 60 frames at
        // 2 units a second then add 2.
        float y = f.Feet.Y;
        for (int i = 0; i < 60; i++)
        {
            f.P.ladderposition = f.Feet; // a ladder keeps the pull point level with the climber
            f.Run(1);
        }

        Assert.Equal(y + 2f, f.Feet.Y, 1);
        Assert.Same(f.P.climbloop, f.Rig.LoopSource.Clip);
        Assert.True(f.Rig.LoopSource.IsPlaying);
    }

    [Fact]
    public void OnALadderWithNoInput_ThePlayerIsPulledToTheLadderPositionAtClimbingSpeed_UntilWithin0_05()
    {
        var f = OnLadder(new Vector3(0f, 2f, 0f), new Vector3(1f, 2f, 0f), h: 0f, v: 0f);
        f.Run(15);
        Assert.InRange(f.Feet.X, 0.4f, 0.6f); // a quarter second at 2 units a second
        // Half a unit is left, a quarter second's worth, so the rest of these 60 frames checks
        // that the player stays there and does not drift off.
        f.Run(60);

        float left = Vector3.Distance(f.Feet, new Vector3(1f, 2f, 0f));
        Assert.InRange(left, 0f, 0.05f);
    }

    [Fact]
    public void LeavingTheLadder_BringsTheWeaponsBackAndEndsTheBodysClimb()
    {
        var start = new Vector3(0f, 2f, 0f);
        var f = OnLadder(start, start, 0f, 0f);
        f.Run(10);
        Assert.True(f.Rig.Selector.hideweapons);

        f.P.climbladder = false;
        f.Run(1);

        Assert.False(f.Rig.Selector.hideweapons);
        Assert.False(f.Rig.Body.climbing);
        f.Run(60);
        Assert.InRange(f.Feet.Y, 0f, 0.05f); // and falls to the floor
    }

    [Fact]
    public void OnTheWeaponSetsLadder_AJumpGetsThePlayerOn_AndVerticalClimbsItToTheRoof()
    {
        Ladder ladder = null!;
        var f = PlayerRigFixture.Load(feet: new Vector3(0f, 0f, -0.2f), scene: () =>
        {
            // A 3 m block with its south face at z = 1, the ladder against it.
            var block = new GameObject("Block") { Layer = Strikepoint.Game.Scenes.Layers.World };
            // The block spans 0 to 3 in height and 1 to 5 in z, which puts the roof at 3 and the
            // player 1.2 in front of the ladder.
            block.Transform.LocalPosition = new Vector3(0f, 1.5f, 3f);
            block.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 3f, 4f));
            var go = new GameObject("Ladder") { Layer = Strikepoint.Game.Scenes.Layers.Trigger };
            go.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            ladder = go.AddComponent<Ladder>(l => l.height = 3f);
        });
        f.RunTo(1.8);
        Assert.True(f.P.climbladder, "standing in the ladder's volume puts the player on it");
        Assert.True(f.Rig.Controller.isGrounded); // but on the ground it walks

        // On the floor the controller walks even with climbladder set. The jump lifts it off, and
        // in the air Vertical climbs.
        f.Hold("Vertical");
        f.Hold("Jump");
        f.Run(3);
        f.Release("Jump");
        bool hidden = false;
        for (int i = 0; i < 180; i++)
        {
            f.Run(1);
            // Latched, because the weapons are out again by the time the loop ends on the roof.
            hidden |= f.Rig.Selector.hideweapons && f.Rig.Body.climbing;
            if (f.Rig.Controller.isGrounded && f.Feet.Y > 2.5f) f.Release("Vertical"); // on the roof: stop there
        }

        Assert.True(hidden, "the gun is put away on the ladder");
        // Over the top and forward onto the roof, standing there with the gun out again.
        Assert.InRange(f.Feet.Y, 2.95f, 3.1f);
        Assert.True(f.Feet.Z > 1.2f, $"at {f.Feet}");
        Assert.True(f.Rig.Controller.isGrounded);
        Assert.False(f.Rig.Selector.hideweapons);
    }

    [Fact]
    public void Landing_SoundsOnce_NotAgainWithin0_8Seconds_AndAgainAfter()
    {
        // The clip lasts 3 seconds and the test 150 frames, 2.5 seconds, so a landing sound is
        // still playing at the last count and the count equals the number of starts. A shorter
        // clip or a longer test would break that.
        var land = PlayerRigFixture.Long("land");
        var f = PlayerRigFixture.Load(feet: new Vector3(0f, 0.4f, 0f), configure: p => p.landclip = land);
        f.Run(30);
        Assert.Equal(1, f.Audio.CountPlaying(land));

        f.Rig.Root.Transform.Position = new Vector3(0f, 0.4f, 0f); // dropped again at once
        f.Run(30);
        Assert.Equal(1, f.Audio.CountPlaying(land));

        // A second more on the floor puts the third landing past the 0.8 seconds, whichever of the
        // two earlier landings they are counted from.
        f.Run(60);
        f.Rig.Root.Transform.Position = new Vector3(0f, 0.4f, 0f);
        f.Run(30);
        Assert.Equal(2, f.Audio.CountPlaying(land));
    }

    [Fact]
    public void ClimbingDownOntoTheGround_WithTheClimbingLoopPlaying_PlaysNoLandingSound()
    {
        var land = PlayerRigFixture.Long("land");
        var start = new Vector3(0f, 0.6f, 0f);
        var f = OnLadder(start, start, h: 0f, v: -1f);
        // Set after loading but still ahead of the first frame. At 2 units a second the 0.6 down
        // takes 18 frames, well within the 40.
        f.P.landclip = land;
        for (int i = 0; i < 40; i++)
        {
            f.P.ladderposition = f.Feet;
            f.Run(1);
        }

        Assert.True(f.Rig.Controller.isGrounded);
        Assert.Equal(0, f.Audio.CountPlaying(land));
    }

    [Fact]
    public void LeavingTheGround_PlaysTheTakeOffSoundOnTheOneShotSource()
    {
        var jump = PlayerRigFixture.Long("jump");
        var f = PlayerRigFixture.Load(configure: p => p.jumpclip = jump);
        f.RunTo(1.8);
        f.Hold("Jump");
        // Five frames cover both starts of the sound, and the clip's 3 seconds keep both voices
        // alive for the count.
        f.Run(5);

        // Once on the loop source as the jump starts, once more on the one-shot source as it leaves the ground.
        Assert.Equal(2, f.Audio.CountPlaying(jump));
    }

    [Fact]
    public void TheAnimators_GetGroundedJumpAndADampedSpeed()
    {
        var f = PlayerRigFixture.Load();
        f.RunTo(1.8);
        foreach (var a in new[] { f.Rig.WeaponAnimator, f.Rig.HeadAnimator })
        {
            Assert.True(a.GetBool("grounded"));
            Assert.False(a.GetBool("jump"));
        }

        f.Hold("Vertical");
        f.Run(3);
        float early = f.Rig.WeaponAnimator.GetFloat("speed");
        f.Run(120);
        Assert.InRange(early, 0.01f, 3.5f); // on its way, not there at once
        Assert.Equal(4f, f.Rig.WeaponAnimator.GetFloat("speed"), 1);
        Assert.Equal(4f, f.Rig.HeadAnimator.GetFloat("speed"), 1);

        f.Hold("Jump");
        f.Run(1);
        Assert.True(f.Rig.WeaponAnimator.GetBool("jump"));
        Assert.True(f.Rig.HeadAnimator.GetBool("jump"));
        // One frame into the jump the animator may still be blending, and then the next state is
        // valid and has to be Jump. With no transition running, the current state has to be Jump
        // already.
        Assert.Equal("Jump", f.Rig.WeaponAnimator.GetNextAnimatorStateInfo(0).IsValid
            ? f.Rig.WeaponAnimator.GetNextAnimatorStateInfo(0).Name : f.Rig.WeaponAnimator.GetCurrentAnimatorStateInfo(0).Name);
    }
}
