using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>One hit the player took, as <see cref="FirstPersonPlayer.OnHurt"/> reports it.</summary>
public struct PlayerDamage
{
    public float Amount;
    public float HitPointsBefore;
    public float HitPoints;
    /// <summary>The shot (direction, source); a hit with no direction (a plain <see cref="FirstPersonPlayer.ApplyDamage"/>) has <see cref="HasDirection"/> false.</summary>
    public Hit Hit;
    public bool HasDirection;
}

/// <summary>
/// The player of the first-person kit: hit points, the dead and restarting flags, and revive. It takes
/// hits as an <see cref="IDamageable"/> and keeps what the HUD shows of them: a red flash that fades and
/// the way the last hit came from.
/// </summary>
public sealed class FirstPersonPlayer : Component, IDamageable, IUpdate
{
    public const float ReviveHitPoints = 200f;

    public float hitPoints = 200f;
    public float maximumHitPoints = 200f;
    public bool dead;
    public bool restarting;

    /// <summary>Raised once when the hit points first reach zero.</summary>
    public SceneEvent OnDeath = new();

    /// <summary>Raised for every hit that costs hit points, after they are taken (and before <see cref="OnDeath"/>).</summary>
    public SceneEvent<PlayerDamage> OnHurt = new();

    /// <summary>Flash a hit starts at least, and the damage that fills it on its own.</summary>
    public float minimumFlash = 0.35f, flashFullDamage = 60f;
    /// <summary>Flash and indicator amounts lost per second (real time, so they fade under a pause too).</summary>
    public float flashFadePerSecond = 1.5f, indicatorFadePerSecond = 0.7f;

    float flash, indicator;
    Vector3 lastHitDirection;

    /// <summary>The red flash, 0 to 1: jumps up on a hit and fades.</summary>
    public float DamageFlash => flash;

    /// <summary>The direction indicator's strength, 0 to 1: full on a hit with a direction, then fading.</summary>
    public float HitIndicator => indicator;

    /// <summary>The last directed hit's travel direction (from the shooter towards the player), unit length; zero before any.</summary>
    public Vector3 LastHitDirection => lastHitDirection;

    bool IDamageable.IsDead => dead;

    /// <summary>A shot or blow: see <see cref="ApplyDamage"/>; its direction feeds the indicator.</summary>
    public void TakeHit(float amount, in Hit hit) => Damage(amount, hit, true);

    /// <summary>Takes damage; at zero or below the player is dead and <see cref="OnDeath"/> is raised once.
    /// NaN, infinite, zero or negative amounts, and hits on the dead, change nothing.</summary>
    public void ApplyDamage(float amount) => Damage(amount, default, false);

    void Damage(float amount, in Hit hit, bool directed)
    {
        if (dead || !float.IsFinite(amount) || amount <= 0f) return;
        float before = hitPoints;
        hitPoints -= amount;
        flash = Math.Min(1f, Math.Max(flash, Math.Max(minimumFlash, amount / Math.Max(flashFullDamage, 1e-3f))));
        var dir = hit.Direction;
        bool hasDirection = directed && float.IsFinite(dir.X + dir.Y + dir.Z) && dir.LengthSquared() > 1e-8f;
        if (hasDirection)
        {
            lastHitDirection = Vector3.Normalize(dir);
            indicator = 1f;
        }
        bool dies = hitPoints <= 0f;
        if (dies) hitPoints = 0f;
        OnHurt.Invoke(new PlayerDamage { Amount = amount, HitPointsBefore = before, HitPoints = hitPoints, Hit = hit, HasDirection = hasDirection });
        if (!dies || dead) return;
        dead = true;
        OnDeath.Invoke();
    }

    /// <summary>Lives again: the dead flag clears and 200 hit points are added.</summary>
    public void Revive()
    {
        dead = false;
        hitPoints += ReviveHitPoints;
    }

    /// <summary>
    /// Where the last directed hit came from, seen from <paramref name="view"/>: degrees clockwise from straight
    /// ahead (0 ahead, 90 right, 180 behind, -90 left), on the ground plane.
    /// </summary>
    public float HitBearing(Transform view)
    {
        if (lastHitDirection == Vector3.Zero) return 0f;
        var from = view.InverseTransformDirection(-lastHitDirection);
        if (from.X * from.X + from.Z * from.Z < 1e-10f) return 0f;
        return MathF.Atan2(from.X, from.Z) * Transform.RadToDeg;
    }

    public void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (flash > 0f) flash = Math.Max(0f, flash - flashFadePerSecond * dt);
        if (indicator > 0f) indicator = Math.Max(0f, indicator - indicatorFadePerSecond * dt);
    }
}
