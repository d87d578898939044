using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Game.Level;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The storm's gusts: the scene's fog thickens and thins between <see cref="Min"/> and <see cref="Max"/>
/// along smooth noise on the game clock, a gust every <see cref="Period"/> seconds or so. It stands
/// still while the game is paused and slows with slow motion.
/// </summary>
public sealed class StormFog : Component, IUpdate
{
    public SceneLighting? Lighting;
    public float Min = 0.03f, Max = 0.05f, Period = 7f;

    public void Update()
    {
        if (Lighting == null || !(Period > 0f)) return;
        // Two rows of noise at different speeds: slow swells with quicker gusts on top.
        float slow = PerlinNoise.Sample(1.37f, Time.Elapsed / Period);
        float quick = PerlinNoise.Sample(4.71f, Time.Elapsed * 2.3f / Period);
        float n = Math.Clamp(0.7f * slow + 0.3f * quick, 0f, 1f);
        Lighting.FogDensity = Min + (Max - Min) * n;
    }
}
