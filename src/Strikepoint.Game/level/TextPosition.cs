using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Level;

/// <summary>Drifts its object to a random spot near where it was placed when it is made (floating score text).</summary>
public sealed class TextPosition : Component
{
    const float Seconds = 0.6f;

    Vector3 RandomPos;

    protected override void Awake()
    {
        // x, y, z drawn in that order so a seeded run always lands the same.
        float x = GameRandom.Range(-150, 150);
        float y = GameRandom.Range(-150, 150);
        float z = GameRandom.Range(-150, 150);
        RandomPos = new Vector3(x, y, z);
        Tweens.Shared.LocalMove(Transform, RandomPos, Seconds, snapping: false);
    }
}
