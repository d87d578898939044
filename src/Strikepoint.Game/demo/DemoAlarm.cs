using Strikepoint.Engine;

namespace Strikepoint.Game.Demo;

/// <summary>Rings once, <see cref="RingAfter"/> seconds after it starts, by a timed call; ringing raises its event.</summary>
public sealed class DemoAlarm : Component
{
    public float RingAfter = 1f;
    public SceneEvent OnRing = new();
    public bool Rang;

    protected override void Start() => Invoke(nameof(Ring), RingAfter);

    void Ring()
    {
        Rang = true;
        OnRing.Invoke();
    }
}
