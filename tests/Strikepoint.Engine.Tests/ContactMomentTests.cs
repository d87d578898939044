/*
 * Checks how touching pairs reported by physics become enter, stay and exit moments on the
 * components of both objects. A test edits the fake physics' list of pairs and steps the world;
 * after each fixed step the fake reports the whole list to the world's contacts, and recorders
 * write the moments they hear into one shared journal. Taking the journal after a frame gives the
 * exact order to compare. Other tests cover colliders that go away, removals and spawns asked for
 * inside a moment, a throwing handler, and allocation.
 */
using System.Numerics;

namespace Strikepoint.Engine.Tests;

/// <summary>Stands in for a physics engine: reports the pairs it is told touch after every fixed step.</summary>
public sealed class FakePhysics : IFixedStepSystem, IWorldBound
{
    /// <summary>
    /// Every report carries the same point and normal, so tests can compare what a collision
    /// received with these.
    /// </summary>
    public static readonly Vector3 Point = new(1, 2, 3), Normal = Vector3.UnitY;

    /// <summary>
    /// A pair stays here, and is reported every step, until a test takes it out. Repeats and
    /// swapped pairs are allowed.
    /// </summary>
    public readonly List<(Collider A, Collider B)> Touching = new();
    /// <summary>
    /// Set by Bind, which must come before the first step that has a pair to report.
    /// </summary>
    World world = null!;

    public void Bind(World world) => this.world = world;
    int IFrameSystem.Order => FrameOrder.Physics;
    public void BeforeUpdate() { }
    public void AfterLateUpdate() { }
    public void BeforeFixedUpdate() { }

    public void AfterFixedUpdate()
    {
        // There is no call for parting: a contact ends when a step goes by without its pair being
        // reported.
        foreach (var (a, b) in Touching) world.Contacts.Report(a, b, Point, Normal);
    }
}

/// <summary>Journals contact moments as "Label.Moment(Other)".</summary>
public class ContactRecorder : Recorder
{
    /// <summary>
    /// Runs after the moment is journaled, so a hook that throws or destroys something still leaves
    /// its line.
    /// </summary>
    public Action<ContactRecorder, Collider>? AtTriggerEnter;
    /// <summary>
    /// Holds enters and exits together in the order heard, so after one touch and parting index 0
    /// is the enter and index 1 the exit.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public bool CountOnly;
    public int Moments;

    void NoteContact(string moment, Component other)
    {
        // The text is built only in the other branch, so counting allocates no string.
        if (CountOnly) Moments++;
        else Note($"{moment}({other.Name})");
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        NoteContact("TriggerEnter", other);
        AtTriggerEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other) => NoteContact("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => NoteContact("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        NoteContact("CollisionEnter", collision.Collider!);
    }

    protected internal override void OnCollisionExit(Collision collision)
    {
        Collisions.Add(collision);
        NoteContact("CollisionExit", collision.Collider!);
    }

    /// <summary>
    /// Silences the base recorder's line for each frame, which would otherwise sit among the
    /// contact moments.
    /// </summary>
    public override void Update() { }
}

public sealed class ContactMomentTests
{
    /// <summary>
    /// Shared by all the recorders, which is what makes the order between objects visible.
    /// </summary>
    readonly Journal journal = new();
    readonly World world;
    readonly FakePhysics physics;
    readonly Dictionary<string, Collider> colliders = new();

    /// <summary>Objects Zone (a trigger), Player, Crate and Wall, each a collider and a recorder; started.</summary>
    public ContactMomentTests()
    {
        world = TestWorld.Load(_ =>
        {
            foreach (var name in new[] { "Zone", "Player", "Crate", "Wall", "Zone2" })
            {
                var go = new GameObject(name);
                // Both zones become triggers by their name's prefix; the other three are solid and
                // raise collisions among themselves.
                colliders[name] = go.AddComponent<Collider>(c => c.IsTrigger = name.StartsWith("Zone"));
                go.Record<ContactRecorder>(journal);
            }
        });
        physics = world.GetService<FakePhysics>();
        // Lets the objects wake and start, then drops those lines so that tests begin with an
        // empty journal.
        world.Step(TestWorld.Frame);
        journal.Clear();
    }

    /// <summary>
    /// The order matters: the first collider named is the first to hear the moment.
    /// </summary>
    void Touch(string a, string b) => physics.Touching.Add((colliders[a], colliders[b]));
    /// <summary>
    /// Tuples compare by position, so the names must come in the same order as in Touch; one call
    /// takes out one entry.
    /// </summary>
    void Part(string a, string b) => physics.Touching.Remove((colliders[a], colliders[b]));
    ContactRecorder RecorderOf(string name) => colliders[name].GetComponent<ContactRecorder>()!;

