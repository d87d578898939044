/*
 * Checks how one frame's real time moves the world's scaled and unscaled clocks. The frame time is
 * first made usable, with negative or non-finite values read as 0 and long ones cut to 0.25 s, and
 * only then multiplied by the time scale. Unusable scales read as 0.
 */
namespace Strikepoint.Engine.Tests;

public sealed class ClockTests
{
    [Theory]
    [InlineData(1 / 60.0, 1f, 1 / 60.0, 1 / 60.0)]
    [InlineData(1 / 60.0, 0.3f, 1 / 60.0, 0.3 / 60.0)]
    [InlineData(1 / 60.0, 0f, 1 / 60.0, 0.0)]
    [InlineData(5.0, 1f, 0.25, 0.25)]             // a stall (debugger, dragged window) is cut to one long frame
    [InlineData(5.0, 2f, 0.25, 0.5)]
    [InlineData(-1.0, 1f, 0.0, 0.0)]              // a clock that went back moves nothing
    [InlineData(double.NaN, 1f, 0.0, 0.0)]
    [InlineData(double.PositiveInfinity, 1f, 0.0, 0.0)]
    public void Frame_AdvancesTheClocksByItsTime_ScaledAndCut(double seconds, float scale, double unscaled, double scaled)
    {
        var world = TestWorld.Create();
        world.Time.TimeScale = scale;
        // An ordinary frame first, so the step under test is the second and is measured as a
        // difference from clocks already running.
        world.Step(1 / 60.0);
        double unscaledBefore = world.Time.UnscaledElapsed, scaledBefore = world.Time.ScaledElapsed;

        world.Step(seconds);

        Assert.Equal(2, world.Time.FrameCount);
        Assert.Equal(unscaled, world.Time.UnscaledElapsed - unscaledBefore, 1e-9);
        // The cut comes before the scale: 5 s at scale 2 becomes 0.25 s, then 0.5 s.
        Assert.Equal(scaled, world.Time.ScaledElapsed - scaledBefore, 1e-9);
        Assert.Equal((float)unscaled, world.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal((float)scaled, world.Time.DeltaTime, 1e-6f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void TimeScale_ReadsBadValuesAsStandingStill(float set, float reads)
    {
        TestWorld.Create();
        Time.TimeScale = set;
        Assert.Equal(reads, Time.TimeScale);
    }
}
