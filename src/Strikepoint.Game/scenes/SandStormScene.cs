using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Content;
using Strikepoint.Game.Player;
using Strikepoint.Game.SandStorm;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// Builds "GamePlay SandStorm": the desert outpost in a sand storm, played on the weapon-set rig.
/// </summary>
public static class SandStormScene
{
    public const string Name = "GamePlay SandStorm";

    /// <summary>What a built sand-storm scene is made of, for those that look into it (the game's tests).</summary>
    public sealed record Parts(OutpostWorld.Parts World, WeaponSetRig.Parts Rig);

    public static void Build(Scene scene) => Build(scene, SandStormTable.Shipped);

    public static Parts Build(Scene scene, SandStormTable table)
    {
        var world = OutpostWorld.Build(scene, table);
        Enemies.ReportDeathsToSpawner(Strikepoint.Engine.World.RequireCurrent());
        SoundBoardBuilder.Build();
        var rig = WeaponSetRig.Build(new WeaponSetRig.Options
        {
            Position = SandStormTable.V(table.OnFoot),
            Yaw = table.OnFootYaw,
            ClearColor = scene.Lighting.FogColor,
        });
        return new Parts(world, rig);
    }
}
