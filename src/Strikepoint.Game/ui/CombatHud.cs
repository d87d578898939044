using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Game.Ui;

/// <summary>
/// The fight's readouts over a running mission: health (number and bar), ammo in the magazine and in
/// reserve, the reload, a hit marker on every hit (a bigger red one for a head shot), a "+1" line for
/// each kill, a red flash at the screen's edges and an arrow towards whoever hit the player, and the
/// crosshair's arms spreading with movement and fire, and the objectives' markers (<see cref="ObjectiveMarkers"/>). It reads its sources every frame and writes a
/// text only when the number in it changes. Shown only while the mission clock runs and no dialog is up.
/// </summary>
public sealed class CombatHud : Component, IUpdate
{
    public const float MarkerSeconds = 0.3f, KillSeconds = 1.4f;
    const float ArrowRadius = 170f, ArmLength = 11f, RestGap = 7f, WideGap = 30f;

    // ---- what it reads (the level controller, the player's body, the sources the player and weapons feed)
    public GamePlay? Game;
    /// <summary>The player's body: its heading places the hit arrow, its motion spreads the crosshair when <see cref="Spread"/> is unset.</summary>
    public Transform? Body;
    public IHealthSource? Health;
    public IAmmoSource? Ammo;
    /// <summary>The crosshair's spread; unset, <see cref="Motion"/> gives it from the body's movement and <see cref="Fired"/>.</summary>
    public ISpreadSource? Spread;
    public readonly MotionSpread Motion = new();

    // ---- what it writes (set by its builder)
    public GameObject Readouts = null!;
    public Label HealthText = null!, MagazineText = null!, ReserveText = null!, KillLine = null!, KillNote = null!;
    public Image HealthBar = null!, ReloadBar = null!, HitMarker = null!, HeadMarker = null!, DamageArrow = null!, KillBox = null!;
    public GameObject ReloadRoot = null!;
    public RawImage Vignette = null!;
    /// <summary>The crosshair's four arms: up, right, down, left.</summary>
    public RectTransform[] Arms = Array.Empty<RectTransform>();
    /// <summary>The objective markers, under <see cref="Readouts"/>.</summary>
    public ObjectiveMarkers Objectives = null!;

    static readonly Color HealthGood = new(0.45f, 0.85f, 0.4f), HealthLow = new(0.92f, 0.2f, 0.16f);
    static readonly Color MarkerColor = new(1f, 1f, 1f, 1f), HeadColor = new(1f, 0.25f, 0.18f, 1f);

    int shownHealth = int.MinValue, shownMagazine = int.MinValue, shownReserve = int.MinValue;
    float shownFill = -1f, shownSpread = -1f, hitTimer, killTimer;
    bool headHit, killHead, shownVisible, hadAmmo = true;
    int streak;
    Vector2 killLineHome;

    /// <summary>A shot of the player's landed (on any body part).</summary>
    public void Hit(BodyRegion region)
    {
        hitTimer = MarkerSeconds;
        headHit = region == BodyRegion.Head;
    }

    /// <summary>A shot of the player's killed an enemy.</summary>
    public void Kill(bool headshot)
    {
        streak = killTimer > 0f ? streak + 1 : 1;
        killTimer = KillSeconds;
        killHead = headshot;
        KillLine.Text = HudText.Plus(streak);
        KillNote.GameObject.SetActive(headshot);
    }

    /// <summary>The player fired: the crosshair opens (when it follows the body's motion).</summary>
    public void Fired() => Motion.Fired();

    /// <summary>Whether the readouts show now: the clock runs, time runs, and no dialog is up.</summary>
    public bool Showing => shownVisible;

    protected override void Awake() => killLineHome = KillBox.RectTransform.AnchoredPosition;

    public void Update()
    {
        bool visible = Game != null && Game.CountdownRunning && Time.TimeScale > 0f && !ModalDialog.AnyShown;
        if (visible != shownVisible)
        {
            shownVisible = visible;
            Readouts.SetActive(visible);
        }
        float dt = Time.DeltaTime;
        if (Body != null) Motion.Step(Body.Position, dt);
        if (!visible) return;
        ShowHealth();
        ShowAmmo();
        ShowMarkers(dt);
        ShowSpread();
    }

