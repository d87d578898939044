using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> drives the source's own voice (one at a time);
/// <see cref="PlayOneShot"/> adds voices that overlap it and end by themselves. Disabling, hiding or
/// removing the source stops all of them, except one-shots let go with <see cref="DetachOneShots"/>.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1f, pitch = 1f;
    bool loop;
    int voice; // the own voice's id in the world's audio system, 0 for none
    bool warned;

    /// <summary>The clip <see cref="Play"/> plays; changing it leaves a running voice as it is.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>0..1; running voices follow at once (one-shots keep their share of it).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float next = AudioSystem.ClampVolume(value);
            if (next == volume) return;
            volume = next;
            if (IsActiveAndEnabled) Audio.Refresh(this, voice);
        }
    }

    /// <summary>Playback speed and pitch together: 2 plays an octave up in half the time. Above 0.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float next = AudioSystem.ClampPitch(value);
            if (next == pitch) return;
            pitch = next;
            if (IsActiveAndEnabled) Audio.Refresh(this, voice);
        }
    }

    /// <summary>Whether the own voice starts over at its end; one-shots never loop.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (IsActiveAndEnabled) Audio.Refresh(this, voice);
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled and shown.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Voices started from now on play through the listener's pause (a pause sting, say).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>
    /// The own voice runs: started, not paused, and (unless looping) not yet at its end. A listener pause
    /// leaves it true: the voice only waits.
    /// </summary>
    public bool IsPlaying => voice != 0 && IsActiveAndEnabled && Audio.IsRunning(voice, this, out bool paused) && !paused;

    AudioSystem Audio => World.GetService<AudioSystem>();

    /// <summary>
    /// Starts the clip from its beginning on the own voice; one-shots go on. Only an enabled, shown source
    /// plays, so not from Awake: use <see cref="PlayOnAwake"/> or Start.
    /// </summary>
    public void Play()
    {
        if (!CanPlay(clip)) return;
        var audio = Audio;
        audio.Stop(voice, this);
        voice = audio.Start(this, clip!, 1f, pitch, loop, oneShot: false);
    }

    /// <summary>Holds the own voice where it is.</summary>
    public void Pause()
    {
        if (voice != 0 && IsActiveAndEnabled) Audio.SetPaused(voice, this, true);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the own voice.</summary>
    public void UnPause()
    {
        if (voice != 0 && IsActiveAndEnabled) Audio.SetPaused(voice, this, false);
    }

    /// <summary>Ends the own voice; one-shots go on.</summary>
    public void Stop()
    {
        if (voice != 0 && IsActiveAndEnabled) Audio.Stop(voice, this);
        voice = 0;
    }

    /// <summary>Plays a clip once on a voice of its own, at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        Audio.Start(this, clip!, AudioSystem.ClampVolume(volumeScale), pitch, loop: false, oneShot: true);
    }

    /// <summary>
    /// Lets the one-shots playing now run to their end on their own: turning the source off or removing
    /// it from now on leaves them sounding. The own voice stays the source's. For a source that is about
    /// to go while what it played must not be cut off.
    /// </summary>
    public void DetachOneShots() => Audio.DetachOneShots(this);

    // Warns once per source: a script calling this every frame must not flood the log.
    bool CanPlay(AudioClip? what)
    {
        if (IsActiveAndEnabled && AudioSystem.IsPlayable(what)) return true;
        if (warned) return false;
        warned = true;
        Log.Warning(!IsActiveAndEnabled ? $"{this} is disabled or hidden: it cannot play"
            : what is null ? $"{this} was told to play with no clip"
            : $"{this}: clip {what.Name} is empty and was not played");
        return false;
    }

    protected internal override void OnEnable()
    {
        voice = 0; // a copy of a playing source arrives with the original's id
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Audio.StopAll(this);
        voice = 0;
    }
}
