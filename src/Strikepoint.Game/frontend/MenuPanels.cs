/*
 * Builds the menu screens as trees of game objects in code and joins them to the components that
 * run them. A builder in MenuPanels makes its widgets first, then adds a controller whose
 * initialiser copies references to them, then connects the buttons to controller methods, and last
 * hides what must not show at the start. GunDisplay comes before Shop, which takes its tuple of
 * stand, models and skin renderers; MainMenu, Selection and Shop return small parts objects with
 * the controllers and the panel. SelectionView and ShopView work the other way round: they poll
 * the controllers, GameManager's static choices and the stored ownership, and switch objects to
 * match. SceneLink is the way back for a selection panel that has no main menu beside it.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Ads;
using Strikepoint.Game.Content;
using Strikepoint.Game.Level;
using Strikepoint.Game.Player;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Game.Ui;

namespace Strikepoint.Game.Frontend;

/// <summary>
/// Builds the front end's panels in the game's one look: the main menu, the mission selection and the
/// gun shop with its skin list, their dialogs and loading screens, and the turning gun display. The menu
/// scene holds all three side by side; the selection scene holds the last two.
/// </summary>
public static class MenuPanels
{
    /// <summary>
    /// The resting colour of the gun and skin buttons. ShopView.Normal repeats these numbers,
    /// because Mark paints a button back to it when the mark moves on. Change both together, or a
    /// button that was once marked keeps a different shade from its neighbours.
    /// </summary>
    static readonly Color Slate = new(0.17f, 0.19f, 0.24f, 1f);
    static readonly Color SlateLight = new(0.26f, 0.28f, 0.34f, 1f);
    static readonly Color Amber = UiBuild.ButtonColor;
    static readonly Color Gold = new(1f, 0.82f, 0.35f);
    static readonly Color Locked = new(0.07f, 0.08f, 0.1f, 0.92f);
    /// <summary>
    /// Drawn sliced wherever it is used here, so one 64 by 64 picture serves buttons and plates of
    /// many sizes without stretching its corners.
    /// </summary>
    static Sprite Rounded => SpriteFactory.RoundedRect(64, 64, 14f);

    // ---------------------------------------------------------------- the 3D gun display

    /// <summary>
    /// The gun display: a dark stand and, over it, every gun's model on a slowly turning plate, one shown
    /// at a time by the shop. Hidden until the shop shows it. <paramref name="at"/> is the stand's centre.
    /// </summary>
    public static (GameObject Parent, GameObject[] Models, MeshRenderer?[] SkinRenderers) GunDisplay(Vector3 at, float yaw)
    {
        // Two switches decide whether a gun is seen: this parent and the gun's own holder, which
        // also starts inactive. Shop hands the parent on as GunModelsParent and the holders as the
        // GunModel of each gun's record, so both have to be on for a model to appear.
        var parent = new GameObject("GunModelsParent", active: false);
        parent.Transform.LocalPosition = at;
        parent.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var stand = MissionWorld.Mat("DisplayStand", 0.1f, 0.11f, 0.13f);
        var rim = MissionWorld.Mat("DisplayRim", 0.86f, 0.5f, 0.12f);
        rim.Unlit = true;
        MissionWorld.Shape("Stand", PrimitiveMesh.Cylinder, stand, new Vector3(0f, -0.4f, 0f), new Vector3(0.9f, 0.06f, 0.9f), parent.Transform);
        MissionWorld.Shape("StandRim", PrimitiveMesh.Cylinder, rim, new Vector3(0f, -0.435f, 0f), new Vector3(0.94f, 0.012f, 0.94f), parent.Transform);
        var plate = new GameObject("Turntable", parent.Transform);
        // At 24 degrees a second a full turn takes 360 / 24 = 15 seconds. The stand and its rim
        // hang on the parent, not on the plate, so they stay still while the guns turn.
        plate.AddComponent<Spin>(s => { s.Axis = Vector3.UnitY; s.DegreesPerSecond = 24f; });

        var table = GunTable.Shipped;
        // Both arrays are filled by the gun's own number but sized by the length of the table, so
        // the numbers must run from 0 to length - 1 without repeats. A number out of that range
        // throws here, and a gap leaves a null model. Shop also reads the renderers by list
        // position, so a gun's number has to equal its place in the table.
        var models = new GameObject[table.Guns.Length];
        var skins = new MeshRenderer?[table.Guns.Length];
        foreach (var gun in table.Guns)
        {
            // Every gun shows about as long, turning about its own middle.
            float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var p in gun.Model.Parts)
            {
                // An offset is the middle of its part, so the part reaches half its size to either
                // side: offset 0.2 with size 0.4 covers 0 to 0.4. Index 2 is the length along Z
                // and index 1 the height along Y.
                minZ = MathF.Min(minZ, p.Offset[2] - p.Size[2] * 0.5f);
                maxZ = MathF.Max(maxZ, p.Offset[2] + p.Size[2] * 0.5f);
                minY = MathF.Min(minY, p.Offset[1] - p.Size[1] * 0.5f);
                maxY = MathF.Max(maxY, p.Offset[1] + p.Size[1] * 0.5f);
            }
            // The floor keeps the division below from meeting zero or a negative length. With no
            // parts at all the extremes stay at their starting values, the difference is negative
            // infinity, and the length becomes 0.05.
            float length = MathF.Max(0.05f, maxZ - minZ);
            // Lengths from 0.35 to about 1.31 come out exactly 1.05 long; 0.7, for example, is
            // scaled by 1.5. Outside that the clamp wins: a gun 0.2 long would need 5.25 but gets
            // 3 and shows 0.6 long, and one 1.5 long gets 0.8 and shows 1.2 long.
            float scale = Math.Clamp(1.05f / length, 0.8f, 3f);
            var holder = new GameObject("Gun" + gun.Gun, plate.Transform, active: false);
            holder.Transform.LocalScale = Vector3.One * scale;
            var model = GunModels.Build(gun, holder.Transform);
            // Moves the model so that the middle of its extent lies on the turning axis; without
            // it a gun would swing round its own origin. From Z -0.2 to 0.6 the shift is -0.2. The
            // shift is in unscaled model units, because the scale sits on the holder above and
            // enlarges the shift along with the model. X is left as modelled.
            model.Transform.LocalPosition = new Vector3(0f, -(minY + maxY) * 0.5f, -(minZ + maxZ) * 0.5f);
            models[gun.Gun] = holder;
            var skin = GunModels.SkinMaterial(gun.Gun);
            var list = new List<MeshRenderer>();
            // The holder was created inactive, so the search has to include hidden objects to find
            // the renderers under it.
            model.GetComponentsInChildren(list, includeHidden: true);
            // Finds the part that wears the skin by identity, not by name or colour: the renderer
            // must hold the very material object that SkinMaterial returns for this gun. Give the
            // part a copy of that material and the entry becomes null. If several parts share the
            // material, the first one found is taken.
            skins[gun.Gun] = list.FirstOrDefault(r => ReferenceEquals(r.Material, skin));
        }
        return (parent, models, skins);
    }

    // ---------------------------------------------------------------- the main menu

    public sealed class MainMenuParts
    {
        public MainMenus Menu = null!;
        public GameObject Panel = null!;
    }

    /// <summary>The main menu panel on <paramref name="canvas"/>, with its settings, dialogs, cover and loading screen on <paramref name="overlay"/>.</summary>
    public static MainMenuParts MainMenu(Canvas canvas, Canvas overlay, GameObject env, GameObject soldier, GameObject selection, GameObject shop)
    {
        var panel = new GameObject("MainMenu", canvas.Transform);
        var root = RectTransform.Fill(panel);
        UiBuild.Label("Title", root, "STRIKEPOINT", 86f, RectAnchor.TopLeft, new Vector2(800f, 110f), new Vector2(60f, 40f), TextAlign.Left);
        UiBuild.Label("Tagline", root, "Hold the yard. Take the city. Survive the snow.", 24f, RectAnchor.TopLeft, new Vector2(800f, 36f), new Vector2(66f, 146f), TextAlign.Left, UiBuild.DimText);

        // Cash and the sound switch, top right: always on show.
        var cashBox = UiBuild.Panel("CashBox", root, RectAnchor.TopRight, new Vector2(250f, 64f), new Vector2(118f, 40f));
        var coin = Icon("Coin", cashBox, MenuIcons.Coin, RectAnchor.Left, new Vector2(40f, 40f), new Vector2(14f, 0f), Gold);
        var coinButton = coin.GameObject.AddComponent<Button>(); // the hidden free-cash counter: tap the coin
        var cash = UiBuild.Label("Cash", cashBox, "0", 32f, RectAnchor.Right, new Vector2(180f, 50f), new Vector2(18f, 0f), TextAlign.Right, Gold);
        // Takes up 40 to 104 from the right edge, and the cash box starts at 118, which leaves a
        // gap of 14. That is why the main menu lays out its own cash box and does not use the
        // CashBox helper, whose margin of 40 would put it under this button.
        var soundButton = UiBuild.Button("Sound", root, "", RectAnchor.TopRight, new Vector2(64f, 64f), new Vector2(40f, 40f));
        // Shows the sound as on until the menu says otherwise. The menu receives this image as
        // Sound_Btn together with both sprites, so the picture is changed on the icon and not on
        // the button's own background.
        var soundIcon = Icon("SoundIcon", soundButton, MenuIcons.SoundOn, RectAnchor.Center, new Vector2(44f, 44f), default, UiBuild.TextColor);

        // The menu's buttons, hidden until the opening advertisement was asked for.
        var items = new GameObject("menuitems", panel.Transform, active: false);
        var itemsRect = RectTransform.Fill(items);
        var column = UiBuild.Panel("Buttons", itemsRect, RectAnchor.Left, new Vector2(380f, 430f), new Vector2(60f, 40f));
        // The rows are placed by hand, measured from the top of the column: this one covers 26 to
        // 92, the next starts at 106, and Exit ends at 366 + 50 = 416 in a column 430 high. There
        // is no room for another row without moving the others or making the column taller.
        var play = UiBuild.Button("Play", column, "Play", RectAnchor.Top, new Vector2(320f, 66f), new Vector2(0f, 26f));
        var board = UiBuild.Button("MissionBoard", column, "Mission board", RectAnchor.Top, new Vector2(320f, 54f), new Vector2(0f, 106f));
        var shopButton = UiBuild.Button("GunShop", column, "Gun shop", RectAnchor.Top, new Vector2(320f, 54f), new Vector2(0f, 172f));
        var settingsButton = UiBuild.Button("Settings", column, "Settings", RectAnchor.Top, new Vector2(320f, 54f), new Vector2(0f, 238f));
        var free = UiBuild.Button("FreeCash", column, "Free cash  +1000 (video)", RectAnchor.Top, new Vector2(320f, 54f), new Vector2(0f, 304f));
        var exit = UiBuild.Button("Exit", column, "Exit", RectAnchor.Top, new Vector2(320f, 50f), new Vector2(0f, 366f));
        Tint(free, new Color(0.2f, 0.55f, 0.32f));
        Tint(exit, SlateLight);
        var rate = UiBuild.Button("RateUs", itemsRect, "Rate us", RectAnchor.BottomRight, new Vector2(170f, 48f), new Vector2(230f, 60f));
        var more = UiBuild.Button("MoreGames", itemsRect, "More games", RectAnchor.BottomRight, new Vector2(170f, 48f), new Vector2(40f, 60f));
        Tint(rate, SlateLight);
        Tint(more, SlateLight);
        UiBuild.Label("Keys", root, "Mouse  \u00b7  arrows / Tab + Enter  \u00b7  Esc: exit  \u00b7  gamepad: d-pad + A, B", 18f, RectAnchor.Bottom,
            new Vector2(900f, 26f), new Vector2(0f, 18f), color: UiBuild.DimText);

        // Settings: a sub-panel in the middle of the screen; the close button sits on its corner.
        var settings = UiBuild.Panel("SettingsPanel", root, RectAnchor.Center, new Vector2(560f, 470f), new Vector2(120f, 10f), UiBuild.DialogColor);
        UiBuild.Label("SettingsTitle", settings, "Settings", 36f, RectAnchor.Top, new Vector2(500f, 50f), new Vector2(0f, 20f));
        Caption(settings, "Look speed", 92f);
        var sensitivity = UiBuild.Slider("sensitivityslider", settings, RectAnchor.TopRight, new Vector2(300f, 34f), new Vector2(40f, 90f), 0.5f, 10f, 2f);
        Caption(settings, "Volume", 152f);
        var volume = UiBuild.Slider("Volume", settings, RectAnchor.TopRight, new Vector2(220f, 34f), new Vector2(120f, 150f), 0f, 1f, 1f);
        var volumeText = UiBuild.Label("VolumeText", settings, "100 %", 20f, RectAnchor.TopRight, new Vector2(70f, 34f), new Vector2(40f, 150f), TextAlign.Right, UiBuild.DimText);
        var full = UiBuild.Button("FullScreen", settings, "Full screen: off", RectAnchor.Top, new Vector2(480f, 54f), new Vector2(0f, 214f));
        var touch = UiBuild.Button("TouchControls", settings, "Touch controls: off", RectAnchor.Top, new Vector2(480f, 54f), new Vector2(0f, 280f));
        Tint(full, SlateLight);
        Tint(touch, SlateLight);
        UiBuild.Label("SettingsNote", settings, "F11 or Alt+Enter switch full screen too.", 17f, RectAnchor.Top,
            new Vector2(500f, 30f), new Vector2(0f, 350f), color: UiBuild.DimText);
        // A child of the menu root, not of the settings panel, so it has an active state of its
        // own: it is hidden separately at the end and passed to the menu as CloseBtn. It also
        // repeats the panel's sideways offset of 120, so moving the panel means moving this too.
        var close = UiBuild.Button("CloseBtn", root, "Close", RectAnchor.Center, new Vector2(180f, 52f), new Vector2(120f, 200f));
        // On the menu panel, not the sub-panel: the stored volume and full screen apply when the menu starts.
        var settingsCtl = panel.AddComponent<MenuSettings>(s =>
        {
            s.FullScreenText = CaptionOf(full);
            s.TouchText = CaptionOf(touch);
            s.VolumeText = volumeText;
            s.VolumeSlider = volume;
            s.FullScreenButton = full;
            s.TouchButton = touch;
        });
        settings.GameObject.AddComponent<DialogFocus>().First = sensitivity;
        full.OnClick.AddListener(settingsCtl, nameof(MenuSettings.ToggleFullScreen));
        touch.OnClick.AddListener(settingsCtl, nameof(MenuSettings.ToggleTouchControls));
        // The new value is dropped, because SetVolume takes no argument; the component already
        // holds the slider as VolumeSlider. The look-speed slider is joined to the menu in the
        // same way further down.
        volume.OnValueChanged.AddListener(_ => settingsCtl.SetVolume());

        // Dialogs over everything: the exit question and the wipe question.
        var exitBox = UiBuild.Dialog(overlay, "ExitDialogue", "Leave Strikepoint?", out _, 300f, backdropAlpha: 0.7f);
        UiBuild.Label("ExitText", exitBox, "Your progress is kept.", 22f, RectAnchor.Top, new Vector2(520f, 40f), new Vector2(0f, 90f), color: UiBuild.DimText);
        var exitYes = UiBuild.Button("Yes", exitBox, "Yes, exit", RectAnchor.Bottom, new Vector2(220f, 58f), new Vector2(-130f, 34f));
        var exitNo = UiBuild.Button("No", exitBox, "No", RectAnchor.Bottom, new Vector2(220f, 58f), new Vector2(130f, 34f));
        Tint(exitYes, SlateLight);
        var exitDialog = UiBuild.Modal(exitBox, exitNo); // Esc is the menu's own toggle

        var wipeBox = UiBuild.Dialog(overlay, "DeleteDialogue", "Delete all progress?", out _, 340f, backdropAlpha: 0.7f);
        UiBuild.Label("DeleteText", wipeBox, "Cash, opened missions, guns, skins and settings are wiped for good.\nDelete again, Esc or No keeps everything.", 21f,
            RectAnchor.Top, new Vector2(520f, 100f), new Vector2(0f, 86f), color: UiBuild.DimText);
        var wipeYes = UiBuild.Button("Yes", wipeBox, "Yes, delete", RectAnchor.Bottom, new Vector2(220f, 58f), new Vector2(-130f, 34f));
        var wipeNo = UiBuild.Button("No", wipeBox, "No, keep it", RectAnchor.Bottom, new Vector2(220f, 58f), new Vector2(130f, 34f));
        Tint(wipeYes, new Color(0.7f, 0.18f, 0.15f));
        var wipe = UiBuild.Modal(wipeBox, wipeNo); // the menu answers Esc and a second Delete itself

        var notice = UiBuild.Panel("LinkNotice", overlay, RectAnchor.Bottom, new Vector2(820f, 76f), new Vector2(0f, 60f), new Color(0.2f, 0.21f, 0.26f, 1f));
        // The notice lies on the overlay, above the menu's bottom buttons. With its raycast off,
        // its background does not catch clicks meant for what is underneath.
        notice.RaycastTarget = false;
        var noticeText = UiBuild.Label("NoticeText", notice, "", 18f, RectAnchor.Center, new Vector2(800f, 70f));
        var linkNotice = notice.GameObject.AddComponent<Notice>(n => n.Text = noticeText);

        var cover = Cover(overlay, "loadingImg", "Getting the yard ready\u2026", out var coverBar);
        cover.AddComponent<CoverProgress>(c => c.Bar = coverBar);
        var loading = LoadingScreen(overlay, "Loading", "Opening the mission board\u2026", out var spinner);

        var menu = panel.AddComponent<MainMenus>(m =>
        {
            m.ExitDialogue = exitDialog;
            // The loading screen and its spinner go in as separate objects, so the menu can show
            // the one and turn the other.
            m.Loading = loading;
            m.loadingcircle = spinner;
            m.Sound_Btn = soundIcon;
            m.Sound_On = MenuIcons.SoundOn;
            m.Sound_Off = MenuIcons.SoundOff;
            m.LevelSelection = selection;
            m.GunSelection = shop;
            m.Soldier = soldier;
            m.CloseBtn = close.GameObject;
            m.loadingImg = cover;
            m.menuitems = items;
            m.Env = env;
            m.sensitivityslider = sensitivity;
            m.Cash = cash;
            m.LinkNotice = linkNotice;
            m.DeleteDialogue = wipe;
            m.PlayButton = play;
            m.SelectButton = board;
            m.ShopButton = shopButton;
            m.SettingsButton = settingsButton;
            m.ExitButton = exit;
            m.FreeCashButton = free;
        });
        // The backdrop comes back whenever the main menu does.
        panel.AddComponent<PanelCompanion>(c => c.Objects = new GameObject?[] { env });
        // Sits on the items object and not on the panel, because Play is inside the items and
        // stays hidden until they are shown. Aimed from the panel, the first focus would fall on a
        // button that is not there yet.
        items.AddComponent<DialogFocus>().First = play;

        // The captions and the method names do not agree: Play runs Fade, Mission board runs Play,
        // and Gun shop runs StartGame. Follow this wiring, not the names, when looking for what a
        // button does. Using nameof makes a renamed method break the build here and not go
        // unnoticed.
        play.OnClick.AddListener(menu, nameof(MainMenus.Fade));
        board.OnClick.AddListener(menu, nameof(MainMenus.Play));
        shopButton.OnClick.AddListener(menu, nameof(MainMenus.StartGame));
        // Opening and closing make the same call with the same object, so nothing passed here
        // tells the two apart; ActiveDeactive has to go by the state it finds.
        settingsButton.OnClick.AddListener(() => menu.ActiveDeactive(settings.GameObject));
        close.OnClick.AddListener(() => menu.ActiveDeactive(settings.GameObject));
        free.OnClick.AddListener(menu, nameof(MainMenus.RewardVideo));
        exit.OnClick.AddListener(menu, nameof(MainMenus.Exit_Dialogue));
        rate.OnClick.AddListener(menu, nameof(MainMenus.Rate_Us));
        more.OnClick.AddListener(() => menu.GameLink("https://strikepoint.example/games"));
        soundButton.OnClick.AddListener(menu, nameof(MainMenus.Sound));
        coinButton.OnClick.AddListener(menu, nameof(MainMenus.FreeCoins));
        sensitivity.OnValueChanged.AddListener(_ => menu.SetSensitivity());
        exitYes.OnClick.AddListener(menu, nameof(MainMenus.Exit_Yes));
        exitNo.OnClick.AddListener(menu, nameof(MainMenus.Exit_No));
        exitNo.OnClick.AddListener(() => exitDialog.SetActive(false)); // the No button hides its dialog
        wipeYes.OnClick.AddListener(menu, nameof(MainMenus.DeleteYes));
        wipeNo.OnClick.AddListener(menu, nameof(MainMenus.DeleteNo));

        // Hidden only now, when the references are handed out and the buttons connected. The
        // cover, the notice, the settings panel and its close button are all built active, so a
        // new object of that kind must be added to this list or it shows from the first frame. The
        // menu items are not listed, since they were created inactive.
        foreach (var go in new[] { settings.GameObject, close.GameObject, exitDialog, wipe, notice.GameObject, cover, loading })
            go.SetActive(false);
        return new MainMenuParts { Menu = menu, Panel = panel };
    }

    // ---------------------------------------------------------------- mission selection

    public sealed class SelectionParts
    {
        public Level_Selection Selection = null!;
        public GameObject Panel = null!;
    }

    /// <summary>
    /// The selection panel: modes and chapters at the left, the ten missions of the chosen one in the
    /// middle with arrows, the briefing under them, and the way on to the gun shop.
    /// </summary>
    public static SelectionParts Selection(Canvas canvas, Canvas overlay, GameObject? mainMenu, GameObject shop, GameObject gunModels, bool shown)
    {
        // The caller's two choices are separate. The flag sets only whether the panel is up at the
        // start; mainMenu is handed to the controller and, further down, also decides what Back
        // does. That second use is settled while building, so assigning the controller's MainMenu
        // later does not change the Back button.
        var panel = new GameObject("LevelSelection", canvas.Transform, active: shown);
        var root = RectTransform.Fill(panel);
        TitlePlate(root, "Choose a mission");
        var cash = CashBox(root, "CashBox");

        var modes = UiBuild.Panel("Modes", root, RectAnchor.TopLeft, new Vector2(280f, 490f), new Vector2(40f, 110f));
        UiBuild.Label("ModesCaption", modes, "MODE", 18f, RectAnchor.Top, new Vector2(240f, 26f), new Vector2(0f, 16f), color: UiBuild.DimText);
        var wave = ModeButton(modes, "Wave", "Wave mode", 48f, out var waveChosen);
        var snow = ModeButton(modes, "Snow", "Story \u00b7 Snow", 128f, out var snowChosen);
        var city = CityButton(modes, 208f, out var cityChosen);
        bool sandstorm = Level_Selection.SandStormBuilt;
        // Starts 92 below City, where the other mode buttons are 80 apart. City ends at 208 + 62 =
        // 270 and its lock note hangs 24 below that, down to 294, so 300 just clears it. The
        // chosen mark is dropped because this button starts the sandstorm directly and is never
        // shown as the selected mode.
        var sand = ModeButton(modes, "SandStorm", "Sandstorm", 300f, out _);
        if (!sandstorm)
        {
            sand.Interactable = false;
            var soon = sand.GetComponent<Image>()!;
            Icon("LockIcon", soon, MenuIcons.Lock, RectAnchor.Left, new Vector2(28f, 28f), new Vector2(16f, 0f), UiBuild.TextColor);
            // The empty second line lifts the name, which leaves the lower edge of the button free
            // for the small label added next.
            CaptionOf(sand)!.Text = "Sandstorm\n";
            UiBuild.Label("Soon", soon, "coming soon", 16f, RectAnchor.Bottom, new Vector2(200f, 22f), new Vector2(0f, 6f), color: Gold);
        }
        UiBuild.Label("ModesNote", modes, "Wave: hold out against waves.\nStory: ten missions a chapter." + (sandstorm ? "\nSandstorm: ride in, fight out." : ""),
            17f, RectAnchor.Bottom, new Vector2(250f, 72f), new Vector2(0f, 28f), color: UiBuild.DimText);

        // The ten missions; hidden until a mode is chosen.
        var gridPanel = UiBuild.Panel("Missions", root, RectAnchor.TopLeft, new Vector2(900f, 280f), new Vector2(340f, 110f));
        var hint = UiBuild.Label("PickHint", gridPanel, "Pick a mode at the left to see its missions", 26f, RectAnchor.Center, new Vector2(800f, 60f), color: UiBuild.DimText);
        var grid = new GameObject("Grid", gridPanel.Transform, active: false);
        var gridRect = RectTransform.Fill(grid);
        var levels = new GameObject[Progress.MissionCount];
        // Five to a row: the remainder gives the column and the quotient the row. Index 7 is
        // column 2 of row 1, at x = 110 + 300 = 410 and y = 40 + 120 = 160. Two rows end at 256 in
        // a panel 280 high; an eleventh mission would start at 280, outside it.
        for (int i = 0; i < levels.Length; i++)
            levels[i] = MissionButton(gridRect, i, new Vector2(110f + (i % 5) * 150f, 40f + (i / 5) * 120f));
        // Both arrows are children of the grid, so they appear and vanish with the missions and
        // need no switching of their own.
        var prev = UiBuild.Button("Previous", gridRect, "", RectAnchor.Left, new Vector2(56f, 110f), new Vector2(20f, 0f));
        var next = UiBuild.Button("Next", gridRect, "", RectAnchor.Right, new Vector2(56f, 110f), new Vector2(20f, 0f));
        Icon("Arrow", prev, SpriteFactory.Arrow(32, ArrowDirection.Left), RectAnchor.Center, new Vector2(28f, 28f), default, UiBuild.TextColor);
        Icon("Arrow", next, SpriteFactory.Arrow(32, ArrowDirection.Right), RectAnchor.Center, new Vector2(28f, 28f), default, UiBuild.TextColor);

        // The top at 406 is the missions panel's top of 110 plus its height of 280 and a gap of
        // 16. Make that panel taller and this one has to move down with it.
        var brief = UiBuild.Panel("Briefing", root, RectAnchor.TopLeft, new Vector2(900f, 200f), new Vector2(340f, 406f));
        UiBuild.Label("MissionCaption", brief, "MISSION", 18f, RectAnchor.TopLeft, new Vector2(200f, 26f), new Vector2(28f, 18f), TextAlign.Left, UiBuild.DimText);
        var number = UiBuild.Label("LevelNumber", brief, "", 40f, RectAnchor.TopLeft, new Vector2(200f, 50f), new Vector2(28f, 46f), TextAlign.Left, Gold);
        var story = UiBuild.Label("LevelStory", brief, "", 21f, RectAnchor.TopLeft, new Vector2(640f, 170f), new Vector2(230f, 18f), TextAlign.TopLeft);

        var back = UiBuild.Button("Back", root, "Back", RectAnchor.BottomLeft, new Vector2(200f, 58f), new Vector2(40f, 40f));
        Tint(back, SlateLight);
        var cash2Box = UiBuild.Panel("Cash2Box", root, RectAnchor.BottomRight, new Vector2(210f, 58f), new Vector2(330f, 40f));
        Icon("Coin", cash2Box, MenuIcons.Coin, RectAnchor.Left, new Vector2(34f, 34f), new Vector2(14f, 0f), Gold);
        var cash2 = UiBuild.Label("Cash2", cash2Box, "0", 26f, RectAnchor.Right, new Vector2(150f, 44f), new Vector2(16f, 0f), TextAlign.Right, Gold);
        var go = UiBuild.Button("ChooseGun", root, "Choose gun", RectAnchor.BottomRight, new Vector2(270f, 58f), new Vector2(40f, 40f));
        go.Interactable = false; // until a mission is chosen

        var loading = LoadingScreen(overlay, "SelectionLoading", "Loading the sandstorm\u2026", out var spinner);
        spinner.SetActive(false); // this screen has no spinner
        loading.SetActive(false);

        var table = MissionTable.Shipped;
        var sel = panel.AddComponent<Level_Selection>(s =>
        {
            s.Levels = levels;
            s.Loading = loading;
            s.MainMenu = mainMenu;
            s.GunSelection = shop;
            s.GunModelsParent = gunModels;
            s.Chap2 = city.GameObject;
            s.Cash = cash;
            s.Cash2 = cash2;
            s.LevelStory = story;
            s.LevelNumber = number;
            // Chapter 1 is Snow and chapter 2 is City, the same numbers the mode buttons pass to
            // ChapterSelect below. The scene name picks the table entry, so a scene renamed in the
            // mission table must be renamed here too.
            s.Chapt1Story = Briefings(table, "GamePlay_4");
            s.Chapt2Story = Briefings(table, "GamePlay_5");
            s.WavesStory = WaveBriefings(table);
            s.WaveButton = wave;
            s.SnowButton = snow;
            s.CityButton = city;
            s.BackButton = back;
            s.ContinueButton = go;
            s.SandStormButton = sand;
            s.PreviousButton = prev;
            s.NextButton = next;
        });
        panel.AddComponent<DialogFocus>().First = wave;
        panel.AddComponent<BackKey>(k => k.Backs = new Button?[] { back });

        // A mode button chooses the mode and its chapter (the wave mode counts as chapter 1), shows the
        // missions and marks itself as the chosen one.
        panel.AddComponent<SelectionView>(v =>
        {
            v.Selection = sel;
            v.Grid = grid;
            v.Hint = hint.GameObject;
            v.Continue = go;
            v.Wave = waveChosen;
            v.Snow = snowChosen;
            v.City = cityChosen;
        });
        void Mode(Button b, int mode, int chapter)
        {
            // One click makes two calls, the mode first and then the chapter. SelectionView later
            // reads both back: mode 1 is wave whatever the chapter, while mode 2 needs the chapter
            // to tell Snow from City. A button that set the mode alone would leave the chapter of
            // the previous choice in force.
            b.OnClick.AddListener(sel, nameof(Level_Selection.ModeSelection), mode);
            b.OnClick.AddListener(sel, nameof(Level_Selection.ChapterSelect), chapter);
        }
        Mode(wave, 1, 1);
        Mode(snow, 2, 1);
        Mode(city, 2, 2);
        // Connected whether or not the sandstorm is built. When it is not, the button's
        // Interactable set to false above is what holds the click back.
        sand.OnClick.AddListener(sel, nameof(Level_Selection.StartGame));
        // The index goes in as a plain argument and is fixed for each button at this call. A
        // lambda reading i would see its final value by the time someone clicks, because a for
        // loop has one i for all its passes.
        for (int i = 0; i < levels.Length; i++) levels[i].GetComponent<Button>()!.OnClick.AddListener(sel, nameof(Level_Selection.Level_Select), i);
        prev.OnClick.AddListener(sel, nameof(Level_Selection.ButtonSelect), -1);
        next.OnClick.AddListener(sel, nameof(Level_Selection.ButtonSelect), 1);
        go.OnClick.AddListener(sel, nameof(Level_Selection.GunSelect));
        // With a main menu in the same scene, Back is left to the controller. Without one there is
        // no panel to return to, so a SceneLink on this panel loads the menu scene.
        if (mainMenu != null) back.OnClick.AddListener(sel, nameof(Level_Selection.BackSound));
        else back.OnClick.AddListener(panel.AddComponent<SceneLink>(l => l.Scene = "MainMenu"), nameof(SceneLink.Load));
        return new SelectionParts { Selection = sel, Panel = panel };
    }

    // ---------------------------------------------------------------- the gun shop

    public sealed class ShopParts
    {
        public GunSelection Shop = null!;
        public GunSkins Skins = null!;
        public GameObject Panel = null!;
    }

    /// <summary>
    /// The gun shop panel: the guns at the left (or, behind the skins button, the skin list of the gun on
    /// display), the gun's name, lock, four bars, price and buy or start at the right, beside the turning
    /// model; the not-enough-cash and purchase dialogs and the mission's loading screen on <paramref name="overlay"/>.
    /// </summary>
    public static ShopParts Shop(Canvas canvas, Canvas overlay, GameObject panel, GameObject selection,
        (GameObject Parent, GameObject[] Models, MeshRenderer?[] SkinRenderers) display)
    {
        // Unlike the other two builders, this one fills a panel made by the caller. That lets the
        // caller pass the panel to MainMenu and Selection as their shop object before the shop
        // itself is built.
        var root = RectTransform.Fill(panel);
        TitlePlate(root, "Gun shop");
        var cash = CashBox(root, "CashBox");
        var back = UiBuild.Button("Back", root, "Back", RectAnchor.BottomLeft, new Vector2(200f, 58f), new Vector2(40f, 40f));
        Tint(back, SlateLight);

        // Holds the two lists, the info block and the gun arrows, but not the title, the cash or
        // Back, which stay on screen when this is hidden. Both shop controllers receive it as
        // GunsParent, and closing a dialog below makes it active again.
        var content = new GameObject("GunsParent", panel.Transform);
        var contentRect = RectTransform.Fill(content);
        var table = GunTable.Shipped;

        // The gun list.
        var list = UiBuild.Panel("GunScroll", contentRect, RectAnchor.TopLeft, new Vector2(330f, 500f), new Vector2(40f, 110f));
        UiBuild.Label("GunsCaption", list, "GUNS", 18f, RectAnchor.Top, new Vector2(290f, 26f), new Vector2(0f, 14f), color: UiBuild.DimText);
        var gunButtons = new Button[table.Guns.Length];
        for (int g = 0; g < table.Guns.Length; g++)
        {
            // A button is 56 high with a gap of 8. Seven fit: the last begins at 46 + 6 * 64 = 430
            // and ends at 486 in a list 500 high. The list has no scrolling here, so an eighth gun
            // would run out at the bottom.
            var b = UiBuild.Button("Gun" + g, list, table.Guns[g].GunName, RectAnchor.Top, new Vector2(290f, 56f), new Vector2(0f, 46f + g * 64f));
            Tint(b, Slate);
            CaptionOf(b)!.Alignment = TextAlign.Left;
            // Stretches the caption over the button but keeps 40 clear at the right, where the
            // padlock takes 26 plus its margin of 12.
            RectTransform.Ensure(CaptionOf(b)!.GameObject).SetFill(18f, 0f, 40f, 0f);
            var badge = Icon("Locked", b, MenuIcons.Lock, RectAnchor.Right, new Vector2(26f, 26f), new Vector2(12f, 0f), UiBuild.DimText);
            // The initialiser reads the loop's own g, so it must run during the AddComponent call.
            // Kept for later, it would see g after the last pass, and the badges would all ask for
            // a gun that does not exist. The skin badges below depend on this in the same way.
            b.GameObject.AddComponent<OwnedBadge>(o => { o.Key = Progress.GunKey(g); o.Badge = badge.GameObject; });
            gunButtons[g] = b;
        }

        // The skin list, in the gun list's place: one row of three skin buttons per gun.
        var skinList = UiBuild.Panel("SkinScroll", contentRect, RectAnchor.TopLeft, new Vector2(330f, 500f), new Vector2(40f, 110f));
        UiBuild.Label("SkinsCaption", skinList, "SKINS", 18f, RectAnchor.Top, new Vector2(290f, 26f), new Vector2(0f, 14f), color: UiBuild.DimText);
        var rows = new GameObject[table.Guns.Length];
        var records = new GunSkins.GunSkin[table.Guns.Length];
        var skinButtons = new Button[table.Guns.Length, GunTable.SkinsPerGun];
        for (int g = 0; g < table.Guns.Length; g++)
        {
            var gun = table.Guns[g];
            // The rows all fill the same panel and lie on top of one another, so only one may be
            // active at a time. They start hidden and go to GunSkins as GunSkinBtns, in gun order.
            var row = new GameObject("Row" + g, skinList.Transform, active: false);
            RectTransform.Fill(row);
            for (int s = 0; s < GunTable.SkinsPerGun; s++)
            {
                var sb = new GameObject("Skin" + s, row.Transform);
                // Skins sit at 48, 154 and 260, and the third ends at 356, well above the Back to
                // guns button at 434. A fourth would reach 462 and run into it.
                RectTransform.At(sb, RectAnchor.Top, new Vector2(290f, 96f), new Vector2(0f, 48f + s * 106f));
                sb.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = Slate; });
                var button = sb.AddComponent<Button>();
                var swatch = new GameObject("Swatch", sb.Transform); // child 0: the skin itself
                RectTransform.At(swatch, RectAnchor.Left, new Vector2(76f, 76f), new Vector2(10f, 0f));
                swatch.AddComponent<RawImage>(r => { r.Texture = SkinTextures.For(g, s); r.RaycastTarget = false; });
                var name = new GameObject("Name", sb.Transform); // child 1: its name
                RectTransform.At(name, RectAnchor.TopLeft, new Vector2(190f, 40f), new Vector2(98f, 10f));
                // No text is set here. The names travel to GunSkins in the SkinName array of the
                // gun's record, beside the prices and textures in the same skin order.
                name.AddComponent<Label>(l => { l.FontSize = 24f; l.Alignment = TextAlign.Left; l.Color = UiBuild.TextColor; });
                var badge = new GameObject("NotOwned", sb.Transform); // price and lock while not owned
                var badgeRect = RectTransform.Fill(badge);
                UiBuild.Label("Price", badgeRect, gun.Skins[s].skinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    19f, RectAnchor.BottomLeft, new Vector2(150f, 30f), new Vector2(130f, 12f), TextAlign.Left, Gold);
                Icon("Lock", badgeRect, MenuIcons.Lock, RectAnchor.BottomLeft, new Vector2(24f, 24f), new Vector2(98f, 15f), UiBuild.DimText);
                sb.AddComponent<OwnedBadge>(o => { o.Key = Progress.SkinKey(g, s); o.Badge = badge; });
                skinButtons[g, s] = button;
            }
            rows[g] = row;
            // Collects what GunSkins needs for one gun, with its arrays all indexed by skin.
            // ToArray matters for the textures: it runs the query in this pass, while g is still
            // this gun. GunTexture is null when GunDisplay found no part wearing the skin
            // material.
            records[g] = new GunSkins.GunSkin
            {
                GunTexture = display.SkinRenderers[g],
                Skins = Enumerable.Range(0, GunTable.SkinsPerGun).Select(s => (Texture2D?)SkinTextures.For(g, s)).ToArray(),
                skinPrice = gun.Skins.Select(s => s.skinPrice).ToArray(),
                SkinName = gun.Skins.Select(s => s.SkinName).ToArray(),
            };
        }
        var skinsBack = UiBuild.Button("BacktoGuns", skinList, "Back to guns", RectAnchor.Bottom, new Vector2(290f, 50f), new Vector2(0f, 16f));
        Tint(skinsBack, SlateLight);

        // The gun on display: name, lock, bars, price, and buy or start.
        var info = UiBuild.Panel("GunInfo", contentRect, RectAnchor.TopRight, new Vector2(420f, 500f), new Vector2(40f, 110f));
        var gunName = UiBuild.Label("GunNameText", info, "", 34f, RectAnchor.Top, new Vector2(380f, 46f), new Vector2(0f, 18f));
        var equipped = UiBuild.Panel("Equipped", info, RectAnchor.Top, new Vector2(200f, 34f), new Vector2(0f, 66f), new Color(0.2f, 0.45f, 0.28f));
        equipped.RaycastTarget = false;
        Icon("Tick", equipped, MenuIcons.Tick, RectAnchor.Left, new Vector2(26f, 26f), new Vector2(12f, 0f), UiBuild.TextColor);
        UiBuild.Label("EquippedText", equipped, "EQUIPPED", 18f, RectAnchor.Right, new Vector2(150f, 30f), new Vector2(14f, 0f), TextAlign.Left);
        // Lies exactly where the Equipped tag lies, so the two must not show together. ShopView
        // shows the tag only for a gun that is owned, while this sign belongs to GunSelection as
        // LockImg.
        var lockImg = new GameObject("LockImg", info.Transform);
        RectTransform.At(lockImg, RectAnchor.Top, new Vector2(200f, 34f), new Vector2(0f, 66f));
        lockImg.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = new Color(0.55f, 0.16f, 0.14f); i.RaycastTarget = false; });
        Icon("LockIcon", lockImg.GetComponent<Image>()!, MenuIcons.Lock, RectAnchor.Left, new Vector2(24f, 24f), new Vector2(12f, 0f), UiBuild.TextColor);
        UiBuild.Label("LockText", lockImg.GetComponent<Image>()!, "NOT OWNED", 18f, RectAnchor.Right, new Vector2(150f, 30f), new Vector2(14f, 0f), TextAlign.Left);
        string[] statNames = { "Damage", "Stability", "Magazine", "Range" };
        var bars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // The rows start at 118, 168, 218 and 268, and the last ends at 298, above the price
            // at 330. The bars reach GunSelection in the order of the names above, so a stat that
            // changes place here needs the same change where the bars are filled.
            float y = 118f + i * 50f;
            UiBuild.Label(statNames[i], info, statNames[i], 20f, RectAnchor.TopLeft, new Vector2(120f, 30f), new Vector2(28f, y), TextAlign.Left, UiBuild.DimText);
            var track = UiBuild.Panel(statNames[i] + "Track", info, RectAnchor.TopRight, new Vector2(240f, 18f), new Vector2(28f, y + 7f), SlateLight);
            track.RaycastTarget = false;
            var fill = new GameObject("Fill", track.Transform);
            RectTransform.Fill(fill);
            bars[i] = fill.AddComponent<Image>(im => { im.Color = Amber; im.Type = ImageType.Filled; im.FillMethod = FillMethod.Horizontal; im.RaycastTarget = false; });
        }
        var pricePanel = UiBuild.Panel("PricePanel", info, RectAnchor.Top, new Vector2(170f, 54f), new Vector2(-95f, 330f), Slate);
        pricePanel.RaycastTarget = false;
        Icon("Coin", pricePanel, MenuIcons.Coin, RectAnchor.Left, new Vector2(34f, 34f), new Vector2(14f, 0f), Gold);
        var price2 = UiBuild.Label("PriceText", pricePanel, "0", 28f, RectAnchor.Right, new Vector2(110f, 44f), new Vector2(16f, 0f), TextAlign.Right, Gold);
        // Buy, Start mission and Buy skin share this one place at the bottom of the block, as the
        // gun's price and the skin's price share theirs. They are told apart only by which is
        // active, so code that shows one has to hide the others.
        var buy = UiBuild.Button("BuyBtn", info, "Buy", RectAnchor.Bottom, new Vector2(360f, 60f), new Vector2(0f, 26f));
        Tint(buy, new Color(0.2f, 0.55f, 0.32f));
        var start = UiBuild.Button("StartBtn", info, "Start mission", RectAnchor.Bottom, new Vector2(360f, 60f), new Vector2(0f, 26f));
        var skinsButton = UiBuild.Button("Skins", info, "Skins", RectAnchor.Top, new Vector2(170f, 54f), new Vector2(95f, 330f));
        Tint(skinsButton, SlateLight);
        var prevGun = UiBuild.Button("PreviousGun", contentRect, "", RectAnchor.Bottom, new Vector2(64f, 56f), new Vector2(-110f, 40f));
        var nextGun = UiBuild.Button("NextGun", contentRect, "", RectAnchor.Bottom, new Vector2(64f, 56f), new Vector2(-30f, 40f));
        Icon("Arrow", prevGun, SpriteFactory.Arrow(32, ArrowDirection.Left), RectAnchor.Center, new Vector2(26f, 26f), default, UiBuild.TextColor);
        Icon("Arrow", nextGun, SpriteFactory.Arrow(32, ArrowDirection.Right), RectAnchor.Center, new Vector2(26f, 26f), default, UiBuild.TextColor);
        Tint(prevGun, SlateLight);
        Tint(nextGun, SlateLight);

        // The skin's price and buy button, under the skin list's side of the info block.
        var skinPrice = UiBuild.Panel("PriceObj", info, RectAnchor.Top, new Vector2(170f, 54f), new Vector2(-95f, 330f), Slate);
        skinPrice.RaycastTarget = false;
        Icon("Coin", skinPrice, MenuIcons.Coin, RectAnchor.Left, new Vector2(28f, 28f), new Vector2(10f, 0f), Gold);
        var skinPriceText = UiBuild.Label("SkinPrice", skinPrice, "0", 24f, RectAnchor.Right, new Vector2(110f, 40f), new Vector2(14f, 0f), TextAlign.Right, Gold);
        var buySkin = UiBuild.Button("BuySkin", info, "Buy skin", RectAnchor.Bottom, new Vector2(360f, 60f), new Vector2(0f, 26f));
        Tint(buySkin, new Color(0.2f, 0.55f, 0.32f));

        // Dialogs: short of cash, and bought.
        var poorBox = UiBuild.Dialog(overlay, "NotEnoughCoins", "Not enough cash", out _, 320f, backdropAlpha: 0.7f);
        UiBuild.Label("PoorText", poorBox, "Finish missions for more, or watch a video for 1000 in the main menu.", 21f, RectAnchor.Top,
            new Vector2(520f, 70f), new Vector2(0f, 90f), color: UiBuild.DimText);
        var poorClose = UiBuild.Button("Close", poorBox, "Close", RectAnchor.Bottom, new Vector2(240f, 58f), new Vector2(0f, 34f));
        var poor = UiBuild.Modal(poorBox, poorClose, poorClose);
        var doneBox = UiBuild.Dialog(overlay, "Successfull", "Unlocked!", out _, 300f, backdropAlpha: 0.7f);
        UiBuild.Label("DoneText", doneBox, "It is yours. Good hunting.", 22f, RectAnchor.Top, new Vector2(520f, 40f), new Vector2(0f, 90f), color: UiBuild.DimText);
        var doneClose = UiBuild.Button("Close", doneBox, "Close", RectAnchor.Bottom, new Vector2(240f, 58f), new Vector2(0f, 34f));
        var done = UiBuild.Modal(doneBox, doneClose, doneClose);
        // Both buttons do the same: they hide both dialogs, which changes nothing for the one not
        // open, and bring back the shop content. The closure uses poor, done and content, not the
        // loop variable, so it does not matter which button was pressed.
        foreach (var close in new[] { poorClose, doneClose })
            close.OnClick.AddListener(() => { poor.SetActive(false); done.SetActive(false); content.SetActive(true); });

        var loading = LoadingScreen(overlay, "ShopLoading", "Loading the mission\u2026", out var spinner);

        var shop = panel.AddComponent<GunSelection>(s =>
        {
            // The records follow the order of the table, but the model is looked up by the gun's
            // own number. The two agree only while a gun's number equals its position, which the
            // buttons rely on as well when they pass their position to SelectGun.
            s._gunStats = table.Guns.Select(g => new GunSelection.GunStats
            {
                GunName = g.GunName,
                Damage = g.Damage,
                Stability = g.Stability,
                Magazine = g.Magazine,
                Range = g.Range,
                GunModel = display.Models[g.Gun],
                GunPrice = g.GunPrice,
            }).ToArray();
            s._bars = bars;
            s.BuyBtn = buy.GameObject;
            s.StartBtn = start.GameObject;
            s.LockImg = lockImg;
            s.PriceText = price2;
            s.GunNameText = gunName;
            s.CashText = cash;
            s.NotEnoughCoins = poor;
            s.GunsParent = content;
            s.Successfull = done;
            s.Loading = loading;
            s.loadingcircle = spinner;
            s.LevelSelection = selection;
            s.GunModelsParent = display.Parent;
            s.BuyButton = buy;
            s.StartButton = start;
            s.BackButton = back;
            s.PreviousGun = prevGun;
            s.NextGun = nextGun;
            s.SkinsButton = skinsButton;
        });
        // Shares the cash label, both dialogs and the content object with GunSelection, so a skin
        // purchase and a gun purchase report in the same place. The buy button and the price panel
        // are its own.
        var skins = panel.AddComponent<GunSkins>(s =>
        {
            s._gunSkin = records;
            s.GunSkinBtns = rows;
            s.GunScroll = list.GameObject;
            s.SkinScroll = skinList.GameObject;
            s.BuyBtn = buySkin.GameObject;
            s.PriceObj = skinPrice.GameObject;
            s.PriceText = skinPriceText;
            s.Cash = cash;
            s.NotEnoughCoins = poor;
            s.GunsParent = content;
            s.Successfull = done;
            s.BuySkinButton = buySkin;
            s.BackButton = skinsBack;
        });
        // The turning gun goes with the shop, whichever way it was reached.
        panel.AddComponent<PanelCompanion>(c => { c.Objects = new GameObject?[] { display.Parent }; c.HideWith = true; });
        // Needs at least one gun in the table; an empty one throws here.
        panel.AddComponent<DialogFocus>().First = gunButtons[0];
        // Keep skinsBack before back. It is a child of the skin list and so is out of sight along
        // with it, while the shop's own Back stays visible in both views.
        panel.AddComponent<BackKey>(k => k.Backs = new Button?[] { skinsBack, back });
        // The skin list takes the place of the gun list and of the gun's own buy and start.
        panel.AddComponent<ShopView>(v =>
        {
            v.SkinScroll = skinList.GameObject;
            v.GunControls = new GameObject?[] { skinsButton.GameObject, prevGun.GameObject, nextGun.GameObject };
            v.PricePanel = pricePanel.GameObject;
            v.BuyBtn = buy.GameObject;
            v.StartBtn = start.GameObject;
            v.Shop = shop;
            v.Skins = skins;
            v.Equipped = equipped.GameObject;
            v.GunButtons = gunButtons.Select(b => b.GetComponent<Image>()!).ToArray();
            // Casting a two-dimensional array walks it row by row, so button [g, s] lands at g *
            // SkinsPerGun + s. Mark computes the same index, and the two must stay in step.
            v.SkinButtons = skinButtons.Cast<Button>().Select(b => b.GetComponent<Image>()!).ToArray();
        });

        for (int g = 0; g < gunButtons.Length; g++) gunButtons[g].OnClick.AddListener(shop, nameof(GunSelection.SelectGun), g);
        prevGun.OnClick.AddListener(shop, nameof(GunSelection.StepGun), -1);
        nextGun.OnClick.AddListener(shop, nameof(GunSelection.StepGun), 1);
        buy.OnClick.AddListener(shop, nameof(GunSelection.BuyGun));
        // Start has two listeners on two components: GunSkins plays the sound and GunSelection
        // starts the mission. The sound is registered first.
        start.OnClick.AddListener(skins, nameof(GunSkins.StartSound));
        start.OnClick.AddListener(shop, nameof(GunSelection.StartGame));
        back.OnClick.AddListener(shop, nameof(GunSelection.BackSound));
        skinsButton.OnClick.AddListener(skins, nameof(GunSkins.UpgradeSkin));
        skinsBack.OnClick.AddListener(skins, nameof(GunSkins.BacktoGuns));
        buySkin.OnClick.AddListener(skins, nameof(GunSkins.BuySkin));
        // Only the skin number is passed, so the buttons in different rows send the same values.
        // The gun has to come from elsewhere; ShopView.Mark takes it from GameManager.TempGun.
        for (int g = 0; g < rows.Length; g++)
            for (int s = 0; s < GunTable.SkinsPerGun; s++) skinButtons[g, s].OnClick.AddListener(skins, nameof(GunSkins.ChangeSkin), s);

        // Leaves the shop in its gun-list state, which ShopView takes for granted: its skins field
        // starts false, so its Update does not touch the controls until the skin list first opens.
        // Start, the gun's price and the lock sign stay active here and are left to GunSelection.
        foreach (var o in new[] { skinList.GameObject, buySkin.GameObject, skinPrice.GameObject, buy.GameObject, poor, done, loading })
            o.SetActive(false);
        return new ShopParts { Shop = shop, Skins = skins, Panel = panel };
    }

    // ---------------------------------------------------------------- pieces

    static GameObject MissionButton(RectTransform grid, int index, Vector2 at)
    {
        // The name counts from 0 while the face shows index + 1, so Level_0 is mission 1. The
        // button begins as locked: the third child covers it, and the selected and unlocked
        // children are off until the selection controller switches them. Those children are known
        // by number, so keep their order.
        var go = new GameObject("Level_" + index, grid.Transform);
        RectTransform.At(go, RectAnchor.TopLeft, new Vector2(110f, 96f), at);
        go.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = Slate; });
        go.AddComponent<Button>();
        var img = go.GetComponent<Image>()!;
        string n = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var selected = new GameObject("Selected", go.Transform, active: false); // child 0
        // The negative margin makes this plate stick out 5 beyond the button, 120 by 106 round 110
        // by 96. The inner plate goes back in by 5 and covers the middle, so only a rim of amber
        // is left to see.
        RectTransform.Fill(selected, -5f);
        selected.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(64, 64, 16f); i.Type = ImageType.Sliced; i.Color = Amber; i.RaycastTarget = false; });
        var inner = new GameObject("Inner", selected.Transform);
        RectTransform.Fill(inner, 5f);
        inner.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = SlateLight; i.RaycastTarget = false; });

        var open = new GameObject("Unlocked", go.Transform, active: false); // child 1
        var openRect = RectTransform.Fill(open);
        UiBuild.Label("Number", openRect, n, 40f, RectAnchor.Center, new Vector2(100f, 56f), new Vector2(0f, -6f));
        UiBuild.Label("Caption", openRect, "MISSION", 13f, RectAnchor.Bottom, new Vector2(100f, 20f), new Vector2(0f, 10f), color: UiBuild.DimText);

        var locked = new GameObject("Locked", go.Transform); // child 2
        locked.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = Locked; i.RaycastTarget = false; });
        RectTransform.Fill(locked);
        Icon("LockIcon", locked.GetComponent<Image>()!, MenuIcons.Lock, RectAnchor.Center, new Vector2(38f, 38f), new Vector2(0f, -10f), UiBuild.DimText);
        UiBuild.Label("Number", locked.GetComponent<Image>()!, n, 16f, RectAnchor.Bottom, new Vector2(100f, 22f), new Vector2(0f, 8f), color: UiBuild.DimText);

        // The attention marker: a small arrow over the button that bobs while the animation plays.
        var marker = new GameObject("Attention", go.Transform, active: false);
        // Sits 22 above the button's top edge and is 16 high, which leaves a gap of 6. It is added
        // after the three numbered children so that their positions do not shift.
        var markerRect = RectTransform.At(marker, RectAnchor.Top, new Vector2(22f, 16f), new Vector2(0f, -22f));
        marker.AddComponent<Image>(i => { i.Sprite = SpriteFactory.Arrow(32, ArrowDirection.Down); i.Color = Gold; i.RaycastTarget = false; });
        go.AddComponent<AttentionTween>(a => a.Marker = markerRect);
        _ = img;
        return go;
    }

    static Button ModeButton(Image modes, string name, string caption, float y, out GameObject chosen)
    {
        var b = UiBuild.Button(name, modes, caption, RectAnchor.Top, new Vector2(240f, 62f), new Vector2(0f, y));
        Tint(b, Slate);
        CaptionOf(b)!.FontSize = 22f;
        // Added after the caption that UiBuild.Button made, so the caption stays the first child
        // and CaptionOf still finds it. SelectionView switches this bar through the out parameter.
        chosen = new GameObject("Chosen", b.Transform, active: false);
        RectTransform.At(chosen, RectAnchor.Left, new Vector2(8f, 44f), new Vector2(6f, 0f));
        chosen.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(16, 16, 4f); i.Type = ImageType.Sliced; i.Color = Amber; i.RaycastTarget = false; });
        return b;
    }

    /// <summary>The City chapter's button: its lock cover is child 0, shown until the Snow chapter is all open.</summary>
    static Button CityButton(Image modes, float y, out GameObject chosen)
    {
        // Put together by hand because the lock cover has to be the first child, where an ordinary
        // button has its caption. CaptionOf therefore gives null for this button. The caption
        // comes after the cover, so the name stays readable on top of it while the chapter is
        // locked.
        var go = new GameObject("Chap2", modes.Transform);
        RectTransform.At(go, RectAnchor.Top, new Vector2(240f, 62f), new Vector2(0f, y));
        go.AddComponent<Image>(i => { i.Sprite = Rounded; i.Type = ImageType.Sliced; i.Color = Slate; });
        var b = go.AddComponent<Button>();
        var cover = new GameObject("Lock", go.Transform); // child 0
        var coverRect = RectTransform.Fill(cover);
        Icon("LockIcon", coverRect, MenuIcons.Lock, RectAnchor.Left, new Vector2(30f, 30f), new Vector2(14f, 0f), UiBuild.TextColor);
        UiBuild.Label("LockNote", coverRect, "finish all of Snow to open", 16f, RectAnchor.Bottom, new Vector2(240f, 22f), new Vector2(0f, -24f), color: UiBuild.DimText);
        var caption = new GameObject("Caption", go.Transform);
        RectTransform.Fill(caption);
        caption.AddComponent<Label>(l => { l.Text = "Story \u00b7 City"; l.FontSize = 22f; l.Alignment = TextAlign.Center; l.Color = UiBuild.TextColor; });
        chosen = new GameObject("Chosen", go.Transform, active: false);
        RectTransform.At(chosen, RectAnchor.Left, new Vector2(8f, 44f), new Vector2(6f, 0f));
        chosen.AddComponent<Image>(i => { i.Sprite = SpriteFactory.RoundedRect(16, 16, 4f); i.Type = ImageType.Sliced; i.Color = Amber; i.RaycastTarget = false; });
        b.Interactable = false; // until the enable step finds the Snow chapter all open
        return b;
    }

    /// <summary>The screen's title on a plate of its own, readable over any backdrop.</summary>
    static void TitlePlate(RectTransform root, string title)
    {
        var plate = UiBuild.Panel("TitlePlate", root, RectAnchor.TopLeft, new Vector2(440f, 64f), new Vector2(40f, 28f));
        plate.RaycastTarget = false;
        UiBuild.Label("Title", plate, title, 38f, RectAnchor.Left, new Vector2(400f, 56f), new Vector2(24f, 0f), TextAlign.Left);
    }

    /// <summary>
    /// Returns the label and not the box, since the number is the part the controllers rewrite; the
    /// box itself is never switched from here.
    /// </summary>
    static Label CashBox(RectTransform root, string name)
    {
        var box = UiBuild.Panel(name, root, RectAnchor.TopRight, new Vector2(250f, 64f), new Vector2(40f, 28f));
        Icon("Coin", box, MenuIcons.Coin, RectAnchor.Left, new Vector2(40f, 40f), new Vector2(14f, 0f), Gold);
        return UiBuild.Label("Cash", box, "0", 32f, RectAnchor.Right, new Vector2(180f, 50f), new Vector2(18f, 0f), TextAlign.Right, Gold);
    }

    static void Caption(Image parent, string text, float y) =>
        UiBuild.Label(text, parent, text, 22f, RectAnchor.TopLeft, new Vector2(180f, 34f), new Vector2(40f, y), TextAlign.Left, UiBuild.DimText);

    static Image Icon(string name, Component parent, Sprite sprite, RectAnchor anchor, Vector2 size, Vector2 margin, Color color)
    {
        // Does not take clicks, so an icon lying on a button lets the press through to it. The
        // sprites are white, which makes the colour given here the one that is seen.
        var go = new GameObject(name, parent.Transform);
        RectTransform.At(go, anchor, size, margin);
        return go.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = false; i.PreserveAspect = true; });
    }

    static void Tint(Button b, Color c)
    {
        // A button with no image on its own object is passed over silently.
        if (b.GetComponent<Image>() is { } i) i.Color = c;
    }

    /// <summary>
    /// Takes the first child to be the caption, so anything added to a button must come after it.
    /// The result is null when there are no children or the first one carries no label; callers
    /// that set the text or size at once rely on a button fresh from UiBuild.Button.
    /// </summary>
    static Label? CaptionOf(Button b) => b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;

    /// <summary>A full-screen cover with a title, a line and a bar; the bar is returned.</summary>
    static GameObject Cover(Canvas overlay, string name, string line, out Image bar)
    {
        var cover = new GameObject(name, overlay.Transform);
        RectTransform.Fill(cover);
        var bg = cover.AddComponent<Image>(i => i.Sprite = SpriteFactory.VerticalGradient(new Color(0.1f, 0.11f, 0.15f), new Color(0.2f, 0.13f, 0.1f)));
        UiBuild.Label("Title", bg, "STRIKEPOINT", 92f, RectAnchor.Center, new Vector2(900f, 120f), new Vector2(0f, -60f));
        UiBuild.Label("Line", bg, line, 24f, RectAnchor.Center, new Vector2(900f, 40f), new Vector2(0f, 30f), color: UiBuild.DimText);
        var track = UiBuild.Panel("Track", bg, RectAnchor.Center, new Vector2(420f, 14f), new Vector2(0f, 80f), SlateLight);
        var fill = new GameObject("Bar", track.Transform);
        RectTransform.Fill(fill);
        // Starts empty and stays so until the receiver raises FillAmount; MainMenu hands it to a
        // CoverProgress for that. Unlike LoadingScreen, the cover comes back active, and the
        // caller has to hide it.
        bar = fill.AddComponent<Image>(i => { i.Color = Amber; i.Type = ImageType.Filled; i.FillAmount = 0f; i.RaycastTarget = false; });
        return cover;
    }

    /// <summary>A loading screen: a full-screen backdrop, a line and the spinner (returned).</summary>
    static GameObject LoadingScreen(Canvas overlay, string name, string line, out GameObject spinner)
    {
        // Created inactive, but its children are active, so switching the screen on shows the
        // spinner too unless the caller has turned it off, as Selection does.
        var screen = new GameObject(name, overlay.Transform, active: false);
        RectTransform.Fill(screen);
        var bg = screen.AddComponent<Image>(i => i.Color = new Color(0.06f, 0.07f, 0.09f, 1f));
        UiBuild.Label("Line", bg, line, 28f, RectAnchor.Center, new Vector2(900f, 44f), new Vector2(0f, 70f));
        var spin = new GameObject("loadingcircle", screen.Transform);
        RectTransform.Centered(spin, new Vector2(84f, 84f), new Vector2(0f, -20f));
        spin.AddComponent<Image>(i => { i.Sprite = MenuIcons.Spinner; i.Color = Amber; i.RaycastTarget = false; });
        // Nothing here turns the ring. It is handed out so that the owning controller, which gets
        // it as loadingcircle, can do that.
        spinner = spin;
        return screen;
    }

    /// <summary>
    /// A briefing's place in the result is the mission's place in that scene's list.
    /// </summary>
    static string[] Briefings(MissionTable table, string scene) => table.ForScene(scene).Missions.Select(m => m.Briefing).ToArray();

    /// <summary>The wave briefings by mission index, each from the wave scene that holds that mission.</summary>
    static string[] WaveBriefings(MissionTable table)
    {
        var texts = new string[Progress.MissionCount];
        // Mode 1 and chapter 1 stand for the wave mode, as on its button. Missions is read with
        // the overall index i, not one counted from the scene's first mission, so a wave scene's
        // list must reach as far as the missions it holds. The table must also name a scene for
        // each index up to MissionCount, since a null is not handled.
        for (int i = 0; i < texts.Length; i++)
            texts[i] = table.ForScene(table.SceneOf(1, 1, i)!).Missions[i].Briefing;
        return texts;
    }
}

/// <summary>Loads a scene at once, with the back sound: the selection scene's way back to the menu.</summary>
public sealed class SceneLink : Component
{
    public string Scene = "MainMenu";

    public void Load()
    {
        // Two tests in one: the reference must be set, and the object itself must count as true.
        // If either fails the sound is skipped, and the scene loads all the same.
        if (SoundCall.instance is { } board && board) board.PlaySound(board.BackSound);
        SceneManager.LoadScene(Scene);
    }
}

/// <summary>Shows the missions once a mode is chosen, and marks the chosen mode and chapter.</summary>
public sealed class SelectionView : Component, IUpdate
{
    public Level_Selection? Selection;
    public GameObject? Grid, Hint, Wave, Snow, City;
    public Button? Continue;

    /// <summary>
    /// Matches none of the states 0 to 3, so the first Update with a Selection always applies its
    /// result, even when no mode is chosen yet.
    /// </summary>
    int shown = -1;

    public void Update()
    {
        if (Selection == null) return;
        // In mode 2 the chapter decides, and whatever is not chapter 1 counts as City: mode 2 with
        // chapter 2 gives 3. A mode other than 1 or 2 gives 0, which brings the hint back.
        int mode = Selection.ModeNum;
        // 0: none yet, 1: wave, 2: Snow, 3: City.
        int now = mode == 1 ? 1 : mode == 2 ? (GameManager.ChapterNo == 1 ? 2 : 3) : 0;
        // Acts only when the state changes. Between changes the objects are left alone, so another
        // component may switch them without being overruled in the next frame.
        if (now == shown) return;
        shown = now;
        Grid?.SetActive(now != 0);
        Hint?.SetActive(now == 0);
        // Follows the mode, not the mission: the way on opens as soon as a mode is chosen.
        if (Continue != null) Continue.Interactable = now != 0;
        Wave?.SetActive(now == 1);
        Snow?.SetActive(now == 2);
        City?.SetActive(now == 3);
    }
}

/// <summary>
/// While the skin list is up, the gun's own controls (its price, buy, start, the arrows and the skins
/// button) make way for the skin's; back at the gun list they show again as the gun on display needs.
/// </summary>
public sealed class ShopView : Component, IUpdate
{
    static readonly Color Normal = new(0.17f, 0.19f, 0.24f, 1f);
    static readonly Color Marked = new(0.5f, 0.32f, 0.12f, 1f);

    public GameObject? SkinScroll, PricePanel, BuyBtn, StartBtn, Equipped;
    public GameObject?[] GunControls = Array.Empty<GameObject?>();
    public GunSelection? Shop;
    public GunSkins? Skins;
    /// <summary>The gun list's buttons, by gun number; the skin buttons, three per gun.</summary>
    public Image[] GunButtons = Array.Empty<Image>(), SkinButtons = Array.Empty<Image>();

    bool skins;
    /// <summary>
    /// -1 means nothing is marked yet. Tint ignores it, so the first pass has no old button to
    /// restore.
    /// </summary>
    int markedGun = -1, markedSkin = -1;

    public void Update()
    {
        // Comes before the early return, because the marks must follow the gun and skin in both
        // views, while the rest of the method runs only when the list opens or closes.
        Mark();
        // Reads the list's own switch and not whether it can be seen, so hiding the whole shop or
        // its content does not count as going back to the guns.
        bool now = SkinScroll != null && SkinScroll.ActiveSelf;
        if (now == skins) return;
        skins = now;
        foreach (var c in GunControls) c?.SetActive(!now);
        // Only a stored 1 counts as owned. On the way back to the guns this picks one of two sets:
        // price and Buy, or Start. While the skin list is up all three are off whatever the
        // answer.
        bool owned = Strikepoint.Engine.Platform.Prefs.GetInt(Progress.GunKey(GameManager.TempGun)) == 1;
        PricePanel?.SetActive(!now && !owned);
        BuyBtn?.SetActive(!now && !owned);
        StartBtn?.SetActive(!now && owned);
    }

    // The gun on display and the skin last chosen are marked in their lists; the tag says which gun goes along.
    void Mark()
    {
        // The gun mark follows the shop's GunNumber, the gun on display, while the Equipped tag
        // compares it with GameManager.GunNum, the gun that goes along. Looking through the list
        // therefore moves the mark but not the choice. Without a shop the number is -1 and nothing
        // is marked.
        int gun = Shop?.GunNumber ?? -1;
        // Turns gun and skin into one position in the flat list of skin buttons. With three skins
        // a gun, gun 2 and skin 1 give 2 * 3 + 1 = 7.
        int skin = Skins == null ? -1 : GameManager.TempGun * GunTable.SkinsPerGun + Skins.SkinNum;
        Equipped?.SetActive(Shop != null && GameManager.GunNum == gun && Strikepoint.Engine.Platform.Prefs.GetInt(Progress.GunKey(gun)) == 1);
        if (gun != markedGun)
        {
            // Repaints two buttons and only when the number changes: going from gun 0 to gun 2
            // puts button 0 back to normal and marks button 2. The skins below work alike, with
            // their own remembered position.
            Tint(GunButtons, markedGun, Normal);
            Tint(GunButtons, gun, Marked);
            markedGun = gun;
        }
        if (skin != markedSkin)
        {
            Tint(SkinButtons, markedSkin, Normal);
            Tint(SkinButtons, skin, Marked);
            markedSkin = skin;
        }
    }

    static void Tint(Image[] images, int i, Color c)
    {
        // The unsigned cast covers both ends with one comparison: -1 becomes a huge number and
        // fails just as an index past the end does.
        if ((uint)i < (uint)images.Length && images[i] != null) images[i].Color = c;
    }
}
