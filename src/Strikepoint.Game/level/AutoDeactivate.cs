using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// Hides its own object 2 seconds of game time after each time it is shown (an on-screen hint that
/// clears itself). The wait runs on scaled time, so it stands still while the game is paused.
/// </summary>
public sealed class AutoDeactivate : Component
{
    public const float Seconds = 2f;

    protected override void OnEnable()
    {
        // Timed calls outlive a hide: one left over from an earlier showing would cut this one short.
        CancelInvoke(nameof(Deactivate));
        Invoke(nameof(Deactivate), Seconds);
    }

    /// <summary>Hides the component's own object (the scheduled call).</summary>
    public void Deactivate() => GameObject.SetActive(false);
}
