using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.State;

/// <summary>
/// The menus' faded panel switch: cover the screen over a second, run the owner's switch routine
/// (which waits a second and swaps the panels), uncover over a second. The owner's <c>clicked</c> flag
/// turns away a second press while a switch is under way; the switch routine clears it.
/// </summary>
public static class PanelSwitch
{
    public const float FadeSeconds = 1f;

    /// <summary>Starts a switch unless one is under way; false when the press was turned away.</summary>
    public static bool Begin(Component owner, ref bool clicked, AudioClip? sound, Func<IEnumerator> switchRoutine)
    {
        if (clicked) return false;
        if (sound != null) SoundCall.instance?.PlaySound(sound);
        ScreenFader.Shared.FadeIn(FadeSeconds).Then(owner, switchRoutine).FadeOut(FadeSeconds);
        clicked = true;
        return true;
    }

    /// <summary>The body of a switch routine: a second of game time (the screen is covered by then), then the swap in one step.</summary>
    public static IEnumerator AfterCover(Action swap)
    {
        yield return new WaitForSeconds(FadeSeconds);
        swap();
    }
}
