/*
 * Steps a World frame by frame and checks what scene loads do: direct loads, background loads that
 * can be held back, and objects marked to outlive a load. Many tests start from MenuAndLevel,
 * which leaves Menu running and the journal empty. The journal then collects lifecycle lines as
 * they happen, so comparing a whole list proves order as well as presence. A switch happens inside
 * a Step, after that frame's updates, so a test has to step the world before it looks at the
 * active scene. Hooks let scene objects ask for loads or spawn things from their own lifecycle
 * calls.
 */
namespace Strikepoint.Engine.Tests;

public sealed class SceneLoadTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so lines from one test can't
    /// reach another.
    /// </summary>
    readonly Journal journal = new();

    /// <summary>Menu (index 0) and Level (index 1), one recorded object each.</summary>
    World MenuAndLevel(Action<Scene>? extraMenu = null, Action<Scene>? extraLevel = null)
    {
        // The builders run when a scene is built, not here. The recorded object is created before
        // the extra callback runs, which is why tests can take GetRoot(0) as the Menu object.
        var world = TestWorld.Create(
            ("Menu", s => { new GameObject("Menu").Record(journal); extraMenu?.Invoke(s); }),
            ("Level", s => { new GameObject("Level").Record(journal); extraLevel?.Invoke(s); }));
        // The first frame ends with the switch to Menu, so Awake and OnEnable fall there; Start
        // and the first Update follow in the second. Clearing after both leaves the journal with
        // just what the test causes.
        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);
        world.Step(TestWorld.Frame);
        journal.Clear();
        return world;
    }

    // ---- background loads ----

    [Fact]
    public void HeldBackgroundLoad_RisesThenStaysAtExactlyPointNine_WhileTheOldSceneRuns()
    {
        var world = MenuAndLevel();
        var load = world.LoadSceneAsync("Level");
        Assert.NotNull(load);
        // Set before the first step, so the load has no frame in which it could switch by itself.
        load!.AllowSceneActivation = false;

        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            world.Step(TestWorld.Frame);
            seen.Add(load.Progress);
        }

        // Strictly between the ends: progress has to move in the first frame, but not jump
        // straight to the held value.
        Assert.True(seen[0] > 0f && seen[0] < 0.9f, $"first frame progress {seen[0]}");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went back");
        // IndexOf gives -1 if 0.9f is never hit exactly, and the next check fails on that too.
        // Index 2 is the third frame, so at least two lower readings came first.
        int firstHeld = seen.IndexOf(0.9f);
        Assert.True(firstHeld >= 2, "progress should rise over several frames");
        Assert.All(seen.Skip(firstHeld), p => Assert.True(p == 0.9f, $"held progress read {p:R}"));
        Assert.False(load.IsDone);
        Assert.Equal("Menu", world.ActiveScene.Name);
        // Forty steps and forty updates: the old scene did not miss a frame while the load waited.
        Assert.Equal(40, journal.Count("Menu.Update"));
        Assert.Equal(0, journal.Count("Level.Awake"));
    }

    [Fact]
    public void AllowingTheHeldLoad_SwitchesScenes_AndRemovesTheOldOnes()
    {
        var world = MenuAndLevel();
        // Taken before the switch, because afterwards the active scene is Level and this object
        // can no longer be reached through it.
        var menuObject = world.ActiveScene.GetRoot(0);
        var load = world.LoadSceneAsync("Level")!;
        load.AllowSceneActivation = false;
        // Twenty frames bring the load to its held point; clearing then drops the Menu updates
        // that piled up meanwhile.
        world.Run(20);
        journal.Clear();
        AsyncLoad? completed = null;
        // Subscribed while the load is still held, so the completion can't come before the
        // handler.
        load.Completed += op => completed = op;

        load.AllowSceneActivation = true;
        world.RunUntil(() => load.IsDone, maxFrames: 5);

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Same(load, completed);
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.Equal(1, world.ActiveScene.BuildIndex);
        // A single Menu.Update shows the switch came in the first frame after the release. The old
        // scene is fully torn down before the new one wakes.
        Assert.Equal(new[] { "Menu.Update", "Menu.OnDisable", "Menu.OnDestroy", "Level.Awake", "Level.OnEnable" }, journal.Take());
        Assert.False(TestWorld.Alive(menuObject));

        // The new objects woke after that frame's updates, so their Start and first Update belong
        // to the next frame.
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Level.Start", "Level.Update" }, journal.Take());
    }

    [Fact]
    public void UnheldBackgroundLoad_FinishesOnItsOwn()
    {
        var world = MenuAndLevel();
        var load = world.LoadSceneAsync("Level")!;
        // AllowSceneActivation is left alone here, so finishing at all shows that a load switches
        // by itself unless it is held.
        int frames = world.RunUntil(() => load.IsDone, maxFrames: 30);
        Assert.True(load.IsDone);
        Assert.True(frames > 1, "a background load takes more than one frame");
        Assert.Equal("Level", world.ActiveScene.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnknownSceneName_IsLogged_AndTheCurrentSceneStays(bool background)
    {
        var world = MenuAndLevel();

        // The two calls refuse differently: the background form returns null, so callers must
        // check before touching the load, and the direct form returns false.
        if (background) Assert.Null(world.LoadSceneAsync("Nowhere"));
        else Assert.False(world.LoadScene("Nowhere"));
        // Ten frames give a wrongly queued switch time to show up; ten Menu updates and no
        // OnDestroy then prove that nothing was torn down.
        world.Run(10);

        Assert.True(TestWorld.Logged("Nowhere"));
        Assert.Equal("Menu", world.ActiveScene.Name);
        Assert.Equal(10, journal.Count("Menu.Update"));
        Assert.Equal(0, journal.Count("Menu.OnDestroy"));
    }

    [Fact]
    public void PlainLoad_SwitchesAtTheEndOfTheFrameItWasAskedIn()
    {
        // MenuAndLevel uses up frames 1 and 2. Testing for frame 4 makes the hook ask once, from
        // inside an Update, after one quiet frame. It reaches the world through RequireCurrent
        // because the local is not yet assigned where the lambda stands.
        var world = MenuAndLevel(extraMenu: _ =>
            new GameObject("Button").AddComponent<Hook>(h => h.AtUpdate = _ => { if (Time.FrameCount == 4) World.RequireCurrent().LoadScene("Level"); }));
        world.Step(TestWorld.Frame); // frame 3
        journal.Clear();

        world.Step(TestWorld.Frame); // frame 4: the button asks
        // The whole switch fits in one step: Menu finishes its update, goes away, and Level wakes,
        // with Start left for the following frame.
        Assert.Equal(new[] { "Menu.Update", "Menu.OnDisable", "Menu.OnDestroy", "Level.Awake", "Level.OnEnable" }, journal.Take());
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.Equal(1, world.ActiveScene.BuildIndex);
    }

    [Fact]
    public void LoadingByBuildIndex_AndReloadingTheSameScene_BuildsFreshObjects()
    {
        var world = MenuAndLevel();
        var first = world.ActiveScene.GetRoot(0);

        Assert.True(world.LoadScene(0));
        world.Step(TestWorld.Frame);
        // Reloading the active scene is a real unload and build: the old copy is destroyed before
        // the new one wakes, although both log under the same name.
        Assert.Equal(new[] { "Menu.Update", "Menu.OnDisable", "Menu.OnDestroy", "Menu.Awake", "Menu.OnEnable" }, journal.Take());
        Assert.NotSame(first, world.ActiveScene.GetRoot(0));
        Assert.False(TestWorld.Alive(first));

        // Indexes follow the order of the build list, so 0 and 1 exist here and 7 does not. The
        // refusal is logged by the call itself, with no step in between.
        Assert.False(world.LoadScene(7));
        Assert.True(TestWorld.Logged("build index 7"));
    }

    [Fact]
    public void DirectLoad_DropsABackgroundLoadInFlight()
    {
        var world = TestWorld.Create(("A", _ => { }), ("B", _ => { }), ("C", _ => { }));
        world.LoadScene("A");
        world.Step(TestWorld.Frame);
        // Both loads are asked for before the next step. B is not held, so it could finish by
        // itself if the direct load of C did not push it out.
        var load = world.LoadSceneAsync("B")!;
        world.LoadScene("C");
        world.Run(10);
        Assert.Equal("C", world.ActiveScene.Name);
        // A dropped load doesn't report itself done, so code that waits for IsDone alone would
        // wait forever.
        Assert.False(load.IsDone);
    }

    // ---- loads asked for twice, and loads nobody releases ----

    [Fact]
    public void AskingAgainForTheSceneBeingLoaded_HandsBackTheLoadUnderWay_AndBuildsTheSceneOnce()
    {
        var world = MenuAndLevel();
        var first = world.LoadSceneAsync("Level")!;
        first.AllowSceneActivation = false;
        // One step puts the first load under way before the second request arrives.
        world.Step(TestWorld.Frame);

        var second = world.LoadSceneAsync("Level")!; // the same button, pressed again
        Assert.Same(first, second);
        world.Run(10);
        Assert.Equal(AsyncLoad.HeldProgress, second.Progress);

        // Released through one variable and watched through the other, which works because both
        // refer to the same load.
        second.AllowSceneActivation = true;
        world.RunUntil(() => first.IsDone, maxFrames: 3);
        // Five more frames would bring out a second queued switch, which would raise the
        // Level.Awake count to 2.
        world.Run(5);
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.Equal(1, journal.Count("Level.Awake"));
        Assert.Equal(1, journal.Count("Menu.OnDestroy"));
    }

    /// <summary>
    /// Each case leaves the world in a state where a held load could block the queue; the shared
    /// ending then asks for Level and expects it to arrive within 30 frames.
    /// </summary>
    [Theory]
    [InlineData("asked for twice, released once")]
    [InlineData("replaced by a load of another scene")]
    [InlineData("asked for by a scene as it was unloaded")]
    public void AHeldLoadThatNobodyReleases_DoesNotHoldUpTheLoadsAfterIt(string how)
    {
        // The Loader object is in Menu for all three cases, so its hook has to return early unless
        // the unload case is running.
        var world = MenuAndLevel(extraMenu: _ =>
            new GameObject("Loader").AddComponent<Hook>(h => h.AtDestroy = _ =>
            {
                if (how != "asked for by a scene as it was unloaded") return;
                World.RequireCurrent().LoadSceneAsync("Menu")!.AllowSceneActivation = false;
            }));
        switch (how)
        {
            // Both requests hold the same load, so a single release has to be enough. If holds
            // were counted, one would remain and Level would not come.
            case "asked for twice, released once":
                world.LoadSceneAsync("Level")!.AllowSceneActivation = false;
                world.Step(TestWorld.Frame);
                var again = world.LoadSceneAsync("Level")!;
                again.AllowSceneActivation = false;
                world.Run(6);
                again.AllowSceneActivation = true;
                break;
            case "replaced by a load of another scene":
                // Left held on purpose; the request for Level after the switch statement is what
                // has to replace it.
                world.LoadSceneAsync("Menu")!.AllowSceneActivation = false;
                world.Run(6);
                break;
            case "asked for by a scene as it was unloaded":
                // Unloading Menu fires the Loader hook, which asks for a held load that no code
                // will release.
                world.LoadScene("Level");
                break;
        }
        world.Run(6);

        var next = world.LoadSceneAsync("Level")!;
        world.RunUntil(() => next.IsDone, maxFrames: 30);
        Assert.True(next.IsDone, how);
        Assert.Equal("Level", world.ActiveScene.Name);
    }

    [Fact]
    public void AHeldLoadAskedForByASceneThatIsGone_IsDroppedWithALogLine()
    {
        // Filled in by the hook while Menu is being destroyed, so it stays null if the teardown
        // never reaches the Loader.
        AsyncLoad? orphan = null;
        var world = MenuAndLevel(extraMenu: _ =>
            new GameObject("Loader").AddComponent<Hook>(h => h.AtDestroy = _ =>
            {
                orphan = World.RequireCurrent().LoadSceneAsync("Menu")!;
                orphan.AllowSceneActivation = false;
            }));

        world.LoadScene("Level");
        world.Run(10);

        Assert.NotNull(orphan);
        // Dropped and done are separate endings: IsDropped turns true while IsDone stays false.
        Assert.True(orphan!.IsDropped);
        Assert.False(orphan.IsDone);
        Assert.True(TestWorld.Logged("Background load of Menu dropped"));
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.Equal(0, journal.Count("Menu.Awake"));
    }

    [Fact]
    public void ALoadOfAnotherScene_ReplacesAHeldOne_WhichIsDropped()
    {
        var world = TestWorld.Create(("A", _ => { }), ("B", _ => { }), ("C", _ => { }));
        world.LoadScene("A");
        world.Step(TestWorld.Frame);
        var older = world.LoadSceneAsync("B")!;
        older.AllowSceneActivation = false;
        // Five frames let B get going, so it is a load in progress that gets replaced, not a fresh
        // request.
        world.Run(5);

        var newer = world.LoadSceneAsync("C")!;
        world.RunUntil(() => newer.IsDone, maxFrames: 30);

        Assert.Equal("C", world.ActiveScene.Name);
        Assert.True(older.IsDropped);
        Assert.True(TestWorld.Logged("Background load of B dropped"));
        older.AllowSceneActivation = true; // too late: it stays dropped
        world.Run(10);
        Assert.Equal("C", world.ActiveScene.Name);
    }

    // ---- objects that survive loads ----

    [Fact]
    public void SurvivingObject_KeepsItsChildren_IsNotWokenAgain_AndKeepsUpdating()
    {
        GameObject keeper = null!, child = null!;
        var world = MenuAndLevel(extraMenu: _ =>
        {
            keeper = new GameObject("Music");
            keeper.Record(journal);
            child = new GameObject("Track", keeper.Transform);
            child.Record(journal);
        });
        var menu = world.ActiveScene.GetRoot(0);
        // Marked from outside once the scene is already running; the two tests after this one
        // cover marking during Awake and during the build.
        EngineObject.DontDestroyOnLoad(keeper);
        journal.Clear();

        world.LoadScene("Level");
        world.Step(TestWorld.Frame);
        world.Step(TestWorld.Frame);

        // Music and Track update in both frames, so updates are filtered out. Their absence from
        // the remaining lines shows they were neither disabled nor woken again.
        var lines = journal.TakeWithoutUpdates();
        Assert.Equal(new[] { "Menu.OnDisable", "Menu.OnDestroy", "Level.Awake", "Level.OnEnable", "Level.Start" }, lines);
        Assert.True(TestWorld.Alive(keeper));
        Assert.True(TestWorld.Alive(child));
        Assert.False(TestWorld.Alive(menu));
        Assert.Same(world.PersistentScene, keeper.Scene);
        // Marking the parent moves its children too; the child was not marked itself.
        Assert.Same(world.PersistentScene, child.Scene);

        journal.Clear();
        world.Step(TestWorld.Frame);
        // Both sides are sorted because the test leaves open which scene updates first.
        Assert.Equal(new[] { "Level.Update", "Music.Update", "Track.Update" }.Order(), journal.Take().Order());
    }

    [Fact]
    public void SurvivingObject_MarkedFromItsCreationStep_DoesNotKeepTheNextObjectAsleep()
    {
        GameObject keeper = null!;
        var world = MenuAndLevel(extraMenu: _ =>
        {
            keeper = new GameObject("Music");
            // The object leaves its scene while that scene's objects are still being woken. If the
            // walk lost its place at that point, Hud, the next root, would be skipped and never
            // update.
            keeper.AddComponent<Hook>(h => h.AtAwake = self => EngineObject.DontDestroyOnLoad(self.GameObject));
            new GameObject("Hud").Record(journal);
        });
        world.Step(TestWorld.Frame);
        Assert.Contains("Hud.Update", journal.Take());

        world.LoadScene("Level");
        world.Run(2);
        Assert.True(TestWorld.Alive(keeper));
        Assert.Equal(0, journal.Count("Music.Awake"));
    }

    [Fact]
    public void SurvivingObject_MarkedByTheSceneBuilder_StillWakesWithTheScene()
    {
        GameObject keeper = null!;
        var world = TestWorld.Create(
            ("Menu", _ =>
            {
                keeper = new GameObject("Music");
                keeper.Record(journal);
                // Moved out during the build, before anything has woken, so the wake pass has to
                // cover the persistent scene as well.
                EngineObject.DontDestroyOnLoad(keeper);
                new GameObject("Menu").Record(journal);
            }),
            ("Level", _ => { }));
        world.LoadScene("Menu");
        world.Run(2);
        // Music was created first yet wakes second: the scene's own objects come before the
        // persistent ones, for Awake and OnEnable as for Start.
        Assert.Equal(new[] { "Menu.Awake", "Menu.OnEnable", "Music.Awake", "Music.OnEnable", "Menu.Start", "Music.Start" },
            journal.TakeWithoutUpdates());

        world.LoadScene("Level");
        world.Run(2);
        Assert.True(TestWorld.Alive(keeper));
        Assert.Equal(new[] { "Menu.OnDisable", "Menu.OnDestroy" }, journal.TakeWithoutUpdates());
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Music.Update" }, journal.Take());
    }

    [Fact]
    public void DuplicateRemovedInItsCreationStep_IsGoneBeforeItsStart()
    {
        // The classic single-instance guard: a scene loaded again brings a second copy that removes itself.
        Hook? instance = null;
        // The first build finds no instance, so its Music registers itself and survives. The
        // second build runs the same code, finds the survivor and destroys its own object.
        var world = TestWorld.Create(("Menu", _ =>
        {
            var go = new GameObject("Music");
            go.Record(journal);
            go.AddComponent<Hook>(h => h.AtAwake = self =>
            {
                if (instance != null) { EngineObject.Destroy(self.GameObject); return; }
                instance = self;
                EngineObject.DontDestroyOnLoad(self.GameObject);
            });
        }));
        world.LoadScene("Menu");
        world.Run(2);
        journal.Clear();

        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);
        world.Step(TestWorld.Frame);

        var lines = journal.TakeWithoutUpdates();
        // These lines all come from the second copy, since the first lives in the persistent scene
        // and isn't unloaded. Two frames passed without a Start, so removal came first.
        Assert.Equal(new[] { "Music.Awake", "Music.OnEnable", "Music.OnDisable", "Music.OnDestroy" }, lines);
        Assert.Equal(1, world.PersistentScene.RootCount);
        Assert.Equal(0, world.ActiveScene.RootCount);
    }

    [Fact]
    public void ObjectSpawnedWhileTheOldSceneIsTornDown_DoesNotLiveOnInTheDeadScene()
    {
        // Destroying Enemy during the unload creates a new object at the moment its scene is going
        // away.
        var world = MenuAndLevel(extraMenu: _ =>
            new GameObject("Enemy").AddComponent<Hook>(h => h.AtDestroy = _ => new GameObject("Explosion").Record(journal)));

        world.LoadScene("Level");
        world.Run(3);
        journal.Clear();

        // Counted over a second stretch of frames, so what happened during the switch itself
        // doesn't matter, just whether Explosion still lives on.
        world.Run(3);
        Assert.Equal(0, journal.Count("Explosion.Update"));
        Assert.Null(FindByName(world, "Explosion"));
    }

    /// <summary>
    /// Looks at the roots of the active and persistent scenes, not at children, and skips destroyed
    /// objects; null means no live root has that name.
    /// </summary>
    static GameObject? FindByName(World world, string name)
    {
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
            for (int i = 0; i < scene.RootCount; i++)
                if (scene.GetRoot(i).Name == name && TestWorld.Alive(scene.GetRoot(i))) return scene.GetRoot(i);
        return null;
    }
}
