using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Player;

/// <summary>
/// Moves the player of the weapon-set rig on its character controller and keeps its health
/// (regeneration, the health number, the pain overlay, death). Hits arrive as the "Damage" message.
/// </summary>
#pragma warning disable CS8981 // the name other parts of the rig know it by
public sealed class playercontroller : Component, IWeaponSetPlayer, IDamageable
{
    public bool respondstoInput = true;
    public bool climbladder;
    public Vector3 ladderposition, ladderforward, climbdirection;
    public bool running;
    float hitpoints = 1000f;

    public float HitPoints => hitpoints;

    bool IWeaponSetPlayer.RespondsToInput { get => respondstoInput; set => respondstoInput = value; }
    bool IWeaponSetPlayer.ClimbLadder => climbladder;
    bool IWeaponSetPlayer.Running => running;

    void IWeaponSetPlayer.SetLadder(bool climb, Vector3 position, Vector3 forward, Vector3 direction)
    {
        climbladder = climb;
        ladderposition = position;
        ladderforward = forward;
        climbdirection = direction;
    }

    bool IDamageable.IsDead => hitpoints <= 0f;
    void IDamageable.TakeHit(float amount, in Hit hit) => Damage(amount);

    /// <summary>A hit: kicks the camera, may play a hurt sound, and costs hit points.</summary>
    void Damage(float damage)
    {
        if (!float.IsFinite(damage) || damage < 0f) return;
        hitpoints -= damage;
    }
}
