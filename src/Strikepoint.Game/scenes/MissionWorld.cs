using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Game.Scenes;

/// <summary>The low-poly worlds the missions play in: a yard by day, the same at dusk, a snowfield and a city block.</summary>
public static class MissionWorld
{
    public static void Build(Scene scene, string theme)
    {
        // A hash of our own: string hashes change from run to run, and the layout must not.
        var rng = new Random(StableSeed(theme));
        switch (theme)
        {
            case "snow": Snow(scene, rng); break;
            case "city": City(scene, rng); break;
            case "dusk": Yard(scene, rng, dusk: true); break;
            default: Yard(scene, rng, dusk: false); break;
        }
    }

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

    static void Snow(Scene scene, Random rng)
    {
        Sky(scene, new Color(0.62f, 0.68f, 0.78f), new Color(0.55f, 0.58f, 0.62f), new Color(0.82f, 0.86f, 0.92f), 0.022f,
            new Vector3(35f, 140f, 0f), new Color(1f, 0.97f, 0.92f), 0.55f);
        var snow = Mat("Snow", 0.93f, 0.95f, 0.98f);
        var rock = Mat("Rock", 0.45f, 0.47f, 0.5f);
        var pine = Mat("Pine", 0.16f, 0.34f, 0.24f);
        var bark = Mat("Bark", 0.32f, 0.22f, 0.15f);
        var wood = Mat("Cabin", 0.45f, 0.3f, 0.2f);
        var roof = Mat("Roof", 0.85f, 0.88f, 0.92f);
        Box("Ground", snow, new Vector3(0, -0.5f, 10), new Vector3(140, 1, 140));
        for (int i = 0; i < 70; i++)
        {
            var p = Ring(rng, 22f, 60f);
            float h = 4f + (float)rng.NextDouble() * 5f;
            Shape("PineTrunk", PrimitiveMesh.Cylinder, bark, p + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f));
            Shape("Pine", PrimitiveMesh.Cone, pine, p + new Vector3(0, 1.2f + h * 0.5f, 0), new Vector3(h * 0.45f, h, h * 0.45f));
            Shape("PineSnow", PrimitiveMesh.Cone, snow, p + new Vector3(0, 1.3f + h * 0.85f, 0), new Vector3(h * 0.2f, h * 0.32f, h * 0.2f));
        }
        for (int i = 0; i < 25; i++)
        {
            var p = Ring(rng, 8f, 40f);
            float s = 0.8f + (float)rng.NextDouble() * 2.2f;
            Shape("Rock", PrimitiveMesh.Sphere, rock, p + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.3f, s * 0.8f, s));
        }
        // Two cabins and a fuel depot give cover in the middle.
        Cabin(new Vector3(-9, 0, 16), wood, roof);
        Cabin(new Vector3(10, 0, 22), wood, roof);
        var tank = Mat("Tank", 0.55f, 0.2f, 0.16f);
        for (int i = 0; i < 3; i++) Shape("FuelTank", PrimitiveMesh.Cylinder, tank, new Vector3(2 + i * 2.6f, 1.2f, 30), new Vector3(2.2f, 2.4f, 2.2f));
    }

    static void City(Scene scene, Random rng)
    {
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
        for (int side = -1; side <= 1; side += 2)
            for (int z = -40; z < 64; z += 12)
            {
                float h = 8f + (float)rng.NextDouble() * 22f;
                float w = 8f + (float)rng.NextDouble() * 3f;
                var m = facades[rng.Next(facades.Length)];
                var center = new Vector3(side * (15f + w * 0.5f), h * 0.5f, z);
                Box("Building", m, center, new Vector3(w, h, 10.5f));
                for (float wy = 3f; wy < h - 1f; wy += 3.2f)
                    if (rng.NextDouble() < 0.45)
                        Box("Window", window, new Vector3(side * 14.95f, wy, z + (float)(rng.NextDouble() * 6 - 3)), new Vector3(0.1f, 1.2f, 1.6f));
            }
        var cars = new[] { Mat("CarRed", 0.7f, 0.15f, 0.12f), Mat("CarBlue", 0.16f, 0.3f, 0.6f), Mat("CarWhite", 0.85f, 0.85f, 0.82f) };
        var glass = Mat("CarGlass", 0.15f, 0.18f, 0.22f);
        for (int i = 0; i < 9; i++)
        {
            var p = new Vector3((i % 2 == 0 ? -6f : 6f) + (float)rng.NextDouble() - 0.5f, 0, -20 + i * 8f);
            Box("Car", cars[rng.Next(cars.Length)], p + new Vector3(0, 0.6f, 0), new Vector3(1.9f, 0.9f, 4.2f));
            Box("CarTop", glass, p + new Vector3(0, 1.3f, -0.2f), new Vector3(1.6f, 0.6f, 2.2f));
        }
        var pole = Mat("Pole", 0.2f, 0.2f, 0.22f);
        var lamp = Mat("Lamp", 1f, 0.92f, 0.7f);
        lamp.Unlit = true;
        for (int z = -30; z < 60; z += 18)
            for (int side = -1; side <= 1; side += 2)
            {
                Shape("LampPost", PrimitiveMesh.Cylinder, pole, new Vector3(side * 8.8f, 2.5f, z), new Vector3(0.2f, 5f, 0.2f));
                Shape("LampHead", PrimitiveMesh.Sphere, lamp, new Vector3(side * 8.8f, 5.1f, z), new Vector3(0.6f, 0.35f, 0.6f));
            }
    }

    static void Yard(Scene scene, Random rng, bool dusk)
    {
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
            var p = Ring(rng, 12f, 30f);
            float yaw = (float)rng.NextDouble() * 180f;
            var c = Box("Container", containers[rng.Next(containers.Length)], p + new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6f));
            c.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            if (rng.NextDouble() < 0.3)
            {
                var top = Box("Container", containers[rng.Next(containers.Length)], p + new Vector3(0, 3.9f, 0), new Vector3(2.5f, 2.6f, 6f));
                top.Transform.LocalEulerAngles = new Vector3(0, yaw + 8f, 0);
            }
        }
        for (int i = 0; i < 20; i++) Box("Crate", crate, Ring(rng, 4f, 18f) + new Vector3(0, 0.5f, 0), Vector3.One);
        var wall = Mat("Wall", 0.66f, 0.6f, 0.52f);
        for (int side = 0; side < 4; side++)
        {
            float a = side * MathF.PI / 2f;
            var c = new Vector3(MathF.Sin(a) * 40f, 1.5f, 10 + MathF.Cos(a) * 40f);
            var w = Box("Wall", wall, c, new Vector3(80f, 3f, 0.8f));
            w.Transform.LocalEulerAngles = new Vector3(0, side * 90f, 0);
        }
        if (dusk)
        {
            var lamp = Mat("Floodlight", 1f, 0.9f, 0.6f);
            lamp.Unlit = true;
            foreach (var p in new[] { new Vector3(-14, 0, 0), new Vector3(14, 0, 0), new Vector3(0, 0, 26) })
            {
                Shape("Mast", PrimitiveMesh.Cylinder, concrete, p + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f));
                var head = Shape("Floodlight", PrimitiveMesh.Cube, lamp, p + new Vector3(0, 6.1f, 0), new Vector3(1f, 0.4f, 0.6f));
                head.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.85f, 0.6f); l.Intensity = 1.2f; l.Range = 16f; });
            }
        }
    }

    static void Cabin(Vector3 at, Material wall, Material roof)
    {
        Box("Cabin", wall, at + new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 4f));
        var r = Box("CabinRoof", roof, at + new Vector3(0, 3.3f, 0), new Vector3(5.6f, 0.5f, 4.6f));
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 4f);
    }

    /// <summary>A random spot between two radii round the arena's centre, kept off the players' start area.</summary>
    static Vector3 Ring(Random rng, float inner, float outer)
    {
        while (true)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            double r = inner + rng.NextDouble() * (outer - inner);
            var p = new Vector3((float)(Math.Cos(a) * r), 0f, 10f + (float)(Math.Sin(a) * r));
            if (Vector2.Distance(new Vector2(p.X, p.Z), StartArea) > 7f) return p;
        }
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
