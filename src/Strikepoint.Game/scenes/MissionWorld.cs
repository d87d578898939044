using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// The low-poly worlds the missions play in: a yard by day, the same at dusk, a snowfield and a city
/// block. Each has cover where its missions' fights happen (sandbags, barriers, crates, cars) that the
/// player and the enemies both use; every shape gets the static collider of its shape, and the
/// walkable grid of the scene is built from them (its area and agent size in content/worlds.json).
/// </summary>
public static class MissionWorld
{
    /// <summary>Random props keep this far from a mission's start and spawn points (containers further: they are long).</summary>
    const float PropClearance = 2.5f, ContainerClearance = 5f;

    /// <summary>
    /// The world of <paramref name="theme"/> as its shipped mission scene has it, as a backdrop to look
    /// at (the menu's): no colliders, no walkable grid, and so no physics running under it.
    /// </summary>
    public static void Backdrop(Scene scene, string theme) =>
        Shapes(scene, MissionTable.Shipped.Scenes.FirstOrDefault(s => s.Theme == theme) ?? new SceneMissions { Theme = theme });

    /// <summary>A mission scene's world: its shapes, each solid, and the walkable grid made from them.</summary>
    public static void Build(Scene scene, SceneMissions table)
    {
        Shapes(scene, table);
        Solidify(scene, table);
    }

    static void Shapes(Scene scene, SceneMissions table)
    {
        // A hash of our own: string hashes change from run to run, and the layout must not.
        var rng = new Random(StableSeed(table.Theme));
        var world = new WorldBuild(scene, rng, FightSpots(table));
        switch (table.Theme)
        {
            case "snow": Snow(world); break;
            case "city": City(world); break;
            case "dusk": Yard(world, dusk: true); break;
            default: Yard(world, dusk: false); break;
        }
    }

    static void Solidify(Scene scene, SceneMissions table)
    {
        // Only the world stands in the scene so far: everything in it is static and solid.
        for (int i = 0; i < scene.RootCount; i++) MakeSolid(scene.GetRoot(i));
        var physics = World.RequireCurrent().GetService<PhysicsWorld>();
        Layers.Setup(physics);
        var nav = WorldTable.Shipped.For(table.Theme);
        NavSystem.For(World.RequireCurrent()).BuildBeside(nav.Settings(), NavObstacle.FromScene(scene, static go => go.Layer == Layers.World));
    }

    /// <summary>Where a scene's missions put the player and the enemies: the spots random props keep clear of.</summary>
    internal static List<Vector2> FightSpots(SceneMissions table)
    {
        var spots = new List<Vector2>();
        foreach (var m in table.Missions)
        {
            spots.Add(Flat(m.Start));
            foreach (var p in m.Spawner.SpawnPoints) spots.Add(Flat(p));
            foreach (var p in m.Spawner.Prepared) spots.Add(Flat(p));
        }
        return spots;
    }

    static Vector2 Flat(float[] p) => new(p[0], p[2]);

    // Every drawn shape gets the collider of its shape, on the world layer.
    static void MakeSolid(GameObject go)
    {
        go.Layer = Layers.World;
        StaticColliders.AddFor(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) MakeSolid(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>What one world's builder works with: its random source and the spots props keep clear of.</summary>
    sealed record WorldBuild(Scene Scene, Random Rng, List<Vector2> Spots);

    /// <summary>FNV-1a of the theme's characters: the same layout in every run.</summary>
    internal static int StableSeed(string theme)
    {
        uint h = 2166136261;
        foreach (char c in theme) h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }

    static void Sky(Scene scene, Color sky, Color ground, Color fog, float density, Vector3 sunEuler, Color sun, float sunIntensity)
    {
        scene.Lighting.SkyAmbient = sky;
        scene.Lighting.GroundAmbient = ground;
        scene.Lighting.FogColor = fog;
        scene.Lighting.FogDensity = density;
        var light = new GameObject("Sun");
        light.Transform.LocalEulerAngles = sunEuler;
        light.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = sun; l.Intensity = sunIntensity; });
    }

