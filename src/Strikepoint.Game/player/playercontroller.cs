using System.Globalization;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Animation;
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.WeaponSet;

namespace Strikepoint.Game.Player;

/// <summary>
/// Moves the player of the weapon-set rig on its character controller and keeps its health
/// (regeneration, the health number, the pain overlay, death). Once a frame it turns the movement
/// axes into a velocity along the camera's heading and handles ground, air, crouch, jump, run and
/// ladder climbing, plays the movement sounds and drives the weapon's and the head's animators.
/// Hits arrive as the "Damage" message (and from the tactical AI's shots through <see cref="IDamageable"/>).
/// </summary>
#pragma warning disable CS8981 // the name other parts of the rig know it by
#pragma warning disable CS0414, CS0169 // kept with the rest of the tuning though nothing reads them
public sealed class playercontroller : Component, IUpdate, IWeaponSetPlayer, IDamageable
{
    /// <summary>Off while the weapon menu is open: the player stands still.</summary>
    public bool respondstoInput = true;
    /// <summary>The camera whose yaw gives the heading.</summary>
    public Transform? mycamera;
    /// <summary>Carries only the camera's yaw.</summary>
    Transform? reference;
    /// <summary>Upward speed at the start of a jump.</summary>
    public float jumpHeight = 2f;
    /// <summary>Seconds of ground after the last airborne frame before another jump.</summary>
    public float jumpinterval = 1.5f;
    /// <summary>Game time after which a jump may start: none in the first 1.2 seconds.</summary>
    float nextjump = 1.2f;
    float maxhitpoints = 1000f;
    float hitpoints = 1000f;
    /// <summary>Hit points regained a second.</summary>
    public float regen = 100f;
    public Label? healthtext;
    /// <summary>Hurt sounds; slot 0 holds the one heard last, which the next hit never picks.</summary>
    public AudioClip[] hurtsounds = Array.Empty<AudioClip>();
    /// <summary>The full-screen red overlay, more opaque the more hurt the player is.</summary>
    public RawImage? painflashtexture;
    float alpha = 0f;
    /// <summary>The camera that takes a hit's kick ("dorecoil").</summary>
    public Transform? recoilCamera;
    public float gravity = 20f;
    public float rotatespeed = 4f;
    float speed;
    public float normalspeed = 4f;
    public float runspeed = 8f;
    public float crouchspeed = 1f;
    public float crouchHeight = 1f;
    bool crouching;
    public float normalHeight = 2f;
    public float camerahighposition = 1.75f;
    public float cameralowposition = 0.9f;
    float cameranewpositionY;
    Vector3 cameranewposition;
    float cameranextposition;
    /// <summary>Damp time of the animators' "speed".</summary>
    public float dampTime = 2f;
    float moveAmount = 0f;
    public float smoothSpeed = 2f;
    Vector3 forward = new(0f, 0f, 1f);
    Vector3 moveDirection;
    Vector3 right;
    float movespeed = 0f;
    /// <summary>The controller's velocity in the player's own axes.</summary>
    public Vector3 localvelocity;
    /// <summary>Set by a ladder while the player is in its volume.</summary>
    public bool climbladder;
    public Quaternion ladderRotation;
    /// <summary>Where a climbing player is pulled to.</summary>
    public Vector3 ladderposition;
    /// <summary>The facing handed to the body rotation while climbing.</summary>
    public Vector3 ladderforward;
    /// <summary>The climbing axis ("Vertical" moves along it).</summary>
    public Vector3 climbdirection;
    public float climbspeed = 2f;
    public bool canclimb = true;
    Vector3 addVector;
    /// <summary>Running this frame (the guns read it).</summary>
    public bool running;
    public bool canrun = true;
    /// <summary>The movement loop; also plays the jump sound.</summary>
    public AudioSource? myAudioSource;
    /// <summary>Take-off, landing and hurt sounds.</summary>
    public AudioSource? myAudioSource2;
    public AudioClip? walkloop;
    public AudioClip? runloop;
    public AudioClip? crouchloop;
    public AudioClip? climbloop;
    public AudioClip? jumpclip;
    public AudioClip? landclip;
    Vector3 targetDirection;
    bool canrun2 = true;
    public bool hideselectedweapon;
    Vector3 targetVelocity;
    public float falldamage;
    float airTime;
    public float falltreshold = 2f;
    bool prevGrounded;
    /// <summary>The dead player spawned in this one's place (a hidden template).</summary>
    public Transform? Deadplayer;
    public Transform? weaponroot;
    Animator? weaponanimator;
    public Transform? head;
    Animator? headanimator;
    /// <summary>The layers that count as a ceiling when crouching or standing up.</summary>
    public int mask;
    CharacterController? controller;
    BodyRotation? rotatescript;
    WeaponSelector? inventory;
    float nextcheck;

