using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Desktop.Rendering;

/// <summary>One primitive shape as loose triangles (three corners each) in its own axes, centred on its object's origin.</summary>
internal sealed class ShapeData
{
    public ShapeData(Vector3[] positions, Vector2[] uvs)
    {
        Positions = positions;
        Uvs = uvs;
    }

    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int VertexCount => Positions.Length;
}

/// <summary>
/// Standing world geometry merged into a few large meshes: one per material and ground cell, so a
/// level draws tens of meshes, not hundreds, and cells off screen can be skipped. A renderer joins
/// once its transform has stood still for a few frames, when nothing on its object or above it takes
/// steps, animates or is a physics body; one that moves, is hidden, or changes its
/// shape or material leaves at once and its cell is merged again. One that has left twice (a mover,
/// a blinking light) stays out for good. A frame merges at most <see cref="MergeBudget"/> vertices of
/// batches that only gained members (a level's first merge spreads over a few frames); a newcomer is
/// drawn alone until its batch is merged. Drawing is the host's: this keeps the merged vertices in
/// the host's axes (Z mirrored), with a flat normal per triangle and a bounding sphere in world axes.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>
    /// Frames a renderer must stand still before it is merged: past its scene's start steps, which
    /// place what they place in the first frame. A few, so a scene shows merged soon after its
    /// loading screen lifts.
    /// </summary>
    public const int StillFrames = 3;

    /// <summary>Width of a ground cell: small enough to cull, large enough to keep draws few.</summary>
    public const float CellSize = 24f;

    /// <summary>
    /// Vertices a frame merges (and the host uploads) for batches that gained members: about a
    /// millisecond's work, so a level's whole standing geometry goes in a few frames, not one long one.
    /// A batch whose mesh holds a member that left is merged at once, whatever it costs.
    /// </summary>
    public const int MergeBudget = 24_000;

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public sealed class Batch
    {
        public Batch(int id, Material material, int cellX, int cellZ)
        {
            Id = id;
            Material = material;
            CellX = cellX;
            CellZ = cellZ;
        }

        public int Id { get; }
        public Material Material { get; }
        public int CellX { get; }
        public int CellZ { get; }
        public readonly List<MeshRenderer> Members = new();

        /// <summary>The members changed since the vertices were made.</summary>
        public bool Dirty;

        /// <summary>The vertices hold a member that left: merged again this frame.</summary>
        public bool Stale;

        /// <summary>The first this many members are in the vertices; the rest joined since and are drawn alone.</summary>
        public int MergedCount;

        /// <summary>Merged loose triangles in the host's axes; only the first <see cref="VertexCount"/> count.</summary>
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] Uvs = Array.Empty<Vector2>();
        public int VertexCount;

        /// <summary>A sphere in world axes holding every member.</summary>
        public Vector3 Center;
        public float Radius;

        /// <summary>Counts the merges; the host's mesh was made at <see cref="GpuStamp"/> (0: none yet).</summary>
        public int Stamp, GpuStamp;
        public Raylib_cs.Mesh GpuMesh;
    }

    readonly ShapeData[] shapes;
    readonly List<Batch> batches = new();
    readonly Dictionary<(Material, int, int), Batch> byKey = new();
    int generation;

    public StaticBatcher(ShapeData[] shapesByMesh) => shapes = shapesByMesh;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Merges made so far (a steady scene makes none).</summary>
    public int Merges { get; private set; }

    /// <summary>Has every batch merged again over the next updates (the frame-cost bench, after turning a part of the drawing off or on).</summary>
    public void Invalidate()
    {
        foreach (var b in batches) b.Dirty = true;
    }

    /// <summary>Whether the renderer is drawn as part of a merged batch this frame (it is in the batch's vertices).</summary>
    public bool IsBatched(MeshRenderer r) => IsMember(r) && r.hostBatchSlot < batches[r.hostBatch].MergedCount;

    /// <summary>Whether the renderer belongs to a batch, merged into it yet or not.</summary>
    bool IsMember(MeshRenderer r)
    {
        int b = r.hostBatch;
        return b >= 0 && b < batches.Count && r.hostBatchSlot < batches[b].Members.Count && ReferenceEquals(batches[b].Members[r.hostBatchSlot], r);
    }

    /// <summary>
    /// Once a frame, before drawing: members that left go, still ones join, batches that lost members
    /// are merged again, and those that only gained some as far as this frame's budget goes.
    /// <paramref name="sceneBuilt"/> says a new scene was just built: the old batches go, and
    /// only the renderers shown now may ever join (what comes later, spawned or shown, is drawn alone).
    /// </summary>
    public void Update(RenderRegistry registry, bool sceneBuilt)
    {
        if (sceneBuilt) StartScene(registry);
        // Members that are hidden now (left the registry), moved, or changed their look.
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var members = batch.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var r = members[i];
                if (Shown(registry, r) && r.Material == batch.Material && r.Pass == RenderPass.World
                    && r.Transform.id == r.hostBatchTransform && r.Transform.Version == r.hostBatchVersion)
                    continue;
                RemoveAt(batch, i);
                r.hostStillFrames = 0;
                if (++r.hostBatchExits >= 2) r.hostMover = true;
            }
        }

        // Renderers that have stood still long enough join their cell's batch.
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.hostMover || r.hostBuiltWith != generation || r.Pass != RenderPass.World || r.Material == null || IsMember(r)) continue;
            var t = r.Transform;
            int version = t.Version;
            if (t.id != r.hostStillTransform || version != r.hostStillVersion)
            {
                r.hostStillTransform = t.id;
                r.hostStillVersion = version;
                r.hostStillFrames = 0;
                continue;
            }
            if (++r.hostStillFrames < StillFrames) continue;
            if (CanMove(r)) { r.hostMover = true; continue; }
            Add(r);
        }

        // A batch whose vertices still hold a member that left is merged now; one that only gained
        // members waits its turn: whole batches in the order they were made, as far as the budget
        // goes, one larger than the budget on a frame of its own.
        int spent = 0;
        for (int b = 0; b < batches.Count; b++)
            if (batches[b].Stale)
            {
                int cost = VertexCount(batches[b]);
                spent += cost;
                Merge(batches[b], cost);
            }
        for (int b = 0; b < batches.Count && spent < MergeBudget; b++)
        {
            var batch = batches[b];
            if (!batch.Dirty) continue;
            int cost = VertexCount(batch);
            if (spent > 0 && spent + cost > MergeBudget) continue;
            spent += cost;
            Merge(batch, cost);
        }
    }

    int VertexCount(Batch batch)
    {
        int count = 0;
        foreach (var r in batch.Members) count += shapes[(int)r.Mesh].VertexCount;
        return count;
    }

    /// <summary>
    /// Whether something may move the renderer's object: a component on it or above it that takes
    /// steps, animates or is a physics body. Such objects may stand still for a while (an enemy
    /// waiting) and are better drawn on their own than merged and merged again.
    /// </summary>
    public static bool CanMove(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is IUpdate or ILateUpdate or IFixedUpdate or Animator or RigidBody) return true;
            }
        }
        return false;
    }

    void StartScene(RenderRegistry registry)
    {
        batches.Clear();
        byKey.Clear();
        generation++;
        for (int i = 0; i < registry.Renderers.Count; i++) registry.Renderers[i].hostBuiltWith = generation;
    }

    static bool Shown(RenderRegistry registry, MeshRenderer r)
    {
        int slot = ((ILiveListMember)r).LiveListSlot;
        return slot >= 0 && slot < registry.Renderers.Count && ReferenceEquals(registry.Renderers[slot], r);
    }

    void Add(MeshRenderer r)
    {
        var p = r.Transform.Position;
        var key = (r.Material, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(batches.Count, r.Material, key.Item2, key.Item3);
            batches.Add(batch);
            byKey[key] = batch;
        }
        r.hostBatch = batch.Id;
        r.hostBatchSlot = batch.Members.Count;
        r.hostBatchTransform = r.Transform.id;
        r.hostBatchVersion = r.Transform.Version;
        batch.Members.Add(r);
        batch.Dirty = true;
    }

    static void RemoveAt(Batch batch, int i)
    {
        var members = batch.Members;
        var r = members[i];
        int last = members.Count - 1;
        members[i] = members[last];
        members[i].hostBatchSlot = i;
        members.RemoveAt(last);
        r.hostBatch = -1;
        batch.Dirty = true;
        // One not merged yet leaves the vertices as they are (and the swap stays among the newcomers).
        if (i < batch.MergedCount) batch.Stale = true;
    }

    /// <summary>Makes the batch's vertices (<paramref name="count"/> of them) from its members' shapes at their world poses.</summary>
    // Optimised from its first call: it runs seldom, so tiered compilation would leave its long loop
    // in unoptimised code, several times slower, just when a level's geometry is merged.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Merge(Batch batch, int count)
    {
        batch.Dirty = batch.Stale = false;
        batch.MergedCount = batch.Members.Count;
        batch.Stamp++;
        Merges++;
        if (batch.Positions.Length < count)
        {
            batch.Positions = new Vector3[count];
            batch.Normals = new Vector3[count];
            batch.Uvs = new Vector2[count];
        }
        int v = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in batch.Members)
        {
            var shape = shapes[(int)r.Mesh];
            var m = r.Transform.LocalToWorld * FlipZ;
            for (int k = 0; k < shape.VertexCount; k += 3)
            {
                var a = Vector3.Transform(shape.Positions[k], m);
                var b = Vector3.Transform(shape.Positions[k + 1], m);
                var c = Vector3.Transform(shape.Positions[k + 2], m);
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                batch.Positions[v] = a; batch.Positions[v + 1] = b; batch.Positions[v + 2] = c;
                batch.Normals[v] = n; batch.Normals[v + 1] = n; batch.Normals[v + 2] = n;
                batch.Uvs[v] = shape.Uvs[k]; batch.Uvs[v + 1] = shape.Uvs[k + 1]; batch.Uvs[v + 2] = shape.Uvs[k + 2];
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
                v += 3;
            }
        }
        batch.VertexCount = v;
        if (v == 0) { batch.Center = Vector3.Zero; batch.Radius = 0f; return; }
        var center = (min + max) * 0.5f;
        batch.Center = new Vector3(center.X, center.Y, -center.Z); // back to world axes
        batch.Radius = ((max - min) * 0.5f).Length();
    }
}
