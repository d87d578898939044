using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The rocket's flight in the ride's set piece: hidden at its launcher until <see cref="Fire"/>, then it
/// homes on the rider's chest at <see cref="Speed"/> through its dynamic body (so it meets the rider's
/// capsule and the slow-motion rocket component on the same object takes the hit). A trail of smoke
/// puffs follows it.
/// </summary>
public sealed class RocketFlight : Component, IUpdate
{
    public Transform? Aim;
    public Vector3 AimOffset = new(0f, 1.2f, 0f);
    public Vector3 LaunchPoint;
    public float Speed = 24f;
    /// <summary>Smoke puffs left behind, oldest last; they wait hidden until the rocket flies.</summary>
    public Transform[] Trail = Array.Empty<Transform>();

    RigidBody? body;
    bool flying;
    float sinceDrop;
    int next;

    public bool Flying => flying && GameObject.ActiveSelf;

    public void Fire()
    {
        Transform.Position = LaunchPoint;
        if (Aim != null) Transform.LookAt(Aim.Position + AimOffset);
        GameObject.SetActive(true);
        flying = true;
        foreach (var puff in Trail)
        {
            puff.Position = LaunchPoint;
            puff.GameObject.SetActive(true);
        }
    }

    /// <summary>The smoke left in the air clears (the storm blows it away by the time the player is up).</summary>
    public void ClearTrail()
    {
        foreach (var puff in Trail) puff.GameObject.SetActive(false);
    }

    public void Update()
    {
        if (!flying || Aim == null) return;
        body ??= GetComponent<RigidBody>();
        var to = Aim.Position + AimOffset - Transform.Position;
        if (to.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(to);
            if (body != null) body.Velocity = dir * Speed;
            Transform.LookAt(Transform.Position + dir);
        }
        // A puff every few centimetres of flight; the oldest one moves to the rocket's tail.
        sinceDrop += Speed * Time.DeltaTime;
        if (Trail.Length > 0 && sinceDrop >= 0.9f)
        {
            sinceDrop = 0f;
            Trail[next].Position = Transform.Position - Transform.Forward * 0.6f;
            next = (next + 1) % Trail.Length;
        }
    }
}
