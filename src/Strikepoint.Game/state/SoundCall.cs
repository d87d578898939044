using Strikepoint.Engine;
using Strikepoint.Engine.Audio;

namespace Strikepoint.Game.State;

/// <summary>
/// The sound board: named clip slots played as overlapping one-shots on the board's own source. The
/// most recently started board is the registered one, and it survives scene loads; the board it
/// replaces goes, and the clips that board still plays are not cut off.
/// </summary>
public sealed class SoundCall : Component
{
    public static SoundCall? instance;

    AudioSource? audios;
    int plays;
    string lastPlayed = "";

    /// <summary>How many clips the board has started, and the name of the last (what a script checks).</summary>
    public int Plays => plays;
    public string LastPlayed => lastPlayed;

    public AudioClip? SlideSound, BackSound, StartSound, WinSound, LoseSound, ErrorSound, UnlockSound,
        PauseSound, PickSound, ReloadSound, GrenadeSound, HitSound, GoodJobTeam;
    public AudioClip?[] NextSound = Array.Empty<AudioClip?>();
    public AudioClip?[] ClickSound = Array.Empty<AudioClip?>();
    public AudioClip?[] EnemyDown = Array.Empty<AudioClip?>();

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this) || !instance)
        {
            // The board it replaces would play nothing more, yet it survives loads: without this every
            // mission scene would leave one more board behind. What it still plays (the next-mission
            // jingle that led here) sounds to its end.
            if (instance && instance!.GameObject != GameObject)
            {
                if (instance.audios) instance.audios!.DetachOneShots();
                Destroy(instance.GameObject);
            }
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
        audios = GetComponent<AudioSource>();
    }

    /// <summary>Plays a clip once at full volume over whatever is playing; an empty slot plays nothing.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null || audios == null || !audios) return;
        audios.PlayOneShot(clip, 1f);
        plays++;
        lastPlayed = clip.Name;
    }

    /// <summary>Element 0 of a slot array, or nothing when the array is empty.</summary>
    public static AudioClip? First(AudioClip?[] slots) => slots.Length > 0 ? slots[0] : null;

    /// <summary>Plays one slot of the current board; silent while there is none (or it was removed).</summary>
    public static void Play(Func<SoundCall, AudioClip?> slot)
    {
        if (instance is { } board && board) board.PlaySound(slot(board));
    }
}
