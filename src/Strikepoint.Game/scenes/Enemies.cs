using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.TacticalAI;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Enemy figures, built from their kind in content/enemies.json: the kind's body builder makes the
/// shapes, and every figure gets what it fights with: hit zones (head, body, legs), a capsule to bump
/// into, a path-finding agent, the tactical brain and the health that reports its death to the spawner.
/// A new look is one builder in <see cref="Bodies"/>.
/// </summary>
public static class Enemies
{
    // The physics layers the figures use and look through.
    const int WorldLayer = 0, PlayerLayer = 8, EnemyLayer = 9, HitZoneLayer = 10;

    /// <summary>Makes a kind's shapes and hit zones under the figure's root, the front towards the root's +Z (where it walks and looks).</summary>
    delegate void BodyBuilder(EnemyKind kind, EnemyTuning tuning, Transform root);

    static readonly Dictionary<string, BodyBuilder> Bodies = new()
    {
        ["soldier"] = Soldier,
    };

    /// <summary>The body builders the catalog's kinds may name.</summary>
    public static IReadOnlyCollection<string> BodyNames => Bodies.Keys;

    /// <summary>
    /// A figure of <paramref name="kind"/> standing at <paramref name="at"/>, under <paramref name="parent"/>;
    /// hidden ones wait to be shown or copied. <paramref name="mission"/> (0 to 9) picks the difficulty;
    /// a <paramref name="hunting"/> figure comes for the player as soon as it appears.
    /// </summary>
    public static GameObject Figure(string kind, string name, Vector3 at, Transform? parent, bool shown, int mission = 0, bool hunting = false) =>
        Figure(EnemyCatalog.Shipped.Find(kind) ?? throw new ContentException($"content/{EnemyCatalog.FileName}: no enemy kind \"{kind}\""), name, at, parent, shown,
            EnemyCatalog.Shipped.DifficultyOf(mission), hunting);

    public static GameObject Figure(EnemyKind kind, string name, Vector3 at, Transform? parent, bool shown, DifficultyStep? difficulty = null, bool hunting = false)
    {
        var tuning = kind.Tuning(difficulty ?? DifficultyStep.Plain);
        var root = parent == null ? new GameObject(name, shown) : new GameObject(name, parent, shown);
        root.Tag = "Enemy";
        root.Layer = EnemyLayer;
        root.Transform.LocalPosition = at;
        // Standing figures look down -Z, where the missions' start points are (the spawner places its copies unturned).
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        float s = kind.Scale;
        Bodies[kind.Body](kind, tuning, root.Transform);
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f * s; c.Height = 1.95f * s; c.Center = new Vector3(0f, 0.975f * s, 0f); });
        root.AddComponent<EnemyHealth>(h => { h.hitPoints = tuning.Health; h.bodySeconds = tuning.BodySeconds; });
        root.AddComponent<NavAgent>(a => { a.Speed = tuning.Speed; a.Radius = 0.4f * s; });
        root.AddComponent<EnemyBrain>(b =>
        {
            b.Tuning = tuning;
            b.Hunting = hunting;
            b.EyeHeight = 1.62f * s;
            b.SightMask = Physics.Mask(WorldLayer);
            b.ShotMask = Physics.Mask(WorldLayer, PlayerLayer);
            b.MuzzleFlash = root.Transform.Find("MuzzleFlash")?.GameObject;
        });
        return root;
    }

    // Legs, a body, a head and a rifle, all grown with the kind's scale but the rifle's reach.
    static void Soldier(EnemyKind kind, EnemyTuning tuning, Transform root)
    {
        var look = Look(kind);
        float s = kind.Scale;
        MissionWorld.Shape("Body", PrimitiveMesh.Capsule, look.Cloth, new Vector3(0, 0.95f * s, 0), new Vector3(0.7f * s, 0.6f * s, 0.7f * s), root);
        MissionWorld.Shape("Head", PrimitiveMesh.Sphere, look.Head, new Vector3(0, 1.78f * s, 0), Vector3.One * 0.42f * s, root);
        MissionWorld.Shape("LegL", PrimitiveMesh.Cube, look.Cloth, new Vector3(-0.13f * s, 0.3f * s, 0), new Vector3(0.18f * s, 0.6f * s, 0.22f * s), root);
        MissionWorld.Shape("LegR", PrimitiveMesh.Cube, look.Cloth, new Vector3(0.13f * s, 0.3f * s, 0), new Vector3(0.18f * s, 0.6f * s, 0.22f * s), root);
        MissionWorld.Shape("Rifle", PrimitiveMesh.Cube, look.Gun, new Vector3(0.32f * s, 1.1f * s, 0.45f), new Vector3(0.1f, 0.14f, 0.9f), root);
        MissionWorld.Shape("MuzzleFlash", PrimitiveMesh.Sphere, Flash, new Vector3(0.32f * s, 1.12f * s, 0.98f), Vector3.One * 0.22f, root).SetActive(false);

        Zone("HeadZone", BodyRegion.Head, tuning.HeadMultiplier, root, new Vector3(0, 1.78f * s, 0), sphere: 0.23f * s);
        Zone("BodyZone", BodyRegion.Body, 1f, root, new Vector3(0, 1.1f * s, 0), box: new Vector3(0.55f, 0.85f, 0.42f) * s);
        Zone("LegsZone", BodyRegion.Limb, tuning.LimbMultiplier, root, new Vector3(0, 0.34f * s, 0), box: new Vector3(0.46f, 0.68f, 0.3f) * s);
    }

    // A collider of its own on the hit-zone layer, tagged so an aim ray knows a body part.
    static void Zone(string name, BodyRegion region, float multiplier, Transform root, Vector3 at, float sphere = 0f, Vector3 box = default)
    {
        var zone = new GameObject(name, root) { Layer = HitZoneLayer, Tag = "HitBox" };
        zone.Transform.LocalPosition = at;
        if (sphere > 0f) zone.AddComponent<SphereCollider>(c => c.Radius = sphere);
        else zone.AddComponent<BoxCollider>(c => c.Size = box);
        zone.AddComponent<HitZone>(z => { z.Region = region; z.Multiplier = multiplier; });
    }

    /// <summary>Sends each enemy death of the world to the spawner of the mission being played (the only one shown).</summary>
    public static void ReportDeathsToSpawner(World world) =>
        world.GetService<EnemyRoster>().Died = enemy => world.FindFirst<Spawner>()?.UnRegisterSpawnTarget(enemy);

    sealed record Materials(Material Cloth, Material Head, Material Gun);

    static readonly Material Flash = MissionWorld.Mat("MuzzleFlash", 1f, 0.85f, 0.35f);

    // One set of materials per kind, shared by all its figures and copies.
    static readonly Dictionary<EnemyKind, Materials> looks = new();

    static Materials Look(EnemyKind kind)
    {
        lock (looks)
        {
            if (looks.TryGetValue(kind, out var m)) return m;
            m = new Materials(Mat(kind.Name + "Cloth", kind.Cloth), Mat(kind.Name + "Head", kind.Head), Mat(kind.Name + "Gun", kind.Gun));
            looks[kind] = m;
            return m;
        }
    }

    static Material Mat(string name, float[] c) => MissionWorld.Mat(name, c[0], c[1], c[2]);
}
