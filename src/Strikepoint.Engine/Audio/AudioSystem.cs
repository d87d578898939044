using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine.Audio;

/// <summary>What the engine knows of one voice, for tests and debugging views.</summary>
public readonly record struct AudioVoiceInfo(
    AudioClip Clip,
    AudioSource? Source,
    bool IsOneShot,
    float Volume,
    float Pitch,
    bool Loop,
    bool IsPaused,
    double Position,
    bool IsAudible);

/// <summary>
/// A world's voices. Each keeps its own clock in clip seconds, advanced once a frame by unscaled time
/// times its pitch, so game code can ask whether a sound is still playing without asking the device.
/// Everything heard goes through <see cref="Backend"/>, which the host sets; until then nothing is heard
/// but the clocks run the same.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IWorldBound
{
    /// <summary>Voices at once; a new one past this replaces the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    struct Voice
    {
        public int Id;
        public AudioSource? Owner;
        public AudioClip Clip;
        public float Scale; // a one-shot's share of its source's volume
        public float Volume; // the source's volume times the scale; the master volume comes on top
        public float Pitch;
        public bool Loop;
        public bool OneShot;
        public bool Paused; // by its source
        public bool Started; // the backend has a voice for it
        public bool IgnoresListener; // plays on through the listener's pause (pause and lose stings)
        public int Handle;
        public double Position;
    }

    World? world;
    IAudioBackend backend = SilentAudioBackend.Instance;
    Voice[] voices = new Voice[16];
    int count;
    int lastId;
    bool listenerPaused;
    float masterVolume = 1f;
    bool warnedFull, warnedClip;
    readonly HashSet<AudioClip> prepared = new();

    void IWorldBound.Bind(World world) => this.world = world;

    /// <summary>
    /// Where voices are heard; null means silent. A backend set while voices run takes them over, each
    /// heard again from its beginning (their clocks go on). The host keeps and disposes it.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            var next = value ?? SilentAudioBackend.Instance;
            if (ReferenceEquals(next, backend)) return;
            for (int i = 0; i < count; i++)
            {
                ref var v = ref voices[i];
                if (v.Started) backend.StopVoice(v.Handle);
                v.Started = false;
            }
            backend = next;
            prepared.Clear();
            for (int i = 0; i < count; i++)
                if (!voices[i].Paused && !Held(in voices[i])) StartOnBackend(ref voices[i]);
        }
    }

    /// <summary>While true every voice is silent and stands still; clearing it resumes them where they were.</summary>
    public bool ListenerPaused
    {
        get => listenerPaused;
        set
        {
            if (listenerPaused == value) return;
            listenerPaused = value;
            for (int i = 0; i < count; i++)
            {
                ref var v = ref voices[i];
                if (v.Paused || v.IgnoresListener) continue;
                if (value)
                {
                    if (v.Started) backend.PauseVoice(v.Handle);
                }
                else if (v.Started) backend.ResumeVoice(v.Handle);
                else StartOnBackend(ref v);
            }
        }
    }

    /// <summary>Multiplies every voice's volume, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float next = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (next == masterVolume) return;
            masterVolume = next;
            for (int i = 0; i < count; i++) Send(ref voices[i]);
        }
    }

    /// <summary>Voices running or paused by their source.</summary>
    public int VoiceCount => count;

    /// <summary>Voices not paused by their source (the listener's pause does not count).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
                if (!voices[i].Paused) n++;
            return n;
        }
    }

    /// <summary>Voices of this clip not paused by their source.</summary>
    public int CountPlaying(AudioClip clip)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (!voices[i].Paused && ReferenceEquals(voices[i].Clip, clip)) n++;
        return n;
    }

    /// <summary>The voice at <paramref name="index"/>, oldest first.</summary>
    public AudioVoiceInfo GetVoice(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        ref var v = ref voices[index];
        return new AudioVoiceInfo(v.Clip, v.Owner, v.OneShot, v.Volume * masterVolume, v.Pitch, v.Loop, v.Paused, v.Position,
            IsAudible: v.Started && !v.Paused && !Held(in v));
    }

    /// <summary>Readies a clip on the backend now, so its first play does not wait for the upload.</summary>
    public void Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (prepared.Add(clip)) backend.Prepare(clip);
    }

    /// <summary>Plays a clip once with no source (menus, announcements); it ends by itself.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (!IsPlayable(clip))
        {
            if (!warnedClip) Log.Warning(clip is null ? "A sound was played with no clip" : $"Clip {clip.Name} is empty and was not played");
            warnedClip = true;
            return;
        }
        Start(null, clip!, ClampVolume(volume), 1f, loop: false, oneShot: true);
    }

    // ---------------------------------------------------------------- the frame

    int IFrameSystem.Order => FrameOrder.Audio;
    void IFrameSystem.BeforeUpdate()
    {
        if (count == 0 || world is null) return;
        double dt = world.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            if (!v.Paused && !Held(in v))
            {
                v.Position += dt * v.Pitch;
                double length = v.Clip.LengthSeconds;
                if (v.Position >= length)
                {
                    if (v.Loop) v.Position %= length;
                    else
                    {
                        if (v.Started) backend.StopVoice(v.Handle);
                        continue;
                    }
                }
            }
            if (kept != i) voices[kept] = v;
            kept++;
        }
        Array.Clear(voices, kept, count - kept); // drop the clip and source references of ended voices
        count = kept;
    }

    void IFrameSystem.AfterLateUpdate() => backend.Update();

    /// <summary>Silenced and frozen by the listener's pause.</summary>
    bool Held(in Voice v) => listenerPaused && !v.IgnoresListener;

    // ---------------------------------------------------------------- for sources

    internal static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    internal static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.01f, 100f) : 1f;

    internal static bool IsPlayable(AudioClip? clip) => clip is { SampleCount: > 0 };

    internal int Start(AudioSource? owner, AudioClip clip, float scale, float pitch, bool loop, bool oneShot)
    {
        if (count == MaxVoices && !DropOldestOneShot())
        {
            if (!warnedFull)
            {
                warnedFull = true;
                Log.Warning($"{MaxVoices} sounds already play; {clip.Name} was not played");
            }
            return 0;
        }
        if (count == voices.Length) Array.Resize(ref voices, Math.Min(MaxVoices, voices.Length * 2));
        lastId = lastId == int.MaxValue ? 1 : lastId + 1;
        ref var v = ref voices[count++];
        v = new Voice
        {
            Id = lastId, Owner = owner, Clip = clip, Scale = scale, Volume = (owner?.Volume ?? 1f) * scale, Pitch = pitch, Loop = loop, OneShot = oneShot,
            IgnoresListener = owner?.IgnoreListenerPause ?? false,
        };
        if (!Held(in v)) StartOnBackend(ref v);
        return v.Id;
    }

    bool DropOldestOneShot()
    {
        for (int i = 0; i < count; i++)
            if (voices[i].OneShot)
            {
                RemoveAt(i);
                return true;
            }
        return false;
    }

    /// <summary>Whether the voice is still there and this source's.</summary>
    internal bool IsRunning(int id, AudioSource owner, out bool paused)
    {
        int i = IndexOf(id, owner);
        paused = i >= 0 && voices[i].Paused;
        return i >= 0;
    }

    internal void Stop(int id, AudioSource owner)
    {
        int i = IndexOf(id, owner);
        if (i >= 0) RemoveAt(i);
    }

    internal void StopAll(AudioSource owner)
    {
        for (int i = count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Owner, owner)) RemoveAt(i);
    }

    /// <summary>The source's one-shots go on as voices of no source: they no longer follow it, nor stop with it.</summary>
    internal void DetachOneShots(AudioSource owner)
    {
        for (int i = 0; i < count; i++)
            if (voices[i].OneShot && ReferenceEquals(voices[i].Owner, owner)) voices[i].Owner = null;
    }

    internal void SetPaused(int id, AudioSource owner, bool paused)
    {
        int i = IndexOf(id, owner);
        if (i < 0) return;
        ref var v = ref voices[i];
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (Held(in v)) return; // silent either way; the listener's resume sorts it out
        if (paused)
        {
            if (v.Started) backend.PauseVoice(v.Handle);
        }
        else if (v.Started) backend.ResumeVoice(v.Handle);
        else StartOnBackend(ref v);
    }

    /// <summary>The source's volume, pitch or loop changed: its voices follow.</summary>
    internal void Refresh(AudioSource owner, int ownVoice)
    {
        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            if (!ReferenceEquals(v.Owner, owner)) continue;
            float volume = owner.Volume * v.Scale;
            bool loop = v.Id == ownVoice ? owner.Loop : v.Loop;
            if (volume == v.Volume && owner.Pitch == v.Pitch && loop == v.Loop) continue;
            v.Volume = volume;
            v.Pitch = owner.Pitch;
            v.Loop = loop;
            Send(ref v);
        }
    }

    int IndexOf(int id, AudioSource owner)
    {
        if (id == 0) return -1;
        for (int i = 0; i < count; i++)
            if (voices[i].Id == id) return ReferenceEquals(voices[i].Owner, owner) ? i : -1;
        return -1;
    }

    void RemoveAt(int index)
    {
        if (voices[index].Started) backend.StopVoice(voices[index].Handle);
        count--;
        if (index < count) Array.Copy(voices, index + 1, voices, index, count - index);
        voices[count] = default;
    }

    void StartOnBackend(ref Voice v)
    {
        if (prepared.Add(v.Clip)) backend.Prepare(v.Clip);
        v.Handle = backend.StartVoice(v.Clip, v.Volume * masterVolume, v.Pitch, v.Loop);
        v.Started = true;
    }

    void Send(ref Voice v)
    {
        if (v.Started) backend.SetVoice(v.Handle, v.Volume * masterVolume, v.Pitch, v.Loop);
    }
}
