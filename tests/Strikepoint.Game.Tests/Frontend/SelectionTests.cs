/*
 * Drives the mission selection panel through its public calls and buttons, and checks the stored
 * mission, the marks on the mission buttons, the texts and the scenes it loads. Open builds the
 * menu and shows the panel, and Choose picks mode and chapter and steps the frame in which the
 * missions appear. Unlock values are seeded into the preferences before the menu starts, since the
 * panel reads its open missions from there. Mission indices count from 0 in the store and from 1
 * on screen, so index 4 reads "5 / 10". The last test runs the same panel in its own board scene.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Content;
using Strikepoint.Game.Frontend;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.Frontend;

/// <summary>The mission selection panel of the shipped menu scene, and the mission board scene, run headless.</summary>
public class SelectionTests
{
    /// <summary>
    /// The tests find a button's parts by child order. On a mission button 0 is the selected mark,
    /// 1 the open mark, 2 the lock and 3 the attention marker; on the second chapter's button 0 is
    /// the lock. Reordering the children in the scene breaks these checks.
    /// </summary>
    static GameObject Child(GameObject button, int i) => button.Transform.GetChild(i).GameObject;

    static (MenuFixture, Level_Selection) Open(Action<PreferenceStore>? prefs = null, SceneBuildList? scenes = null)
    {
        var f = new MenuFixture(prefs, scenes: scenes).PastCover();
        return (f, f.OpenSelection());
    }

    /// <summary>Mode and chapter chosen as the panel's buttons do; the missions show in the next frame.</summary>
    static void Choose(Level_Selection s, int mode, int chapter)
    {
        s.ModeSelection(mode);
        s.ChapterSelect(chapter);
        // The step goes to World.Current, so the panel passed in must belong to the world that is
        // current now.
        World.Current!.Step(MenuFixture.Frame);
    }

    static string Number(Level_Selection s) => MenuFixture.Field<Label>(s, "LevelNumber").Text;
    static string Story(Level_Selection s) => MenuFixture.Field<Label>(s, "LevelStory").Text;

    [Fact]
    public void On_a_fresh_store_the_snow_chapter_opens_only_its_first_mission_selected_as_1_of_10()
    {
        var (f, s) = Open();
        Choose(s, 2, 1);

        Assert.Equal(2, GameManager.Mode);
        Assert.Equal(1, GameManager.ChapterNo);
        Assert.Equal(1, f.Prefs.GetInt("Chapter1"));
        Assert.Equal(0, f.Prefs.GetInt(Progress.SelectedLevel));
        // A stored 0 and an absent key can read alike, so the key's presence is checked separately
        // to show that the choice was written.
        Assert.True(f.Prefs.HasKey(Progress.SelectedLevel));
        Assert.Equal("1 / 10", Number(s));
        Assert.Equal(MissionTable.Shipped.ForScene("GamePlay_4").Missions[0].Briefing, Story(s));
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i == 0, Child(s.Levels[i], 0).ActiveSelf); // selected
            Assert.Equal(i == 0, Child(s.Levels[i], 1).ActiveSelf); // open
            Assert.Equal(i != 0, Child(s.Levels[i], 2).ActiveSelf); // locked
        }
        Assert.True(s.Levels[0].GetComponent<AttentionTween>()!.IsPlaying);
    }

    /// <summary>
    /// The stored value is the highest open index, not a count. With ten missions, 9 means that the
    /// whole snow chapter is open, while 8 leaves the tenth mission locked and the city closed.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(8, false)]
    public void The_city_chapter_opens_when_every_snow_mission_is_open(int snow, bool open)
    {
        var (_, s) = Open(p => p.SetInt(Progress.UnlockedSnow, snow));
        var chap2 = MenuFixture.Field<GameObject>(s, "Chap2");
        Assert.Equal(open, chap2.GetComponent<Button>()!.Interactable);
        Assert.Equal(!open, Child(chap2, 0).ActiveSelf);
    }

    [Fact]
    public void A_locked_mission_shows_its_briefing_and_number_but_keeps_the_selection_and_plays_no_click()
    {
        // A stored 2 opens indices 0 to 2, and choosing the chapter selects the highest of them.
        // Index 4, clicked below, is therefore locked.
        var (f, s) = Open(p => p.SetInt(Progress.UnlockedWave, 2));
        Choose(s, 1, 1);
        Assert.Equal(2, f.Prefs.GetInt(Progress.SelectedLevel));
        var click = SoundCall.First(f.Board.ClickSound);
        // Sounds from the clicks that opened the panel may still be playing, so the count is
        // compared with this one and not with zero.
        int before = f.Playing(click);

        s.Levels[4].GetComponent<Button>()!.Click();

        Assert.Equal(before, f.Playing(click));
        Assert.Equal("5 / 10", Number(s));
        Assert.Equal(MissionTable.Shipped.ForScene("GamePlay_2").Missions[4].Briefing, Story(s)); // the wave briefing, whatever the chapter
        Assert.Equal(2, f.Prefs.GetInt(Progress.SelectedLevel));
        Assert.True(Child(s.Levels[2], 0).ActiveSelf);
        Assert.False(Child(s.Levels[4], 0).ActiveSelf);
    }

    [Fact]
    public void The_arrows_stop_at_the_first_and_the_highest_open_mission_and_move_the_attention_with_the_selection()
    {
        var (f, s) = Open(p => p.SetInt(Progress.UnlockedCity, 3));
        Choose(s, 2, 2);
        var click = SoundCall.First(f.Board.ClickSound);

        // The city missions are open up to index 3, which is also where the selection starts. A
        // press to the right therefore moves nothing, yet it still plays its click.
        int before = f.Playing(click);
        s.ButtonSelect(1);
        Assert.Equal(3, f.Prefs.GetInt(Progress.SelectedLevel)); // already at the highest
        Assert.Equal(before + 1, f.Playing(click));
        // Five presses from index 3 are two more than needed, so the last two test the stop at 0.
        for (int i = 0; i < 5; i++) s.ButtonSelect(-1);
        Assert.Equal(0, f.Prefs.GetInt(Progress.SelectedLevel));
        Assert.Equal("1 / 10", Number(s));
        s.ButtonSelect(1);
        Assert.Equal(1, f.Prefs.GetInt(Progress.SelectedLevel));
        Assert.Equal(MissionTable.Shipped.ForScene("GamePlay_5").Missions[1].Briefing, Story(s));
        for (int i = 0; i < 10; i++) Assert.Equal(i == 1, s.Levels[i].GetComponent<AttentionTween>()!.IsPlaying);

        // The attention marker bobs over the selected mission.
        var marker = s.Levels[1].Transform.GetChild(3).GameObject.GetComponent<RectTransform>()!;
        // The height is compared before and after some running time, because IsPlaying alone would
        // not show that the marker moves.
        float y0 = marker.AnchoredPosition.Y;
        f.Run(0.3);
        Assert.NotEqual(y0, marker.AnchoredPosition.Y);
    }

    [Fact]
    public void Level_Selects_moves_the_marker_and_the_stored_mission_silently_within_the_open_ones()
    {
        var (f, s) = Open(p => p.SetInt(Progress.UnlockedWave, 5));
        Choose(s, 1, 1);
        s.Level_Selects(2);
        Assert.Equal(2, f.Prefs.GetInt(Progress.SelectedLevel));
        Assert.True(Child(s.Levels[2], 0).ActiveSelf);
        Assert.False(Child(s.Levels[5], 0).ActiveSelf);
        // Choosing the chapter selected index 5 and wrote this text. Level_Selects(2) moves the
        // marker and the stored value but leaves the text as it was.
        Assert.Equal("6 / 10", Number(s)); // no text change
        // Index 7 lies above the highest open index 5, so the stored 2 stays.
        s.Level_Selects(7);
        Assert.Equal(2, f.Prefs.GetInt(Progress.SelectedLevel));
    }

    /// <summary>
    /// Values outside 0 to 9 go to the nearer end. int.MinValue is included because it has no
    /// positive counterpart in an int, so code that negates it or takes its absolute value would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(42, 9)]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_damaged_unlock_value_shows_the_missions_within_range_and_is_logged_once(int stored, int shown)
    {
        var (f, s) = Open(p => p.SetInt(Progress.UnlockedWave, stored));
        // The set of reported keys is static, so an earlier test in the same process may already
        // have used up the message for this key. After clearing it, the chapter is chosen twice to
        // show that the second time adds no message.
        ResetReported();
        Choose(s, 1, 1);
        Choose(s, 1, 1);

        for (int i = 0; i < 10; i++) Assert.Equal(i <= shown, Child(s.Levels[i], 1).ActiveSelf);
        Assert.Equal(shown, f.Prefs.GetInt(Progress.SelectedLevel));
        // The number is written in the invariant culture because the minus sign can differ between
        // cultures.
        Assert.Equal(1, Log.Snapshot().Count(l => l.Contains("\"UnlockedWave\" is " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// The field is reached by its name as text, so renaming it in Level_Selection still compiles
    /// and fails here at run time.
    /// </summary>
    static void ResetReported() =>
        ((HashSet<string>)typeof(Level_Selection).GetField("reportedKeys", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!).Clear();

    [Fact]
    public void Until_the_sandstorm_is_built_its_start_control_is_locked_and_a_call_loads_nothing()
    {
        // A build without the sand-storm scene: the menus alone.
        var (f, s) = Open(scenes: new SceneBuildList().Add(MainMenuScene.Name, MainMenuScene.Build).Add(LevelSelectionScene.Name, LevelSelectionScene.Build));
        Assert.False(Level_Selection.SandStormBuilt);
        var sand = MenuFixture.Field<Button>(s, "SandStormButton");
        Assert.False(sand.Interactable);
        Assert.Contains("coming soon", string.Join(" ", Labels(sand.GameObject)));

        s.StartGame();
        // Time passes before the checks, so that a load started by the call would have had a
        // chance to show.
        f.Run(0.2);
        Assert.False(MenuFixture.Field<GameObject>(s, "Loading").ActiveSelf);
        Assert.Equal(MainMenuScene.Name, f.World.ActiveScene.Name);
    }

    [Fact]
    public void With_the_sandstorm_built_its_start_control_is_open_and_loads_it_behind_the_loading_screen()
    {
        var (f, s) = Open();
        Assert.True(Level_Selection.SandStormBuilt);
        var sand = MenuFixture.Field<Button>(s, "SandStormButton");
        Assert.True(sand.Interactable);
        Assert.DoesNotContain("coming soon", string.Join(" ", Labels(sand.GameObject)));

        s.StartGame();
        // The loading screen must be up on return from the call, before any frame is stepped; the
        // scene itself changes during the run that follows.
        Assert.True(MenuFixture.Field<GameObject>(s, "Loading").ActiveSelf);
        f.Run(1);
        Assert.Equal(Level_Selection.SandStormScene, f.World.ActiveScene.Name);
    }

    [Fact]
    public void The_continue_button_switches_to_the_shop_with_the_gun_models_shown_and_back_hides_them()
    {
        var (f, s) = Open();
        Choose(s, 1, 1);
        var models = MenuFixture.Field<GameObject>(s, "GunModelsParent");
        s.GunSelect();
        s.BackSound(); // pressed during the switch: turned away
        // Had the back press been taken, the shop would not be the panel showing after this run.
        f.Run(2.1);
        var shop = f.World.FindFirst<GunSelection>()!;
        Assert.False(s.GameObject.ActiveSelf);
        Assert.True(models.ActiveSelf);

        // The extra time puts the next back press clear of the switch, during which a press is
        // turned away.
        f.Run(1.0);
        shop.BackSound();
        f.Run(2.1);
        Assert.True(s.GameObject.ActiveSelf);
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.False(models.ActiveSelf);
    }

    [Fact]
    public void The_mission_board_scene_selects_buys_and_starts_like_the_menu_and_its_back_control_returns_to_the_menu()
    {
        // The board scene is started directly, so the panel is there without passing the menu's
        // cover or opening the selection.
        var f = new MenuFixture(scene: LevelSelectionScene.Name);
        var s = f.World.FindFirst<Level_Selection>()!;
        Choose(s, 2, 1);
        Assert.Equal("1 / 10", Number(s));
        MenuFixture.Field<Button>(s, "BackButton").Click();
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(MainMenuScene.Name, f.World.ActiveScene.Name);

        // The first world has left the board for the menu, so the path through the shop starts
        // from a fresh fixture.
        var g = new MenuFixture(scene: LevelSelectionScene.Name);
        s = g.World.FindFirst<Level_Selection>()!;
        Choose(s, 2, 1);
        s.GunSelect();
        g.Run(2.1);
        var shop = g.World.FindFirst<GunSelection>()!;
        g.World.Step(MenuFixture.Frame);
        shop.StartGame();
        // The load takes an unfixed number of frames. The limit of 20 ends the loop if the scene
        // never comes, and the assertion then reports the scene that was active instead.
        for (int i = 0; i < 20 && g.World.ActiveScene.Name != "GamePlay_4"; i++) g.World.Step(MenuFixture.Frame);
        Assert.Equal("GamePlay_4", g.World.ActiveScene.Name);
    }

    static IEnumerable<string> Labels(GameObject go)
    {
        var list = new List<Label>();
        // Hidden labels are included, so the check that "coming soon" is gone also fails if the
        // text is merely switched off.
        go.GetComponentsInChildren(list, includeHidden: true);
        return list.Select(l => l.Text);
    }
}
