/*
 * Places enemies by hand, ties the first three into a squad, runs the arena and compares their
 * states and positions. The two fight tests use a wall and turned backs so that one enemy alone
 * can see the player, which means that any other enemy in the fight was told of it. The formation
 * test keeps the player behind them all and gives the captain somewhere to walk.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Kits.Tests.TacticalAI;

/// <summary>A captain and its members: formation while calm, one fight as soon as any of them sees the player.</summary>
public sealed class SquadTests
{
    /// <summary>A captain (enemy 0) whose member list is set as the scenes set it, with members 1 and 2.</summary>
    static (SquadCaptain, FormationFollower[]) Squad(Arena arena)
    {
        // The arena must be built first and hold at least three enemies, since their order decides
        // who leads.
        var captain = arena.Enemies[0].GameObject.AddComponent<SquadCaptain>();
        var members = new[]
        {
            arena.Enemies[1].GameObject.AddComponent<FormationFollower>(),
            arena.Enemies[2].GameObject.AddComponent<FormationFollower>(),
        };
        captain.squadMembers = members;
        return (captain, members);
    }

    [Fact]
    public void ASquad_EngagesTogether_WhenOnlyOneOfItSeesThePlayer()
    {
        // Only the captain looks towards the player; the members stand behind a wall with their backs turned.
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -8f) }
            .Wall(new Vector3(6f, 1.5f, 2f), new Vector3(5f, 3f, 0.5f))
            .Enemy(new Vector3(0f, 0f, 4f), yawDegrees: 180f)
            .Enemy(new Vector3(5f, 0f, 5f), yawDegrees: 0f)
            .Enemy(new Vector3(7f, 0f, 5f), yawDegrees: 0f)
            .Enemy(new Vector3(-8f, 0f, 8f), yawDegrees: 0f) // no squad: stays calm
            .Build();
        // The wall spans x from 3.5 to 8.5 at z = 2. The members' lines to the player cross it at
        // about x = 3.9 and 5.4, while the captain's runs clear along x = 0.
        Squad(arena);
        var loner = arena.Enemies[3];

        arena.RunUntil(() => arena.Enemies[0].State == EnemyState.Engage, 2.0);
        // One more frame lets the alarm reach the members before their states are read.
        arena.W.Step(TestWorld.Frame);

        // Engaged without seeing the target: the members' state and the position they know can
        // only have come from the squad.
        Assert.False(arena.Enemies[1].SeesTarget);
        Assert.False(arena.Enemies[2].SeesTarget);
        Assert.All(arena.Enemies.Take(3), e => Assert.Equal(EnemyState.Engage, e.State));
        Assert.All(arena.Enemies.Take(3), e => Assert.Equal(arena.Player.Transform.Position, e.LastKnownPosition));
        Assert.NotEqual(EnemyState.Engage, loner.State);
    }

    [Fact]
    public void AMembersFightRousesItsCaptainAndTheOtherMembers()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -8f) }
            .Wall(new Vector3(-6f, 1.5f, 2f), new Vector3(6f, 3f, 0.5f))
            .Enemy(new Vector3(-6f, 0f, 5f), yawDegrees: 0f)
            .Enemy(new Vector3(0f, 0f, 4f), yawDegrees: 180f)
            .Enemy(new Vector3(-8f, 0f, 5f), yawDegrees: 0f)
            .Build();
        // Enemy 0 leads but stands behind the wall, so the alarm has to go from member 1 up to the
        // captain and on to member 2.
        Squad(arena);

        arena.RunUntil(() => arena.Enemies[1].State == EnemyState.Engage, 2.0);
        arena.W.Step(TestWorld.Frame);
        Assert.All(arena.Enemies, e => Assert.Equal(EnemyState.Engage, e.State));
    }

    [Fact]
    public void CalmMembers_WalkInFormationBehindTheirCaptain()
    {
        var arena = new Arena { PlayerAt = new Vector3(0f, 0f, -19f) }
            .Enemy(new Vector3(0f, 0f, 0f), yawDegrees: 0f)
            .Enemy(new Vector3(-6f, 0f, -6f), yawDegrees: 0f)
            .Enemy(new Vector3(6f, 0f, -4f), yawDegrees: 0f)
            .Build();
        var (captain, members) = Squad(arena);
        var post = new GameObject("Post").Transform;
        post.Position = new Vector3(0f, 0f, 12f);
        // A single patrol point 12 ahead draws the captain forward, and the members, who start out
        // of place, have to catch up within the 8 seconds.
        arena.Enemies[0].PatrolPoints = new[] { post };

        arena.Run(8.0);

        Assert.InRange(captain.Transform.Position.Z, 10f, 13f);
        for (int i = 0; i < members.Length; i++)
        {
            Assert.Same(captain, members[i].Captain);
            float off = Vector3.Distance(members[i].Transform.Position, captain.SlotPosition(members[i].Slot));
            Assert.True(off < 0.8f, $"member {i} is {off} m off its place");
            Assert.True(members[i].Transform.Position.Z < captain.Transform.Position.Z, "members walk behind");
        }
        // The two must be on opposite sides of the captain, whichever of them has the left.
        Assert.NotEqual(members[0].Transform.Position.X > captain.Transform.Position.X, members[1].Transform.Position.X > captain.Transform.Position.X);
        // Walking a patrol or keeping formation still counts as Idle.
        Assert.All(arena.Enemies, e => Assert.Equal(EnemyState.Idle, e.State));
    }
}
