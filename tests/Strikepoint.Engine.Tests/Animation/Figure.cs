using System.Numerics;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

/// <summary>
/// A low-poly figure like the game's: a root with child transforms for its parts. Hips with two legs,
/// a torso with a right arm hanging straight down from the shoulder (upper arm, forearm, hand, 0.3
/// each) and a head, and a rifle on the torso.
/// </summary>
public static class Figure
{
    public static readonly Vector3 Shoulder = new(0.3f, 1.4f, 0f);
    public const float Bone = 0.3f;

    public const string LeftLeg = "Hips/LeftLeg", RightLeg = "Hips/RightLeg";
    public const string UpperArm = "Torso/RightArm", Forearm = "Torso/RightArm/RightForearm", Hand = "Torso/RightArm/RightForearm/RightHand";
    public const string Head = "Torso/Head", Rifle = "Torso/Rifle";

    public static GameObject Build(string name = "Soldier", Vector3? at = null)
    {
        var root = new GameObject(name);
        root.Transform.LocalPosition = at ?? Vector3.Zero;
        var hips = Part("Hips", root.Transform, new Vector3(0, 0.9f, 0));
        Part("LeftLeg", hips, new Vector3(-0.15f, 0, 0));
        Part("RightLeg", hips, new Vector3(0.15f, 0, 0));
        var torso = Part("Torso", root.Transform, new Vector3(0, 1.1f, 0));
        var arm = Part("RightArm", torso, Shoulder - new Vector3(0, 1.1f, 0));
        var fore = Part("RightForearm", arm, new Vector3(0, -Bone, 0));
        Part("RightHand", fore, new Vector3(0, -Bone, 0));
        Part("Head", torso, new Vector3(0, 0.65f, 0));
        Part("Rifle", torso, new Vector3(0.3f, 0, -0.4f));
        return root;
    }

    static Transform Part(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>The figure faces -Z, as the game's enemies do: its elbows bend back, towards +Z, and down.</summary>
    public static AvatarRig Rig() => new AvatarRig()
        .Limb(AvatarIKGoal.RightHand, UpperArm, Forearm, Hand, pole: new Vector3(0, -1, 1))
        .LookAt(Head);

    /// <summary>Legs swing ±30° about X over one second: forward at 0 and 1, back at 0.5.</summary>
    public static AnimationClip Walk(Interpolation how = Interpolation.Linear) => new AnimationClip("Walk", 1f)
        .Rotation(LeftLeg, new Key(0f, new Vector3(30, 0, 0), how), new Key(0.5f, new Vector3(-30, 0, 0), how), new Key(1f, new Vector3(30, 0, 0), how))
        .Rotation(RightLeg, new Key(0f, new Vector3(-30, 0, 0), how), new Key(0.5f, new Vector3(30, 0, 0), how), new Key(1f, new Vector3(-30, 0, 0), how));

    /// <summary>The rifle bobs up 2 cm and back over 2 seconds; the legs stand straight.</summary>
    public static AnimationClip Idle() => new AnimationClip("Idle", 2f)
        .Rotation(LeftLeg, (0f, Vector3.Zero))
        .Rotation(RightLeg, (0f, Vector3.Zero))
        .Position(Rifle, (0f, new Vector3(0.3f, 0, -0.4f)), (0.5f, new Vector3(0.3f, 0.02f, -0.4f)), (1f, new Vector3(0.3f, 0, -0.4f)));

    /// <summary>Falls flat over 0.8 s and stays down.</summary>
    public static AnimationClip Death() => new AnimationClip("Death", 0.8f, loop: false)
        .Rotation("Hips", (0f, Vector3.Zero), (1f, new Vector3(-90, 0, 0)))
        .Rotation("Torso", (0f, Vector3.Zero), (1f, new Vector3(-90, 0, 0)));

    /// <summary>The X angle of a bone's local rotation, in degrees.</summary>
    public static float Pitch(Transform t) => Transform.ToEuler(t.LocalRotation).X is var x && x > 180f ? x - 360f : x;

    public static Animator Animate(GameObject figure, AnimatorController controller, AvatarRig? rig = null) =>
        figure.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Rig = rig;
        });
}
