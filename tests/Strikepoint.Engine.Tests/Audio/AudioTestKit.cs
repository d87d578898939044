using Strikepoint.Engine.Audio;

namespace Strikepoint.Engine.Tests.Audio;

/// <summary>A backend that writes down every call and keeps the state a real one would, to check the engine against.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume, Pitch;
        public bool Loop, Paused, Stopped;
    }

    readonly List<string> calls = new();
    public readonly Dictionary<int, Voice> Voices = new();
    int lastHandle;

    public bool IsAvailable => true;
    public int Updates { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>The calls since the last take, emptying the list.</summary>
    public string[] Take()
    {
        var all = calls.ToArray();
        calls.Clear();
        return all;
    }

    /// <summary>Voices started and not stopped.</summary>
    public IEnumerable<Voice> Live => Voices.Values.Where(v => !v.Stopped);

    /// <summary>Voices that would be heard now.</summary>
    public int Audible => Live.Count(v => !v.Paused);

    public void Prepare(AudioClip clip) => calls.Add($"Prepare {clip.Name}");

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        int h = ++lastHandle;
        Voices[h] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop };
        calls.Add($"Start #{h} {clip.Name} v={volume:0.###} p={pitch:0.###}{(loop ? " loop" : "")}");
        return h;
    }

    public void SetVoice(int handle, float volume, float pitch, bool loop)
    {
        var v = Find(handle);
        (v.Volume, v.Pitch, v.Loop) = (volume, pitch, loop);
        calls.Add($"Set #{handle} v={volume:0.###} p={pitch:0.###}{(loop ? " loop" : "")}");
    }

    public void PauseVoice(int handle)
    {
        Find(handle).Paused = true;
        calls.Add($"Pause #{handle}");
    }

    public void ResumeVoice(int handle)
    {
        Find(handle).Paused = false;
        calls.Add($"Resume #{handle}");
    }

    public void StopVoice(int handle)
    {
        Find(handle).Stopped = true;
        calls.Add($"Stop #{handle}");
    }

    // A handle used after its stop, or never given, is an engine bug: fail loudly.
    Voice Find(int handle) =>
        Voices.TryGetValue(handle, out var v) && !v.Stopped ? v : throw new InvalidOperationException($"handle #{handle} is not a live voice");

    public void Update() => Updates++;

    public void Dispose() => Disposed = true;
}

public static class AudioKit
{
    /// <summary>A silent clip of exactly <paramref name="seconds"/> (the engine keeps time by length, not by content).</summary>
    public static AudioClip Clip(string name, double seconds) =>
        new(name, new float[(int)Math.Round(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>A world with the recording backend in place before scene "A" is built and switched to.</summary>
    public static (World World, RecordingBackend Backend) Load(Action<Scene> build)
    {
        var world = TestWorld.Create(("A", build), ("B", _ => { }));
        var backend = new RecordingBackend();
        world.GetService<AudioSystem>().Backend = backend;
        world.LoadScene("A");
        world.Step(TestWorld.Frame);
        return (world, backend);
    }

    public static AudioSource AddSource(string name, AudioClip? clip, bool loop = false, bool playOnAwake = true, float volume = 1f, float pitch = 1f) =>
        new GameObject(name).AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnAwake = playOnAwake;
            s.Volume = volume;
            s.Pitch = pitch;
        });

    public static AudioSystem Audio(this World world) => world.GetService<AudioSystem>();

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time.</summary>
    public static void RunFor(this World world, double seconds) => world.Run((int)Math.Round(seconds / TestWorld.Frame));
}
