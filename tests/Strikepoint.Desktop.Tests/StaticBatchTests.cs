/*
 * Drives StaticBatcher through a stepped test world and checks which renderers are merged, when,
 * and into which vertices. Yard is a small scene with named walls, a mover and a stepped guard;
 * Field is a level too large for one frame's merge budget. Both step the world first and then call
 * Batcher.Update, passing sceneBuilt in the first frame so that the renderers standing there are
 * taken in. A renderer must then stand still for a number of frames, so tests step past
 * StaticBatcher.StillFrames before they expect it merged.
 */
using System.Numerics;
using Strikepoint.Desktop.Rendering;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Desktop.Tests;

/// <summary>Merging standing geometry, without a window: each shape is one triangle (the capsule two) so counts are plain.</summary>
public class StaticBatchTests
{
    /// <summary>
    /// Moves on each update, so a renderer below it never stands still.
    /// </summary>
    sealed class Walker : Component, IUpdate
    {
        public void Update() => Transform.Position += new Vector3(0.1f, 0f, 0f);
    }

    /// <summary>
    /// Does nothing when stepped: having an IUpdate above it is enough to keep a renderer out.
    /// </summary>
    sealed class Idle : Component, IUpdate
    {
        public void Update() { }
    }

    /// <summary>
    /// Corner 1 serves as a tracer: tests transform it by a renderer's matrix and look for the
    /// result among the merged vertices.
    /// </summary>
    static readonly Vector3[] Triangle = { new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 0.5f, 0.5f) };

    static ShapeData[] Shapes()
    {
        var shapes = new ShapeData[6];
        for (int i = 0; i < shapes.Length; i++)
        {
            var positions = i == (int)PrimitiveMesh.Capsule ? Triangle.Concat(Triangle).ToArray() : Triangle;
            shapes[i] = new ShapeData(positions, new Vector2[positions.Length]);
        }
        return shapes;
    }

    sealed class Yard
    {
        public readonly Material Stone = new("Stone", Color.White), Wood = new("Wood", Color.White);
        public MeshRenderer WallA = null!, WallB = null!, Crate = null!, Pillar = null!, Enemy = null!, Guard = null!;
        public World World = null!;
        public readonly StaticBatcher Batcher = new(Shapes());
        public RenderRegistry Registry => World.GetService<RenderRegistry>();

        /// <summary>
        /// The renderers are created inside the load callback, and the one frame after it tells the
        /// batcher that the scene was built. Renderers created later than that count as late
        /// arrivals.
        /// </summary>
        public Yard()
        {
            World = TestWorld.Load(_ =>
            {
                WallA = Shape("WallA", new Vector3(3f, 0f, 5f), Stone, 2f);
                WallB = Shape("WallB", new Vector3(4f, 1f, 2f), Stone, 1f);
                Pillar = Shape("Pillar", new Vector3(1f, 0f, 3f), Stone, 1f, PrimitiveMesh.Capsule);
                Crate = Shape("Crate", new Vector3(0f, 0f, 8f), Wood, 1f);
                Enemy = Shape("Enemy", new Vector3(5f, 0f, 5f), Stone, 1f);
                Enemy.Transform.Parent!.GameObject.AddComponent<Walker>();
                Guard = Shape("Guard", new Vector3(6f, 0f, 5f), Stone, 1f); // stands still, but something steps it
                // Added to the parent, as the walker is, so the batcher has to look above the
                // renderer's own object to find it.
                Guard.Transform.Parent!.GameObject.AddComponent<Idle>();
            });
            Frames(1, sceneBuilt: true);
        }

        static MeshRenderer Shape(string name, Vector3 at, Material material, float scale, PrimitiveMesh mesh = PrimitiveMesh.Cube)
        {
            var root = new GameObject(name + "Root");
            var go = new GameObject(name, root.Transform);
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(scale);
            return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        }

        public void Frames(int n, bool sceneBuilt = false)
        {
            for (int i = 0; i < n; i++)
            {
                World.Step(TestWorld.Frame);
                // Runs after the step so that it sees this frame's positions. Only the first of
                // the n frames can carry the flag.
                Batcher.Update(Registry, sceneBuilt && i == 0);
            }
        }

        /// <summary>
        /// Single throws unless exactly one batch of the material has members, so callers depend on
        /// the shapes of one material falling in one cell.
        /// </summary>
        public StaticBatcher.Batch BatchOf(Material m) => Batcher.Batches.Single(b => b.Material == m && b.Members.Count > 0);
    }

    /// <summary>
    /// A level with more standing geometry than one frame may merge: twelve large shapes, each alone in
    /// its ground cell, six more in one cell (a batch larger than a frame's budget) and a few small ones.
    /// </summary>
    sealed class Field
    {
        // A quarter of a frame's budget: four lone cells fill a frame.
        public static readonly int Large = StaticBatcher.MergeBudget / 12 * 3;
        public readonly Material Stone = new("Stone", Color.White);
        public readonly List<MeshRenderer> Renderers = new();
        public readonly World World;
        public readonly StaticBatcher Batcher = new(Shapes(Large));
        public RenderRegistry Registry => World.GetService<RenderRegistry>();
        /// <summary>
        /// Stamps as of the last Step, by batch index. A new or differing one means the batch was
        /// merged in the current frame.
        /// </summary>
        int[] stamps = Array.Empty<int>();

        public Field()
        {
            World = TestWorld.Load(_ =>
            {
                // One shape to a cell along X; at a quarter of the budget each, the twelve come to
                // three frames' worth.
                for (int i = 0; i < 12; i++) Add(new Vector3(12f + i * StaticBatcher.CellSize, 0f, 12f), PrimitiveMesh.Cube);
                // Two units apart, while the triangle is one wide, so no corner of one shape lands
                // on the tracer corner of another. Together the six make one and a half budgets.
                for (int i = 0; i < 6; i++) Add(new Vector3(2f + 2f * i, 0f, 36f), PrimitiveMesh.Cube);
                for (int i = 0; i < 5; i++) Add(new Vector3(3f + 24f * i, 1f, 14f), PrimitiveMesh.Sphere);
            });
            Step(sceneBuilt: true);
        }

        void Add(Vector3 at, PrimitiveMesh mesh)
        {
            var go = new GameObject("Shape" + Renderers.Count);
            go.Transform.Position = at;
            Renderers.Add(go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Stone; }));
        }

        /// <summary>One frame; the vertices of the batches merged in it.</summary>
        public List<int> Step(bool sceneBuilt = false)
        {
            World.Step(TestWorld.Frame);
            Batcher.Update(Registry, sceneBuilt);
            var merged = new List<int>();
            var batches = Batcher.Batches;
            for (int b = 0; b < batches.Count; b++)
                if (b >= stamps.Length || stamps[b] != batches[b].Stamp) merged.Add(batches[b].VertexCount);
            // Kept as plain numbers, so the next frame is compared with the old values even where
            // a batch object is reused.
            stamps = batches.Select(x => x.Stamp).ToArray();
            return merged;
        }

        public bool AllBatched => Renderers.All(r => !r.GameObject.ActiveInHierarchy || Batcher.IsBatched(r));

        /// <summary>
        /// Each batch's vertices hold exactly the members that say they are drawn with it, each at its
        /// place: so no renderer is drawn both alone and merged, and none is drawn by neither.
        /// </summary>
        public void AssertEachDrawnOnce()
        {
            foreach (var batch in Batcher.Batches)
            {
                // Only the first VertexCount entries belong to the batch. The set matches exactly,
                // so the corner computed below must come out as the very same floats as the
                // batcher's.
                var corners = batch.Positions.Take(batch.VertexCount).ToHashSet();
                int expected = 0;
                foreach (var r in Renderers)
                {
                    var p = Vector3.Transform(Triangle[1], r.Transform.LocalToWorld);
                    bool inMesh = corners.Contains(new Vector3(p.X, p.Y, -p.Z)) && batch.Material == r.Material;
                    bool batched = Batcher.IsBatched(r) && batch.Members.Contains(r);
                    Assert.True(inMesh == batched, $"{r.GameObject.Name}: in the vertices {inMesh}, drawn merged {batched}");
                    if (batched) expected += r.Mesh == PrimitiveMesh.Cube ? Large : Triangle.Length;
                }
                // The set hides repeats, so the count is what catches a member merged twice or
                // vertices left behind by one that went.
                Assert.Equal(expected, batch.VertexCount);
            }
        }
    }

    /// <summary>
    /// Gives the cube this many corners by repeating one triangle. The number must be a multiple of
    /// three, or the division drops the rest; Field.Large is one by construction.
    /// </summary>
    static ShapeData[] Shapes(int cubeVertices)
    {
        var shapes = Shapes();
        var positions = Enumerable.Repeat(Triangle, cubeVertices / 3).SelectMany(t => t).ToArray();
        shapes[(int)PrimitiveMesh.Cube] = new ShapeData(positions, new Vector2[positions.Length]);
        return shapes;
    }

    [Fact]
    public void A_level_larger_than_a_frame_merges_over_a_few_frames_each_shape_drawn_once_throughout()
    {
        var field = new Field();
        int total = 18 * Field.Large + 5 * Triangle.Length;
        Assert.True(total > 4 * StaticBatcher.MergeBudget);

        var frames = new List<List<int>>();
        for (int i = 0; i < StaticBatcher.StillFrames + 12; i++)
        {
            var merged = field.Step();
            if (merged.Count > 0) frames.Add(merged);
            field.AssertEachDrawnOnce();
            // A frame keeps to the budget, or merges one batch larger than it on its own.
            Assert.True(merged.Sum() <= StaticBatcher.MergeBudget || merged.Count == 1, $"merged {string.Join(", ", merged)} in one frame");
        }

        Assert.True(field.AllBatched);
        // One frame goes to the six-shape batch. The twelve lone shapes fill three more at four a
        // frame, and the small shapes' 15 corners go past that, so five is the least expected;
        // seven leaves room for uneven packing.
        Assert.InRange(frames.Count, 5, 7);
        Assert.Equal(total, frames.SelectMany(f => f).Sum()); // each batch merged once
        Assert.Contains(frames, f => f.Count == 1 && f[0] == 6 * Field.Large);

        // A settled level must not raise the merge counter again.
        int merges = field.Batcher.Merges;
        for (int i = 0; i < 30; i++) field.Step();
        Assert.Equal(merges, field.Batcher.Merges);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shape_that_moves_while_the_level_is_merging_leaves_at_once(bool mergedAlready)
    {
        var field = new Field();
        // Stops at the first frame that merges anything, when some cubes are merged and others
        // still wait, so both rows of the theory find a cube to move.
        while (field.Step().Count == 0) { }
        // The first frame of merging took some lone cells; the rest wait their turn.
        var moved = field.Renderers.First(r => field.Batcher.IsBatched(r) == mergedAlready && r.Mesh == PrimitiveMesh.Cube);
        int merges = field.Batcher.Merges;
        moved.Transform.Position += Vector3.UnitY;
        field.Step();

        Assert.False(field.Batcher.IsBatched(moved));
        field.AssertEachDrawnOnce();
        // The move restarts the count of still frames, so the shape has to stay out for
        // StillFrames - 1 frames after the one it moved in.
        for (int i = 0; i < StaticBatcher.StillFrames - 1; i++)
        {
            field.Step();
            field.AssertEachDrawnOnce();
            Assert.False(field.Batcher.IsBatched(moved)); // it has to stand still again first
        }
        // Eight frames allow for the shape to qualify again and for batches still waiting under
        // the budget.
        for (int i = 0; i < 8 && !field.AllBatched; i++) { field.Step(); field.AssertEachDrawnOnce(); }
        Assert.True(field.AllBatched); // having left once, it joins again
        Assert.True(field.Batcher.Merges > merges);
    }

    [Fact]
    public void Standing_renderers_are_merged_with_all_their_geometry_and_movers_stay_out()
    {
        var yard = new Yard();
        yard.Frames(StaticBatcher.StillFrames + 2);

        foreach (var r in new[] { yard.WallA, yard.WallB, yard.Pillar, yard.Crate }) Assert.True(yard.Batcher.IsBatched(r), r.GameObject.Name);
        Assert.False(yard.Batcher.IsBatched(yard.Enemy));
        Assert.False(yard.Batcher.IsBatched(yard.Guard));

        // All three stone shapes fall in one cell here: 3 + 3 + 6 corners.
        var stone = yard.BatchOf(yard.Stone);
        Assert.Equal(12, stone.VertexCount);
        Assert.Equal(3, yard.BatchOf(yard.Wood).VertexCount);

        // Corners at their world places, in the host's axes (Z mirrored); the bounds hold every member.
        var expected = Vector3.Transform(Triangle[1], yard.WallA.Transform.LocalToWorld);
        Assert.Contains(new Vector3(expected.X, expected.Y, -expected.Z), stone.Positions.Take(stone.VertexCount));
        foreach (var r in stone.Members)
        {
            var (center, radius) = r.WorldBounds();
            Assert.True(Vector3.Distance(stone.Center, center) <= stone.Radius + 1e-4f, r.GameObject.Name);
            Assert.True(radius > 0f);
        }
        for (int i = 0; i < stone.VertexCount; i++)
        {
            // Z is mirrored back before measuring, because Center is in world axes while Positions
            // are in the host's.
            var p = stone.Positions[i];
            Assert.True(Vector3.Distance(stone.Center, new Vector3(p.X, p.Y, -p.Z)) <= stone.Radius + 1e-4f);
        }

        int merges = yard.Batcher.Merges;
        yard.Frames(30);
        Assert.Equal(merges, yard.Batcher.Merges); // a steady scene merges nothing again
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("move")]
    [InlineData("material")]
    public void A_member_that_is_hidden_moved_or_repainted_leaves_its_batch(string change)
    {
        var yard = new Yard();
        yard.Frames(StaticBatcher.StillFrames + 2);
        var stone = yard.BatchOf(yard.Stone);
        Assert.True(yard.Batcher.IsBatched(yard.WallB));

        switch (change)
        {
            case "hide": yard.WallB.GameObject.SetActive(false); break;
            case "move": yard.WallB.Transform.Position += Vector3.UnitY; break;
            case "material": yard.WallB.Material = yard.Wood; break;
        }
        // One frame is enough here, since leaving is immediate while joining has to wait.
        yard.Frames(1);

        Assert.False(yard.Batcher.IsBatched(yard.WallB));
        // 12 corners less WallB's 3, read from the batch found before the change, so that same
        // object must have been updated.
        Assert.Equal(9, stone.VertexCount);
        Assert.DoesNotContain(yard.WallB, stone.Members);
        Assert.True(yard.Batcher.IsBatched(yard.WallA));
    }

    [Fact]
    public void A_hidden_member_shown_again_rejoins_once_and_stays_out_after_leaving_twice()
    {
        var yard = new Yard();
        yard.Frames(StaticBatcher.StillFrames + 2);
        yard.WallB.GameObject.SetActive(false);
        yard.Frames(1);
        yard.WallB.GameObject.SetActive(true);
        yard.Frames(StaticBatcher.StillFrames + 2);
        Assert.True(yard.Batcher.IsBatched(yard.WallB));
        Assert.Equal(12, yard.BatchOf(yard.Stone).VertexCount);

        yard.WallB.GameObject.SetActive(false);
        yard.Frames(1);
        yard.WallB.GameObject.SetActive(true);
        // Three times the still period, so staying out comes from having left twice and not from
        // too short a wait.
        yard.Frames(StaticBatcher.StillFrames * 3);
        Assert.False(yard.Batcher.IsBatched(yard.WallB));
    }

    [Fact]
    public void Renderers_that_appear_after_the_scene_was_built_are_drawn_alone()
    {
        var yard = new Yard();
        // Cloning the root brings the child renderer along. The copy appears after Yard's
        // constructor has reported the scene, and that alone keeps it out: it is merged below once
        // a new scene is reported.
        var copy = EngineObject.Instantiate(yard.WallA.Transform.Parent!.GameObject).GetComponentInChildren<MeshRenderer>()!;
        yard.Frames(StaticBatcher.StillFrames + 2);
        Assert.True(yard.Batcher.IsBatched(yard.WallA));
        Assert.False(yard.Batcher.IsBatched(copy));

        // A new scene starts afresh: what stands in it now is merged.
        yard.Frames(1, sceneBuilt: true);
        yard.Frames(StaticBatcher.StillFrames + 2);
        Assert.True(yard.Batcher.IsBatched(copy));
    }
}
