/*
 * Loads scenes that each bring their own sound board and checks which board SoundCall.instance
 * holds, which one is still alive and what is heard. A new board takes over from the old one,
 * while a scene without a board leaves the current one in place. The second test follows a clip
 * that was started on a board just before its replacement. The builders fill first and second
 * during LoadScene, so these are null before it.
 */
using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.State;

public class SoundCallTests
{
    const double Frame = 1 / 60.0;

    /// <summary>
    /// The AudioSource is added first, so it is already on the object when SoundCall is added and
    /// set up.
    /// </summary>
    static SoundCall Board(string name) => new GameObject(name).AddComponent<AudioSource>().GameObject.AddComponent<SoundCall>(s => s.ClickSound = new[] { ClipLibrary.UiClick() });

    [Fact]
    public void The_newest_board_plays_and_survives_loads_and_the_one_it_replaced_is_gone()
    {
        Log.ToConsole = false;
        SoundCall first = null!, second = null!;
        var list = new SceneBuildList()
            .Add("A", _ => first = Board("BoardA"))
            .Add("B", _ => second = Board("BoardB"))
            .Add("Plain", _ => new GameObject("Nothing"));
        var world = new World(list, PreferenceStore.InMemory());

        world.LoadScene("A");
        world.Step(Frame);
        world.Step(Frame);
        Assert.Same(first, SoundCall.instance);

        world.LoadScene("B");
        world.Step(Frame);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Same(second, SoundCall.instance);
        Assert.False(EngineObject.IsAlive(first));

        // This scene brings no board, so the second one must outlive its own scene and stay the
        // instance.
        world.LoadScene("Plain");
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Same(second, SoundCall.instance);

        var audio = world.GetService<AudioSystem>();
        // Taken as a baseline because other voices may be playing. Two plays of the same clip must
        // add two voices, so the second does not cut off the first, and the null call adds none.
        int before = audio.VoiceCount;
        second.PlaySound(SoundCall.First(second.ClickSound));
        second.PlaySound(SoundCall.First(second.ClickSound));
        second.PlaySound(null); // an empty slot plays nothing
        Assert.Equal(before + 2, audio.VoiceCount);
    }

    [Fact]
    public void A_clip_still_playing_on_the_board_that_is_replaced_plays_to_its_end()
    {
        Log.ToConsole = false;
        var jingle = new AudioClip("jingle", new float[AudioClip.DefaultSampleRate]); // one second
        SoundCall first = null!, second = null!;
        var list = new SceneBuildList()
            .Add("A", _ => first = Board("BoardA"))
            .Add("B", _ => second = Board("BoardB"));
        var world = new World(list, PreferenceStore.InMemory());
        var audio = world.GetService<AudioSystem>();
        world.LoadScene("A");
        world.Step(Frame);
        world.Step(Frame);

        first.PlaySound(jingle); // the next-mission button's sound, then straight to the next scene
        world.LoadScene("B");
        // Half a second, so the one-second clip is midway when its board is already gone and must
        // still count as playing.
        for (int i = 0; i < 30; i++) world.Step(Frame);

        Assert.Same(second, SoundCall.instance);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(1, audio.CountPlaying(jingle));

        // Brings the total to 70 frames, about 1.17 s, which is past the clip's end.
        for (int i = 0; i < 40; i++) world.Step(Frame);
        Assert.Equal(0, audio.CountPlaying(jingle));
        // One root left in the persistent scene: the replaced board and whatever carried its clip
        // to the end must not pile up there with each load.
        Assert.Equal(1, world.PersistentScene.RootCount);
    }
}
