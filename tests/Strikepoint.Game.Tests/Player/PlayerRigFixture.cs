using System.Numerics;
using System.Reflection;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.Tests.Level;

namespace Strikepoint.Game.Tests.Player;

/// <summary>
/// The weapon-set rig on a floor (top at y = 0), built by the real rig builder, loaded and stepped in
/// the headless world; the named inputs are held by code as an on-screen control holds them.
/// </summary>
public sealed class PlayerRigFixture
{
    public required World World { get; init; }
    public required WeaponSetRig.Parts Rig { get; init; }
    public KickRecorder Kicks { get; init; } = null!;
    public playercontroller P => Rig.Player;
    public Vector3 Feet => Rig.Root.Transform.Position;

    /// <summary>
    /// Loads the rig with its feet at <paramref name="feet"/> (on the floor by default), plus whatever
    /// <paramref name="scene"/> adds; <paramref name="configure"/> runs on the controller before the
    /// scene starts. The scene is loaded when it returns; its start steps run with the first frame.
    /// </summary>
    public static PlayerRigFixture Load(Vector3? feet = null, Action? scene = null, Action<playercontroller>? configure = null,
        bool crouched = false, int seed = 1)
    {
        WeaponSetRig.Parts rig = null!;
        KickRecorder kicks = null!;
        var world = TestWorld.Load(_ =>
        {
            SetPieces.Floor().Layer = Layers.World;
            scene?.Invoke();
            rig = WeaponSetRig.Build(new WeaponSetRig.Options { Position = feet ?? Vector3.Zero });
            kicks = rig.Camera.GameObject.AddComponent<KickRecorder>();
            if (crouched)
            {
                // Starts crouched, on a capsule that already fits under a low ceiling.
                SetField(rig.Player, "crouching", true);
                rig.Controller.height = 1f;
                rig.Controller.center = new Vector3(0f, 0.5f, 0f);
            }
            configure?.Invoke(rig.Player);
        }, seed);
        return new PlayerRigFixture { World = world, Rig = rig, Kicks = kicks };
    }

    public void Run(int frames) => World.Run(frames);
    public void RunTo(double seconds) => World.RunTo(seconds);
    public float Now => (float)World.Now();

    InputAction Action(string name) => World.Actions.Find(name);
    public void Hold(string name, float value = 1f) => World.Actions.Hold(Action(name), value);
    public void Release(string name) => World.Actions.Release(Action(name));
    /// <summary>Presses a button for the next frame only, and runs that frame.</summary>
    public void Press(string name)
    {
        World.Actions.SetForOneFrame(Action(name));
        World.Step(TestWorld.Frame);
    }

    /// <summary>Sends the "Damage" message to the player's object, as a bullet of the weapon set does.</summary>
    public void Hit(float amount) => Rig.Root.SendMessage("Damage", amount);

    public AudioSystem Audio => World.GetService<AudioSystem>();

    public float HitPoints
    {
        get => P.HitPoints;
        set => SetField(P, "hitpoints", value);
    }

    public bool Crouching => P.Crouching;

    public static T Field<T>(object target, string name) =>
        (T)target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(target)!;

    public static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(target, value);

    /// <summary>A clip of silence that lasts long enough to count how often it was started.</summary>
    public static AudioClip Long(string name, float seconds = 3f) => new(name, new float[(int)(AudioClip.DefaultSampleRate * seconds)]);

    /// <summary>A static box whose underside is at <paramref name="underside"/> over the player's place (a low ceiling).</summary>
    public static GameObject Ceiling(float underside, Vector3 at = default)
    {
        var go = new GameObject("Ceiling") { Layer = Layers.World };
        go.Transform.LocalPosition = at + new Vector3(0f, underside + 0.25f, 0f);
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 0.5f, 4f));
        return go;
    }
}

/// <summary>Counts the camera kicks ("dorecoil") that reach the camera, and their sizes.</summary>
public sealed class KickRecorder : Component
{
    public readonly List<float> Amounts = new();

    void dorecoil(float amount) => Amounts.Add(amount);
}
