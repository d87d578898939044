using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Level;

/// <summary>
/// Shows the chosen mission's time limit on the clock while the objective dialog waits, so the player
/// reads how long the job may take; the countdown redraws the clock from its first running frame.
/// </summary>
public sealed class TimeLimitClock : Component
{
    public Label? Clock;
    public Slider? Bar;
    public GamePlay? Game;

    protected override void Start()
    {
        // The controller has chosen the mission and read its time limit in its creation step.
        if (Game == null || Game.CountdownRunning) return;
        if (Clock != null) Clock.Text = ClockText.For(Game.TimeLeft);
        if (Bar != null) Bar.Value = Game.TimeLeft; // full: none of the time is used yet
    }
}
