/*
 * Checks which enter, exit and collision messages game objects get as bodies meet, part, or are
 * switched off. ContactRecorder components write what they hear as text lines into one shared
 * journal, and the tests compare those lines. Reading the journal also empties it, so a read
 * covers only what happened since the last read or Clear. A test therefore goes in stretches:
 * change something, run the world, read once.
 */
using System.Numerics;
using static Strikepoint.Engine.Tests.Physics.PhysicsFixture;

namespace Strikepoint.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so lines from one test do not reach
    /// another.
    /// </summary>
    readonly Journal journal = new();

    // A trigger zone 2 wide across the walker's path at z = 5, and a walker that crosses it.
    (World World, CharacterController Walker, Walk Walk, GameObject Zone) Crossing(Vector3 velocity, Vector3 feet)
    {
        CharacterController cc = null!;
        Walk walk = null!;
        GameObject zone = null!;
        var world = Scene(() =>
        {
            Floor();
            zone = Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2), trigger: true);
            zone.Record<ContactRecorder>(journal);
            cc = PhysicsFixture.Walker(feet);
            walk = cc.GameObject.AddComponent<Walk>(w =>
            {
                w.Controller = cc;
                w.Velocity = velocity;
            });
        });
        return (world, cc, walk, zone);
    }

    /// <summary>
    /// Leaves out the Stay lines, whose number depends on how many frames were run.
    /// </summary>
    string[] Moments() => Contacts().Where(l => !l.Contains("Stay")).ToArray();

    /// <summary>
    /// Takes the lines out of the journal, so a second call straight after it, or after Moments,
    /// finds nothing.
    /// </summary>
    string[] Contacts() => journal.Take().Where(l => l.Contains("Trigger") || l.Contains("Collision")).ToArray();

    [Fact]
    public void Walking_through_a_trigger_and_back_reports_each_enter_and_exit_once_per_crossing()
    {
        var (world, _, walk, _) = Crossing(new Vector3(0, 0, 4), Vector3.Zero);
        // Drops whatever was recorded while the scene was being built, so the counts below cover
        // the walk alone.
        journal.Clear();

        world.Run(150); // through it to z = 10
        walk.Velocity = new Vector3(0, 0, -4);
        world.Run(150); // and back

        var lines = Contacts();
        Assert.Equal(2, lines.Count(l => l == "Zone.TriggerEnter(Player)"));
        Assert.Equal(2, lines.Count(l => l == "Zone.TriggerExit(Player)"));
        Assert.DoesNotContain(lines, l => l.Contains("Collision"));
        // Filters the lines already in hand; calling Moments here would find the journal emptied
        // by Contacts.
        var moments = lines.Where(l => !l.Contains("Stay")).ToArray();
        Assert.Equal(new[] { "Zone.TriggerEnter(Player)", "Zone.TriggerExit(Player)", "Zone.TriggerEnter(Player)", "Zone.TriggerExit(Player)" }, moments);
    }

    [Fact]
    public void A_trigger_hidden_with_someone_inside_reports_the_exit_once_and_shown_again_reports_an_enter()
    {
        var (world, cc, _, zone) = Crossing(Vector3.Zero, new Vector3(0, 0, 5));
        // The player's recorder joins after the scene is built, and the first check expects the
        // zone's enter alone. Later lists then show which of the two sides hears a change.
        cc.GameObject.Record<ContactRecorder>(journal);
        world.Run(3);
        Assert.Equal(["Zone.TriggerEnter(Player)"], Moments());

        zone.SetActive(false);
        world.Run(5);
        Assert.Equal(["Player.TriggerExit(Zone)"], Moments()); // the hidden zone's own components hear nothing

        zone.SetActive(true);
        world.Run(3);
        Assert.Equal(["Zone.TriggerEnter(Player)", "Player.TriggerEnter(Zone)"], Moments());
    }

    [Fact]
    public void A_trigger_collider_turned_off_stops_reporting_and_turned_on_around_someone_reports_an_enter()
    {
        var (world, _, _, zone) = Crossing(Vector3.Zero, new Vector3(0, 0, 5));
        world.Run(3);
        journal.Clear();
        var trigger = zone.GetComponent<BoxCollider>()!;

        // Only the collider goes off. The zone's object stays active, so its recorder still hears
        // the exit, unlike when the whole object is hidden.
        trigger.Enabled = false;
        world.Run(5);
        Assert.Equal(["Zone.TriggerExit(Player)"], Contacts());

        trigger.Enabled = true;
        world.Run(2);
        Assert.Equal(["Zone.TriggerEnter(Player)"], Moments());
    }

    [Fact]
    public void A_trigger_lets_bodies_fall_through_it_and_reports_them_while_they_pass()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            // The zone reaches from y = 2 to y = 4, well below the crate's start at 8 and clear of
            // the floor where it comes to rest.
            Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 2, 4), trigger: true).Record<ContactRecorder>(journal);
            crate = Crate("Crate", new Vector3(0, 8, 0));
        });
        journal.Clear();

        world.Run(180);

        // At rest on the floor the crate's centre is about 0.5 up; a trigger that held it would
        // leave it far higher.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        var lines = Contacts();
        Assert.Equal(1, lines.Count(l => l == "Zone.TriggerEnter(Crate)"));
        Assert.Equal(1, lines.Count(l => l == "Zone.TriggerExit(Crate)"));
    }

    [Fact]
    public void A_box_landing_on_the_floor_enters_a_collision_once_with_the_normal_facing_each_side()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor().Record<ContactRecorder>(journal);
            crate = Crate("Crate", new Vector3(0, 2, 0));
            crate.GameObject.Record<ContactRecorder>(journal);
        });
        journal.Clear();

        world.Run(120);

        var lines = Contacts();
        Assert.Equal(1, lines.Count(l => l == "Crate.CollisionEnter(Floor)"));
        Assert.Equal(1, lines.Count(l => l == "Floor.CollisionEnter(Crate)"));
        Assert.DoesNotContain(lines, l => l.Contains("Exit"));
        // Single throws unless there is exactly one recorded collision, so this is also a check on
        // the count.
        var seenByCrate = crate.GetComponent<ContactRecorder>()!.Collisions.Single();
        Assert.Equal(1f, seenByCrate.Normal.Y, 0.01f); // from the floor towards the crate
        Assert.InRange(seenByCrate.Point.Y, -0.05f, 0.05f);
        // The floor is built before the crate, so the first box collider found is taken as the
        // floor's.
        Assert.True(world.Contacts.AreTouching(crate.GetComponent<BoxCollider>()!, world.FindFirst<BoxCollider>()!));
    }

    [Fact]
    public void Removing_a_resting_body_ends_its_collision()
    {
        RigidBody crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 0.6f, 0));
            crate.GameObject.Record<ContactRecorder>(journal);
        });
        world.Run(60);
        // Forgets the landing, so that only the end of the contact is left to report.
        journal.Clear();

        crate.GetComponent<BoxCollider>()!.Enabled = false;
        world.Run(2);

        // Only the crate carries a recorder, hence one line. Contacts keeps Stay lines, so the
        // exact match also shows that none follow the exit.
        Assert.Equal(["Crate.CollisionExit(Floor)"], Contacts());
    }

    [Fact]
    public void Layers_kept_apart_do_not_touch_each_other_and_touch_the_rest()
    {
        RigidBody ghost = null!, crate = null!;
        var world = Scene(() =>
        {
            Floor();
            crate = Crate("Crate", new Vector3(0, 2, 0));
            // Three units to the side, so that the ghost and the crate fall without meeting.
            ghost = Crate("Ghost", new Vector3(3, 2, 0));
            ghost.GameObject.Layer = 9;
        });
        // Set before the run, while both boxes are still in the air. The ghost on layer 9 then
        // drops past the floor, and the crate lands on it.
        world.GetService<PhysicsWorld>().IgnoreLayerCollision(0, 9);

        world.Run(120);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ghost.Transform.Position.Y < -5f, $"the ghost stands at {ghost.Transform.Position.Y}");
    }
}
