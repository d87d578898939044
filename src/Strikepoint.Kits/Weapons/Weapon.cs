using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.Weapons;

/// <summary>One pellet's blow on something that takes hits, as the weapon reports it.</summary>
public struct ShotHit
{
    public IDamageable Target;
    /// <summary>Hit points the blow was worth: the weapon's damage times the zone's multiplier.</summary>
    public float Damage;
    public Hit Hit;
    /// <summary>This blow took the target from alive to dead.</summary>
    public bool Killed;
}

public delegate void ShotHandler(Weapon weapon, in ShotHit shot);

/// <summary>The layers a shot's ray is tested against, until a game names its own.</summary>
public static class WeaponLayers
{
    public const int World = 0, Enemy = 9, HitZones = 10;
    public static readonly int DefaultMask = Physics.Mask(World, Enemy, HitZones);
}

/// <summary>
/// A hit-scan gun: rays from the aim transform (the camera) within a cone that widens with sustained
/// fire and movement and narrows again; a magazine and a reserve, reloads that a switch away breaks
/// off and that start by themselves on an empty magazine, a click when nothing is left. A ray that
/// meets a <see cref="HitZone"/> (or a body with no zones) hurts its owner by the damage times the
/// zone's multiplier; one that meets the world leaves a mark. Each shot kicks the camera through
/// <see cref="Recoiled"/>. It reads the player's intent from <see cref="input"/> each frame while shown.
/// </summary>
public sealed class Weapon : Component, IUpdate, IAmmoGauge
{
    int IAmmoGauge.InMagazine => AmmoInMagazine;
    bool IAmmoGauge.Reloading => IsReloading;

    public WeaponStats Stats = new();
    /// <summary>The player holds this weapon; only carried weapons can be selected.</summary>
    public bool carried;
    /// <summary>The player's intent; a copied weapon reads the same one.</summary>
    [SharedOnCopy] public FirstPersonInput? input;
    /// <summary>Where shots start and which way they go (the camera); this object when unset.</summary>
    public Transform? aim;
    /// <summary>Where tracers start (the muzzle of the model); the aim when unset.</summary>
    public Transform? muzzle;
    /// <summary>Shown for <see cref="flashFrames"/> frames after each shot.</summary>
    public GameObject? muzzleFlash;
    public int flashFrames = 2;
    public WeaponEffects? effects;
    public int hitMask = WeaponLayers.DefaultMask;
    /// <summary>Who fires: the <see cref="Hit.Source"/> of every hit.</summary>
    public GameObject? shooter;
    public AudioClip? fireSound, emptySound, reloadSound;
    /// <summary>Plays the weapon's sounds; the source on this object when unset.</summary>
    public AudioSource? audioSource;

    public event Action<float>? Recoiled;
    public event Action? Fired;
    public event Action<Weapon>? ReloadStarted;
    public event Action? ReloadFinished;
    public event Action? EmptyClicked;
    public event ShotHandler? HitLanded;
    public event ShotHandler? Killed;

    int magazine, reserve;
    bool issued, reloading;
    double clock, nextShot = double.NegativeInfinity, reloadEnd;
    float bloom, moveSpread;
    int flashLeft;

    public int AmmoInMagazine => magazine;
    public int ReserveAmmo => reserve;
    public bool IsReloading => reloading;
    /// <summary>0 when a reload begins, 1 when it ends; 0 when not reloading.</summary>
    public float ReloadProgress => reloading ? (float)Math.Clamp(1.0 - (reloadEnd - clock) / Stats.ReloadSeconds, 0.0, 1.0) : 0f;
    public bool Aiming => input?.ZoomHeld ?? false;
    public int ShotsFired { get; private set; }

