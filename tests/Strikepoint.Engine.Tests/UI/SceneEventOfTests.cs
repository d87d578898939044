/*
 * Checks SceneEvent with a payload type: how listeners are matched to it, and what one raise does
 * when listeners throw, are gone or are added midway. The tests take a slider and a VolumeReadout
 * from Scene, build their own event and invoke it by hand, so the slider serves only as the value
 * passed along.
 */
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class SceneEventOfTests
{
    /// <summary>
    /// Offers one method for each kind of match: the exact type, a base type, a wrong type, and one
    /// that throws. OnAnything records -1, which tells its call apart from the slider values in
    /// Heard.
    /// </summary>
    public sealed class VolumeReadout : Component
    {
        public readonly List<float> Heard = new();

        public void OnVolume(Slider s) => Heard.Add(s.Value);
        public void OnAnything(Component c) => Heard.Add(-1);
        public void OnNumber(float value) => Heard.Add(value);
        public void Explode(Slider s) => throw new InvalidOperationException("boom");
    }

    static (World World, Slider Slider, VolumeReadout Readout) Scene()
    {
        Slider slider = null!;
        VolumeReadout readout = null!;
        var world = TestWorld.Load(_ =>
        {
            slider = UiKit.Slider("Volume", UiKit.Canvas(), 100, 100);
            readout = new GameObject("Readout").AddComponent<VolumeReadout>();
        });
        return (world, slider, readout);
    }

    [Fact]
    public void NamedListenersGetTheValueIncludingThroughABaseTypeParameter()
    {
        var (_, slider, readout) = Scene();
        var ev = new SceneEvent<Slider>();
        ev.AddListener(readout, nameof(VolumeReadout.OnVolume));
        ev.AddListener(readout, nameof(VolumeReadout.OnAnything));
        // Set without notifying, so that the Invoke below is the only raise in the test.
        slider.SetValueWithoutNotify(0.4f);

        ev.Invoke(slider);

        Assert.Equal(new[] { 0.4f, -1f }, readout.Heard);
    }

    /// <summary>
    /// A bad name or parameter type must fail when the listener is added, not at the first raise,
    /// and must leave nothing registered.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(VolumeReadout.OnNumber))] // takes a float, not a slider
    public void AddingAListenerThatCannotTakeTheValueThrowsAtOnce(string method)
    {
        var (_, _, readout) = Scene();
        var ev = new SceneEvent<Slider>();

        var e = Assert.Throws<ArgumentException>(() => ev.AddListener(readout, method));

        Assert.Contains(method, e.Message);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheRestStillRun()
    {
        var (world, slider, readout) = Scene();
        var ev = new SceneEvent<Slider>();
        var seen = new List<Slider>();
        ev.AddListener(readout, nameof(VolumeReadout.Explode));
        // The failing listeners come before the good one, one bound by name and one a delegate, so
        // seen is filled only if the raise carries on past both.
        ev.AddListener(_ => throw new InvalidOperationException("also boom"));
        ev.AddListener(seen.Add);

        ev.Invoke(slider);

        Assert.Equal(new[] { slider }, seen);
        Assert.Equal(2, world.ExceptionCount);
        Assert.True(TestWorld.Logged("boom"));
    }

    [Fact]
    public void ARemovedTargetIsSkippedAndListenersAddedDuringARaiseWaitForTheNext()
    {
        var (world, slider, readout) = Scene();
        var ev = new SceneEvent<Slider>();
        int late = 0;
        ev.AddListener(readout, nameof(VolumeReadout.OnVolume));
        // Every raise adds another counter. The first raise registers one without running it, so
        // late stays 0; the second runs that one and registers another, so late is 1.
        ev.AddListener(_ => ev.AddListener(_ => late++));
        EngineObject.Destroy(readout.GameObject);
        world.Step(TestWorld.Frame);

        ev.Invoke(slider);
        Assert.Equal(0, late);
        ev.Invoke(slider);
        Assert.Equal(1, late);
        Assert.Empty(readout.Heard);

        // Two late counters are registered by now, and late would grow if either of them survived.
        ev.RemoveAllListeners();
        ev.Invoke(slider);
        Assert.Equal(1, late);
    }
}
