/*
 * Checks the pose an animator writes to the bones: sampling of clips, blending by a parameter,
 * cross-fades, layer weights and its place in the frame. Load builds the figure and steps once; a
 * test then usually sets parameters, calls Play at a chosen normalized time and steps again.
 * Play's time is shown unadvanced in the next step, which is why poses can be compared with exact
 * key values. Angles are read back as a bone's pitch in degrees.
 */
using System.Numerics;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

public sealed class AnimatorPoseTests
{
    World world = null!;
    Animator anim = null!;
    GameObject figure = null!;

    Transform Bone(string path) => figure.Transform.Find(path)!;

    /// <summary>
    /// The optional action runs last in the callback, once figure and anim are assigned, so it may
    /// use both.
    /// </summary>
    void Load(AnimatorController controller, AvatarRig? rig = null, Action? more = null)
    {
        world = TestWorld.Load(_ =>
        {
            figure = Figure.Build();
            anim = Figure.Animate(figure, controller, rig);
            more?.Invoke();
        });
        world.Step(TestWorld.Frame);
    }

    static AnimatorController OneState(Motion motion) => new AnimatorControllerBuilder()
        .Float("Speed")
        .Layer("Base", l => l.State("Only", motion))
        .Build();

    /// <summary>
    /// The left leg swings from 30 at time 0 to -30 at 0.5. Time 0.125 is a quarter of that way, so
    /// linear gives 30 - 60 * 0.25 = 15, while smoothstep(0.25) = 0.15625 gives 20.625. Constant
    /// holds 30 until the next key, and 1.75 wraps to 0.75, half way back, which gives 0.
    /// </summary>
    [Theory]
    // normalized time, interpolation, left leg's pitch
    [InlineData(0f, Interpolation.Linear, 30f)]
    [InlineData(0.25f, Interpolation.Linear, 0f)]
    [InlineData(0.5f, Interpolation.Linear, -30f)]
    [InlineData(0.125f, Interpolation.Linear, 15f)]
    [InlineData(0.125f, Interpolation.Smooth, 20.625f)] // eases out of the key: 30 - 60 * smoothstep(0.25)
    [InlineData(0.375f, Interpolation.Constant, 30f)]
    [InlineData(1.75f, Interpolation.Linear, 0f)] // a loop wraps
    public void WalkClip_SwingsTheLegsAtItsKeys(float at, Interpolation how, float leftPitch)
    {
        Load(OneState(Figure.Walk(how)));
        anim.Play("Only", 0, at);
        world.Step(TestWorld.Frame);
        Assert.Equal(leftPitch, Figure.Pitch(Bone(Figure.LeftLeg)), 0.01f);
        Assert.Equal(-leftPitch, Figure.Pitch(Bone(Figure.RightLeg)), 0.01f);
    }

    [Fact]
    public void ClipThatDoesNotLoop_HoldsItsLastPose()
    {
        Load(OneState(Figure.Death()));
        world.Run(120);
        // Normalized time goes on counting past 1 even though the clip does not loop; only the
        // sampled pose stops at the last key.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > 2f);
        Assert.Equal(-90f, Figure.Pitch(Bone("Hips")), 0.1f);
    }

    [Fact]
    public void BonesNoClipMoves_KeepTheirPose_AndAMissingBoneIsLoggedOnce()
    {
        var clip = new AnimationClip("Wave").Rotation("Torso/NoSuchArm", (0f, new Vector3(10, 0, 0)))
            .Rotation(Figure.LeftLeg, (0f, new Vector3(5, 0, 0)));
        Load(OneState(clip));
        // Set directly on the bone after loading. No track drives the rifle here, so ten animated
        // frames must leave the value alone.
        Bone(Figure.Rifle).LocalPosition = new Vector3(1, 2, 3);
        world.Run(10);
        Assert.Equal(new Vector3(1, 2, 3), Bone(Figure.Rifle).LocalPosition);
        Assert.Equal(5f, Figure.Pitch(Bone(Figure.LeftLeg)), 0.001f);
        // The clip is sampled in each of the frames above, yet the missing bone may be reported
        // only once and must not stop the leg's track.
        Assert.Equal(1, Platform.Log.Snapshot().Count(l => l.Contains("no bone Torso/NoSuchArm")));
    }

    static AnimatorController Locomotion() => OneState(new BlendTree1D("Speed")
        .Add(0f, Figure.Idle())
        .Add(2f, Figure.Walk())
        .Add(6f, new AnimationClip("Run", 0.5f)
            .Rotation(Figure.LeftLeg, (0f, new Vector3(60, 0, 0)), (0.5f, new Vector3(-60, 0, 0)), (1f, new Vector3(60, 0, 0)))));

