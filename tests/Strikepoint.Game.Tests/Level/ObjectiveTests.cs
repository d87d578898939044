/*
 * Plays small scenes through the engine to check what objectives do to the world around them.
 * SetPieces.Load runs a callback that builds the hostage, barrier, squad or walker, after which a
 * test moves a StandIn by its velocity or calls the objective directly, steps frames and reads
 * positions, components and log lines. Six frames make a tenth of a second here, which sets the
 * scale of the frame counts. The last test uses MissionFixture instead, because it needs a whole
 * mission to end. Faulty set-ups are expected to log one line and carry on without an exception.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>
/// Objectives that are more than a volume: the hostage who follows the player, the barrier that
/// comes apart in nine steps, the squad captain given its members, and a trigger ending a mission.
/// </summary>
public sealed class ObjectiveTests
{
    /// <summary>
    /// Counts matching lines and doesn't just look for one, so a message repeated on each frame or
    /// blow fails a test that expects 1.
    /// </summary>
    static int LogLines(string text) => Log.Snapshot().Count(l => l.Contains(text));

    // ---- the hostage ----

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(3f, true)]
    [InlineData(4f, true)] // exactly 4 counts as close
    [InlineData(12f, false)]
    public void TheHostage_RunsAfterThePlayerWhenFartherThanFourUnits_AndStandsWhenClose(float distance, bool idle)
    {
        Hostage hostage = null!;
        StandIn player = null!;
        // The callback has run by the time Load returns, so the locals declared with null! are
        // filled before they are first read.
        var world = SetPieces.Load(() =>
        {
            player = SetPieces.Player(Vector3.Zero);
            hostage = SetPieces.Hostage(new Vector3(0, 0, distance));
        });
        var agent = hostage.GetComponent<NavAgent>()!;
        var anim = hostage.GetComponent<Animator>()!;
        world.Run(1);

        Assert.Equal(idle, anim.GetBool("idle"));
        Assert.Equal(idle ? "Stand" : "Run", anim.GetCurrentAnimatorStateInfo(0).Name); // the animator acts on it in the same frame
        // A standing hostage is sent to its own position, which cancels any walk still under way;
        // a running one is sent to the player's.
        var expected = idle ? hostage.Transform.Position : player.Transform.Position;
        Assert.True(Vector3.Distance(expected, agent.Destination) < 0.05f, $"destination {agent.Destination}, expected {expected}");
        world.Run(6); // a tenth of a second: not yet close enough to stop
        // A hostage that starts 4.5 away must be nearer than 4.2 after these six frames, while one
        // that stands must keep its distance to two decimals.
        float now = Vector3.Distance(hostage.Transform.Position, player.Transform.Position);
        if (idle) Assert.Equal(distance, now, 2);
        else Assert.True(now < distance - 0.3f, $"still {now} away");
    }

    [Fact]
    public void TheHostage_FollowsThePlayerAcrossTheYard_AndStopsAboutFourUnitsShort()
    {
        Hostage hostage = null!;
        StandIn player = null!;
        var world = SetPieces.Load(() =>
        {
            player = SetPieces.Player(Vector3.Zero);
            hostage = SetPieces.Hostage(new Vector3(0, 0, -2));
        });
        var anim = hostage.GetComponent<Animator>()!;

        // At 2 units a second the 300 frames, five seconds, take the player to about z = 10. The
        // hostage starts 2 away, inside its limit, and sets off once the gap passes 4.
        player.Velocity = new Vector3(0, 0, 2f); // walking away, slower than the hostage runs
        world.Run(300);
        player.Velocity = Vector3.Zero;
        Assert.False(anim.GetBool("idle"));
        // Three seconds for the hostage to close up on the player, who now stands still.
        world.Run(180);

        float gap = Vector3.Distance(hostage.Transform.Position, player.Transform.Position);
        // It stops in the first frame that finds it 4 or less away, so the upper bound is tight
        // and the lower one leaves room for running on a little.
        Assert.InRange(gap, 3.5f, 4.001f);
        Assert.True(anim.GetBool("idle"));
        // The gap alone could be right by chance. With the player near 10, this shows that the
        // hostage really made the journey.
        Assert.True(hostage.Transform.Position.Z > 5f);
    }

    [Theory]
    [InlineData(false, true, "no NavAgent")]
    [InlineData(true, false, "no player")]
    public void AHostageWithoutAnAgentOrAPlayer_SaysSoOnceAndStands(bool withAgent, bool withPlayer, string logged)
    {
        Hostage hostage = null!;
        StandIn? player = null;
        var world = SetPieces.Load(() =>
        {
            if (withPlayer) player = SetPieces.Player(Vector3.Zero);
            else SetPieces.Walker(Vector3.Zero); // a walker, but not the first-person kit's player
            // Ten units is well past the limit of 4, so a complete hostage would run; standing
            // still can only come from the missing part.
            hostage = SetPieces.Hostage(new Vector3(0, 0, 10), withAgent);
        });
        var start = hostage.Transform.Position;
        if (player != null) player.Velocity = new Vector3(0, 0, -3f);
        // Two seconds of frames give a check made on every frame the chance to log again, which
        // the count of 1 rules out.
        world.Run(120);

        Assert.Equal(start, hostage.Transform.Position);
        Assert.True(hostage.GetComponent<Animator>()!.GetBool("idle"));
        Assert.Equal(1, LogLines(logged));
        Assert.Equal(0, world.ExceptionCount);
    }

    // ---- the barrier ----

    [Theory]
    [InlineData(1, 1, true, 90f)]
    [InlineData(5, 5, true, 50f)]
    [InlineData(8, 8, true, 20f)]
    [InlineData(9, 9, false, 10f)]
    [InlineData(10, 9, false, 0f)]
    [InlineData(14, 9, false, -40f)]
    public void TheBarrier_LosesOnePiecePerBlow_AndOpensAtTheNinth(int blows, int loose, bool blocking, float health)
    {
        BarrierDestroyer barrier = null!;
        var world = SetPieces.Load(() => barrier = SetPieces.Barrier(new Vector3(0, 0, 6)));
        // Taken before the first blow, as the pieces that stay fixed are later compared with these
        // heights exactly.
        var startHeights = barrier.Parts.Select(p => p!.Transform.Position.Y).ToArray();

        // The blows land with no frame between them, so each one must count at once. Health falls
        // by 10 a blow with no floor, giving 100 - 140 = -40 after 14, while the number of loose
        // pieces stops at 9.
        for (int i = 0; i < blows; i++) barrier.DamageBarrier();
        world.Run(90); // a second and a half for the loose pieces to fall

        Assert.Equal(health, barrier.Health);
        for (int i = 0; i < barrier.Parts.Length; i++)
        {
            var piece = barrier.Parts[i]!;
            // Pieces come off in array order: five blows free entries 0 to 4 and leave 5 to 8 in
            // place. A piece falls because it is given a RigidBody, so that component marks it as
            // loose.
            bool shouldBeLoose = i < loose;
            Assert.Equal(shouldBeLoose, piece.GetComponent<RigidBody>() != null);
            if (!shouldBeLoose) Assert.Equal(startHeights[i], piece.Transform.Position.Y);
        }
        // The loose pieces have dropped from the barrier's frame to the floor.
        for (int i = 0; i < loose; i++)
            Assert.True(barrier.Parts[i]!.Transform.Position.Y < 0.6f, $"piece {i} still at {barrier.Parts[i]!.Transform.Position.Y}");
        var way = barrier.GetComponent<BoxCollider>()!;
        Assert.Equal(blocking, way.Enabled);
        // Enabled is the collider's setting and InPhysics tells whether the simulation holds it.
        // Both must change, or the way would look open and still block.
        Assert.Equal(blocking, way.InPhysics);
        Assert.Equal(0, LogLines("pieces"));
    }

    [Fact]
    public void TheOpenBarrier_LetsThePlayerThrough()
    {
        BarrierDestroyer barrier = null!;
        StandIn walker = null!;
        var world = SetPieces.Load(() =>
        {
            barrier = SetPieces.Barrier(new Vector3(0, 0, 6), pieces: 0); // the way itself, nothing in front of it
            walker = SetPieces.Walker(Vector3.Zero);
        });

        // Three seconds at 4 units a second would carry the walker to z = 12, so being short of 6
        // means that the barrier held it.
        walker.Velocity = new Vector3(0, 0, 4f);
        world.Run(180);
        Assert.True(walker.Transform.Position.Z < 6f, $"walked through the closed barrier to {walker.Transform.Position.Z}");

        // The walker's velocity is still set, so it goes on by itself as soon as the ninth blow
        // takes the collider out.
        for (int i = 0; i < 9; i++) barrier.DamageBarrier();
        world.Run(180);
        Assert.True(walker.Transform.Position.Z > 8f, $"held at {walker.Transform.Position.Z}");
    }

    [Fact]
    public void ABarrierBoundToATrigger_TakesABlowEachTimeAChargeIsCarriedIn()
    {
        BarrierDestroyer barrier = null!;
        StandIn carrier = null!;
        var world = SetPieces.Load(() =>
        {
            // The barrier stands well beyond the charge volume at 5, so the carrier never touches
            // it and the health can change only through the listener.
            barrier = SetPieces.Barrier(new Vector3(0, 0, 12));
            var charge = SetPieces.Delivery(new Vector3(0, 0, 5), "Charge");
            charge.OnEnterTrigger.AddListener(barrier, nameof(BarrierDestroyer.DamageBarrier)); // as a scene wires it
            carrier = SetPieces.Walker(Vector3.Zero, "Charge", "Sapper");
        });

        // Each trip goes past the middle of the volume and back behind the start, so the carrier
        // leaves before it enters again. Going in costs one blow however long it stays: 90 after
        // the first trip, 80 after the second.
        for (int trip = 1; trip <= 2; trip++)
        {
            carrier.Velocity = new Vector3(0, 0, 4f);
            world.RunUntil(() => carrier.Transform.Position.Z > 5f, 300);
            carrier.Velocity = new Vector3(0, 0, -4f);
            world.RunUntil(() => carrier.Transform.Position.Z < 0f, 300);
            Assert.Equal(100f - 10f * trip, barrier.Health);
        }
        // Two blows free entries 0 and 1, and entry 2 still holds.
        Assert.NotNull(barrier.Parts[1]!.GetComponent<RigidBody>());
        Assert.Null(barrier.Parts[2]!.GetComponent<RigidBody>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    public void ABarrierWithFewerThanNinePieces_SaysSoOnce_AndStillOpensAtItsStep(int pieces)
    {
        BarrierDestroyer barrier = null!;
        var world = SetPieces.Load(() => barrier = SetPieces.Barrier(new Vector3(0, 0, 6), pieces));

        // Eight blows leave the way shut even with no pieces at all, because the opening follows
        // the number of blows and not the pieces left. The tenth checks that a blow on an open
        // barrier neither throws nor logs again.
        for (int i = 0; i < 8; i++) barrier.DamageBarrier();
        Assert.True(barrier.GetComponent<BoxCollider>()!.Enabled);
        barrier.DamageBarrier();
        barrier.DamageBarrier();
        world.Run(10);

        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(barrier.Parts, p => Assert.NotNull(p!.GetComponent<RigidBody>()));
        Assert.Equal(1, LogLines($"has {pieces} of its 9 pieces"));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void ABarrierWithAnEmptySlot_SkipsThatPiece()
    {
        BarrierDestroyer barrier = null!;
        var world = SetPieces.Load(() =>
        {
            barrier = SetPieces.Barrier(new Vector3(0, 0, 6));
            // Emptied while the scene is built, before any blow. The array still has nine slots,
            // so the 8 in the message must come from counting filled slots and not from the
            // length.
            barrier.Parts[2] = null;
        });

        // The third blow meets the empty slot and must still count, or the ninth wouldn't open the
        // way.
        for (int i = 0; i < 9; i++) barrier.DamageBarrier();
        world.Run(2);

        Assert.Equal(1, LogLines("has 8 of its 9 pieces"));
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0, world.ExceptionCount);
    }

    // ---- squads ----

    [Fact]
    public void TheSquadSetter_GivesItsCaptainExactlyItsMembers_WhenItIsCreated()
    {
        Strikepoint.Kits.TacticalAI.SquadCaptain captain = null!;
        SquadMemberSetter setter = null!, later = null!;
        Strikepoint.Kits.TacticalAI.FormationFollower[] members = null!;
        var world = SetPieces.Load(() =>
        {
            // Captain and members are made first because the setter's configuring callback needs
            // them, and that callback fills the fields before the creation step hands them over.
            captain = new GameObject("Captain").AddComponent<Strikepoint.Kits.TacticalAI.SquadCaptain>();
            members = Enumerable.Range(0, 3).Select(i => new GameObject("Rifleman_" + i).AddComponent<Strikepoint.Kits.TacticalAI.FormationFollower>()).ToArray();
            setter = new GameObject("Squad").AddComponent<SquadMemberSetter>(s => { s.captain = captain; s.squadMembers = members; });
            // A second squad waits hidden: its creation step, and so its setting, comes when it is first shown.
            later = new GameObject("Reinforcements", active: false).AddComponent<SquadMemberSetter>(s =>
            {
                s.captain = captain;
                s.squadMembers = new[] { members[0] };
            });
        });

        Assert.Same(setter.squadMembers, captain.squadMembers); // the same array, not a copy
        Assert.Equal(members, captain.squadMembers);

        // Showing the object runs its creation step now. It replaces the captain's array and adds
        // nothing to it: three members become one.
        later.GameObject.SetActive(true);
        Assert.Same(later.squadMembers, captain.squadMembers);
        Assert.Single(captain.squadMembers);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void TheSquadSetter_WithoutACaptain_SaysSoAndCarriesOn()
    {
        // No fields are filled in, so the creation step meets a null captain, and it has to log
        // that and not throw.
        var world = SetPieces.Load(() => new GameObject("Squad").AddComponent<SquadMemberSetter>());
        Assert.Equal(1, LogLines("no squad captain"));
        Assert.Equal(0, world.ExceptionCount);
    }

    // ---- an objective ending a mission ----

    [Fact]
    public void AMissionTrigger_BoundToTheDelayedCompletion_EndsTheMissionWhenThePlayerArrives()
    {
        MissionTrigger? goal = null;
        // The spawner callback serves here as a hook for adding objects while the missions are
        // built. It is called with each mission's index, so the check below keeps the goal to
        // mission 0, the one played.
        var f = MissionFixture.Load(s => s.Spawner = (i, _, mission, fixture) =>
        {
            if (i != 0) return;
            // The player's capsule, and the mission's objective: a volume beyond its start point.
            fixture.Player.AddComponent<CharacterController>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
            // As a child of the mission, the goal is inactive until StartGame activates its
            // parent.
            var go = new GameObject("Extraction", mission.Transform);
            // Twelve units from the start point, so that the player doesn't begin inside the
            // volume and complete the mission at once.
            SetPieces.Volume(go, MissionFixture.StartPosition(0) + new Vector3(0, 0, 12));
            goal = go.AddComponent<MissionTrigger>();
            // The 1 is stored with the binding and passed to DelayLevelComplete on entry, as the
            // delay in seconds.
            goal.OnEnterTrigger.AddListener(fixture.Game, nameof(GamePlay.DelayLevelComplete), 1f);
        });
        f.Game.StartGame();
        // A few frames with the player still outside, to show that running the mission doesn't
        // fire the trigger.
        f.Run(5);
        Assert.NotNull(goal);
        Assert.False(f.LevelCompleteDG.ActiveSelf);

        // Moving the transform raises no event by itself; entry is noticed in the frame that
        // follows.
        f.Player.Transform.Position = goal!.Transform.Position; // the player reaches it
        f.Run(1); // the sounds are short: look in the frame they start
        Assert.Contains(Strikepoint.Game.State.SoundCall.instance!.PickSound!.Name, f.Sounds());
        Assert.Contains("GoodJobTeam", f.Sounds());
        // The sounds come at once but the dialog has to wait for the delay.
        Assert.False(f.LevelCompleteDG.ActiveSelf);

        // Measured from the frame after entry, so slightly under a second is left. The range of a
        // tenth either way covers that and the frame steps.
        double waited = f.RunUntil(() => f.LevelCompleteDG.ActiveSelf, maxSeconds: 5);
        Assert.InRange(waited, 0.9, 1.1);
        // The completed mission stops game time, as a lost one does.
        Assert.Equal(0f, Time.TimeScale);
    }
}
