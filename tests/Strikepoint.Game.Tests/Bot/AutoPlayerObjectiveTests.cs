using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Game.Bot;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.Tests.Level;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Tests.Bot;

/// <summary>
/// The bot going for shown objective targets in a small yard on the walkable grid: the player's rig fed
/// by InputControl, the set pieces wired as a mission wires them (a trigger volume that ends the step,
/// a hostage on its agent, a barrier whose hits come apart), and a wall where the way should bend.
/// </summary>
public sealed class AutoPlayerObjectiveTests
{
    sealed class Yard
    {
        public World World = null!;
        public FirstPersonRig.Parts Rig = null!;
        public InputControl Control = null!;
        public AutoPlayer Bot = null!;
        public Vector3 Feet => Rig.Root.Transform.Position;
        public bool Fired;

        /// <summary>Runs until <paramref name="done"/> or the frames run out; notes whether the trigger was pulled.</summary>
        public int RunUntil(Func<bool> done, int frames, Action? everyFrame = null)
        {
            int n = 0;
            while (n < frames && !done())
            {
                World.Step(TestWorld.Frame);
                Fired |= Control.fireHold;
                everyFrame?.Invoke();
                n++;
            }
            return n;
        }
    }

    /// <summary>Makes the player's shots take a barrier apart: each hit is one step; the last one hides its objective target.</summary>
    sealed class BarrierHits : Component, IDamageable
    {
        public BarrierDestroyer Barrier = null!;
        public int Hits;
        public bool IsDead => Barrier.Health <= 10f;

        public void TakeHit(float amount, in Hit hit)
        {
            if (IsDead) return;
            Hits++;
            Barrier.DamageBarrier();
            if (IsDead && GetComponent<ObjectiveTarget>() is { } target) target.Enabled = false;
        }
    }

    static readonly (Vector3 Center, Vector3 Size) Wall = (new Vector3(0f, 1.5f, 6f), new Vector3(10f, 3f, 0.5f));

    /// <summary>The yard: a floor, the armed player at the origin facing +z, a wall across the way, the grid round it.</summary>
    static Yard Build(Action<Yard> content, bool wall = true, bool armed = false)
    {
        var y = new Yard();
        y.World = SetPieces.Load(() =>
        {
            y.Rig = FirstPersonRig.Build();
            y.Control = y.Rig.Root.AddComponent<InputControl>();
            y.Rig.Input.Source = new InputControlSource(y.Control);
            if (armed) WeaponHolder.Build(y.Rig.Camera.Transform, y.Rig.Input, null, Layers.PlayerShot);
            var obstacles = new List<NavObstacle>();
            if (wall)
            {
                var block = new GameObject("Wall");
                block.Transform.LocalPosition = Wall.Center;
                block.AddComponent<BoxCollider>(b => b.Size = Wall.Size);
                obstacles.Add(NavObstacle.Box(Wall.Center, Wall.Size));
            }
            content(y);
            NavSystem.For(World.Current!).Build(new NavBuildSettings { BoundsMin = new Vector2(-28f, -28f), BoundsMax = new Vector2(28f, 28f) }, obstacles);
            y.Bot = new GameObject("Bot").AddComponent<AutoPlayer>(b => b.Seed = 3);
        });
        return y;
    }

    static ObjectiveTarget Mark(Component on, ObjectiveKind kind, string label) =>
        on.GameObject.AddComponent<ObjectiveTarget>(t => { t.kind = kind; t.label = label; });

    [Fact]
    public void Walks_round_the_wall_into_a_point_to_reach_and_never_fires_on_the_way()
    {
        bool reached = false;
        var y = Build(yard =>
        {
            var goal = SetPieces.Goal(new Vector3(0f, 0f, 14f));
            goal.OnEnterTrigger.AddListener(() => { reached = true; goal.GameObject.SetActive(false); });
            Mark(goal, ObjectiveKind.Reach, "Reach the radio");
        });
        var phases = new HashSet<AutoPlayPhase>();
        int frames = y.RunUntil(() => reached, 900, () => phases.Add(y.Bot.Phase));

        Assert.True(reached, $"still {y.Bot.Phase} at {y.Feet} after {frames} frames");
        Assert.Contains(AutoPlayPhase.Objective, phases);
        Assert.False(y.Fired);
        Assert.True(y.Bot.Travelled > 14f);
        y.World.Run(2);
        Assert.Null(y.Bot.Objective); // the step is done: nothing shown to go for
    }

