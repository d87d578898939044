using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// Turns the player's body (yaw) and the camera under it (pitch) by the "Mouse X" and "Mouse Y" inputs
/// (the bindings add the mouse and the right stick into them), while enabled. It starts from the stored
/// "Sensitivity".
/// </summary>
public sealed class MouseLook : Component, IUpdate
{
    public const string SensitivityKey = "Sensitivity";
    public const float DefaultSensitivity = 2f;

    public float sensitivity = DefaultSensitivity;
    public float sensitivityAmount = DefaultSensitivity;

    /// <summary>The look speeds on offer; a mission sets them to its pause slider's range.</summary>
    public float minimumSensitivity = 0.5f, maximumSensitivity = 10f;

    /// <summary>The object turned up and down (the camera); the look's own object turns left and right.</summary>
    public Transform? pitchTarget;
    public float minimumPitch = -80f, maximumPitch = 80f;

    /// <summary>Degrees per unit of the look inputs (a pixel of mouse movement) at sensitivity 1.</summary>
    public float degreesPerPixel = 0.05f;

    /// <summary>Scales the look's speed on top of the sensitivity (the camera slows it while aiming down the sights).</summary>
    public float lookScale = 1f;

    /// <summary>When set, the look reads this intent's <see cref="FirstPersonInput.Look"/> instead of the named inputs.</summary>
    public FirstPersonInput? input;

    /// <summary>When set, the view holds still while this player is dead or restarting.</summary>
    public FirstPersonPlayer? player;

    float yaw, pitch;
    InputAction lookX, lookY;

    protected override void Start()
    {
        if (Prefs.HasKey(SensitivityKey)) sensitivity = sensitivityAmount = StoredSensitivity();
        yaw = Transform.LocalEulerAngles.Y;
        pitch = pitchTarget != null ? Signed(pitchTarget.LocalEulerAngles.X) : 0f;
    }

    public void Update()
    {
        if (Time.TimeScale <= 0f) return; // no looking round while the game stands still
        if (player != null && (player.dead || player.restarting)) return;
        Vector2 delta;
        if (input != null) delta = input.Look;
        else
        {
            if (!lookX.IsValid) (lookX, lookY) = (Input.Find(InputNames.MouseX), Input.Find(InputNames.MouseY));
            delta = new Vector2(Input.GetAxisRaw(lookX), Input.GetAxisRaw(lookY));
        }
        float scale = float.IsFinite(lookScale) ? Math.Max(lookScale, 0f) : 1f;
        float dx = delta.X * degreesPerPixel * sensitivity * scale;
        float dy = delta.Y * degreesPerPixel * sensitivity * scale;
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        if (dx == 0f && dy == 0f) return;
        yaw = (yaw + dx) % 360f;
        pitch = Math.Clamp(pitch + dy, minimumPitch, maximumPitch);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Transform.DegToRad);
        if (pitchTarget != null) pitchTarget.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Transform.DegToRad);
    }

    /// <summary>
    /// The stored look speed, brought within <see cref="minimumSensitivity"/> and <see cref="maximumSensitivity"/>:
    /// a hand-edited file can hold any float, and an infinite speed would spin the view away. NaN, or no
    /// stored value, gives <see cref="DefaultSensitivity"/>. The stored value itself is left as it is.
    /// </summary>
    public float StoredSensitivity()
    {
        if (!Prefs.HasKey(SensitivityKey)) return DefaultSensitivity;
        float stored = Prefs.GetFloat(SensitivityKey);
        return float.IsNaN(stored) ? DefaultSensitivity : Math.Clamp(stored, minimumSensitivity, maximumSensitivity);
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
