using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Level;

/// <summary>
/// The story intro's beats: <see cref="OnCall"/> starts the flight, <see cref="OnCall_2"/> changes the
/// camera and <see cref="OnCall_3"/> hands over to play, the last two behind a fade to black and back.
/// </summary>
public sealed class HelicopterCutscene : Component
{
    /// <summary>Seconds a skipped intro takes to cover the screen before it hands over.</summary>
    public const float SkipCoverSeconds = 0.25f;

    static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Raised by <see cref="CallFunc"/>: the intro begins.</summary>
    public SceneEvent OnCall = new();

    /// <summary>Raised a second into the cover of <see cref="FadeInOut"/>: the camera change.</summary>
    public SceneEvent OnCall_2 = new();

    /// <summary>Raised a second into the cover of the start sequence: the match begins.</summary>
    public SceneEvent OnCall_3 = new();

    // Set by Skip: the start sequence hands over as soon as the screen is covered.
    bool hurry;
    double handOverAt;

    static GameTime Clock => Strikepoint.Engine.World.RequireCurrent().Time;

    /// <summary>Starts the intro at once.</summary>
    public void CallFunc() => OnCall.Invoke();

    /// <summary>Covers the screen (1 s), raises <see cref="OnCall_2"/> a second later, uncovers it (1 s).</summary>
    public void FadeInOut() => ScreenFader.Shared.FadeIn(1f).Then(this, MoveCamera).FadeOut(1f);

    /// <summary>Raises <see cref="OnCall_2"/> at once: the camera change as a plain cut, for an intro too short for the fade.</summary>
    public void CutCamera() => OnCall_2.Invoke();

    /// <summary>Runs the start sequence three seconds from now; dropped if this object is removed first.</summary>
    public void StartMatch() => Invoke(nameof(StartGame), 3f);

    /// <summary>
    /// The player skips the intro: the start sequence hands over as soon as the screen is covered. Scheduled
    /// and not yet begun, it begins now with a short cover; already under way, its cover finishes as it
    /// would and the hand-over follows at once. Either way <see cref="OnCall_3"/> is raised within a second.
    /// </summary>
    public void Skip()
    {
        hurry = true;
        if (!IsInvoking(nameof(StartGame))) return;
        CancelInvoke(nameof(StartGame));
        ScreenFader.Shared.FadeIn(SkipCoverSeconds).Then(this, startmission).FadeOut(1f);
    }

    /// <summary>Binds the start sequence's timed call, so the intro's first frame finds it bound.</summary>
    internal static void BindAhead() => MethodBinder.BindAhead(typeof(HelicopterCutscene), nameof(StartGame));

    void StartGame() => ScreenFader.Shared.FadeIn(1f).Then(this, startmission).FadeOut(1f);

    bool HandOverDue() => hurry || Clock.ScaledElapsed + 1e-6 >= handOverAt;

    IEnumerator MoveCamera()
    {
        yield return OneSecond;
        OnCall_2.Invoke();
    }

    IEnumerator startmission()
    {
        // A second's wait that a skip cuts short.
        handOverAt = Clock.ScaledElapsed + 1.0;
        yield return new WaitUntil(HandOverDue); // made here, bound to this cutscene: a copy waits on its own flag
        hurry = false;
        OnCall_3.Invoke();
    }
}
