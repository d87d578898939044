using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Rendering;
using Strikepoint.Kits.FirstPerson;
using N = Strikepoint.Kits.FirstPerson.FirstPersonInputNames;

namespace Strikepoint.Game.Player;

/// <summary>
/// What the aim ray of auto-fire met: true with the collider's tag, or false when it hit nothing
/// within <paramref name="maxDistance"/>.
/// </summary>
public delegate bool AimRayQuery(Vector3 origin, Vector3 direction, float maxDistance, out string hitTag);

/// <summary>
/// Turns the named inputs (on-screen controls, keyboard and mouse, gamepad) into one flat snapshot of
/// the player's intent per frame, in public fields that the first-person machinery reads. It shapes the
/// two sticks (a radial dead zone, a squared response for the look stick), folds the direction buttons
/// into the move stick, latches the d-pad into hold and first-frame press flags, and, with auto-fire
/// on, fires by itself while the camera looks at an enemy's body part. It only writes its fields.
/// </summary>
public sealed class InputControl : Component, IUpdate
{
    /// <summary>Tags of the colliders that auto-fire shoots at.</summary>
    public const string FleshTag = "Flesh", HitBoxTag = "HitBox";

    /// <summary>How far the aim ray of auto-fire looks.</summary>
    public const float AimRayLength = 500f;

    /// <summary>The player's own layer: the aim ray starts inside the player's capsule and looks past it.</summary>
    public const int PlayerLayer = 8;

    /// <summary>
    /// The ray query auto-fire casts: a physics ray past the player's own layer and through triggers,
    /// reporting the tag of the collider's object. Tests put a stand-in here.
    /// </summary>
    public static AimRayQuery AimRay = PhysicsRay;

    static bool PhysicsRay(Vector3 origin, Vector3 direction, float maxDistance, out string hitTag)
    {
        hitTag = "";
        if (World.Current == null || !Physics.Raycast(origin, direction, out var hit, maxDistance, Physics.AllLayers & ~(1 << PlayerLayer))) return false;
        hitTag = hit.GameObject.Tag ?? "";
        return true;
    }

    // References, looked up when the component starts.
    FirstPersonPlayer? PlayerComponent;
    Transform? mainCamTransform;
    GameObject? playerObj;

    public bool AutoFire;
    public float deadzone = 0.2f;

    public bool fireHold, firePress, reloadPress, fireModePress, jumpHold, jumpPress, crouchHold, proneHold, sprintHold,
        zoomHold, zoomPress, leanLeftHold, leanRightHold, useHold, usePress, usePressUp, toggleCameraHold, toggleCameraDown,
        grenadeHold, deadzonePress, meleePress, flashlightPress, holsterPress, dropPress, bulletTimePress, moveHold, movePress,
        throwHold, helpPress, menuPress, pausePress, selectNextPress, selectPrevPress, selectGrenPress,
        selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press, selectWeap6Press,
        selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;

    public float mouseWheel;
    public bool leftHold, rightHold, forwardHold, backHold;
    public float moveXButton, moveYButton;
    Vector2 moveInput;
    Vector2 lookInput;
    public float moveX, moveY;
    public float lookX, lookY;

    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;

    /// <summary>The move stick after the dead zone (read by tests and scripts).</summary>
    public Vector2 MoveInput => moveInput;

    /// <summary>The look stick after the response curve and the dead zone.</summary>
    public Vector2 LookInput => lookInput;

    // The names read every frame, found once so that a frame's reads index an array.
    InputAction left, right, forward, back, moveStickX, moveStickY, lookStickX, lookStickY, mouseX, mouseY,
        rightTrigger, fire, leftTrigger, zoom, dpadX, dpadY, wheel, reload, fireMode, jump, crouch, prone, sprint,
        leanLeft, leanRight, use, toggleCamera, throwGrenade, melee, flashlight, holster, drop, bulletTime,
        deadzoneAiming, help, mainMenu, pause, selectNext, selectPrevious, selectGrenade;
    readonly InputAction[] selectWeapon = new InputAction[10];

    // The frame whose step has run: the first-person intent may run it early, before the per-frame
    // steps, and a second run would eat the d-pad's first-frame presses.
    long steppedFrame = -1;

    /// <summary>Switches auto-fire on or off (the on-screen toggle).</summary>
    public void AutoFireBtn(bool value) => AutoFire = value;

    /// <summary>Flips auto-fire (the on-screen button).</summary>
    public void AutoFireCheck() => AutoFire = !AutoFire;

