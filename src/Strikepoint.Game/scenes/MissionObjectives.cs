using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Builds a mission's objectives from its table entry, inside the mission's content (hidden until it
/// starts): one <see cref="ObjectiveSteps"/> that runs the steps in order, and for each step the pieces
/// it is made of (trigger volumes, a hostage, a barrier, a ledge, a jeep and its rocket), its target
/// with the <see cref="ObjectiveTarget"/> the HUD and the bot go by, and its hint. Squads and flickering
/// lights of the mission come with it.
/// </summary>
public static class MissionObjectives
{
    /// <summary>What the objectives reach outside the mission: the controller, the player and the HUD.</summary>
    public sealed record Context(GamePlay Game, FirstPersonRig.Parts Player, Canvas Hud);

    /// <summary>Seconds between the last step and the result, as after the last kill.</summary>
    public const float CompleteDelay = 2f;

    /// <summary>Binds the operations the steps' listeners name, so the build finds them bound.</summary>
    internal static void BindAhead()
    {
        MethodBinder.BindAhead<int>(typeof(ObjectiveSteps), nameof(ObjectiveSteps.Complete));
        MethodBinder.BindAhead<float>(typeof(GamePlay), nameof(GamePlay.DelayLevelComplete));
        MethodBinder.BindAhead(typeof(JeepRide), nameof(JeepRide.Ride));
        MethodBinder.BindAhead(typeof(JeepRide), nameof(JeepRide.GetOut));
    }

    static readonly Material Beacon = Unlit(MissionWorld.Mat("ObjectiveBeacon", 1f, 0.72f, 0.15f));
    static readonly Material Planks = MissionWorld.Mat("BarrierPlanks", 0.52f, 0.36f, 0.2f);
    static readonly Material Posts = MissionWorld.Mat("BarrierPosts", 0.3f, 0.3f, 0.32f);
    static readonly Material Concrete = MissionWorld.Mat("TowerConcrete", 0.6f, 0.6f, 0.58f);
    static readonly Material Crate = MissionWorld.Mat("TowerCrate", 0.5f, 0.38f, 0.22f);
    static readonly Material Jacket = MissionWorld.Mat("HostageJacket", 0.85f, 0.62f, 0.16f);
    static readonly Material Skin = MissionWorld.Mat("HostageSkin", 0.86f, 0.7f, 0.58f);
    static readonly Material Trousers = MissionWorld.Mat("HostageTrousers", 0.22f, 0.24f, 0.3f);
    static readonly Material JeepPaint = MissionWorld.Mat("JeepPaint", 0.32f, 0.38f, 0.22f);
    static readonly Material JeepDark = MissionWorld.Mat("JeepDark", 0.1f, 0.1f, 0.1f);
    static readonly Material RocketBody = MissionWorld.Mat("Rocket", 0.35f, 0.38f, 0.3f);
    static readonly Material Fire = Unlit(MissionWorld.Mat("Blast", 1f, 0.55f, 0.12f));
    static readonly Material Bulb = Unlit(MissionWorld.Mat("Bulb", 1f, 0.9f, 0.6f));

    static Material Unlit(Material m)
    {
        m.Unlit = true;
        return m;
    }

    /// <summary>
    /// The objectives of mission <paramref name="data"/> under its content object <paramref name="level"/>;
    /// null for a mission without any. Where the mission ends on them, their last step asks the level
    /// controller for the completion.
    /// </summary>
    public static ObjectiveSteps? Build(MissionData data, GameObject level, Spawner spawner, Context ctx)
    {
        if (data.Objectives is not { } o) return null;
        var holder = new GameObject("Objectives", level.Transform);
        int n = o.Steps.Length;
        var targets = new GameObject?[n];
        var begins = new SceneEvent[n];
        var hints = new GameObject?[n];
        var steps = holder.AddComponent<ObjectiveSteps>(s => { s.Targets = targets; s.Begins = begins; s.Hints = hints; });
        for (int k = 0; k < n; k++)
        {
            var s = o.Steps[k];
            begins[k] = new SceneEvent();
            var root = new GameObject($"Step_{k}_{s.Kind}", holder.Transform);
            targets[k] = Target(root, s);
            switch (s.Kind)
            {
                case "reach": Reach(root, s, steps, k); break;
                case "escort": Escort(root, s, steps, k, begins[k]); break;
                case "barrier": Barrier(root, s, steps, k); break;
                case "climb": Climb(root, s, steps, k); break;
                case "ride": Ride(root, s, steps, k, begins[k], data, ctx); break;
            }
            if (!string.IsNullOrWhiteSpace(s.Hint)) hints[k] = Hint(s.Hint, ctx.Hud, k);
        }
        foreach (var squad in o.Squads) Squad(holder, squad, spawner);
        steps.Lights = o.Lights.Select((light, l) => Light(holder, light, l)).ToArray();
        if (o.Ends) steps.AllDone.AddListener(ctx.Game, nameof(GamePlay.DelayLevelComplete), CompleteDelay);
        return steps;
    }

    static Vector3 V(float[] p) => new(p[0], p[1], p[2]);

    static ObjectiveKind KindOf(string kind) => kind switch
    {
        "escort" => ObjectiveKind.Escort,
        "barrier" => ObjectiveKind.Destroy,
        _ => ObjectiveKind.Reach,
    };

    /// <summary>The step's target: hidden until its step is under way; a tall amber beacon marks it in the world.</summary>
    static GameObject Target(GameObject root, ObjectiveStepData s)
    {
        var go = new GameObject("Target", root.Transform, active: false);
        go.Transform.LocalPosition = V(s.At);
        go.AddComponent<ObjectiveTarget>(t => { t.label = s.Label; t.kind = KindOf(s.Kind); });
        if (s.Kind != "barrier")
        {
            MissionWorld.Shape("BeaconPole", PrimitiveMesh.Cylinder, Beacon, new Vector3(0f, 1.5f, 0f), new Vector3(0.08f, 3f, 0.08f), go.Transform);
            MissionWorld.Shape("BeaconRing", PrimitiveMesh.Cylinder, Beacon, new Vector3(0f, 0.03f, 0f), new Vector3(1.6f, 0.04f, 1.6f), go.Transform);
        }
        return go;
    }

    /// <summary>A trigger volume at <paramref name="at"/>, its floor there: the volume stands on it.</summary>
    static BoxCollider Volume(GameObject go, Vector3 at, Vector3 size, bool enabled = true)
    {
        go.Layer = Layers.Trigger;
        go.Transform.LocalPosition = at;
        return go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            c.Enabled = enabled;
        });
    }

    static void Reach(GameObject root, ObjectiveStepData s, ObjectiveSteps steps, int k)
    {
        var go = new GameObject(s.Jeep ? "JeepStop" : "Goal", root.Transform);
        Volume(go, V(s.At), V(s.Size));
        var trigger = go.AddComponent<MissionTrigger>(t => t.jeep = s.Jeep);
        trigger.OnEnterTrigger.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
    }

    /// <summary>A hostage waits where the step says; once the step begins it follows the player, and the step is done when it is at the place.</summary>
    static void Escort(GameObject root, ObjectiveStepData s, ObjectiveSteps steps, int k, SceneEvent begin)
    {
        var hostage = HostageFigure(root.Transform, V(s.From), s.Tag);
        begin.AddListener(() => hostage.Enabled = true);
        var go = new GameObject("Extraction", root.Transform);
        Volume(go, V(s.At), V(s.Size));
        var trigger = go.AddComponent<CustomTrigger>(t => t.TagToTrigger = s.Tag);
        trigger.OnEnterTrigger.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
    }

    /// <summary>The hostage's moves: "idle" stands still; otherwise the legs and arms swing as it runs.</summary>
    public static AnimatorController HostageMoves()
    {
        var stand = new AnimationClip("Stand", 1f)
            .Rotation("LegL", (0f, Vector3.Zero), (1f, Vector3.Zero))
            .Rotation("LegR", (0f, Vector3.Zero), (1f, Vector3.Zero))
            .Rotation("ArmL", (0f, new Vector3(0f, 0f, 4f)), (1f, new Vector3(0f, 0f, 4f)))
            .Rotation("ArmR", (0f, new Vector3(0f, 0f, -4f)), (1f, new Vector3(0f, 0f, -4f)));
        var run = new AnimationClip("Run", 0.6f)
            .Rotation("LegL", (0f, new Vector3(35f, 0f, 0f)), (0.5f, new Vector3(-35f, 0f, 0f)), (1f, new Vector3(35f, 0f, 0f)))
            .Rotation("LegR", (0f, new Vector3(-35f, 0f, 0f)), (0.5f, new Vector3(35f, 0f, 0f)), (1f, new Vector3(-35f, 0f, 0f)))
            .Rotation("ArmL", (0f, new Vector3(-30f, 0f, 4f)), (0.5f, new Vector3(30f, 0f, 4f)), (1f, new Vector3(-30f, 0f, 4f)))
            .Rotation("ArmR", (0f, new Vector3(30f, 0f, -4f)), (0.5f, new Vector3(-30f, 0f, -4f)), (1f, new Vector3(30f, 0f, -4f)));
        return new AnimatorControllerBuilder("Hostage")
            .Bool("idle", true)
            .Layer("Base", l => l
                .State("Stand", stand)
                .State("Run", run)
                .Transition("Stand", "Run", t => t.IfNot("idle"))
                .Transition("Run", "Stand", t => t.If("idle")))
            .Build();
    }

    /// <summary>
    /// A low-poly civilian in an amber jacket: legs and arms on pivots at the hips and shoulders, its
    /// animator, a navigation agent and a capsule the trigger volumes notice. The hostage itself waits
    /// switched off until its step begins.
    /// </summary>
    public static Hostage HostageFigure(Transform parent, Vector3 at, string tag)
    {
        var go = new GameObject("Hostage", parent) { Tag = tag, Layer = Layers.Enemy };
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        MissionWorld.Shape("Body", PrimitiveMesh.Capsule, Jacket, new Vector3(0f, 1.05f, 0f), new Vector3(0.62f, 0.5f, 0.5f), go.Transform);
        MissionWorld.Shape("Head", PrimitiveMesh.Sphere, Skin, new Vector3(0f, 1.68f, 0f), Vector3.One * 0.36f, go.Transform);
        Limb(go.Transform, "LegL", new Vector3(-0.13f, 0.72f, 0f), new Vector3(0.18f, 0.72f, 0.2f), Trousers);
        Limb(go.Transform, "LegR", new Vector3(0.13f, 0.72f, 0f), new Vector3(0.18f, 0.72f, 0.2f), Trousers);
        Limb(go.Transform, "ArmL", new Vector3(-0.36f, 1.38f, 0f), new Vector3(0.14f, 0.6f, 0.16f), Jacket);
        Limb(go.Transform, "ArmR", new Vector3(0.36f, 1.38f, 0f), new Vector3(0.14f, 0.6f, 0.16f), Jacket);
        go.AddComponent<Animator>(a => a.Controller = HostageMoves());
        go.AddComponent<NavAgent>(a => { a.Speed = 4f; a.Radius = 0.4f; });
        go.AddComponent<CharacterController>(c => { c.radius = 0.35f; c.height = 1.8f; c.center = new Vector3(0f, 0.9f, 0f); });
        var hostage = go.AddComponent<Hostage>();
        hostage.Enabled = false;
        return hostage;
    }

    // A limb hangs from its pivot (hip or shoulder), so a rotation of the pivot swings it.
    static void Limb(Transform parent, string name, Vector3 pivot, Vector3 size, Material m)
    {
        var joint = new GameObject(name, parent);
        joint.Transform.LocalPosition = pivot;
        MissionWorld.Shape(name + "Mesh", PrimitiveMesh.Cube, m, new Vector3(0f, -size.Y * 0.5f, 0f), size, joint.Transform);
    }

    /// <summary>
    /// A barrier of planks between two posts, across the way: its own box collider blocks, nine planks
    /// (three rows of three, the top row first) come loose as shots take it apart; the ninth opens it.
    /// The posts stand beside the opening, so nothing is left across it.
    /// </summary>
    static void Barrier(GameObject root, ObjectiveStepData s, ObjectiveSteps steps, int k)
    {
        var size = V(s.Size);
        var go = new GameObject("Barrier", root.Transform);
        go.Transform.LocalPosition = V(s.At);
        go.Transform.LocalEulerAngles = new Vector3(0f, s.Yaw, 0f);
        const float core = 0.3f;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size.X, size.Y, core); c.Center = new Vector3(0f, size.Y * 0.5f, 0f); });
        for (int side = -1; side <= 1; side += 2)
            StaticColliders.AddFor(MissionWorld.Shape("Post", PrimitiveMesh.Cube, Posts, new Vector3(side * (size.X * 0.5f + 0.15f), size.Y * 0.55f, 0f),
                new Vector3(0.3f, size.Y * 1.1f, 0.3f), go.Transform));
        var parts = new GameObject?[BarrierDestroyer.Steps];
        float w = size.X / 3f, h = size.Y / 3f;
        for (int i = 0; i < parts.Length; i++)
        {
            int row = 2 - i / 3, col = i % 3;
            // In front of the core on the near side, so a loose plank falls free of it.
            var plank = MissionWorld.Shape("Plank_" + i, PrimitiveMesh.Cube, Planks,
                new Vector3((col - 1) * w, h * (row + 0.5f), -(core * 0.5f + size.Z * 0.5f + 0.02f)),
                new Vector3(w * 0.94f, h * 0.9f, size.Z), go.Transform);
            StaticColliders.AddFor(plank);
            parts[i] = plank;
        }
        // Loose planks are knocked out to the near side, off the frame, and lie there as debris the
        // player and the enemies walk through: a heap of them never closes the way again.
        var barrier = go.AddComponent<BarrierDestroyer>(b =>
        {
            b.Parts = parts;
            b.LooseKnock = new Vector3(0f, 0.5f, -1.6f);
            b.LooseLayer = Layers.Debris;
        });
        var hits = go.AddComponent<BarrierHits>(b => { b.Barrier = barrier; b.DamagePerPiece = s.DamagePerPiece; });
        hits.Opened.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
    }

    /// <summary>
    /// A concrete block to climb, with crates as steps up to its ledge: the ledge volume arms the goal
    /// volume on top, which is off until the player has come up that way.
    /// </summary>
    static void Climb(GameObject root, ObjectiveStepData s, ObjectiveSteps steps, int k)
    {
        var top = V(s.At);
        var ledge = V(s.From);
        var size = V(s.Size);
        float height = top.Y;
        // The block under the goal, its top level with the goal's floor, wide enough to hold the ledge.
        StaticColliders.AddFor(MissionWorld.Shape("ClimbBlock", PrimitiveMesh.Cube, Concrete, new Vector3(top.X, height * 0.5f, top.Z),
            new Vector3(size.X + 2f, height, size.Z + 2f), root.Transform));
        // Steps of at most a jump's height, leading out from the ledge away from the goal.
        var outward = new Vector3(ledge.X - top.X, 0f, ledge.Z - top.Z);
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        int count = Math.Max(1, (int)MathF.Ceiling(height / 0.85f));
        float rise = height / count;
        for (int i = 1; i < count; i++)
        {
            var at = ledge + outward * (1.2f * (count - i) + 0.2f);
            StaticColliders.AddFor(MissionWorld.Shape("ClimbStep", PrimitiveMesh.Cube, Crate, new Vector3(at.X, rise * i * 0.5f, at.Z),
                new Vector3(1.4f, rise * i, 1.2f), root.Transform));
        }
        var goalGo = new GameObject("ClimbGoal", root.Transform);
        var goal = Volume(goalGo, top, size, enabled: false);
        goalGo.AddComponent<MissionTrigger>().OnEnterTrigger.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
        var ledgeGo = new GameObject("Ledge", root.Transform);
        // Narrow across the edge, so standing at the goal does not touch it.
        Volume(ledgeGo, ledge, MathF.Abs(outward.X) > MathF.Abs(outward.Z) ? new Vector3(1.2f, 2f, 2f) : new Vector3(2f, 2f, 1.2f));
        ledgeGo.AddComponent<EdgeClimbTriggerActivate>(e => e.triggerToActivate = goal);
        // The way up for those that go by the target (the bot): the foot of the lowest step, then the ledge.
        var foot = ledge + outward * (1.2f * count + 0.6f);
        foot.Y = 0f;
        if (root.GetComponentInChildren<ObjectiveTarget>(includeHidden: true) is { } target)
            target.way = new[] { root.Transform.TransformPoint(foot), root.Transform.TransformPoint(ledge) };
    }

    /// <summary>
    /// The player rides a jeep from the mission's start along the step's path. Without a rocket the ride
    /// ends at the jeep stop (a trigger that plays no sound: a vehicle comes in). With one, the rocket is
    /// fired at the player on the way: slow motion near the jeep, the blast, the jeep in pieces, and five
    /// seconds later the player is on foot beside the wreck.
    /// </summary>
    static void Ride(GameObject root, ObjectiveStepData s, ObjectiveSteps steps, int k, SceneEvent begin, MissionData data, Context ctx)
    {
        var player = ctx.Player;
        var jeep = new GameObject("Jeep", root.Transform);
        jeep.Transform.LocalPosition = V(data.Start);
        jeep.Transform.LocalEulerAngles = new Vector3(0f, data.Yaw, 0f);
        // No colliders while it drives (the player sits in it); the rocket's blast gives the pieces theirs.
        var meshes = new[]
        {
            MissionWorld.Shape("JeepBody", PrimitiveMesh.Cube, JeepPaint, new Vector3(0f, 0.75f, 0.2f), new Vector3(1.9f, 0.7f, 3.8f), jeep.Transform),
            MissionWorld.Shape("JeepHood", PrimitiveMesh.Cube, JeepPaint, new Vector3(0f, 1.15f, 1.3f), new Vector3(1.8f, 0.2f, 1.4f), jeep.Transform),
            MissionWorld.Shape("JeepScreen", PrimitiveMesh.Cube, JeepDark, new Vector3(0f, 1.5f, 0.55f), new Vector3(1.7f, 0.6f, 0.08f), jeep.Transform),
            MissionWorld.Shape("JeepWheelsFront", PrimitiveMesh.Cube, JeepDark, new Vector3(0f, 0.35f, 1.4f), new Vector3(2.1f, 0.7f, 0.7f), jeep.Transform),
            MissionWorld.Shape("JeepWheelsBack", PrimitiveMesh.Cube, JeepDark, new Vector3(0f, 0.35f, -1.1f), new Vector3(2.1f, 0.7f, 0.7f), jeep.Transform),
        };
        var seat = new GameObject("Seat", jeep.Transform);
        seat.Transform.LocalPosition = new Vector3(-0.45f, 0.55f, -0.2f);
        var ride = jeep.AddComponent<JeepRide>(r =>
        {
            r.Player = player.Root;
            r.Body = player.Body;
            r.Seat = seat.Transform;
            r.Path = s.Path.Select(V).ToArray();
            r.Speed = s.Speed;
        });
        begin.AddListener(ride, nameof(JeepRide.Ride));

        var stopGo = new GameObject("JeepStop", root.Transform);
        Volume(stopGo, V(s.At), V(s.Size));
        var stop = stopGo.AddComponent<MissionTrigger>(t => t.jeep = s.Jeep);
        if (s.Rocket is not { } r)
        {
            stop.OnEnterTrigger.AddListener(ride, nameof(JeepRide.GetOut));
            stop.OnEnterTrigger.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
            return;
        }

        var eyes = player.Camera.GameObject;
        var clear = player.Camera.ClearColor;
        var rocket = new GameObject("Rocket", root.Transform, active: false);
        rocket.Transform.LocalPosition = V(r.From);
        MissionWorld.Shape("RocketBody", PrimitiveMesh.Cylinder, RocketBody, Vector3.Zero, new Vector3(0.22f, 0.9f, 0.22f), rocket.Transform)
            .Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        MissionWorld.Shape("RocketFlame", PrimitiveMesh.Sphere, Fire, new Vector3(0f, 0f, -0.55f), new Vector3(0.25f, 0.25f, 0.5f), rocket.Transform);
        rocket.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        rocket.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Drag = 0f; });
        var flight = rocket.AddComponent<RocketFlight>(f => { f.Aim = player.Root.Transform; f.Speed = r.Speed; });

        // The slow-motion camera is untagged: it is drawn while the player's eyes are hidden and the
        // destruction camera (tagged, so first choice) is not yet shown.
        var slowCam = Camera(root.Transform, "SlowMoCam", clear, 50f, tagged: false);
        slowCam.AddComponent<LookAtTarget>(l => { l.Target = rocket.Transform; l.Offset = new Vector3(4f, 1.5f, -3f); });
        var destroyCam = Camera(root.Transform, "DestroyCam", clear, 60f);
        destroyCam.AddComponent<LookAtTarget>(l => { l.Target = jeep.Transform; l.Offset = new Vector3(-9f, 5f, -9f); });
        var blast = MissionWorld.Shape("Blast", PrimitiveMesh.Sphere, Fire, new Vector3(0f, 1.2f, 0f), Vector3.One * 4.5f, jeep.Transform);
        blast.SetActive(false);
        blast.AddComponent<Strikepoint.Engine.Rendering.Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Intensity = 3f; l.Range = 14f; });
        blast.AddComponent<AutoDeactivate>(); // the fireball dies down

        var set = rocket.AddComponent<SlowMoRocket>(m =>
        {
            m.Target = jeep.Transform;
            m.Cam = slowCam;
            m.Cam2 = eyes;
            m.destroyCam = destroyCam;
            m.Blast = blast;
            m.jeepstopcollider = stopGo;
            m.Player = player.Root;
            m.Meshes = meshes;
        });
        ride.Rocket = flight;
        ride.RocketAfter = r.After;
        // Control comes back: the player on foot by the wreck, seen through their own eyes again.
        var back = root.AddComponent<Toggler>(t => { t.Show = new[] { player.Root, eyes }; t.Hide = new[] { slowCam, destroyCam }; });
        set.PlayGame.AddListener(back, nameof(Toggler.Apply));
        set.PlayGame.AddListener(ride, nameof(JeepRide.GetOut));
        set.PlayGame.AddListener(steps, nameof(ObjectiveSteps.Complete), k);
    }

    static GameObject Camera(Transform parent, string name, Color clear, float fov, bool tagged = true)
    {
        var go = new GameObject(name, parent, active: false);
        if (tagged) go.Tag = Strikepoint.Engine.Rendering.Camera.MainTag;
        go.AddComponent<Camera>(c => { c.FieldOfView = fov; c.ClearColor = clear; });
        return go;
    }

    /// <summary>A line on the HUD when its step begins; it hides itself two seconds of game time later.</summary>
    static GameObject Hint(string text, Canvas hud, int k)
    {
        var box = UiBuild.Panel("ObjectiveHint_" + k, hud, RectAnchor.Top, new Vector2(640f, 46f), new Vector2(0f, 152f));
        box.RaycastTarget = false;
        UiBuild.Label("Text", box, text, 24f, RectAnchor.Center, new Vector2(620f, 40f));
        box.GameObject.SetActive(false);
        box.GameObject.AddComponent<AutoDeactivate>();
        return box.GameObject;
    }

    /// <summary>A squad among the prepared enemies: its captain walks at the head, the members in formation behind.</summary>
    static void Squad(GameObject holder, SquadData data, Spawner spawner)
    {
        var figures = spawner.Targets;
        var captain = figures[data.Captain].GetComponent<SquadCaptain>() ?? figures[data.Captain].AddComponent<SquadCaptain>();
        var members = data.Members.Select(i => figures[i].GetComponent<FormationFollower>() ?? figures[i].AddComponent<FormationFollower>()).ToArray();
        var go = new GameObject("Squad_" + figures[data.Captain].Name, holder.Transform);
        go.AddComponent<SquadMemberSetter>(s => { s.captain = captain; s.squadMembers = members; });
    }

    /// <summary>A bare bulb whose light flickers, each with its own pattern.</summary>
    static Strikepoint.Engine.Rendering.Light Light(GameObject holder, FlickerData data, int l)
    {
        var go = MissionWorld.Shape("FlickerLight_" + l, PrimitiveMesh.Sphere, Bulb, V(data.At), Vector3.One * 0.3f, holder.Transform);
        var light = go.AddComponent<Strikepoint.Engine.Rendering.Light>(x => { x.Kind = LightKind.Point; x.Color = new Color(1f, 0.85f, 0.55f); x.Range = data.Range; x.Intensity = data.Min; });
        go.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = data.Min; f.maxFlickerIntensity = data.Max; });
        return light;
    }
}
