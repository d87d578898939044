using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Player;

/// <summary>
/// Builds the player of the weapon set as a scene uses it:
/// <code>
/// Player (character controller, playercontroller, selector, body rotation, loop and one-shot sources)
///   Head (animator: the head bob)
///     Bob
///       Main Camera (camera, camera rotation: look and kick)
///         WeaponRoot (animator: bob, sway and the jump's dip; CharacterIK)
///           Sway (its children are the carried weapons)
///             Gun: the gun's model, the hands' grips LH and RH, and Arms (two low-poly arms whose
///             hands the IK pass pins to the grips)
/// Deadplayer (the weapon set's dead player, a template under a hidden holder, spawned where the player dies)
/// PlayerHud (unless the scene gives a canvas): PainFlash (full-screen red), Health ("100")
/// </code>
/// </summary>
public static class WeaponSetRig
{
    public sealed class Options
    {
        public string Name { get; init; } = "Player";
        public Vector3 Position { get; init; }
        public float Yaw { get; init; }
        public float FieldOfView { get; init; } = 65f;
        public Color? ClearColor { get; init; }
        public Transform? Parent { get; init; }
        /// <summary>The canvas the health number and the pain overlay go on; a canvas of their own if none.</summary>
        public Canvas? Hud { get; init; }
        /// <summary>The gun the hands hold (a gun number of the gun table).</summary>
        public int Gun { get; init; } = 2;
        /// <summary>The dead player spawned where the player dies; a plain one is made if none.</summary>
        public GameObject? Deadplayer { get; init; }
    }

    public sealed record Parts(GameObject Root, playercontroller Player, CharacterController Controller, Camera Camera,
        CameraRotation CameraRotation, WeaponSelector Selector, BodyRotation Body, Transform WeaponRoot, Transform Head)
    {
        public Animator WeaponAnimator { get; init; } = null!;
        public Animator HeadAnimator { get; init; } = null!;
        public AudioSource LoopSource { get; init; } = null!;
        public AudioSource OneShotSource { get; init; } = null!;
        public Label HealthText { get; init; } = null!;
        public RawImage PainFlash { get; init; } = null!;
        public GameObject Deadplayer { get; init; } = null!;
        /// <summary>The held gun (under the weapon root's sway): its model, grips and the arms.</summary>
        public Transform Gun { get; init; } = null!;
        /// <summary>Pins the hands to the gun's grips.</summary>
        public CharacterIK Hands { get; init; } = null!;
        /// <summary>The right and left hands' bones, which the IK pass moves.</summary>
        public Transform RightHand { get; init; } = null!;
        public Transform LeftHand { get; init; } = null!;
    }

    /// <summary>Where the capsule stands when upright (its foot at the object's origin).</summary>
    public const float StandingHeight = 2f;

