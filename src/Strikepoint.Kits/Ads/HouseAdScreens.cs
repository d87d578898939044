/*
 * Builds one canvas holding a clickable banner strip and a full-window card that three kinds of ad
 * share. The constructor makes the objects once, with strip and full screen switched off; the
 * other methods then place, fill and switch them. AdSdk owns the ad's state and clock: it calls
 * ShowFullScreen and then UpdateCountdown when an ad opens, UpdateCountdown again while it is up,
 * and HideFullScreen at the close. Clicks travel the other way, from the two buttons into AdSdk.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.Ads;

/// <summary>
/// The house ads the network draws: a banner strip, and one full-screen screen for interstitials,
/// rewarded videos and the banner's own view. They sit on a canvas above everything else that
/// survives scene loads, built the first time an ad shows.
/// </summary>
public sealed class HouseAdScreens
{
    static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.8f);
    static readonly Color CardTop = new(0.16f, 0.22f, 0.34f), CardBottom = new(0.05f, 0.07f, 0.11f);
    static readonly Color Amber = new(0.95f, 0.62f, 0.16f);
    static readonly Color Text = new(0.97f, 0.97f, 0.95f), Dim = new(0.72f, 0.76f, 0.82f);
    static readonly Color StripColor = new(0.1f, 0.16f, 0.28f, 0.96f);

    /// <summary>
    /// Texts are built once and indexed by the seconds left, so the per-frame countdown formats no
    /// strings. With 3 seconds the table holds four entries, "Close in 0" to "Close in 3".
    /// </summary>
    static readonly string[] CloseIn = Countdown("Close in {0}", (int)AdSdk.InterstitialCloseSeconds);
    static readonly string[] RewardIn = Countdown("Reward in {0}", (int)AdSdk.RewardedVideoSeconds);

    readonly AdSdk sdk;
    readonly Canvas canvas;
    readonly GameObject banner, full, videoBar, swatches;
    readonly Label bannerText, title, body, countdown, closeCaption;
    readonly Image progress;
    readonly Button bannerButton, close;
    /// <summary>
    /// The step the labels last showed: whole seconds left, -2 once the close works, or -1 for
    /// nothing drawn yet.
    /// </summary>
    int shownStep = -1;
    bool shownActive;

    internal HouseAdScreens(AdSdk sdk)
    {
        this.sdk = sdk;
        var root = new GameObject("HouseAds");
        RectTransform.Ensure(root);
        canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = AdSdk.SortOrder;
        EngineObject.DontDestroyOnLoad(root);

        banner = new GameObject("AdBanner", root.Transform, active: false);
        RectTransform.Ensure(banner);
        banner.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Color = StripColor; });
        bannerButton = banner.AddComponent<Button>();
        // AdSdk ignores this click while a full-screen ad is showing.
        bannerButton.OnClick.AddListener(sdk.BannerClicked);
        Badge(banner.Transform, RectAnchor.Left, new Vector2(10f, 0f));
        bannerText = MakeLabel(banner.Transform, "BannerText", "Strikepoint \u00b7 gold skins in the gun shop", 20f, RectAnchor.Center, new Vector2(1f, 1f), TextAlign.Center, Text);
        // Replaces the 1 by 1 box given above with one that follows the strip's size. The inset of
        // 52 clears the badge, which spans 10 to 46.
        RectTransform.Fill(bannerText.GameObject).SetFill(52f, 0f, 8f, 0f);

        full = new GameObject("AdScreen", root.Transform, active: false);
        RectTransform.Fill(full);
        full.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Color = Backdrop; }); // catches the pointer

        var card = new GameObject("AdCard", full.Transform);
        RectTransform.Centered(card, new Vector2(920f, 500f));
        // The card and its decorations are no raycast targets, so the pointer passes through them
        // to the backdrop behind; the close button's image keeps its default and can be hit.
        card.AddComponent<Image>(i => { i.Sprite = SpriteFactory.VerticalGradient(CardTop, CardBottom); i.RaycastTarget = false; });
        var stripe = new GameObject("AdStripe", card.Transform);
        RectTransform.At(stripe, RectAnchor.Top, new Vector2(920f, 8f));
        stripe.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Color = Amber; i.RaycastTarget = false; });
        Badge(card.Transform, RectAnchor.TopLeft, new Vector2(24f, 28f));
        title = MakeLabel(card.Transform, "AdTitle", "", 54f, RectAnchor.Top, new Vector2(860f, 80f), TextAlign.Center, Text, new Vector2(0f, 110f));
        body = MakeLabel(card.Transform, "AdBody", "", 26f, RectAnchor.Top, new Vector2(760f, 130f), TextAlign.Top, Dim, new Vector2(0f, 210f));

        // Three swatches for the interstitial's skins; the video's bar takes their place.
        swatches = new GameObject("AdSwatches", card.Transform);
        RectTransform.At(swatches, RectAnchor.Bottom, new Vector2(560f, 110f), new Vector2(0f, 50f));
        var skinColours = new[] { new Color(0.33f, 0.42f, 0.24f), new Color(0.78f, 0.66f, 0.45f), new Color(0.96f, 0.78f, 0.25f) };
        // Three swatches 160 wide, set 200 apart, start at 0, 200 and 400; the last ends at 560,
        // the full width of their parent.
        for (int k = 0; k < skinColours.Length; k++)
        {
            var sw = new GameObject("Swatch", swatches.Transform);
            RectTransform.At(sw, RectAnchor.Left, new Vector2(160f, 110f), new Vector2(k * 200f, 0f));
            // Copied per pass because a lambda using k directly would share the loop's one
            // variable.
            var colour = skinColours[k];
            sw.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(64, 64, 12f); i.Type = ImageType.Sliced; i.Color = colour; i.RaycastTarget = false; });
        }

        videoBar = new GameObject("AdVideo", card.Transform, active: false);
        RectTransform.At(videoBar, RectAnchor.Bottom, new Vector2(760f, 14f), new Vector2(0f, 70f));
        videoBar.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Solid(); i.Color = new Color(0.25f, 0.28f, 0.34f); i.RaycastTarget = false; });
        var fill = new GameObject("AdVideoFill", videoBar.Transform);
        RectTransform.Fill(fill);
        progress = fill.AddComponent<Image>(i =>
        {
            i.Sprite = SpriteFactory.Solid();
            i.Color = Amber;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });

        // The countdown and the close sit on the card's corner, where a player looks for them.
        countdown = MakeLabel(card.Transform, "AdCountdown", "", 26f, RectAnchor.TopRight, new Vector2(320f, 40f), TextAlign.Right, Dim, new Vector2(146f, 32f));

        // The button covers 22 to 132 units in from the card's right edge, so the countdown's
        // margin of 146 leaves a gap of 14 between them.
        var closeGo = new GameObject("AdClose", card.Transform);
        RectTransform.At(closeGo, RectAnchor.TopRight, new Vector2(110f, 52f), new Vector2(22f, 26f));
        closeGo.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(64, 64, 14f); i.Type = ImageType.Sliced; i.Color = Amber; });
        close = closeGo.AddComponent<Button>();
        // CloseShowing does not check whether the countdown has run out; Interactable, set in
        // UpdateCountdown, is what holds early clicks back.
        close.OnClick.AddListener(sdk.CloseShowing);
        closeCaption = MakeLabel(closeGo.Transform, "Caption", "Close", 24f, RectAnchor.Center, new Vector2(110f, 52f), TextAlign.Center, Text);
    }

    /// <summary>The full-screen ad's close control (inactive until its countdown ran out).</summary>
    public Button CloseButton => close;

    /// <summary>The banner strip (clicking it opens its view).</summary>
    public Button BannerButton => bannerButton;

    public GameObject FullScreen => full;
    public GameObject Banner => banner;
    public Label CountdownLabel => countdown;
    public Label Title => title;

    public bool BannerShown => banner.ActiveSelf;
    public bool FullScreenShown => full.ActiveSelf;

    /// <summary>
    /// Safe to repeat while the strip is up: it is simply placed again. The size must not be null;
    /// AdSdk puts BANNER in place of a null before it gets here.
    /// </summary>
    internal void ShowBanner(BannerSize size, BannerPosition position)
    {
        var rect = RectTransform.Ensure(banner);
        // Used for both anchor and pivot, so the strip sits flush inside its edge: 0 is the top, 1
        // the bottom.
        float y = position == BannerPosition.TOP ? 0f : 1f;
        // A width of zero or less means full width: the anchors span the canvas from 0 to 1 and
        // the strip adds nothing to that. Other widths are centred and scaled by 1.5, so 320
        // becomes 480, while the height stays as given.
        if (size.Width <= 0f) rect.SetAnchored(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0f, size.Height));
        else rect.SetAnchored(new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(size.Width * 1.5f, size.Height));
        bannerText.FontSize = size.Width <= 0f ? 22f : 18f;
        banner.SetActive(true);
    }

    internal void HideBanner() => banner.SetActive(false);

    /// <summary>
    /// Leaves the countdown and close button as the previous ad left them, so UpdateCountdown has
    /// to follow at once, as it does in AdSdk.Open.
    /// </summary>
    internal void ShowFullScreen(AdScreenKind kind)
    {
        switch (kind)
        {
            case AdScreenKind.Interstitial:
                title.Text = "GOLD SKINS ARE HERE";
                body.Text = "Camo, desert and gold for every gun in the shop. Earn cash in missions and dress your arsenal.";
                break;
            case AdScreenKind.RewardedVideo:
                title.Text = "WATCH TO EARN";
                body.Text = "Stay until the video ends to collect your reward. Closing early earns nothing.";
                break;
            // Reached for the banner's own view, which has neither swatches nor a video bar.
            default:
                title.Text = "THE SNOW CHAPTER";
                body.Text = "Ten missions in the cold. Pick Story: Snow in the main menu.";
                break;
        }
        videoBar.SetActive(kind == AdScreenKind.RewardedVideo);
        swatches.SetActive(kind == AdScreenKind.Interstitial);
        progress.FillAmount = 0f;
        // No countdown yields -1, so the next UpdateCountdown always rewrites the labels, even if
        // the last ad ended on the same step.
        shownStep = -1;
        shownActive = false;
        full.SetActive(true);
    }

    internal void HideFullScreen() => full.SetActive(false);

    /// <summary>Counts down in whole seconds; labels change only when the second does.</summary>
    internal void UpdateCountdown(AdScreenKind kind, double seconds, bool closeActive)
    {
        if (kind == AdScreenKind.None) return;
        // Set ahead of the early return below, so the bar moves every frame and not once a second.
        if (kind == AdScreenKind.RewardedVideo)
            progress.FillAmount = (float)Math.Min(1.0, seconds / AdSdk.RewardedVideoSeconds);
        // Rounds the remaining time up: 1.2 seconds into a 5-second video leaves 3.8, shown as 4.
        // An active close gives -2, which no running countdown reaches.
        int step = closeActive ? -2 : (int)Math.Ceiling((kind == AdScreenKind.RewardedVideo ? AdSdk.RewardedVideoSeconds : AdSdk.InterstitialCloseSeconds) - seconds);
        if (step == shownStep && closeActive == shownActive) return;
        shownStep = step;
        shownActive = closeActive;
        var table = kind == AdScreenKind.RewardedVideo ? RewardIn : CloseIn;
        // The banner's view opens with its close already active, so it gets the empty text and
        // never reads the table. The clamp keeps the index inside the table whatever time is
        // passed.
        countdown.Text = closeActive ? (kind == AdScreenKind.RewardedVideo ? "Reward earned" : "") : table[Math.Clamp(step, 0, table.Length - 1)];
        // The video's close appears when it ends; the interstitial's shows at once and works after its countdown.
        close.GameObject.SetActive(kind != AdScreenKind.RewardedVideo || closeActive);
        // AdSdk also depends on this when it moves the selection: it selects the close button only
        // while that is shown and interactable.
        close.Interactable = closeActive;
        closeCaption.Text = closeActive ? "Close" : "\u2026";
    }

    /// <summary>
    /// Makes from + 1 entries, because zero is included and each index equals the number in its
    /// text.
    /// </summary>
    static string[] Countdown(string format, int from)
    {
        var texts = new string[from + 1];
        for (int i = 0; i <= from; i++) texts[i] = string.Format(format, i);
        return texts;
    }

    /// <summary>
    /// Shared by the strip and the card; its image lets the pointer through, so it does not block a
    /// click on the strip beneath.
    /// </summary>
    static void Badge(Transform parent, RectAnchor anchor, Vector2 margin)
    {
        var go = new GameObject("AdBadge", parent);
        RectTransform.At(go, anchor, new Vector2(36f, 24f), margin);
        go.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(32, 24, 6f); i.Type = ImageType.Sliced; i.Color = Amber; i.RaycastTarget = false; });
        var text = new GameObject("Caption", go.Transform);
        RectTransform.Fill(text);
        text.AddComponent<Label>(l => { l.Text = "Ad"; l.FontSize = 16f; l.Alignment = TextAlign.Center; l.Color = new Color(0.1f, 0.08f, 0.05f); });
    }

    /// <summary>
    /// A margin left out is zero, which puts the box directly on its anchor.
    /// </summary>
    static Label MakeLabel(Transform parent, string name, string text, float size, RectAnchor anchor, Vector2 box, TextAlign align, Color color, Vector2 margin = default)
    {
        var go = new GameObject(name, parent);
        RectTransform.At(go, anchor, box, margin);
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Alignment = align; l.Color = color; });
    }
}
