using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// The held-activation scene load behind a loading screen, shared by every screen that owns a
/// <c>loadingcircles</c> routine: the new scene loads in the background while the current one keeps
/// drawing, and the switch happens only once the load waits ready at <see cref="AsyncLoad.HeldProgress"/>.
/// </summary>
public static class SceneLoads
{
    /// <summary>Degrees the spinner turns each frame; its speed follows the frame rate on purpose.</summary>
    public const float SpinnerDegreesPerFrame = 10f;

    // The routine that watches each load under way. A second request for the same scene gets the same
    // load from the engine; the newest routine takes it over and the earlier one ends, so a double
    // press neither waits on a load nobody releases nor turns the spinner twice as fast.
    static readonly ConditionalWeakTable<AsyncLoad, object> watchers = new();

    /// <summary>
    /// Loads <paramref name="sceneName"/> with activation held back and releases it when the engine
    /// reports exactly 0.9. Start it on the owning component; it resumes once a frame and goes away with
    /// the old scene. <paramref name="spinner"/> turns clockwise on screen while it runs. A name that is
    /// not in the build list ends the routine at once (the engine logs it) and hides
    /// <paramref name="loadingScreen"/>, so the player is not left behind a loading screen that never ends.
    /// Started again while its load is under way, it joins that load instead of starting another.
    /// </summary>
    public static IEnumerator loadingcircles(string sceneName, Transform? spinner = null, GameObject? loadingScreen = null)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName);
        if (operation == null)
        {
            if (loadingScreen != null) loadingScreen.SetActive(false);
            yield break;
        }
        var self = new object();
        watchers.AddOrUpdate(operation, self);
        operation.AllowSceneActivation = false;

        while (true)
        {
            if (operation.IsDone || operation.IsDropped) yield break;
            if (!watchers.TryGetValue(operation, out var watcher) || watcher != self) yield break;
            // A user-interface object faces into the screen, so its negative forward axis turns it clockwise.
            spinner?.Rotate(-Vector3.UnitZ, SpinnerDegreesPerFrame);
            // The engine parks a held load at exactly this value; anything below is still reading.
            if (operation.Progress == AsyncLoad.HeldProgress) operation.AllowSceneActivation = true;
            yield return null;
        }
    }
}
