using Strikepoint.Engine;
using Strikepoint.Engine.Animation;

namespace Strikepoint.Game.Player;

/// <summary>
/// Pins both hands of an animated figure to two targets (the grips on a gun) in every IK pass of the
/// animator on its object, at full weight for position and turn. The foot targets are kept for
/// figures that may want them; nothing pins the feet.
/// </summary>
public sealed class CharacterIK : Component, IAnimatorIK
{
    Animator? animator;
    /// <summary>Left-hand target.</summary>
    public Transform? LH;
    /// <summary>Right-hand target.</summary>
    public Transform? RH;
    /// <summary>Left-foot target (not used).</summary>
    public Transform? LF;
    /// <summary>Right-foot target (not used).</summary>
    public Transform? RF;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a == null) return;
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
        if (RH != null)
        {
            a.SetIKPosition(AvatarIKGoal.RightHand, RH.Position);
            a.SetIKRotation(AvatarIKGoal.RightHand, RH.Rotation);
        }
        if (LH != null)
        {
            a.SetIKPosition(AvatarIKGoal.LeftHand, LH.Position);
            a.SetIKRotation(AvatarIKGoal.LeftHand, LH.Rotation);
        }
    }
}
