using System.Numerics;
using Strikepoint.Engine;

namespace Strikepoint.Kits.Combat;

/// <summary>Where on a body a hit landed; the weapon's damage is scaled by the zone's multiplier.</summary>
public enum BodyRegion { Body, Head, Limb }

/// <summary>One hit as the shooter saw it: where, from which way, by whom, on which zone.</summary>
public struct Hit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The shot's direction (unit length), pointing from the shooter to the target.</summary>
    public Vector3 Direction;
    public float Distance;
    /// <summary>The shooter's root object, null for the world (a blast, a fall).</summary>
    public GameObject? Source;
    public BodyRegion Region;
}

/// <summary>Something that takes hits: an enemy's health, the player. Dead things take no more.</summary>
public interface IDamageable
{
    bool IsDead { get; }

    /// <summary>
    /// Takes <paramref name="amount"/> hit points (already scaled by the zone). NaN, infinite, zero or
    /// negative amounts change nothing.
    /// </summary>
    void TakeHit(float amount, in Hit hit);
}

/// <summary>
/// A hit zone on a collider of a body (head, torso, limbs): a shot that hits the collider damages the
/// first <see cref="IDamageable"/> on this object or its parents, scaled by <see cref="Multiplier"/>.
/// </summary>
public sealed class HitZone : Component
{
    public BodyRegion Region;
    public float Multiplier = 1f;

    /// <summary>The body this zone belongs to, found up the parents on first use.</summary>
    public IDamageable? Owner => owner ??= GameObject.GetComponentInParent<IDamageable>();

    IDamageable? owner;
}
