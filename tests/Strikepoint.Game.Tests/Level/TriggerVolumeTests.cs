using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.Tests.Level;

/// <summary>
/// The trigger volumes on real physics: a character controller walks into them. Reach-the-point
/// triggers, tagged deliveries, a ledge that arms another trigger, hints that hide themselves.
/// </summary>
public sealed class TriggerVolumeTests
{
    /// <summary>
    /// Counts only what is playing at this moment, so read it soon after the walk; a clip that has
    /// run out no longer counts.
    /// </summary>
    static int PickSounds(World world) => world.GetService<AudioSystem>().CountPlaying(SetPieces.PickSound);

    /// <summary>Walks the stand-in forward (+z) until it has covered <paramref name="units"/> or the frames run out.</summary>
    static void WalkForward(World world, StandIn walker, float units, float speed = 4f)
    {
        // Distance is measured from where the walker stands now, so walks add up: 5 units and then
        // 4 end near z = 9.
        float startZ = walker.Transform.Position.Z;
        walker.Velocity = new Vector3(0, 0, speed);
        // The frame limit is the walking time at 60 frames a second plus 120 to spare: 4.5 units
        // at speed 4 gives 67 + 120 = 187 frames. A blocked walker therefore ends the wait instead
        // of hanging the test.
        world.RunUntil(() => walker.Transform.Position.Z - startZ >= units, (int)(units / speed * 60) + 120);
        walker.Velocity = Vector3.Zero;
        world.Run(2);
    }

    // ---- reach-the-point ----

    [Theory]
    [InlineData("Player", false, 1, 1)]
    [InlineData("Player", true, 1, 0)]
    [InlineData("Untagged", false, 0, 0)]
    [InlineData("Enemy", true, 0, 0)]
    [InlineData("player", false, 0, 0)]
    public void AMissionTrigger_RaisesItsEventForThePlayerOnly_WithThePickUpSoundUnlessItIsAJeepStop(string tag, bool jeep, int raised, int sounds)
    {
        MissionTrigger goal = null!;
        StandIn walker = null!;
        int events = 0;
        var world = SetPieces.Load(() =>
        {
            goal = SetPieces.Goal(new Vector3(0, 0, 5), jeep);
            goal.OnEnterTrigger.AddListener(() => events++);
            walker = SetPieces.Walker(Vector3.Zero, tag);
        });
        // Nothing has been entered yet, so a sound counted after the walk must come from the
        // entry.
        Assert.Equal(0, PickSounds(world));

        WalkForward(world, walker, 4.5f); // into the middle of the volume
        Assert.Equal(raised, events);
        Assert.Equal(sounds, PickSounds(world));
        world.Run(30); // standing in it raises nothing more
        Assert.Equal(raised, events);
    }

    [Fact]
    public void AMissionTrigger_FiresAgainEachTimeThePlayerComesBack()
    {
        MissionTrigger goal = null!;
        StandIn walker = null!;
        int events = 0;
        var world = SetPieces.Load(() =>
        {
            goal = SetPieces.Goal(new Vector3(0, 0, 5));
            goal.OnEnterTrigger.AddListener(() => events++);
            walker = SetPieces.Walker(Vector3.Zero);
        });

        // The volume is centred at z = 5, so ten units from z = 0 leave it behind and the walk
        // back to z < 0 has to cross it a second time.
        WalkForward(world, walker, 10f); // through and out the far side
        Assert.Equal(1, events);
        walker.Velocity = new Vector3(0, 0, -4f);
        world.RunUntil(() => walker.Transform.Position.Z < 0f, 400);
        Assert.Equal(2, events);
        Assert.Equal(0, world.ExceptionCount);
    }

    // ---- tagged deliveries ----

    [Theory]
    [InlineData("Crate", "Crate", 1)]
    [InlineData("Crate", "crate", 0)]
    [InlineData("Crate", "CRATE", 0)]
    [InlineData("Crate", "Player", 0)]
    [InlineData("Player", "Player", 1)]
    public void ACustomTrigger_FiresOnlyForItsTagInTheSameLetterCase(string wanted, string carried, int raised)
    {
        StandIn carrier = null!;
        int events = 0;
        var world = SetPieces.Load(() =>
        {
            // Only the wanted tag counts here, with no special case for the player: "Player" fires
            // a zone that wants "Player" and is ignored by one that wants "Crate".
            var zone = SetPieces.Delivery(new Vector3(0, 0, 5), wanted);
            zone.OnEnterTrigger.AddListener(() => events++);
            carrier = SetPieces.Walker(Vector3.Zero, carried, "Carrier");
        });

        WalkForward(world, carrier, 4.5f);
        Assert.Equal(raised, events);
        Assert.Equal(0, PickSounds(world)); // a delivery makes no sound
    }

    [Fact]
    public void ACustomTrigger_FiresOnEveryEntry()
    {
        StandIn carrier = null!;
        int events = 0;
        var world = SetPieces.Load(() =>
        {
            var zone = SetPieces.Delivery(new Vector3(0, 0, 5), "Crate");
            zone.OnEnterTrigger.AddListener(() => events++);
            carrier = SetPieces.Walker(Vector3.Zero, "Crate", "Carrier");
        });

        // Out past the zone and back again gives two entries; a trigger that fired once and then
        // went dead would stop at 1.
        WalkForward(world, carrier, 10f);
        carrier.Velocity = new Vector3(0, 0, -4f);
        world.RunUntil(() => carrier.Transform.Position.Z < 0f, 400);
        Assert.Equal(2, events);
    }

