/*
 * Checks the life of a voice: when it starts, how long it lasts, what pauses, ends or replaces it,
 * and which calls on a source touch which voices. Tests build a scene through Load, which has
 * already run a frame when it returns, then act on the source or listener and advance real time
 * with RunFor. Results are often checked from two sides, the audio system's counts and the state
 * kept by the recording backend. AddSource plays on awake unless told otherwise, so a source's own
 * voice is usually running when the test body begins. RunFor rounds to whole frames, so timed
 * checks stay a few hundredths of a second away from the expected end.
 */
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using static Strikepoint.Engine.Tests.Audio.AudioKit;

namespace Strikepoint.Engine.Tests.Audio;

public class AudioVoiceTests
{
    /// <summary>
    /// The timings in the tests follow from these lengths, 2.0, 0.3 and 1.0 s; changing one means
    /// working out the RunFor values again.
    /// </summary>
    static readonly AudioClip Hum = Clip("hum", 2.0), Shot = Clip("shot", 0.3), Second = Clip("second", 1.0);

    [Fact]
    public void One_shot_overlaps_a_running_loop_and_ends_by_itself()
    {
        AudioSource source = null!;
        var (world, backend) = Load(_ => source = AddSource("engine", Hum, loop: true));
        world.RunFor(0.5);

        source.PlayOneShot(Shot);
        Assert.Equal(2, world.Audio().PlayingCount);
        Assert.Equal(2, backend.Audible);

        world.RunFor(0.25);
        // At 0.25 s the 0.3 s shot still plays; after another 0.1 s it has ended without any call
        // to stop it.
        Assert.Equal(1, world.Audio().CountPlaying(Shot));
        world.RunFor(0.1);
        Assert.Equal(0, world.Audio().CountPlaying(Shot));
        Assert.Equal(new[] { "hum" }, backend.Live.Select(v => v.Clip.Name));

        world.RunFor(3.0); // past the loop's own length: it wraps and goes on
        Assert.True(source.IsPlaying);
        Assert.Equal(1, world.Audio().CountPlaying(Hum));
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Stop")]
    [InlineData("Pause")]
    public void Own_voice_calls_leave_a_running_one_shot_alone(string call)
    {
        AudioSource source = null!;
        // Second lasts 1 s, so the source's own voice is still running at 0.1 s, when the call
        // under test is made.
        var (world, backend) = Load(_ => source = AddSource("gun", Second));
        source.PlayOneShot(Shot);
        world.RunFor(0.1);

        switch (call)
        {
            case "Play": source.Play(); break;
            case "Stop": source.Stop(); break;
            case "Pause": source.Pause(); break;
        }

        Assert.Equal(1, world.Audio().CountPlaying(Shot));
        Assert.Contains(backend.Live, v => v.Clip == Shot && !v.Paused);
        world.RunFor(0.25);
        // 0.1 + 0.25 = 0.35 s is past the shot's 0.3 s, so the call has not prolonged it either.
        Assert.Equal(0, world.Audio().CountPlaying(Shot));
    }

    [Theory]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(2f, 1f, 0.5)]
    [InlineData(0.5f, 1f, 2.0)]
    [InlineData(1f, 0f, 1.0)] // a stopped game clock does not hold sounds: they run on real time
    [InlineData(1f, 3f, 1.0)]
    public void A_clip_ends_after_its_length_over_its_pitch(float pitch, float timeScale, double expectedSeconds)
    {
        AudioSource source = null!;
        var (world, backend) = Load(_ => source = AddSource("voice", Second, pitch: pitch));
        world.Time.TimeScale = timeScale;

        // Checks just before and just after the end. At pitch 2 the clip lasts 1.0 / 2 = 0.5 s: it
        // plays at 0.45 s and is gone at 0.52 s.
        world.RunFor(expectedSeconds - 0.05);
        Assert.True(source.IsPlaying);
        world.RunFor(0.07);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Audio().VoiceCount);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void Pause_holds_the_voice_where_it_is_and_UnPause_goes_on_from_there()
    {
        AudioSource source = null!;
        var (world, backend) = Load(_ => source = AddSource("voice", Second));
        world.RunFor(0.4);

        source.Pause();
        Assert.False(source.IsPlaying);
        // A paused voice is not playing, yet it still exists and counts as a voice.
        Assert.Equal(1, world.Audio().VoiceCount);
        Assert.Equal(0, backend.Audible);
        // Five seconds is far longer than the clip, so the voice would be over if time ran on
        // during the pause.
        world.RunFor(5.0);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, backend.Audible);
        // 0.4 + 0.55 = 0.95 s is still inside the 1 s clip; the next 0.07 s takes it to 1.02 s and
        // ends it.
        world.RunFor(0.55);
        Assert.True(source.IsPlaying);
        world.RunFor(0.07);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_after_Pause_starts_over()
    {
        AudioSource source = null!;
        var (world, _) = Load(_ => source = AddSource("voice", Second));
        world.RunFor(0.8);
        source.Pause();

        source.Play();
        // Had it gone on from 0.8 s, the clip would have ended 0.2 s later. Still playing after
        // 0.9 s proves a fresh start, and the count of one shows that the paused voice was
        // replaced, not left behind.
        world.RunFor(0.9);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, world.Audio().VoiceCount);
    }

    [Fact]
    public void Listener_pause_silences_and_freezes_every_voice_then_resumes_them_where_they_were()
    {
        AudioSource loop = null!, voice = null!;
        var (world, backend) = Load(_ =>
        {
            loop = AddSource("engine", Hum, loop: true);
            voice = AddSource("radio", Second);
        });
        loop.PlayOneShot(Shot);
        world.RunFor(0.2);
        // ToArray reads the positions now; a lazy query would be evaluated only at the comparison
        // and see later values.
        var before = Enumerable.Range(0, world.Audio().VoiceCount).Select(i => world.Audio().GetVoice(i).Position).ToArray();
        backend.Take();

        AudioListener.Pause = true;
        // In order of starting, the handles are the loop, the radio and the one-shot, so the
        // listener's pause reaches one-shots too.
        Assert.Equal(new[] { "Pause #1", "Pause #2", "Pause #3" }, backend.Take());
        Assert.Equal(0, backend.Audible);
        world.RunFor(3.0);

        var during = Enumerable.Range(0, world.Audio().VoiceCount).Select(i => world.Audio().GetVoice(i).Position).ToArray();
        Assert.Equal(before, during);
        Assert.True(voice.IsPlaying); // held by the listener, not ended
        // Holding the voices takes no further calls; the single Pause for each is enough.
        Assert.Empty(backend.Take());

        AudioListener.Pause = false;
        Assert.Equal(new[] { "Resume #1", "Resume #2", "Resume #3" }, backend.Take());
        Assert.Equal(3, backend.Audible);
        world.RunFor(0.07);
        Assert.Equal(1, world.Audio().CountPlaying(Shot)); // 0.3 s one-shot had 0.1 s left
        world.RunFor(0.1);
        Assert.Equal(0, world.Audio().CountPlaying(Shot));
        Assert.True(voice.IsPlaying);
        // The radio has played 0.2 + 0.07 + 0.1 = 0.37 s of its 1 s, not counting the pause; 0.75
        // s more ends it. The loop has no end to reach.
        world.RunFor(0.75);
        Assert.False(voice.IsPlaying);
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void A_source_that_ignores_the_listener_pause_is_heard_through_it_while_the_others_hold()
    {
        AudioSource board = null!, ambience = null!;
        var (world, backend) = Load(_ =>
        {
            board = AddSource("board", Shot, playOnAwake: false);
            // The flag is set on the source before anything plays, and the one-shot played later
            // follows it.
            board.IgnoreListenerPause = true;
            ambience = AddSource("ambience", Hum, loop: true);
        });
        backend.Take();
        // The board has played nothing yet, so voice 0 is the ambience.
        double ambienceAt = world.Audio().GetVoice(0).Position;

        AudioListener.Pause = true;
        Assert.Equal(new[] { "Pause #1" }, backend.Take()); // only the ambience
        board.PlayOneShot(Shot); // the pause sting, played in the same step
        // Only the Start lines are compared. The clip's Prepare may come along with them and is
        // not the point here.
        Assert.Equal(new[] { "Start #2 shot v=1 p=1" }, backend.Take().Where(c => c.StartsWith("Start")).ToArray());
        world.RunFor(0.5);

        Assert.Equal(0, world.Audio().CountPlaying(Shot)); // it played to its end during the pause
        Assert.True(ambience.IsPlaying);
        Assert.Equal(ambienceAt, world.Audio().GetVoice(0).Position); // the ambience stood still
    }

    [Fact]
    public void Listener_resume_leaves_a_source_paused_voice_paused_and_starts_voices_played_meanwhile()
    {
        AudioSource held = null!, late = null!;
        var (world, backend) = Load(_ =>
        {
            held = AddSource("held", Second);
            late = AddSource("late", Shot, playOnAwake: false);
        });
        // The source's own pause comes first, so the voice is held for two reasons and the
        // listener's resume lifts only one of them.
        held.Pause();
        AudioListener.Pause = true;
        backend.Take();

        late.Play();
        Assert.Empty(backend.Take()); // nothing is started while nothing may be heard
        // Longer than the 0.3 s clip: a voice waiting for the listener must not use up its time.
        world.RunFor(1.0);

        AudioListener.Pause = false;
        // The late voice is prepared and started only now. There is no Resume #1, because the held
        // source is still paused by its own call.
        Assert.Equal(new[] { "Prepare shot", "Start #2 shot v=1 p=1" }, backend.Take());
        Assert.True(backend.Voices[1].Paused);
        Assert.False(held.IsPlaying);
        held.UnPause();
        Assert.Equal(new[] { "Resume #1" }, backend.Take());
    }

    [Theory]
    [InlineData("disable the source")]
    [InlineData("remove the source")]
    [InlineData("hide its object")]
    [InlineData("hide its parent")]
    [InlineData("remove its object")]
    [InlineData("load another scene")]
    public void Turning_a_source_off_stops_its_voices_and_only_its(string how)
    {
        AudioSource source = null!, other = null!;
        GameObject parent = null!;
        var (world, backend) = Load(_ =>
        {
            parent = new GameObject("rig");
            source = AddSource("gun", Hum, loop: true);
            // The parent is there for the "hide its parent" case, where the source itself stays
            // active and only its surroundings are hidden.
            source.Transform.SetParent(parent.Transform, keepWorldPose: false);
            other = AddSource("music", Hum, loop: true);
        });
        // Keeps the second source alive through the scene switch, so that in this case too only
        // the first one's voices should end.
        EngineObject.DontDestroyOnLoad(other.GameObject);
        source.PlayOneShot(Shot);
        backend.Take();

        switch (how)
        {
            case "disable the source": source.Enabled = false; break;
            case "remove the source": EngineObject.Destroy(source); break;
            case "hide its object": source.GameObject.SetActive(false); break;
            case "hide its parent": parent.SetActive(false); break;
            case "remove its object": EngineObject.Destroy(source.GameObject); break;
            case "load another scene": world.LoadScene("B"); break;
        }
        world.Step(TestWorld.Frame);

        // The gun's loop is #1, the music #2 and the one-shot #3. Both of the gun's voices stop,
        // the newer first, and #2 gets no call. The exact order is checked, so a change in how
        // voices are walked shows here.
        Assert.Equal(new[] { "Stop #3", "Stop #1" }, backend.Take());
        Assert.False(source.IsPlaying);
        Assert.True(other.IsPlaying);
        Assert.Equal(1, world.Audio().VoiceCount);
        Assert.Same(other, world.Audio().GetVoice(0).Source);
    }

    [Fact]
    public void A_one_shot_with_no_source_outlives_a_scene_switch_and_ends_by_time()
    {
        var (world, backend) = Load(_ => AddSource("menu music", Hum, loop: true));
        // Played on the system, not on a source, so no object leaving with the scene takes the
        // voice along. The menu music does belong to the scene and stops.
        world.Audio().PlayOneShot(Shot, 0.5f); // the click of the button that leaves the menu
        world.LoadScene("B");
        world.Step(TestWorld.Frame);

        Assert.Equal(new[] { "shot" }, backend.Live.Select(v => v.Clip.Name));
        world.RunFor(0.3);
        Assert.Equal(0, world.Audio().VoiceCount);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void A_shown_again_source_with_play_on_awake_starts_over()
    {
        AudioSource source = null!;
        var (world, _) = Load(_ => source = AddSource("alarm", Second));
        world.RunFor(0.9);
        // Hiding the object ends its voice at 0.9 s and showing it plays from the beginning. A
        // voice that merely went on would be over 0.1 s later, well before the check at 0.5 s.
        source.GameObject.SetActive(false);
        source.GameObject.SetActive(true);

        world.RunFor(0.5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_voices_of_its_own()
    {
        AudioSource original = null!;
        var (world, _) = Load(_ => original = AddSource("siren", Hum, loop: true, playOnAwake: false));
        original.Play();

        var copy = EngineObject.Instantiate(original);
        // The copy takes over the clip and settings but not the running voice, and with play on
        // awake off it stays silent.
        Assert.False(copy.IsPlaying);
        copy.Play();
        copy.Stop();
        // Stopping the copy must act on the copy's voice only, even though both play the same
        // clip.
        Assert.True(original.IsPlaying);

        copy.PlayOnAwake = true;
        copy.GameObject.SetActive(false);
        // Hiding and showing makes play on awake take effect on the copy, which gives the second
        // Hum voice counted below.
        copy.GameObject.SetActive(true);
        Assert.Equal(2, world.Audio().CountPlaying(Hum));
        original.Stop();
        Assert.True(copy.IsPlaying);
    }

    [Fact]
    public void Past_the_voice_limit_a_new_sound_replaces_the_oldest_one_shot()
    {
        AudioSource gun = null!;
        var (world, backend) = Load(_ => gun = AddSource("gun", Hum, loop: true));
        // A clip of its own makes the oldest one-shot countable apart from the others. No time
        // passes in this test, so it cannot have ended by itself.
        var first = Clip("first", 0.5);
        gun.PlayOneShot(first);
        // The loop, the first one-shot and MaxVoices - 1 shots are one more than the limit, so the
        // last pass already replaces the first one-shot. The shot after the loop then takes the
        // place of the oldest remaining one.
        for (int i = 1; i < AudioSystem.MaxVoices; i++) gun.PlayOneShot(Shot);
        Assert.Equal(AudioSystem.MaxVoices, world.Audio().VoiceCount);

        gun.PlayOneShot(Shot);
        Assert.Equal(AudioSystem.MaxVoices, world.Audio().VoiceCount);
        Assert.Equal(0, world.Audio().CountPlaying(first));
        // The source's looping voice is older than all the one-shots and is kept all the same: age
        // decides only among one-shots.
        Assert.True(gun.IsPlaying);
        Assert.Equal(AudioSystem.MaxVoices, backend.Live.Count());
    }

    [Fact]
    public void Past_the_voice_limit_with_no_one_shot_to_replace_a_sound_is_dropped_with_one_warning()
    {
        var sources = new List<AudioSource>();
        var (world, _) = Load(_ =>
        {
            // The bound makes MaxVoices + 2 sources, two too many, so the single warning below
            // also shows that the second drop is not reported again.
            for (int i = 0; i <= AudioSystem.MaxVoices + 1; i++) sources.Add(AddSource($"s{i}", Hum, loop: true));
        });

        Assert.Equal(AudioSystem.MaxVoices, world.Audio().VoiceCount);
        // The sounds that came too late are dropped; the earlier loops are not cut off for them.
        Assert.False(sources[^1].IsPlaying);
        Assert.True(sources[0].IsPlaying);
        Assert.Single(Log.Snapshot(), l => l.Contains("already play"));
    }

    [Theory]
    [InlineData("play with no clip")]
    [InlineData("play an empty clip")]
    [InlineData("one-shot with no clip")]
    [InlineData("play from a disabled source")]
    [InlineData("one-shot from a hidden source")]
    public void A_sound_that_cannot_play_plays_nothing_and_says_why(string what)
    {
        AudioSource source = null!;
        // The source is named so that the log line can be found by it; the message has to say
        // which source failed.
        var (world, backend) = Load(_ => source = AddSource("box", null, playOnAwake: false));
        backend.Take();

        switch (what)
        {
            case "play with no clip": source.Play(); break;
            // An empty clip is a case apart from a missing one: there is a clip, but its length is
            // zero.
            case "play an empty clip": source.Clip = new AudioClip("nothing", ReadOnlySpan<float>.Empty); source.Play(); break;
            case "one-shot with no clip": source.PlayOneShot(null); break;
            case "play from a disabled source": source.Clip = Second; source.Enabled = false; source.Play(); break;
            case "one-shot from a hidden source": source.GameObject.SetActive(false); source.PlayOneShot(Second); break;
        }
        world.Step(TestWorld.Frame);

        Assert.Equal(0, world.Audio().VoiceCount);
        // Nothing at all reaches the backend, not even a Prepare for the clip.
        Assert.Empty(backend.Take());
        Assert.Single(Log.Snapshot(), l => l.Contains("box"));
    }

    [Fact]
    public void Volume_and_pitch_stay_in_range()
    {
        AudioSource source = null!;
        Load(_ => source = AddSource("box", Second));

        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        // NaN compares false with everything, so a plain range clamp would let it through; it has
        // to come out as silence.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
        source.Pitch = -2f;
        // Pitch must stay above zero because a clip lasts its length divided by its pitch.
        Assert.True(source.Pitch > 0f);
        source.Pitch = float.PositiveInfinity;
        // An infinite pitch would make that length zero, so the value has to be brought back to a
        // finite one.
        Assert.True(float.IsFinite(source.Pitch) && source.Pitch > 0f);
    }
}
