using System.Numerics;

namespace Strikepoint.Engine.Tests.Physics;

/// <summary>Builds small physics scenes: boxes, bodies and controllers, in a world stepped like the headless host.</summary>
public static class PhysicsFixture
{
    /// <summary>A world whose scene is built by <paramref name="build"/>, loaded and started (one frame run).</summary>
    public static World Scene(Action build)
    {
        var world = TestWorld.Load(_ => build());
        world.Step(TestWorld.Frame);
        return world;
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return go;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public static GameObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public static RigidBody Crate(string name, Vector3 at, float size = 1f, float mass = 1f)
    {
        var go = Box(name, at, new Vector3(size));
        return go.AddComponent<RigidBody>(r => r.Mass = mass);
    }

    /// <summary>A player-sized controller whose transform is at its feet: radius 0.4, height 1.8.</summary>
    public static CharacterController Walker(Vector3 feet, string name = "Player")
    {
        var go = new GameObject(name) { Tag = "Player" };
        go.Transform.LocalPosition = feet;
        return go.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.4f;
            c.height = 1.8f;
            c.center = new Vector3(0, 0.9f, 0);
        });
    }
}

/// <summary>Walks a controller with a set speed and gravity, from the per-frame step (or the fixed step).</summary>
public sealed class Walk : Component, IUpdate, IFixedUpdate
{
    public Vector3 Velocity;
    public bool Gravity = true;
    public bool InFixedStep;
    public float Fall;
    public CharacterController Controller = null!;
    public readonly List<Vector3> Feet = new();
    public bool Record;

    public void Update()
    {
        if (!InFixedStep) Step(Time.DeltaTime);
    }

    public void FixedUpdate()
    {
        if (InFixedStep) Step(Time.FixedDeltaTime);
    }

    void Step(float dt)
    {
        if (Gravity)
        {
            Fall = Controller.isGrounded ? -1f : Fall - 9.81f * dt;
        }
        Controller.Move((Velocity + new Vector3(0, Gravity ? Fall : 0f, 0)) * dt);
        if (Record) Feet.Add(Transform.Position);
    }
}
