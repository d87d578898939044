using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Weapons;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>The player the weapon set is carried by, standing in for the game's controller: it records what the set tells it.</summary>
public sealed class StubPlayer : Component, IWeaponSetPlayer
{
    public bool RespondsToInput { get; set; } = true;
    public bool ClimbLadder { get; set; }
    public bool Running { get; set; }
    public Vector3 LadderPosition, LadderForward, ClimbDirection;
    public int LadderCalls;

    public void SetLadder(bool climb, Vector3 position, Vector3 forward, Vector3 direction)
    {
        LadderCalls++;
        ClimbLadder = climb;
        LadderPosition = position;
        LadderForward = forward;
        ClimbDirection = direction;
    }
}

/// <summary>Answers "Damage" and keeps each amount (or only adds them up, where a test counts allocations).</summary>
public sealed class DamageReceiver : Component
{
    public bool record = true;
    public readonly List<float> Amounts = new();
    public float Total;
    public int Count;

    public void Damage(float amount)
    {
        Count++;
        Total += amount;
        if (record) Amounts.Add(amount);
    }
}

/// <summary>
/// A player of the weapon set on a wide floor (top at y = 0): a stub player with a capsule on layer 8,
/// the selector and body turn on its root, the camera with its look at eye height, and under it the
/// weapon root with the guns a test asks for (each firing pooled bullets), facing +z. Started and settled.
/// </summary>
public sealed class WeaponSetFixture
{
    public const int PlayerLayer = 8;

    public World World = null!;
    public GameObject Root = null!;
    public StubPlayer Player = null!;
    public CharacterController Controller = null!;
    public WeaponSelector Selector = null!;
    public BodyRotation Body = null!;
    public CameraRotation Look = null!;
    public Transform WeaponRoot = null!;
    public WeaponEffects Effects = null!;
    public readonly List<WeaponSetGun> Guns = new();
    public Transform Templates = null!;

    public static WeaponSetFixture Make(int guns = 3, Action<WeaponSetGun, int>? tune = null, Action<WeaponSetFixture>? build = null, Vector3 feet = default)
    {
        var f = new WeaponSetFixture();
        f.World = TestWorld.Load(_ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            f.Templates = WeaponSetTemplates.Holder();
            var bullet = WeaponSetTemplates.Bullet(f.Templates);
            f.Effects = new GameObject("Effects").AddComponent<WeaponEffects>(e => { e.markCount = 8; e.tracerCount = 1; });

            f.Root = new GameObject("Player") { Layer = PlayerLayer };
            f.Root.Transform.LocalPosition = feet;
            f.Controller = f.Root.AddComponent<CharacterController>(c => { c.radius = 0.4f; c.height = 2f; c.center = new Vector3(0, 1, 0); });
            f.Player = f.Root.AddComponent<StubPlayer>();
            f.Selector = f.Root.AddComponent<WeaponSelector>();
            f.Body = f.Root.AddComponent<BodyRotation>();
            var eyes = new GameObject("Main Camera", f.Root.Transform) { Layer = PlayerLayer };
            eyes.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
            f.Look = eyes.AddComponent<CameraRotation>();
            f.WeaponRoot = new GameObject("WeaponRoot", eyes.Transform) { Layer = PlayerLayer }.Transform;
            for (int i = 0; i < guns; i++)
            {
                var go = new GameObject("Gun" + (i + 1), f.WeaponRoot) { Layer = PlayerLayer };
                var flash = new GameObject("Flash", go.Transform, active: false);
                int index = i;
                f.Guns.Add(go.AddComponent<WeaponSetGun>(g =>
                {
                    g.projectile = bullet;
                    g.effects = f.Effects;
                    g.muzzleFlash = flash;
                    g.spread = 0f;
                    g.drawSeconds = 0f;
                    g.poolSize = 8;
                    tune?.Invoke(g, index);
                }));
            }
            build?.Invoke(f);
        });
        f.World.Run(10); // started, standing on the floor
        return f;
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>Holds a named input down from the next frame on.</summary>
    public void Hold(string name, float value = 1f) => World.Actions.Hold(World.Actions.Find(name), value);

    public void Release(string name) => World.Actions.Release(World.Actions.Find(name));

    /// <summary>The named input goes down for one frame and comes up in the next; both frames run.</summary>
    public void Press(string name, float value = 1f)
    {
        World.Actions.SetForOneFrame(World.Actions.Find(name), value);
        World.Step(TestWorld.Frame);
        World.Step(TestWorld.Frame);
    }

    public void Run(float seconds) => World.Run((int)MathF.Round(seconds * 60f));

    /// <summary>The weapons shown now, by name.</summary>
    public string[] Shown() => Enumerable.Range(0, WeaponRoot.ChildCount).Select(WeaponRoot.GetChild)
        .Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name).ToArray();
}
