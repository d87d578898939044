using Raylib_cs;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib's mixer. Each clip is uploaded once as a Sound; a voice
/// overlapping another of the same clip plays on an alias of it (pooled, so gunfire does not load one per
/// shot). Raylib sounds do not loop, so a looping voice is started again when <see cref="Update"/> finds it
/// ended. Needs no window. With no sound device it runs silent and never touches a sound.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>The one line logged when there is no sound device.</summary>
    public const string SilentMessage = "No sound device: the game runs silent";

    sealed class ClipSounds
    {
        public Sound Base;
        public bool Valid, BaseBusy;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> Aliases = new();
    }

    struct Slot
    {
        public bool Active, Paused, Loop, IsBase;
        public ClipSounds? Owner;
        public Sound Sound;
    }

    readonly Dictionary<AudioClip, ClipSounds> clips = new();
    Slot[] slots = new Slot[32];
    int slotCount; // slots ever used; freed ones wait in freeSlots
    readonly Stack<int> freeSlots = new();
    // The 16-bit samples of a clip on its way to the mixer, which copies them: one buffer for every clip,
    // as long as the longest so far, so a clip first heard in a fight (the first hurt grunt) makes none.
    short[] pcm = Array.Empty<short>();
    bool disposed;

    /// <summary>Opens the default sound device.</summary>
    public RaylibAudio()
    {
        // raylib reports a missing device as a warning of its own; the line below says it once, plainly.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the level the game's raylib log runs at
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning(SilentMessage);
    }

    public bool IsAvailable { get; }

    /// <summary>Voices the mixer holds now.</summary>
    public int ActiveVoices => slotCount - freeSlots.Count;

    /// <summary>Sounds loaded for the clips: bases and aliases, busy or pooled.</summary>
    public int LoadedSounds
    {
        get
        {
            int n = 0;
            foreach (var c in clips.Values) n += (c.Valid ? 1 : 0) + c.Aliases.Count;
            return n;
        }
    }

    /// <summary>Whether raylib's mixer is playing the voice (a looping one may be between ends until the next <see cref="Update"/>).</summary>
    public bool IsVoicePlaying(int handle) => TryGet(handle, out int i) && Raylib.IsSoundPlaying(slots[i].Sound);

    public void Prepare(AudioClip clip) => SoundsFor(clip);

    ClipSounds? SoundsFor(AudioClip clip)
    {
        if (!IsAvailable || disposed) return null;
        if (clips.TryGetValue(clip, out var found)) return found;
        var made = new ClipSounds();
        clips[clip] = made;
        if (clip.SampleCount == 0) return made;

        int count = clip.SampleCount;
        if (pcm.Length < count) pcm = new short[count];
        var samples = clip.Samples;
        for (int i = 0; i < count; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            made.Base = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        made.Valid = Raylib.IsSoundValid(made.Base);
        if (!made.Valid) Log.Warning($"Sound {clip.Name} could not be loaded; it stays silent");
        return made;
    }

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        var owner = SoundsFor(clip);
        if (owner is not { Valid: true }) return 0;

        Sound sound;
        bool isBase = !owner.BaseBusy;
        if (isBase)
        {
            owner.BaseBusy = true;
            sound = owner.Base;
        }
        else if (!owner.FreeAliases.TryPop(out sound))
        {
            sound = Raylib.LoadSoundAlias(owner.Base); // only ever of a valid base: an alias of a bad one crashes
            if (!Raylib.IsSoundValid(sound)) return 0;
            owner.Aliases.Add(sound);
        }

        int index;
        if (freeSlots.Count > 0) index = freeSlots.Pop();
        else
        {
            if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
            index = slotCount++;
        }
        slots[index] = new Slot { Active = true, Loop = loop, IsBase = isBase, Owner = owner, Sound = sound };
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        return index + 1;
    }

    public void SetVoice(int handle, float volume, float pitch, bool loop)
    {
        if (!TryGet(handle, out int i)) return;
        ref var s = ref slots[i];
        s.Loop = loop;
        Raylib.SetSoundVolume(s.Sound, volume);
        Raylib.SetSoundPitch(s.Sound, pitch);
    }

    public void PauseVoice(int handle)
    {
        if (!TryGet(handle, out int i)) return;
        slots[i].Paused = true;
        Raylib.PauseSound(slots[i].Sound);
    }

    public void ResumeVoice(int handle)
    {
        if (!TryGet(handle, out int i)) return;
        slots[i].Paused = false;
        Raylib.ResumeSound(slots[i].Sound);
    }

    public void StopVoice(int handle)
    {
        if (!TryGet(handle, out int i)) return;
        ref var s = ref slots[i];
        Raylib.StopSound(s.Sound);
        if (s.IsBase) s.Owner!.BaseBusy = false;
        else s.Owner!.FreeAliases.Push(s.Sound);
        s = default;
        freeSlots.Push(i);
    }

    public void Update()
    {
        if (disposed) return;
        for (int i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            if (s.Active && s.Loop && !s.Paused && !Raylib.IsSoundPlaying(s.Sound)) Raylib.PlaySound(s.Sound);
        }
    }

    bool TryGet(int handle, out int index)
    {
        index = handle - 1;
        return !disposed && (uint)index < (uint)slotCount && slots[index].Active;
    }

    /// <summary>Unloads every sound and closes the device. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsAvailable) return; // closing a device that never opened only draws a raylib warning
        foreach (var c in clips.Values)
        {
            if (!c.Valid) continue;
            foreach (var alias in c.Aliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.StopSound(c.Base);
            Raylib.UnloadSound(c.Base);
        }
        clips.Clear();
        freeSlots.Clear();
        slotCount = 0;
        Raylib.CloseAudioDevice();
    }
}
