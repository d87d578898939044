/*
 * Checks what Instantiate does with a template: references into it must lead to the matching parts
 * of the copy, references to anything else must stay, and containers must not be shared. The
 * constructor builds a Rifle with a Barrel and Muzzle below it, plus a Player outside, and Gun
 * holds references to both sides. Later tests cover pose, wake order, hidden templates,
 * switched-off components and destroyed templates.
 */
using System.Numerics;

namespace Strikepoint.Engine.Tests;

public sealed class SpawnTests
{
    /// <summary>
    /// Counts the calls that reach it through Gun.Fired, so a test can tell whether the template's
    /// sight, the copy's or the outside one was hit.
    /// </summary>
    sealed class Sight : Component
    {
        public int Flashes;
        public int Shots;
        public readonly List<Transform> Aims = new();
        /// <summary>
        /// These methods are private and are wired up by name as strings, so renaming one breaks
        /// the listeners without a compile error.
        /// </summary>
        void Flash() => Flashes++;
        void Count(int n) => Shots += n;
        void Aim(Transform at) => Aims.Add(at);
    }

    /// <summary>
    /// Holds one field for each shape of reference a copy has to deal with, filled in by the
    /// constructor.
    /// </summary>
    sealed class Gun : Component
    {
        // inside the template
        public GameObject Muzzle = null!;
        public Transform Barrel = null!;
        public Sight Sight = null!;
        public Gun Self = null!;
        /// <summary>
        /// Declared as object but holding a Sight, so remapping has to go by the value and not by
        /// the field's type.
        /// </summary>
        public object Boxed = null!;
        public GameObject[] Pieces = null!;
        public List<Transform> Points = null!;
        // outside it
        public GameObject Owner = null!;
        public Sight ExternalSight = null!;
        // plain data
        public int[] Ammo = null!;
        /// <summary>
        /// Readonly, yet the copy must still end up with a list of its own holding the same
        /// entries.
        /// </summary>
        public readonly List<int> Hits = new();
        public readonly SceneEvent Fired = new();
        public SceneEvent? NoEvent = null; // left empty on purpose: a copy must not make one up
    }

    GameObject template = null!, outsider = null!;
    Sight outsideSight = null!;
    Gun gun = null!;
    readonly World world;

    /// <summary>
    /// Runs anew for each test, so a test may change the template, add listeners or destroy it
    /// without affecting the others.
    /// </summary>
    public SpawnTests()
    {
        world = TestWorld.Load(_ =>
        {
            outsider = new GameObject("Player");
            outsideSight = outsider.AddComponent<Sight>();

            template = new GameObject("Rifle");
            template.Transform.LocalPosition = new Vector3(1, 2, 3);
            var barrel = new GameObject("Barrel", template.Transform);
            barrel.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            var muzzle = new GameObject("Muzzle", barrel.Transform);
            var sight = muzzle.AddComponent<Sight>();
            gun = template.AddComponent<Gun>(g =>
            {
                g.Muzzle = muzzle;
                g.Barrel = barrel.Transform;
                g.Sight = sight;
                g.Self = g;
                g.Boxed = sight;
                // Mixes inside and outside objects in one array, so the choice to remap has to be
                // made per element.
                g.Pieces = new[] { barrel, muzzle, outsider };
                g.Points = new List<Transform> { muzzle.Transform, outsider.Transform };
                g.Owner = outsider;
                g.ExternalSight = outsideSight;
                g.Ammo = new[] { 30, 30 };
                g.Hits.Add(7);
                // Two listeners on the inside sight and one on the outside sight; Count also
                // carries a stored argument of 3.
                g.Fired.AddListener(sight, "Flash");
                g.Fired.AddListener(outsideSight, "Flash");
                g.Fired.AddListener(sight, "Count", 3);
            });
        });
        world.Step(TestWorld.Frame);
    }

