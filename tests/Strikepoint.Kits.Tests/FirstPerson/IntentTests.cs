/*
 * Turns held and pressed named inputs into the intent of a first-person rig, and checks that a
 * custom source can take the place of those inputs. Each test makes its own rig through
 * RigFixture, sets inputs by name, steps the world and only then reads the result, because the
 * intent asserted is the one left by the latest step.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>The intent from the named inputs, and from a source of the game's own.</summary>
public sealed class IntentTests
{
    [Theory]
    [InlineData(new[] { N.Forward }, 0f, 0f, 1f)]
    [InlineData(new[] { N.Left, N.Right }, 0f, 0f, 0f)]   // both sides cancel
    [InlineData(new[] { N.Forward, N.Back, N.Right }, 0f, 1f, 0f)]
    [InlineData(new[] { N.Forward }, 1f, 0f, 1f)]         // a button and a full stick stay at 1
    [InlineData(new string[0], 0.5f, 0f, 0.5f)]
    public void Direction_buttons_and_the_move_stick_add_up_within_one(string[] held, float stickY, float x, float y)
    {
        var f = RigFixture.Make();
        foreach (var name in held) f.Hold(name);
        // Rows with a stick of 0 leave the axis unset and so test the buttons alone; the last row
        // holds no button and gets its 0.5 from the stick.
        if (stickY != 0f) f.Hold(N.MoveY, stickY);
        f.World.Step(TestWorld.Frame);
        Assert.Equal(new Vector2(x, y), f.Rig.Input.Move);
    }

    [Fact]
    public void Presses_last_one_frame_and_holds_as_long_as_held()
    {
        var f = RigFixture.Make();
        var intent = f.Rig.Input;
        f.Press(N.Reload);
        f.Press(FirstPersonInputNames.Slots[3]);
        f.Hold(N.Fire);
        f.World.Step(TestWorld.Frame);
        Assert.True(intent.ReloadPressed);
        Assert.Equal(3, intent.WeaponSlot);
        Assert.True(intent.FireHeld && intent.FirePressed);

        // Nothing is set or released between the two steps. The presses have run out, so the slot
        // falls back to -1, meaning none chosen, while the fire hold goes on without counting as a
        // new press.
        f.World.Step(TestWorld.Frame);
        Assert.False(intent.ReloadPressed);
        Assert.Equal(-1, intent.WeaponSlot);
        Assert.True(intent.FireHeld);
        Assert.False(intent.FirePressed);
    }

    sealed class Scripted : IFirstPersonInputSource
    {
        public Vector2 Move;
        public void Fill(FirstPersonInput intent) => intent.Move = Move;
    }

    [Fact]
    public void A_source_of_the_games_own_drives_the_body_in_place_of_the_named_inputs()
    {
        var f = RigFixture.Make();
        var source = new Scripted { Move = new Vector2(1f, 0f) };
        f.Rig.Input.Source = source;
        f.Hold(N.Forward); // no longer read
        f.Run(1.5f);
        // Forward would move the body along Z, so a Z speed of 0 shows that the held button adds
        // nothing to the scripted sideways move.
        var v = f.Rig.Controller.velocity;
        Assert.Equal(4.5f, v.X, 2);
        Assert.Equal(0f, v.Z, 3);
    }
}
