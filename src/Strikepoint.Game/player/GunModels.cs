using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Player;

/// <summary>
/// Builds a gun's low-poly model from its table entry, for the shop's display and for the held gun
/// alike. The parts that wear the skin share one material per gun, so a skin put on in the shop is
/// the skin the mission's gun wears.
/// </summary>
public static class GunModels
{
    static readonly Dictionary<int, Material> skinMaterials = new();
    static readonly Dictionary<string, Material> plainMaterials = new();

    /// <summary>The shared skin material of a shipped gun; it wears skin 0 until another skin is put on.</summary>
    public static Material SkinMaterial(int gun)
    {
        lock (skinMaterials)
        {
            if (!skinMaterials.TryGetValue(gun, out var m))
                skinMaterials[gun] = m = new Material($"GunSkin{gun}", Color.White, SkinTextures.For(gun, 0));
            return m;
        }
    }

    /// <summary>
    /// A shown object named after the gun under <paramref name="parent"/>, holding one child per part,
    /// placed in the gun's space (grip at the origin, barrel along +Z). The skin parts use
    /// <paramref name="skin"/>, or else the gun's shared skin material.
    /// </summary>
    public static GameObject Build(GunData gun, Transform? parent, RenderPass pass = RenderPass.World, Material? skin = null)
    {
        skin ??= SkinMaterial(gun.Gun);
        var root = parent == null ? new GameObject(gun.GunName) : new GameObject(gun.GunName, parent);
        foreach (var p in gun.Model.Parts)
        {
            var go = new GameObject(p.Name, root.Transform);
            go.Transform.LocalPosition = Vec(p.Offset);
            go.Transform.LocalRotation = Transform.FromEuler(Vec(p.Rotation));
            go.Transform.LocalScale = Vec(p.Size);
            var material = p.Skin ? skin : Plain(p.Color, p.Tint);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = p.Mesh; r.Material = material; r.Pass = pass; });
        }
        return root;
    }

    /// <summary>The muzzle point in the gun's space, where flashes and tracers start.</summary>
    public static Vector3 Muzzle(GunData gun) => Vec(gun.Model.Muzzle);

    // Plain parts of one colour share a material across all guns.
    static Material Plain(string hex, Color tint)
    {
        lock (plainMaterials)
        {
            if (!plainMaterials.TryGetValue(hex, out var m)) plainMaterials[hex] = m = new Material($"GunPart{hex}", tint);
            return m;
        }
    }

    static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
}