    string[] Frame()
    {
        world.Step(TestWorld.Frame); // one fixed step
        // Taking also empties the journal, so each call returns only that frame's lines.
        return journal.Take();
    }

    [Fact]
    public void A_trigger_pair_enters_stays_and_exits_on_both_objects_first_collider_first()
    {
        Touch("Zone", "Player");
        Assert.Equal(new[] { "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)" }, Frame());
        Assert.Equal(new[] { "Zone.TriggerStay(Player)", "Player.TriggerStay(Zone)" }, Frame());
        Assert.Equal(new[] { "Zone.TriggerStay(Player)", "Player.TriggerStay(Zone)" }, Frame());
        // Asked the other way round from the report: touching does not depend on the order of the
        // pair.
        Assert.True(world.Contacts.AreTouching(colliders["Player"], colliders["Zone"]));

        Part("Zone", "Player");
        Assert.Equal(new[] { "Zone.TriggerExit(Player)", "Player.TriggerExit(Zone)" }, Frame());
        Assert.Empty(Frame());
        Assert.Equal(0, world.Contacts.Count);
    }

    [Fact]
    public void A_collision_enters_and_exits_with_the_other_object_and_the_normal_facing_each_side()
    {
        Touch("Crate", "Wall");
        Assert.Equal(new[] { "Crate.CollisionEnter(Wall)", "Wall.CollisionEnter(Crate)" }, Frame());
        Assert.Empty(Frame()); // touching on: collisions have no stay
        Part("Crate", "Wall");
        Assert.Equal(new[] { "Crate.CollisionExit(Wall)", "Wall.CollisionExit(Crate)" }, Frame());

        var crateSaw = RecorderOf("Crate").Collisions;
        var wallSaw = RecorderOf("Wall").Collisions;
        Assert.All(crateSaw, c => Assert.Same(colliders["Wall"].GameObject, c.GameObject));
        Assert.All(wallSaw, c => Assert.Same(colliders["Crate"], c.Collider));
        Assert.All(crateSaw.Concat(wallSaw), c => Assert.Equal(FakePhysics.Point, c.Point));
        // The first collider of the pair gets the normal as reported, (0, 1, 0), and the second
        // gets it negated, (0, -1, 0).
        Assert.Equal(FakePhysics.Normal, crateSaw[0].Normal);
        Assert.Equal(-FakePhysics.Normal, wallSaw[0].Normal);
    }

    [Fact]
    public void Moving_from_one_zone_to_another_in_a_step_reads_as_the_exit_then_the_enter()
    {
        Touch("Zone", "Player");
        Frame();
        Part("Zone", "Player");
        Touch("Player", "Zone2");

        // The exit comes first although both changes fall in the same step, and the new pair was
        // reported player first, so the player hears that enter first.
        Assert.Equal(new[] { "Zone.TriggerExit(Player)", "Player.TriggerExit(Zone)", "Player.TriggerEnter(Zone2)", "Zone2.TriggerEnter(Player)" }, Frame());
    }

    [Fact]
    public void A_pair_reported_twice_or_both_ways_in_a_step_counts_once()
    {
        // Three reports of one contact; the first sets the order, so the zone stays ahead of the
        // player in every moment.
        Touch("Zone", "Player");
        Touch("Player", "Zone");
        Touch("Zone", "Player");

        Assert.Equal(new[] { "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)" }, Frame());
        Assert.Equal(new[] { "Zone.TriggerStay(Player)", "Player.TriggerStay(Zone)" }, Frame());
        Assert.Equal(1, world.Contacts.Count);
    }

    public enum Ending { Hidden, Removed, ColliderDisabled, ColliderRemoved }

