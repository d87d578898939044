using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.Weapons;

/// <summary>
/// The marks shots leave on the world and their tracers, from pools made once: a shot takes the
/// oldest piece of its pool, so a long fight allocates nothing and never shows more than the pool
/// holds. Marks shrink away at the end of their life; tracers last a few frames, whole.
/// </summary>
public sealed class WeaponEffects : Component, IUpdate
{
    public int markCount = 48;
    public int tracerCount = 24;
    public float markSeconds = 8f;
    /// <summary>The last part of a mark's life, in which it shrinks to nothing.</summary>
    public float markFadeSeconds = 1.5f;
    public Vector3 markSize = new(0.12f, 0.12f, 0.015f);
    public float tracerSeconds = 0.05f;
    /// <summary>Drawn frames a tracer shows at least, however long the frames are.</summary>
    public int tracerFrames = 2;
    public float tracerWidth = 0.018f;
    public Material markMaterial = new("ImpactMark", new Color(0.08f, 0.07f, 0.06f));
    public Material tracerMaterial = new("Tracer", new Color(1f, 0.86f, 0.45f)) { Unlit = true };

    Pool marks = null!, tracers = null!;

    /// <summary>How many marks and tracers are showing now.</summary>
    public int MarksShown => marks?.Shown ?? 0;
    public int TracersShown => tracers?.Shown ?? 0;

    protected override void Awake()
    {
        marks = new Pool("Mark", markCount, markMaterial, Transform);
        tracers = new Pool("Tracer", tracerCount, tracerMaterial, Transform);
    }

    /// <summary>A mark on a surface at <paramref name="point"/>, lying flat on it (its normal).</summary>
    public void Mark(Vector3 point, Vector3 normal)
    {
        if (marks == null) return;
        var rotation = Transform.LookRotation(-normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        // Lifted off the surface a little, so it never flickers into it.
        marks.Take(point + normal * 0.01f, rotation, markSize, markSeconds, markFadeSeconds, 1);
    }

    /// <summary>A thin streak from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        if (tracers == null) return;
        var along = to - from;
        float length = along.Length();
        if (!(length > 0.05f) || !float.IsFinite(length)) return;
        var rotation = Transform.LookRotation(along / length, MathF.Abs(along.Y / length) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        tracers.Take((from + to) * 0.5f, rotation, new Vector3(tracerWidth, tracerWidth, length), tracerSeconds, 0f, tracerFrames); // whole until it goes
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        marks.Step(dt);
        tracers.Step(dt);
    }

    sealed class Pool
    {
        readonly GameObject[] pieces;
        readonly float[] age, life, fade;
        readonly int[] frames;
        readonly Vector3[] size;
        int next;
        public int Shown;

        public Pool(string name, int count, Material material, Transform parent)
        {
            count = Math.Max(1, count);
            pieces = new GameObject[count];
            age = new float[count];
            life = new float[count];
            fade = new float[count];
            frames = new int[count];
            size = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject(name, parent, active: false);
                go.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cube; r.Material = material; });
                pieces[i] = go;
            }
        }

        public void Take(Vector3 at, Quaternion rotation, Vector3 scale, float seconds, float fadeSeconds, int minFrames)
        {
            int i = next;
            next = (next + 1) % pieces.Length;
            var t = pieces[i].Transform;
            t.Position = at;
            t.Rotation = rotation;
            t.LocalScale = scale;
            size[i] = scale;
            age[i] = 0f;
            life[i] = seconds;
            fade[i] = Math.Clamp(fadeSeconds, 0f, seconds);
            frames[i] = minFrames; // a long frame must not hide it before it is drawn
            if (!pieces[i].ActiveSelf)
            {
                pieces[i].SetActive(true);
                Shown++;
            }
        }

        public void Step(float dt)
        {
            for (int i = 0; i < pieces.Length; i++)
            {
                var go = pieces[i];
                if (!go.ActiveSelf) continue;
                float a = age[i] += dt;
                if (--frames[i] < 0 && a >= life[i])
                {
                    go.SetActive(false);
                    Shown--;
                    continue;
                }
                float left = life[i] - a;
                if (left < fade[i]) go.Transform.LocalScale = size[i] * (left / fade[i]);
            }
        }
    }
}
