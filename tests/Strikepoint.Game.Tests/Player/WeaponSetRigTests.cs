/*
 * Checks the rig that WeaponSetRig.Build returns, at rest and over frames. Wiring tests compare
 * references between the returned parts and the controller's fields. Motion tests step the fixture
 * and keep the largest deviation seen, measured by Wander and Rotated, since a bob has no fixed
 * value to expect on a given frame. The last test goes through the movement states and demands
 * zero bytes allocated; unmeasured frames come before each measured stretch so that the new state
 * has settled.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Tests.Player;

/// <summary>The weapon-set rig as the builder makes it: its wiring, the hands on the gun, the bob, and steady frames.</summary>
public sealed class WeaponSetRigTests
{
    [Fact]
    public void TheRig_WiresTheControllerToItsCapsuleCamerasAnimatorsSoundsAndHud()
    {
        var f = PlayerRigFixture.Load();
        // The start steps run with this frame, so the text and the overlay are read after it.
        f.Run(1);
        var p = f.P;
        var rig = f.Rig;

        Assert.Equal(2f, rig.Controller.height);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Controller.center);
        Assert.Equal(2f, p.normalHeight);
        Assert.Equal(Layers.Static, p.mask);
        Assert.Same(rig.Camera.Transform, p.mycamera);
        Assert.Same(rig.Camera.Transform, p.recoilCamera);
        Assert.NotNull(p.recoilCamera!.GameObject.GetComponent<CameraRotation>());
        Assert.Equal(Camera.MainTag, rig.Camera.GameObject.Tag);
        Assert.Same(p, rig.Selector.player);
        Assert.Equal("Player", rig.Root.Tag);
        Assert.Equal(Layers.Player, rig.Root.Layer);

        // The controller drives jump, grounded and speed on the weapon's and the head's animator
        // alike, so both need the three parameters with these types.
        foreach (var (bone, animator) in new[] { (p.weaponroot!, rig.WeaponAnimator), (p.head!, rig.HeadAnimator) })
        {
            Assert.Same(animator, bone.GameObject.GetComponent<Animator>());
            var parameters = animator.Controller!.Parameters.ToDictionary(x => x.Name, x => x.Type);
            Assert.Equal(AnimatorParameterType.Bool, parameters["jump"]);
            Assert.Equal(AnimatorParameterType.Bool, parameters["grounded"]);
            Assert.Equal(AnimatorParameterType.Float, parameters["speed"]);
        }

        var clips = new[] { p.walkloop, p.runloop, p.crouchloop, p.climbloop, p.jumpclip, p.landclip };
        Assert.All(clips, c => Assert.True(c is { SampleCount: > 0 }));
        Assert.Equal(clips.Length, clips.Distinct().Count());
        // With fewer than two clips a hit makes no hurt sound, because the clip heard last is held
        // back.
        Assert.True(p.hurtsounds.Length >= 2);
        Assert.NotSame(rig.LoopSource, rig.OneShotSource);
        Assert.Same(rig.LoopSource, p.myAudioSource);
        Assert.Same(rig.OneShotSource, p.myAudioSource2);

        Assert.Equal("100", rig.HealthText.Text);
        Assert.Same(rig.HealthText, p.healthtext);
        Assert.Same(rig.PainFlash, p.painflashtexture);
        Assert.Equal(0f, rig.PainFlash.Alpha);
        Assert.True(rig.PainFlash.Color.R > 0.5f && rig.PainFlash.Color.G < 0.2f, "the overlay is red");
        Assert.False(rig.Deadplayer.ActiveInHierarchy);
        Assert.NotNull(rig.Deadplayer.GetComponent<DeadPlayer>());
        Assert.Same(rig.Gun.Parent, rig.Selector.weaponRoot); // the held gun is the selector's weapon
        Assert.Same(rig.Deadplayer.Transform, p.Deadplayer);
    }

    [Fact]
    public void TheSoundsAreMadeOnceARun_AndEachRigReordersItsOwnHurtList()
    {
        WeaponSetRig.Parts a = null!, b = null!;
        TestWorld.Load(_ =>
        {
            a = WeaponSetRig.Build(new WeaponSetRig.Options { Name = "One" });
            b = WeaponSetRig.Build(new WeaponSetRig.Options { Name = "Two", Position = new Vector3(5, 0, 0) });
        });

        Assert.Same(a.Player.walkloop, b.Player.walkloop);
        Assert.Same(a.Player.landclip, b.Player.landclip);
        // The clips are shared but the array must not be: a hit moves the clip it plays to slot 0
        // in place, so with a common array one player's hits would reorder the other's list.
        Assert.Same(a.Player.hurtsounds[1], b.Player.hurtsounds[1]);
        Assert.NotSame(a.Player.hurtsounds, b.Player.hurtsounds);
    }

    /// <summary>
    /// Angle in degrees between two rotations: twice the arc cosine of the dot product, so 0.7071
    /// gives 90. Abs is needed because q and -q are the same turn, and Clamp because rounding can
    /// push the dot above 1, where Acos returns NaN. Near 1 the result is coarse: one float step
    /// below it already reads as about 0.04 degrees.
    /// </summary>
    static float Rotated(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Transform.RadToDeg;

    [Fact]
    public void TheHandsStayOnTheGunsGrips_WhileTheGunBobsWalkingRunningAndJumping()
    {
        var f = PlayerRigFixture.Load();
        var ik = f.Rig.Hands;
        f.RunTo(1.8);
        f.Hold("Vertical");
        float worst = 0f, worstTurn = 0f;
        for (int i = 0; i < 180; i++)
        {
            // The holds add up: walking from frame 0, running from 60, jumping on the run from
            // 120. The worst value is kept over both hands, so one stray frame in any phase fails
            // the test.
            if (i == 60) f.Hold("Fire2");
            if (i == 120) f.Hold("Jump");
            f.Run(1);
            worst = MathF.Max(worst, Vector3.Distance(f.Rig.RightHand.Position, ik.RH!.Position));
            worst = MathF.Max(worst, Vector3.Distance(f.Rig.LeftHand.Position, ik.LH!.Position));
            worstTurn = MathF.Max(worstTurn, Rotated(f.Rig.RightHand.Rotation, ik.RH.Rotation));
            worstTurn = MathF.Max(worstTurn, Rotated(f.Rig.LeftHand.Rotation, ik.LH.Rotation));
        }

        Assert.True(worst < 0.002f, $"a hand strayed {worst} from its grip");
        Assert.True(worstTurn < 1f, $"a hand turned {worstTurn} degrees off its grip");
        // The grips belong to the gun, which the weapon root's animator moves.
        Assert.Same(f.Rig.Gun, ik.RH!.Parent);
        Assert.Same(f.Rig.Gun, ik.LH!.Parent);
    }

    /// <summary>How far a bone wanders over a second: the largest distance from where it was at the start of it.</summary>
    static float Wander(PlayerRigFixture f, Transform bone)
    {
        // The local position leaves out the player's own travel. Distance is taken from wherever
        // the bone is when the second begins, not from the middle of its swing, so the result
        // depends on the phase: up to the full swing from one end, about half of it from the
        // centre.
        var start = bone.LocalPosition;
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Run(1);
            most = MathF.Max(most, Vector3.Distance(start, bone.LocalPosition));
        }
        return most;
    }

    [Fact]
    public void TheGunAndTheHeadBob_MoreRunningThanWalking_AndTheHeadStaysStillStanding()
    {
        var f = PlayerRigFixture.Load();
        var sway = f.Rig.WeaponRoot.Find("Sway")!;
        var bob = f.Rig.Head.Find("Bob")!;
        f.RunTo(2.0);
        // Wander steps the world, so the gun and the head are measured over two successive
        // seconds, not the same one.
        float gunStill = Wander(f, sway), headStill = Wander(f, bob);

        f.Hold("Vertical");
        f.Run(120);
        float gunWalk = Wander(f, sway), headWalk = Wander(f, bob);

        f.Hold("Fire2");
        f.Run(120);
        float gunRun = Wander(f, sway), headRun = Wander(f, bob);

        Assert.True(headStill < 1e-4f, $"head {headStill}");
        Assert.True(gunStill < 0.01f, $"gun {gunStill}");
        Assert.True(gunWalk > gunStill + 0.005f, $"gun {gunStill} -> {gunWalk}");
        Assert.True(headWalk > 0.02f, $"head {headWalk}");
        Assert.True(gunRun > gunWalk, $"gun {gunWalk} -> {gunRun}");
        Assert.True(headRun > headWalk, $"head {headWalk} -> {headRun}");
    }

    [Fact]
    public void AJump_DipsTheGun()
    {
        var f = PlayerRigFixture.Load();
        var sway = f.Rig.WeaponRoot.Find("Sway")!;
        f.RunTo(1.8);
        float rest = sway.LocalPosition.Y;
        f.Hold("Jump");
        float lowest = rest;
        for (int i = 0; i < 20; i++)
        {
            f.Run(1);
            // The minimum is kept because the gun may have risen again by the last frame. Local
            // height ignores the jump lifting the whole rig.
            lowest = MathF.Min(lowest, sway.LocalPosition.Y);
        }

        Assert.True(lowest < rest - 0.03f, $"{rest} -> {lowest}");
    }

    [Fact]
    public void SteadyFrames_StandingWalkingRunningJumpingCrouchingAndClimbing_AllocateNothing()
    {
        var f = PlayerRigFixture.Load();
        f.Run(120);
        // From 400, at 100 points a second, health is full after 360 frames, which falls in the
        // unmeasured part of the jumping. The stretches measured before that run with the text
        // changing about every six frames.
        f.HitPoints = 400f; // regenerating, so the number and the overlay change every few frames
        long Measure(int frames)
        {
            // Counts only what this thread allocates; work on another thread would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, Measure(60));
        f.Hold("Vertical");
        f.Run(30);
        Assert.Equal(0, Measure(60));
        f.Hold("Fire2");
        f.Run(30);
        Assert.Equal(0, Measure(60));
        f.Release("Fire2");
        f.Release("Vertical"); // not off the floor's edge
        f.Hold("Jump"); // jumping again and again: take-off and landing sounds, the jump's dip
        f.Run(200);
        // Proves that the measured 200 frames held a new jump; without one, zero bytes would say
        // nothing about jumping.
        int jumps = f.P.Jumps;
        Assert.Equal(0, Measure(200));
        Assert.True(f.P.Jumps > jumps);
        f.Release("Jump");
        f.Press("Crouch");
        f.Run(30);
        Assert.Equal(0, Measure(60));
        f.Press("Crouch");
        f.P.climbladder = true;
        f.P.climbdirection = Vector3.UnitY;
        f.P.ladderposition = f.Feet + new Vector3(0f, 3f, 0f);
        // With climbladder set the player still walks while grounded, so it takes a jump to start
        // climbing. The isGrounded check then makes sure that the last stretch does not measure
        // standing.
        f.Hold("Jump");
        f.Run(120); // off the ground and onto the ladder
        Assert.False(f.Rig.Controller.isGrounded);
        Assert.Equal(0, Measure(60));
    }
}