    [Fact]
    public void ReferencesIntoTheTemplate_PointIntoTheCopy()
    {
        // Passing a component copies its whole object with the children and returns the matching
        // component on the copy.
        var copy = EngineObject.Instantiate(gun);

        Assert.NotSame(gun, copy);
        var muzzle = copy.Transform.Find("Barrel/Muzzle")!;
        Assert.NotNull(muzzle);
        Assert.Same(muzzle.GameObject, copy.Muzzle);
        Assert.Same(copy.Transform.Find("Barrel"), copy.Barrel);
        Assert.Same(muzzle.GameObject.GetComponent<Sight>(), copy.Sight);
        Assert.Same(copy, copy.Self);
        Assert.Same(copy.Sight, copy.Boxed);
        // Order is kept: the first two elements now point into the copy, while outsider is the
        // same object as before.
        Assert.Equal(new[] { copy.Barrel.GameObject, copy.Muzzle, outsider }, copy.Pieces);
        Assert.Equal(new[] { muzzle, outsider.Transform }, copy.Points);
    }

    [Fact]
    public void ReferencesOutsideTheTemplate_StayAsTheyWere()
    {
        var copy = EngineObject.Instantiate(gun);
        Assert.Same(outsider, copy.Owner);
        Assert.Same(outsideSight, copy.ExternalSight);
        Assert.Null(copy.NoEvent);
    }

    [Fact]
    public void ArraysListsAndEvents_AreTheCopysOwn()
    {
        var copy = EngineObject.Instantiate(gun);

        Assert.NotSame(gun.Pieces, copy.Pieces);
        Assert.NotSame(gun.Points, copy.Points);
        Assert.NotSame(gun.Ammo, copy.Ammo);
        Assert.NotSame(gun.Hits, copy.Hits);
        Assert.NotSame(gun.Fired, copy.Fired);

        // Changes go into the copy after the containers are compared, so a shared array, list or
        // event would show up in the template's values below.
        copy.Ammo[0] = 0;
        copy.Hits.Add(8);
        copy.Fired.AddListener(() => { });
        Assert.Equal(new[] { 30, 30 }, gun.Ammo);
        Assert.Equal(new[] { 7 }, gun.Hits);
        Assert.Equal(new[] { 7, 8 }, copy.Hits);
        Assert.Equal(3, gun.Fired.ListenerCount);
        // Three listeners came over from the template and one was added here.
        Assert.Equal(4, copy.Fired.ListenerCount);

        // the template's template-listeners follow into the copy; outside ones stay outside
        copy.Fired.Invoke();
        // One Invoke gives the copy's sight one flash and 3 shots. The template's sight gets
        // nothing, and the outside sight, still shared, gets its one flash.
        Assert.Equal(1, copy.Sight.Flashes);
        Assert.Equal(3, copy.Sight.Shots);
        Assert.Equal(0, gun.Sight.Flashes);
        Assert.Equal(1, outsideSight.Flashes);
    }

    [Fact]
    public void EventListenerArguments_InsideTheTemplate_PointIntoTheCopy()
    {
        // Added before the copy is made, so the stored arguments go through copying too: Muzzle's
        // transform has to be swapped, the outsider's kept.
        gun.Fired.AddListener(gun.Sight, "Aim", gun.Muzzle.Transform);
        gun.Fired.AddListener(gun.Sight, "Aim", outsider.Transform);

        var copy = EngineObject.Instantiate(gun);
        copy.Fired.Invoke();

        Assert.Equal(new[] { copy.Muzzle.Transform, outsider.Transform }, copy.Sight.Aims);
        Assert.Empty(gun.Sight.Aims);
    }

    [Fact]
    public void Copy_KeepsTheTemplatesLocalPose_OrTakesTheOneAskedFor()
    {
        var plain = EngineObject.Instantiate(template);
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.Position);
        // The template has no parent, so its local position is its world position, and Barrel
        // lands at z = 3 + 0.5 = 3.5.
        Assert.Equal(new Vector3(1, 2, 3.5f), plain.Transform.Find("Barrel")!.Position);

