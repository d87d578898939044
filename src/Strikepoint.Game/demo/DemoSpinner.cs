using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Demo;

/// <summary>Turns its object about the up axis, in scaled time.</summary>
public sealed class DemoSpinner : Component, IUpdate
{
    public float DegreesPerSecond = 45f;

    public void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}
