using Strikepoint.Engine;

namespace Strikepoint.Game.Scenes;

/// <summary>
/// The physics layers of the mission scenes, and the masks that say what a shot hits and what blocks
/// sight. Every scene object's layer and every query's mask comes from here.
/// </summary>
public static class Layers
{
    /// <summary>The static world: ground, buildings, cover.</summary>
    public const int World = 0;
    /// <summary>The player's body (its character controller).</summary>
    public const int Player = 8;
    /// <summary>An enemy's body (its controller or capsule): what walls and the player bump into, never what a bullet hurts.</summary>
    public const int Enemy = 9;
    /// <summary>The hit zones on a body (head, torso, limbs): what bullets hit to do damage.</summary>
    public const int HitZone = 10;
    /// <summary>Trigger volumes.</summary>
    public const int Trigger = 11;
    /// <summary>Loose pieces of a broken set piece: they tumble on the world and each other, and bodies walk through them.</summary>
    public const int Debris = 12;

    /// <summary>What the player's shots hit: the world (cover stops them) and the enemies' hit zones.</summary>
    public const int PlayerShot = 1 << World | 1 << HitZone;
    /// <summary>What an enemy's shots hit: the world and the player's body.</summary>
    public const int EnemyShot = 1 << World | 1 << Player;
    /// <summary>What blocks a line of sight: only the world; bodies are seen through each other.</summary>
    public const int Sight = 1 << World;
    /// <summary>What the walkable grid and cover are made of.</summary>
    public const int Static = 1 << World;

    /// <summary>
    /// The layer rules of a mission scene's physics: hit zones ride on bodies that move by their own
    /// controllers, so they push nothing and nothing pushes them. Debris never blocks a body: a broken
    /// gate's planks must not close the way they opened.
    /// </summary>
    public static void Setup(PhysicsWorld physics)
    {
        foreach (int other in new[] { World, Player, Enemy, HitZone, Trigger, Debris })
            physics.IgnoreLayerCollision(HitZone, other);
        foreach (int other in new[] { Player, Enemy, Trigger })
            physics.IgnoreLayerCollision(Debris, other);
    }
}
