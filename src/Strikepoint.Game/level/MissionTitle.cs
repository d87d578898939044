using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Level;

/// <summary>Names the mission being played on the objective dialog: the mode or chapter and its number, 1 to 10.</summary>
public sealed class MissionTitle : Component
{
    public Label? Title;
    public GamePlay? Game;
    public string Prefix = "Mission";

    protected override void Start()
    {
        // The controller has chosen the mission (and mended a bad stored index) in its creation step.
        if (Title != null && Game != null) Title.Text = $"{Prefix} {Game.MissionIndex + 1}";
    }
}
