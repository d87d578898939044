using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// Sand blowing past the eyes: thin streaks carried by the wind through a box round the camera that
/// draws, each wrapped back to the box's upwind side when it leaves. Per frame it only moves the
/// streaks it was given; nothing is made or freed.
/// </summary>
public sealed class BlowingSand : Component, ILateUpdate
{
    public Transform[] Specks = Array.Empty<Transform>();
    /// <summary>Each streak's own share of the wind (a gust factor), one per speck.</summary>
    public float[] Gust = Array.Empty<float>();
    public Vector3 Wind = new(7f, -0.5f, 2f);
    /// <summary>The box round the camera the streaks fill.</summary>
    public Vector3 Box = new(28f, 7f, 28f);

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var eye = Camera.Main is { } cam ? cam.Transform.Position : Transform.Position;
        var half = Box * 0.5f;
        for (int i = 0; i < Specks.Length; i++)
        {
            var s = Specks[i];
            float g = i < Gust.Length ? Gust[i] : 1f;
            var p = s.Position + Wind * (g * dt) - eye;
            p.X = Wrap(p.X, half.X);
            p.Y = Wrap(p.Y + half.Y * 0.4f, half.Y) - half.Y * 0.4f; // the box sits low: most sand blows near the ground
            p.Z = Wrap(p.Z, half.Z);
            s.Position = eye + p;
        }
    }

    static float Wrap(float v, float half)
    {
        float size = half * 2f;
        if (v > half) v -= size * MathF.Ceiling((v - half) / size);
        else if (v < -half) v += size * MathF.Ceiling((-half - v) / size);
        return v;
    }

    /// <summary>Builds <paramref name="count"/> streaks lying along <paramref name="wind"/>, scattered through the box round <paramref name="around"/>.</summary>
    public static BlowingSand Build(int count, Vector3 wind, Vector3 around, int seed)
    {
        var rng = new Random(seed);
        var holder = new GameObject("BlowingSand");
        var sand = holder.AddComponent<BlowingSand>(b => b.Wind = wind);
        var look = new Material("SandStreak", new Color(0.9f, 0.78f, 0.58f)) { Unlit = true };
        var specks = new Transform[count];
        var gust = new float[count];
        var dir = wind.LengthSquared() > 0f ? Vector3.Normalize(wind) : Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Streak", holder.Transform);
            float len = 0.25f + (float)rng.NextDouble() * 0.5f;
            go.Transform.LocalScale = new Vector3(0.025f, 0.025f, len);
            var p = around + new Vector3(((float)rng.NextDouble() - 0.5f) * sand.Box.X, ((float)rng.NextDouble() - 0.3f) * sand.Box.Y, ((float)rng.NextDouble() - 0.5f) * sand.Box.Z);
            go.Transform.Position = p;
            go.Transform.LookAt(p + dir);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cube; r.Material = look; });
            specks[i] = go.Transform;
            gust[i] = 0.7f + (float)rng.NextDouble() * 0.7f;
        }
        sand.Specks = specks;
        sand.Gust = gust;
        return sand;
    }
}
