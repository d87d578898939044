using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// What is left of the player when it dies: a copy of the template <see cref="BuildTemplate"/> makes,
/// spawned where the player stood. Its camera starts at eye height, tips over sideways and sinks to the
/// ground over <see cref="settleSeconds"/> of game time (easing out, as a body falls), and then raises
/// <see cref="OnSettled"/> once; the scene shows its lose dialog from that.
/// </summary>
public sealed class DeadPlayer : Component, IUpdate
{
    /// <summary>The camera that falls (a child of this object).</summary>
    public Transform? view;
    public float eyeHeight = 1.75f;
    /// <summary>How high above the ground the camera comes to rest.</summary>
    public float restHeight = 0.25f;
    public float settleSeconds = 1f;
    /// <summary>How far the view rolls over, and pitches, in degrees.</summary>
    public float rollDegrees = 75f, pitchDegrees = -15f;
    /// <summary>Layers the ground is looked for on, below the spawn point (the player's own capsule is gone by then).</summary>
    public int groundMask = Physics.AllLayers;
    /// <summary>Raised once, when the camera has come to rest.</summary>
    public SceneEvent OnSettled = new();

    float age, groundY;
    bool settled, placed;

    public bool Settled => settled;
    /// <summary>0 when it starts to fall, 1 when it lies still.</summary>
    public float Progress => settleSeconds > 0f ? Math.Clamp(age / settleSeconds, 0f, 1f) : 1f;

    protected override void Awake() => view ??= GetComponentInChildren<Camera>(includeHidden: true)?.Transform;

    protected override void Start() => FindGround();

    // The floor under where the player stood (it may have died in the air): a ray down from eye height.
    void FindGround()
    {
        placed = true;
        var at = Transform.Position;
        groundY = at.Y;
        if (Physics.Raycast(at + Vector3.UnitY * eyeHeight, -Vector3.UnitY, out var hit, eyeHeight + 50f, groundMask)) groundY = hit.Point.Y;
        Pose(0f);
    }

    public void Update()
    {
        if (settled) return;
        if (!placed) FindGround();
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        float k = Progress;
        Pose(k);
        if (k < 1f) return;
        settled = true;
        OnSettled.Invoke();
    }

    void Pose(float k)
    {
        if (view == null) return;
        float e = 1f - (1f - k) * (1f - k); // eases out: fast at first, gentle at the end
        float top = Transform.Position.Y + eyeHeight, bottom = groundY + restHeight;
        var p = view.Position;
        view.Position = new Vector3(p.X, top + (bottom - top) * e, p.Z);
        view.LocalRotation = Transform.FromEuler(new Vector3(pitchDegrees * e, 0f, rollDegrees * e));
    }

    /// <summary>
    /// The dead player's template: an object with this component and, below it, a main camera with the
    /// given view, kept under a hidden holder (<paramref name="holder"/>, or one made for it) so that it
    /// never shows itself. A copy made where the player stood (with its yaw) is a shown object of its own,
    /// and falls by itself.
    /// </summary>
    public static DeadPlayer BuildTemplate(Transform? holder = null, float fieldOfView = 65f, Color? clearColor = null, string name = "Deadplayer")
    {
        holder ??= new GameObject(name + " Template", active: false).Transform;
        var root = new GameObject(name, holder);
        var eyes = new GameObject("Camera", root.Transform) { Tag = Camera.MainTag };
        eyes.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        eyes.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            if (clearColor is { } clear) c.ClearColor = clear;
        });
        return root.AddComponent<DeadPlayer>(d => d.view = eyes.Transform);
    }
}
