using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// A blast, at its object's place when it starts: everything within <see cref="radius"/> gets "Damage"
/// of <see cref="damage"/> falling off to nothing at the edge (by the distance to the nearest point of
/// the nearest collider), each object once however many of its colliders are in reach, passed up to its
/// parents; loose bodies are thrown outwards. A fireball (<see cref="fireball"/>) swells and shrinks and a
/// light flares for <see cref="flashSeconds"/>; the object removes itself after <see cref="lifeSeconds"/>.
/// </summary>
public sealed class Explosion : Component, IUpdate
{
    public float radius = 5f;
    /// <summary>Hit points taken at the centre.</summary>
    public float damage = 300f;
    /// <summary>Push at the centre, in newton seconds, falling off as the damage does.</summary>
    public float force = 15f;
    /// <summary>How much of the push is upwards, so debris lifts off the ground.</summary>
    public float upwardsBias = 0.4f;
    public int hitMask = Physics.AllLayers;
    public bool explodeOnStart = true;
    public float flashSeconds = 0.45f;
    /// <summary>Seconds before the object removes itself; 0 or less keeps it.</summary>
    public float lifeSeconds = 1.5f;
    /// <summary>The ball that flares (scaled from small to <see cref="fireballSize"/> and back), if any.</summary>
    public Transform? fireball;
    public float fireballSize = 3f;
    public Light? flashLight;
    public float flashIntensity = 4f;
    public AudioSource? audioSource;
    public AudioClip? sound;
    /// <summary>Raised once, right after the blast hurt and pushed what it reached.</summary>
    public SceneEvent OnExploded = new();

    List<Collider> found = new(32);
    List<GameObject> reached = new(32);
    List<RigidBody> pushed = new(8);
    Collider[] order = new Collider[32];
    float[] distances = new float[32];
    float age;
    bool exploded;

    public bool HasExploded => exploded;
    /// <summary>The objects the last blast told (colliders' objects and their parents), in order of distance.</summary>
    public IReadOnlyList<GameObject> Reached => reached;

    protected override void OnCopied(Component template)
    {
        found = new List<Collider>(32);
        reached = new List<GameObject>(32);
        pushed = new List<RigidBody>(8);
        order = new Collider[32];
        distances = new float[32];
    }

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (fireball != null) fireball.GameObject.SetActive(false);
        if (flashLight != null) flashLight.Intensity = 0f;
    }

    protected override void Start()
    {
        if (explodeOnStart) Explode();
    }

    /// <summary>Goes off now, once.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        age = 0f;
        var centre = Transform.Position;
        if (radius > 0f && float.IsFinite(radius) && PhysicsFinite(centre)) Blast(centre);
        if (fireball != null) fireball.GameObject.SetActive(true);
        if (sound != null && audioSource != null && audioSource) audioSource.PlayOneShot(sound);
        Flash(0f);
        OnExploded.Invoke();
    }

    static bool PhysicsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Blast(Vector3 centre)
    {
        int n = Physics.OverlapSphere(centre, radius, found, hitMask);
        if (order.Length < n)
        {
            order = new Collider[n * 2];
            distances = new float[n * 2];
        }
        // Nearest first, so an object with several colliders in reach takes the hit of its nearest one.
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            float d = Vector3.Distance(centre, ClosestPoint(c, centre));
            if (!float.IsFinite(d)) d = radius;
            int j = i - 1;
            while (j >= 0 && distances[j] > d)
            {
                order[j + 1] = order[j];
                distances[j + 1] = distances[j];
                j--;
            }
            order[j + 1] = c;
            distances[j + 1] = d;
        }
        reached.Clear();
        pushed.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = order[i];
            order[i] = null!;
            float share = Math.Clamp(1f - distances[i] / radius, 0f, 1f);
            if (share <= 0f || !c) continue;
            if (damage > 0f && float.IsFinite(damage)) WeaponSetDamage.SendOnce(c.GameObject, damage * share, reached);
            if (c.AttachedRigidBody is { } body && !pushed.Contains(body) && force > 0f && float.IsFinite(force))
            {
                pushed.Add(body);
                var away = body.Transform.Position - centre;
                away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
                var dir = Vector3.Normalize(away + Vector3.UnitY * Math.Max(upwardsBias, 0f));
                body.AddImpulse(dir * (force * share));
            }
        }
        found.Clear();
    }

    /// <summary>The point of a collider nearest to <paramref name="p"/> (p itself when inside); its object's place for shapes it does not know.</summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var local = t.InverseTransformPoint(p);
                var half = box.Size * 0.5f;
                var clamped = Vector3.Clamp(local, box.Center - half, box.Center + half);
                return t.TransformPoint(clamped);
            }
            case SphereCollider ball:
            {
                var s = t.LossyScale;
                float r = ball.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                return TowardsBall(t.TransformPoint(ball.Center), r, p);
            }
            case CapsuleCollider capsule:
            {
                var s = t.LossyScale;
                float r = capsule.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float half = Math.Max(capsule.Height * 0.5f * MathF.Abs(s.Y) - r, 0f);
                var mid = t.TransformPoint(capsule.Center);
                return OnCapsule(mid, t.Up * half, r, p);
            }
            case CharacterController cc:
            {
                float half = Math.Max(cc.height * 0.5f - cc.radius, 0f);
                return OnCapsule(t.Position + cc.center, Vector3.UnitY * half, cc.radius, p);
            }
            default:
                return t.Position;
        }
    }

    static Vector3 OnCapsule(Vector3 mid, Vector3 halfAxis, float r, Vector3 p)
    {
        var a = mid - halfAxis;
        var ab = halfAxis * 2f;
        float len2 = ab.LengthSquared();
        float k = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return TowardsBall(a + ab * k, r, p);
    }

    static Vector3 TowardsBall(Vector3 centre, float r, Vector3 p)
    {
        var d = p - centre;
        float len = d.Length();
        return len <= r || len < 1e-9f ? p : centre + d * (r / len);
    }

    public void Update()
    {
        if (!exploded) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        Flash(age);
        if (lifeSeconds > 0f && age >= lifeSeconds) Destroy(GameObject);
    }

    // A quick swell, then a slower fade; the light follows the same curve.
    void Flash(float t)
    {
        float k = flashSeconds > 0f ? Math.Clamp(t / flashSeconds, 0f, 1f) : 1f;
        float curve = k < 0.2f ? 0.35f + 0.65f * (k / 0.2f) : 1f - (k - 0.2f) / 0.8f;
        if (fireball != null)
        {
            if (k >= 1f) { if (fireball.GameObject.ActiveSelf) fireball.GameObject.SetActive(false); }
            else fireball.LocalScale = new Vector3(fireballSize * Math.Max(curve, 0.05f));
        }
        if (flashLight != null) flashLight.Intensity = flashIntensity * Math.Max(curve, 0f) * (k >= 1f ? 0f : 1f);
    }
}