    protected override void Awake()
    {
        var a = Input.Actions;
        // The names the first-person kit reads too, from one table, so the two paths cannot drift apart.
        left = a.Find(N.Left); right = a.Find(N.Right); forward = a.Find(N.Forward); back = a.Find(N.Back);
        moveStickX = a.Find(N.MoveX); moveStickY = a.Find(N.MoveY);
        lookStickX = a.Find("Joystick Look X"); lookStickY = a.Find("Joystick Look Y");
        mouseX = a.Find(InputNames.MouseX); mouseY = a.Find(InputNames.MouseY);
        rightTrigger = a.Find("Xbox R Trigger"); fire = a.Find(N.Fire);
        leftTrigger = a.Find("Xbox L Trigger"); zoom = a.Find(N.Zoom);
        dpadX = a.Find("Xbox Dpad X"); dpadY = a.Find("Xbox Dpad Y");
        wheel = a.Find("Mouse Scroll Wheel");
        reload = a.Find(N.Reload); fireMode = a.Find("Fire Mode");
        jump = a.Find(N.Jump); crouch = a.Find(N.Crouch); prone = a.Find("Prone"); sprint = a.Find(N.Sprint);
        leanLeft = a.Find(N.LeanLeft); leanRight = a.Find(N.LeanRight);
        use = a.Find("Use"); toggleCamera = a.Find("Toggle Camera"); throwGrenade = a.Find("Throw Grenade");
        melee = a.Find("Melee Attack"); flashlight = a.Find("Toggle Flashlight"); holster = a.Find("Holster Weapon");
        drop = a.Find("Drop Weapon"); bulletTime = a.Find("Bullet Time"); deadzoneAiming = a.Find("Toggle Deadzone Aiming");
        help = a.Find("Help"); mainMenu = a.Find("Main Menu"); pause = a.Find(InputNames.Pause);
        selectNext = a.Find(N.NextWeapon); selectPrevious = a.Find(N.PreviousWeapon);
        selectGrenade = a.Find("Select Next Grenade");
        for (int i = 0; i < selectWeapon.Length; i++) selectWeapon[i] = a.Find(N.Slots[i]);
    }

    protected override void Start()
    {
        PlayerComponent = GetComponent<FirstPersonPlayer>();
        // The player's own eyes: the intro's camera may be the main one while the player starts.
        var eyes = GetComponentInChildren<Camera>(includeHidden: true);
        mainCamTransform = eyes is { } c && c.CompareTag(Camera.MainTag) ? c.Transform : Camera.Main?.Transform ?? eyes?.Transform;
        // The body the camera control carries; here the camera sits on the player's own body.
        playerObj = PlayerComponent?.GameObject ?? GameObject;
    }

    public void Update()
    {
        if (Time.FrameCount == steppedFrame) return;
        steppedFrame = Time.FrameCount;
        var a = Input.Actions;
        if (PlayerComponent == null || PlayerComponent.restarting)
        {
            fireHold = false;
            return;
        }

        leftHold = a.GetButton(left);
        rightHold = a.GetButton(right);
        forwardHold = a.GetButton(forward);
        backHold = a.GetButton(back);
        moveXButton = leftHold == rightHold ? 0f : leftHold ? -1f : 1f;
        moveYButton = forwardHold == backHold ? 0f : forwardHold ? 1f : -1f;

        moveInput = DeadZone(new Vector2(a.GetAxis(moveStickX), a.GetAxis(moveStickY)));
        lookInput = DeadZone(new Vector2(AccelerateInput(a.GetAxis(lookStickX)), AccelerateInput(a.GetAxis(lookStickY))));

        moveX = Math.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + moveInput.Y, -1f, 1f);

        // The mouse (and the on-screen look area) are pixels already: no curve, no dead zone.
        lookX = a.GetAxisRaw(mouseX) + lookInput.X;
        lookY = a.GetAxisRaw(mouseY) + lookInput.Y;

        if (!AutoFire) fireHold = a.GetAxisRaw(rightTrigger) > 0.1f || a.GetButton(fire);
        zoomHold = a.GetAxisRaw(leftTrigger) > 0.1f || a.GetButton(zoom);

        Latch(MathF.Sign(a.GetAxis(dpadX)), ref xboxDpadRightHold, ref xboxDpadRightPress, ref xbdpRstate,
            ref xboxDpadLeftHold, ref xboxDpadLeftPress, ref xbdpLstate);
        Latch(MathF.Sign(a.GetAxis(dpadY)), ref xboxDpadUpHold, ref xboxDpadUpPress, ref xbdpUstate,
            ref xboxDpadDownHold, ref xboxDpadDownPress, ref xbdpDstate);

