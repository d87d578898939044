using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>How a gun sends a shot off: from where, which way, worth how much, against which layers.</summary>
public struct ShotLaunch
{
    public Vector3 Origin;
    /// <summary>Unit length.</summary>
    public Vector3 Direction;
    /// <summary>The hit points a bullet takes, or a blast's damage at its centre; 0 or less keeps the shot's own.</summary>
    public float Damage;
    public int HitMask;
    /// <summary>Where bullets leave their marks on the world, if anywhere.</summary>
    public WeaponEffects? Effects;
}

/// <summary>What a gun fires: a bullet or a rocket, a copy of its template kept in the gun's pool.</summary>
public interface IWeaponSetShot
{
    /// <summary>Sends the shot off (its object is shown right after); when it is done its object is hidden again, back in the pool.</summary>
    void Launch(in ShotLaunch launch);
}

/// <summary>The named message shots, blasts and zones hurt with, and how they send it.</summary>
public static class WeaponSetDamage
{
    public const string Message = "Damage";

    /// <summary>"Damage" with <paramref name="amount"/> to <paramref name="target"/> and each of its parents; nothing needs to answer.</summary>
    public static void Send(GameObject target, float amount) =>
        target.SendMessageUpwards(Message, amount, SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// "Damage" to <paramref name="target"/> and its parents, each object at most once while
    /// <paramref name="reached"/> holds the ones already told (a body with several colliders is hurt once).
    /// </summary>
    public static void SendOnce(GameObject target, float amount, List<GameObject> reached)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (reached.Contains(go)) return; // it and every parent above it were told already
            reached.Add(go);
            go.SendMessage(Message, amount, SendMessageOptions.DontRequireReceiver);
        }
    }
}

/// <summary>
/// A fast bullet. Each fixed step it is swept along its path by a ray, so however fast it flies it
/// never passes through a thin wall. What it hits gets "Damage" (the gun's damage, times a hit zone's
/// multiplier) sent to it and its parents; a hit on the world leaves a mark. It is gone after
/// <see cref="range"/> units or on a hit (back in its gun's pool, or removed when it was placed on its own).
/// </summary>
public sealed class Bullet : Component, IFixedUpdate, IWeaponSetShot
{
    public float speed = 250f;
    public float damage = 25f;
    public float range = 300f;
    /// <summary>Drop, in units a second squared (0: dead straight).</summary>
    public float gravity;
    /// <summary>Push given to a loose body it hits, in newton seconds.</summary>
    public float impactForce = 1.5f;
    public int hitMask = Physics.AllLayers;
    public WeaponEffects? effects;

    Vector3 velocity;
    float travelled;
    bool launched, pooled;

    /// <summary>What the last hit struck, and where (for tests and effects).</summary>
    public GameObject? LastHit { get; private set; }
    public Vector3 LastHitPoint { get; private set; }
    public bool Flying => launched && IsActiveAndEnabled;

    public void Launch(in ShotLaunch launch)
    {
        pooled = true;
        Go(launch.Origin, launch.Direction);
        if (launch.Damage > 0f) damage = launch.Damage;
        hitMask = launch.HitMask;
        effects = launch.Effects ?? effects;
    }

    void Go(Vector3 origin, Vector3 direction)
    {
        launched = true;
        travelled = 0f;
        LastHit = null;
        Transform.Position = origin;
        Transform.Rotation = Transform.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        velocity = direction * speed;
    }

    // Placed or copied on its own (not from a gun's pool): it flies the way it faces.
    protected override void OnEnable()
    {
        if (!launched) Go(Transform.Position, Transform.Forward);
    }

    protected override void OnDisable() => launched = false;

    public void FixedUpdate()
    {
        if (!launched) return;
        float dt = Time.DeltaTime;
        var from = Transform.Position;
        velocity.Y -= gravity * dt;
        var step = velocity * dt;
        float length = step.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) { Done(); return; }
        var dir = step / length;
        if (Physics.Raycast(from, dir, out var hit, length, hitMask))
        {
            Strike(hit, dir);
            return;
        }
        Transform.Position = from + step;
        if (gravity != 0f) Transform.Rotation = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        travelled += length;
        if (travelled >= range) Done();
    }

    void Strike(in RaycastHit hit, Vector3 dir)
    {
        Transform.Position = hit.Point;
        LastHit = hit.GameObject;
        LastHitPoint = hit.Point;
        float amount = damage;
        var zone = hit.Collider.GetComponent<HitZone>();
        if (zone != null && zone.Multiplier > 0f && float.IsFinite(zone.Multiplier)) amount *= zone.Multiplier;
        hit.RigidBody?.AddImpulseAtPosition(dir * impactForce, hit.Point);
        WeaponSetDamage.Send(hit.GameObject, amount);
        // Bodies take no marks: only the world does.
        if (effects != null && effects && zone == null && hit.Collider.GetComponentInParent<IDamageable>() == null) effects.Mark(hit.Point, hit.Normal);
        Done();
    }

    void Done()
    {
        launched = false;
        if (pooled) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}

