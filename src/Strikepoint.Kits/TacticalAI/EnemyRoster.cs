using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Kits.TacticalAI;

/// <summary>
/// A world's enemies: the live brains (for noise and cover claims) and the hook each death is reported
/// through. The game sets <see cref="Died"/> (its spawner counts kills); the kit knows no game.
/// </summary>
public sealed class EnemyRoster
{
    /// <summary>Told once per death, with the dead enemy's object (the one carrying its health).</summary>
    public Action<GameObject>? Died;

    /// <summary>The enabled brains of this world.</summary>
    public LiveList<EnemyBrain> Brains { get; } = new();

    /// <summary>Deaths reported so far in this world.</summary>
    public int Deaths { get; private set; }

    public static EnemyRoster Current => World.RequireCurrent().GetService<EnemyRoster>();

    internal void ReportDeath(GameObject enemy)
    {
        Deaths++;
        Died?.Invoke(enemy);
    }

    /// <summary>Gunfire at <paramref name="position"/>, heard by every live enemy within <paramref name="radius"/>.</summary>
    public void Noise(Vector3 position, float radius) => Noise(position, radius, position);

    /// <summary>
    /// Gunfire at <paramref name="position"/> that draws those who hear it to <paramref name="lookAt"/>
    /// (an enemy's shot draws its mates to where it saw the player).
    /// </summary>
    public void Noise(Vector3 position, float radius, Vector3 lookAt)
    {
        if (!(radius > 0f) || !float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(lookAt.X + lookAt.Y + lookAt.Z)) return;
        for (int i = 0; i < Brains.Count; i++) Brains[i].Hear(position, radius, lookAt);
    }

    /// <summary>Whether another enemy holds or heads for a cover point near <paramref name="point"/>.</summary>
    internal bool CoverTaken(Vector3 point, EnemyBrain asking, float apart)
    {
        float apartSq = apart * apart;
        for (int i = 0; i < Brains.Count; i++)
        {
            var b = Brains[i];
            if (ReferenceEquals(b, asking) || !b.HasCover) continue;
            var d = b.CoverPoint - point;
            if (d.X * d.X + d.Z * d.Z < apartSq) return true;
        }
        return false;
    }
}

/// <summary>The noise hook the weapons call on each shot: enemies within the radius hear it.</summary>
public static class TacticalNoise
{
    public static void Report(Vector3 position, float radius) => World.Current?.GetService<EnemyRoster>().Noise(position, radius);
}