        mouseWheel = a.GetAxis(wheel);
        zoomPress = a.GetButtonDown(zoom);
        reloadPress = a.GetButtonDown(reload);
        if (!AutoFire)
        {
            firePress = a.GetButtonDown(fire);
            fireModePress = a.GetButtonDown(fireMode);
        }
        jumpHold = a.GetButton(jump);
        jumpPress = a.GetButtonDown(jump);
        crouchHold = a.GetButton(crouch);
        proneHold = a.GetButton(prone);
        sprintHold = a.GetButton(sprint);
        leanLeftHold = a.GetButton(leanLeft);
        leanRightHold = a.GetButton(leanRight);
        useHold = a.GetButton(use);
        usePress = a.GetButtonDown(use);
        usePressUp = a.GetButtonUp(use);
        toggleCameraHold = a.GetButton(toggleCamera);
        toggleCameraDown = a.GetButtonDown(toggleCamera);
        grenadeHold = a.GetButton(throwGrenade);
        meleePress = a.GetButtonDown(melee);
        flashlightPress = a.GetButtonDown(flashlight);
        holsterPress = a.GetButtonDown(holster);
        dropPress = a.GetButtonDown(drop);
        bulletTimePress = a.GetButtonDown(bulletTime);
        deadzonePress = a.GetButtonDown(deadzoneAiming);
        helpPress = a.GetButtonDown(help);
        menuPress = a.GetButtonDown(mainMenu);
        pausePress = a.GetButtonDown(pause);
        selectNextPress = a.GetButtonDown(selectNext);
        selectPrevPress = a.GetButtonDown(selectPrevious);
        selectGrenPress = a.GetButtonDown(selectGrenade);
        selectWeap1Press = a.GetButtonDown(selectWeapon[1]);
        selectWeap2Press = a.GetButtonDown(selectWeapon[2]);
        selectWeap3Press = a.GetButtonDown(selectWeapon[3]);
        selectWeap4Press = a.GetButtonDown(selectWeapon[4]);
        selectWeap5Press = a.GetButtonDown(selectWeapon[5]);
        selectWeap6Press = a.GetButtonDown(selectWeapon[6]);
        selectWeap7Press = a.GetButtonDown(selectWeapon[7]);
        selectWeap8Press = a.GetButtonDown(selectWeapon[8]);
        selectWeap9Press = a.GetButtonDown(selectWeapon[9]);
        selectWeap0Press = a.GetButtonDown(selectWeapon[0]);

        if (AutoFire) AimFire();
    }

    /// <summary>
    /// Auto-fire: a ray along the camera's view, starting as far out as the player's head is from the
    /// camera (so a camera pulled back behind the head does not hit the player). A body part fires, any
    /// other collider stops firing, and open sky leaves the last frame's choice.
    /// </summary>
    void AimFire()
    {
        if (mainCamTransform == null || playerObj == null || playerObj.IsDestroyed) return;
        var body = playerObj.Transform;
        var head = body.Position + body.Up * 0.8f;
        var camera = mainCamTransform.Position;
        var direction = mainCamTransform.Forward;
        float d = Vector3.Distance(camera, head);
        if (!AimRay(camera + direction * d, direction, AimRayLength, out var tag)) return;
        fireHold = firePress = tag == FleshTag || tag == HitBoxTag;
    }

    /// <summary>The look stick's response: a signed square at 60 frames a second, scaled with the frame time.</summary>
    float AccelerateInput(float input) => input * 0.125f * (MathF.Abs(input) * 8f) * Time.SmoothDeltaTime * 60f;

    /// <summary>Radial dead zone: nothing inside it, then 0 at its edge rising to 1 at full deflection.</summary>
    Vector2 DeadZone(Vector2 stick)
    {
        float r = stick.Length();
        if (r < deadzone || r <= 0f || deadzone >= 1f) return Vector2.Zero;
        return stick / r * ((r - deadzone) / (1f - deadzone));
    }

    /// <summary>
    /// One d-pad axis from its sign: the pushed side holds, and presses on the first frame only; the
    /// other side, or both at rest, clear.
    /// </summary>
    static void Latch(float sign, ref bool posHold, ref bool posPress, ref bool posState,
        ref bool negHold, ref bool negPress, ref bool negState)
    {
        if (sign > 0f)
        {
            negHold = negPress = negState = false;
            posHold = true;
            posPress = !posState;
            posState = true;
        }
        else if (sign < 0f)
        {
            posHold = posPress = posState = false;
            negHold = true;
            negPress = !negState;
            negState = true;
        }
        else posHold = posPress = posState = negHold = negPress = negState = false;
    }
}