    [Fact]
    public void Going_for_an_objective_round_a_wall_the_bot_allocates_nothing_in_a_steady_frame()
    {
        var y = Build(yard => Mark(SetPieces.Goal(new Vector3(0f, 0f, 24f)), ObjectiveKind.Reach, "Reach the radio"));
        y.World.Run(60); // under way: the path searched, the first corners walked

        // The bot's own step only: the walking body's own costs are the player kit's.
        long allocated = 0;
        for (int i = 0; i < 120; i++)
        {
            y.World.Step(TestWorld.Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            y.Bot.LateUpdate();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(AutoPlayPhase.Objective, y.Bot.Phase);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)] // the bot finds the hostage nearest the extraction
    [InlineData(true)]  // the target names it as what must come along
    public void Fetches_the_hostage_first_then_leads_it_into_the_extraction_as_it_follows(bool named)
    {
        Hostage hostage = null!;
        bool extracted = false;
        var y = Build(yard =>
        {
            hostage = SetPieces.Hostage(new Vector3(12f, 0f, -6f));
            hostage.GameObject.Tag = "Hostage";
            // The hostage's body: a capsule on a kinematic body, which the trigger volume sees as it walks in.
            hostage.GameObject.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
            hostage.GameObject.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            // The extraction takes the hostage: a volume that fires when it walks in, marked for the escort;
            // smaller than the four metres the hostage keeps off the player, so it must be led in.
            var zone = new GameObject("Extraction");
            zone.Transform.LocalPosition = new Vector3(-8f, 0f, 16f);
            zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(5f, 3f, 4f); c.Center = new Vector3(0f, 1.5f, 0f); });
            var drop = zone.AddComponent<CustomTrigger>(t => t.TagToTrigger = "Hostage");
            drop.OnEnterTrigger.AddListener(() => extracted = true);
            var target = Mark(drop, ObjectiveKind.Escort, "Take the hostage to the truck");
            if (named) target.bring = hostage.Transform;
            // Someone else standing about, nearer the extraction than the hostage: not the one the target names.
            if (named) new GameObject("Bystander").AddComponent<Hostage>().Transform.LocalPosition = new Vector3(-8f, 0f, 24f);
        });
        float nearest = float.MaxValue;
        bool metBeforeLeaving = false;
        int frames = y.RunUntil(() => extracted, 2400, () =>
        {
            float d = Vector3.Distance(y.Feet, hostage.Transform.Position);
            nearest = MathF.Min(nearest, d);
            // Still on the hostage's side of the yard: it went there before heading for the truck.
            if (y.Feet.X > 6f && d < y.Bot.EscortMeet + 0.5f) metBeforeLeaving = true;
        });

