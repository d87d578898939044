using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>A player rig on a wide floor, driven through the world's named inputs as a player's devices would.</summary>
public sealed class RigFixture
{
    public World World = null!;
    public FirstPersonRig.Parts Rig = null!;

    /// <summary>A 400 x 400 floor with its top at y = 0, what <paramref name="build"/> adds, and the rig at <paramref name="feet"/> facing +z; started and settled.</summary>
    public static RigFixture Make(Action? build = null, Vector3 feet = default, double frame = TestWorld.Frame)
    {
        var f = new RigFixture();
        f.World = TestWorld.Load(_ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
            build?.Invoke();
            f.Rig = FirstPersonRig.Build(new FirstPersonRig.Options { Position = feet });
        });
        f.World.Run(10, frame); // started, standing on the floor
        return f;
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    public Vector3 Feet => Rig.Root.Transform.Position;

    public float GroundSpeed
    {
        get
        {
            var v = Rig.Controller.velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
    }

    /// <summary>Holds a named input down from the next frame on.</summary>
    public void Hold(string name, float value = 1f) => World.Actions.Hold(World.Actions.Find(name), value);

    public void Release(string name) => World.Actions.Release(World.Actions.Find(name));

    /// <summary>The named input goes down in the next frame only.</summary>
    public void Press(string name) => World.Actions.SetForOneFrame(World.Actions.Find(name));

    public void Run(float seconds, double frame = TestWorld.Frame) => World.Run((int)Math.Round(seconds / frame), frame);

    /// <summary>Frames with the mouse moved by <paramref name="pixels"/> in each (the cursor captured).</summary>
    public void MoveMouse(Vector2 pixels, int frames = 1)
    {
        World.Cursor.Request(true);
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            World.Input.MouseDelta = pixels;
            World.Step(TestWorld.Frame);
        }
        World.Input.BeginFrame();
    }

    public float Yaw
    {
        get
        {
            float y = Rig.Root.Transform.LocalEulerAngles.Y;
            return y > 180f ? y - 360f : y;
        }
    }
}
