using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Kits.Tests.WeaponSet;

/// <summary>Ladders putting the player on and off them, and the dead player's fall.</summary>
public sealed class LadderAndDeathTests
{
    /// <summary>A wall along x at z = 5 (its face at z = 4.75), 4 m high, with a ladder at its foot facing into it; the player away from it.</summary>
    static (World, Ladder, StubPlayer, CharacterController) LadderScene()
    {
        Ladder ladder = null!;
        StubPlayer player = null!;
        CharacterController capsule = null!;
        var world = TestWorld.Load(_ =>
        {
            WeaponSetFixture.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            WeaponSetFixture.Box("Wall", new Vector3(0, 2f, 5f), new Vector3(10, 4, 0.5f));
            var go = new GameObject("Ladder");
            go.Transform.Position = new Vector3(1f, 0f, 4.75f);
            ladder = go.AddComponent<Ladder>(l => l.height = 4f);
            var body = new GameObject("Player");
            body.Transform.Position = new Vector3(1f, 0f, -5f);
            capsule = body.AddComponent<CharacterController>(c => { c.radius = 0.4f; c.height = 2f; c.center = new Vector3(0, 1, 0); });
            player = body.AddComponent<StubPlayer>();
        });
        world.Run(3);
        return (world, ladder, player, capsule);
    }

    [Fact]
    public void A_player_in_the_volume_is_held_on_the_climbing_line_at_its_own_height_facing_the_wall()
    {
        var (world, ladder, player, capsule) = LadderScene();
        Assert.False(player.ClimbLadder);
        capsule.Transform.Position = new Vector3(1.2f, 0f, 4f);
        world.Run(2);

        Assert.True(player.ClimbLadder);
        Assert.Equal(new Vector3(1f, 0f, 4.75f - ladder.standOff), player.LadderPosition);
        Assert.Equal(Vector3.UnitZ, player.LadderForward);
        Assert.Equal(Vector3.UnitY, player.ClimbDirection);

        // Up the ladder: the point follows the player's height every frame, never above the top.
        int calls = player.LadderCalls;
        capsule.Transform.Position = new Vector3(1.1f, 2.5f, 4.2f);
        world.Step(TestWorld.Frame);
        Assert.Equal(2.5f, player.LadderPosition.Y, 3);
        Assert.Equal(4.75f - ladder.standOff, player.LadderPosition.Z, 3);
        Assert.True(player.LadderCalls > calls);
        capsule.Transform.Position = new Vector3(1.1f, 4.1f, 4.2f);
        world.Step(TestWorld.Frame);
        Assert.True(player.ClimbLadder); // the volume reaches past the top edge
        Assert.InRange(player.LadderPosition.Y, 4.1f - 1e-3f, ladder.height + ladder.topMargin);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    public void A_turned_ladder_holds_the_player_out_from_its_own_wall_and_faces_it_into_the_wall(float yaw, float fx, float fy, float fz)
    {
        Ladder ladder = null!;
        TestWorld.Load(_ =>
        {
            var go = new GameObject("Ladder");
            go.Transform.Position = new Vector3(3f, 1f, 2f);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            ladder = go.AddComponent<Ladder>();
        });
        var facing = new Vector3(fx, fy, fz);
        Assert.True(Vector3.Distance(facing, ladder.Facing) < 1e-4f, $"{ladder.Facing}");
        // A climber 2 m up and a little to the side is held 0.45 m out from the foot's line, at its own height.
        var at = new Vector3(3f, 3f, 2f) - facing * 0.8f + Vector3.Cross(Vector3.UnitY, facing) * 0.1f;
        var point = ladder.PointAt(at);
        var expected = new Vector3(3f, 3f, 2f) - facing * ladder.standOff;
        Assert.True(Vector3.Distance(expected, point) < 1e-4f, $"{point}");
        Assert.Equal(1f + ladder.height + ladder.topMargin, ladder.PointAt(at + Vector3.UnitY * 10f).Y, 3); // never above the top
        Assert.Equal(1f, ladder.PointAt(at - Vector3.UnitY * 10f).Y, 3); // nor below the foot
        // The volume made for it lies on the climber's side of the wall.
        var box = ladder.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        var middle = ladder.Transform.TransformPoint(box.Center);
        Assert.True(Vector3.Dot(middle - ladder.Transform.Position, facing) < 0f);
    }

    public enum Leave { WalkAway, ClimbOverTheTop, HideLadder, RemoveLadder }

    [Theory]
    [InlineData(Leave.WalkAway)]
    [InlineData(Leave.ClimbOverTheTop)]
    [InlineData(Leave.HideLadder)]
    [InlineData(Leave.RemoveLadder)]
    public void The_player_comes_off_when_it_leaves_or_the_ladder_goes(Leave how)
    {
        var (world, ladder, player, capsule) = LadderScene();
        capsule.Transform.Position = new Vector3(1f, 0.5f, 4f);
        world.Run(2);
        Assert.True(player.ClimbLadder);

        switch (how)
        {
            case Leave.WalkAway: capsule.Transform.Position = new Vector3(1f, 0f, -2f); break;
            case Leave.ClimbOverTheTop: capsule.Transform.Position = new Vector3(1f, ladder.height + ladder.topMargin + 0.05f, 4.3f); break;
            case Leave.HideLadder: ladder.GameObject.SetActive(false); break;
            case Leave.RemoveLadder: EngineObject.Destroy(ladder.GameObject); break;
        }
        world.Run(2);
        Assert.False(player.ClimbLadder);
        int calls = player.LadderCalls;
        world.Run(5);
        Assert.Equal(calls, player.LadderCalls); // nothing puts it back on
    }

    [Fact]
    public void The_dead_player_tips_over_sinks_to_the_ground_and_then_says_it_has_settled_once()
    {
        DeadPlayer template = null!;
        var world = TestWorld.Load(_ =>
        {
            WeaponSetFixture.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            WeaponSetFixture.Box("Crate", new Vector3(5, 0.5f, 5), new Vector3(2, 1, 2)); // its top at y = 1
            template = DeadPlayer.BuildTemplate();
        });
        world.Step(TestWorld.Frame);

        // Died standing on the floor, and one in the air over the crate.
        var onFloor = EngineObject.Instantiate(template.GameObject, new Vector3(1f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)).GetComponent<DeadPlayer>()!;
        var inAir = EngineObject.Instantiate(template.GameObject, new Vector3(5f, 3f, 5f), Quaternion.Identity).GetComponent<DeadPlayer>()!;
        int settled = 0;
        onFloor.OnSettled.AddListener(() => settled++);
        world.Step(TestWorld.Frame);
        var view = onFloor.view!;
        Assert.NotSame(template.view, view);
        Assert.Equal(Camera.MainTag, view.GameObject.Tag);
        Assert.InRange(view.Position.Y, 1.6f, 1.75f);

        world.RunTo(world.Now() + 0.5);
        Assert.InRange(view.Position.Y, 0.3f, 1.2f); // on the way down
        Assert.Equal(0, settled);
        world.RunTo(world.Now() + 0.6);
        Assert.Equal(1, settled);
        Assert.True(onFloor.Settled);
        Assert.Equal(0.25f, view.Position.Y, 2);
        Assert.True(MathF.Abs(view.Up.Y) < 0.5f, "the view did not tip over"); // lying on its side
        Assert.Equal(1.25f, inAir.view!.Position.Y, 2); // sank onto the crate, not to the air it died in
        world.Run(60);
        Assert.Equal(1, settled);
        Assert.False(template.Settled); // the template itself never falls
    }
}
