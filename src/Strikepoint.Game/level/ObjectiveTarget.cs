using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>What the player does at an objective's target.</summary>
public enum ObjectiveKind { Reach, Escort, Destroy, Deliver }

/// <summary>
/// Marks where a mission's current objective is: the HUD points at the shown ones and tells their
/// distance, and the bot goes for them. A mission shows the target of the step under way and hides
/// the rest.
/// </summary>
public sealed class ObjectiveTarget : Component
{
    /// <summary>Short text by the marker ("Reach the radio mast").</summary>
    public string label = "";
    public ObjectiveKind kind;
}