    public static Parts Build(Options? options = null)
    {
        var o = options ?? new Options();
        var root = o.Parent != null ? new GameObject(o.Name, o.Parent) : new GameObject(o.Name);
        root.Tag = "Player";
        root.Layer = Layers.Player;
        root.Transform.LocalPosition = o.Position;
        root.Transform.LocalEulerAngles = new Vector3(0f, o.Yaw, 0f);
        var controller = root.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.4f;
            c.height = StandingHeight;
            c.center = new Vector3(0f, StandingHeight * 0.5f, 0f);
        });
        var selector = root.AddComponent<WeaponSelector>();
        var body = root.AddComponent<BodyRotation>();
        var loop = root.AddComponent<AudioSource>();
        var oneShot = root.AddComponent<AudioSource>();

        var head = new GameObject("Head", root.Transform) { Layer = Layers.Player };
        var headAnimator = head.AddComponent<Animator>(a => a.Controller = HeadController);
        var bob = new GameObject("Bob", head.Transform) { Layer = Layers.Player };
        var eyes = new GameObject("Main Camera", bob.Transform) { Tag = Camera.MainTag, Layer = Layers.Player };
        eyes.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        var camera = eyes.AddComponent<Camera>(c =>
        {
            c.FieldOfView = o.FieldOfView;
            if (o.ClearColor is { } clear) c.ClearColor = clear;
        });
        var turn = eyes.AddComponent<CameraRotation>();

        var weapons = new GameObject("WeaponRoot", eyes.Transform) { Layer = Layers.Player };
        var sway = new GameObject("Sway", weapons.Transform) { Layer = Layers.Player };
        // The gun out, with the arms that hold it: the weapon set's selector shows and hides the children
        // of the sway as the carried weapons, so the arms go away with the gun (on a ladder, say).
        var gunData = GunTable.Shipped.Guns[Math.Clamp(o.Gun, 0, GunTable.Shipped.Guns.Length - 1)];
        var gun = new GameObject(HeldGunName, sway.Transform) { Layer = Layers.Player };
        gun.Transform.LocalPosition = GunAt;
        GunModels.Build(gunData, gun.Transform, RenderPass.Held).Layer = Layers.Player;
        var rightGrip = Grip("RH", gun.Transform, new Vector3(0f, -0.035f, -0.01f), new Vector3(12f, 0f, 0f));
        var leftGrip = Grip("LH", gun.Transform, new Vector3(0f, 0.005f, Math.Clamp(GunModels.Muzzle(gunData).Z * 0.4f, 0.08f, 0.3f)), new Vector3(0f, 0f, -20f));
        var arms = new GameObject("Arms", gun.Transform) { Layer = Layers.Player };
        var rightHand = Arm(arms.Transform, "Right", new Vector3(0.22f, -0.42f, -0.1f) - GunAt, rightGrip.LocalPosition);
        var leftHand = Arm(arms.Transform, "Left", new Vector3(-0.14f, -0.36f, 0.08f) - GunAt, leftGrip.LocalPosition);
        var weaponAnimator = weapons.AddComponent<Animator>(a =>
        {
            a.Controller = WeaponController;
            a.Rig = ArmsRig;
        });
        var hands = weapons.AddComponent<CharacterIK>(k =>
        {
            k.RH = rightGrip;
            k.LH = leftGrip;
        });

        // Under the scene's own HUD and dialogs (same order, built before them), so the red never tints a dialog.
        var hud = o.Hud ?? UiBuild.Canvas($"{o.Name}Hud");
        var painGo = new GameObject("PainFlash", hud.Transform);
        RectTransform.Fill(painGo);
        var pain = painGo.AddComponent<RawImage>(r =>
        {
            r.Texture = PainTexture;
            r.Color = new Color(0.8f, 0.02f, 0.02f, 0f);
            r.RaycastTarget = false;
        });
        var healthText = UiBuild.Label("Health", hud, "100", 44f, RectAnchor.BottomLeft, new Vector2(160f, 56f), new Vector2(24f, 20f), TextAlign.Left);

        var dead = o.Deadplayer ?? DeadPlayer.BuildTemplate(fieldOfView: o.FieldOfView, clearColor: o.ClearColor).GameObject;
        if (dead.GetComponent<DeadPlayer>() is { } fall) fall.groundMask = Layers.Static;

        var player = root.AddComponent<playercontroller>(p =>
        {
            p.mycamera = eyes.Transform;
            p.recoilCamera = eyes.Transform;
            p.weaponroot = weapons.Transform;
            p.head = head.Transform;
            p.mask = Layers.Static;
            p.normalHeight = StandingHeight;
            p.myAudioSource = loop;
            p.myAudioSource2 = oneShot;
            p.walkloop = PlayerSounds.WalkLoop;
            p.runloop = PlayerSounds.RunLoop;
            p.crouchloop = PlayerSounds.CrouchLoop;
            p.climbloop = PlayerSounds.ClimbLoop;
            p.jumpclip = PlayerSounds.Jump;
            p.landclip = PlayerSounds.Land;
            p.hurtsounds = PlayerSounds.Hurt();
            p.healthtext = healthText;
            p.painflashtexture = pain;
            p.Deadplayer = dead.Transform;
        });
        selector.player = player;
        selector.weaponRoot = sway.Transform; // the guns bob with the sway, and each carries its own arms

        return new Parts(root, player, controller, camera, turn, selector, body, weapons.Transform, head.Transform)
        {
            WeaponAnimator = weaponAnimator,
            HeadAnimator = headAnimator,
            LoopSource = loop,
            OneShotSource = oneShot,
            HealthText = healthText,
            PainFlash = pain,
            Deadplayer = dead,
            Gun = gun.Transform,
            Hands = hands,
            RightHand = rightHand,
            LeftHand = leftHand,
        };
    }

    /// <summary>The held gun's object under the sway (it carries the arms).</summary>
    public const string HeldGunName = "Gun";

    /// <summary>Where the held gun's grip sits in front of the eye: right of centre and below it.</summary>
    public static readonly Vector3 GunAt = new(0.16f, -0.22f, 0.34f);

    static Transform Grip(string name, Transform gun, Vector3 at, Vector3 euler)
    {
        var go = new GameObject(name, gun) { Layer = Layers.Player };
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = euler;
        return go.Transform;
    }

    static readonly Material Sleeve = new("PlayerSleeve", new Color(0.55f, 0.48f, 0.34f));
    static readonly Material Glove = new("PlayerGlove", new Color(0.16f, 0.15f, 0.14f));
    const float UpperLength = 0.34f, ForeLength = 0.34f;

    /// <summary>
    /// An arm from the shoulder: upper arm, forearm and hand bones along their own +Z, each with a box
    /// of its own, laid out pointing at the grip with a bend at the elbow for the IK pass to keep.
    /// Returns the hand bone.
    /// </summary>
    static Transform Arm(Transform parent, string side, Vector3 shoulder, Vector3 grip)
    {
        var upper = new GameObject($"{side}Upper", parent) { Layer = Layers.Player };
        upper.Transform.LocalPosition = shoulder;
        upper.Transform.LocalRotation = Transform.LookRotation(Vector3.Normalize(grip - shoulder), Vector3.UnitY) *
            Transform.FromEuler(new Vector3(-25f, 0f, 0f));
        Piece(upper.Transform, Sleeve, new Vector3(0.075f, 0.075f, UpperLength + 0.02f), UpperLength * 0.5f);
        var fore = new GameObject($"{side}Fore", upper.Transform) { Layer = Layers.Player };
        fore.Transform.LocalPosition = new Vector3(0f, 0f, UpperLength);
        fore.Transform.LocalEulerAngles = new Vector3(50f, 0f, 0f);
        Piece(fore.Transform, Sleeve, new Vector3(0.06f, 0.06f, ForeLength), ForeLength * 0.5f);
        var hand = new GameObject($"{side}Hand", fore.Transform) { Layer = Layers.Player };
        hand.Transform.LocalPosition = new Vector3(0f, 0f, ForeLength);
        Piece(hand.Transform, Glove, new Vector3(0.05f, 0.085f, 0.09f), 0.01f);
        return hand.Transform;
    }

    static void Piece(Transform bone, Material material, Vector3 size, float alongZ)
    {
        var go = new GameObject("Mesh", bone) { Layer = Layers.Player };
        go.Transform.LocalPosition = new Vector3(0f, 0f, alongZ);
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Cube;
            r.Material = material;
            r.Pass = RenderPass.Held;
        });
    }

    static string Bone(string side, int depth) => depth switch
    {
        0 => $"Sway/{HeldGunName}/Arms/{side}Upper",
        1 => $"Sway/{HeldGunName}/Arms/{side}Upper/{side}Fore",
        _ => $"Sway/{HeldGunName}/Arms/{side}Upper/{side}Fore/{side}Hand",
    };

    /// <summary>The arms as the weapon root's animator sees them, for the hands' IK.</summary>
    public static readonly AvatarRig ArmsRig = new AvatarRig()
        .Limb(AvatarIKGoal.RightHand, Bone("Right", 0), Bone("Right", 1), Bone("Right", 2))
        .Limb(AvatarIKGoal.LeftHand, Bone("Left", 0), Bone("Left", 1), Bone("Left", 2));

    /// <summary>
    /// The held weapon's motion: a slow breathing sway standing still, a bob and sway that grow with
    /// "speed" (walk at 4, run at 8, where the gun also tilts across the chest), and a dip on a jump.
    /// </summary>
    public static readonly AnimatorController WeaponController = BuildController("Weapon", "Sway",
        idle: new AnimationClip("WeaponIdle", 3f)
            .Position("Sway", (0f, Vector3.Zero), (0.5f, new Vector3(0f, -0.004f, 0f)), (1f, Vector3.Zero))
            .Rotation("Sway", (0f, Vector3.Zero), (0.5f, new Vector3(0.4f, 0f, 0.3f)), (1f, Vector3.Zero)),
        walk: new AnimationClip("WeaponWalk", 0.5f)
            .Position("Sway", (0f, Vector3.Zero), (0.25f, new Vector3(0.012f, -0.012f, 0f)), (0.5f, Vector3.Zero),
                (0.75f, new Vector3(-0.012f, -0.012f, 0f)), (1f, Vector3.Zero))
            .Rotation("Sway", (0f, Vector3.Zero), (0.25f, new Vector3(0.8f, 0f, -1.5f)), (0.5f, Vector3.Zero),
                (0.75f, new Vector3(0.8f, 0f, 1.5f)), (1f, Vector3.Zero)),
        run: new AnimationClip("WeaponRun", 0.32f)
            .Position("Sway", (0f, new Vector3(-0.04f, -0.03f, -0.02f)), (0.25f, new Vector3(-0.015f, -0.055f, -0.02f)),
                (0.5f, new Vector3(-0.04f, -0.03f, -0.02f)), (0.75f, new Vector3(-0.065f, -0.055f, -0.02f)), (1f, new Vector3(-0.04f, -0.03f, -0.02f)))
            .Rotation("Sway", (0f, new Vector3(8f, -28f, 12f)), (0.25f, new Vector3(11f, -25f, 9f)), (0.5f, new Vector3(8f, -28f, 12f)),
                (0.75f, new Vector3(11f, -31f, 15f)), (1f, new Vector3(8f, -28f, 12f))),
        jump: new AnimationClip("WeaponJump", 0.5f, loop: false)
            .Position("Sway", (0f, Vector3.Zero), (0.3f, new Vector3(0f, -0.05f, -0.02f)), (1f, Vector3.Zero))
            .Rotation("Sway", (0f, Vector3.Zero), (0.3f, new Vector3(6f, 0f, 0f)), (1f, Vector3.Zero)));

    /// <summary>The head's bob: still standing, a step's dip and sway walking, deeper running, a dip on a jump.</summary>
    public static readonly AnimatorController HeadController = BuildController("Head", "Bob",
        idle: new AnimationClip("HeadIdle", 1f).Position("Bob", (0f, Vector3.Zero)),
        walk: new AnimationClip("HeadWalk", 1f)
            .Position("Bob", (0f, Vector3.Zero), (0.25f, new Vector3(0.015f, -0.035f, 0f)), (0.5f, Vector3.Zero),
                (0.75f, new Vector3(-0.015f, -0.035f, 0f)), (1f, Vector3.Zero)),
        run: new AnimationClip("HeadRun", 0.64f)
            .Position("Bob", (0f, Vector3.Zero), (0.25f, new Vector3(0.03f, -0.06f, 0f)), (0.5f, Vector3.Zero),
                (0.75f, new Vector3(-0.03f, -0.06f, 0f)), (1f, Vector3.Zero))
            .Rotation("Bob", (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0f, -0.8f)), (0.5f, Vector3.Zero),
                (0.75f, new Vector3(0f, 0f, 0.8f)), (1f, Vector3.Zero)),
        jump: new AnimationClip("HeadJump", 0.45f, loop: false)
            .Position("Bob", (0f, Vector3.Zero), (0.35f, new Vector3(0f, -0.06f, 0f)), (1f, Vector3.Zero)));

    // "Move" blends idle, walk and run by "speed"; a jump plays the dip, which goes back to "Move" once landed.
    static AnimatorController BuildController(string name, string bone, AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip jump) =>
        new AnimatorControllerBuilder(name)
            .Bool("jump").Bool("grounded").Float("speed")
            .Layer("Base", l => l
                .State("Move", new BlendTree1D("speed", $"{name}Move").Add(0f, idle).Add(4f, walk).Add(8f, run))
                .State("Jump", jump)
                .Transition("Move", "Jump", t => t.If("jump").Duration(0.05f))
                .Transition("Jump", "Move", t => t.IfNot("jump").ExitTime(0.9f).Duration(0.15f)))
            .Build();

    static Texture2D? painTexture;

    /// <summary>Red all over, deepest at the edges, so a badly hurt player still sees ahead.</summary>
    static Texture2D PainTexture
    {
        get
        {
            if (painTexture != null) return painTexture;
            const int w = 64, h = 36;
            var t = new Texture2D(w, h, "ui/pain-flash");
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                    float d = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f), 0f, 1f);
                    t.SetPixel(x, y, Color.White with { A = 0.45f + 0.55f * d * d });
                }
            return painTexture = t;
        }
    }
}
