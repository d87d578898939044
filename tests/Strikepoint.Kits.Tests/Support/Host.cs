using System.Collections;
using Strikepoint.Engine;

namespace Strikepoint.Kits.Tests.Support;

/// <summary>A bare component to run routines on.</summary>
public sealed class Host : Component
{
    /// <summary>Waits <paramref name="seconds"/> of game time, then runs <paramref name="then"/> (if any) and ends.</summary>
    public IEnumerator Wait(float seconds, Action? then = null)
    {
        yield return new WaitForSeconds(seconds);
        then?.Invoke();
    }
}
