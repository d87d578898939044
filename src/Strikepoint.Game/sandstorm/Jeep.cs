using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using static Strikepoint.Game.Scenes.MissionWorld;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The low-poly jeep the player rides in on: a chassis that stays as the burnt-out wreck, and the parts
/// that the rocket's blast tears loose (wheels, hood, doors, roll bar, seats, spare wheel). It draws
/// only: no part is solid while it drives, so nothing of it stands between the rocket and its rider;
/// the loose parts get their colliders when they come apart.
/// </summary>
public static class Jeep
{
    public sealed record Parts(GameObject Root, Transform Seat, MeshRenderer[] Chassis, GameObject[] Loose, GameObject Driver);

    public static readonly Material Paint = Mat("JeepPaint", 0.38f, 0.4f, 0.26f);
    public static readonly Material Burnt = Mat("JeepBurnt", 0.12f, 0.11f, 0.1f);

    /// <summary>A jeep facing +Z at <paramref name="at"/>; the rider's seat is the front right one.</summary>
    public static Parts Build(Vector3 at)
    {
        var dark = Mat("JeepTyre", 0.08f, 0.08f, 0.08f);
        var seat = Mat("JeepSeat", 0.25f, 0.2f, 0.16f);
        var glass = Mat("JeepGlass", 0.5f, 0.56f, 0.6f);
        var cloth = Mat("DriverCloth", 0.42f, 0.38f, 0.28f);
        var skin = Mat("DriverHead", 0.55f, 0.42f, 0.32f);

        var root = new GameObject("Jeep");
        root.Transform.LocalPosition = at;
        var t = root.Transform;
        var chassis = new List<MeshRenderer>
        {
            Part("Chassis", PrimitiveMesh.Cube, Paint, new Vector3(0f, 0.75f, 0f), new Vector3(1.9f, 0.55f, 4f), t),
            Part("Bed", PrimitiveMesh.Cube, Paint, new Vector3(0f, 1.15f, -1.3f), new Vector3(1.9f, 0.3f, 1.4f), t),
            Part("Frame", PrimitiveMesh.Cube, dark, new Vector3(0f, 0.45f, 0f), new Vector3(1.6f, 0.2f, 3.6f), t),
        };
        var loose = new List<GameObject>();
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var wheel = Part("Wheel", PrimitiveMesh.Cylinder, dark, new Vector3(x, 0.42f, z), new Vector3(0.84f, 0.3f, 0.84f), t);
            wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            loose.Add(wheel.GameObject);
        }
        loose.Add(Part("Hood", PrimitiveMesh.Cube, Paint, new Vector3(0f, 1.08f, 1.35f), new Vector3(1.8f, 0.12f, 1.3f), t).GameObject);
        // The windscreen lies folded down on the hood, as desert jeeps drive: the rider sees over it.
        var screen = Part("Windscreen", PrimitiveMesh.Cube, glass, new Vector3(0f, 1.2f, 1.25f), new Vector3(1.6f, 0.05f, 0.6f), t);
        screen.Transform.LocalEulerAngles = new Vector3(-8f, 0f, 0f);
        loose.Add(screen.GameObject);
        loose.Add(Part("DoorL", PrimitiveMesh.Cube, Paint, new Vector3(-0.97f, 1.05f, 0f), new Vector3(0.06f, 0.45f, 1f), t).GameObject);
        loose.Add(Part("DoorR", PrimitiveMesh.Cube, Paint, new Vector3(0.97f, 1.05f, 0f), new Vector3(0.06f, 0.45f, 1f), t).GameObject);
        loose.Add(Part("RollBar", PrimitiveMesh.Cube, dark, new Vector3(0f, 1.95f, -0.6f), new Vector3(1.8f, 0.08f, 0.08f), t).GameObject);
        loose.Add(Part("RollPostL", PrimitiveMesh.Cube, dark, new Vector3(-0.86f, 1.5f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), t).GameObject);
        loose.Add(Part("RollPostR", PrimitiveMesh.Cube, dark, new Vector3(0.86f, 1.5f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), t).GameObject);
        loose.Add(Part("SeatL", PrimitiveMesh.Cube, seat, new Vector3(-0.45f, 1.15f, -0.25f), new Vector3(0.6f, 0.25f, 0.6f), t).GameObject);
        loose.Add(Part("SeatR", PrimitiveMesh.Cube, seat, new Vector3(0.45f, 1.15f, -0.25f), new Vector3(0.6f, 0.25f, 0.6f), t).GameObject);
        var spare = Part("SpareWheel", PrimitiveMesh.Cylinder, dark, new Vector3(0f, 1.1f, -2.1f), new Vector3(0.8f, 0.25f, 0.8f), t);
        spare.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        loose.Add(spare.GameObject);
        loose.Add(Part("Jerrycan", PrimitiveMesh.Cube, Mat("Jerrycan", 0.55f, 0.2f, 0.14f), new Vector3(-0.5f, 1.5f, -1.4f), new Vector3(0.35f, 0.45f, 0.2f), t).GameObject);

        // The driver, at the wheel on the left: he goes with the blast.
        var driver = new GameObject("Driver", t);
        driver.Transform.LocalPosition = new Vector3(-0.45f, 1.25f, -0.2f);
        Part("DriverBody", PrimitiveMesh.Capsule, cloth, new Vector3(0f, 0.45f, 0f), new Vector3(0.55f, 0.45f, 0.45f), driver.Transform);
        Part("DriverHead", PrimitiveMesh.Sphere, skin, new Vector3(0f, 1.05f, 0f), Vector3.One * 0.34f, driver.Transform);
        Part("Wheelie", PrimitiveMesh.Cylinder, dark, new Vector3(0f, 0.55f, 0.45f), new Vector3(0.4f, 0.04f, 0.4f), driver.Transform)
            .Transform.LocalEulerAngles = new Vector3(60f, 0f, 0f);

        var seatPoint = new GameObject("RiderSeat", t);
        // The rider's feet sit low in the footwell: the eyes come to about 1.7 m over the road.
        seatPoint.Transform.LocalPosition = new Vector3(0.45f, -0.05f, -0.25f);
        return new Parts(root, seatPoint.Transform, chassis.ToArray(), loose.ToArray(), driver);
    }

    static MeshRenderer Part(string name, PrimitiveMesh mesh, Material m, Vector3 at, Vector3 size, Transform parent) =>
        Shape(name, mesh, m, at, size, parent).GetComponent<MeshRenderer>()!;
}
