namespace Strikepoint.Engine.Audio;

/// <summary>
/// What a host gives the engine to make voices heard. The <see cref="AudioSystem"/> keeps the time and
/// state of every voice; the backend only plays what it is told. A handle is the backend's own number for
/// a voice it started; the engine uses it until it stops that voice, then never again.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether anything can be heard (false: every call is accepted and does nothing).</summary>
    bool IsAvailable { get; }

    /// <summary>Makes a clip ready to start without delay. The engine asks once per clip.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Starts the clip from its beginning; the handle names the voice from then on.</summary>
    int StartVoice(AudioClip clip, float volume, float pitch, bool loop);

    void SetVoice(int handle, float volume, float pitch, bool loop);

    void PauseVoice(int handle);

    void ResumeVoice(int handle);

    /// <summary>Ends the voice; the handle is free again.</summary>
    void StopVoice(int handle);

    /// <summary>Once a frame, after the world's frame steps.</summary>
    void Update();
}

/// <summary>The backend of a world no host gave one: hears nothing, keeps nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAvailable => false;
    public void Prepare(AudioClip clip) { }
    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void SetVoice(int handle, float volume, float pitch, bool loop) { }
    public void PauseVoice(int handle) { }
    public void ResumeVoice(int handle) { }
    public void StopVoice(int handle) { }
    public void Update() { }
    public void Dispose() { }
}
