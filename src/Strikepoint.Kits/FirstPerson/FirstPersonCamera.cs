using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// The camera's own motion on top of the look: head bob that grows with speed and settles when the body
/// stops, a recoil kick that recovers (<see cref="Kick"/>), the iron-sight zoom (a narrower field of view
/// and a slower look while zoom is held), a dip on landing, and the lean. It sits on the camera object,
/// under the head that the look pitches, and moves only that object's local pose and field of view.
/// </summary>
public sealed class FirstPersonCamera : Component, ILateUpdate
{
    /// <summary>The player body object (the rig's root).</summary>
    public GameObject? playerObj;
    public FirstPersonBody? body;
    public FirstPersonInput? input;
    public Camera? view;
    /// <summary>The look slowed while zoomed.</summary>
    public MouseLook? look;

    /// <summary>The field of view unzoomed (taken from the camera at start), and fully zoomed.</summary>
    public float fieldOfView = float.NaN, zoomFieldOfView = 40f;
    /// <summary>Zoom amounts a second it goes in and out at (1: fully zoomed).</summary>
    public float zoomSpeed = 7f;
    /// <summary>The look's speed fully zoomed, as a share of the unzoomed speed.</summary>
    public float zoomLookScale = 0.45f;

    /// <summary>Metres walked per bob cycle (a cycle is two footfalls), the bob's height at walking speed, and how fast it settles.</summary>
    public float bobCycleLength = 3.2f, bobAmplitude = 0.045f, bobSettle = 6f;
    /// <summary>How much of the bob is left fully zoomed.</summary>
    public float zoomBobShare = 0.2f;

    /// <summary>Most kick it piles up, in degrees, and the share it recovers a second (exponential).</summary>
    public float maximumKick = 20f, kickRecovery = 9f;
    /// <summary>Sideways kick as a share of the upward one, to either side at random.</summary>
    public float kickSideShare = 0.25f;

    /// <summary>Landing dip per unit a second of fall speed, its largest depth, the smallest fall that dips, and its recovery a second.</summary>
    public float dipPerSpeed = 0.015f, maximumDip = 0.22f, dipMinimumSpeed = 2.5f, dipRecovery = 7f;

    public float leanOffset = 0.35f, leanRoll = 12f;
    /// <summary>Room the camera keeps from a wall it leans towards (the ball cast sideways from the head).</summary>
    public float leanClearance = 0.15f;

    float zoom, bobPhase, bobWeight, kickPitch, kickYaw, dip;
    Vector2 bob;

    /// <summary>0 unzoomed to 1 fully zoomed.</summary>
    public float ZoomAmount => zoom;
    /// <summary>The bob's offset now (x sideways, y up), in units.</summary>
    public Vector2 Bob => bob;
    /// <summary>The recoil's upward kick now, in degrees.</summary>
    public float KickPitch => kickPitch;
    public float KickYaw => kickYaw;
    /// <summary>The landing dip now, in units (0 or below).</summary>
    public float Dip => dip;

    protected override void Awake()
    {
        view ??= GetComponent<Camera>();
        body ??= GetComponentInParent<FirstPersonBody>();
        playerObj ??= body?.GameObject;
        input ??= playerObj?.GetComponent<FirstPersonInput>();
        look ??= playerObj?.GetComponent<MouseLook>();
    }

    protected override void Start()
    {
        if (float.IsNaN(fieldOfView)) fieldOfView = view?.FieldOfView ?? 60f;
        body?.Landed.AddListener(OnLanded);
    }

    /// <summary>Kicks the view up by <paramref name="degrees"/> (a shot's recoil); it recovers by itself.</summary>
    public void Kick(float degrees)
    {
        if (!float.IsFinite(degrees) || degrees <= 0f) return;
        kickPitch = Math.Min(maximumKick, kickPitch + degrees);
        float side = (float)(World.RequireCurrent().Random.NextDouble() * 2.0 - 1.0);
        kickYaw = Math.Clamp(kickYaw + degrees * kickSideShare * side, -maximumKick, maximumKick);
    }

    /// <summary>The named message weapons send with a camera kick.</summary>
    public void dorecoil(float kick) => Kick(kick);

    void OnLanded(float speed)
    {
        if (speed < dipMinimumSpeed) return;
        dip = Math.Max(-maximumDip, Math.Min(dip, -dipPerSpeed * speed));
    }

    // As far to the side as the lean asks, short of a wall there: the view never leans into one.
    float LeanRoom(float side)
    {
        if (side == 0f || Transform.Parent is not { } head) return side;
        int mask = Physics.AllLayers & ~(1 << ((playerObj ?? GameObject).Layer & 31)); // not the player's own capsule
        float reach = MathF.Abs(side);
        var dir = head.Right * MathF.Sign(side);
        if (!Physics.SphereCast(head.Position, leanClearance, dir, out var hit, reach, mask)) return side;
        return MathF.Sign(side) * Math.Max(0f, hit.Distance);
    }

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        bool act = body == null || body.CanAct;

        // Zoom: field of view and look speed follow the same eased amount.
        float zoomTo = act && input != null && input.ZoomHeld ? 1f : 0f;
        zoom = FirstPersonBody.MoveTowards(zoom, zoomTo, zoomSpeed * dt);
        float eased = zoom * zoom * (3f - 2f * zoom);
        if (view != null && float.IsFinite(fieldOfView)) view.FieldOfView = fieldOfView + (zoomFieldOfView - fieldOfView) * eased;
        if (look != null) look.lookScale = 1f + (zoomLookScale - 1f) * eased;

        // Bob: its phase runs with distance walked, its size with speed; it settles when the body stops or leaves the ground.
        float speed = body?.GroundSpeed ?? 0f;
        float walk = body != null && body.walkSpeed > 0f ? body.walkSpeed : 4.5f;
        float weightTo = body != null && body.IsGrounded && act ? Math.Clamp(speed / walk, 0f, 1.6f) : 0f;
        bobWeight += (weightTo - bobWeight) * (1f - MathF.Exp(-bobSettle * dt));
        if (bobWeight < 1e-4f && weightTo == 0f) bobWeight = 0f;
        bobPhase = (bobPhase + speed * dt / Math.Max(bobCycleLength, 0.1f) * MathF.Tau) % MathF.Tau;
        float amplitude = bobAmplitude * bobWeight * (1f + (zoomBobShare - 1f) * eased);
        bob = new Vector2(MathF.Sin(bobPhase) * amplitude * 0.6f, MathF.Sin(2f * bobPhase) * amplitude);

        // Recoil and landing dip fall back towards rest.
        float recover = MathF.Exp(-kickRecovery * dt);
        kickPitch *= recover;
        kickYaw *= recover;
        if (kickPitch < 1e-3f) kickPitch = 0f;
        if (MathF.Abs(kickYaw) < 1e-3f) kickYaw = 0f;
        dip *= MathF.Exp(-dipRecovery * dt);
        if (dip > -1e-4f) dip = 0f;

        float lean = body?.Lean ?? 0f;
        Transform.LocalPosition = new Vector3(LeanRoom(lean * leanOffset) + bob.X, bob.Y + dip, 0f);
        Transform.LocalRotation = Transform.FromEuler(new Vector3(-kickPitch, kickYaw, -lean * leanRoll));
    }
}
