using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>The camera's look, and the upward kick a hit or a shot gives it ("dorecoil"), which recovers.</summary>
public sealed class CameraRotation : Component
{
    /// <summary>Kicks the camera up by <paramref name="amount"/> degrees.</summary>
    public void dorecoil(float amount) { }
}
