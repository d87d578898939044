using Strikepoint.Engine;
using Strikepoint.Engine.Audio;
using static Strikepoint.Engine.Audio.ClipSynth;

namespace Strikepoint.Kits.FirstPerson;

/// <summary>
/// A footfall every <see cref="stepDistance"/> metres the body really walks on the ground, and one on a
/// hard landing: softer crouched, louder sprinting. Its clips are the scene's, or, when none are given,
/// a few soft thuds of its own. Nothing sounds while the body stands, falls or is slid by a wall to a stop.
/// </summary>
public sealed class Footsteps : Component, IUpdate
{
    public FirstPersonBody? body;
    public CharacterController? controller;
    public AudioSource? source;
    /// <summary>Footfall clips, played in turn; empty or null uses the kit's own.</summary>
    public AudioClip[]? clips;

    /// <summary>Metres walked between two footfalls.</summary>
    public float stepDistance = 1.7f;
    public float walkVolume = 0.45f, sprintVolume = 0.7f, crouchVolume = 0.15f;
    /// <summary>Smallest fall speed (units a second) whose landing sounds a footfall.</summary>
    public float landingSpeed = 3f;

    /// <summary>Raised with each footfall's volume (0 to 1), for anything that listens for the player.</summary>
    public SceneEvent<float> OnStep = new();

    float walked;
    int next, steps;

    /// <summary>Footfalls so far.</summary>
    public int StepCount => steps;

    protected override void Awake()
    {
        body ??= GetComponent<FirstPersonBody>();
        controller ??= GetComponent<CharacterController>();
        source ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (clips == null || clips.Length == 0) clips = DefaultClips;
        body?.Landed.AddListener(OnLanded);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || controller == null || !controller.isGrounded) return;
        var v = controller.velocity;
        walked += MathF.Sqrt(v.X * v.X + v.Z * v.Z) * dt;
        float stride = Math.Max(stepDistance, 0.1f);
        if (walked < stride) return;
        walked %= stride;
        Step(body != null && body.IsCrouched ? crouchVolume : body != null && body.IsSprinting ? sprintVolume : walkVolume);
    }

    void OnLanded(float speed)
    {
        if (speed < landingSpeed) return;
        walked = 0f;
        Step(Math.Min(1f, sprintVolume * speed / (landingSpeed * 2f) + walkVolume * 0.5f));
    }

    void Step(float volume)
    {
        steps++;
        var list = clips;
        if (list != null && list.Length > 0 && source != null && source.IsActiveAndEnabled)
        {
            next %= list.Length;
            source.PlayOneShot(list[next++], volume);
        }
        OnStep.Invoke(volume);
    }

    static AudioClip[]? defaults;

    /// <summary>The kit's own footfalls: four short, low thuds on grit, each a little different (made once a run).</summary>
    public static AudioClip[] DefaultClips => defaults ??= MakeDefaults();

    static AudioClip[] MakeDefaults()
    {
        var made = new AudioClip[4];
        for (int i = 0; i < made.Length; i++)
        {
            int n = i;
            made[i] = ClipLibrary.Cached("footstep_" + n, () =>
            {
                var thud = Decay(Glide(Waveform.Sine, 120f + 12f * n, 60f, 0.12f, 0.8f), 0.03f);
                var grit = Decay(LowPass(Noise(0.09f, seed: 21 + n), 2200f - 200f * n, 700f), 0.02f);
                return Clip("footstep_" + n, Normalize(Envelope(Mix(thud, grit), 0.002f, 0f, 1f, 0.02f), 0.7f));
            });
        }
        return made;
    }
}
