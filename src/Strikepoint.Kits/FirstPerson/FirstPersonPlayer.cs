using Strikepoint.Engine;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>The player of the first-person kit: hit points, the dead and restarting flags, and revive.</summary>
public sealed class FirstPersonPlayer : Component
{
    public const float ReviveHitPoints = 200f;

    public float hitPoints = 200f;
    public float maximumHitPoints = 200f;
    public bool dead;
    public bool restarting;

    /// <summary>Raised once when the hit points first reach zero.</summary>
    public SceneEvent OnDeath = new();

    /// <summary>Takes damage; at zero or below the player is dead and <see cref="OnDeath"/> is raised once.</summary>
    public void ApplyDamage(float amount)
    {
        if (dead || amount <= 0f || float.IsNaN(amount)) return;
        hitPoints -= amount;
        if (hitPoints > 0f) return;
        hitPoints = 0f;
        dead = true;
        OnDeath.Invoke();
    }

    /// <summary>Lives again: the dead flag clears and 200 hit points are added.</summary>
    public void Revive()
    {
        dead = false;
        hitPoints += ReviveHitPoints;
    }
}
