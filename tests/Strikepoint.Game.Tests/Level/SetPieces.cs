using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Tests.Level;

/// <summary>
/// Small scenes with one set piece each, wired the way a mission scene wires it: a floor, the sound
/// board, and a player stand-in (a character controller tagged "Player") that walks into trigger volumes
/// on the real physics. Each builder returns what a test looks at; a mission builder can copy the wiring.
/// </summary>
public static class SetPieces
{
    /// <summary>The sound board's pick-up slot: a second long, so each play stays countable for a while.</summary>
    public static readonly AudioClip PickSound = new("PickSound", new float[AudioClip.DefaultSampleRate]);

    /// <summary>Loads a scene built by <paramref name="build"/> (floor and sound board included) and runs its start steps.</summary>
    public static World Load(Action build, int seed = 1)
    {
        SoundCall.instance = null;
        var world = TestWorld.Load(_ =>
        {
            Floor();
            var board = SoundBoardBuilder.Build().GetComponent<SoundCall>()!;
            board.PickSound = PickSound;
            build();
        }, seed);
        world.Step(TestWorld.Frame);
        return world;
    }

    /// <summary>A 60 x 1 x 60 floor whose top is at y = 0.</summary>
    public static GameObject Floor()
    {
        var go = new GameObject("Floor");
        go.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(60, 1, 60));
        return go;
    }

    /// <summary>A walker whose transform is at its feet (radius 0.4, height 1.8), tagged as asked.</summary>
    public static StandIn Walker(Vector3 feet, string tag = "Player", string name = "Player")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalPosition = feet;
        var controller = go.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.4f;
            c.height = 1.8f;
            c.center = new Vector3(0, 0.9f, 0);
        });
        return go.AddComponent<StandIn>(s => s.Controller = controller);
    }

    /// <summary>The player stand-in as the hostage looks for it: a walker with the first-person kit's player.</summary>
    public static StandIn Player(Vector3 feet)
    {
        var walker = Walker(feet);
        walker.GameObject.AddComponent<FirstPersonPlayer>();
        return walker;
    }

    /// <summary>A 2 x 2 x 2 trigger volume standing on the floor at <paramref name="at"/>.</summary>
    public static BoxCollider Volume(GameObject go, Vector3 at, bool enabled = true)
    {
        go.Transform.LocalPosition = at;
        return go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2, 2, 2);
            c.Center = new Vector3(0, 1, 0);
            c.Enabled = enabled;
        });
    }

    /// <summary>A reach-the-point trigger; <paramref name="jeep"/> for a vehicle's stop.</summary>
    public static MissionTrigger Goal(Vector3 at, bool jeep = false, bool armed = true)
    {
        var go = new GameObject(jeep ? "JeepStop" : "Goal");
        Volume(go, at, armed);
        return go.AddComponent<MissionTrigger>(t => t.jeep = jeep);
    }

    /// <summary>A place that an object tagged <paramref name="tag"/> must reach.</summary>
    public static CustomTrigger Delivery(Vector3 at, string tag)
    {
        var go = new GameObject("DropZone");
        Volume(go, at);
        return go.AddComponent<CustomTrigger>(t => t.TagToTrigger = tag);
    }

    /// <summary>A ledge volume that arms <paramref name="arms"/> (a trigger built switched off).</summary>
    public static EdgeClimbTriggerActivate Ledge(Vector3 at, BoxCollider arms)
    {
        var go = new GameObject("Ledge");
        Volume(go, at);
        return go.AddComponent<EdgeClimbTriggerActivate>(e => e.triggerToActivate = arms);
    }

    /// <summary>An on-screen hint, hidden until something shows it; it hides itself 2 s after each showing.</summary>
    public static GameObject Hint()
    {
        var go = new GameObject("Hint", active: false);
        go.AddComponent<AutoDeactivate>();
        return go;
    }

    /// <summary>The hostage's animator: "idle" chooses between running and standing.</summary>
    public static AnimatorController HostageMoves() => new AnimatorControllerBuilder("Hostage")
        .Bool("idle", true)
        .Layer("Base", l => l
            .State("Stand", length: 1f, loop: true)
            .State("Run", length: 1f, loop: true)
            .Transition("Stand", "Run", t => t.IfNot("idle"))
            .Transition("Run", "Stand", t => t.If("idle")))
        .Build();

    /// <summary>A hostage figure: its animator, its navigation agent (unless left out) and the hostage itself.</summary>
    public static Hostage Hostage(Vector3 at, bool withAgent = true)
    {
        var go = new GameObject("Hostage");
        go.Transform.LocalPosition = at;
        go.AddComponent<Animator>(a => a.Controller = HostageMoves());
        if (withAgent) go.AddComponent<NavAgent>(a => a.Speed = 3f);
        return go.AddComponent<Hostage>();
    }

    /// <summary>
    /// A barrier across the way at <paramref name="at"/>: its own 9 x 3 x 0.5 box collider blocks the way,
    /// and <paramref name="pieces"/> boards hang side by side on its face, a unit and a half up, left to right.
    /// </summary>
    public static BarrierDestroyer Barrier(Vector3 at, int pieces = BarrierDestroyer.Steps)
    {
        var go = new GameObject("Barrier");
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(9, 3, 0.5f); c.Center = new Vector3(0, 1.5f, 0); });
        var parts = new GameObject?[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Piece_" + i, go.Transform);
            piece.Transform.LocalPosition = new Vector3(i % 9 - 4f, 1.5f, -0.8f - i / 9 * 1.2f);
            piece.Transform.LocalScale = new Vector3(0.9f);
            piece.AddComponent<MeshRenderer>(r => r.Mesh = PrimitiveMesh.Cube);
            StaticColliders.AddFor(piece);
            parts[i] = piece;
        }
        return go.AddComponent<BarrierDestroyer>(b => b.Parts = parts);
    }

    /// <summary>A light that flickers with the given range.</summary>
    public static Lightflicker FlickeringLight(Vector3 at, float min = 0.5f, float max = 2.5f)
    {
        var go = new GameObject("BunkerLight");
        go.Transform.LocalPosition = at;
        go.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Range = 8f; });
        return go.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = min; f.maxFlickerIntensity = max; });
    }

    /// <summary>The rocket set piece's parts, as a test looks at them.</summary>
    public sealed class RocketRig
    {
        public SlowMoRocket Rocket = null!;
        public RigidBody Body = null!;
        public Transform Jeep = null!;
        public PathTween? JeepPath;
        public StandIn Player = null!;
        public GameObject Cam = null!, Cam2 = null!, DestroyCam = null!, Blast = null!, JeepStop = null!;
        public GameObject[] Meshes = null!;
        public int PlayGameRaised;
        public double PlayGameAt = double.NaN;
    }

    /// <summary>
    /// The jeep ride's end: the jeep (the rocket's target) drives along its path with the player stand-in
    /// on it, and the rocket, <paramref name="distance"/> units from the jeep, flies at the player with
    /// <paramref name="speed"/> (0 leaves it hanging). The rocket's body is dynamic without gravity and not
    /// swept, so it meets the player's kinematic capsule and reports the hit.
    /// </summary>
    public static RocketRig Rocket(float distance, float speed = 0f, string playerTag = "Player")
    {
        var rig = new RocketRig();
        var jeep = new GameObject("Jeep");
        jeep.Transform.LocalPosition = new Vector3(0, 0, 0);
        rig.Jeep = jeep.Transform;
        rig.Meshes = new GameObject[3];
        for (int i = 0; i < rig.Meshes.Length; i++)
        {
            var part = new GameObject("JeepPart_" + i);
            part.Transform.LocalPosition = new Vector3(-3f + i, 0.5f, -3f);
            part.Transform.LocalScale = new Vector3(0.8f);
            part.AddComponent<MeshRenderer>(r => r.Mesh = PrimitiveMesh.Cube);
            StaticColliders.AddFor(part);
            rig.Meshes[i] = part;
        }
        rig.Player = Walker(new Vector3(0, 0, 0), playerTag, "PlayerRig");
        rig.Cam = new GameObject("SlowMoCam", active: false);
        rig.Cam2 = new GameObject("RideCam");
        rig.DestroyCam = new GameObject("DestroyCam", active: false);
        rig.Blast = new GameObject("Blast", active: false);
        rig.JeepStop = new GameObject("JeepStopCollider");
        Volume(rig.JeepStop, new Vector3(0, 0, -8));

        var rocket = new GameObject("Rocket");
        rocket.Transform.LocalPosition = new Vector3(0, 1f, distance);
        rocket.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        rig.Body = rocket.AddComponent<RigidBody>(b =>
        {
            b.UseGravity = false;
            b.Drag = 0f;
            b.Velocity = new Vector3(0, 0, -speed);
        });
        rig.Rocket = rocket.AddComponent<SlowMoRocket>(r =>
        {
            r.Target = jeep.Transform;
            r.Cam = rig.Cam;
            r.Cam2 = rig.Cam2;
            r.destroyCam = rig.DestroyCam;
            r.Blast = rig.Blast;
            r.jeepstopcollider = rig.JeepStop;
            r.Player = rig.Player.GameObject;
            r.Meshes = rig.Meshes;
        });
        rig.Rocket.PlayGame.AddListener(() =>
        {
            rig.PlayGameRaised++;
            rig.PlayGameAt = World.RequireCurrent().Time.ScaledElapsed;
        });
        return rig;
    }

    /// <summary>Starts the jeep's drive: the path animation the rocket's impact stops.</summary>
    public static void Drive(RocketRig rig) =>
        rig.JeepPath = Tweens.Shared.Path(rig.Jeep, new[] { new Vector3(20, 0, 0) }, 20f);
}

/// <summary>Walks its character controller at a set ground speed, every frame.</summary>
public sealed class StandIn : Component, IUpdate
{
    public CharacterController Controller = null!;
    public Vector3 Velocity;

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f && Velocity != Vector3.Zero) Controller.Move(Velocity * dt);
    }
}
