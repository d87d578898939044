/*
 * Checks that UI objects copied with EngineObject.Instantiate work apart from their template. Each
 * test builds a template while TestWorld.Load runs its callback, keeps it in a captured local,
 * copies it, and then drives the copy through input frames or a value change. Counter and
 * SliderWatcher sit beside the control as listeners, so comparing the one on the copy with the one
 * on the template shows which object an event reached.
 */
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class SpawnedUiTests
{
    public sealed class Counter : Component
    {
        public int Count;
        public void Bump() => Count++;
    }

    [Fact]
    public void ASpawnedButtonIsAControlOfItsOwn()
    {
        Button template = null!;
        var world = TestWorld.Load(_ =>
        {
            template = UiKit.Button("Buy", UiKit.Canvas(), 100, 100);
            var counter = template.GameObject.AddComponent<Counter>();
            // Bound by target component and method name, so the copy's listener can point at the
            // copy's own Counter; a lambda would keep whatever it captured.
            template.OnClick.AddListener(counter, nameof(Counter.Bump));
        });

        var copy = EngineObject.Instantiate(template, template.Transform.Parent);
        // The button is 200 x 60, so the copy now spans y 300 to 360 and (200, 330) is its centre,
        // well clear of the template at y 100 to 160.
        copy.RectTransform.AnchoredPosition = new(100, 300);
        world.Frame();
        world.ClickAt(200, 330);
        world.Mouse(200, 330); // hovering the copy

        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, template.GetComponent<Counter>()!.Count);
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
        Assert.Equal(SelectionState.Highlighted, copy.SelectionState);
        Assert.Equal(SelectionState.Normal, template.SelectionState);
        Assert.NotEqual(UiKit.ButtonGrey, copy.GetComponent<Image>()!.DrawColor);
        Assert.Equal(UiKit.ButtonGrey, template.GetComponent<Image>()!.DrawColor);
    }

    [Fact]
    public void ASpawnedCanvasDrawsAndTakesThePointer()
    {
        Canvas template = null!;
        var clicks = new List<string>();
        var world = TestWorld.Load(_ =>
        {
            template = UiKit.Canvas("Popup", sortOrder: 2);
            UiKit.Button("Ok", template, 100, 100, clicks: clicks);
            template.GameObject.SetActive(false);
        });

        var popup = EngineObject.Instantiate(template.GameObject);
        // The template was switched off before copying, so the copy has to be switched on before
        // it can draw or be clicked.
        popup.SetActive(true);
        world.ClickAt(200, 130);

        Assert.Equal(new[] { "Ok" }, clicks);
        // Two canvases exist, but the template is still inactive, so just the popup counts.
        Assert.Single(world.Ui().Canvases);
    }

    public sealed class SliderWatcher : Component
    {
        /// <summary>
        /// Starts at -1 so that "never called" can be told from a reported value, even 0.
        /// </summary>
        public float Last = -1f;
        public void Seen(Slider s) => Last = s.Value;
    }

    [Fact]
    public void ASpawnedSliderReportsToTheCopyOfItsListener()
    {
        Slider template = null!;
        var world = TestWorld.Load(_ =>
        {
            var go = new GameObject("Volume", UiKit.Canvas().Transform);
            RectTransform.Centered(go, new(200, 20));
            template = go.AddComponent<Slider>();
            var watcher = go.AddComponent<SliderWatcher>();
            template.OnValueChanged.AddListener(watcher, nameof(SliderWatcher.Seen));
        });

        var copy = EngineObject.Instantiate(template, template.Transform.Parent);
        world.Frame();
        copy.Value = 0.75f;

        Assert.Equal(0.75f, copy.GetComponent<SliderWatcher>()!.Last);
        Assert.Equal(-1f, template.GetComponent<SliderWatcher>()!.Last);
    }
}