    // Looked up once: no names are hashed in the frame.
    static readonly int JumpId = Animator.StringToHash("jump");
    static readonly int GroundedId = Animator.StringToHash("grounded");
    static readonly int SpeedId = Animator.StringToHash("speed");
    InputAction horizontalInput, verticalInput, crouchInput, jumpInput, runInput;
    bool warnedHurtSounds;
    int shownNumber = int.MinValue;
    // The texts of the health numbers up to 100 and a good way past, made once a run: regenerating makes no garbage.
    static readonly string[] numberTexts = Enumerable.Range(0, 1001).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Head room the crouch test asks for above the player's feet.</summary>
    public const float HeadRoom = 2.2f;

    public float HitPoints => hitpoints;
    public bool Crouching => crouching;
    /// <summary>The pain overlay's alpha now.</summary>
    public float PainAlpha => painflashtexture != null ? painflashtexture.Alpha : 0f;
    /// <summary>The hurt sound heard last (by name), or "" before the first.</summary>
    public string LastHurtSound { get; private set; } = "";
    /// <summary>The pitch the last hurt sound played at.</summary>
    public float LastHurtPitch { get; private set; }
    /// <summary>Hurt sounds played so far.</summary>
    public int HurtSoundsPlayed { get; private set; }
    /// <summary>Jumps started so far.</summary>
    public int Jumps { get; private set; }
    /// <summary>Standing on the ground after this frame's move.</summary>
    public bool Grounded => prevGrounded;
    /// <summary>The movement loop's clip by name ("" for none), and whether it plays.</summary>
    public string LoopClip => myAudioSource?.Clip?.Name ?? "";
    public bool LoopPlaying => myAudioSource != null && myAudioSource.IsPlaying;

    /// <summary>Puts the player's feet at a point (a respawn, a scene placing the player), upright and still.</summary>
    public void MoveTo(float x, float y, float z)
    {
        Transform.Position = new Vector3(x, y, z);
        moveDirection = Vector3.Zero;
    }

    bool IWeaponSetPlayer.RespondsToInput { get => respondstoInput; set => respondstoInput = value; }
    bool IWeaponSetPlayer.ClimbLadder => climbladder;
    bool IWeaponSetPlayer.Running => running;

    void IWeaponSetPlayer.SetLadder(bool climb, Vector3 position, Vector3 forward, Vector3 direction)
    {
        climbladder = climb;
        ladderposition = position;
        ladderforward = forward;
        climbdirection = direction;
    }

    bool IDamageable.IsDead => hitpoints <= 0f;

    void IDamageable.TakeHit(float amount, in Hit hit)
    {
        if (amount > 0f) Damage(amount);
    }

    protected override void Awake()
    {
        reference = new GameObject($"{GameObject.Name} heading").Transform;
        weaponanimator = weaponroot?.GameObject.GetComponent<Animator>();
        headanimator = head?.GameObject.GetComponent<Animator>();
        controller = GetComponent<CharacterController>();
        rotatescript = GetComponent<BodyRotation>();
        inventory = GetComponent<WeaponSelector>();
        horizontalInput = Input.Find("Horizontal");
        verticalInput = Input.Find("Vertical");
        crouchInput = Input.Find("Crouch");
        jumpInput = Input.Find("Jump");
        runInput = Input.Find("Fire2");
    }

    protected override void Start()
    {
        speed = normalspeed;
        PreloadSounds();
        painflashtexture?.CrossFadeAlpha(0f, 0f, true);
        cameranextposition = camerahighposition;
    }

    // The sounds readied on the mixer now, as the scene starts: the first hurt grunt or landing in a fight
    // then neither waits for its upload nor makes its samples there.
    void PreloadSounds()
    {
        var audio = World.RequireCurrent().GetService<AudioSystem>();
        foreach (var clip in hurtsounds)
            if (clip != null) audio.Preload(clip);
        foreach (var clip in (ReadOnlySpan<AudioClip?>)[walkloop, runloop, crouchloop, climbloop, jumpclip, landclip])
            if (clip != null) audio.Preload(clip);
    }

    protected override void OnDestroy()
    {
        if (reference != null) Destroy(reference.GameObject);
    }

    /// <summary>Flips crouching when nothing in <see cref="mask"/> is less than <see cref="HeadRoom"/> above the feet.</summary>
    void crouchcheck()
    {
        if (!Physics.Raycast(Transform.Position, Vector3.UnitY, HeadRoom, mask)) crouching = !crouching;
    }

