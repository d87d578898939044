using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Strikepoint.Engine.Rendering;

namespace Strikepoint.Game.Content;

/// <summary>What a weapon does when fired: the numbers the combat side reads, which the shop's four bars sum up.</summary>
public sealed class WeaponData
{
    /// <summary>One of <see cref="GunTable.Kinds"/>.</summary>
    public string Kind { get; set; } = "";
    /// <summary>Rounds per minute while the trigger is held (automatic) or as fast as it is pulled.</summary>
    public float FireRate { get; set; }
    /// <summary>Hit points one pellet (one bullet, for anything but a shotgun) takes off a body hit.</summary>
    public float HitDamage { get; set; }
    public int Pellets { get; set; } = 1;
    /// <summary>Half-angle of the cone a shot lands in, in degrees, from the hip and aimed down the sights.</summary>
    public float HipSpread { get; set; }
    public float AimSpread { get; set; }
    /// <summary>Camera kick per shot, in degrees (sent as "dorecoil").</summary>
    public float Recoil { get; set; }
    public int MagazineSize { get; set; }
    /// <summary>Rounds carried besides the magazine at the start of a mission.</summary>
    public int ReserveAmmo { get; set; }
    public float ReloadSeconds { get; set; }
    /// <summary>How far a shot reaches, in metres: the length of its ray.</summary>
    public float RangeMeters { get; set; }
    public bool Automatic { get; set; }
    /// <summary>The camera's vertical field of view while aiming, in degrees.</summary>
    public float ZoomFov { get; set; }
    /// <summary>How far enemies hear a shot, in metres.</summary>
    public float NoiseRadius { get; set; }

    [JsonIgnore] public float SecondsPerShot => 60f / FireRate;
}

/// <summary>One box, cylinder, ... of a gun's low-poly model, in metres, the barrel along +Z from the grip.</summary>
public sealed class GunPart
{
    public string Name { get; set; } = "";
    /// <summary>One of <see cref="GunTable.Shapes"/>.</summary>
    public string Shape { get; set; } = "";
    public float[] Size { get; set; } = Array.Empty<float>();
    public float[] Offset { get; set; } = Array.Empty<float>();
    /// <summary>Euler angles in degrees; a cylinder stands along Y, so a barrel turns 90 about X. A positive
    /// turn about X swings a part's lower end back towards the stock (a grip), a negative one forward (a curved magazine).</summary>
    public float[] Rotation { get; set; } = { 0f, 0f, 0f };
    /// <summary>Wears the gun's skin (the shared skin material), or else plain <see cref="Color"/>.</summary>
    public bool Skin { get; set; }
    public string Color { get; set; } = "#202226";

    [JsonIgnore] public PrimitiveMesh Mesh { get; internal set; }
    [JsonIgnore] public Color Tint { get; internal set; }
}

public sealed class GunModelData
{
    public GunPart[] Parts { get; set; } = Array.Empty<GunPart>();
    /// <summary>Where the muzzle flash and the tracers start, in the model's space.</summary>
    public float[] Muzzle { get; set; } = Array.Empty<float>();
}

/// <summary>How a skin's texture is made: a pattern, two or three colours and the size of its marks.</summary>
public sealed class SkinData
{
    public int Skin { get; set; }
    public string SkinName { get; set; } = "";
    public int skinPrice { get; set; }
    /// <summary>One of <see cref="GunTable.Patterns"/>.</summary>
    public string Pattern { get; set; } = "";
    /// <summary>"#RRGGBB" colours: the base first, then the marks.</summary>
    public string[] Colors { get; set; } = Array.Empty<string>();
    /// <summary>About how many marks (blotches, stripes, blocks) run across the texture.</summary>
    public float Scale { get; set; }
    /// <summary>Varies the marks of two skins that share pattern and colours.</summary>
    public int Seed { get; set; }

    [JsonIgnore] public Color[] Palette { get; internal set; } = Array.Empty<Color>();
}

