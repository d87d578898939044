/*
 * Compares two transform implementations on identical chains of objects. Setup builds the engine's
 * chains inside a scene and their RecomputedTransform twins by hand, each as a moving set and a
 * still set. A benchmark then calls Move to write new local poses, Read to fetch world matrices,
 * or both. The world is not stepped after Setup, so the rows hold transform work alone. Build and
 * BuildOld must keep giving the same poses, and the paired Move and Read overloads the same steps,
 * or the rows stop being comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Bench;

/// <summary>
/// A frame's worth of moving objects, then reading every world matrix the way the renderer does. The
/// objects are chains three deep (a body, an arm, a hand); each moved chain gets a new local pose on
/// all three links. The engine's transforms run against <see cref="RecomputedTransform"/>, a copy of
/// the transform as it was before world poses were cached (every read walked up the parent chain).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class TransformBench
{
    public const int Depth = 3;
    public const int MovedChains = 100;   // 300 transforms moved per frame
    public const int StaticChains = 900;  // 2,700 more that stand still in the large scene

    Transform[] moving = null!, still = null!;
    RecomputedTransform[] oldMoving = null!, oldStill = null!;
    readonly Vector3[] positions = new Vector3[2];
    readonly Quaternion[] turns = new Quaternion[2];
    int frame;
    float sink;

    public float Sink => sink;

    [GlobalSetup]
    public void Setup()
    {
        moving = new Transform[MovedChains * Depth];
        still = new Transform[StaticChains * Depth];
        // The callback fills both arrays only when the scene is brought in, so the steps below
        // must come before anything reads them. The root count check confirms that this happened.
        var world = new World(new SceneBuildList().Add("Bench", _ =>
        {
            Build(moving, MovedChains, 0);
            Build(still, StaticChains, MovedChains);
        }), PreferenceStore.InMemory());
        world.LoadScene("Bench");
        world.Step(1 / 60.0);
        world.Step(1 / 60.0);
        if (world.ActiveScene.RootCount != MovedChains + StaticChains) throw new InvalidOperationException("bench scene did not come up");

        oldMoving = BuildOld(MovedChains, 0);
        oldStill = BuildOld(StaticChains, MovedChains);

        positions[0] = new Vector3(0.1f, 0.2f, 0.3f);
        positions[1] = new Vector3(0.15f, 0.2f, 0.25f);
        turns[0] = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        turns[1] = Quaternion.CreateFromYawPitchRoll(0.35f, 0.1f, 0.05f);
    }

    /// <summary>
    /// Fills the array chain by chain, parent before child, so link d of chain c sits at c * Depth
    /// + d: the hand of chain 2 is item 8. Move depends on this layout to tell bodies from the
    /// other links. The offset sets the still chains' x positions after those of the moving ones.
    /// </summary>
    static void Build(Transform[] into, int chains, int offset)
    {
        for (int c = 0; c < chains; c++)
        {
            Transform? parent = null;
            for (int d = 0; d < Depth; d++)
            {
                var go = parent == null ? new GameObject("o") : new GameObject("o", parent);
                var t = go.Transform;
                t.LocalPosition = d == 0 ? new Vector3(c + offset, 0f, 0f) : new Vector3(0f, 0.5f, 0.5f);
                t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * d, 0.05f * c, 0f);
                t.LocalScale = new Vector3(1f + 0.1f * d);
                into[c * Depth + d] = t;
                parent = t;
            }
        }
    }

    static RecomputedTransform[] BuildOld(int chains, int offset)
    {
        var into = new RecomputedTransform[chains * Depth];
        for (int c = 0; c < chains; c++)
        {
            RecomputedTransform? parent = null;
            for (int d = 0; d < Depth; d++)
            {
                var t = new RecomputedTransform(parent)
                {
                    LocalPosition = d == 0 ? new Vector3(c + offset, 0f, 0f) : new Vector3(0f, 0.5f, 0.5f),
                    LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * d, 0.05f * c, 0f),
                    LocalScale = new Vector3(1f + 0.1f * d),
                };
                into[c * Depth + d] = t;
                parent = t;
            }
        }
        return into;
    }

    void Move(Transform[] items)
    {
        // Two poses alternate, so each call writes values that differ from the previous call's.
        // The low bit keeps alternating even after the counter wraps to negative. Both overloads
        // share the counter: a benchmark calling both once per run would give each set the same
        // pose every time.
        int k = frame++ & 1;
        var p = positions[k];
        var q = turns[k];
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            // Every third item is a body and gets a new position that keeps its own x; arms and
            // hands get a new rotation. All three links are thus written, and a hand's world pose
            // depends on all of them.
            if (i % Depth == 0) t.LocalPosition = new Vector3(t.LocalPosition.X, p.Y, p.Z);
            else t.LocalRotation = q;
        }
    }

    void Move(RecomputedTransform[] items)
    {
        int k = frame++ & 1;
        var p = positions[k];
        var q = turns[k];
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            if (i % Depth == 0) t.LocalPosition = new Vector3(t.LocalPosition.X, p.Y, p.Z);
            else t.LocalRotation = q;
        }
    }

    void Read(Transform[] items)
    {
        float s = 0f;
        // M41 is the x translation, so reading it needs the link's world position. Summing into
        // sink gives the reads a visible effect, so they cannot be dropped as unused.
        for (int i = 0; i < items.Length; i++) s += items[i].LocalToWorld.M41;
        sink += s;
    }

    void Read(RecomputedTransform[] items)
    {
        float s = 0f;
        for (int i = 0; i < items.Length; i++) s += items[i].LocalToWorld.M41;
        sink += s;
    }

    [Benchmark(Baseline = true, Description = "recomputed on read: 300 moved, 300 read")]
    public void OldMovedAndRead() { Move(oldMoving); Read(oldMoving); }

    [Benchmark(Description = "engine transforms: 300 moved, 300 read")]
    public void MovedAndRead() { Move(moving); Read(moving); }

    [Benchmark(Description = "recomputed on read: none moved, 300 read")]
    public void OldStillRead() => Read(oldMoving);

    [Benchmark(Description = "engine transforms: none moved, 300 read")]
    public void StillRead() => Read(moving);

    /// <summary>
    /// Only the first 300 transforms are written; the 2,700 still ones are just read. Here they
    /// cost as much per read as moved ones, since nothing is remembered between reads.
    /// </summary>
    [Benchmark(Description = "recomputed on read: 300 moved, 3,000 read")]
    public void OldLargeScene() { Move(oldMoving); Read(oldMoving); Read(oldStill); }

    [Benchmark(Description = "engine transforms: 300 moved, 3,000 read")]
    public void LargeScene() { Move(moving); Read(moving); Read(still); }
}

/// <summary>The transform before world poses were cached: every world read walks up the parent chain.</summary>
public sealed class RecomputedTransform(RecomputedTransform? parent)
{
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>
    /// Each getter climbs to the root again, and Position also asks the parent for its rotation and
    /// scale. One hand matrix therefore takes 15 evaluations of Position, Rotation and LossyScale:
    /// 9 for the position, 3 for the rotation and 3 for the scale. A body takes 3.
    /// </summary>
    public Vector3 Position => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
    /// <summary>
    /// The local turn applies first, then the parent's. Normalizing keeps rounding errors from
    /// building up along the chain.
    /// </summary>
    public Quaternion Rotation => parent == null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
    /// <summary>
    /// Scales multiply axis by axis and ignore rotation between links: a hand gets 1 * 1.1 * 1.2 =
    /// 1.32.
    /// </summary>
    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>
    /// System.Numerics treats vectors as rows, so the leftmost factor applies first: scale, then
    /// rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
