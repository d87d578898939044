using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Scenes;
using Strikepoint.Kits.WeaponSet;
using static Strikepoint.Game.Scenes.MissionWorld;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The desert outpost the sand-storm scene plays in: dunes all round, the road in from the south to
/// the gate, a walled compound with a barracks and a command post (ladders to their roofs), two
/// bunkers lit by flickering lamps (one entered through a low door), an inner wall with a crawl under
/// a fallen slab, cover across the courtyard and the helipad at the north end. Everything here is
/// still: it is solid (a static collider each) and the renderer merges it into static batches.
/// </summary>
public static class OutpostWorld
{
    /// <summary>What the rest of the scene hangs on to: the ladders, the bunker lamps, the low spots.</summary>
    public sealed record Parts(Ladder[] Ladders, Light[] BunkerLights, Transform CrawlSlab, Transform LowDoor, Transform Helipad);

    /// <summary>Height of the crawl under the fallen slab and of the low bunker door: crouched fits, standing does not.</summary>
    public const float CrawlHeight = 1.3f;
    public const float RoofHeight = 4f;

    public static Parts Build(Scene scene, SandStormTable table)
    {
        var s = table.Storm;
        var fog = new Color(s.FogColor[0], s.FogColor[1], s.FogColor[2]);
        scene.Lighting.SkyAmbient = new Color(0.62f, 0.5f, 0.36f);
        scene.Lighting.GroundAmbient = new Color(0.36f, 0.28f, 0.2f);
        scene.Lighting.FogColor = fog;
        scene.Lighting.FogDensity = (s.FogMin + s.FogMax) * 0.5f;
        var sun = new GameObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Color(1f, 0.82f, 0.6f); l.Intensity = 0.6f; });

        var world = new GameObject("Outpost");
        var t = world.Transform;
        var sand = Mat("StormSand", 0.78f, 0.64f, 0.43f);
        var dune = Mat("Dune", 0.82f, 0.67f, 0.45f);
        var road = Mat("Track", 0.6f, 0.5f, 0.36f);
        var mud = Mat("MudWall", 0.66f, 0.54f, 0.38f);
        var concrete = Mat("BunkerConcrete", 0.5f, 0.49f, 0.46f);
        var dark = Mat("BunkerInside", 0.12f, 0.11f, 0.1f);
        var bags = Mat("StormSandbag", 0.56f, 0.5f, 0.34f);
        var crate = Mat("StormCrate", 0.5f, 0.38f, 0.22f);
        var metal = Mat("LadderMetal", 0.46f, 0.47f, 0.48f);
        var pad = Mat("Helipad", 0.35f, 0.36f, 0.36f);
        var paint = Mat("PadPaint", 0.9f, 0.86f, 0.7f);
        var canvas = Mat("Canvas", 0.45f, 0.42f, 0.3f);

        Shape("Ground", PrimitiveMesh.Cube, sand, new Vector3(0f, -0.5f, -5f), new Vector3(260f, 1f, 260f), t);
        Shape("Road", PrimitiveMesh.Cube, road, new Vector3(0f, 0.01f, -50f), new Vector3(6f, 0.04f, 96f), t);
        // Dunes close the view all round: the storm hides what lies beyond them.
        const int dunes = 18;
        for (int i = 0; i < dunes; i++)
        {
            float a = i * MathF.PI * 2f / dunes;
            float r = 100f + (i % 3) * 8f;
            Shape("Dune", PrimitiveMesh.Sphere, dune, new Vector3(MathF.Sin(a) * r, -2f, -5f + MathF.Cos(a) * r), new Vector3(40f, 14f + (i % 4) * 3f, 30f), t)
                .Transform.LocalEulerAngles = new Vector3(0f, a * 57.3f, 0f);
        }
        // Dunes by the road, the ride's roadside.
        for (int i = 0; i < 8; i++)
        {
            float z = -84f + i * 9f;
            float side = i % 2 == 0 ? -1f : 1f;
            Shape("Dune", PrimitiveMesh.Sphere, dune, new Vector3(side * (13f + i % 3 * 4f), -0.8f, z), new Vector3(12f, 4f, 9f), t);
        }

        // The compound's wall: x from -26 to 26, z from -2 to 52, the gate in the south side.
        const float wallH = 3f;
        Shape("WallSouthW", PrimitiveMesh.Cube, mud, new Vector3(-15f, wallH / 2, -2f), new Vector3(22f, wallH, 0.8f), t);
        Shape("WallSouthE", PrimitiveMesh.Cube, mud, new Vector3(15f, wallH / 2, -2f), new Vector3(22f, wallH, 0.8f), t);
        Shape("WallNorth", PrimitiveMesh.Cube, mud, new Vector3(0f, wallH / 2, 52f), new Vector3(52.8f, wallH, 0.8f), t);
        Shape("WallWest", PrimitiveMesh.Cube, mud, new Vector3(-26f, wallH / 2, 25f), new Vector3(0.8f, wallH, 54f), t);
        Shape("WallEast", PrimitiveMesh.Cube, mud, new Vector3(26f, wallH / 2, 25f), new Vector3(0.8f, wallH, 54f), t);
        Shape("GatePostW", PrimitiveMesh.Cube, concrete, new Vector3(-4.4f, 2f, -2f), new Vector3(1f, 4f, 1.2f), t);
        Shape("GatePostE", PrimitiveMesh.Cube, concrete, new Vector3(4.4f, 2f, -2f), new Vector3(1f, 4f, 1.2f), t);

        // The inner wall across the compound at z = 22: the way north is round its east end or
        // crouched under the slab that fell across its middle.
        Shape("InnerWallW", PrimitiveMesh.Cube, mud, new Vector3(-14f, 1.25f, 22f), new Vector3(24f, 2.5f, 0.7f), t);
        Shape("InnerWallE", PrimitiveMesh.Cube, mud, new Vector3(6f, 1.25f, 22f), new Vector3(8f, 2.5f, 0.7f), t);
        var slab = Shape("FallenSlab", PrimitiveMesh.Cube, concrete, new Vector3(0f, CrawlHeight + 0.3f, 22f), new Vector3(4.6f, 0.6f, 2.6f), t);
        Shape("SlabRubble", PrimitiveMesh.Cube, concrete, new Vector3(-2.1f, CrawlHeight / 2, 22f), new Vector3(0.5f, CrawlHeight, 2.4f), t);
        Shape("SlabRubble", PrimitiveMesh.Cube, concrete, new Vector3(2.1f, CrawlHeight / 2, 22f), new Vector3(0.5f, CrawlHeight, 2.4f), t);

        var ladders = new List<Ladder>();
        // The barracks, west of the gate: a flat roof with a parapet, its ladder on the east wall.
        Building("Barracks", new Vector3(-14f, 0f, 10f), new Vector3(10f, RoofHeight, 7f), mud, concrete, t);
        ladders.Add(LadderAt("BarracksLadder", new Vector3(-8.95f, 0f, 10f), new Vector3(-1f, 0f, 0f), RoofHeight, metal, t));
        // The command post, north-east: the rocket team's roof, its ladder on the south wall.
        Building("CommandPost", new Vector3(14f, 0f, 34f), new Vector3(8f, RoofHeight + 1f, 8f), mud, concrete, t);
        ladders.Add(LadderAt("CommandLadder", new Vector3(12f, 0f, 29.95f), new Vector3(0f, 0f, 1f), RoofHeight + 1f, metal, t));
        Shape("Launcher", PrimitiveMesh.Cylinder, metal, new Vector3(12f, RoofHeight + 1.9f, 35f), new Vector3(0.35f, 1.6f, 0.35f), t)
            .Transform.LocalEulerAngles = new Vector3(70f, 200f, 0f);

        // Two bunkers, each dark inside but for its lamp: one east of the gate with a low door, one in the north-west.
        var lights = new List<Light>();
        var lowDoor = Bunker("BunkerEast", new Vector3(13f, 0f, 10f), doorWest: true, doorHeight: CrawlHeight, concrete, dark, t, lights);
        Bunker("BunkerNorth", new Vector3(-15f, 0f, 38f), doorWest: false, doorHeight: 2.1f, concrete, dark, t, lights);

        // Cover across the courtyard and the north yard.
        Sandbags(bags, -3.5f, 5f, 0f, 3f, t);
        Sandbags(bags, 4f, 12f, 10f, 3f, t);
        Sandbags(bags, -9f, 17f, -20f, 3f, t);
        Sandbags(bags, 10f, 26f, 0f, 3.5f, t);
        Sandbags(bags, -6f, 30f, 15f, 3f, t);
        Sandbags(bags, 4f, 40f, 0f, 4f, t);
        Crates(crate, 19f, 6f, t);
        Crates(crate, -20f, 26f, t);
        Crates(crate, 2f, 32f, t);
        Shape("Tent", PrimitiveMesh.Cone, canvas, new Vector3(-19f, 1.3f, 46f), new Vector3(5f, 2.6f, 4f), t);
        Shape("Tent", PrimitiveMesh.Cone, canvas, new Vector3(20f, 1.3f, 46f), new Vector3(5f, 2.6f, 4f), t);
        // Sandbags outside the gate, where the jeep stops short.
        Sandbags(bags, -7f, -9f, 30f, 3f, t);
        Sandbags(bags, 8f, -11f, -25f, 3f, t);

        // The helipad, the way out.
        var helipad = Shape("Helipad", PrimitiveMesh.Cylinder, pad, new Vector3(0f, 0.03f, 47f), new Vector3(7f, 0.06f, 7f), t);
        Shape("PadMark", PrimitiveMesh.Cube, paint, new Vector3(-1f, 0.07f, 47f), new Vector3(0.4f, 0.02f, 3f), t);
        Shape("PadMark", PrimitiveMesh.Cube, paint, new Vector3(1f, 0.07f, 47f), new Vector3(0.4f, 0.02f, 3f), t);
        Shape("PadMark", PrimitiveMesh.Cube, paint, new Vector3(0f, 0.07f, 47f), new Vector3(2f, 0.02f, 0.4f), t);

        Solidify(world);
        var physics = World.RequireCurrent().GetService<PhysicsWorld>();
        Layers.Setup(physics);
        NavSystem.For(World.RequireCurrent()).Build(table.Nav.Settings(), NavObstacle.FromScene(scene, static go => go.Layer == Layers.World));
        return new Parts(ladders.ToArray(), lights.ToArray(), slab.Transform, lowDoor, helipad.Transform);
    }

    // Every drawn shape of the world gets the collider of its shape, on the world layer; the ladders'
    // volumes keep their trigger.
    static void Solidify(GameObject go)
    {
        if (go.GetComponent<Ladder>() != null) return;
        go.Layer = Layers.World;
        if (go.GetComponent<MeshRenderer>() != null && go.GetComponent<Collider>() == null) StaticColliders.AddFor(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Solidify(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>A solid block with a flat roof and a knee-high parapet round it (the ladder's top left open).</summary>
    static void Building(string name, Vector3 foot, Vector3 size, Material wall, Material trim, Transform parent)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = foot;
        var t = root.Transform;
        Shape(name + "Block", PrimitiveMesh.Cube, wall, new Vector3(0f, size.Y / 2, 0f), size, t);
        Shape(name + "Roof", PrimitiveMesh.Cube, trim, new Vector3(0f, size.Y + 0.05f, 0f), new Vector3(size.X + 0.2f, 0.1f, size.Z + 0.2f), t);
        const float ph = 0.5f, pw = 0.25f;
        float y = size.Y + ph / 2;
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(0f, y, size.Z / 2), new Vector3(size.X, ph, pw), t);
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(-size.X / 2, y, 0f), new Vector3(pw, ph, size.Z), t);
        // The sides with a ladder have a gap in the middle of their parapet.
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(size.X / 2, y, -size.Z / 2 + size.Z * 0.2f), new Vector3(pw, ph, size.Z * 0.4f), t);
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(size.X / 2, y, size.Z / 2 - size.Z * 0.2f), new Vector3(pw, ph, size.Z * 0.4f), t);
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(-size.X / 2 + size.X * 0.2f, y, -size.Z / 2), new Vector3(size.X * 0.4f, ph, pw), t);
        Shape("Parapet", PrimitiveMesh.Cube, trim, new Vector3(size.X / 2 - size.X * 0.2f, y, -size.Z / 2), new Vector3(size.X * 0.4f, ph, pw), t);
    }

    /// <summary>
    /// A ladder standing at <paramref name="foot"/> against a wall that lies along <paramref name="intoWall"/>:
    /// two rails and rungs to <paramref name="height"/>, and the kit's ladder, which makes its own volume
    /// in front of them (ending just above the top, so a climber's feet clear the roof before it lets go).
    /// </summary>
    static Ladder LadderAt(string name, Vector3 foot, Vector3 intoWall, float height, Material metal, Transform parent)
    {
        var go = new GameObject(name, parent) { Layer = Layers.Trigger };
        go.Transform.LocalPosition = foot;
        go.Transform.LookAt(foot + intoWall);
        var t = go.Transform;
        // The rails and rungs are drawn, not solid: the climber passes through them to the wall.
        var look = new GameObject("LadderLook", t);
        look.Transform.LocalPosition = new Vector3(0f, 0f, -0.08f);
        Shape("Rail", PrimitiveMesh.Cube, metal, new Vector3(-0.3f, (height + 1f) / 2, 0f), new Vector3(0.05f, height + 1f, 0.06f), look.Transform);
        Shape("Rail", PrimitiveMesh.Cube, metal, new Vector3(0.3f, (height + 1f) / 2, 0f), new Vector3(0.05f, height + 1f, 0.06f), look.Transform);
        for (float y = 0.3f; y < height + 0.9f; y += 0.3f)
            Shape("Rung", PrimitiveMesh.Cube, metal, new Vector3(0f, y, 0f), new Vector3(0.6f, 0.04f, 0.04f), look.Transform);
        return go.AddComponent<Ladder>(l => l.height = height);
    }

    /// <summary>
    /// A hollow concrete bunker (6 x 5 inside, 2.4 high) with its door in the west or south wall and a
    /// flickering lamp under the roof. Returns the door's lintel.
    /// </summary>
    static Transform Bunker(string name, Vector3 foot, bool doorWest, float doorHeight, Material concrete, Material inside, Transform parent, List<Light> lights)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = foot;
        var t = root.Transform;
        const float w = 6.8f, d = 5.8f, h = 2.4f, th = 0.4f, door = 1.6f;
        Shape("Floor", PrimitiveMesh.Cube, inside, new Vector3(0f, 0.02f, 0f), new Vector3(w - th, 0.04f, d - th), t);
        Shape("Roof", PrimitiveMesh.Cube, concrete, new Vector3(0f, h + th / 2, 0f), new Vector3(w + 0.4f, th, d + 0.4f), t);
        Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(0f, h / 2, d / 2), new Vector3(w, h, th), t);
        Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(w / 2, h / 2, 0f), new Vector3(th, h, d), t);
        Transform lintel;
        if (doorWest)
        {
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(0f, h / 2, -d / 2), new Vector3(w, h, th), t);
            float side = (d - door) / 2;
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(-w / 2, h / 2, -d / 2 + side / 2), new Vector3(th, h, side), t);
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(-w / 2, h / 2, d / 2 - side / 2), new Vector3(th, h, side), t);
            lintel = Shape("Lintel", PrimitiveMesh.Cube, concrete, new Vector3(-w / 2, doorHeight + (h - doorHeight) / 2, 0f), new Vector3(th + 0.6f, h - doorHeight, door), t).Transform;
        }
        else
        {
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(-w / 2, h / 2, 0f), new Vector3(th, h, d), t);
            float side = (w - door) / 2;
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(-w / 2 + side / 2, h / 2, -d / 2), new Vector3(side, h, th), t);
            Shape("Wall", PrimitiveMesh.Cube, concrete, new Vector3(w / 2 - side / 2, h / 2, -d / 2), new Vector3(side, h, th), t);
            lintel = Shape("Lintel", PrimitiveMesh.Cube, concrete, new Vector3(0f, doorHeight + (h - doorHeight) / 2, -d / 2), new Vector3(door, h - doorHeight, th), t).Transform;
        }
        // Dark linings on the ceiling and the walls without the door: inside, only the lamp lights them much.
        const float lining = 0.03f, li = th / 2 + lining / 2 + 0.005f;
        Shape("Lining", PrimitiveMesh.Cube, inside, new Vector3(0f, h - lining / 2 - 0.005f, 0f), new Vector3(w - th - 0.02f, lining, d - th - 0.02f), t);
        Shape("Lining", PrimitiveMesh.Cube, inside, new Vector3(0f, h / 2, d / 2 - li), new Vector3(w - th - 0.02f, h - 0.02f, lining), t);
        Shape("Lining", PrimitiveMesh.Cube, inside, new Vector3(w / 2 - li, h / 2, 0f), new Vector3(lining, h - 0.02f, d - th - 0.02f), t);
        if (doorWest) Shape("Lining", PrimitiveMesh.Cube, inside, new Vector3(0f, h / 2, -d / 2 + li), new Vector3(w - th - 0.02f, h - 0.02f, lining), t);
        else Shape("Lining", PrimitiveMesh.Cube, inside, new Vector3(-w / 2 + li, h / 2, 0f), new Vector3(lining, h - 0.02f, d - th - 0.02f), t);
        Shape("Crate", PrimitiveMesh.Cube, Mat("BunkerCrate", 0.4f, 0.3f, 0.18f), new Vector3(w / 2 - 1.1f, 0.5f, d / 2 - 1f), new Vector3(1.2f, 1f, 1.2f), t);
        Shape("Cot", PrimitiveMesh.Cube, Mat("BunkerCot", 0.3f, 0.34f, 0.24f), new Vector3(-w / 2 + 1.2f, 0.35f, d / 2 - 0.9f), new Vector3(1.8f, 0.3f, 0.8f), t);
        var bulbLook = Mat("Bulb", 1f, 0.8f, 0.45f);
        bulbLook.Unlit = true;
        var lamp = new GameObject("BunkerLamp", t);
        lamp.Transform.LocalPosition = new Vector3(0f, h - 0.3f, 0f);
        Shape("Bulb", PrimitiveMesh.Sphere, bulbLook, Vector3.Zero, Vector3.One * 0.3f, lamp.Transform);
        Shape("Cord", PrimitiveMesh.Cube, inside, new Vector3(0f, 0.17f, 0f), new Vector3(0.02f, 0.3f, 0.02f), lamp.Transform);
        lights.Add(lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.66f, 0.32f); l.Intensity = 1.5f; l.Range = 6f; }));
        return lintel;
    }

    static void Sandbags(Material m, float x, float z, float yaw, float length, Transform parent)
    {
        var root = new GameObject("Sandbags", parent);
        root.Transform.LocalPosition = new Vector3(x, 0f, z);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        Shape("Bags", PrimitiveMesh.Cube, m, new Vector3(0f, 0.3f, 0f), new Vector3(length, 0.6f, 0.85f), root.Transform);
        Shape("Bags", PrimitiveMesh.Cube, m, new Vector3(0f, 0.8f, 0f), new Vector3(length - 0.35f, 0.4f, 0.65f), root.Transform);
    }

    static void Crates(Material m, float x, float z, Transform parent)
    {
        Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(x - 0.62f, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), parent);
        Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(x + 0.62f, 0.6f, z + 0.1f), new Vector3(1.2f, 1.2f, 1.2f), parent);
        Shape("Crate", PrimitiveMesh.Cube, m, new Vector3(x - 0.3f, 1.6f, z), new Vector3(0.9f, 0.8f, 0.9f), parent);
    }
}
