using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// Turns the player's body (the root it sits on) to the look's heading (<see cref="CameraRotation.Yaw"/>),
/// upright. While <see cref="climbing"/> it turns instead to face <see cref="ladderforward"/>, at
/// <see cref="turnSpeed"/>; the camera keeps looking where the player looks meanwhile.
/// </summary>
public sealed class BodyRotation : Component, IUpdate
{
    /// <summary>The player is on a ladder: the body faces the ladder.</summary>
    public bool climbing;
    /// <summary>The way the body faces while climbing (towards the rungs).</summary>
    public Vector3 ladderforward;
    /// <summary>The look the body follows; the first one under this object when unset.</summary>
    public CameraRotation? look;
    /// <summary>Degrees a second the body turns towards the ladder.</summary>
    public float turnSpeed = 360f;

    float bodyYaw;

    /// <summary>The body's heading in degrees about world up.</summary>
    public float Yaw => bodyYaw;

    protected override void Awake()
    {
        look ??= GetComponentInChildren<CameraRotation>(includeHidden: true);
        bodyYaw = CameraRotation.Heading(Transform.Forward);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var ladder = new Vector3(ladderforward.X, 0f, ladderforward.Z);
        if (climbing && ladder.LengthSquared() > 1e-8f && float.IsFinite(ladder.LengthSquared()))
            bodyYaw = MoveTowardsAngle(bodyYaw, CameraRotation.Heading(ladder), Math.Max(turnSpeed, 0f) * dt);
        else if (look != null && look) bodyYaw = look.Yaw;
        else return; // nothing to follow: the body stays as the scene turned it
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bodyYaw * Transform.DegToRad);
    }

    /// <summary>The look turned: off a ladder the body takes its heading at once (the look calls this).</summary>
    public void FollowLook()
    {
        if (climbing || look == null || !look || !IsActiveAndEnabled) return;
        bodyYaw = look.Yaw;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bodyYaw * Transform.DegToRad);
    }

    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="step"/> degrees, the short way round.</summary>
    public static float MoveTowardsAngle(float from, float to, float step)
    {
        float delta = ((to - from) % 360f + 540f) % 360f - 180f;
        if (MathF.Abs(delta) <= step) return to;
        return from + MathF.Sign(delta) * step;
    }
}