    // ---- a ledge arming the next trigger ----

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AClimbTrigger_SwitchesOnTheTriggerItArms(bool ledgeOnTheWay, int roofEvents)
    {
        StandIn walker = null!;
        MissionTrigger roof = null!;
        int events = 0;
        var world = SetPieces.Load(() =>
        {
            // The roof goal starts with its collider off. In the case with the ledge off to the
            // side it stays off, and the walker ends up at the roof without raising anything.
            roof = SetPieces.Goal(new Vector3(0, 0, 9), armed: false);
            roof.OnEnterTrigger.AddListener(() => events++);
            // The ledge stands on the way to the roof, or off to the side where the walk never goes.
            SetPieces.Ledge(ledgeOnTheWay ? new Vector3(0, 0, 4) : new Vector3(10, 0, 4), roof.GetComponent<BoxCollider>()!);
            walker = SetPieces.Walker(Vector3.Zero);
        });
        var roofVolume = roof.GetComponent<BoxCollider>()!;
        Assert.False(roofVolume.Enabled);

        // Five units clear the ledge at z = 4. The second walk of four starts from there and
        // reaches the roof's centre at z = 9, so arming and firing are checked apart.
        WalkForward(world, walker, 5f); // past the ledge, not yet at the roof
        Assert.Equal(ledgeOnTheWay, roofVolume.Enabled);
        Assert.Equal(0, events);

        WalkForward(world, walker, 4f); // into the roof volume
        Assert.Equal(roofEvents, events);
    }

    [Fact]
    public void AClimbTrigger_IsArmedByAnythingThatEnters()
    {
        StandIn crate = null!;
        BoxCollider armed = null!;
        var world = SetPieces.Load(() =>
        {
            // The goal to be armed lies ten units off to the side, so the crate touches only the
            // ledge, and its "Untagged" tag shows that the ledge does not filter by tag.
            armed = SetPieces.Goal(new Vector3(10, 0, 0), armed: false).GetComponent<BoxCollider>()!;
            SetPieces.Ledge(new Vector3(0, 0, 5), armed);
            crate = SetPieces.Walker(Vector3.Zero, "Untagged", "Crate");
        });

        WalkForward(world, crate, 4.5f);
        Assert.True(armed.Enabled);
        // Enabled is the collider's own switch; InPhysics is checked as well so that the switch is
        // seen to take effect in the simulation.
        Assert.True(armed.InPhysics);
    }

    // ---- hints that hide themselves ----

    [Fact]
    public void AHint_HidesItselfAfterTwoSecondsOfGameTime_AndWaitsThroughAPause()
    {
        GameObject hint = null!;
        var world = SetPieces.Load(() => hint = SetPieces.Hint());

        hint.SetActive(true);
        // The two seconds are counted from this showing. The checks at 1.95 and at 2.0 plus two
        // frames close in on the moment of hiding while leaving room for frame steps.
        double shown = world.Now();
        world.RunTo(shown + 1.0);
        Assert.True(hint.ActiveSelf);

        // Paused for three real seconds: game time stands still and so does the hint's wait.
        world.Time.TimeScale = 0f;
        world.Run(180);
        Assert.True(hint.ActiveSelf);
        world.Time.TimeScale = 1f;

        // The game clock still reads about shown + 1.0 after the pause, so nearly another second
        // of the wait has to run off here.
        world.RunTo(shown + 1.95);
        Assert.True(hint.ActiveSelf);
        world.RunTo(shown + 2.0 + 2 * TestWorld.Frame);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void AHint_ShownAgain_HidesTwoSecondsAfterThatShowing()
    {
        GameObject hint = null!;
        var world = SetPieces.Load(() => hint = SetPieces.Hint());

        hint.SetActive(true);
        world.RunTo(world.Now() + 2.1);
        Assert.False(hint.ActiveSelf);

        // Hidden by something else halfway and shown again: the new showing gets its whole two seconds.
        hint.SetActive(true);
        double first = world.Now();
        world.RunTo(first + 1.0);
        hint.SetActive(false);
        world.RunTo(first + 1.5);
        hint.SetActive(true);
        double second = world.Now();
        // At first + 2.2 the interrupted showing's two seconds are over, but the second showing,
        // begun at about first + 1.5, is only 0.7 seconds old. A wait left over from the first
        // would hide the hint here.
        world.RunTo(first + 2.2);
        Assert.True(hint.ActiveSelf);
        world.RunTo(second + 1.95);
        Assert.True(hint.ActiveSelf);
        world.RunTo(second + 2.0 + 2 * TestWorld.Frame);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void AHint_ShownByATrigger_ClearsItselfAfterTheWalkerEntered()
    {
        StandIn walker = null!;
        GameObject hint = null!;
        var world = SetPieces.Load(() =>
        {
            hint = SetPieces.Hint();
            var goal = SetPieces.Goal(new Vector3(0, 0, 5));
            goal.OnEnterTrigger.AddListener(() => hint.SetActive(true));
            walker = SetPieces.Walker(Vector3.Zero);
        });

        // The walk takes a little over a second in all, so the hint cannot have used up its two
        // seconds when it is checked.
        WalkForward(world, walker, 4.5f);
        Assert.True(hint.ActiveSelf);
        world.RunTo(world.Now() + 2.1);
        Assert.False(hint.ActiveSelf);
        Assert.False(Log.Contains("Exception"));
    }
}
