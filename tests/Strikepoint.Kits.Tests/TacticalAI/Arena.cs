using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Kits.Tests.TacticalAI;

/// <summary>The player stand-in: a capsule on the player layer that counts the hits it takes.</summary>
public sealed class Target : Component, IDamageable
{
    public float Health = 1e9f;
    public int Hits;
    public float Taken;
    public bool IsDead => Health <= 0f;

    public void TakeHit(float amount, in Hit hit)
    {
        if (IsDead || !(amount > 0f) || !float.IsFinite(amount)) return;
        Hits++;
        Taken += amount;
        Health -= amount;
    }
}

/// <summary>Moves its object round a centre at a set speed, keeping its distance (a strafing player).</summary>
public sealed class Circler : Component, IUpdate
{
    public Vector3 Centre;
    public float Speed;

    public void Update()
    {
        var r = Transform.Position - Centre;
        float radius = r.Length();
        if (radius < 1e-3f || Speed == 0f) return;
        float turn = Speed * Time.DeltaTime / radius;
        Transform.Position = Centre + Vector3.Transform(r, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
    }
}

/// <summary>
/// A small test world for the enemies: a 40 x 40 floor, walls that block sight and paths (a grid is
/// built from them), a player stand-in tagged "Player" and enemies with health, an agent and a brain.
/// </summary>
public sealed class Arena
{
    public const int WorldLayer = 0, PlayerLayer = 8, EnemyLayer = 9;

    public readonly List<(Vector3 Centre, Vector3 Size)> Walls = new();
    public readonly List<(Vector3 At, float Yaw)> EnemySpots = new();
    public Vector3 PlayerAt;
    public Action<EnemyTuning>? Tune;
    public bool Grid = true;

    public Strikepoint.Engine.World W = null!;
    public Target Player = null!;
    public readonly List<EnemyBrain> Enemies = new();
    public readonly List<GameObject> Deaths = new();

    public Arena Wall(Vector3 centre, Vector3 size) { Walls.Add((centre, size)); return this; }
    public Arena Enemy(Vector3 at, float yawDegrees = 0f) { EnemySpots.Add((at, yawDegrees)); return this; }

    public Arena Build(int seed = 7)
    {
        W = TestWorld.Load(_ =>
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            foreach (var (c, s) in Walls) Box("Wall", c, s);
            if (Grid)
                NavSystem.For(Strikepoint.Engine.World.RequireCurrent()).Build(
                    new NavBuildSettings { BoundsMin = new Vector2(-20f, -20f), BoundsMax = new Vector2(20f, 20f) },
                    Walls.Select(w => NavObstacle.Box(w.Centre, w.Size)).ToList());

            var player = new GameObject("Player") { Tag = "Player", Layer = PlayerLayer };
            player.Transform.Position = PlayerAt;
            player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
            Player = player.AddComponent<Target>();

            Enemies.Clear();
            for (int i = 0; i < EnemySpots.Count; i++)
            {
                var tuning = new EnemyTuning();
                Tune?.Invoke(tuning);
                Enemies.Add(MakeEnemy("Enemy" + i, EnemySpots[i].At, EnemySpots[i].Yaw, tuning));
            }
            EnemyRoster.Current.Died = Deaths.Add;
        }, seed);
        W.Step(TestWorld.Frame); // start steps
        return this;
    }

    public static EnemyBrain MakeEnemy(string name, Vector3 at, float yaw, EnemyTuning tuning)
    {
        var go = new GameObject(name) { Tag = "Enemy", Layer = EnemyLayer };
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.9f; c.Center = new Vector3(0f, 0.95f, 0f); });
        go.AddComponent<EnemyHealth>(h => { h.hitPoints = tuning.Health; h.bodySeconds = tuning.BodySeconds; });
        go.AddComponent<NavAgent>(a => a.Speed = tuning.Speed);
        return go.AddComponent<EnemyBrain>(b => b.Tuning = tuning);
    }

    static void Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { Layer = WorldLayer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }

    public void Run(double seconds) => W.Run((int)Math.Round(seconds / TestWorld.Frame));

    /// <summary>Runs frames until <paramref name="done"/> holds; the game seconds that took (fails past <paramref name="max"/>).</summary>
    public double RunUntil(Func<bool> done, double max)
    {
        double start = W.Now();
        int frames = W.RunUntil(done, (int)(max / TestWorld.Frame));
        Assert.True(done(), $"still waiting after {max} s");
        return W.Now() - start;
    }

    /// <summary>Nothing of the world between the two points.</summary>
    public static bool Clear(Vector3 from, Vector3 to) =>
        !Physics.Raycast(from, Vector3.Normalize(to - from), Vector3.Distance(from, to) - 0.05f, Physics.Mask(WorldLayer));
}
