using System.Collections;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Kits.TacticalAI;

/// <summary>
/// An enemy's hit points, on its root object. The blow that empties them kills it once: the death is
/// reported through the world's <see cref="EnemyRoster.Died"/> hook with this object, the brain and the
/// walking stop, every collider of the figure goes off (no more hits, nothing to aim at), the body falls
/// over away from the shot and is removed <see cref="bodySeconds"/> later (a copy of a <see cref="CopyPool"/>
/// goes back to its pool instead, and comes back renewed).
/// </summary>
public sealed class EnemyHealth : Component, IDamageable
{
    const float FallSeconds = 0.55f;

    /// <summary>Hit points left; at zero the enemy is dead.</summary>
    public float hitPoints = 100f;
    /// <summary>Set once the enemy has died; later blows change nothing.</summary>
    public bool dead;
    /// <summary>Seconds the body lies before it is removed; 0 or less keeps it.</summary>
    public float bodySeconds = 6f;
    /// <summary>Raised once, when the enemy dies, after the death was reported.</summary>
    public SceneEvent OnDeath = new();

    /// <summary>The blow that killed it.</summary>
    public Hit KillingHit { get; private set; }

    public bool IsDead => dead;

    public void TakeHit(float amount, in Hit hit)
    {
        if (dead || !(amount > 0f) || !float.IsFinite(amount)) return;
        hitPoints -= amount;
        if (hitPoints > 0f) return;
        hitPoints = 0f;
        dead = true;
        KillingHit = hit;
        Die();
    }

    /// <summary>
    /// The named message "Damage" (a bullet, a blast, a burning zone): a hit worth <paramref name="amount"/>
    /// with nothing known of where it came from, taken as any other hit is.
    /// </summary>
    public void Damage(float amount) => TakeHit(amount, default(Hit));

    protected override void OnReused(Component template)
    {
        var t = (EnemyHealth)template;
        hitPoints = t.hitPoints;
        dead = t.dead;
        bodySeconds = t.bodySeconds;
        KillingHit = default;
    }

    // Filled and emptied within one death, before anything else can run: one list for every enemy.
    static readonly List<Collider> colliders = new();
    // The fall, kept from life to life (and made with the enemy, or with its copy), so a death makes nothing.
    Fall fall = new();

    protected override void OnCopied(Component template) => fall = new Fall();

    void Die()
    {
        if (GetComponent<EnemyBrain>() is { } brain) brain.Enabled = false;
        if (GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        GameObject.GetComponentsInChildren(colliders, includeHidden: true);
        foreach (var c in colliders) c.Enabled = false;
        colliders.Clear();

        EnemyRoster.Current.ReportDeath(GameObject);
        OnDeath.Invoke();
        if (GameObject.ActiveInHierarchy) RunRoutine(fall.Arm(this));
    }

    /// <summary>Topples about the feet, away from where the killing shot came from, then lies until removed.</summary>
    sealed class Fall : IEnumerator
    {
        enum Step { Toppling, Lying, Done }

        EnemyHealth health = null!;
        readonly WaitForSeconds lying = new(0f);
        Vector3 axis;
        Quaternion start;
        float t;
        Step step;

        public Fall Arm(EnemyHealth owner)
        {
            health = owner;
            var dir = owner.KillingHit.Direction;
            dir.Y = 0f;
            if (dir.LengthSquared() < 1e-6f) dir = -owner.Transform.Forward;
            dir = Vector3.Normalize(dir);
            axis = Vector3.Cross(Vector3.UnitY, dir);
            start = owner.Transform.Rotation;
            t = -1f; // the first step turns it by nothing
            step = Step.Toppling;
            return this;
        }

        public object? Current => step == Step.Lying ? lying : null;

        public bool MoveNext()
        {
            var transform = health.Transform;
            switch (step)
            {
                case Step.Toppling:
                    t = t < 0f ? 0f : t + Time.DeltaTime;
                    if (t < FallSeconds)
                    {
                        float k = t / FallSeconds;
                        transform.Rotation = Quaternion.CreateFromAxisAngle(axis, k * k * MathF.PI * 0.5f) * start;
                        return true;
                    }
                    transform.Rotation = Quaternion.CreateFromAxisAngle(axis, MathF.PI * 0.5f) * start;
                    if (health.bodySeconds <= 0f) { step = Step.Done; return false; }
                    lying.Seconds = health.bodySeconds;
                    step = Step.Lying;
                    return true;
                case Step.Lying:
                    step = Step.Done;
                    if (!CopyPool.Return(health.GameObject)) Destroy(health.GameObject); // a pooled copy waits to be taken again
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = Step.Done;
    }
}
