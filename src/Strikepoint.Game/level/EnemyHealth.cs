using Strikepoint.Engine;

namespace Strikepoint.Game.Level;

/// <summary>
/// An enemy's hit points, standing in for the tactical AI kit's health until that kit is built. It sits
/// on the enemy's root object, which is the object the wave spawner released and compares on death.
/// </summary>
public sealed class EnemyHealth : Component
{
    /// <summary>Hit points left; at zero or below the enemy is dead.</summary>
    public float hitPoints = 100f;

    /// <summary>Set once the enemy has died; later damage changes nothing.</summary>
    public bool dead;

    /// <summary>Raised once, when the enemy dies, after the spawner has been told.</summary>
    public SceneEvent OnDeath = new();

    /// <summary>
    /// Takes damage. The blow that brings it to zero tells the first active spawner in the scene (the one
    /// of the mission being played; the others are hidden) that this enemy is gone, once.
    /// </summary>
    public void ApplyDamage(float amount)
    {
        if (dead || !(amount > 0f)) return;
        hitPoints -= amount;
        if (hitPoints > 0f) return;
        hitPoints = 0f;
        dead = true;
        FindFirst<Spawner>()?.UnRegisterSpawnTarget(GameObject);
        OnDeath.Invoke();
    }
}
