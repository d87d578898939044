/*
 * Checks that the clip library's keyed cache runs a key's maker once and then hands back the same
 * clip, whether the asks come one after another or from many threads together. A maker that throws
 * leaves nothing behind, so the next ask runs its own maker.
 */
using Strikepoint.Engine.Audio;

namespace Strikepoint.Engine.Tests.Audio;

public sealed class ClipCacheTests
{
    static AudioClip Beep(string name) => ClipSynth.Clip(name, ClipSynth.Tone(Waveform.Sine, 440f, 0.05f));

    [Fact]
    public void A_key_is_made_once_a_run_and_the_same_clip_comes_back_every_time()
    {
        // The cache is static and outlives a test, so a fresh Guid keeps this key from being
        // filled already.
        string key = "test-beep-" + Guid.NewGuid();
        int made = 0;
        var first = ClipLibrary.Cached(key, () => { made++; return Beep(key); });
        var again = ClipLibrary.Cached(key, () => { made++; return Beep(key); });

        Assert.Same(first, again);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Many_threads_asking_for_one_key_at_once_share_one_making()
    {
        string key = "test-shared-" + Guid.NewGuid();
        int made = 0;
        var clips = new AudioClip[16];
        // Holds the threads at one gate so that their asks overlap.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, clips.Length).Select(i => new Thread(() =>
        {
            go.Wait();
            // The sleep keeps the first making open while other threads arrive; the interlocked
            // count stays right even if makers ran side by side.
            clips[i] = ClipLibrary.Cached(key, () => { Interlocked.Increment(ref made); Thread.Sleep(20); return Beep(key); });
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, made);
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }

    [Fact]
    public void A_maker_that_fails_is_tried_again_on_the_next_ask()
    {
        string key = "test-flaky-" + Guid.NewGuid();
        Assert.Throws<InvalidOperationException>(() => ClipLibrary.Cached(key, () => throw new InvalidOperationException("no")));

        var clip = ClipLibrary.Cached(key, () => Beep(key));

        Assert.Equal(key, clip.Name);
    }

    [Fact]
    public void The_ready_made_sounds_are_kept_under_their_names()
    {
        ClipLibrary.MakeAll();
        // The maker throws, so a name missing from the cache fails here instead of being quietly
        // filled.
        foreach (var name in ClipLibrary.Names)
            Assert.Same(ClipLibrary.ByName(name), ClipLibrary.Cached(name, () => throw new InvalidOperationException($"{name} was made again")));
    }
}