    public void Update()
    {
        var cc = controller;
        if (cc == null || reference == null) return;
        float dt = Time.DeltaTime, now = Time.Elapsed;
        var actions = Input.Actions;

        // Heading: the camera's yaw only.
        float yaw = mycamera != null ? Transform.ToEuler(mycamera.Rotation).Y : Transform.ToEuler(Transform.Rotation).Y;
        reference.Rotation = Transform.FromEuler(new Vector3(0f, yaw, 0f));
        forward = reference.Forward;
        right = new Vector3(forward.Z, 0f, -forward.X);

        float h = actions.GetAxisRaw(horizontalInput);
        float v = actions.GetAxisRaw(verticalInput);
        localvelocity = Transform.InverseTransformDirection(cc.velocity);
        bool grounded = cc.isGrounded;

        if (climbladder && !grounded && canclimb)
        {
            if (inventory != null) inventory.hideweapons = true;
            crouching = false;
            airTime = 0f;
            if (localvelocity.Length() / speed >= 0.1f)
            {
                SetLoopClip(climbloop);
                StartLoop();
            }
            else myAudioSource?.Stop();

            var d = ladderposition - Transform.Position;
            addVector = d.Length() > 0.05f ? Vector3.Normalize(d) : Vector3.Zero;
            if (rotatescript != null)
            {
                rotatescript.climbing = true;
                rotatescript.ladderforward = ladderforward;
            }
            targetDirection = Normalized(v * climbdirection) + addVector; // "Horizontal" plays no part on a ladder
            moveDirection = targetDirection * climbspeed; // no gravity
        }
        else
        {
            if (inventory != null) inventory.hideweapons = false;
            if (rotatescript != null) rotatescript.climbing = false;
            targetDirection = Normalized(h * right + v * forward);
            targetVelocity = targetDirection;

            if (grounded)
            {
                airTime = 0f;
                if (actions.GetButtonDown(crouchInput)) crouchcheck();
                if (crouching)
                {
                    canrun = false;
                    SetCapsule(crouchHeight);
                    canrun2 = false;
                    canclimb = false;
                    cameranextposition = cameralowposition;
                }
                else
                {
                    canrun = true;
                    SetCapsule(normalHeight);
                    canrun2 = true;
                    canclimb = true;
                    cameranextposition = camerahighposition;
                }

                if (actions.GetButton(jumpInput) && now > nextjump)
                {
                    moveDirection.Y = jumpHeight;
                    nextjump = now + jumpinterval;
                    Jumps++;
                    if (myAudioSource != null && jumpclip != null) myAudioSource.PlayOneShot(jumpclip);
                    SetJump(true);
                    if (crouching) crouchcheck(); // stands up if there is room
                }
                else SetJump(false);

                if (localvelocity.Length() / speed >= 0.1f)
                {
                    // Exact comparisons: the speed is always one of the three set speeds.
                    var current = myAudioSource?.Clip;
                    if (speed == runspeed)
                    {
                        if (current == walkloop || current == crouchloop) SetLoopClip(runloop);
                    }
                    else if (speed != crouchspeed) SetLoopClip(walkloop);
                    else if (current == walkloop || current == runloop) SetLoopClip(crouchloop);
                    StartLoop();
                }
                else myAudioSource?.Pause();
            }
            else
            {
                airTime += dt;
                moveDirection.Y -= gravity * dt;
                nextjump = now + jumpinterval; // a jump needs that long on the ground after the last airborne frame
                myAudioSource?.Pause();
            }

            running = localvelocity.Z > 0.5f && actions.GetButton(runInput) && canrun && canrun2;
            speed = running ? runspeed : crouching ? crouchspeed : normalspeed;
            if (respondstoInput)
            {
                targetVelocity *= speed;
                moveDirection.X = targetVelocity.X;
                moveDirection.Z = targetVelocity.Z;
            }
            else
            {
                moveDirection.X = 0f;
                moveDirection.Z = 0f;
            }
        }

        if (hitpoints <= 0f)
        {
            // The removal takes effect at the end of the frame; the rest of this step still runs.
            if (Deadplayer != null)
            {
                var body = Instantiate(Deadplayer.GameObject, Transform.Position, Transform.Rotation);
                body.SetActive(true);
            }
            Destroy(GameObject);
        }

        float cameraY = mycamera != null ? mycamera.LocalPosition.Y : cameranextposition;
        cameranewpositionY = cameraY + (cameranextposition - cameraY) * MathF.Min(dt * 4f, 1f);

        SetMotion(weaponanimator, grounded);
        SetMotion(headanimator, grounded);

        if (mycamera != null)
        {
            var local = mycamera.LocalPosition;
            cameranewposition = new Vector3(local.X, cameranewpositionY, local.Z);
            mycamera.LocalPosition = cameranewposition;
        }

        cc.Move(moveDirection * dt);

        bool landed = cc.isGrounded;
        if (prevGrounded && !landed)
        {
            if (myAudioSource2 != null && jumpclip != null) myAudioSource2.PlayOneShot(jumpclip);
        }
        else if (!prevGrounded && landed)
        {
            bool loopPlaying = myAudioSource != null && myAudioSource.IsPlaying;
            if (!loopPlaying && now > nextcheck && myAudioSource2 != null && landclip != null) myAudioSource2.PlayOneShot(landclip);
            nextcheck = now + 0.8f;
        }
        prevGrounded = landed;

        if (hitpoints < maxhitpoints) hitpoints += regen * dt;

        ShowHealth();
        painflashtexture?.CrossFadeAlpha(1f - hitpoints / 1000f, 0.5f, false);
    }

