using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Demo;

namespace Strikepoint.Game.Scenes;

/// <summary>A small scene that exercises the engine: a per-frame step, a routine, a timed call and a scene event.</summary>
public static class EngineDemoScene
{
    public const string Name = "EngineDemo";

    public static void Build(Scene scene)
    {
        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(20f, 0.2f, 20f);

        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(0f, 1f, 5f);
        spinner.AddComponent<DemoSpinner>().DegreesPerSecond = 90f;

        var lamp = new GameObject("Lamp");
        lamp.Transform.LocalPosition = new Vector3(-2f, 1.5f, 5f);
        var bulb = new GameObject("Bulb", lamp.Transform);
        var blinker = lamp.AddComponent<DemoBlinker>();
        blinker.Bulb = bulb;
        blinker.Interval = 0.5f;

        var counter = new GameObject("Counter").AddComponent<DemoCounter>();

        var alarm = new GameObject("Alarm").AddComponent<DemoAlarm>();
        alarm.RingAfter = 1f;
        alarm.OnRing.AddListener(counter, nameof(DemoCounter.Add), 1);
    }
}
