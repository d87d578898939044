using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// Flies a set piece's rocket: hidden until <see cref="Launch"/>, then straight at <see cref="Aim"/>
/// (the player), turning after it as it moves, at <see cref="Speed"/>. Its body carries it, so the hit is
/// a real collision (what <see cref="SlowMoRocket"/> reacts to).
/// </summary>
public sealed class RocketFlight : Component, IFixedUpdate
{
    public Transform? Aim;
    /// <summary>Where on the aim the rocket goes (the player's chest, not their feet).</summary>
    public Vector3 AimOffset = new(0f, 1.1f, 0f);
    public float Speed = 14f;

    RigidBody? body;
    bool flying;

    public bool Flying => flying;

    /// <summary>The set piece this rocket carries (what happens when it strikes).</summary>
    public SlowMoRocket? Strike => GetComponent<SlowMoRocket>();

    /// <summary>Shows the rocket where it stands and sends it off.</summary>
    public void Launch()
    {
        if (flying) return;
        flying = true;
        GameObject.SetActive(true);
        Steer();
    }

    public void FixedUpdate()
    {
        if (flying) Steer();
    }

    void Steer()
    {
        body ??= GetComponent<RigidBody>();
        if (body == null || Aim == null || !Aim.GameObject) return;
        var to = Aim.Position + AimOffset - Transform.Position;
        if (to.LengthSquared() < 1e-6f) return;
        var dir = Vector3.Normalize(to);
        body.Velocity = dir * Speed;
        Transform.Rotation = LookAlong(dir);
    }

    static Quaternion LookAlong(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
