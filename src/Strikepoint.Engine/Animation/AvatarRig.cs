using System.Numerics;

namespace Strikepoint.Engine.Animation;

/// <summary>The ends of a figure's limbs that the IK pass can pin to a goal.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// Which bones of a figure make its limbs and head, by path under the animator's object, for the IK
/// pass. Shared by every animator (and spawned copy) of that figure.
/// </summary>
[SharedOnCopy]
public sealed class AvatarRig
{
    internal const int GoalCount = 4;

    internal readonly record struct LimbBones(string Upper, string Lower, string End, Vector3 Pole);

    internal readonly LimbBones?[] limbs = new LimbBones?[GoalCount];
    internal string? head;
    internal Vector3 headForward = Vector3.UnitZ;

    /// <summary>
    /// A two-bone limb: upper bone (upper arm, thigh), lower bone (forearm, shin) and end (hand, foot).
    /// <paramref name="pole"/> is where the middle joint points when the limb lies straight and has no
    /// bend of its own to keep, in the animator object's space; by default, for a figure facing +Z,
    /// elbows back and down and knees forward.
    /// </summary>
    public AvatarRig Limb(AvatarIKGoal goal, string upper, string lower, string end, Vector3? pole = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(upper);
        ArgumentException.ThrowIfNullOrEmpty(lower);
        ArgumentException.ThrowIfNullOrEmpty(end);
        var p = pole ?? (goal is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand ? new Vector3(0, -1, -1) : Vector3.UnitZ);
        if (p.LengthSquared() < 1e-8f || !float.IsFinite(p.LengthSquared())) throw new ArgumentException("a pole is a direction", nameof(pole));
        limbs[(int)goal] = new LimbBones(upper, lower, end, Vector3.Normalize(p));
        return this;
    }

    /// <summary>The bone the look-at goal turns; <paramref name="forward"/> is its local facing axis.</summary>
    public AvatarRig LookAt(string headPath, Vector3? forward = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(headPath);
        head = headPath;
        headForward = Vector3.Normalize(forward ?? Vector3.UnitZ);
        return this;
    }

    /// <summary>Every bone the IK pass may turn.</summary>
    internal IEnumerable<string> Paths()
    {
        foreach (var l in limbs)
            if (l is { } limb) { yield return limb.Upper; yield return limb.Lower; yield return limb.End; }
        if (head != null) yield return head;
    }
}

/// <summary>Two-bone IK in world space on transforms.</summary>
internal static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> lies on
    /// <paramref name="target"/>, or as near as the bones reach (the limb then points straight at it).
    /// The limb bends in the plane it already bends in, or, lying straight, towards <paramref name="pole"/>.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float la = Vector3.Distance(a, b), lb = Vector3.Distance(b, c);
        if (la < 1e-6f || lb < 1e-6f) return;
        Vector3 toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-6f) return;
        d = Math.Clamp(d, MathF.Abs(la - lb) + 1e-5f, la + lb);

        // 1. Bend the middle joint so the end lies d from the root (law of cosines).
        Vector3 ba = a - b, bc = c - b;
        Vector3 axis = Vector3.Cross(bc, ba);
        if (axis.LengthSquared() < 1e-10f * la * lb * la * lb)
        {
            // Straight: bend so the middle joint goes towards the pole, i.e. swing the end away from it.
            Vector3 dir = Vector3.Normalize(c - a);
            Vector3 side = pole - Vector3.Dot(pole, dir) * dir;
            if (side.LengthSquared() < 1e-8f) side = Perpendicular(dir);
            axis = Vector3.Cross(bc, -side);
        }
        axis = Vector3.Normalize(axis);
        float current = Angle(ba, bc);
        float wanted = MathF.Acos(Math.Clamp((la * la + lb * lb - d * d) / (2f * la * lb), -1f, 1f));
        var bend = Quaternion.CreateFromAxisAngle(axis, current - wanted);
        lower.Rotation = Quaternion.Normalize(bend * lower.Rotation);

        // 2. Swing the root so the end points at the target.
        Vector3 reached = end.Position - a;
        if (reached.LengthSquared() < 1e-12f) return;
        upper.Rotation = Quaternion.Normalize(FromTo(reached, toTarget) * upper.Rotation);
    }

    static float Angle(Vector3 u, Vector3 v)
    {
        float dot = Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v));
        return MathF.Acos(Math.Clamp(dot, -1f, 1f));
    }

    /// <summary>The shortest turn taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 f = Vector3.Normalize(from), t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(f), MathF.PI);
        Vector3 axis = Vector3.Cross(f, t);
        var q = new Quaternion(axis, 1f + dot);
        return Quaternion.Normalize(q);
    }

    static Vector3 Perpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }
}
