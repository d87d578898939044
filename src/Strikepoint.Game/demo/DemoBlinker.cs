using System.Collections;
using Strikepoint.Engine;

namespace Strikepoint.Game.Demo;

/// <summary>Shows and hides its bulb every <see cref="Interval"/> seconds from a routine.</summary>
public sealed class DemoBlinker : Component
{
    public GameObject? Bulb;
    public float Interval = 0.5f;
    public int Blinks;

    protected override void Start() => StartRoutine(nameof(Blink));

    IEnumerator Blink()
    {
        var wait = new WaitForSeconds(Interval);
        while (true)
        {
            yield return wait;
            Blinks++;
            Bulb?.SetActive(!Bulb.ActiveSelf);
        }
    }
}
