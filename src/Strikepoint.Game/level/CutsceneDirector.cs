using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Level;

/// <summary>
/// Plays a story mission's intro through its cutscene: the flight starts at once, the camera cuts to the
/// ground a little later, and the cutscene's start sequence hands over to play five seconds in (the screen
/// clear again at six). "Submit" (Enter, Space, the pad's A) or a left click skips to the hand-over while the hint
/// says so. A mission's intro plays once a run: restarting the same mission goes straight to its objective.
/// </summary>
public sealed class CutsceneDirector : Component, IUpdate
{
    public HelicopterCutscene? Cutscene;

    /// <summary>
    /// Seconds from the start of the flight to the camera change: a plain cut, as the start sequence's
    /// fade begins at 3 s and a fade of the cut's own would hold the fader and push the hand-over back.
    /// </summary>
    public float CameraChangeAt = 1.8f;

    /// <summary>Shown while the intro plays and can be skipped.</summary>
    public GameObject? SkipHint;

    bool playing;

    /// <summary>The intro is under way and not yet skipped or handed over.</summary>
    public bool Playing => playing;

    protected override void Start()
    {
        if (Cutscene == null) return;
        var mission = (GameManager.Mode, GameManager.ChapterNo, MissionIndex());
        if (GameManager.LastIntro == mission) return; // seen in this run: the objective is up already
        GameManager.LastIntro = mission;

        playing = true;
        Cutscene.OnCall_3.AddListener(HandedOver);
        SkipHint?.SetActive(true);
        Cutscene.CallFunc();
        Invoke(nameof(CameraChange), CameraChangeAt);
        Cutscene.StartMatch();
    }

    static int MissionIndex() => FindFirst<GamePlay>() is { } game ? game.MissionIndex : Prefs.GetInt(Progress.SelectedLevel);

    public void Update()
    {
        if (playing && SkipPressed()) Skip();
    }

    InputAction submit;

    bool SkipPressed()
    {
        if (!submit.IsValid) submit = Input.Find(InputNames.Submit);
        return Input.GetButtonDown(submit) || Input.GetMouseButtonDown(MouseButton.Left);
    }

    /// <summary>Jumps to the hand-over: no camera change any more, the cutscene's start sequence at once.</summary>
    public void Skip()
    {
        if (!playing) return;
        playing = false;
        CancelInvoke(nameof(CameraChange));
        SkipHint?.SetActive(false);
        Cutscene?.Skip();
    }

    /// <summary>Binds the cut's timed call, so the intro's first frame finds it bound.</summary>
    internal static void BindAhead() => MethodBinder.BindAhead(typeof(CutsceneDirector), nameof(CameraChange));

    void CameraChange() => Cutscene?.CutCamera();

    void HandedOver()
    {
        playing = false;
        CancelInvoke(nameof(CameraChange));
        SkipHint?.SetActive(false);
    }
}