    static void Snow(WorldBuild w)
    {
        var (scene, rng) = (w.Scene, w.Rng);
        Sky(scene, new Color(0.62f, 0.68f, 0.78f), new Color(0.55f, 0.58f, 0.62f), new Color(0.82f, 0.86f, 0.92f), 0.022f,
            new Vector3(35f, 140f, 0f), new Color(1f, 0.97f, 0.92f), 0.55f);
        var snow = Mat("Snow", 0.93f, 0.95f, 0.98f);
        var rock = Mat("Rock", 0.45f, 0.47f, 0.5f);
        var pine = Mat("Pine", 0.16f, 0.34f, 0.24f);
        var bark = Mat("Bark", 0.32f, 0.22f, 0.15f);
        var wood = Mat("Cabin", 0.45f, 0.3f, 0.2f);
        var roof = Mat("Roof", 0.85f, 0.88f, 0.92f);
        var drift = Mat("Drift", 0.86f, 0.89f, 0.94f);
        Box("Ground", snow, new Vector3(0, -0.5f, 10), new Vector3(140, 1, 140));
        // Snow-covered ridges close the field all round: no view runs out into nothing.
        const int ridges = 14;
        for (int i = 0; i < ridges; i++)
        {
            float a = i * MathF.PI * 2f / ridges;
            Shape("Ridge", PrimitiveMesh.Cone, drift, new Vector3(MathF.Sin(a) * 63f, 8f, 10f + MathF.Cos(a) * 63f), new Vector3(34f, 16f, 34f));
        }
        for (int i = 0; i < 60; i++)
        {
            var p = Ring(w, 22f, 50f, PropClearance);
            float h = 4f + (float)rng.NextDouble() * 5f;
            Shape("PineTrunk", PrimitiveMesh.Cylinder, bark, p + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f));
            Shape("Pine", PrimitiveMesh.Cone, pine, p + new Vector3(0, 1.2f + h * 0.5f, 0), new Vector3(h * 0.45f, h, h * 0.45f));
            Shape("PineSnow", PrimitiveMesh.Cone, snow, p + new Vector3(0, 1.3f + h * 0.85f, 0), new Vector3(h * 0.2f, h * 0.32f, h * 0.2f));
        }
        for (int i = 0; i < 25; i++)
        {
            var p = Ring(w, 8f, 40f, PropClearance);
            float s = 0.8f + (float)rng.NextDouble() * 2.2f;
            Shape("Rock", PrimitiveMesh.Sphere, rock, p + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.3f, s * 0.8f, s));
        }
        // Two cabins and a fuel depot behind the enemies' lines.
        Cabin(new Vector3(-9, 0, 16), wood, roof);
        Cabin(new Vector3(12.5f, 0, 28.5f), wood, roof);
        var tank = Mat("Tank", 0.55f, 0.2f, 0.16f);
        for (int i = 0; i < 3; i++) Shape("FuelTank", PrimitiveMesh.Cylinder, tank, new Vector3(2 + i * 2.6f, 1.2f, 30), new Vector3(2.2f, 2.4f, 2.2f));

        // Cover: sandbags for the player at the start, drifts and a log pile across the middle, and a
        // sandbag line in front of the enemies' posts.
        var bags = Mat("Sandbag", 0.72f, 0.7f, 0.62f);
        var crate = Mat("CrateOlive", 0.3f, 0.36f, 0.26f);
        Sandbags(bags, -3.4f, 0.5f, 0f, 3f);
        Sandbags(bags, 3.4f, 0f, 0f, 3f);
        Crates(crate, 7.5f, 4.5f, 15f, stacked: true);
        Logs(bark, -8f, 4f, 30f);
        Shape("SnowBank", PrimitiveMesh.Sphere, drift, new Vector3(-2.5f, 0.2f, 7.5f), new Vector3(4.2f, 2.2f, 2f));
        Shape("SnowBank", PrimitiveMesh.Sphere, drift, new Vector3(5f, 0.2f, 9f), new Vector3(3.6f, 2.2f, 2f));
        Sandbags(bags, -3f, 11.8f, 0f, 3f);
        Sandbags(bags, 3f, 11.8f, 0f, 3f);
        Sandbags(bags, -9f, 19.5f, 25f, 3f);
        Sandbags(bags, 9f, 18.5f, -25f, 3f);
        Crates(crate, 0f, 22f, 0f, stacked: false);
    }

    static void City(WorldBuild w)
    {
        var (scene, rng) = (w.Scene, w.Rng);
        Sky(scene, new Color(0.58f, 0.62f, 0.7f), new Color(0.3f, 0.3f, 0.32f), new Color(0.68f, 0.72f, 0.78f), 0.014f,
            new Vector3(50f, -35f, 0f), new Color(1f, 0.95f, 0.86f), 0.8f);
        var asphalt = Mat("Asphalt", 0.24f, 0.25f, 0.27f);
        var walk = Mat("Pavement", 0.56f, 0.55f, 0.52f);
        var stripe = Mat("Stripe", 0.92f, 0.88f, 0.7f);
        Box("Ground", asphalt, new Vector3(0, -0.5f, 10), new Vector3(160, 1, 160));
        Box("WalkLeft", walk, new Vector3(-11, 0.1f, 10), new Vector3(6, 0.2f, 120));
        Box("WalkRight", walk, new Vector3(11, 0.1f, 10), new Vector3(6, 0.2f, 120));
        for (int z = -40; z < 60; z += 8) Box("Stripe", stripe, new Vector3(0, 0.02f, z), new Vector3(0.3f, 0.05f, 3.5f));
        var facades = new[] { Mat("Brick", 0.6f, 0.32f, 0.25f), Mat("Concrete", 0.62f, 0.62f, 0.6f), Mat("Glass", 0.32f, 0.42f, 0.52f), Mat("Sand", 0.78f, 0.7f, 0.52f) };
        var window = Mat("Window", 0.95f, 0.86f, 0.55f);
        window.Unlit = true;
        // The blocks stand shoulder to shoulder, so the street is a closed canyon.
        for (int side = -1; side <= 1; side += 2)
            for (int z = -40; z < 64; z += 12)
            {
                float h = 8f + (float)rng.NextDouble() * 22f;
                float bw = 8f + (float)rng.NextDouble() * 3f;
                var m = facades[rng.Next(facades.Length)];
                var center = new Vector3(side * (15f + bw * 0.5f), h * 0.5f, z);
                Box("Building", m, center, new Vector3(bw, h, 12f));
                for (float wy = 3f; wy < h - 1f; wy += 3.2f)
                    if (rng.NextDouble() < 0.45)
                        Box("Window", window, new Vector3(side * 14.95f, wy, z + (float)(rng.NextDouble() * 6 - 3)), new Vector3(0.1f, 1.2f, 1.6f));
            }
        // A block across each end of the street.
        Box("Building", facades[1], new Vector3(0f, 9f, -49f), new Vector3(52f, 18f, 6f));
        Box("Building", facades[0], new Vector3(0f, 12f, 65f), new Vector3(52f, 24f, 6f));
        var pole = Mat("Pole", 0.2f, 0.2f, 0.22f);
        var lamp = Mat("Lamp", 1f, 0.92f, 0.7f);
        lamp.Unlit = true;
        for (int z = -30; z < 60; z += 18)
            for (int side = -1; side <= 1; side += 2)
            {
                Shape("LampPost", PrimitiveMesh.Cylinder, pole, new Vector3(side * 8.8f, 2.5f, z), new Vector3(0.2f, 5f, 0.2f));
                Shape("LampHead", PrimitiveMesh.Sphere, lamp, new Vector3(side * 8.8f, 5.1f, z), new Vector3(0.6f, 0.35f, 0.6f));
            }

        // Cover: parked cars along the kerbs, one crashed across the lanes, concrete barriers for the
        // player at the start and for the enemies in front of their line, a skip and crates.
        var cars = new[] { Mat("CarRed", 0.7f, 0.15f, 0.12f), Mat("CarBlue", 0.16f, 0.3f, 0.6f), Mat("CarWhite", 0.85f, 0.85f, 0.82f) };
        var glass = Mat("CarGlass", 0.15f, 0.18f, 0.22f);
        var tyres = Mat("Tyres", 0.08f, 0.08f, 0.09f);
        var parked = new (float X, float Z, float Yaw)[]
        {
            (-6.3f, -18f, 0f), (6.3f, -12f, 180f), (-6.3f, -3f, 0f), (6.3f, 4f, 180f), (1f, 9f, 65f),
            (6.4f, 28f, 0f), (-6.4f, 34.5f, 180f), (6.3f, 44f, 180f), (-6.3f, 52f, 0f),
        };
        for (int i = 0; i < parked.Length; i++)
            Car(cars[rng.Next(cars.Length)], glass, tyres, parked[i].X, parked[i].Z, parked[i].Yaw);
        var barrier = Mat("Barrier", 0.7f, 0.69f, 0.66f);
        Barrier(barrier, -3f, 0f, 0f);
        Barrier(barrier, 3.2f, 0.5f, 0f);
        Barrier(barrier, -5f, 9.5f, 20f);
        Barrier(barrier, -1.5f, 15.8f, 0f);
        Barrier(barrier, 3.5f, 16f, -10f);
        Box("Skip", Mat("Skip", 0.2f, 0.42f, 0.3f), new Vector3(-10f, 0.8f, 22f), new Vector3(1.8f, 1.4f, 3f));
        Crates(Mat("Crate", 0.55f, 0.4f, 0.24f), 0f, 31f, 10f, stacked: true);
    }

    static void Yard(WorldBuild w, bool dusk)
    {
        var (scene, rng) = (w.Scene, w.Rng);
        if (dusk)
            Sky(scene, new Color(0.5f, 0.4f, 0.46f), new Color(0.26f, 0.2f, 0.18f), new Color(0.78f, 0.55f, 0.42f), 0.02f,
                new Vector3(12f, 70f, 0f), new Color(1f, 0.62f, 0.38f), 0.9f);
        else
            Sky(scene, new Color(0.6f, 0.64f, 0.72f), new Color(0.42f, 0.36f, 0.28f), new Color(0.84f, 0.8f, 0.7f), 0.012f,
                new Vector3(55f, 30f, 0f), new Color(1f, 0.95f, 0.82f), 0.85f);
        var sand = Mat("Sand", 0.74f, 0.64f, 0.46f);
        var concrete = Mat("Concrete", 0.58f, 0.57f, 0.55f);
        var containers = new[] { Mat("ContainerRed", 0.62f, 0.2f, 0.14f), Mat("ContainerBlue", 0.18f, 0.34f, 0.55f), Mat("ContainerGreen", 0.25f, 0.45f, 0.28f), Mat("ContainerYellow", 0.82f, 0.62f, 0.18f) };
        var crate = Mat("Crate", 0.55f, 0.4f, 0.24f);
        Box("Ground", sand, new Vector3(0, -0.5f, 10), new Vector3(140, 1, 140));
        Box("Pad", concrete, new Vector3(0, 0.02f, 10), new Vector3(34, 0.06f, 34));
        for (int i = 0; i < 16; i++)
        {
            var p = Ring(w, 12f, 30f, ContainerClearance);
            float yaw = (float)rng.NextDouble() * 180f;
            var c = Box("Container", containers[rng.Next(containers.Length)], p + new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6f));
            c.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            if (rng.NextDouble() < 0.3)
            {
                var top = Box("Container", containers[rng.Next(containers.Length)], p + new Vector3(0, 3.9f, 0), new Vector3(2.5f, 2.6f, 6f));
                top.Transform.LocalEulerAngles = new Vector3(0, yaw + 8f, 0);
            }
        }
        for (int i = 0; i < 8; i++) Box("Crate", crate, Ring(w, 4f, 18f, PropClearance) + new Vector3(0, 0.5f, 0), Vector3.One);
        var wall = Mat("Wall", 0.66f, 0.6f, 0.52f);
        for (int side = 0; side < 4; side++)
        {
            float a = side * MathF.PI / 2f;
            var c = new Vector3(MathF.Sin(a) * 40f, 1.5f, 10 + MathF.Cos(a) * 40f);
            var wl = Box("Wall", wall, c, new Vector3(80f, 3f, 0.8f));
            wl.Transform.LocalEulerAngles = new Vector3(0, side * 90f, 0);
        }
        if (dusk)
        {
            var lamp = Mat("Floodlight", 1f, 0.9f, 0.6f);
            lamp.Unlit = true;
            foreach (var p in new[] { new Vector3(-14, 0, 0), new Vector3(14, 0, 0), new Vector3(0, 0, 29) })
            {
                Shape("Mast", PrimitiveMesh.Cylinder, concrete, p + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f));
                var head = Shape("Floodlight", PrimitiveMesh.Cube, lamp, p + new Vector3(0, 6.1f, 0), new Vector3(1f, 0.4f, 0.6f));
                head.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.85f, 0.6f); l.Intensity = 1.2f; l.Range = 16f; });
            }
        }

        // Cover: sandbags for the player at the start, concrete barriers across the middle, sandbags
        // and crates in front of where the raiders come in, a couple of drums.
        var bags = Mat("Sandbag", 0.5f, 0.47f, 0.3f);
        var barrier = Mat("Barrier", 0.7f, 0.69f, 0.66f);
        var drum = Mat("Drum", 0.2f, 0.32f, 0.5f);
        Sandbags(bags, -3.2f, 0.5f, 0f, 3f);
        Sandbags(bags, 3.4f, 0f, 0f, 3f);
        Crates(crate, -7.5f, -1.5f, 10f, stacked: true);
        Crates(crate, 7.5f, 2f, -20f, stacked: false);
        Shape("Drum", PrimitiveMesh.Cylinder, drum, new Vector3(8.6f, 0.45f, 3.1f), new Vector3(0.6f, 0.9f, 0.6f));
        Barrier(barrier, -2.5f, 8f, 0f);
        Barrier(barrier, 4.5f, 9.5f, 15f);
        Barrier(barrier, -9f, 7f, -30f);
        Barrier(barrier, 10f, 6f, 35f);
        Sandbags(bags, -7.5f, 17.5f, 20f, 3f);
        Sandbags(bags, 8f, 17f, -20f, 3f);
        Crates(crate, 0f, 21.5f, 0f, stacked: true);
        Crates(crate, 15.5f, 13.5f, 30f, stacked: false);
        Shape("Drum", PrimitiveMesh.Cylinder, drum, new Vector3(-12f, 0.45f, 21f), new Vector3(0.6f, 0.9f, 0.6f));
    }

    static void Cabin(Vector3 at, Material wall, Material roof)
    {
        Box("Cabin", wall, at + new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 4f));
        var r = Box("CabinRoof", roof, at + new Vector3(0, 3.3f, 0), new Vector3(5.6f, 0.5f, 4.6f));
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 4f);
    }

    // ---------------------------------------------------------------- cover pieces
    // Each is one root object at the ground, turned about +Y, holding a few boxes: waist high, so a
    // crouching body is hidden and a standing one shoots over it.

    static GameObject Piece(string name, float x, float z, float yaw)
    {
        var root = new GameObject(name);
        root.Transform.LocalPosition = new Vector3(x, 0f, z);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return root;
    }

    /// <summary>A row of sandbags <paramref name="length"/> long and a metre high.</summary>
    static void Sandbags(Material m, float x, float z, float yaw, float length)
    {
        var t = Piece("Sandbags", x, z, yaw).Transform;
        Shape("Bags", PrimitiveMesh.Cube, m, new Vector3(0f, 0.3f, 0f), new Vector3(length, 0.6f, 0.85f), t);
        Shape("Bags", PrimitiveMesh.Cube, m, new Vector3(0f, 0.8f, 0f), new Vector3(length - 0.35f, 0.4f, 0.65f), t);
    }

    /// <summary>A concrete road barrier, a wide foot under a narrow wall.</summary>
    static void Barrier(Material m, float x, float z, float yaw)
    {
        var t = Piece("Barrier", x, z, yaw).Transform;
        Shape("BarrierFoot", PrimitiveMesh.Cube, m, new Vector3(0f, 0.2f, 0f), new Vector3(2.4f, 0.4f, 0.8f), t);
        Shape("BarrierWall", PrimitiveMesh.Cube, m, new Vector3(0f, 0.75f, 0f), new Vector3(2.4f, 0.7f, 0.4f), t);
    }

    /// <summary>One or two crates side by side, a third on top when <paramref name="stacked"/>.</summary>
    static void Crates(Material m, float x, float z, float yaw, bool stacked)
    {
        var t = Piece("Crates", x, z, yaw).Transform;
        Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(-0.62f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), t);
        Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(0.62f, 0.6f, 0.1f), new Vector3(1.2f, 1.2f, 1.2f), t);
        if (stacked) Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(-0.3f, 1.6f, 0f), new Vector3(0.9f, 0.8f, 0.9f), t);
    }

    /// <summary>Logs stacked two and one, lying across.</summary>
    static void Logs(Material m, float x, float z, float yaw)
    {
        var t = Piece("Logs", x, z, yaw).Transform;
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int i = 0; i < 3; i++)
        {
            var at = i < 2 ? new Vector3(0f, 0.35f, (i - 0.5f) * 0.72f) : new Vector3(0f, 0.95f, 0f);
            Shape("Log", PrimitiveMesh.Cylinder, m, at, new Vector3(0.7f, 3.2f, 0.7f), t).Transform.LocalRotation = across;
        }
    }

    /// <summary>A car: body, cabin, and the dark band of its wheels; <paramref name="yaw"/> 0 points it up the street.</summary>
    static void Car(Material paint, Material glass, Material tyres, float x, float z, float yaw)
    {
        var t = Piece("Car", x, z, yaw).Transform;
        Shape("CarWheels", PrimitiveMesh.Cube, tyres, new Vector3(0f, 0.3f, 0f), new Vector3(1.95f, 0.6f, 3.3f), t);
        Shape("CarBody", PrimitiveMesh.Cube, paint, new Vector3(0f, 0.8f, 0f), new Vector3(1.9f, 0.7f, 4.2f), t);
        Shape("CarTop", PrimitiveMesh.Cube, glass, new Vector3(0f, 1.4f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), t);
    }

    /// <summary>
    /// A random spot between two radii round the arena's centre, kept off the players' start area and at
    /// least <paramref name="clearance"/> from every mission's start and spawn points.
    /// </summary>
    static Vector3 Ring(WorldBuild w, float inner, float outer, float clearance)
    {
        for (int tries = 0; ; tries++)
        {
            double a = w.Rng.NextDouble() * Math.PI * 2;
            double r = inner + w.Rng.NextDouble() * (outer - inner);
            var p = new Vector3((float)(Math.Cos(a) * r), 0f, 10f + (float)(Math.Sin(a) * r));
            var flat = new Vector2(p.X, p.Z);
            if (Vector2.Distance(flat, StartArea) <= 7f) continue;
            // A table whose spots fill the ring would spin here for ever: after many tries, any spot will do.
            if (tries < 200 && Near(w.Spots, flat, clearance)) continue;
            return p;
        }
    }

    static bool Near(List<Vector2> spots, Vector2 p, float distance)
    {
        foreach (var s in spots)
            if (Vector2.DistanceSquared(s, p) < distance * distance) return true;
        return false;
    }

    static readonly Vector2 StartArea = new(0f, -5f);

    public static Material Mat(string name, float r, float g, float b) => new(name, new Color(r, g, b));

    public static GameObject Box(string name, Material m, Vector3 at, Vector3 size) => Shape(name, PrimitiveMesh.Cube, m, at, size);

    /// <summary>
    /// A plain prop: a primitive mesh of one material at a local position and scale. The one prop
    /// helper of every scene builder (the missions, their enemies, the engine demo).
    /// </summary>
    public static GameObject Shape(string name, PrimitiveMesh mesh, Material m, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m; });
        return go;
    }
}
