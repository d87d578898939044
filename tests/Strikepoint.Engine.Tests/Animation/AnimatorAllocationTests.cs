/*
 * Checks that sixty animated figures run for 200 frames without a managed allocation. One
 * controller with a blend tree, a triggered state and a weighted second layer is shared by the
 * figures, and a Driver on each sets parameters in Update, answers the IK callback and sends
 * itself messages from its hand. A long warm-up comes before the byte counter is read, and the
 * drivers' own counters then show that the work was done.
 */
using System.Numerics;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

public sealed class AnimatorAllocationTests
{
    static readonly int SpeedId = Animator.StringToHash("Speed");
    static readonly int MovingId = Animator.StringToHash("moving");
    static readonly int FireId = Animator.StringToHash("fire");

    /// <summary>Drives one figure as a player controller would: a damped speed every frame, a shot now and then, a hit taken.</summary>
    sealed class Driver : Component, IUpdate, IAnimatorIK
    {
        public Animator Anim = null!;
        public Transform HandTarget = null!;
        public GameObject Hand = null!;
        public int Frame, Hits, Passes;

        public void Update()
        {
            Frame++;
            // The target flips every 90 frames: 5 for frames 1 to 89, 0.5 for 90 to 179, then 5
            // again. The damped speed therefore keeps moving through the blend tree instead of
            // settling.
            float target = (Frame / 90) % 2 == 0 ? 5f : 0.5f;
            Anim.SetFloat(SpeedId, target, 0.4f, 0.1f);
            Anim.SetBool(MovingId, target > 1f);
            if (Frame % 45 == 0) Anim.SetTrigger(FireId);
            if (Frame % 30 == 0) Anim.Play("Locomotion", 0, 0.25f);
            // The message climbs from the hand bone to the figure's root, where this component's
            // Damage receives it.
            if (Frame % 10 == 0) Hand.SendMessageUpwards("Damage", 1.5f, SendMessageOptions.DontRequireReceiver);
        }

        public void OnAnimatorIK(int layerIndex)
        {
            Passes++;
            Anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            Anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
            Anim.SetIKPosition(AvatarIKGoal.RightHand, HandTarget.Position);
            Anim.SetIKRotation(AvatarIKGoal.RightHand, HandTarget.Rotation);
            Anim.SetLookAtPosition(HandTarget.Position + Vector3.UnitY);
            Anim.SetLookAtWeight(0.5f);
        }

        /// <summary>
        /// Reached only by its name through SendMessageUpwards, so renaming it would leave Hits at
        /// zero.
        /// </summary>
        void Damage(float amount) => Hits++;
    }

    [Fact]
    public void SteadyFramesOfAnimatedFigures_AllocateNothing()
    {
        var controller = new AnimatorControllerBuilder("Soldier")
            .Float("Speed").Bool("moving").Trigger("fire")
            .Layer("Base", l => l
                .State("Locomotion", new BlendTree1D("Speed").Add(0f, Figure.Idle()).Add(2f, Figure.Walk()).Add(6f, Figure.Walk(Interpolation.Smooth)))
                .State("Fire", Figure.Death(), length: 0.3f)
                .Transition("Locomotion", "Fire", t => t.If("fire").Duration(0.1f))
                .Transition("Fire", "Locomotion", t => t.ExitTime(1f).Duration(0.1f)))
            .Layer("Arms", l => l.State("Aim", new AnimationClip("Aim").Rotation(Figure.UpperArm, (0f, new Vector3(-60, 0, 0)), (1f, new Vector3(-50, 0, 0)))), weight: 0.7f)
            .Build();
        var drivers = new List<Driver>();
        var world = TestWorld.Load(_ =>
        {
            for (int i = 0; i < 60; i++)
            {
                var figure = Figure.Build($"Soldier{i}", new Vector3(i, 0, 0));
                var anim = Figure.Animate(figure, controller, Figure.Rig());
                // The grip is a child of the torso, so the IK goal moves along with the figure and
                // is read in world space.
                var target = new GameObject("Grip", figure.Transform.Find("Torso")!);
                target.Transform.LocalPosition = new Vector3(0.2f, 0.1f, -0.35f);
                drivers.Add(figure.AddComponent<Driver>(d =>
                {
                    d.Anim = anim;
                    d.HandTarget = target.Transform;
                    d.Hand = figure.Transform.Find(Figure.Hand)!.GameObject;
                }));
            }
        });
        world.Run(400); // warm up: every state, transition and message has run

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // These are exact minimums for 600 frames: two layers with an IK pass each give 1200
        // passes, and a message every tenth frame gives 60 hits. A single skipped frame would fail
        // the check.
        Assert.All(drivers, d => Assert.True(d.Passes >= 1200 && d.Hits >= 60, $"{d.Passes} passes, {d.Hits} hits"));
    }
}
