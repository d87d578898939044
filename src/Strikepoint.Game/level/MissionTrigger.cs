using Strikepoint.Engine;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Level;

/// <summary>
/// A reach-the-point volume: each time the player walks (or rides) into its trigger collider it raises
/// <see cref="OnEnterTrigger"/>, with the pick-up sound unless it is a vehicle's stop (<see cref="jeep"/>).
/// It never disarms itself; anything else that enters is ignored.
/// </summary>
public sealed class MissionTrigger : Component
{
    /// <summary>Raised when the player enters.</summary>
    public SceneEvent OnEnterTrigger = new();

    /// <summary>A vehicle's stop: the trigger plays no sound.</summary>
    public bool jeep;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (!jeep && SoundCall.instance is { } board && board) board.PlaySound(board.PickSound);
        OnEnterTrigger.Invoke();
    }
}
