using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>Turns its object about a local axis in scaled time (rotors, fans, radar dishes).</summary>
public sealed class Spin : Component, IUpdate
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 720f;

    public void Update() => Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime);
}