    void ShowHealth()
    {
        if (Health == null) return;
        float hp = Health.Health, max = Health.MaxHealth;
        int whole = (int)MathF.Ceiling(Math.Max(0f, hp));
        if (whole != shownHealth)
        {
            shownHealth = whole;
            HealthText.Text = HudText.Number(whole);
        }
        float fill = max > 0f ? Math.Clamp(hp / max, 0f, 1f) : 0f;
        if (fill != shownFill)
        {
            shownFill = fill;
            HealthBar.FillAmount = fill;
            HealthBar.Color = Color.Lerp(HealthLow, HealthGood, Math.Clamp((fill - 0.15f) / 0.5f, 0f, 1f));
        }

        float flash = Math.Clamp(Health.Flash, 0f, 1f);
        Vignette.Alpha = flash * 0.5f;
        float arrow = Math.Clamp(Health.Indicator, 0f, 1f);
        var from = -Health.LastHitDirection;
        if (arrow <= 0f || Body == null || new Vector2(from.X, from.Z).LengthSquared() < 1e-6f)
        {
            DamageArrow.Color = DamageArrow.Color with { A = 0f };
            return;
        }
        // Where the shot came from, turned into the player's view: ahead is up, the right is right.
        float side = Vector3.Dot(from, Body.Right), ahead = Vector3.Dot(from, Body.Forward);
        float angle = MathF.Atan2(side, ahead);
        var rect = DamageArrow.RectTransform;
        rect.AnchoredPosition = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ArrowRadius;
        rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -angle / Transform.DegToRad);
        DamageArrow.Color = DamageArrow.Color with { A = arrow };
    }

    void ShowAmmo()
    {
        bool has = Ammo != null;
        if (has != hadAmmo)
        {
            hadAmmo = has;
            shownMagazine = shownReserve = int.MinValue;
            if (!has)
            {
                MagazineText.Text = "--";
                ReserveText.Text = "/ --";
                ReloadRoot.SetActive(false);
            }
        }
        if (Ammo == null) return;
        int mag = Ammo.InMagazine, reserve = Ammo.Reserve;
        if (mag != shownMagazine)
        {
            shownMagazine = mag;
            MagazineText.Text = HudText.Number(mag);
            MagazineText.Color = mag == 0 ? HealthLow : UiBuild.TextColor;
        }
        if (reserve != shownReserve)
        {
            shownReserve = reserve;
            ReserveText.Text = ReserveTexts.For(reserve);
        }
        bool reloading = Ammo.Reloading;
        if (ReloadRoot.ActiveSelf != reloading) ReloadRoot.SetActive(reloading);
        if (reloading) ReloadBar.FillAmount = Math.Clamp(Ammo.ReloadProgress, 0f, 1f);
    }

    void ShowMarkers(float dt)
    {
        hitTimer = Math.Max(0f, hitTimer - dt);
        float hit = hitTimer / MarkerSeconds;
        HitMarker.Color = MarkerColor with { A = headHit ? 0f : hit };
        HeadMarker.Color = HeadColor with { A = headHit ? hit : 0f };

        killTimer = Math.Max(0f, killTimer - dt);
        float k = killTimer / KillSeconds;
        // Full for the first half, then fading as it rises.
        float alpha = Math.Clamp(k * 2f, 0f, 1f);
        KillLine.Color = (killHead ? HeadColor : UiBuild.ButtonColor) with { A = alpha };
        KillNote.Color = HeadColor with { A = alpha };
        KillBox.Color = UiBuild.PanelColor with { A = alpha * 0.92f };
        KillBox.RectTransform.AnchoredPosition = killLineHome - new Vector2(0f, (1f - k) * 26f);
        if (killTimer <= 0f) streak = 0;
    }

    void ShowSpread()
    {
        float s = Math.Clamp(Spread?.Spread ?? Motion.Spread, 0f, 1f);
        if (MathF.Abs(s - shownSpread) < 0.002f || Arms.Length < 4) return;
        shownSpread = s;
        float gap = RestGap + (WideGap - RestGap) * s + ArmLength * 0.5f;
        Arms[0].AnchoredPosition = new Vector2(0f, -gap);
        Arms[1].AnchoredPosition = new Vector2(gap, 0f);
        Arms[2].AnchoredPosition = new Vector2(0f, gap);
        Arms[3].AnchoredPosition = new Vector2(-gap, 0f);
    }

    /// <summary>The reserve's "/ 90" texts, made once each.</summary>
    static class ReserveTexts
    {
        static readonly string[] table = Make();

        static string[] Make()
        {
            var t = new string[1000];
            for (int i = 0; i < t.Length; i++) t[i] = "/ " + HudText.Number(i);
            return t;
        }

        public static string For(int n) => (uint)n < table.Length ? table[n] : "/ " + HudText.Number(n);
    }
}
