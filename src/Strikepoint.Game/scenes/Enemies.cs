using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Scenes;

/// <summary>Enemy figures: a body, a head and a rifle, with the health that reports their death to the spawner.</summary>
public static class Enemies
{
    static readonly Material RaiderCloth = MissionWorld.Mat("RaiderCloth", 0.42f, 0.3f, 0.22f);
    static readonly Material HeavyCloth = MissionWorld.Mat("HeavyCloth", 0.22f, 0.25f, 0.22f);
    static readonly Material Skin = MissionWorld.Mat("Skin", 0.78f, 0.6f, 0.46f);
    static readonly Material Mask = MissionWorld.Mat("Mask", 0.12f, 0.12f, 0.14f);
    static readonly Material Gun = MissionWorld.Mat("EnemyGun", 0.1f, 0.1f, 0.11f);

    /// <summary>A figure standing at <paramref name="at"/>, under <paramref name="parent"/>; facing -Z towards the start points; hidden ones wait to be shown or copied.</summary>
    public static GameObject Figure(string kind, string name, Vector3 at, Transform? parent, bool shown)
    {
        bool heavy = kind == "Heavy";
        var root = parent == null ? new GameObject(name, shown) : new GameObject(name, parent, shown);
        root.Tag = "Enemy";
        root.Transform.LocalPosition = at;
        float s = heavy ? 1.2f : 1f;
        MissionWorld.Shape("Body", PrimitiveMesh.Capsule, heavy ? HeavyCloth : RaiderCloth, new Vector3(0, 0.95f * s, 0), new Vector3(0.7f * s, 0.6f * s, 0.7f * s), root.Transform);
        MissionWorld.Shape("Head", PrimitiveMesh.Sphere, heavy ? Mask : Skin, new Vector3(0, 1.78f * s, 0), Vector3.One * 0.42f * s, root.Transform);
        MissionWorld.Shape("Rifle", PrimitiveMesh.Cube, Gun, new Vector3(0.32f * s, 1.1f * s, -0.45f), new Vector3(0.1f, 0.14f, 0.9f), root.Transform);
        root.AddComponent<EnemyHealth>(h => h.hitPoints = heavy ? 160f : 80f);
        return root;
    }
}
