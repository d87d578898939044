using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Ui;

/// <summary>Builds the fight's readouts on the mission HUD (see <see cref="CombatHud"/>).</summary>
public static class CombatHudBuilder
{
    static readonly Color Damage = new(0.85f, 0.05f, 0.03f, 0f);

    /// <summary>
    /// The readouts on <paramref name="hud"/>, and four spreading arms round <paramref name="crosshair"/>
    /// (whose own image stays the centre dot and which the level controller shows and hides as before).
    /// </summary>
    public static CombatHud Build(Canvas hud, GameObject crosshair)
    {
        var holder = new GameObject("CombatHud", hud.Transform);
        RectTransform.Fill(holder);
        var readouts = new GameObject("CombatReadouts", holder.Transform);
        var top = RectTransform.Fill(readouts);

        // Drawn first, under everything else: the red edge of a hit.
        var vignette = new GameObject("DamageFlash", readouts.Transform);
        RectTransform.Fill(vignette);
        var flash = vignette.AddComponent<RawImage>(r => { r.Texture = VignetteTexture(); r.Color = Damage; r.RaycastTarget = false; });

        // The objectives' markers, under the readouts' panels: they show and hide with the readouts.
        var objectives = ObjectiveMarkersBuilder.Build(readouts);

        var arrowGo = new GameObject("DamageDirection", readouts.Transform);
        RectTransform.Centered(arrowGo, new Vector2(60f, 44f));
        var arrow = arrowGo.AddComponent<Image>(i => { i.Sprite = DamageArrow; i.Color = Damage; i.RaycastTarget = false; });

        // Health: bottom left, above the controls strip.
        var healthBox = UiBuild.Panel("HealthBox", top, RectAnchor.BottomLeft, new Vector2(280f, 74f), new Vector2(16f, 62f));
        healthBox.RaycastTarget = false;
        UiBuild.Label("HealthCaption", healthBox, "HEALTH", 16f, RectAnchor.TopLeft, new Vector2(100f, 22f), new Vector2(16f, 8f), TextAlign.Left, UiBuild.DimText);
        var healthText = UiBuild.Label("HealthValue", healthBox, "0", 34f, RectAnchor.TopRight, new Vector2(120f, 40f), new Vector2(16f, 2f), TextAlign.Right);
        var track = UiBuild.Panel("HealthTrack", healthBox, RectAnchor.Bottom, new Vector2(248f, 14f), new Vector2(0f, 12f), new Color(0.25f, 0.26f, 0.3f, 1f));
        track.RaycastTarget = false;
        var barGo = new GameObject("HealthBar", track.Transform);
        RectTransform.Fill(barGo);
        var bar = barGo.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 1f; i.RaycastTarget = false; });

        // Ammo: bottom right, the magazine large and the reserve beside it; the reload bar under them.
        var ammoBox = UiBuild.Panel("AmmoBox", top, RectAnchor.BottomRight, new Vector2(250f, 92f), new Vector2(16f, 16f));
        ammoBox.RaycastTarget = false;
        UiBuild.Label("AmmoCaption", ammoBox, "AMMO", 16f, RectAnchor.TopLeft, new Vector2(90f, 22f), new Vector2(16f, 8f), TextAlign.Left, UiBuild.DimText);
        var magazine = UiBuild.Label("Magazine", ammoBox, "--", 46f, RectAnchor.TopRight, new Vector2(110f, 54f), new Vector2(100f, 4f), TextAlign.Right);
        var reserve = UiBuild.Label("Reserve", ammoBox, "/ --", 24f, RectAnchor.TopRight, new Vector2(84f, 40f), new Vector2(14f, 18f), TextAlign.Left, UiBuild.DimText);
        var reload = UiBuild.Panel("Reload", ammoBox, RectAnchor.Bottom, new Vector2(218f, 22f), new Vector2(0f, 8f), new Color(0.25f, 0.26f, 0.3f, 1f));
        reload.RaycastTarget = false;
        var reloadFillGo = new GameObject("ReloadBar", reload.Transform);
        RectTransform.Fill(reloadFillGo);
        var reloadFill = reloadFillGo.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.Color = UiBuild.ButtonColor; i.RaycastTarget = false; });
        UiBuild.Label("ReloadText", reload, "RELOADING", 15f, RectAnchor.Center, new Vector2(210f, 20f));
        reload.GameObject.SetActive(false);

        // Hit markers: a white cross round the crosshair, a bigger red one for the head.
        var hit = Marker("HitMarker", readouts, 40f);
        var head = Marker("HeadshotMarker", readouts, 58f);

        // The kill line on a dark backing of its own, so it reads over any wall or sky.
        var killBox = UiBuild.Panel("KillBox", top, RectAnchor.Center, new Vector2(150f, 64f), new Vector2(0f, 84f), Color.Clear);
        killBox.RaycastTarget = false;
        var killLine = UiBuild.Label("KillLine", killBox, "", 30f, RectAnchor.Top, new Vector2(150f, 38f), new Vector2(0f, 2f));
        killLine.Color = Color.Clear;
        var killNote = UiBuild.Label("KillNote", killBox, "HEADSHOT", 17f, RectAnchor.Bottom, new Vector2(150f, 24f), new Vector2(0f, 4f));
        killNote.GameObject.SetActive(false);

        // The crosshair: its dot stays, four arms stand round it.
        var arms = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var arm = new GameObject("Arm" + i, crosshair.Transform);
            bool vertical = i % 2 == 0;
            arms[i] = RectTransform.Centered(arm, vertical ? new Vector2(3f, 11f) : new Vector2(11f, 3f));
            arm.AddComponent<Image>(img => { img.Sprite = SpriteFactory.Solid(); img.Color = new Color(1f, 1f, 1f, 0.9f); img.RaycastTarget = false; });
        }

        readouts.SetActive(false); // until the mission runs
        return holder.AddComponent<CombatHud>(h =>
        {
            h.Readouts = readouts;
            h.Vignette = flash;
            h.DamageArrow = arrow;
            h.HealthText = healthText;
            h.HealthBar = bar;
            h.MagazineText = magazine;
            h.ReserveText = reserve;
            h.ReloadRoot = reload.GameObject;
            h.ReloadBar = reloadFill;
            h.HitMarker = hit;
            h.HeadMarker = head;
            h.KillLine = killLine;
            h.KillBox = killBox;
            h.KillNote = killNote;
            h.Arms = arms;
            h.Objectives = objectives;
        });
    }

    /// <summary>Takes the level controller and the player: the health shown is the player's hit points until a richer source is given.</summary>
    public static void Wire(CombatHud hud, GamePlay game)
    {
        hud.Game = game;
        hud.Body = game.Player?.Transform;
        if (hud.Health == null && game.Player?.GetComponent<FirstPersonPlayer>() is { } player) hud.Health = new PlayerHealth(player);
    }

    static Image Marker(string name, GameObject parent, float size)
    {
        var go = new GameObject(name, parent.Transform);
        RectTransform.Centered(go, new Vector2(size, size));
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        return go.AddComponent<Image>(i => { i.Sprite = HitMarker; i.Color = Color.Clear; i.RaycastTarget = false; });
    }

    static Texture2D? vignette;

    // Clear in the middle, rising to full at the corners: the red of a hit creeps in from the edges.
    // The fight HUD's code-made sprites (made once a run; a held load makes them ahead on a worker).
    static Sprite DamageArrow => SpriteFactory.Arrow(64, ArrowDirection.Up);
    static Sprite HitMarker => SpriteFactory.Crosshair(64, 5f, 30f);

    /// <summary>Makes the sprites the fight HUD and its objective markers are drawn with, off the main thread if called there.</summary>
    internal static void MakeSpritesAhead()
    {
        _ = DamageArrow;
        _ = HitMarker;
        _ = SpriteFactory.Solid();
        ObjectiveMarkersBuilder.MakeSpritesAhead();
    }

    static Texture2D VignetteTexture()
    {
        if (vignette != null) return vignette;
        const int w = 64, h = 36;
        var t = new Texture2D(w, h, "ui/damage-vignette");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                float a = Math.Clamp((d - 0.5f) / 0.5f, 0f, 1f);
                t.SetPixel(x, y, Color.White with { A = a * a * (3f - 2f * a) });
            }
        return vignette = t;
    }
}