        // A quarter turn about Y takes +Z to +X, so Barrel's offset (0, 0, 0.5) becomes (0.5, 0,
        // 0) and lands at (10.5, 0, 0). The tolerance absorbs rounding in the rotation.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var placed = EngineObject.Instantiate(template, new Vector3(10, 0, 0), turn);
        Assert.Equal(new Vector3(10, 0, 0), placed.Transform.Position);
        var barrel = placed.Transform.Find("Barrel")!.Position;
        Assert.True(Vector3.Distance(new Vector3(10.5f, 0, 0), barrel) < 1e-5f, $"barrel at {barrel}");

        // With just a parent given, the template's local pose is kept relative to that parent, so
        // LocalPosition is the value to compare.
        var under = EngineObject.Instantiate(template, outsider.Transform);
        Assert.Same(outsider.Transform, under.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), under.Transform.LocalPosition);
    }

    [Fact]
    public void Copy_WakesFresh_AndTheTemplateIsUntouched()
    {
        var journal = new Journal();
        var source = new GameObject("Crate");
        source.Record(journal);
        new GameObject("Lid", source.Transform).Record(journal);
        // Lets the source get its Start over with, so the Start lines further down can come from
        // the copy alone.
        world.Step(TestWorld.Frame);
        journal.Clear();

        var copy = EngineObject.Instantiate(source);
        // The copy wakes inside the Instantiate call, parent before child, without waiting for a
        // frame.
        Assert.Equal(new[] { "Crate.Awake", "Crate.OnEnable", "Lid.Awake", "Lid.OnEnable" }, journal.Take());
        world.Step(TestWorld.Frame);
        // Source and copy log under the same names, so each Update appears twice while the Starts
        // appear once.
        Assert.Equal(new[] { "Crate.Start", "Lid.Start", "Crate.Update", "Lid.Update", "Crate.Update", "Lid.Update" }, journal.Take());
        Assert.Equal(1, source.Transform.ChildCount);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Same(world.ActiveScene, copy.Scene);
    }

    [Fact]
    public void HiddenTemplate_GivesAHiddenCopy_ThatWakesWhenShown()
    {
        var journal = new Journal();
        // Created inactive, so neither the source nor its Trail child wakes, and the journal stays
        // empty until the copy is shown.
        var source = new GameObject("Bullet", active: false);
        source.Record(journal);
        new GameObject("Trail", source.Transform).Record(journal);

        var copy = EngineObject.Instantiate(source);
        world.Run(3);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(journal.Lines);

        copy.SetActive(true);
        // SetActive wakes the copy and its child at once, with Start left for the next step.
        Assert.Equal(new[] { "Bullet.Awake", "Bullet.OnEnable", "Trail.Awake", "Trail.OnEnable" }, journal.Take());
        world.Step(TestWorld.Frame);
        // One Update per name: the source is still hidden, so these lines belong to the copy.
        Assert.Equal(new[] { "Bullet.Start", "Trail.Start", "Bullet.Update", "Trail.Update" }, journal.Take());
        Assert.False(source.ActiveSelf);
    }

    [Fact]
    public void CopyOfAnOffComponent_StaysOff()
    {
        var journal = new Journal();
        var source = new GameObject("Lamp");
        source.Record(journal, enabled: false);
        journal.Clear();

        var copy = EngineObject.Instantiate(source);
        // Awake runs on a switched-off component because its object is active; OnEnable is missing
        // because the component itself is off.
        Assert.Equal(new[] { "Lamp.Awake" }, journal.Take());
        Assert.False(copy.GetComponent<Recorder>()!.Enabled);
    }

    [Fact]
    public void RemovedTemplate_CannotBeCopied()
    {
        EngineObject.Destroy(template);
        // The step lets the removal go through before the copy is tried.
        world.Step(TestWorld.Frame);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
    }
}
