using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Weapons;

namespace Strikepoint.Kits.Tests.Weapons;

/// <summary>Something with hit points that records each blow.</summary>
public sealed class Dummy : Component, IDamageable
{
    public float hitPoints = 100f;
    public bool record = true;
    public int Count;
    public readonly List<(float Amount, Hit Hit)> Blows = new();
    public bool IsDead => hitPoints <= 0f;

    public void TakeHit(float amount, in Hit hit)
    {
        if (IsDead || !(amount > 0f) || !float.IsFinite(amount)) return;
        Count++;
        if (record) Blows.Add((amount, hit));
        hitPoints -= amount;
    }
}

/// <summary>
/// A small range: the shooter's eye at (0, 1.6, 0) looking along +Z, a wall across the lane at z = 30
/// (layer 0) and, where asked, a body with one hit zone 10 m ahead. Shots are dead straight unless a
/// test gives the weapon a spread.
/// </summary>
public sealed class WeaponFixture
{
    public World World = null!;
    public FirstPersonInput Input = new();
    public Weapon Weapon = null!;
    public WeaponsList List = null!;
    public WeaponEffects Effects = null!;
    public Dummy? Target;
    public GameObject Eye = null!;
    public readonly List<Weapon> All = new();
    public int Shots, Kicks, Reloads, Clicks;
    /// <summary>Keep each hit and kill in <see cref="Hits"/> and <see cref="Kills"/> (off where a test counts allocations).</summary>
    public bool Recording = true;
    public readonly List<ShotHit> Hits = new(), Kills = new();

    public static WeaponStats Straight(Action<WeaponStats>? change = null)
    {
        var s = new WeaponStats
        {
            Name = "Test", FireRate = 600f, Automatic = true, Damage = 25f, Pellets = 1, Range = 100f,
            HipSpread = 0f, AimSpread = 0f, BloomPerShot = 0f, MaxBloom = 0f, BloomRecovery = 0f, MoveSpread = 0f,
            Recoil = 1.5f, MagazineSize = 30, ReserveAmmo = 90, ReloadSeconds = 1f,
        };
        change?.Invoke(s);
        return s;
    }

    /// <summary>A range with these weapons in one list (all carried unless told), the first selected.</summary>
    public static WeaponFixture Range(WeaponStats[] guns, BodyRegion? zone = null, float multiplier = 1f, bool wall = true,
        float hitPoints = 100f, bool[]? carried = null, float targetDistance = 10f)
    {
        var f = new WeaponFixture();
        f.World = TestWorld.Load(_ =>
        {
            if (wall) Block("Wall", new Vector3(0, 1.5f, 30f), new Vector3(20, 3, 1), 0);
            if (zone is { } region)
            {
                var body = new GameObject("Target");
                body.Transform.LocalPosition = new Vector3(0, 0, targetDistance);
                f.Target = body.AddComponent<Dummy>(d => d.hitPoints = hitPoints);
                var part = Block(region.ToString(), new Vector3(0, 1.6f, targetDistance), new Vector3(0.5f), WeaponLayers.HitZones);
                part.Transform.SetParent(body.Transform);
                part.AddComponent<HitZone>(h => { h.Region = region; h.Multiplier = multiplier; });
            }
            f.Eye = new GameObject("Eye");
            f.Eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            f.Effects = new GameObject("Effects").AddComponent<WeaponEffects>(e => { e.markCount = 8; e.tracerCount = 8; });
            var objects = new GameObject[guns.Length];
            for (int i = 0; i < guns.Length; i++)
            {
                objects[i] = new GameObject("Gun" + i, f.Eye.Transform, active: i == 0);
                var flash = new GameObject("Flash", objects[i].Transform, active: false);
                int index = i;
                var w = objects[i].AddComponent<Weapon>(w =>
                {
                    w.Stats = guns[index];
                    w.carried = carried == null || carried[index];
                    w.input = f.Input;
                    w.aim = f.Eye.Transform;
                    w.effects = f.Effects;
                    w.muzzleFlash = flash;
                    w.shooter = f.Eye;
                });
                f.All.Add(w);
            }
            f.List = f.Eye.AddComponent<WeaponsList>(l => { l.weapons = objects; l.input = f.Input; });
            f.List.HitLanded += (Weapon _, in ShotHit s) => { if (f.Recording) f.Hits.Add(s); };
            f.List.Killed += (Weapon _, in ShotHit s) => { if (f.Recording) f.Kills.Add(s); };
            foreach (var w in f.All)
            {
                w.Fired += () => f.Shots++;
                w.Recoiled += _ => f.Kicks++;
                w.ReloadStarted += _ => f.Reloads++;
                w.EmptyClicked += () => f.Clicks++;
            }
        });
        f.World.Step(TestWorld.Frame); // start: the list selects its first weapon
        f.Weapon = f.All[0];
        return f;
    }

    public static WeaponFixture Range(WeaponStats gun, BodyRegion? zone = null, float multiplier = 1f, float hitPoints = 100f) =>
        Range(new[] { gun }, zone, multiplier, hitPoints: hitPoints);

    static GameObject Block(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>Runs frames with the trigger held (pressed on the first of them).</summary>
    public void Hold(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.FireHeld = true;
            Input.FirePressed = i == 0;
            World.Step(TestWorld.Frame);
        }
        Release();
    }

    /// <summary>One pull of the trigger: pressed for one frame, then let go for one.</summary>
    public void Pull()
    {
        Input.FireHeld = Input.FirePressed = true;
        World.Step(TestWorld.Frame);
        Release();
        World.Step(TestWorld.Frame);
    }

    public void Release() => Input.FireHeld = Input.FirePressed = false;

    /// <summary>Runs frames for this many seconds of game time with the trigger let go.</summary>
    public void Wait(float seconds) => World.Run((int)MathF.Round(seconds * 60f));

    public void Once(Action<FirstPersonInput> set, Action<FirstPersonInput> reset)
    {
        set(Input);
        World.Step(TestWorld.Frame);
        reset(Input);
    }
}
