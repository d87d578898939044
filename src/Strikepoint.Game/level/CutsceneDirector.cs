using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// Plays a story mission's intro through its cutscene: the flight starts at once, the camera changes
/// behind a fade a little later, and the cutscene's start sequence hands over to play.
/// </summary>
public sealed class CutsceneDirector : Component
{
    public HelicopterCutscene? Cutscene;

    /// <summary>Seconds from the start of the flight to the faded camera change.</summary>
    public float CameraChangeAt = 2.5f;

    protected override void Start()
    {
        if (Cutscene == null) return;
        Cutscene.CallFunc();
        Invoke(nameof(CameraChange), CameraChangeAt);
        Cutscene.StartMatch();
    }

    void CameraChange() => Cutscene?.FadeInOut();
}
