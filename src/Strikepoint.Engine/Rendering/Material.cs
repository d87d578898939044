namespace Strikepoint.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour and an optional main texture. Renderers share materials, so changing
/// one (say, swapping a gun skin's texture) changes every renderer that uses it.
/// </summary>
[SharedOnCopy] // an asset: copies use the same one
public sealed class Material
{
    public Material(string name, Color color, Texture2D? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }

    /// <summary>Drawn at full brightness, without light or fog (muzzle flashes, sky props).</summary>
    public bool Unlit { get; set; }

    public override string ToString() => Name;
}
