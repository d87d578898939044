using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// The player's body on a <see cref="CharacterController"/>: walks, sprints, crouches and jumps by the
/// <see cref="FirstPersonInput"/> alone, falls under its own gravity, speeds up quickly on the ground and
/// barely steers in the air. It moves in the per-frame step (the controller's sweeps never tunnel at any
/// frame time). It also carries the eyes' height (lower when crouched) and the lean. A dead or restarting
/// player stands still, though it still falls.
/// </summary>
public sealed class FirstPersonBody : Component, IUpdate
{
    public FirstPersonInput? input;
    public CharacterController? controller;
    public FirstPersonPlayer? player;
    /// <summary>The object at eye height (the head the camera hangs from); its height follows the crouch.</summary>
    public Transform? eyes;

    public float walkSpeed = 4.5f, sprintSpeed = 7.5f, crouchSpeed = 2.2f;
    /// <summary>Units a second squared the speed changes by on the ground, and in the air (little control there).</summary>
    public float groundAcceleration = 40f, airAcceleration = 2.5f;
    public float jumpHeight = 1.0f;
    public float gravity = 20f;
    /// <summary>A small downward speed while grounded, so walking down a slope or off a step stays on the ground.</summary>
    public float groundStick = 2f;

    public float standingHeight = 1.8f, crouchHeight = 1.1f;
    public float standingEyeHeight = 1.6f, crouchEyeHeight = 0.95f;
    /// <summary>Units a second the eyes move by when crouching or standing up.</summary>
    public float eyeHeightSpeed = 5f;
    /// <summary>Lean amounts a second (lean runs from -1, full left, to 1, full right).</summary>
    public float leanSpeed = 5f;

    /// <summary>Raised on landing with the speed it came down at (units a second).</summary>
    public SceneEvent<float> Landed = new();
    public SceneEvent Jumped = new();

    Vector3 velocity;
    bool grounded, crouched, sprinting;
    float eyeHeight = float.NaN, lean;

    /// <summary>The speed it means to keep (what it really moved is the controller's velocity).</summary>
    public Vector3 Velocity => velocity;
    public bool IsGrounded => grounded;
    public bool IsCrouched => crouched;
    public bool IsSprinting => sprinting;
    /// <summary>-1 leaning fully left, 1 fully right.</summary>
    public float Lean => lean;
    public float EyeHeight => float.IsNaN(eyeHeight) ? standingEyeHeight : eyeHeight;

    /// <summary>How fast it really moves along the ground, in units a second.</summary>
    public float GroundSpeed
    {
        get
        {
            if (controller == null) return 0f;
            var v = controller.velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
    }

    /// <summary>Whether the player may act: alive and not restarting.</summary>
    public bool CanAct => player == null || !(player.dead || player.restarting);

    protected override void Awake()
    {
        controller ??= GetComponent<CharacterController>();
        input ??= GetComponent<FirstPersonInput>();
        player ??= GetComponent<FirstPersonPlayer>();
    }

    protected override void Start()
    {
        if (controller != null) Shape(crouched);
        if (float.IsNaN(eyeHeight)) eyeHeight = standingEyeHeight;
        PlaceEyes();
    }

    /// <summary>Stops at once: no speed kept (a teleport, a revive).</summary>
    public void Halt() => velocity = Vector3.Zero;

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || controller == null) return;
        bool act = CanAct && input != null;
        var move = act ? input!.Move : Vector2.Zero;
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) move = Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);

        // Crouch at once; stand up only where the whole height fits.
        bool wantCrouch = act && input!.CrouchHeld;
        if (wantCrouch && !crouched) SetCrouched(true);
        else if (!wantCrouch && crouched && controller.CanStand(standingHeight)) SetCrouched(false);

        sprinting = act && input!.SprintHeld && !crouched && !input.ZoomHeld && move.Y > 0.1f;
        float speed = crouched ? crouchSpeed : sprinting ? sprintSpeed : walkSpeed;

        var forward = Flat(Transform.Forward);
        var right = Flat(Transform.Right);
        var wish = (right * move.X + forward * move.Y) * speed;
        var along = new Vector3(velocity.X, 0f, velocity.Z);
        along = MoveTowards(along, wish, (grounded ? groundAcceleration : airAcceleration) * dt);

        float upBefore = velocity.Y;
        if (grounded && upBefore <= 0f) upBefore = -groundStick;
        if (act && input!.JumpPressed && grounded && !crouched)
        {
            upBefore = MathF.Sqrt(2f * gravity * Math.Max(jumpHeight, 0f));
            grounded = false;
            Jumped.Invoke();
        }
        float up = grounded && upBefore <= 0f ? upBefore : upBefore - gravity * dt;

        // The frame's mean vertical speed: the arc peaks at the jump height whatever the frame time.
        var flags = controller.Move(new Vector3(along.X, (upBefore + up) * 0.5f, along.Z) * dt);
        if ((flags & CollisionFlags.Sides) != 0)
        {
            // Against a wall: keep only the speed that slid along it, so none builds up into it.
            var real = controller.velocity;
            var slid = new Vector3(real.X, 0f, real.Z);
            if (slid.LengthSquared() < along.LengthSquared()) along = slid;
        }
        if ((flags & CollisionFlags.Above) != 0 && up > 0f) up = 0f;

        bool now = controller.isGrounded;
        if (now && !grounded && up <= 0f) Landed.Invoke(Math.Max(0f, -up));
        if (now && up < 0f) up = -groundStick;
        grounded = now;
        velocity = new Vector3(along.X, up, along.Z);

        float leanTo = act && !sprinting ? (input!.LeanRightHeld ? 1f : 0f) - (input.LeanLeftHeld ? 1f : 0f) : 0f;
        lean = MoveTowards(lean, leanTo, leanSpeed * dt);
        eyeHeight = MoveTowards(EyeHeight, crouched ? crouchEyeHeight : standingEyeHeight, eyeHeightSpeed * dt);
        PlaceEyes();
    }

    void SetCrouched(bool value)
    {
        crouched = value;
        Shape(value);
    }

    // The capsule stands on the object's position: its feet stay put while its height changes.
    void Shape(bool crouch)
    {
        float h = crouch ? crouchHeight : standingHeight;
        controller!.height = h;
        controller.center = new Vector3(0f, h * 0.5f, 0f);
    }

    void PlaceEyes()
    {
        if (eyes == null) return;
        var p = eyes.LocalPosition;
        eyes.LocalPosition = new Vector3(p.X, EyeHeight, p.Z);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float l = d.Length();
        return l <= step || l < 1e-9f ? to : from + d * (step / l);
    }

    internal static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