    /// <summary>Half-angle in degrees of the cone the next shot lands in (the crosshair's spread).</summary>
    public float CurrentSpread => (Aiming ? Stats.AimSpread : Stats.HipSpread) + bloom + moveSpread;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (Stats.Problem() is { } problem) Log.Error($"Weapon {Stats.Name}: {problem}");
        if (!issued) Refill();
    }

    // A copy's numbers are its own, so tuning one gun leaves the other alone.
    protected override void OnCopied(Component template) => Stats = Stats.Copy();

    /// <summary>A full magazine and the reserve the weapon is issued with.</summary>
    public void Refill()
    {
        issued = true;
        magazine = Stats.MagazineSize;
        reserve = Stats.ReserveAmmo;
        reloading = false;
    }

    // A reload cut short by a switch is lost; the flash goes with the gun.
    protected override void OnDisable()
    {
        reloading = false;
        flashLeft = 0;
        if (muzzleFlash != null && muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // the game stands still: no shots, no reloads
        clock += dt;
        if (flashLeft > 0 && --flashLeft == 0 && muzzleFlash != null) muzzleFlash.SetActive(false);

        var intent = input;
        float moving = intent == null ? 0f : Math.Min(1f, intent.Move.Length()) * (intent.SprintHeld ? 2f : 1f);
        moveSpread = Stats.MoveSpread * moving;
        bloom = Math.Max(0f, bloom - Stats.BloomRecovery * dt);

        if (reloading && clock >= reloadEnd) FinishReload();
        if (intent != null)
        {
            if (intent.ReloadPressed) Reload();
            Trigger(intent.FireHeld, intent.FirePressed);
        }
        if (magazine == 0 && reserve > 0 && !reloading) Reload();
    }

    /// <summary>
    /// The trigger this frame: an automatic weapon fires while it is held, at its fire rate; a
    /// semi-automatic one once per pull, no faster than its fire rate. A pull on an empty magazine clicks.
    /// </summary>
    public void Trigger(bool held, bool pressed)
    {
        if (!(Stats.Automatic ? held || pressed : pressed) || reloading) return;
        if (magazine <= 0)
        {
            if (pressed) Click();
            return;
        }
        // After a pause the next shot goes now, with no shots banked; while held the cadence carries over frames.
        if (nextShot < clock - Time.DeltaTime) nextShot = clock;
        while (clock >= nextShot && magazine > 0)
        {
            Shoot();
            nextShot += Stats.SecondsPerShot;
            if (!Stats.Automatic) break;
        }
    }

    /// <summary>Starts a reload when the magazine is not full and there are rounds in reserve.</summary>
    public bool Reload()
    {
        if (reloading || magazine >= Stats.MagazineSize || reserve <= 0) return false;
        reloading = true;
        reloadEnd = clock + Stats.ReloadSeconds;
        Play(reloadSound);
        ReloadStarted?.Invoke(this);
        return true;
    }

    void FinishReload()
    {
        reloading = false;
        int take = Math.Min(Stats.MagazineSize - magazine, reserve);
        magazine += take;
        reserve -= take;
        ReloadFinished?.Invoke();
    }

    void Click()
    {
        Play(emptySound);
        EmptyClicked?.Invoke();
    }

    void Shoot()
    {
        magazine--;
        ShotsFired++;
        var from = aim ?? Transform;
        Vector3 origin = from.Position, forward = from.Forward, up = from.Up;
        Vector3 start = muzzle?.Position ?? origin;
        float spread = CurrentSpread;
        int pellets = Math.Max(1, Stats.Pellets);
        for (int p = 0; p < pellets; p++) Pellet(origin, Cone(forward, up, spread), start);

        bloom = Math.Min(Stats.MaxBloom, bloom + Stats.BloomPerShot);
        if (muzzleFlash != null)
        {
            if (!muzzleFlash.ActiveSelf) muzzleFlash.SetActive(true);
            flashLeft = Math.Max(1, flashFrames);
        }
        Play(fireSound);
        Fired?.Invoke();
        Recoiled?.Invoke(Stats.Recoil);
    }

    void Pellet(Vector3 origin, Vector3 direction, Vector3 start)
    {
        if (!Physics.Raycast(origin, direction, out var ray, Stats.Range, hitMask))
        {
            effects?.Tracer(start, origin + direction * Stats.Range);
            return;
        }
        effects?.Tracer(start, ray.Point);

        IDamageable? target;
        float multiplier = 1f;
        var region = BodyRegion.Body;
        if (ray.Collider.GetComponent<HitZone>() is { } zone)
        {
            target = zone.Owner;
            multiplier = zone.Multiplier;
            region = zone.Region;
        }
        else target = ray.Collider.GetComponentInParent<IDamageable>();

        if (target == null)
        {
            effects?.Mark(ray.Point, ray.Normal);
            return;
        }
        if (target.IsDead) return; // a body takes no more hits

        var shot = new ShotHit
        {
            Target = target,
            Damage = Stats.Damage * multiplier,
            Hit = new Hit
            {
                Point = ray.Point,
                Normal = ray.Normal,
                Direction = direction,
                Distance = ray.Distance,
                Source = shooter,
                Region = region,
            },
        };
        target.TakeHit(shot.Damage, in shot.Hit);
        shot.Killed = target.IsDead;
        HitLanded?.Invoke(this, in shot);
        if (shot.Killed) Killed?.Invoke(this, in shot);
    }

    // A direction within the cone of this half-angle round forward, spread evenly over its disc.
    static Vector3 Cone(Vector3 forward, Vector3 up, float halfAngleDegrees)
    {
        if (!(halfAngleDegrees > 0f)) return forward;
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitY, forward);
        right = Vector3.Normalize(right);
        var upright = Vector3.Cross(forward, right);
        float r = MathF.Tan(halfAngleDegrees * Transform.DegToRad) * MathF.Sqrt(GameRandom.Value);
        float a = GameRandom.Value * 2f * MathF.PI;
        return Vector3.Normalize(forward + right * (r * MathF.Cos(a)) + upright * (r * MathF.Sin(a)));
    }

    void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null && audioSource) audioSource.PlayOneShot(clip);
    }
}
