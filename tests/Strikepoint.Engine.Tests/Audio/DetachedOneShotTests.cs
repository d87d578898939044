using Strikepoint.Engine.Audio;
using static Strikepoint.Engine.Tests.Audio.AudioKit;

namespace Strikepoint.Engine.Tests.Audio;

/// <summary>One-shots let go by a source that is about to go: they sound to their end, heard on the device.</summary>
public class DetachedOneShotTests
{
    static readonly AudioClip Hum = Clip("hum", 2.0), Jingle = Clip("jingle", 0.5);

    [Theory]
    [InlineData("remove its object")]
    [InlineData("hide its object")]
    [InlineData("load another scene")]
    public void Detached_one_shots_outlive_their_source_and_end_by_time_while_its_own_voice_stops(string how)
    {
        AudioSource source = null!;
        var (world, backend) = Load(_ => source = AddSource("board", Hum, loop: true));
        source.PlayOneShot(Jingle);
        source.DetachOneShots();
        source.PlayOneShot(Jingle); // played after the detach: still the source's

        switch (how)
        {
            case "remove its object": EngineObject.Destroy(source.GameObject); break;
            case "hide its object": source.GameObject.SetActive(false); break;
            case "load another scene": world.LoadScene("B"); break;
        }
        world.Step(TestWorld.Frame);

        Assert.Equal(new[] { "jingle" }, backend.Live.Select(v => v.Clip.Name));
        Assert.Null(world.Audio().GetVoice(0).Source);
        world.RunFor(0.5);
        Assert.Equal(0, world.Audio().VoiceCount);
        Assert.Empty(backend.Live);
    }
}