/// <summary>
/// A rocket or a grenade: a ball of <see cref="radius"/> swept each fixed step (no tunnelling), pulled
/// down by <see cref="gravity"/>. It blows up on impact (a rocket), or bounces and blows up when its
/// fuse runs out (a grenade, <see cref="explodeOnImpact"/> false), or at the end of its life. The blast
/// is a copy of <see cref="explosion"/> where it went off.
/// </summary>
public sealed class Projectile : Component, IFixedUpdate, IWeaponSetShot
{
    public float speed = 40f;
    public float gravity;
    public float radius = 0.1f;
    /// <summary>Seconds to the blast from the launch; 0 or less: no fuse.</summary>
    public float fuseSeconds;
    /// <summary>Seconds it flies at most before it blows up anyway.</summary>
    public float lifeSeconds = 8f;
    public bool explodeOnImpact = true;
    /// <summary>Share of its speed kept off a bounce.</summary>
    public float bounciness = 0.4f;
    /// <summary>The blast's damage at its centre; 0 or less keeps the explosion template's own.</summary>
    public float damage;
    public int hitMask = Physics.AllLayers;
    /// <summary>The blast's template (an <see cref="Explosion"/>), copied where it goes off.</summary>
    public GameObject? explosion;

    Vector3 velocity;
    float age;
    bool launched, pooled;

    /// <summary>Raised when it blows up, with where.</summary>
    public event Action<Vector3>? Exploded;
    public bool Flying => launched && IsActiveAndEnabled;
    public Vector3 Velocity => velocity;

    public void Launch(in ShotLaunch launch)
    {
        pooled = true;
        Go(launch.Origin, launch.Direction);
        if (launch.Damage > 0f) damage = launch.Damage;
        hitMask = launch.HitMask;
    }

    void Go(Vector3 origin, Vector3 direction)
    {
        launched = true;
        age = 0f;
        Transform.Position = origin;
        Face(direction);
        velocity = direction * speed;
    }

    void Face(Vector3 dir) => Transform.Rotation = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    protected override void OnEnable()
    {
        if (!launched) Go(Transform.Position, Transform.Forward);
    }

    protected override void OnDisable() => launched = false;

    public void FixedUpdate()
    {
        if (!launched) return;
        float dt = Time.DeltaTime;
        age += dt;
        var from = Transform.Position;
        if ((fuseSeconds > 0f && age >= fuseSeconds) || age >= lifeSeconds)
        {
            Explode(from);
            return;
        }
        velocity.Y -= gravity * dt;
        var step = velocity * dt;
        float length = step.Length();
        if (!float.IsFinite(length)) { Explode(from); return; }
        if (length < 1e-6f) return; // at rest, waiting for its fuse
        var dir = step / length;
        if (Physics.SphereCast(from, radius, dir, out var hit, length, hitMask))
        {
            var at = from + dir * Math.Max(hit.Distance - 0.01f, 0f);
            if (explodeOnImpact)
            {
                Explode(at);
                return;
            }
            // Off the surface, losing speed; a grenade comes to rest this way.
            var n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : -dir;
            velocity = Vector3.Reflect(velocity, n) * Math.Clamp(bounciness, 0f, 1f);
            if (velocity.LengthSquared() < 0.25f) velocity = Vector3.Zero;
            Transform.Position = at + n * 0.01f;
            return;
        }
        Transform.Position = from + step;
        Face(dir);
    }

    /// <summary>Blows up now, at <paramref name="at"/>.</summary>
    public void Explode(Vector3 at)
    {
        if (!launched) return;
        launched = false;
        if (explosion != null && explosion)
        {
            var blast = Instantiate(explosion, at, Quaternion.Identity);
            if (damage > 0f && blast.GetComponent<Explosion>() is { } e) e.damage = damage;
            if (!blast.ActiveSelf) blast.SetActive(true);
        }
        Exploded?.Invoke(at);
        if (pooled) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}