    // Hiding and turning off take effect at once; a removal lands at the end of the frame, after that
    // frame's step, so its exit comes with the next one.
    [Theory]
    [InlineData(Ending.Hidden, "Zone.TriggerExit(Player)")]
    [InlineData(Ending.Removed, "Zone.TriggerStay(Player) Player.TriggerStay(Zone) Zone.TriggerExit(Player)")]
    // The player's other components are still on: they hear that the contact ended too.
    [InlineData(Ending.ColliderDisabled, "Zone.TriggerExit(Player) Player.TriggerExit(Zone)")]
    [InlineData(Ending.ColliderRemoved, "Zone.TriggerStay(Player) Player.TriggerStay(Zone) Zone.TriggerExit(Player) Player.TriggerExit(Zone)")]
    public void A_contact_whose_collider_goes_away_exits_once_though_physics_still_reports_it(Ending ending, string moments)
    {
        Touch("Zone", "Player");
        // One frame for the enter and one for a stay, so the ending meets a contact that is well
        // under way.
        Frame();
        Frame();
        var player = colliders["Player"];

        switch (ending)
        {
            case Ending.Hidden: player.GameObject.SetActive(false); break;
            case Ending.Removed: EngineObject.Destroy(player.GameObject); break;
            case Ending.ColliderDisabled: player.Enabled = false; break;
            case Ending.ColliderRemoved: EngineObject.Destroy(player); break;
        }
        // Two frames, because a removal's exit arrives only in the second; the filter drops lines
        // such as OnDisable that are not contact moments.
        var lines = Frame().Concat(Frame()).Where(l => l.Contains("Trigger")).ToArray();

        Assert.Equal(moments.Split(' '), lines);
        // The pair is still in the fake's list, so these frames show that its reports neither
        // repeat the exit nor start a new contact.
        for (int i = 0; i < 3; i++) Assert.DoesNotContain(Frame(), l => l.Contains("Trigger"));
        Assert.Equal(0, world.Contacts.Count);
    }

    [Fact]
    public void A_collider_shown_again_while_still_touching_enters_again()
    {
        Touch("Zone", "Player");
        Frame();
        colliders["Player"].GameObject.SetActive(false);
        Frame();
        colliders["Player"].GameObject.SetActive(true);
        // Drops what showing the object journaled. The pair never left the fake's list; hiding
        // ended the contact, so the next report counts as new.
        journal.Clear();

        Assert.Equal(new[] { "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)" }, Frame());
    }

    [Fact]
    public void Removal_asked_for_in_a_contact_moment_lands_after_the_steps_moments_and_exits_next_step()
    {
        Touch("Zone", "Player");
        Touch("Zone", "Crate");
        RecorderOf("Zone").AtTriggerEnter = (_, other) =>
        {
            if (other.Name == "Player") EngineObject.Destroy(other.GameObject);
        };
        // Both steps run within one frame, so the journal can show the removal landing between
        // them rather than at the frame's end.
        world.Step(1 / 30.0); // two fixed steps

        Assert.Equal(new[]
        {
            // step one: the player still hears its own enter, and the crate's pair goes on, before the removal lands
            "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)", "Zone.TriggerEnter(Crate)", "Crate.TriggerEnter(Zone)",
            "Player.OnDisable", "Player.OnDestroy",
            // step two: the removed player's exit, once
            "Zone.TriggerExit(Player)", "Zone.TriggerStay(Crate)", "Crate.TriggerStay(Zone)",
        }, journal.Take());
    }

    [Fact]
    public void A_spawn_asked_for_in_a_contact_moment_wakes_after_the_steps_moments()
    {
        Touch("Zone", "Player");
        Touch("Zone", "Crate");
        RecorderOf("Zone").AtTriggerEnter = (_, other) =>
        {
            // A plain recorder, unlike the contact one, journals Update too, so the list ends with
            // the pickup's first full frame.
            if (other.Name == "Player") new GameObject("Pickup").Record(journal);
        };

        Assert.Equal(new[]
        {
            "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)", "Zone.TriggerEnter(Crate)", "Crate.TriggerEnter(Zone)",
            "Pickup.Awake", "Pickup.OnEnable", "Pickup.Start", "Pickup.Update",
        }, Frame());
    }

    [Fact]
    public void A_throwing_contact_moment_is_reported_and_the_others_still_hear_theirs()
    {
        RecorderOf("Zone").AtTriggerEnter = (_, _) => throw new InvalidOperationException("zone blew up");
        Touch("Zone", "Player");

        // The zone's line is there because it is noted before the hook throws; the player's shows
        // that the exception did not stop the pair's other side.
        Assert.Equal(new[] { "Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)" }, Frame());
        Assert.True(TestWorld.Logged("zone blew up"));
    }

    [Fact]
    public void Steady_contacts_allocate_nothing()
    {
        Touch("Zone", "Player");
        Touch("Crate", "Wall");
        Touch("Zone2", "Crate");
        var recorders = colliders.Values.Select(c => c.GetComponent<ContactRecorder>()!).ToArray();
        foreach (var r in recorders) r.CountOnly = true; // journal lines would allocate
        // Gets the enters, first calls and any early growth of buffers out of the way before
        // measuring.
        world.Run(60);

        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each frame of 1/20 s holds three fixed steps of 1/60 s, so 30 frames make 90 steps.
        world.Run(30, 1 / 20.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two trigger pairs, each heard on both sides, give 4 stays a step, and 4 * 90 is 360. The
        // tally also includes the warm-up frames.
        Assert.True(recorders.Sum(r => r.Moments) >= 4 * 90, "the trigger pairs' stays must really have been raised");
    }
}
