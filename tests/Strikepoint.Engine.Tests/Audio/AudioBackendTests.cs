/*
 * Checks which calls the audio system makes on its backend, in what order, and that it makes no
 * needless ones. RecordingBackend turns calls into lines of text and Take hands them over and
 * empties the list, so each assertion covers only what happened since the previous Take. Handles
 * count up from 1 in each recording backend, so "#2" is the second voice started on that one. The
 * allocation test uses CountingBackend instead, because recording text would itself allocate.
 */
using Strikepoint.Engine.Audio;
using static Strikepoint.Engine.Tests.Audio.AudioKit;

namespace Strikepoint.Engine.Tests.Audio;

public class AudioBackendTests
{
    static readonly AudioClip Hum = Clip("hum", 2.0), Shot = Clip("shot", 0.3);

    [Fact]
    public void The_backend_hears_each_change_once_and_in_order()
    {
        AudioSource source = null!;
        var (world, backend) = Load(_ => source = AddSource("gun", Hum, playOnAwake: false));
        Assert.Empty(backend.Take());

        source.Play();
        Assert.Equal(new[] { "Prepare hum", "Start #1 hum v=1 p=1" }, backend.Take());

        source.Volume = 0.5f;
        // Setting the same volume again sends nothing: four assignments give three Set lines.
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        source.Loop = true;
        Assert.Equal(new[] { "Set #1 v=0.5 p=1", "Set #1 v=0.5 p=1.5", "Set #1 v=0.5 p=1.5 loop" }, backend.Take());

        source.PlayOneShot(Shot, 0.5f);
        source.PlayOneShot(Hum);
        // A one-shot's volume is the source's times its own scale, 0.5 * 0.5 = 0.25, and it takes
        // the source's pitch but not its loop. Hum was prepared by the first Play, so it is not
        // prepared again.
        Assert.Equal(new[] { "Prepare shot", "Start #2 shot v=0.25 p=1.5", "Start #3 hum v=0.5 p=1.5" }, backend.Take());

        AudioListener.Volume = 0.5f;
        // The listener's volume multiplies every running voice, one-shots included: #2 goes from
        // 0.25 to 0.125.
        Assert.Equal(new[] { "Set #1 v=0.25 p=1.5 loop", "Set #2 v=0.125 p=1.5", "Set #3 v=0.25 p=1.5" }, backend.Take());

        source.Play();
        // Playing again replaces only the source's own voice, under a new handle; one-shots #2 and
        // #3 go on.
        Assert.Equal(new[] { "Stop #1", "Start #4 hum v=0.25 p=1.5 loop" }, backend.Take());

        world.RunFor(0.25); // the 0.3 s one-shot at pitch 1.5 is done
        Assert.Equal(new[] { "Stop #2" }, backend.Take());

        source.Stop();
        Assert.Equal(new[] { "Stop #4" }, backend.Take());
        // One-shot #3 is still live: it lasts 2.0 / 1.5, about 1.33 s, and Stop ends only the
        // source's own voice.
        Assert.Equal(new[] { "hum" }, backend.Live.Select(v => v.Clip.Name));
    }

    [Fact]
    public void The_backend_is_updated_once_a_frame_after_the_frame_steps()
    {
        var (world, backend) = Load(_ => new GameObject("probe").AddComponent<Hook>());
        int before = backend.Updates, updatesSeenByScript = -1;
        world.FindFirst<Hook>()!.AtUpdate = _ => updatesSeenByScript = backend.Updates;

        world.Run(10);
        Assert.Equal(before + 10, backend.Updates);
        Assert.Equal(before + 9, updatesSeenByScript); // this frame's update comes after the scripts
    }

    [Fact]
    public void A_new_backend_takes_over_the_running_voices()
    {
        AudioSource source = null!;
        var (world, first) = Load(_ => source = AddSource("music", Hum, loop: true, volume: 0.5f));
        source.PlayOneShot(Shot);
        var heldBack = AddSource("held", Shot, playOnAwake: false);
        heldBack.Play();
        // A paused voice is the special case here: it exists, but must not be heard on the new
        // backend until it is unpaused.
        heldBack.Pause();
        first.Take();

        var second = new RecordingBackend();
        world.Audio().Backend = second;

        // The old backend is told to stop all three voices, the paused one too, while the new one
        // starts only the two that sound. The third starts at UnPause, without a second Prepare
        // for its clip.
        Assert.Equal(new[] { "Stop #1", "Stop #2", "Stop #3" }, first.Take());
        Assert.Equal(new[] { "Prepare hum", "Start #1 hum v=0.5 p=1 loop", "Prepare shot", "Start #2 shot v=0.5 p=1" }, second.Take());
        heldBack.UnPause();
        Assert.Equal(new[] { "Start #3 shot v=1 p=1" }, second.Take());
        Assert.False(second.Disposed); // the host owns it
        Assert.False(first.Disposed);
    }

    [Fact]
    public void A_preloaded_clip_is_prepared_once_for_each_backend()
    {
        var (world, backend) = Load(_ => { });
        world.Audio().Preload(Shot);
        world.Audio().Preload(Shot);
        world.Audio().PlayOneShot(Shot);
        Assert.Equal(new[] { "Prepare shot", "Start #1 shot v=1 p=1" }, backend.Take());

        // Null selects the silent backend, and the running voice is still stopped on the one being
        // replaced.
        world.Audio().Backend = null!;
        Assert.IsType<SilentAudioBackend>(world.Audio().Backend);
        Assert.Equal(new[] { "Stop #1" }, backend.Take());
    }

    [Fact]
    public void Steady_frames_allocate_nothing_with_a_loop_playing()
    {
        // The world is built by hand because Load would install the recording backend.
        var world = TestWorld.Create(("A", _ =>
        {
            var source = AddSource("engine", Hum, loop: true);
            source.GameObject.AddComponent<Hook>(h => h.AtUpdate = static self =>
            {
                var s = self.GetComponent<AudioSource>()!;
                s.Volume = 0.5f + 0.5f * MathF.Sin(Time.FrameCount * 0.1f); // a voice change every frame
                if (!s.IsPlaying) s.Play();
            });
        }));
        // Set before the scene loads, so the loop starts on this backend and no handover takes
        // place.
        world.GetService<AudioSystem>().Backend = new CountingBackend();
        world.LoadScene("A");
        world.Run(200); // warm up: the loop wraps, every list has grown

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: the volume changes must really have reached the backend.
        // The count includes the warm-up frames.
        Assert.True(((CountingBackend)world.Audio().Backend).Sets >= 100);
    }

    /// <summary>Counts calls without keeping them, so it allocates nothing itself.</summary>
    sealed class CountingBackend : IAudioBackend
    {
        public int Sets;
        public bool IsAvailable => true;
        public void Prepare(AudioClip clip) { }
        /// <summary>
        /// One fixed handle is enough, since the scene plays a single looping voice.
        /// </summary>
        public int StartVoice(AudioClip clip, float volume, float pitch, bool loop) => 1;
        public void SetVoice(int handle, float volume, float pitch, bool loop) => Sets++;
        public void PauseVoice(int handle) { }
        public void ResumeVoice(int handle) { }
        public void StopVoice(int handle) { }
        public void Update() { }
        public void Dispose() { }
    }
}
