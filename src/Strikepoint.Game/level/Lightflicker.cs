using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Game.Level;

/// <summary>
/// Makes the light on its object waver smoothly and irregularly between <see cref="minFlickerIntensity"/>
/// and <see cref="maxFlickerIntensity"/>: Perlin noise along the game clock, on a row of the noise drawn
/// once per light, so each light has its own pattern. The flicker freezes while the game is paused.
/// </summary>
public sealed class Lightflicker : Component, IUpdate
{
    /// <summary>Noise rows are drawn from 0 to this, both ends included.</summary>
    public const float RowRange = 6f;
    const int RowSteps = 1 << 24;

    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;

    Light? mylight;
    float randomintensity;
    bool warned;

    /// <summary>This light's noise row.</summary>
    public float NoiseRow => randomintensity;

    protected override void Start()
    {
        // Whole steps over an inclusive count, so 6 itself can be drawn as well as 0.
        randomintensity = GameRandom.Range(0, RowSteps + 1) * (RowRange / RowSteps);
    }

    public void Update()
    {
        float noise = Math.Clamp(PerlinNoise.Sample(randomintensity, Time.Elapsed), 0f, 1f);
        mylight = GetComponent<Light>();
        if (mylight == null)
        {
            if (!warned) Log.Warning($"{this}: no Light on its object to flicker");
            warned = true;
            return;
        }
        mylight.Intensity = minFlickerIntensity + (maxFlickerIntensity - minFlickerIntensity) * noise;
    }
}