    /// <summary>
    /// Neighbouring clips are mixed linearly by threshold, in pose and in length. Speed 4 is half
    /// way between 2 and 6, so the pitch is (30 + 60) / 2 = 45 and the length (1 + 0.5) / 2 = 0.75.
    /// Speeds outside 0 to 6 take the end clip.
    /// </summary>
    [Theory]
    // speed, left leg's pitch at the start of a step, length of the blended step
    [InlineData(0f, 0f, 2f)] // idle: legs straight
    [InlineData(-1f, 0f, 2f)] // below the first threshold: idle
    [InlineData(1f, 15f, 1.5f)] // half way to walking
    [InlineData(2f, 30f, 1f)]
    [InlineData(4f, 45f, 0.75f)]
    [InlineData(6f, 60f, 0.5f)]
    [InlineData(9f, 60f, 0.5f)] // past the last: running
    public void BlendBySpeed_MixesIdleWalkAndRun(float speed, float pitch, float length)
    {
        Load(Locomotion());
        anim.SetFloat("Speed", speed);
        anim.Play("Only", 0, 0f);
        world.Step(TestWorld.Frame);
        Assert.Equal(pitch, Figure.Pitch(Bone(Figure.LeftLeg)), 0.01f);
        Assert.Equal(length, anim.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    [Fact]
    public void Blend_MixesPositionsOfTheBonesOneClipMovesWithTheirRestPose()
    {
        Load(Locomotion());
        anim.SetFloat("Speed", 1f); // idle and walk half each; only idle moves the rifle
        anim.Play("Only", 0, 0.5f);
        world.Step(TestWorld.Frame);
        // Walk has no track for the rifle, so its half of the weight has to count the rest
        // position. If that half dropped out, idle's offset would show at full strength.
        Assert.Equal(0.01f, Bone(Figure.Rifle).LocalPosition.Y, 4);
    }

    [Fact]
    public void CrossFade_MovesThePoseSmoothlyFromOneStateToTheNext()
    {
        // Each state holds one fixed angle, 0 or 80, so the leg's pitch directly shows how far the
        // fade has come.
        var c = new AnimatorControllerBuilder()
            .Layer("Base", l => l
                .State("Stand", new AnimationClip("Stand").Rotation(Figure.LeftLeg, (0f, Vector3.Zero)))
                .State("Kneel", new AnimationClip("Kneel").Rotation(Figure.LeftLeg, (0f, new Vector3(80, 0, 0)))))
            .Build();
        Load(c);
        anim.CrossFade("Kneel", 1f);
        var seen = new List<float>();
        for (int i = 0; i < 61; i++)
        {
            world.Step(TestWorld.Frame);
            seen.Add(Figure.Pitch(Bone(Figure.LeftLeg)));
        }
        Assert.InRange(seen[0], 0f, 2f); // one frame of sixty into the fade
        // Index 29 is the 30th of 60 frames, half way, so about 40 is expected; the range leaves
        // room for an eased curve.
        Assert.InRange(seen[29], 36f, 44f);
        Assert.Equal(80f, seen[59], 3);
        Assert.False(anim.IsInTransition(0));
        // The tolerance of 0.001 lets rounding noise through but no visible step backwards.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1] - 1e-3f);
    }

    [Fact]
    public void UpperLayer_OverridesTheBonesItMoves_ByItsWeight()
    {
        var aim = new AnimationClip("Aim").Rotation(Figure.UpperArm, (0f, new Vector3(-90, 0, 0)));
        var c = new AnimatorControllerBuilder()
            .Layer("Legs", l => l.State("Walk", Figure.Walk()))
            .Layer("Arms", l => l.State("Aim", aim), weight: 0.5f)
            .Build();
        Load(c);
        anim.Play("Walk", 0, 0.5f);
        world.Step(TestWorld.Frame);
        // The base layer leaves the upper arm at 0, so half the weight of a -90 pitch must give
        // -45.
        Assert.Equal(-45f, Figure.Pitch(Bone(Figure.UpperArm)), 0.01f);
        Assert.Equal(-30f, Figure.Pitch(Bone(Figure.LeftLeg)), 0.01f); // the legs are the base layer's

        anim.SetLayerWeight(1, 1f);
        world.Step(TestWorld.Frame);
        Assert.Equal(-90f, Figure.Pitch(Bone(Figure.UpperArm)), 0.01f);
        // At weight 0 the arm has to come back to the base layer's pose, with nothing kept from
        // the frame at full weight.
        anim.SetLayerWeight(1, 0f);
        world.Step(TestWorld.Frame);
        Assert.Equal(0f, Figure.Pitch(Bone(Figure.UpperArm)), 0.01f);
    }

    sealed class SpeedSetter : Component, IUpdate
    {
        public Animator Anim = null!;
        public float Speed;
        public void Update() => Anim.SetFloat("Speed", Speed);
    }

    sealed class PoseReader : Component, ILateUpdate
    {
        public Transform Leg = null!;
        public float Seen;
        public void LateUpdate() => Seen = Figure.Pitch(Leg);
    }

    [Fact]
    public void PoseFollowsThisFramesUpdate_AndLateStepsSeeIt()
    {
        SpeedSetter setter = null!;
        PoseReader reader = null!;
        // the setter and reader sit on an object made before the figure, so their steps come first in each list
        Load(Locomotion(), more: () =>
        {
            var other = new GameObject("Driver");
            setter = other.AddComponent<SpeedSetter>(s => s.Anim = anim);
            reader = other.AddComponent<PoseReader>(r => r.Leg = figure.Transform.Find(Figure.LeftLeg)!);
        });
        // Load's step ran with speed 0, where the legs are straight, so a pitch of 0 is what a
        // late or stale pose would show.
        anim.Play("Only", 0, 0f);
        setter.Speed = 2f;
        world.Step(TestWorld.Frame);
        // The speed set in Update has to reach the bones before LateUpdate of the same step. The
        // walk's first key gives 30; an animator running before Update, or after LateUpdate, would
        // give 0.
        Assert.Equal(30f, reader.Seen, 2);
    }
}