        Assert.True(extracted, $"after {frames} frames the player is at {y.Feet}, the hostage at {hostage.Transform.Position}");
        Assert.True(metBeforeLeaving, $"came no nearer than {nearest} to the hostage");
        Assert.False(y.Fired);
    }

    [Fact]
    public void Climbs_the_steps_its_way_names_up_to_a_point_on_a_ledge_the_grid_never_knew()
    {
        bool reached = false;
        var y = Build(yard =>
        {
            // A block 2.4 m high, 12 m ahead, with two crate steps leading out from its side: from the front it is a wall.
            Solid("Block", new Vector3(0f, 1.2f, 12f), new Vector3(4f, 2.4f, 4f));
            Solid("Step", new Vector3(2.7f, 0.8f, 12f), new Vector3(1.4f, 1.6f, 1.4f));
            Solid("Step", new Vector3(4.1f, 0.4f, 12f), new Vector3(1.4f, 0.8f, 1.4f));
            var goal = SetPieces.Goal(new Vector3(0f, 2.4f, 12f));
            goal.OnEnterTrigger.AddListener(() => reached = true);
            var target = Mark(goal, ObjectiveKind.Reach, "Get up on the roof");
            target.way = new[] { new Vector3(6f, 0f, 12f), new Vector3(1.4f, 2.4f, 12f) }; // the steps' foot, the ledge
        }, wall: false);
        int frames = y.RunUntil(() => reached, 1800);

        Assert.True(reached, $"still {y.Bot.Phase} at {y.Feet} after {frames} frames");
        Assert.True(y.Feet.Y > 2.2f, $"the feet at {y.Feet}");
    }

    static void Solid(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    [Fact]
    public void Walks_up_to_a_barrier_and_shoots_it_down_only_from_in_range()
    {
        BarrierHits hits = null!;
        bool firedFromAfar = false;
        var y = Build(yard =>
        {
            var barrier = SetPieces.Barrier(new Vector3(0f, 0f, 30f));
            hits = barrier.GameObject.AddComponent<BarrierHits>(h => h.Barrier = barrier);
            Mark(barrier, ObjectiveKind.Destroy, "Break the barrier");
        }, wall: false, armed: true);
        var barrierAt = hits.Transform.Position;
        int frames = y.RunUntil(() => hits.IsDead, 2400, () =>
        {
            if (y.Control.fireHold && Vector3.Distance(y.Feet, barrierAt) > y.Bot.DestroyRange + 1.5f) firedFromAfar = true;
        });

        Assert.True(hits.IsDead, $"the barrier stands at {hits.Barrier.Health} after {frames} frames; the bot is {y.Bot.Phase} at {y.Feet}");
        Assert.Equal(BarrierDestroyer.Steps, hits.Hits);
        Assert.False(firedFromAfar);
        Assert.False(hits.GetComponent<ObjectiveTarget>()!.IsActiveAndEnabled);
        y.World.Run(30);
        Assert.Equal(BarrierDestroyer.Steps, hits.Hits); // done: it stops shooting the open barrier
        Assert.False(y.Control.fireHold);
    }

    [Theory]
    [InlineData(10f, false, true)]
    [InlineData(45f, false, false)]
    [InlineData(45f, true, true)] // a hit taken makes a far one a threat too
    public void On_its_way_it_shoots_an_enemy_in_sight_that_threatens_it_and_walks_on(float enemyDistance, bool hitFirst, bool fights)
    {
        bool reached = false;
        GameObject enemy = null!;
        var y = Build(yard =>
        {
            var goal = SetPieces.Goal(new Vector3(-14f, 0f, -10f));
            goal.OnEnterTrigger.AddListener(() => reached = true);
            Mark(goal, ObjectiveKind.Reach, "Reach the gate");
            enemy = new GameObject("Raider") { Tag = "Enemy", Layer = Layers.Enemy };
            enemy.Transform.LocalPosition = new Vector3(enemyDistance * 0.6f, 0f, -enemyDistance * 0.8f);
            enemy.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.95f; c.Center = new Vector3(0f, 0.975f, 0f); });
        }, wall: false);
        if (hitFirst)
        {
            y.World.Run(10);
            y.Rig.Player.ApplyDamage(10f);
        }
        var goalAt = new Vector3(-14f, 0f, -10f);
        float startGap = Vector3.Distance(y.Feet, goalAt);
        bool walkedWhileFighting = false;
        var before = y.Feet;
        y.RunUntil(() => reached, 1200, () =>
        {
            if (y.Bot.Phase == AutoPlayPhase.Engaging && Vector3.Distance(y.Feet, before) > 0.01f) walkedWhileFighting = true;
            before = y.Feet;
        });

        Assert.True(reached, $"the bot stopped at {y.Feet} ({y.Bot.Phase}), {Vector3.Distance(y.Feet, goalAt)} of {startGap} from the gate");
        Assert.Equal(fights, y.Bot.TriggerFrames > 0);
        Assert.Equal(fights, walkedWhileFighting);
    }
}
