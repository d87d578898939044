using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// A volume that raises <see cref="OnEnterTrigger"/> each time an object tagged exactly
/// <see cref="TagToTrigger"/> (letter case counts) enters its trigger collider. No sound.
/// </summary>
public sealed class CustomTrigger : Component
{
    /// <summary>Raised when an object with the chosen tag enters.</summary>
    public SceneEvent OnEnterTrigger = new();

    /// <summary>The tag that fires the trigger.</summary>
    public string TagToTrigger = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (string.Equals(other.GameObject.Tag, TagToTrigger, StringComparison.Ordinal)) OnEnterTrigger.Invoke();
    }
}
