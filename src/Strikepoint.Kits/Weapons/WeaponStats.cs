namespace Strikepoint.Kits.Weapons;

/// <summary>How one hit-scan weapon behaves: plain numbers the game fills from its own tables.</summary>
public sealed class WeaponStats
{
    public string Name = "";
    /// <summary>Rounds a minute: the trigger held (automatic) or pulled as fast as it can be.</summary>
    public float FireRate = 600f;
    public bool Automatic = true;
    /// <summary>Hit points one pellet takes off a body hit, before the zone's multiplier.</summary>
    public float Damage = 20f;
    /// <summary>Rays per shot: 1 for a bullet, more for a shotgun's pellets.</summary>
    public int Pellets = 1;
    /// <summary>How far a shot reaches, in metres.</summary>
    public float Range = 100f;

    /// <summary>Half-angle of the cone shots land in, in degrees: from the hip and aimed down the sights.</summary>
    public float HipSpread = 2f;
    public float AimSpread = 0.5f;
    /// <summary>Degrees the cone widens by each shot, up to <see cref="MaxBloom"/>, and recovers by per second.</summary>
    public float BloomPerShot = 0.4f;
    public float MaxBloom = 3f;
    public float BloomRecovery = 6f;
    /// <summary>Degrees added at full movement (and again for sprinting).</summary>
    public float MoveSpread = 1.5f;

    /// <summary>Camera kick per shot, in degrees.</summary>
    public float Recoil = 1f;

    public int MagazineSize = 30;
    /// <summary>Rounds carried besides the magazine when the weapon is issued.</summary>
    public int ReserveAmmo = 90;
    public float ReloadSeconds = 2f;

    /// <summary>The camera's vertical field of view while aiming, in degrees.</summary>
    public float ZoomFov = 45f;

    public float SecondsPerShot => 60f / FireRate;

    /// <summary>A copy to change without changing this one.</summary>
    public WeaponStats Copy() => (WeaponStats)MemberwiseClone();

    /// <summary>What is wrong with these numbers for a weapon that works, or null when nothing is.</summary>
    public string? Problem()
    {
        if (!(FireRate > 0f) || float.IsInfinity(FireRate)) return $"fire rate must be above 0 rounds a minute, is {FireRate}";
        if (!(Damage > 0f) || float.IsInfinity(Damage)) return $"damage must be above 0, is {Damage}";
        if (Pellets < 1) return $"pellets must be at least 1, is {Pellets}";
        if (!(Range > 0f) || float.IsInfinity(Range)) return $"range must be above 0 metres, is {Range}";
        if (MagazineSize < 1) return $"magazine must hold at least 1 round, holds {MagazineSize}";
        if (ReserveAmmo < 0) return $"reserve must not be negative, is {ReserveAmmo}";
        if (!(ReloadSeconds > 0f) || float.IsInfinity(ReloadSeconds)) return $"reload must take some time, takes {ReloadSeconds}";
        if (!(HipSpread >= 0f && AimSpread >= 0f && BloomPerShot >= 0f && MaxBloom >= 0f && BloomRecovery >= 0f && MoveSpread >= 0f))
            return "spreads must not be negative";
        if (!(Recoil >= 0f)) return $"recoil must not be negative, is {Recoil}";
        return null;
    }
}
