using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// The player's look, on the main camera under the player's root: "Mouse X" and "Mouse Y" (the mouse
/// while the cursor is captured, and the right stick, which the bindings add in) turn the look's yaw and
/// its pitch, held within <see cref="minimumPitch"/>..<see cref="maximumPitch"/>. This component owns both
/// numbers; the body turns to <see cref="Yaw"/> (<see cref="BodyRotation"/>), and the camera keeps
/// pointing along the look whichever way the body faces (on a ladder the body faces the rungs while the
/// player still looks round). "dorecoil" kicks the view up by its amount in degrees; the kick recovers
/// smoothly, most of it within <see cref="recoverySeconds"/>.
/// </summary>
public sealed class CameraRotation : Component, IUpdate, ILateUpdate
{
    /// <summary>Degrees per unit of the look inputs (a pixel of mouse movement) at sensitivity 1.</summary>
    public float degreesPerPixel = 0.05f;
    /// <summary>The look speed; the stored "Sensitivity" replaces it at start when there is one.</summary>
    public float sensitivity = MouseLook.DefaultSensitivity;
    /// <summary>Pitch limits in degrees, down positive (-80 is nearly straight up).</summary>
    public float minimumPitch = -80f, maximumPitch = 80f;
    /// <summary>The look turns only while the cursor is captured for looking (a freed cursor belongs to the UI).</summary>
    public bool requireCapturedCursor = true;
    /// <summary>Most kick it piles up, in degrees.</summary>
    public float maximumKick = 25f;
    /// <summary>Seconds in which a kick is 95% recovered.</summary>
    public float recoverySeconds = 0.3f;

    float yaw, pitch, kick;
    InputAction lookX, lookY;
    BodyRotation? body;

    /// <summary>The look's heading in degrees about world up (0 along +z).</summary>
    public float Yaw => yaw;
    /// <summary>The look's pitch in degrees, down positive, without the kick.</summary>
    public float Pitch => pitch;
    /// <summary>The upward kick now, in degrees (0 at rest).</summary>
    public float Kick => kick;
    /// <summary>The pitch the camera shows: the look's, lifted by the kick, within the limits.</summary>
    public float ViewPitch => Math.Clamp(pitch - kick, minimumPitch, maximumPitch);

    protected override void Awake()
    {
        var f = Transform.Forward;
        yaw = Heading(f);
        pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Transform.RadToDeg, minimumPitch, maximumPitch);
    }

    protected override void Start()
    {
        body = GetComponentInParent<BodyRotation>();
        if (Prefs.HasKey(MouseLook.SensitivityKey))
        {
            float stored = Prefs.GetFloat(MouseLook.SensitivityKey);
            if (float.IsFinite(stored)) sensitivity = Math.Clamp(stored, 0.5f, 10f); // the look speeds the pause slider offers
        }
    }

    /// <summary>Kicks the camera up by <paramref name="amount"/> degrees; NaN, infinite, zero or negative amounts do nothing.</summary>
    public void dorecoil(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        kick = Math.Min(maximumKick, kick + amount);
    }

    /// <summary>Turns the look to a heading and pitch (a scene placing the player, a cutscene handing over).</summary>
    public void SetLook(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        yaw = Wrap(yawDegrees);
        pitch = Math.Clamp(pitchDegrees, minimumPitch, maximumPitch);
        body?.FollowLook();
        Apply();
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // paused: the view holds still
        if (!requireCapturedCursor || Input.Cursor.Captured)
        {
            if (!lookX.IsValid) (lookX, lookY) = (Input.Actions.Find(InputNames.MouseX), Input.Actions.Find(InputNames.MouseY));
            float dx = Input.Actions.GetAxisRaw(lookX) * degreesPerPixel * sensitivity;
            float dy = Input.Actions.GetAxisRaw(lookY) * degreesPerPixel * sensitivity;
            if (float.IsFinite(dx) && float.IsFinite(dy))
            {
                yaw = Wrap(yaw + dx);
                pitch = Math.Clamp(pitch + dy, minimumPitch, maximumPitch);
            }
        }
        body?.FollowLook(); // handed over now, so the body and the heading agree within the frame
        Apply();
    }

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f && kick > 0f)
        {
            // Exponential return: 95% of any kick is gone after recoverySeconds, whatever the frame rate.
            float rate = 3f / Math.Max(recoverySeconds, 0.01f);
            kick *= MathF.Exp(-rate * dt);
            if (kick < 0.01f) kick = 0f;
        }
        Apply(); // after the body turned this frame, so the view points along the look
    }

    // The camera's world turn is the look's (yaw, then the pitch about the turned side axis), whatever its parent's turn is.
    void Apply()
    {
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Transform.DegToRad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ViewPitch * Transform.DegToRad);
        Transform.LocalRotation = Transform.Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * look) : look;
    }

    /// <summary>The heading of a direction in degrees about world up, 0 along +z and 90 along +x.</summary>
    public static float Heading(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-10f ? 0f : MathF.Atan2(forward.X, forward.Z) * Transform.RadToDeg;

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
