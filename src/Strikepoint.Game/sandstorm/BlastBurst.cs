using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The rocket's explosion, shown at the impact: it stands at the jeep, a cluster of fireballs swells and
/// sinks while smoke puffs grow and rise, its flash light fades, the chassis turns to a burnt shell, and
/// on its first frame it throws the jeep's loosened parts outward and up, each tumbling.
/// </summary>
public sealed class BlastBurst : Component, IUpdate
{
    public const float SwellSeconds = 0.3f;

    public Transform? At;
    public Vector3 Offset = new(0f, 1f, 0f);
    /// <summary>The fireballs, at their places round the centre; each swells to its own size.</summary>
    public Transform[] Fireballs = Array.Empty<Transform>();
    public float[] FireSizes = Array.Empty<float>();
    /// <summary>Smoke puffs that grow and rise, each at its own speed.</summary>
    public Transform[] Smoke = Array.Empty<Transform>();
    public Light? Flash;
    public GameObject[] Debris = Array.Empty<GameObject>();
    public MeshRenderer[] Scorch = Array.Empty<MeshRenderer>();
    public Material? Burnt;
    public float Throw = 6f;

    Vector3[] smokeStart = Array.Empty<Vector3>();
    float age;
    bool thrown;

    public float Age => age;
    /// <summary>The debris has been thrown (the first frame after the hit).</summary>
    public bool Thrown => thrown;

    protected override void Awake()
    {
        smokeStart = new Vector3[Smoke.Length];
        for (int i = 0; i < Smoke.Length; i++) smokeStart[i] = Smoke[i].LocalPosition;
    }

    protected override void OnEnable()
    {
        age = 0f;
        thrown = false;
        if (At != null) Transform.Position = At.Position + Offset;
        if (Burnt != null)
            foreach (var r in Scorch) r.Material = Burnt;
    }

    public void Update()
    {
        // The debris has its bodies by the first frame after the hit: throw it then.
        if (!thrown)
        {
            thrown = true;
            int k = 0;
            foreach (var piece in Debris)
            {
                var body = piece ? piece.GetComponent<RigidBody>() : null;
                if (body == null) continue;
                var away = piece.Transform.Position - Transform.Position;
                away.Y = 0f;
                away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : new Vector3(MathF.Cos(k), 0f, MathF.Sin(k));
                float up = 1.1f + (k % 3) * 0.35f;
                body.Velocity = (away + new Vector3(0f, up, 0f)) * Throw;
                body.AngularVelocity = new Vector3(3f + k % 4, 5f - k % 3, 2f + k % 5);
                k++;
            }
        }
        age += Time.DeltaTime;
        // The fireballs swell in the first 0.3 s, then sink away over the next second.
        float fire = age < SwellSeconds ? 0.3f + 0.7f * age / SwellSeconds : MathF.Max(0f, 1f - (age - SwellSeconds) / 1.1f);
        for (int i = 0; i < Fireballs.Length; i++)
        {
            float size = (i < FireSizes.Length ? FireSizes[i] : 2f) * fire;
            Fireballs[i].LocalScale = new Vector3(size);
            bool shown = size > 0.01f;
            if (Fireballs[i].GameObject.ActiveSelf != shown) Fireballs[i].GameObject.SetActive(shown);
        }
        for (int i = 0; i < Smoke.Length; i++)
        {
            float rate = 0.6f + 0.15f * i;
            float s = MathF.Min(3.2f, 0.4f + age * rate * 1.4f);
            Smoke[i].LocalScale = new Vector3(s);
            Smoke[i].LocalPosition = smokeStart[i] + new Vector3(0.25f * age, MathF.Min(6f, age * rate), 0f);
        }
        if (Flash != null) Flash.Intensity = MathF.Max(0f, 3.5f * (1f - age / 1.5f));
    }
}
