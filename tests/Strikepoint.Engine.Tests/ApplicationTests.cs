/*
 * Checks the calls through which a world deals with its host: opening an address, writing to the
 * clipboard and being paused. The tests hand delegates to the world in its settings and record
 * what reaches them, so the world's answer can be compared with what the host was asked to do. Log
 * is static and shared, so a test that searches it clears its memory first. The pause test needs a
 * loaded scene and a real preferences file, which it reads back through a second store.
 */
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Tests;

public class ApplicationTests
{
    /// <summary>
    /// The upper-case row shows that the scheme is matched without regard to case. The last three
    /// rows name no scheme, so they have to be refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store/apps/details?id=com.strikepoint.game", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("/store/apps/details", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_opener(string url, bool opened)
    {
        var seen = new List<Uri>();
        Log.ToConsole = false;
        Log.ClearMemory();
        // This opener accepts whatever it gets, so a false result can only come from the world's
        // own check.
        var world = new World(new SceneBuildList(), PreferenceStore.InMemory(), new WorldSettings { UrlOpener = u => { seen.Add(u); return true; } });

        bool result = world.OpenUrl(url);

        Assert.Equal(opened, result);
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened) Assert.True(Log.Contains("only http and https addresses are opened"));
    }

    [Fact]
    public void Without_an_opener_no_address_counts_as_opened()
    {
        Log.ToConsole = false;
        var world = new World(new SceneBuildList(), PreferenceStore.InMemory(), new WorldSettings());
        Assert.False(world.OpenUrl("https://example.org/"));
    }

    [Fact]
    public void The_clipboard_is_the_hosts_and_a_failing_one_reads_as_not_copied()
    {
        Log.ToConsole = false;
        Log.ClearMemory();
        var copied = new List<string>();
        var none = new World(new SceneBuildList(), PreferenceStore.InMemory(), new WorldSettings());
        var some = new World(new SceneBuildList(), PreferenceStore.InMemory(), new WorldSettings { ClipboardWriter = t => { copied.Add(t); return true; } });
        // The exception must end inside CopyToClipboard: the caller gets false and the message
        // goes to the log.
        var broken = new World(new SceneBuildList(), PreferenceStore.InMemory(), new WorldSettings { ClipboardWriter = _ => throw new InvalidOperationException("no selection owner") });

        Assert.False(none.CopyToClipboard("a"));
        Assert.True(some.CopyToClipboard("b"));
        Assert.False(broken.CopyToClipboard("c"));

        Assert.Equal(new[] { "b" }, copied);
        Assert.True(Log.Contains("no selection owner"));
    }

    sealed class PauseWatcher : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Pausing_tells_shown_components_once_per_change_and_saves_the_preferences()
    {
        // The Guid keeps runs apart. Nothing here creates the directory, so saving has to.
        var dir = Path.Combine(Path.GetTempPath(), "strikepoint-pause-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            PauseWatcher shown = null!, hidden = null!;
            var list = new SceneBuildList().Add("A", _ =>
            {
                shown = new GameObject("Shown").AddComponent<PauseWatcher>();
                hidden = new GameObject("Hidden", active: false).AddComponent<PauseWatcher>();
            });
            var world = new World(list, new PreferenceStore(file));
            world.LoadScene("A");
            world.Step(TestWorld.Frame);
            world.Prefs.SetInt("Cash", 7);

            world.SetApplicationPaused(true);
            // A repeated state is no change: Seen must hold one true, not two.
            world.SetApplicationPaused(true);
            // No save is asked for, and the file must exist before the resume, so pausing itself
            // writes it.
            Assert.True(File.Exists(file));
            world.SetApplicationPaused(false);

            Assert.Equal(new[] { true, false }, shown.Seen);
            Assert.Empty(hidden.Seen);
            Assert.Equal(7, new PreferenceStore(file).GetInt("Cash"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
