/*
 * Checks the animator's IK callback and the arm, hand and head solving that follows it. Load
 * builds a figure with a rig and a HandIK component, then steps one frame; the tests change the
 * component's public fields, step again and compare world positions of the bones. HandIK hands its
 * goals to the animator in each callback and records when it was called. Expected positions are
 * derived from Figure.Shoulder and Figure.Bone, the length of each of the two arm bones.
 */
using System.Numerics;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

public sealed class AnimatorIKTests
{
    World world = null!;
    Animator anim = null!;
    GameObject figure = null!;
    HandIK ik = null!;

    /// <summary>Pins the right hand (and looks) where it is told, in every IK pass, as a hand-IK component does.</summary>
    sealed class HandIK : Component, IAnimatorIK
    {
        public Vector3 Goal;
        public float Weight = 1f, RotationWeight;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3? LookAt;
        /// <summary>
        /// Gets one entry per callback, with the leg's pitch read before any goal is set, so it
        /// shows what the animation had already written. The list only grows, so a test clears it
        /// after Load, whose own step adds entries.
        /// </summary>
        public readonly List<(long Frame, int Layer, float LegPitch)> Calls = new();

        public void OnAnimatorIK(int layerIndex)
        {
            var anim = GetComponent<Animator>()!;
            Calls.Add((Time.FrameCount, layerIndex, Figure.Pitch(Transform.Find(Figure.LeftLeg)!)));
            // The previous pass set this weight, normally to 1, so reading zero shows that goals
            // do not carry over from layer to layer or from frame to frame.
            Assert.Equal(0f, anim.GetIKPositionWeight(AvatarIKGoal.RightHand)); // each pass starts afresh
            anim.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, RotationWeight);
            anim.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            anim.SetIKRotation(AvatarIKGoal.RightHand, Rotation);
            if (LookAt is { } at)
            {
                anim.SetLookAtPosition(at);
                anim.SetLookAtWeight(1f);
            }
        }
    }

    /// <summary>
    /// The base layer keeps the builder's default, which includes an IK pass; only the second
    /// layer's pass is switched by the argument.
    /// </summary>
    static AnimatorController Walking(bool secondLayer = false) => new AnimatorControllerBuilder()
        .Layer("Base", l => l.State("Walk", Figure.Walk()))
        .Layer("Upper", l => l.State("Still"), ikPass: secondLayer)
        .Build();

    void Load(AnimatorController controller, Vector3 goal, float weight = 1f, Vector3? figureAt = null)
    {
        world = TestWorld.Load(_ =>
        {
            figure = Figure.Build(at: figureAt);
            anim = Figure.Animate(figure, controller, Figure.Rig());
            ik = figure.AddComponent<HandIK>(h =>
            {
                h.Goal = goal;
                h.Weight = weight;
            });
        });
        // This first step already runs the IK callback with the given goal and weight. Fields a
        // test sets afterwards take effect at its next step.
        world.Step(TestWorld.Frame);
    }

    Vector3 At(string path) => figure.Transform.Find(path)!.Position;

    /// <summary>
    /// Compares by distance and not per component, so the tolerance is a radius around the expected
    /// point.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} ({Vector3.Distance(expected, actual):F4} apart)");

    [Fact]
    public void IKMoment_RunsOncePerFramePerIKLayer_AfterThePose()
    {
        Load(Walking(secondLayer: true), Figure.Shoulder + new Vector3(0, -0.4f, -0.2f));
        anim.Play("Walk", 0, 0.5f);
        ik.Calls.Clear();
        world.Run(3);
        long first = ik.Calls[0].Frame;
        // Three frames with two IK layers must give six calls, ordered by frame first and by layer
        // within the frame.
        Assert.Equal(new[] { (first, 0), (first, 1), (first + 1, 0), (first + 1, 1), (first + 2, 0), (first + 2, 1) },
            ik.Calls.Select(c => (c.Frame, c.Layer)));
        Assert.Equal(-30f, ik.Calls[0].LegPitch, 0.01f); // the walk's pose at 0.5 is already on the bones

        // Disabling only the component stops its callback while the animator goes on running.
        ik.Enabled = false;
        ik.Calls.Clear();
        world.Run(3);
        Assert.Empty(ik.Calls);
    }

    [Fact]
    public void IKMoment_RunsOnlyForLayersWithAnIKPass()
    {
        Load(Walking(secondLayer: false), Vector3.Zero, weight: 0f);
        ik.Calls.Clear();
        world.Run(4);
        // Four frames give four calls, all for layer 0, although the controller has two layers.
        Assert.Equal(new[] { 0, 0, 0, 0 }, ik.Calls.Select(c => c.Layer));
    }

    [Theory]
    [InlineData(0.3f, 1.2f, -0.3f)] // in front, bent
    [InlineData(0.5f, 1.3f, 0.1f)] // out to the side
    [InlineData(0.3f, 0.85f, 0f)] // nearly straight down
    [InlineData(0.0f, 1.5f, -0.3f)] // across the chest, up
    [InlineData(0.3f, 1.4f, -0.1f)] // folded close to the shoulder
    public void ReachableGoal_PutsTheHandOnIt_AndKeepsTheBonesLengths(float x, float y, float z)
    {
        var goal = new Vector3(x, y, z);
        Load(Walking(), goal);
        world.Step(TestWorld.Frame);
        // Reaching the goal alone could be had by stretching the arm, so the checks below also pin
        // the shoulder and both bone lengths.
        Near(goal, At(Figure.Hand));
        Near(Figure.Shoulder, At(Figure.UpperArm), 1e-4f); // the shoulder stays where it is
        Assert.Equal(Figure.Bone, Vector3.Distance(At(Figure.UpperArm), At(Figure.Forearm)), 1e-4f);
        Assert.Equal(Figure.Bone, Vector3.Distance(At(Figure.Forearm), At(Figure.Hand)), 1e-4f);
    }

    [Fact]
    public void ReachableGoal_FollowsTheFigure_AndAStraightArmBendsItsElbowBackwards()
    {
        var offset = new Vector3(5, 0, 3);
        // The goal is in world space, so it has to be shifted by the same offset as the figure to
        // stay within reach.
        Load(Walking(), offset + new Vector3(0.3f, 1.2f, -0.3f), figureAt: offset);
        world.Step(TestWorld.Frame);
        Near(offset + new Vector3(0.3f, 1.2f, -0.3f), At(Figure.Hand));
        // the arm hangs straight at rest: the elbow bends back and down, behind the line from shoulder to hand
        var elbow = At(Figure.Forearm) - offset;
        // Forward is -Z. Half of the goal's -0.3 is -0.15, so the elbow has to lie at least 0.1
        // behind that halfway depth, at a Z above -0.05.
        Assert.True(elbow.Z > -0.15f + 0.1f && elbow.Y < 1.2f, $"elbow at {elbow}");

        // The goal moves while the arm is already bent, and one step has to be enough for the hand
        // to arrive.
        ik.Goal = offset + new Vector3(0.3f, 1.1f, -0.4f);
        world.Step(TestWorld.Frame);
        Near(ik.Goal, At(Figure.Hand));
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(-70f)]
    [InlineData(150f)]
    public void ReachableGoal_FromAnArmTheClipBends_KeepsItsBendPlane(float elbowPitch)
    {
        var goal = new Vector3(0.3f, 1.25f, -0.35f);
        // A clip with a single key holds the elbow at a fixed pitch, so the solver starts from a
        // bent arm and has a bend plane to keep. The signs of the test values bend it both ways.
        var bent = new AnimatorControllerBuilder()
            .Layer("Base", l => l.State("Hold", new AnimationClip("Hold").Rotation(Figure.Forearm, (0f, new Vector3(elbowPitch, 0, 0)))))
            .Build();
        Load(bent, goal);
        world.Step(TestWorld.Frame);
        Near(goal, At(Figure.Hand));
        // the arm bends in the plane the clip bent it in (the figure's side plane)
        Assert.Equal(Figure.Shoulder.X, At(Figure.Forearm).X, 1e-3f);
    }

    [Theory]
    [InlineData(0.3f, 1.4f, -3f)]
    [InlineData(2f, 3f, 1f)]
    [InlineData(0.3f, -1f, 0f)]
    public void UnreachableGoal_StretchesTheArmStraightTowardsIt(float x, float y, float z)
    {
        var goal = new Vector3(x, y, z);
        Load(Walking(), goal);
        world.Step(TestWorld.Frame);
        // Out of reach, only the direction from the shoulder counts: the elbow must lie one bone
        // length along it and the hand two, with no bend left.
        var toward = Vector3.Normalize(goal - Figure.Shoulder);
        Near(Figure.Shoulder + toward * 2 * Figure.Bone, At(Figure.Hand));
        Near(Figure.Shoulder + toward * Figure.Bone, At(Figure.Forearm));
    }

    [Fact]
    public void WeightZero_LeavesTheAnimatedPose_EvenRightAfterAFullWeight()
    {
        // At rest the arm hangs straight, so the hand is two bone lengths below the shoulder.
        var rest = Figure.Shoulder - new Vector3(0, 2 * Figure.Bone, 0);
        Load(Walking(), new Vector3(0.3f, 1.2f, -0.3f), weight: 0f);
        world.Step(TestWorld.Frame);
        Near(rest, At(Figure.Hand), 1e-4f);

        ik.Weight = 1f;
        world.Step(TestWorld.Frame);
        Near(ik.Goal, At(Figure.Hand));
        // Nothing of the solved pose may linger: one step after the weight drops from 1 to 0 the
        // hand has to be back at rest, not left on the goal.
        ik.Weight = 0f;
        world.Step(TestWorld.Frame);
        Near(rest, At(Figure.Hand), 1e-4f);
    }

    [Fact]
    public void HalfWeight_TakesTheHandHalfWayToTheGoal()
    {
        var rest = Figure.Shoulder - new Vector3(0, 2 * Figure.Bone, 0);
        var goal = new Vector3(0.3f, 1.2f, -0.3f);
        Load(Walking(), goal, weight: 0.5f);
        world.Step(TestWorld.Frame);
        // The weight acts on the hand's position along the straight line from its animated place
        // to the goal, so 0.5 must give the midpoint of the two.
        Near(Vector3.Lerp(rest, goal, 0.5f), At(Figure.Hand));
    }

    [Fact]
    public void RotationGoal_TurnsTheHand_AndLookAtTurnsTheHead()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Load(Walking(), new Vector3(0.3f, 1.2f, -0.3f));
        // Load has already stepped once with no rotation weight and no look target; all three
        // settings first act in the step below.
        ik.RotationWeight = 1f;
        ik.Rotation = turn;
        ik.LookAt = new Vector3(3f, 1.75f, 0f);
        world.Step(TestWorld.Frame);
        var hand = figure.Transform.Find(Figure.Hand)!;
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared; it is 1 for a perfect match.
        Assert.True(MathF.Abs(Quaternion.Dot(hand.Rotation, turn)) > 0.99999f, $"hand turned to {hand.Rotation}");
        Near(new Vector3(0.3f, 1.2f, -0.3f), hand.Position); // turning the hand does not move it

        var head = figure.Transform.Find(Figure.Head)!;
        // The look target lies out along +X at the head's height, so the gaze must be level and
        // point along that axis.
        Near(Vector3.UnitX, head.Forward, 1e-3f);
    }

    [Fact]
    public void AnimatorWithNoRig_TakesGoalsAndMovesNothing()
    {
        world = TestWorld.Load(_ =>
        {
            figure = Figure.Build();
            // No rig is passed here, unlike in Load. The callback must still run and accept goals,
            // while the hand stays two bone lengths under the shoulder.
            anim = Figure.Animate(figure, Walking());
            ik = figure.AddComponent<HandIK>(h => h.Goal = new Vector3(0.3f, 1.2f, -0.3f));
        });
        world.Run(3);
        Assert.NotEmpty(ik.Calls);
        Near(Figure.Shoulder - new Vector3(0, 2 * Figure.Bone, 0), At(Figure.Hand), 1e-4f);
    }
}