/// <summary>One gun of the shop: what the shop shows (name, price, four bars 0..100), how it fires, its model and its skins.</summary>
public sealed class GunData
{
    public int Gun { get; set; } = -1;
    public string GunName { get; set; } = "";
    public int GunPrice { get; set; }
    public float Damage { get; set; }
    public float Stability { get; set; }
    public float Magazine { get; set; }
    public float Range { get; set; }
    public WeaponData Weapon { get; set; } = new();
    public GunModelData Model { get; set; } = new();
    public SkinData[] Skins { get; set; } = Array.Empty<SkinData>();
}

/// <summary>
/// The guns of the shop and of the missions' weapon lists, one numbering for both, with their skins.
/// Read from content/guns.json and checked when the game starts. The shop's bars are written in the
/// table, and must agree with the combat numbers by the rules below, so a gun that looks strong in
/// the shop is strong in the mission.
/// </summary>
public sealed class GunTable
{
    public const string FileName = "guns.json";
    /// <summary>The skin shop marks skin 0 of this many guns owned, so the table holds exactly these.</summary>
    public const int GunCount = 7;
    public const int SkinsPerGun = 3;
    /// <summary>Guns the shop marks owned every time it starts; they cost nothing.</summary>
    public static readonly int[] OwnedFromStart = { 0, 2 };
    public static readonly string[] Kinds = { "pistol", "smg", "rifle", "shotgun", "sniper", "mg" };
    public static readonly string[] Shapes = { "cube", "cylinder", "sphere", "cone", "capsule" };
    public static readonly string[] Patterns = { "solid", "camo", "digital", "stripes", "brushed" };

    /// <summary>A shop bar may differ this much from the figure its combat numbers give (room to round).</summary>
    public const float StatTolerance = 5f;
    /// <summary>Per-shot damage (all pellets) that fills the damage bar.</summary>
    public const float FullDamage = 100f;
    /// <summary>Rounds in the magazine that fill the magazine bar.</summary>
    public const float FullMagazine = 50f;
    /// <summary>Reach in metres that fills the range bar.</summary>
    public const float FullRange = 150f;

    public int Version { get; set; }
    public GunData[] Guns { get; set; } = Array.Empty<GunData>();

