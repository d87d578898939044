using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// Arms another trigger volume: whatever enters this one's trigger collider switches
/// <see cref="triggerToActivate"/> on (a climb onto a ledge opens the next objective's volume).
/// </summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    /// <summary>The trigger volume to switch on.</summary>
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate) triggerToActivate!.Enabled = true;
    }
}
