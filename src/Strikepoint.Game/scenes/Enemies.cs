using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Enemy figures, built from their kind in content/enemies.json: the kind's body builder makes the
/// shapes, and every figure gets the health that reports its death to the spawner. A new look is one
/// builder in <see cref="Bodies"/>.
/// </summary>
public static class Enemies
{
    /// <summary>Makes a kind's shapes under the figure's root; the root faces -Z towards the start points.</summary>
    delegate void BodyBuilder(EnemyKind kind, Transform root);

    static readonly Dictionary<string, BodyBuilder> Bodies = new()
    {
        ["soldier"] = Soldier,
    };

    /// <summary>The body builders the catalog's kinds may name.</summary>
    public static IReadOnlyCollection<string> BodyNames => Bodies.Keys;

    /// <summary>A figure of <paramref name="kind"/> standing at <paramref name="at"/>, under <paramref name="parent"/>; hidden ones wait to be shown or copied.</summary>
    public static GameObject Figure(string kind, string name, Vector3 at, Transform? parent, bool shown) =>
        Figure(EnemyCatalog.Shipped.Find(kind) ?? throw new ContentException($"content/{EnemyCatalog.FileName}: no enemy kind \"{kind}\""), name, at, parent, shown);

    public static GameObject Figure(EnemyKind kind, string name, Vector3 at, Transform? parent, bool shown)
    {
        var root = parent == null ? new GameObject(name, shown) : new GameObject(name, parent, shown);
        root.Tag = "Enemy";
        root.Transform.LocalPosition = at;
        Bodies[kind.Body](kind, root.Transform);
        root.AddComponent<EnemyHealth>(h => h.hitPoints = kind.Health);
        return root;
    }

    // A body, a head and a rifle, all grown with the kind's scale but the rifle's reach.
    static void Soldier(EnemyKind kind, Transform root)
    {
        var look = Look(kind);
        float s = kind.Scale;
        MissionWorld.Shape("Body", PrimitiveMesh.Capsule, look.Cloth, new Vector3(0, 0.95f * s, 0), new Vector3(0.7f * s, 0.6f * s, 0.7f * s), root);
        MissionWorld.Shape("Head", PrimitiveMesh.Sphere, look.Head, new Vector3(0, 1.78f * s, 0), Vector3.One * 0.42f * s, root);
        MissionWorld.Shape("Rifle", PrimitiveMesh.Cube, look.Gun, new Vector3(0.32f * s, 1.1f * s, -0.45f), new Vector3(0.1f, 0.14f, 0.9f), root);
    }

    sealed record Materials(Material Cloth, Material Head, Material Gun);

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
