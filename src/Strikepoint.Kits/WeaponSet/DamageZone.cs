using Strikepoint.Engine;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// Fire, gas, a burning wreck: a trigger volume (a trigger collider on this object) that sends "Damage"
/// of <see cref="damagePerSecond"/> times the fixed step to each object inside it, and its parents, every
/// fixed step it stays there: so many hit points a second of game time, each body once a step however many
/// of its colliders are inside. A paused game hurts nobody.
/// </summary>
public sealed class DamageZone : Component, IFixedUpdate
{
    public float damagePerSecond = 50f;

    List<GameObject> reached = new(8);

    protected override void OnCopied(Component template) => reached = new List<GameObject>(8);

    // A new step: everyone inside may be hurt once more.
    public void FixedUpdate() => reached.Clear();

    protected override void OnTriggerEnter(Collider other) => Hurt(other);

    protected override void OnTriggerStay(Collider other) => Hurt(other);

    void Hurt(Collider other)
    {
        float amount = damagePerSecond * Time.FixedDeltaTime;
        if (!(amount > 0f) || !float.IsFinite(amount) || !other) return;
        WeaponSetDamage.SendOnce(other.GameObject, amount, reached);
    }
}
