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
    static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Raised by <see cref="CallFunc"/>: the intro begins.</summary>
    public SceneEvent OnCall = new();

    /// <summary>Raised a second into the cover of <see cref="FadeInOut"/>: the camera change.</summary>
    public SceneEvent OnCall_2 = new();

    /// <summary>Raised a second into the cover of the start sequence: the match begins.</summary>
    public SceneEvent OnCall_3 = new();

    /// <summary>Starts the intro at once.</summary>
    public void CallFunc() => OnCall.Invoke();

    /// <summary>Covers the screen (1 s), raises <see cref="OnCall_2"/> a second later, uncovers it (1 s).</summary>
    public void FadeInOut() => ScreenFader.Shared.FadeIn(1f).Then(this, MoveCamera).FadeOut(1f);

    /// <summary>Runs the start sequence three seconds from now; dropped if this object is removed first.</summary>
    public void StartMatch() => Invoke(nameof(StartGame), 3f);

    void StartGame() => ScreenFader.Shared.FadeIn(1f).Then(this, startmission).FadeOut(1f);

    IEnumerator MoveCamera()
    {
        yield return OneSecond;
        OnCall_2.Invoke();
    }

    IEnumerator startmission()
    {
        yield return OneSecond;
        OnCall_3.Invoke();
    }
}
