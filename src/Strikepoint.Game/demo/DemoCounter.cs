using Strikepoint.Engine;

namespace Strikepoint.Game.Demo;

/// <summary>Counts what its listeners add.</summary>
public sealed class DemoCounter : Component
{
    public int Count;

    public void Add(int amount) => Count += amount;
}