    static GunTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once (start-up reads it on a worker thread).</summary>
    public static GunTable Shipped => LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName)));

    /// <summary>The gun of a gun number, or null for a number the shop has no gun for.</summary>
    public GunData? Find(int gun) => (uint)gun < (uint)Guns.Length ? Guns[gun] : null;

    public GunData this[int gun] => Find(gun) ?? throw new ArgumentOutOfRangeException(nameof(gun), $"there is no gun {gun}");

    // The shop bars a gun's combat numbers give: the table's bars must agree with these.
    public static float DamageStat(WeaponData w) => Bar(w.HitDamage * w.Pellets / FullDamage);
    /// <summary>How still and true the gun holds: falls with the kick and with the aimed spread.</summary>
    public static float StabilityStat(WeaponData w) => Bar((100f - 15f * w.Recoil - 10f * w.AimSpread) / 100f);
    public static float MagazineStat(WeaponData w) => Bar(w.MagazineSize / FullMagazine);
    public static float RangeStat(WeaponData w) => Bar(w.RangeMeters / FullRange);

    static float Bar(float fraction) => MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f, 1);

    public static GunTable Load(string path)
    {
        return Parse(ContentJson.ReadText(path, FileName));
    }

    public static GunTable Parse(string json)
    {
        var table = ContentJson.Read<GunTable>(json, FileName);
        table.Check();
        return table;
    }

    void Check()
    {
        if (Version != 1) Fail("the table", "version", $"must be 1, is {Version}");
        if (Guns == null) Fail("the table", "guns", "is missing");
        var seen = new HashSet<int>();
        for (int i = 0; i < Guns!.Length; i++)
        {
            var g = Guns[i] ?? Fail<GunData>($"entry {i}", "gun", "is empty");
            if (g.Gun < 0) Fail($"entry {i}", "gun", "is missing (each gun needs its gun number)");
            if (!seen.Add(g.Gun)) Fail($"gun {g.Gun}", "gun", "is listed twice");
        }
        for (int n = 0; n < GunCount; n++)
            if (!seen.Contains(n)) Fail($"gun {n}", "gun", $"is missing: no entry has gun number {n} (the shop sells guns 0 to {GunCount - 1})");
        if (Guns.Length != GunCount) Fail("the table", "guns", $"must hold {GunCount} guns (0 to {GunCount - 1}), holds {Guns.Length}");
        // Listed in gun-number order, so a gun number indexes the table.
        Array.Sort(Guns, (a, b) => a.Gun.CompareTo(b.Gun));
        foreach (var g in Guns) CheckGun($"gun {g.Gun}", g);
    }

    static void CheckGun(string where, GunData g)
    {
        if (string.IsNullOrWhiteSpace(g.GunName)) Fail(where, "gunName", "is empty");
        if (g.GunPrice < 0) Fail(where, "gunPrice", $"must not be negative, is {g.GunPrice}");
        if (OwnedFromStart.Contains(g.Gun) && g.GunPrice != 0)
            Fail(where, "gunPrice", $"must be 0: the shop gives this gun to every player, is {g.GunPrice}");

        var w = g.Weapon ?? Fail<WeaponData>(where, "weapon", "is missing");
        if (!Kinds.Contains(w.Kind)) Fail(where, "weapon.kind", $"must be one of {string.Join(", ", Kinds)}, is \"{w.Kind}\"");
        Between(where, "weapon.fireRate", w.FireRate, 10f, 1500f, "rounds a minute");
        Between(where, "weapon.hitDamage", w.HitDamage, 1f, 500f, "hit points");
        if (w.Kind == "shotgun" ? w.Pellets is < 2 or > 20 : w.Pellets != 1)
            Fail(where, "weapon.pellets", w.Kind == "shotgun" ? $"must be 2 to 20 for a shotgun, is {w.Pellets}" : $"must be 1 for a {w.Kind}, is {w.Pellets}");
        Between(where, "weapon.hipSpread", w.HipSpread, 0f, 30f, "degrees");
        Between(where, "weapon.aimSpread", w.AimSpread, 0f, 30f, "degrees");
        if (w.AimSpread > w.HipSpread) Fail(where, "weapon.aimSpread", $"must not be wider than the hip spread {Num(w.HipSpread)}, is {Num(w.AimSpread)}");
        Between(where, "weapon.recoil", w.Recoil, 0f, 10f, "degrees");
        if (w.MagazineSize is < 1 or > 200) Fail(where, "weapon.magazineSize", $"must be 1 to 200 rounds, is {w.MagazineSize}");
        if (w.ReserveAmmo is < 0 or > 2000) Fail(where, "weapon.reserveAmmo", $"must be 0 to 2000 rounds, is {w.ReserveAmmo}");
        Between(where, "weapon.reloadSeconds", w.ReloadSeconds, 0.2f, 10f, "seconds");
        Between(where, "weapon.rangeMeters", w.RangeMeters, 1f, 1000f, "metres");
        Between(where, "weapon.zoomFov", w.ZoomFov, 5f, 90f, "degrees");
        Between(where, "weapon.noiseRadius", w.NoiseRadius, 1f, 500f, "metres");

        CheckStat(where, "damage", g.Damage, DamageStat(w), "weapon.hitDamage x weapon.pellets");
        CheckStat(where, "stability", g.Stability, StabilityStat(w), "weapon.recoil and weapon.aimSpread");
        CheckStat(where, "magazine", g.Magazine, MagazineStat(w), "weapon.magazineSize");
        CheckStat(where, "range", g.Range, RangeStat(w), "weapon.rangeMeters");

        CheckModel(where, g.Model ?? Fail<GunModelData>(where, "model", "is missing"));

        var skins = g.Skins ?? Fail<SkinData[]>(where, "skins", "is missing");
        if (skins.Length != SkinsPerGun) Fail(where, "skins", $"must hold {SkinsPerGun} skins, holds {skins.Length}");
        for (int s = 0; s < skins.Length; s++) CheckSkin($"{where}, skin {s}", skins[s] ?? Fail<SkinData>($"{where}, skin {s}", "skin", "is empty"), s);
    }

    static void CheckStat(string where, string field, float value, float derived, string from)
    {
        if (!(value >= 0f && value <= 100f)) Fail(where, field, $"must be a bar of 0 to 100, is {Num(value)}");
        if (MathF.Abs(value - derived) > StatTolerance)
            Fail(where, field, $"must agree with {from} ({Num(derived)}, within {Num(StatTolerance)}), is {Num(value)}");
    }

    static void CheckModel(string where, GunModelData m)
    {
        if (m.Parts == null || m.Parts.Length == 0) Fail(where, "model.parts", "needs at least one part");
        if (!m.Parts!.Any(p => p != null && p.Skin)) Fail(where, "model.parts", "needs a part that wears the skin (skin: true)");
        for (int k = 0; k < m.Parts.Length; k++)
        {
            var p = m.Parts[k] ?? Fail<GunPart>(where, $"model.parts[{k}]", "is empty");
            string field = $"model.parts[{k}]";
            if (string.IsNullOrWhiteSpace(p.Name)) Fail(where, $"{field}.name", "is empty");
            int shape = Array.IndexOf(Shapes, p.Shape);
            if (shape < 0) Fail(where, $"{field}.shape", $"must be one of {string.Join(", ", Shapes)}, is \"{p.Shape}\"");
            p.Mesh = p.Shape switch
            {
                "cylinder" => PrimitiveMesh.Cylinder,
                "sphere" => PrimitiveMesh.Sphere,
                "cone" => PrimitiveMesh.Cone,
                "capsule" => PrimitiveMesh.Capsule,
                _ => PrimitiveMesh.Cube,
            };
            CheckVector(where, $"{field}.size", p.Size);
            if (p.Size.Any(v => v <= 0f || v > 2f)) Fail(where, $"{field}.size", "must be three sizes above 0 and at most 2 metres");
            CheckVector(where, $"{field}.offset", p.Offset);
            if (p.Offset.Any(v => MathF.Abs(v) > 2f)) Fail(where, $"{field}.offset", "must stay within 2 metres of the grip");
            CheckVector(where, $"{field}.rotation", p.Rotation);
            p.Tint = ParseColor(where, $"{field}.color", p.Color);
        }
        CheckVector(where, "model.muzzle", m.Muzzle);
    }

    static void CheckSkin(string where, SkinData s, int index)
    {
        if (s.Skin != index) Fail(where, "skin", $"must be {index}, is {s.Skin}");
        if (string.IsNullOrWhiteSpace(s.SkinName)) Fail(where, "skinName", "is empty");
        if (s.skinPrice < 0) Fail(where, "skinPrice", $"must not be negative, is {s.skinPrice}");
        if (index == 0 && s.skinPrice != 0) Fail(where, "skinPrice", $"must be 0: skin 0 of every gun is free, is {s.skinPrice}");
        if (!Patterns.Contains(s.Pattern)) Fail(where, "pattern", $"must be one of {string.Join(", ", Patterns)}, is \"{s.Pattern}\"");
        int need = s.Pattern == "solid" ? 1 : 2;
        if (s.Colors == null || s.Colors.Length < need || s.Colors.Length > 3)
            Fail(where, "colors", $"must hold {need} to 3 colours for the {s.Pattern} pattern, holds {s.Colors?.Length ?? 0}");
        var palette = new Color[s.Colors!.Length];
        for (int c = 0; c < palette.Length; c++) palette[c] = ParseColor(where, $"colors[{c}]", s.Colors[c]);
        s.Palette = palette;
        Between(where, "scale", s.Scale, 1f, 32f, "marks across");
    }

    static Color ParseColor(string where, string field, string? text)
    {
        // Only the plain six-digit form: a skin or part is opaque.
        if (text == null || text.Length != 7 || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            Fail(where, field, $"must be a colour \"#RRGGBB\", is \"{text}\"");
        return Strikepoint.Engine.Rendering.Color.FromHex(text!);
    }

    static void CheckVector(string where, string field, float[]? v)
    {
        if (v == null || v.Length != 3 || v.Any(x => !float.IsFinite(x)))
            Fail(where, field, "must be three finite numbers [x, y, z]");
    }

    static void Between(string where, string field, float v, float min, float max, string unit)
    {
        if (!(v >= min && v <= max)) Fail(where, field, $"must be {Num(min)} to {Num(max)} {unit}, is {Num(v)}");
    }

    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    [DoesNotReturn]
    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");

    static T Fail<T>(string where, string field, string what)
    {
        Fail(where, field, what);
        return default!;
    }
}
