/*
 * Builds guns from the shipped table inside a test scene and compares the resulting children with
 * the table's parts. The tests depend on GunModels.SkinMaterial handing out one material instance
 * per gun number, so a texture set through one model's renderer appears on another model of that
 * gun. The material is reached through a static call and is still there after a test ends, so a
 * test that changes its texture has to restore it.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;

namespace Strikepoint.Game.Tests.Content;

/// <summary>Gun models built from the table: one shape per part, and one skin material shared by the shop's display and the held gun.</summary>
public sealed class GunModelTests
{
    [Fact]
    public void EveryGun_BuildsOneShapePerPartAtItsPlace()
    {
        var built = new List<(GunData Gun, GameObject Model)>();
        TestWorld.Load(_ =>
        {
            foreach (var gun in GunTable.Shipped.Guns) built.Add((gun, GunModels.Build(gun, null)));
        });

        foreach (var (gun, model) in built)
        {
            Assert.Equal(gun.Model.Parts.Length, model.Transform.ChildCount);
            for (int i = 0; i < gun.Model.Parts.Length; i++)
            {
                var part = gun.Model.Parts[i];
                var child = model.Transform.GetChild(i);
                var r = child.GameObject.GetComponent<MeshRenderer>()!;
                Assert.Equal(part.Name, child.GameObject.Name);
                Assert.Equal(new Vector3(part.Size[0], part.Size[1], part.Size[2]), child.LocalScale);
                Assert.Equal(new Vector3(part.Offset[0], part.Offset[1], part.Offset[2]), child.LocalPosition);
                // Skinned parts must hold the very instance SkinMaterial returns, since a copy of
                // equal colour would miss later skin changes.
                if (part.Skin) Assert.Same(GunModels.SkinMaterial(gun.Gun), r.Material);
                else Assert.Equal(part.Tint, r.Material.Color);
            }
            // The barrel points ahead: the muzzle is the part of the gun furthest along +Z.
            Assert.True(GunModels.Muzzle(gun).Z > 0f);
        }
    }

    [Fact]
    public void SkinPutOnInTheShop_IsWornByTheHeldGunOfTheSameGun()
    {
        GameObject display = null!, held = null!, otherGun = null!;
        TestWorld.Load(_ =>
        {
            display = GunModels.Build(GunTable.Shipped[4], null);
            held = GunModels.Build(GunTable.Shipped[4], null, RenderPass.Held);
            otherGun = GunModels.Build(GunTable.Shipped[5], null, RenderPass.Held);
        });
        var material = GunModels.SkinMaterial(4);
        // Kept so that the finally block can undo the change even when an assertion fails.
        var before = material.MainTexture;
        try
        {
            // Only the display model is written to; the held model must show the texture without
            // being touched.
            SkinRenderer(display).Material.MainTexture = SkinTextures.For(4, 2);

            Assert.Same(SkinTextures.For(4, 2), SkinRenderer(held).Material.MainTexture);
            Assert.Equal(RenderPass.Held, SkinRenderer(held).Pass);
            Assert.NotSame(SkinTextures.For(4, 2), SkinRenderer(otherGun).Material.MainTexture);
        }
        finally
        {
            material.MainTexture = before;
        }
    }

    [Fact]
    public void SkinMaterial_StartsOnTheFreeSkin()
    {
        Assert.Same(SkinTextures.For(6, 0), GunModels.SkinMaterial(6).MainTexture);
        Assert.Equal(Color.White, GunModels.SkinMaterial(6).Color);
    }

    /// <summary>
    /// Finds a model's gun by its name, then its first skinned part. The part's index serves as the
    /// child index, so children must stay in table order.
    /// </summary>
    static MeshRenderer SkinRenderer(GameObject model)
    {
        var gun = GunTable.Shipped.Guns.Single(g => g.GunName == model.Name);
        int i = Array.FindIndex(gun.Model.Parts, p => p.Skin);
        return model.Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>()!;
    }
}