    /// <summary>
    /// A hit: kicks the camera by a third of it, plays a hurt sound other than the last one (unless the
    /// movement loop is playing or the player is already down), and costs the hit points. Amounts that
    /// are not a number, infinite or negative are ignored altogether.
    /// </summary>
    void Damage(float damage)
    {
        if (!float.IsFinite(damage) || damage < 0f) return;
        recoilCamera?.GameObject.SendMessage("dorecoil", damage / 3f, SendMessageOptions.DontRequireReceiver);

        bool loopPlaying = myAudioSource != null && myAudioSource.IsPlaying;
        if (!loopPlaying && hitpoints >= 0f) PlayHurt();

        hitpoints -= damage;
    }

    void PlayHurt()
    {
        int n = hurtsounds?.Length ?? 0;
        if (n < 2)
        {
            // The last clip heard is never picked again, so one clip (or none) leaves nothing to pick.
            if (!warnedHurtSounds) Log.Warning($"{this}: hurtsounds holds {n} clip(s); a hurt sound needs at least two, so hits play none");
            warnedHurtSounds = true;
            return;
        }
        if (myAudioSource2 == null) return;
        int a = GameRandom.Range(1, n);
        var clip = hurtsounds![a];
        float pitch = 0.9f + 0.1f * GameRandom.Value;
        myAudioSource2.Clip = clip;
        myAudioSource2.Pitch = pitch;
        myAudioSource2.Play();
        hurtsounds[a] = hurtsounds[0];
        hurtsounds[0] = clip;
        LastHurtSound = clip?.Name ?? "";
        LastHurtPitch = pitch;
        HurtSoundsPlayed++;
    }

    void SetCapsule(float height)
    {
        // Only on a change: a new shape rebuilds the capsule's physics.
        var cc = controller!;
        var centre = new Vector3(0f, height * 0.5f, 0f);
        if (cc.center != centre) cc.center = centre;
        if (cc.height != height) cc.height = height;
    }

    // A new clip cuts the one playing, so the next start is heard with it.
    void SetLoopClip(AudioClip? clip)
    {
        var source = myAudioSource;
        if (source == null || source.Clip == clip) return;
        source.Stop();
        source.Clip = clip;
    }

    void StartLoop()
    {
        var source = myAudioSource;
        if (source == null || source.IsPlaying || source.Clip == null) return;
        source.Loop = true;
        source.Play();
    }

    void SetJump(bool value)
    {
        weaponanimator?.SetBool(JumpId, value);
        headanimator?.SetBool(JumpId, value);
    }

    void SetMotion(Animator? animator, bool grounded)
    {
        if (animator == null) return;
        animator.SetBool(GroundedId, grounded);
        animator.SetFloat(SpeedId, localvelocity.Length(), dampTime, 0.1f);
    }

    void ShowHealth()
    {
        if (healthtext == null) return;
        float tenths = hitpoints / 10f;
        int number = float.IsFinite(tenths) ? (int)Math.Clamp(MathF.Round(tenths, MidpointRounding.ToEven), int.MinValue / 2, int.MaxValue / 2) : 0;
        if (number == shownNumber) return;
        shownNumber = number;
        healthtext.Text = NumberText(number);
    }

    static string NumberText(int number) =>
        (uint)number < (uint)numberTexts.Length ? numberTexts[number] : number.ToString(CultureInfo.InvariantCulture);

    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
