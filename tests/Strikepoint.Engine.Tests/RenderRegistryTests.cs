/*
 * Checks which renderers, lights and cameras the RenderRegistry service holds as objects are
 * shown, hidden, copied and destroyed. Each test builds its objects inside the TestWorld.Load
 * callback, fetches the registry from that world, then changes the objects and reads the registry
 * again through the same reference.
 */
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Engine.Tests;

public class RenderRegistryTests
{
    [Fact]
    public void Shown_renderers_cameras_and_lights_are_listed_and_hidden_ones_leave()
    {
        GameObject a = null!, b = null!;
        var world = TestWorld.Load(_ =>
        {
            a = new GameObject("A");
            a.AddComponent<MeshRenderer>();
            a.AddComponent<Light>();
            b = new GameObject("B") { Tag = Camera.MainTag };
            b.AddComponent<MeshRenderer>();
            b.AddComponent<Camera>();
            new GameObject("Off", active: false).AddComponent<MeshRenderer>();
        });
        var reg = world.GetService<RenderRegistry>();
        // A and B give two renderers; the one on "Off" is not counted because its object was
        // created inactive.
        Assert.Equal(2, reg.Renderers.Count);
        Assert.Equal(1, reg.Lights.Count);
        Assert.Same(b.GetComponent<Camera>(), reg.MainCamera);

        a.SetActive(false);
        Assert.Equal(1, reg.Renderers.Count);
        Assert.Same(b.GetComponent<MeshRenderer>(), reg.Renderers[0]);
        Assert.Equal(0, reg.Lights.Count);

        a.SetActive(true);
        b.SetActive(false);
        // With B hidden, its renderer has left, so A's is found at index 0.
        Assert.Same(a.GetComponent<MeshRenderer>(), reg.Renderers[0]);
        Assert.Null(reg.MainCamera);
    }

    [Fact]
    public void A_copy_of_a_shown_renderer_is_drawn_too_and_leaves_on_its_own()
    {
        GameObject template = null!;
        var world = TestWorld.Load(_ =>
        {
            template = new GameObject("Crate");
            template.AddComponent<MeshRenderer>();
        });
        var reg = world.GetService<RenderRegistry>();

        var copy = EngineObject.Instantiate(template);
        Assert.Equal(2, reg.Renderers.Count);

        EngineObject.Destroy(copy);
        // A frame runs before the count is read, so the test does not demand that Destroy take
        // effect within the call.
        world.Step(TestWorld.Frame);
        Assert.Equal(1, reg.Renderers.Count);
        Assert.Same(template.GetComponent<MeshRenderer>(), reg.Renderers[0]);
    }
}
