using Strikepoint.Engine;

namespace Strikepoint.Desktop.Rendering;

internal sealed class UiRenderer : IDisposable
{
    public UiRenderer(TextureCache textures) { }
    public void Draw(World world) { }
    public void Dispose() { }
}
