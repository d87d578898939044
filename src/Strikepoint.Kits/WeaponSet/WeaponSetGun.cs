using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Kits.WeaponSet;

/// <summary>
/// A gun of the weapon set that fires shots (copies of <see cref="projectile"/>: a <see cref="Bullet"/> or
/// a <see cref="Projectile"/>), kept in a pool so steady fire makes nothing new. "Fire" or the pad's
/// "Xbox R Trigger" fires (held for an automatic, one shot per pull for a semi-automatic, never faster
/// than <see cref="fireRate"/>), "Reload" reloads, and an empty magazine reloads by itself. It does not
/// fire while it is put away (its object hidden), while the weapon menu is open or just after it closed
/// (the trigger must be let go first), while the player runs, or in the moment it is drawn. Shots leave
/// the muzzle towards what the camera's centre points at, scattered within <see cref="spread"/>; each
/// one shows the muzzle flash briefly, sends "dorecoil" with <see cref="recoil"/> to the camera, and
/// plays <see cref="fireSound"/>.
/// </summary>
public sealed class WeaponSetGun : Component, IUpdate, IAmmoGauge
{
    public const string FireInput = "Fire", TriggerInput = "Xbox R Trigger", ReloadInput = "Reload";

    /// <summary>The name the weapon menu shows; the object's name when empty.</summary>
    public string label = "";
    /// <summary>The player has this weapon: the selector lists only carried weapons.</summary>
    public bool carried = true;
    /// <summary>Rounds a minute.</summary>
    public float fireRate = 600f;
    public bool automatic = true;
    /// <summary>Shots per round (a shotgun's pellets).</summary>
    public int pellets = 1;
    /// <summary>Hit points one shot takes (a blast's damage at its centre for a rocket).</summary>
    public float damage = 25f;
    /// <summary>Half-angle in degrees of the cone shots scatter in.</summary>
    public float spread = 1f;
    /// <summary>How far ahead the camera looks for what it points at.</summary>
    public float range = 300f;
    public int magazineSize = 30, reserveAmmo = 90;
    public float reloadSeconds = 2f;
    /// <summary>Camera kick per round, in degrees.</summary>
    public float recoil = 1f;
    /// <summary>Seconds after it comes out before it fires.</summary>
    public float drawSeconds = 0.25f;
    /// <summary>How far the pad's trigger must go down to fire.</summary>
    public float triggerThreshold = 0.5f;

    /// <summary>The shot's template; its copies fly (kept hidden, it is never changed).</summary>
    public GameObject? projectile;
    /// <summary>Shots in the pool; when all are in the air the oldest is taken back.</summary>
    public int poolSize = 16;
    /// <summary>Where the view looks from (the camera); found up the parents (the camera rotation's object) when unset.</summary>
    public Transform? aim;
    /// <summary>Where shots leave; the aim when unset.</summary>
    public Transform? muzzle;
    public GameObject? muzzleFlash;
    public float flashSeconds = 0.05f;
    /// <summary>What "dorecoil" goes to; the aim's object when unset.</summary>
    public GameObject? recoilCamera;
    /// <summary>The selector whose menu holds fire; found up the parents when unset.</summary>
    public WeaponSelector? selector;
    /// <summary>The player whose running holds fire; the selector's player when unset.</summary>
    public IWeaponSetPlayer? player;
    /// <summary>Where bullets leave marks on the world.</summary>
    public WeaponEffects? effects;
    /// <summary>Layers shots hit; the shooter's own layer is left out when it is not the default layer.</summary>
    public int hitMask = Physics.AllLayers;
    public AudioSource? audioSource;
    public AudioClip? fireSound, reloadSound, emptySound;

    public event Action? Fired;
    public event Action? ReloadStarted;
    public event Action? ReloadFinished;
    public event Action? EmptyClicked;

    int magazine, reserve;
    bool issued, reloading, waitRelease, padWasDown;
    double clock, nextShot = double.NegativeInfinity, reloadEnd, readyAt, flashEnd;
    InputAction fire, pad, reload;

    GameObject? poolHolder;
    GameObject[] poolObjects = Array.Empty<GameObject>();
    IWeaponSetShot?[] poolShots = Array.Empty<IWeaponSetShot?>();
    int poolNext;

    public int AmmoInMagazine => magazine;
    public int ReserveAmmo => reserve;
    public bool IsReloading => reloading;
    public int ShotsFired { get; private set; }
    int IAmmoGauge.InMagazine => magazine;
    bool IAmmoGauge.Reloading => reloading;

