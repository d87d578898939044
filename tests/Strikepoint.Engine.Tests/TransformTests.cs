/*
 * Checks how an object's position, rotation and scale combine with those of its parents, and how
 * they are read and written in local and world space. The tests build small chains of objects with
 * Make, change one link and compare the resulting world pose with values worked out by hand,
 * within a small tolerance. Later tests read a pose before changing it, so that a stale cached
 * value would show, and compare version stamps taken before and after a change. The numbers rest
 * on one convention: +Z is forward, +Y is up, and a yaw of 90 degrees turns forward to +X.
 */
using System.Numerics;

namespace Strikepoint.Engine.Tests;

public sealed class TransformTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Objects are created straight from the test bodies, so a world has to be loaded first. The
    /// returned world is not kept; tests that need to step it go through World.Current.
    /// </summary>
    public TransformTests() => TestWorld.Load(_ => { });

    static GameObject Make(string name, Vector3 localPosition, Vector3 localEuler, float scale = 1f, GameObject? parent = null)
    {
        // The parent is given at creation and the pose is set afterwards, so the values passed in
        // are read as local to that parent and are not converted from world space.
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = localEuler;
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same turn: q and -q are the same rotation. 1e-4 per component is about 0.01 degrees.</summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        // Both are brought to unit length first, so the gap measures a difference in turn and not
        // in length.
        var (a, b) = (Quaternion.Normalize(expected), Quaternion.Normalize(actual));
        float gap = MathF.Min((a - b).Length(), (a + b).Length());
        Assert.True(gap <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Shortest distance between two angles in degrees, whatever turn they are written in. For 1
    /// and 359 the difference of -358 wraps to 2, and the smaller of 2 and 358 is 2. The added 360
    /// is needed because % keeps the sign of its left side.
    /// </summary>
    static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(((a - b) % 360f + 360f) % 360f);
        return MathF.Min(d, 360f - d);
    }

    // ---- parent chains ----

    [Fact]
    public void WorldPose_ComposesThroughTheParentChain()
    {
        // Turret at x=10 facing +X and twice the size; barrel one unit ahead and turned again; a muzzle half-scale.
        var turret = Make("Turret", new Vector3(10, 0, 0), new Vector3(0, 90, 0), 2f);
        var barrel = Make("Barrel", new Vector3(0, 0, 1), new Vector3(0, 90, 0), 1f, turret);
        var muzzle = Make("Muzzle", new Vector3(1, 0, 0), Vector3.Zero, 0.5f, barrel);

        // One unit ahead of the turret is doubled by its scale and turned to +X, giving 10 + 2 =
        // 12. The two yaws add up to 180, so the barrel faces -Z. The muzzle's local +X is then
        // doubled and points to -X, which gives 12 - 2 = 10.
        Near(new Vector3(12, 0, 0), barrel.Transform.Position);
        Near(new Vector3(0, 0, -1), barrel.Transform.Forward);
        Near(new Vector3(2, 2, 2), barrel.Transform.LossyScale);
        Near(new Vector3(10, 0, 0), muzzle.Transform.Position);
        Near(Vector3.One, muzzle.Transform.LossyScale);
        SameRotation(Transform.FromEuler(new Vector3(0, 180, 0)), muzzle.Transform.Rotation);
        // Angles are in degrees, where rounding is larger than in positions of a few units, hence
        // the wider tolerance.
        Near(new Vector3(0, 180, 0), muzzle.Transform.EulerAngles, 1e-3f);

        // The matrix must agree with the separate position and point calls. The origin tests its
        // translation, and a point one unit ahead also tests its turn and scale.
        var m = muzzle.Transform.LocalToWorld;
        Near(muzzle.Transform.Position, Vector3.Transform(Vector3.Zero, m));
        Near(muzzle.Transform.TransformPoint(new Vector3(0, 0, 1)), Vector3.Transform(new Vector3(0, 0, 1), m));
    }

    [Fact]
    public void SettingTheWorldPose_WorksBackThroughTheParentChain()
    {
        var turret = Make("Turret", new Vector3(10, 0, 0), new Vector3(0, 90, 0), 2f);
        var barrel = Make("Barrel", new Vector3(0, 0, 1), new Vector3(0, 90, 0), 1f, turret);
        var muzzle = Make("Muzzle", new Vector3(1, 0, 0), Vector3.Zero, 0.5f, barrel);

        muzzle.Transform.Position = Vector3.Zero;
        // From the barrel at x = 12 the world origin lies at -12. Undoing the 180 degree turn
        // gives +12, and dividing by the barrel's scale of 2 gives 6.
        Near(new Vector3(6, 0, 0), muzzle.Transform.LocalPosition);
        Near(Vector3.Zero, muzzle.Transform.Position);

        muzzle.Transform.Rotation = Quaternion.Identity;
        // The parents add up to a yaw of 180, so the local rotation has to be another 180 to
        // cancel them and leave the muzzle facing world +Z.
        SameRotation(Transform.FromEuler(new Vector3(0, 180, 0)), muzzle.Transform.LocalRotation);
        Near(Vector3.UnitZ, muzzle.Transform.Forward);

        var p = new Vector3(3, -4, 5);
        // Going out to world space and back must return the same point. The three coordinates
        // differ in size and sign, so a swapped or flipped axis can't go unnoticed.
        Near(p, muzzle.Transform.InverseTransformPoint(muzzle.Transform.TransformPoint(p)));
        Near(p, muzzle.Transform.InverseTransformDirection(muzzle.Transform.TransformDirection(p)));
    }

    [Theory]
    //          euler          forward     up          right
    [InlineData(0, 0, 0,       0, 0, 1,    0, 1, 0,    1, 0, 0)]
    [InlineData(0, 90, 0,      1, 0, 0,    0, 1, 0,    0, 0, -1)]  // turning right
    [InlineData(0, 180, 0,     0, 0, -1,   0, 1, 0,    -1, 0, 0)]
    [InlineData(90, 0, 0,      0, -1, 0,   0, 0, 1,    1, 0, 0)]   // looking down
    [InlineData(-90, 0, 0,     0, 1, 0,    0, 0, -1,   1, 0, 0)]   // looking up
    [InlineData(0, 0, 90,      0, 0, 1,    -1, 0, 0,   0, 1, 0)]   // rolled
    [InlineData(90, 90, 0,     0, -1, 0,   1, 0, 0,    0, 0, -1)]  // pitch applies before yaw
    [InlineData(0, 90, 90,     1, 0, 0,    0, 0, 1,    0, 1, 0)]   // roll applies before yaw
    public void Axes_FollowTheRotation(float ex, float ey, float ez, float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        var go = Make("G", Vector3.Zero, new Vector3(ex, ey, ez));
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
        Near(new Vector3(ux, uy, uz), go.Transform.Up);
        Near(new Vector3(rx, ry, rz), go.Transform.Right);
    }

    [Theory]
    //          space         forward      up
    [InlineData(Space.Self,   1, 0, 0,     0, 0, 1)]  // looking down, turn about own up (world +Z)
    [InlineData(Space.World,  0, -1, 0,    1, 0, 0)]  // looking down, turn about world up
    public void Rotate_AboutAnAxis_InOwnOrWorldSpace(Space space, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // Pitched straight down, its own up is world +Z and no longer world +Y, so the same 90
        // degree turn about Y gives a different result in each space.
        var go = Make("G", Vector3.Zero, new Vector3(90, 0, 0));
        go.Transform.Rotate(Vector3.UnitY, 90f, space);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
        Near(new Vector3(ux, uy, uz), go.Transform.Up);
    }

    [Theory]
    [InlineData(Space.Self, 0, -1, 0)]  // own right is world -Z: pitches down
    [InlineData(Space.World, 1, 0, 0)]  // world X is where it faces: a roll, forward stays
    public void Rotate_UnderATurnedParent_UsesTheRightAxes(Space space, float fx, float fy, float fz)
    {
        var parent = Make("P", Vector3.Zero, new Vector3(0, 90, 0));
        var go = Make("G", Vector3.Zero, Vector3.Zero, 1f, parent);
        // The turn is stored in the child's local rotation, so one given in world space has to be
        // carried back through the parent's yaw. Taking the wrong space swaps the two expected
        // results.
        go.Transform.Rotate(Vector3.UnitX, 90f, space);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
        // and the parent did not move
        Near(Vector3.UnitX, parent.Transform.Forward);
    }

    [Fact]
    public void Rotate_ByEulerAngles_MatchesAxisTurns()
    {
        var a = Make("A", Vector3.Zero, new Vector3(0, 30, 0));
        var b = Make("B", Vector3.Zero, new Vector3(0, 30, 0));
        // The same yaw given once as Euler angles and once as an axis and an angle. Both start at
        // 30 degrees, so both must end at 30 + 45 = 75.
        a.Transform.Rotate(new Vector3(0, 45, 0), Space.World);
        b.Transform.Rotate(Vector3.UnitY, 45f, Space.World);
        SameRotation(b.Transform.Rotation, a.Transform.Rotation);
        Near(new Vector3(0, 75, 0), a.Transform.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Translate_InOwnSpaceFollowsFacing()
    {
        var go = Make("G", new Vector3(1, 0, 0), new Vector3(0, 90, 0));
        // It faces +X, so two units ahead in its own space take x from 1 to 3. The world-space
        // move that follows ignores the facing and adds 2 to z.
        go.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(3, 0, 0), go.Transform.Position);
        go.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(3, 0, 2), go.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, 10, 0.001f)] // almost straight up: still a sensible up
    public void LookAt_TurnsForwardToTheTarget_KeepingUpUpward(float x, float y, float z)
    {
        // Starts with a roll of 45 degrees, so the checks below hold only if LookAt replaces the
        // old roll and does not carry it along.
        var go = Make("Eye", new Vector3(1, 1, 1), new Vector3(0, 0, 45));
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        go.Transform.LookAt(target);
        Near(Vector3.Normalize(target - go.Transform.Position), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y >= -1e-4f, $"up is {go.Transform.Up}");
        // A right axis with no vertical part means no roll. Up alone can't show this, because a
        // slightly rolled object still has an up that points upward.
        Assert.True(MathF.Abs(go.Transform.Right.Y) < 1e-4f, $"rolled: right is {go.Transform.Right}");
    }

    // ---- reparenting ----

    public static TheoryData<Vector3, Vector3, float> ParentPoses => new()
    {
        { Vector3.Zero, Vector3.Zero, 1f },
        { new Vector3(5, -2, 7), Vector3.Zero, 1f },
        { new Vector3(5, -2, 7), new Vector3(0, 90, 0), 1f },
        { new Vector3(-3, 4, 1), new Vector3(30, 200, -15), 2.5f },
        { new Vector3(0, 10, 0), new Vector3(-60, 10, 170), 0.25f },
    };

    /// <summary>
    /// Scales are uniform here. An uneven scale above a turned child would shear it, and a
    /// position, rotation and scale can't hold a shear, so the world pose could not be kept
    /// exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void SetParent_KeepsTheWorldPose(Vector3 parentPosition, Vector3 parentEuler, float parentScale)
    {
        var parent = Make("P", parentPosition, parentEuler, parentScale);
        var go = Make("G", new Vector3(1, 2, 3), new Vector3(10, 20, 30), 1.5f);
        var (pos, rot, scale) = (go.Transform.Position, go.Transform.Rotation, go.Transform.LossyScale);

        // The local values must change to keep the world ones: under a parent of scale 2.5 the
        // world scale of 1.5 becomes a local 0.6, and under 0.25 it becomes 6.
        go.Transform.SetParent(parent.Transform);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Near(pos, go.Transform.Position, 1e-3f);
        SameRotation(rot, go.Transform.Rotation);
        Near(scale, go.Transform.LossyScale, 1e-4f);

        go.Transform.SetParent(null);
        Assert.Null(go.Transform.Parent);
        Near(pos, go.Transform.Position, 1e-3f);
        SameRotation(rot, go.Transform.Rotation);
        // Without a parent, local and world scale are the same, so the local scale must be back at
        // 1.5 after the trip through the parent.
        Near(scale, go.Transform.LocalScale, 1e-4f);
    }

    [Fact]
    public void SetParent_WithoutKeepingTheWorldPose_KeepsTheLocalOne()
    {
        var parent = Make("P", new Vector3(5, 0, 0), new Vector3(0, 90, 0));
        var go = Make("G", new Vector3(0, 0, 1), Vector3.Zero);
        go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(0, 0, 1), go.Transform.LocalPosition);
        // The local offset of one unit ahead is kept and now read along the parent's facing, +X,
        // so the item jumps from (0, 0, 1) to 5 + 1 = 6 on x.
        Near(new Vector3(6, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void ParentingUnderOwnChild_OrItself_IsRefused_AndNothingMoves()
    {
        var top = Make("Top", Vector3.Zero, Vector3.Zero);
        var mid = Make("Mid", Vector3.Zero, Vector3.Zero, 1f, top);
        var leaf = Make("Leaf", Vector3.Zero, Vector3.Zero, 1f, mid);

        // A grandchild, a direct child and the object itself are tried in turn. Accepting one
        // would close the chain into a loop, and a walk up to the root would not end.
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(leaf.Transform));
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(mid.Transform));
        Assert.Throws<InvalidOperationException>(() => mid.Transform.SetParent(mid.Transform));

        Assert.Null(top.Transform.Parent);
        Assert.Same(top.Transform, mid.Transform.Parent);
        Assert.Same(mid.Transform, leaf.Transform.Parent);
        // Top still has Mid as its one child, so a refused call left no half-made link in the
        // child list.
        Assert.Equal(1, top.Transform.ChildCount);
        Assert.Same(top.Transform, leaf.Transform.Root);
    }

    [Fact]
    public void MovingUnderAHiddenParent_HidesAndMovingOutShowsAgain()
    {
        var journal = new Journal();
        var hidden = new GameObject("Box", active: false);
        var item = new GameObject("Item");
        item.Record(journal);
        // Adding the recorder to an active object has already written its creation and enable
        // lines; they are dropped so the journal holds just what the two moves cause. No frame is
        // stepped, so no start or update lines appear.
        journal.Clear();

        item.Transform.SetParent(hidden.Transform);
        Assert.False(item.ActiveInHierarchy);
        item.Transform.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
        Assert.Equal(new[] { "Item.OnDisable", "Item.OnEnable" }, journal.Take());
    }

    // ---- Euler angles ----

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(30f, 45f, 60f, true)]
    [InlineData(-30f, -45f, -60f, true)]
    [InlineData(10f, 350f, 0f, true)]
    [InlineData(0f, 720f, 0f, true)]
    [InlineData(45f, 180f, 90f, true)]
    [InlineData(89f, 10f, 20f, true)]
    [InlineData(89.9f, 30f, 0f, true)]  // near straight down
    [InlineData(-89.9f, 200f, 0f, true)] // near straight up
    [InlineData(90f, 30f, 0f, false)]   // straight down: yaw and roll share an axis
    [InlineData(-90f, 30f, 40f, false)]
    [InlineData(120f, 0f, 0f, false)]   // past the pole: read back as a different triple
    [InlineData(180f, 10f, 10f, false)]
    public void EulerAngles_RoundTrip(float x, float y, float z, bool readsBackTheSame)
    {
        var input = new Vector3(x, y, z);
        var q = Transform.FromEuler(input);
        var e = Transform.ToEuler(q);

        // Angles come back from 0 up to but not including 360, so an input of -30 reads as 330 and
        // 720 as 0. AngleGap is used further down for this reason.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Checked for each row, even where the triple differs, because the rotation must survive.
        // A pitch of 120, for example, is the same turn as (60, 180, 180).
        SameRotation(q, Transform.FromEuler(e));
        if (readsBackTheSame)
        {
            Assert.True(AngleGap(x, e.X) < 0.01f && AngleGap(y, e.Y) < 0.01f && AngleGap(z, e.Z) < 0.01f,
                $"{input} read back as {e}");
        }
    }

    [Fact]
    public void EulerAngles_OfAChild_AreInWorldSpace()
    {
        var parent = Make("P", Vector3.Zero, new Vector3(0, 30, 0));
        var child = Make("C", Vector3.Zero, new Vector3(0, 40, 0), 1f, parent);
        Near(new Vector3(0, 40, 0), child.Transform.LocalEulerAngles, 1e-3f);
        Near(new Vector3(0, 70, 0), child.Transform.EulerAngles, 1e-3f);

        child.Transform.EulerAngles = new Vector3(0, 10, 0);
        // World yaw 10 under a parent at 30 needs a local yaw of -20, which reads back as 340.
        Near(new Vector3(0, 340, 0), child.Transform.LocalEulerAngles, 1e-3f);
    }

    // ---- cached world poses ----

    /// <summary>Top at the origin, Mid one unit ahead of it, Leaf one unit ahead of Mid; Leaf's pose read (and so cached) first.</summary>
    static (Transform Top, Transform Mid, Transform Leaf) Chain()
    {
        var top = Make("Top", Vector3.Zero, Vector3.Zero);
        var mid = Make("Mid", new Vector3(0, 0, 1), Vector3.Zero, 1f, top);
        var leaf = Make("Leaf", new Vector3(0, 0, 1), Vector3.Zero, 1f, mid);
        Near(new Vector3(0, 0, 2), leaf.Transform.Position);
        // The matrix is read as well as the position, so one left over from before a change would
        // show up too.
        _ = leaf.Transform.LocalToWorld;
        return (top.Transform, mid.Transform, leaf.Transform);
    }

    /// <summary>
    /// Applies one named change through a different setter or method each time, since each route
    /// has to make the poses below it fresh again. An unknown name throws, so a mistyped row fails
    /// and doesn't pass with nothing changed.
    /// </summary>
    static void Change(Transform t, string change)
    {
        switch (change)
        {
            case "move": t.LocalPosition += new Vector3(5, 0, 0); break;
            case "place": t.Position = new Vector3(0, 3, 0) + t.Position; break;
            case "translate": t.Translate(new Vector3(0, 0, 2)); break;
            case "turn": t.LocalEulerAngles = new Vector3(0, 90, 0); break;
            case "rotate": t.Rotate(Vector3.UnitY, 90f, Space.World); break;
            // The target is one unit along world +X from the object itself, so this ends in a yaw
            // of 90, as "turn" does.
            case "look": t.LookAt(t.Position + Vector3.UnitX); break;
            case "scale": t.LocalScale = new Vector3(2f); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    //          who    change        leaf position   leaf forward  leaf scale
    [InlineData("Top", "move",       5, 0, 2,        0, 0, 1,      1)]
    [InlineData("Top", "place",      0, 3, 2,        0, 0, 1,      1)]
    [InlineData("Top", "translate",  0, 0, 4,        0, 0, 1,      1)]
    [InlineData("Top", "turn",       2, 0, 0,        1, 0, 0,      1)]
    [InlineData("Top", "look",       2, 0, 0,        1, 0, 0,      1)]
    [InlineData("Top", "scale",      0, 0, 4,        0, 0, 1,      2)]
    [InlineData("Mid", "move",       5, 0, 2,        0, 0, 1,      1)]
    [InlineData("Mid", "turn",       1, 0, 1,        1, 0, 0,      1)]
    [InlineData("Mid", "rotate",     1, 0, 1,        1, 0, 0,      1)]
    [InlineData("Mid", "scale",      0, 0, 3,        0, 0, 1,      2)]
    [InlineData("Leaf", "turn",      0, 0, 2,        1, 0, 0,      1)]
    public void WorldPose_ReadAfterAParentOrGrandparentMoves_FollowsIt(string who, string change,
        float px, float py, float pz, float fx, float fy, float fz, float scale)
    {
        var (top, mid, leaf) = Chain();
        Change(who == "Top" ? top : who == "Mid" ? mid : leaf, change);

        // Leaf starts at (0, 0, 2). Turning Top swings both units round to (2, 0, 0), while
        // turning Mid swings just the last one, to (1, 0, 1). Doubling Mid stretches the last
        // unit, giving 1 + 2 = 3.
        Near(new Vector3(px, py, pz), leaf.Position);
        Near(new Vector3(fx, fy, fz), leaf.Forward);
        Near(new Vector3(scale), leaf.LossyScale);
        var m = leaf.LocalToWorld;
        Near(leaf.Position, Vector3.Transform(Vector3.Zero, m));
        Near(leaf.Position + leaf.Forward * scale, Vector3.Transform(Vector3.UnitZ, m));
        // Moving it back puts it back: nothing was left cached from the moved pose.
        if (change == "move")
        {
            (who == "Top" ? top : who == "Mid" ? mid : leaf).LocalPosition -= new Vector3(5, 0, 0);
            Near(new Vector3(0, 0, 2), leaf.Position);
            Near(new Vector3(0, 0, 2), Vector3.Transform(Vector3.Zero, leaf.LocalToWorld));
        }
    }

    [Theory]
    [InlineData(true, 10, 0, 1,   10, 0, 11)]
    [InlineData(false, 1, 0, -10, 1, 0, 0)]
    public void WorldPose_AfterReparenting_FollowsTheNewParentOnly(bool keepWorldPose,
        float x, float y, float z, float movedX, float movedY, float movedZ)
    {
        var oldParent = Make("Old", new Vector3(10, 0, 0), Vector3.Zero);
        var newParent = Make("New", new Vector3(0, 0, -10), new Vector3(0, 90, 0));
        var item = Make("Item", new Vector3(0, 0, 1), Vector3.Zero, 1f, oldParent);
        var tip = Make("Tip", new Vector3(0, 0, 1), Vector3.Zero, 1f, item);
        Near(new Vector3(10, 0, 1), item.Transform.Position);
        Near(new Vector3(10, 0, 2), tip.Transform.Position);

        // Keeping the world pose leaves the item at (10, 0, 1). Keeping the local one puts it one
        // unit along the new parent's +X facing, at (1, 0, -10).
        item.Transform.SetParent(newParent.Transform, keepWorldPose);
        Near(new Vector3(x, y, z), item.Transform.Position, 1e-3f);
        Near(new Vector3(x, y, z) + item.Transform.Forward, tip.Transform.Position, 1e-3f);

        // Taken after the reparenting, so the stamp tells apart later moves: the old parent's must
        // leave it alone and the new parent's must change it.
        int stamp = item.Transform.Version;
        oldParent.Transform.Position = new Vector3(100, 0, 0);
        Near(new Vector3(x, y, z), item.Transform.Position, 1e-3f);
        Assert.Equal(stamp, item.Transform.Version);

        // The new parent moves by +10 on z and keeps its yaw, so the item gains 10 on z in both
        // rows.
        newParent.Transform.Position = Vector3.Zero;
        Near(new Vector3(movedX, movedY, movedZ), item.Transform.Position, 1e-3f);
        Near(new Vector3(movedX, movedY, movedZ) + item.Transform.Forward, tip.Transform.Position, 1e-3f);
        Assert.NotEqual(stamp, item.Transform.Version);
    }

    [Fact]
    public void WorldPose_OfACopy_FollowsTheParentItWasSpawnedUnder_AndNotTheTemplates()
    {
        var home = Make("Home", new Vector3(0, 0, 5), Vector3.Zero);
        var template = Make("Crate", new Vector3(1, 0, 0), Vector3.Zero, 1f, home);
        var lid = Make("Lid", new Vector3(0, 1, 0), Vector3.Zero, 1f, template);
        var shelf = Make("Shelf", new Vector3(-4, 0, 0), new Vector3(0, 90, 0));
        // Reads the lid's pose before copying, so a cached pose carried into the copy would show
        // up as (1, 1, 5).
        Near(new Vector3(1, 1, 5), lid.Transform.Position);

        var copy = GameObject.Instantiate(template, shelf.Transform);
        var copyLid = copy.Transform.Find("Lid")!;
        // The copy keeps the template's local (1, 0, 0). The shelf's yaw turns +X to -Z, so it
        // stands at (-4, 0, -1).
        Near(new Vector3(-4, 0, -1), copy.Transform.Position);
        Near(new Vector3(-4, 1, -1), copyLid.Position);

        shelf.Transform.Position = new Vector3(-4, 2, 0);
        Near(new Vector3(-4, 3, -1), copyLid.Position);
        Near(new Vector3(1, 1, 5), lid.Transform.Position);

        home.Transform.Position = Vector3.Zero;
        Near(new Vector3(1, 1, 0), lid.Transform.Position);
        Near(new Vector3(-4, 3, -1), copyLid.Position);
    }

    [Fact]
    public void WorldPose_OfARemovedChild_IsItsOwnLocalPose()
    {
        var parent = Make("P", new Vector3(5, 0, 0), new Vector3(0, 90, 0), 2f);
        var child = Make("C", new Vector3(0, 0, 1), Vector3.Zero, 1f, parent);
        Near(new Vector3(7, 0, 0), child.Transform.Position);

        EngineObject.Destroy(child);
        // Destroy takes effect at the end of a frame, so one step is needed before the child is
        // detached.
        World.Current!.Step(TestWorld.Frame);

        Assert.Null(child.Transform.Parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The parent's offset, yaw and scale no longer count, so the world position drops from (7,
        // 0, 0) to the local (0, 0, 1). The removed object's transform can still be read.
        Near(new Vector3(0, 0, 1), child.Transform.Position);
        Near(Vector3.UnitZ, child.Transform.Forward);
        Near(Vector3.One, child.Transform.LossyScale);
    }

    /// <summary>Root with two arms; the first arm holds a hand with a finger.</summary>
    static Dictionary<string, Transform> Tree()
    {
        var root = Make("Root", new Vector3(1, 2, 3), Vector3.Zero);
        var arm = Make("Arm", new Vector3(1, 0, 0), Vector3.Zero, 1f, root);
        var other = Make("OtherArm", new Vector3(-1, 0, 0), Vector3.Zero, 1f, root);
        var hand = Make("Hand", new Vector3(0, 0, 1), Vector3.Zero, 1f, arm);
        var finger = Make("Finger", new Vector3(0, 0, 0.1f), Vector3.Zero, 1f, hand);
        // Keyed by object name, so names in the tree must differ; ToDictionary throws on a
        // repeated key.
        return new[] { root, arm, other, hand, finger }.ToDictionary(g => g.Name, g => g.Transform);
    }

    static Dictionary<string, int> Stamps(Dictionary<string, Transform> tree) => tree.ToDictionary(p => p.Key, p => p.Value.Version);

    /// <summary>
    /// Each row changes Arm by another route and expects new stamps for it, Hand and Finger.
    /// "reparent" keeps the world pose, so nothing shifts in the world, yet the stamps must still
    /// change. "twice" moves Arm again after Hand, with no read in between.
    /// </summary>
    [Theory]
    [InlineData("position")]
    [InlineData("world position")]
    [InlineData("rotation")]
    [InlineData("euler")]
    [InlineData("scale")]
    [InlineData("reparent")]
    [InlineData("reparent keeping local")]
    [InlineData("twice")]
    public void Version_ChangesForTheMovedSubtree_AndNotForItsSiblingOrParent(string change)
    {
        var tree = Tree();
        var before = Stamps(tree);
        var arm = tree["Arm"];
        switch (change)
        {
            case "position": arm.LocalPosition = new Vector3(2, 0, 0); break;
            case "world position": arm.Position = Vector3.Zero; break;
            case "rotation": arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); break;
            case "euler": arm.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "scale": arm.LocalScale = new Vector3(1, 2, 1); break;
            case "reparent": arm.SetParent(null); break;
            case "reparent keeping local": arm.SetParent(null, keepWorldPose: false); break;
            case "twice":
                arm.LocalPosition = new Vector3(2, 0, 0);
                tree["Hand"].LocalPosition = new Vector3(0, 1, 1);
                arm.LocalPosition = new Vector3(3, 0, 0);
                break;
        }

        var after = Stamps(tree);
        foreach (var moved in new[] { "Arm", "Hand", "Finger" }) Assert.NotEqual(before[moved], after[moved]);
        foreach (var still in new[] { "Root", "OtherArm" }) Assert.Equal(before[still], after[still]);
    }

    [Fact]
    public void Version_StaysWhileNothingMoves()
    {
        var tree = Tree();
        var before = Stamps(tree);
        foreach (var t in tree.Values)
        {
            // The results are thrown away; the reads are there to show that working out a pose
            // does not count as a move.
            _ = t.Position + t.Forward;
            _ = t.LocalToWorld;
            t.LocalPosition = t.LocalPosition; // the value it already has
            t.LocalRotation = t.LocalRotation;
        }
        World.Current!.Run(3);
        // Assert.Equal compares the two dictionaries by content, so one changed stamp in the tree
        // is enough to fail.
        Assert.Equal(before, Stamps(tree));
    }

    /// <summary>
    /// Shows how an owner can use the stamp: write a pose, remember Version, and later treat a
    /// different Version as a move made by someone else, whether on the object or on a parent above
    /// it.
    /// </summary>
    [Fact]
    public void Version_TellsAnOutsideMoveFromTheOwnersWriteBack()
    {
        var tree = Tree();
        var finger = tree["Finger"];

        // A body writes its pose and keeps the stamp; the next step finds it as it was left.
        finger.Position = new Vector3(4, 4, 4);
        int written = finger.Version;
        Assert.Equal(written, finger.Version);

        // The game teleports it: the stamp moved.
        finger.Position = new Vector3(0, 0, 0);
        Assert.NotEqual(written, finger.Version);
        written = finger.Version;

        // A grandparent moves, then the parent (read in between) moves again while the finger was never
        // read: both moves still reach the finger's stamp.
        tree["Arm"].LocalPosition += Vector3.UnitY;
        _ = tree["Hand"].Position;
        Assert.NotEqual(written, finger.Version);
        written = finger.Version;
        tree["Arm"].LocalPosition += Vector3.UnitY;
        // Brings Hand up to date while Finger has not been read since Arm moved. Hand's own move
        // must still reach Finger, although an earlier change is already waiting there.
        _ = tree["Hand"].Version;
        tree["Hand"].LocalPosition += Vector3.UnitY;
        Assert.NotEqual(written, finger.Version);
        // Finger was put at the origin and no parent is turned or scaled, so two lifts of Arm and
        // one of Hand add up to y = 3.
        Near(new Vector3(0, 3, 0), finger.Position);
    }
}
