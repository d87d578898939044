namespace Strikepoint.Engine.Rendering;

/// <summary>A scene's ambient light and fog, set by its builder.</summary>
public sealed class SceneLighting
{
    public Color SkyAmbient = new(0.55f, 0.6f, 0.7f);
    public Color GroundAmbient = new(0.3f, 0.28f, 0.25f);
    public Color FogColor = new(0.7f, 0.78f, 0.85f);

    /// <summary>Exponential fog: visibility falls to 1/e at 1/density units.</summary>
    public float FogDensity = 0.015f;
}