    /// <summary>What is wrong with these numbers for a gun that works, or null.</summary>
    public string? Problem()
    {
        if (!(fireRate > 0f) || !float.IsFinite(fireRate)) return $"fire rate must be above 0 rounds a minute, is {fireRate}";
        if (!(damage >= 0f) || !float.IsFinite(damage)) return $"damage must not be negative, is {damage}";
        if (pellets < 1) return $"pellets must be at least 1, is {pellets}";
        if (magazineSize < 1) return $"magazine must hold at least 1 round, holds {magazineSize}";
        if (reserveAmmo < 0) return $"reserve must not be negative, is {reserveAmmo}";
        if (!(reloadSeconds > 0f) || !float.IsFinite(reloadSeconds)) return $"reload must take some time, takes {reloadSeconds}";
        if (!(spread >= 0f) || !float.IsFinite(spread)) return $"spread must not be negative, is {spread}";
        if (!(recoil >= 0f) || !float.IsFinite(recoil)) return $"recoil must not be negative, is {recoil}";
        return null;
    }

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (Problem() is { } problem) Log.Error($"WeaponSetGun {(label.Length > 0 ? label : Name)}: {problem}");
        if (!issued) Refill();
    }

    // A copy has its own pool; the template's shots stay the template's.
    protected override void OnCopied(Component template)
    {
        poolHolder = null;
        poolObjects = Array.Empty<GameObject>();
        poolShots = Array.Empty<IWeaponSetShot?>();
        poolNext = 0;
    }

    protected override void OnDestroy()
    {
        if (poolHolder != null) Destroy(poolHolder);
    }

    /// <summary>A full magazine and the reserve it is issued with.</summary>
    public void Refill()
    {
        issued = true;
        magazine = magazineSize;
        reserve = reserveAmmo;
        reloading = false;
    }

    // Drawn again: a short wait, and a trigger held from before (a pick in the menu) must be let go first.
    protected override void OnEnable()
    {
        readyAt = clock + Math.Max(drawSeconds, 0f);
        var a = Input.Actions;
        if (!fire.IsValid) (fire, pad, reload) = (a.Find(FireInput), a.Find(TriggerInput), a.Find(ReloadInput));
        waitRelease = a.GetButton(fire) || a.GetAxisRaw(pad) >= triggerThreshold;
    }

    // Put away: a reload is broken off, the flash goes with the gun.
    protected override void OnDisable()
    {
        reloading = false;
        if (muzzleFlash != null && muzzleFlash && muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
    }

    void FindParts()
    {
        if (selector == null) selector = GetComponentInParent<WeaponSelector>();
        player ??= selector?.player ?? GetComponentInParent<IWeaponSetPlayer>();
        if (aim == null) aim = GetComponentInParent<CameraRotation>()?.Transform ?? Transform;
        if (recoilCamera == null) recoilCamera = aim.GameObject;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // the game stands still
        clock += dt;
        if (aim == null || player == null) FindParts();
        if (flashEnd > 0 && clock >= flashEnd)
        {
            flashEnd = 0;
            if (muzzleFlash != null && muzzleFlash) muzzleFlash.SetActive(false);
        }
        if (reloading && clock >= reloadEnd) FinishReload();

        var a = Input.Actions;
        if (!fire.IsValid) (fire, pad, reload) = (a.Find(FireInput), a.Find(TriggerInput), a.Find(ReloadInput));
        float padValue = a.GetAxisRaw(pad);
        bool padDown = padValue >= triggerThreshold;
        bool held = a.GetButton(fire) || padDown;
        bool pressed = a.GetButtonDown(fire) || (padDown && !padWasDown);
        padWasDown = padDown;

        bool menu = selector != null && selector.MenuOpen;
        if (menu || (selector != null && selector.WeaponsHidden)) waitRelease = true;
        if (waitRelease && !held) waitRelease = false;

        if (!menu && a.GetButtonDown(reload)) Reload();
        bool blocked = menu || waitRelease || clock < readyAt || (player?.Running ?? false);
        if (!blocked) Trigger(held, pressed);
        if (magazine == 0 && reserve > 0 && !reloading) Reload();
    }

    /// <summary>The trigger this frame (held, and went down): fires what the gun's cadence allows.</summary>
    public void Trigger(bool held, bool pressed)
    {
        if (!(automatic ? held : pressed) || reloading) return;
        if (magazine <= 0)
        {
            if (pressed) Click();
            return;
        }
        // After a pause in fire the next shot goes now, with none banked; held, the cadence carries over frames.
        double interval = 60.0 / fireRate;
        if (nextShot < clock - Time.DeltaTime) nextShot = clock;
        while (clock >= nextShot && magazine > 0)
        {
            Shoot();
            nextShot += interval;
            if (!automatic) break;
        }
    }

    /// <summary>Starts a reload when the magazine is not full and there are rounds in reserve.</summary>
    public bool Reload()
    {
        if (reloading || magazine >= magazineSize || reserve <= 0) return false;
        reloading = true;
        reloadEnd = clock + reloadSeconds;
        Play(reloadSound);
        ReloadStarted?.Invoke();
        return true;
    }

    void FinishReload()
    {
        reloading = false;
        int take = Math.Min(magazineSize - magazine, reserve);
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
        var view = aim ?? Transform;
        Vector3 eye = view.Position, forward = view.Forward, up = view.Up;
        int mask = ShotMask();
        // Shots leave the muzzle for the point the view's centre is on; a muzzle in a wall fires from the eye.
        var start = muzzle != null ? muzzle.Position : eye;
        var target = Physics.Raycast(eye, forward, out var seen, range, mask) ? seen.Point : eye + forward * range;
        var toMuzzle = start - eye;
        float reach = toMuzzle.Length();
        if (reach > 1e-4f && Physics.Raycast(eye, toMuzzle / reach, reach, mask)) start = eye;
        var along = target - start;
        var dir = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : forward;
        for (int p = 0; p < Math.Max(1, pellets); p++) Launch(start, Cone(dir, up, spread), mask);

        if (muzzleFlash != null && muzzleFlash)
        {
            if (!muzzleFlash.ActiveSelf) muzzleFlash.SetActive(true);
            flashEnd = clock + Math.Max(flashSeconds, 1e-3f);
        }
        Play(fireSound);
        if (recoilCamera != null && recoilCamera && recoil > 0f)
            recoilCamera.SendMessage("dorecoil", recoil, SendMessageOptions.DontRequireReceiver);
        Fired?.Invoke();
    }

    int ShotMask()
    {
        int layer = (selector?.GameObject ?? Transform.Root.GameObject).Layer & 31;
        return layer == 0 ? hitMask : hitMask & ~(1 << layer);
    }

    void Launch(Vector3 origin, Vector3 direction, int mask)
    {
        if (projectile == null || !projectile) return;
        if (poolObjects.Length == 0) MakePool();
        // The next shot that is not in the air; when all are, the oldest.
        int pick = poolNext;
        for (int k = 0; k < poolObjects.Length; k++)
        {
            int i = (poolNext + k) % poolObjects.Length;
            if (poolObjects[i] && !poolObjects[i].ActiveSelf) { pick = i; break; }
        }
        poolNext = (pick + 1) % poolObjects.Length;
        var go = poolObjects[pick];
        var shot = poolShots[pick];
        if (!go || shot == null) return;
        var launch = new ShotLaunch { Origin = origin, Direction = direction, Damage = damage, HitMask = mask, Effects = effects };
        shot.Launch(in launch);
        if (!go.ActiveSelf) go.SetActive(true);
    }

    // The copies are made under a holder hidden while they are made, so none of them flies off by itself.
    void MakePool()
    {
        int n = Math.Max(1, poolSize);
        poolHolder = new GameObject((label.Length > 0 ? label : Name) + " shots", active: false);
        poolObjects = new GameObject[n];
        poolShots = new IWeaponSetShot?[n];
        for (int i = 0; i < n; i++)
        {
            var copy = Instantiate(projectile!, poolHolder.Transform);
            copy.SetActive(false);
            poolObjects[i] = copy;
            poolShots[i] = copy.GetComponent<IWeaponSetShot>();
        }
        poolHolder.SetActive(true);
        if (poolShots[0] == null) Log.Error($"WeaponSetGun {Name}: its projectile '{projectile!.Name}' has no Bullet or Projectile");
    }

    /// <summary>The shots of this gun's pool (empty until it first fired).</summary>
    public IReadOnlyList<GameObject> Shots => poolObjects;

    // A direction within the cone of this half-angle round forward, spread evenly over its disc.
    static Vector3 Cone(Vector3 forward, Vector3 up, float halfAngleDegrees)
    {
        if (!(halfAngleDegrees > 0f)) return forward;
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var upright = Vector3.Cross(forward, right);
        float r = MathF.Tan(Math.Min(halfAngleDegrees, 60f) * Transform.DegToRad) * MathF.Sqrt(GameRandom.Value);
        float a = GameRandom.Value * 2f * MathF.PI;
        return Vector3.Normalize(forward + right * (r * MathF.Cos(a)) + upright * (r * MathF.Sin(a)));
    }

    void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null && audioSource) audioSource.PlayOneShot(clip);
    }
}
