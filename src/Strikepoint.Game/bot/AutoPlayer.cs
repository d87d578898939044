using System.Globalization;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.Rendering;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Ui;
using Strikepoint.Kits.Combat;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Game.Bot;

/// <summary>What the bot is doing, for scripts and the log.</summary>
public enum AutoPlayPhase
{
    /// <summary>No player in the scene, or nothing to go for yet.</summary>
    Waiting,
    /// <summary>Skipping the story intro.</summary>
    Intro,
    /// <summary>Pressing Start on the objective dialog.</summary>
    Briefing,
    /// <summary>No enemy in sight: walking the path to the nearest one.</summary>
    Seeking,
    /// <summary>An enemy in sight: turning to it, firing once the aim is on it.</summary>
    Engaging,
    /// <summary>The game is paused, a dialog is up or the player is down: hands off.</summary>
    Holding,
    /// <summary>A result dialog is up: the bot has stopped.</summary>
    Over,
    /// <summary>An objective is under way: going for its target (walking into it, leading a hostage, shooting a barrier).</summary>
    Objective,
}

/// <summary>
/// Plays the running mission as a player would, through the named inputs only ("Submit", "Mouse X",
/// "Mouse Y", "Fire", "Reload", "Joystick Move X", "Joystick Move Y"): it presses Start on the objective
/// dialog, skips the intro, turns towards the nearest enemy it can see (a clear line of sight by ray),
/// fires while the aim is on it, reloads when the weapon's counter reads empty, and walks the walkable
/// grid's path towards the nearest enemy when none is in sight. While a mission shows objective targets
/// (<see cref="ObjectiveTarget"/>) it goes for them instead, on the same paths: into a point to reach,
/// to a hostage and then on with it following, up to a barrier to shoot it down, to a drop point with
/// what it must take there; it still shoots an enemy in sight that is near enough to threaten it, and
/// walks on meanwhile. On a result dialog it stops. It sees
/// what a player sees: where the figures stand, whether a wall is in the way, the ammo counter; it never
/// touches the enemies or the level controller. Its own choices (strafing) come from its seed, so a
/// headless run plays the same way every time. It lives on an object that survives scene loads and
/// decides after every other step of the frame; what it presses counts from the next frame, as a
/// player's hands would.
/// </summary>
public sealed class AutoPlayer : Component, ILateUpdate
{
    /// <summary>The name of the objective dialog's start button.</summary>
    public const string StartButtonName = "Start";

    /// <summary>Seeds the bot's own choices (never the game's randomness).</summary>
    public int Seed;

    /// <summary>The tag on an enemy's root object.</summary>
    public string EnemyTag = "Enemy";
    /// <summary>What blocks the bot's sight and its shots: the static world.</summary>
    public int SightMask = Strikepoint.Game.Scenes.Layers.Sight;
    public float SightRange = 90f;
    /// <summary>Where on a figure it aims, above the figure's feet (the chest).</summary>
    public float AimHeight = 1.15f;
    /// <summary>The aim is on a figure when the view's centre is within this of its chest, and within <see cref="MinAimDegrees"/> at any range.</summary>
    public float AimRadius = 0.25f, MinAimDegrees = 1f;
    /// <summary>How fast it turns its view, in degrees a second of real time.</summary>
    public float TurnDegreesPerSecond = 270f;
    /// <summary>Farther away than this it walks towards the enemy it fights; nearer, it strafes.</summary>
    public float EngageDistance = 16f;
    /// <summary>Seconds between path searches, and how near a corner counts as reached.</summary>
    public float RepathSeconds = 0.5f, CornerReach = 0.75f;
    /// <summary>With no ammo counter to read, it reloads after holding the trigger this long.</summary>
    public float BlindReloadSeconds = 4f;
    /// <summary>Seconds between two presses of the same button (dialogs take a moment to react).</summary>
    public float PressInterval = 0.5f;
    /// <summary>Seconds between two looks round for enemies.</summary>
    public float ScanInterval = 0.2f;
    /// <summary>While going for an objective, an enemy in sight this near is fought (farther ones are left alone).</summary>
    public float ThreatRange = 30f;
    /// <summary>After a hit taken, for this long any enemy in sight is fought, however far.</summary>
    public float HitThreatSeconds = 3f;
    /// <summary>
    /// Within this of what it must bring (a hostage, an object) it counts as met, and the same near the
    /// target as there; met, it leads on, and fetches it again once it falls farther behind than <see cref="EscortLeash"/>.
    /// </summary>
    public float EscortMeet = 3f, EscortLeash = 11f;
    /// <summary>How far past the target it walks to lead in what follows it (a hostage stops 4 m short of the player).</summary>
    public float LeadPast = 3.5f;
    /// <summary>It shoots a target to destroy from no farther than this, with a clear line to it.</summary>
    public float DestroyRange = 16f;

    public AutoPlayPhase Phase { get; private set; }

    /// <summary>Metres the player walked (along the ground) while the bot played.</summary>
    public float Travelled { get; private set; }

    /// <summary>The player has walked a metre or more.</summary>
    public bool Moved => Travelled >= 1f;

    /// <summary>Frames it held the trigger.</summary>
    public int TriggerFrames { get; private set; }

    public int Reloads { get; private set; }

    /// <summary>"completed", "failed" or "time over" once a result dialog is up; empty before.</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>A result dialog is up and the bot has stopped.</summary>
    public bool Finished => Phase == AutoPlayPhase.Over;

    /// <summary>The figure it fights or walks towards, if any.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The objective target it goes for now, if any (a hostage it fetches, a point it walks to, a barrier it shoots).</summary>
    public ObjectiveTarget? Objective { get; private set; }

    Random rng = null!;
    InputAction submit, mouseX, mouseY, fire, reload, moveX, moveY, jump;
    bool holdingFire, holdingMove;

    // What it found in the scene, looked up again when the scene changes or they go.
    Scene? scene;
    FirstPersonPlayer? player;
    Camera? eyes;
    MouseLook? look;
    CutsceneDirector? intro;
    GamePlay? game;

    readonly List<GameObject> enemies = new(32);
    // What takes each listed enemy's hits, found when the enemy is listed: read every frame, looked up once.
    readonly List<IDamageable?> bodies = new(32);
    Strikepoint.Kits.Weapons.WeaponsList? arms;
    IAmmoGauge? otherGauge; // a counter that is not a weapons list's gun, looked for now and then
    double nextGaugeLookupAt;
    double nextLookupAt;
    readonly NavPath path = new();
    object? pathFor; // what the path was searched for: an enemy, an objective target, what it must bring, a way
    Transform? bringing; // what must come along to the objective under way
    BoxCollider? destroyBox; // the solid box of the target to destroy, found when it is taken up
    int wayIndex;
    readonly List<Hostage> scratchHostages = new(4);
    int corner;
    Vector3 pathGoal, lastPosition;
    bool fetching; // going for what must come along, until it is met
    double nextScanAt, nextPathAt, nextSubmitAt, nextReloadAt, nextStrafeAt, nextJumpAt, sidestepUntil;
    float strafe, firingFor, stalledFor, sidestep, lastHitPoints;
    double hitUntil;

    /// <summary>Puts a bot into <paramref name="world"/>, on an object that survives scene loads.</summary>
    public static AutoPlayer Install(World world, int seed)
    {
        world.MakeCurrent();
        var go = new GameObject("AutoPlayer");
        DontDestroyOnLoad(go);
        return go.AddComponent<AutoPlayer>(b => b.Seed = seed);
    }

    protected override void Awake()
    {
        rng = new Random(Seed);
        var a = Input.Actions;
        submit = a.Find(InputNames.Submit);
        mouseX = a.Find(InputNames.MouseX);
        mouseY = a.Find(InputNames.MouseY);
        fire = a.Find(FirstPersonInputNames.Fire);
        reload = a.Find(FirstPersonInputNames.Reload);
        moveX = a.Find(FirstPersonInputNames.MoveX);
        moveY = a.Find(FirstPersonInputNames.MoveY);
        jump = a.Find(FirstPersonInputNames.Jump);
    }

    protected override void OnDisable() => Hands(AutoPlayPhase.Waiting);

    public void LateUpdate()
    {
        var world = World.Current;
        if (world == null) return;
        See(world);
        if (player == null)
        {
            Hands(AutoPlayPhase.Waiting);
            return;
        }
        if (intro is { Playing: true })
        {
            Hands(AutoPlayPhase.Intro);
            Press(submit, ref nextSubmitAt);
            return;
        }
        var selected = world.GetService<UiSystem>().Selected;
        if (selected is Button { IsShownAndInteractable: true } start && start.GameObject.Name == StartButtonName)
        {
            Hands(AutoPlayPhase.Briefing);
            Press(submit, ref nextSubmitAt);
            return;
        }
        if (ResultShown(out var outcome))
        {
            if (Phase != AutoPlayPhase.Over)
            {
                Outcome = outcome;
                Log.Info($"Autoplay: the mission is over ({outcome}) at frame {Time.FrameCount}");
            }
            Hands(AutoPlayPhase.Over);
            return;
        }
        if (Time.TimeScale <= 0f || ModalDialog.AnyShown || player.dead || player.restarting || eyes == null || !eyes.IsActiveAndEnabled)
        {
            Hands(AutoPlayPhase.Holding);
            return;
        }
        Play();
    }

    // ---------------------------------------------------------------- what it sees

    void See(World world)
    {
        bool newScene = !ReferenceEquals(scene, world.ActiveScene);
        if (newScene || player == null || player.IsDestroyed || !player.IsActiveAndEnabled)
        {
            // Without a player (a menu, a load) the scene is searched again only now and then.
            if (!newScene && Time.UnscaledElapsed < nextLookupAt) return;
            nextLookupAt = Time.UnscaledElapsed + ScanInterval;
            scene = world.ActiveScene;
            player = FindFirst<FirstPersonPlayer>();
            eyes = player?.GetComponentInChildren<Camera>(includeHidden: true);
            look = player?.GetComponent<MouseLook>();
            arms = player?.GetComponentInChildren<Strikepoint.Kits.Weapons.WeaponsList>(includeHidden: true);
            otherGauge = null;
            intro = FindFirst<CutsceneDirector>();
            game = FindFirst<GamePlay>();
            enemies.Clear();
            bodies.Clear();
            path.Clear();
            pathFor = null;
            Target = null;
            Objective = null;
            bringing = null;
            if (player != null) (lastPosition, lastHitPoints) = (player.Transform.Position, player.hitPoints);
        }
    }

    bool ResultShown(out string outcome)
    {
        outcome = game == null ? "" :
            Shown(game.LevelCompleteDG) ? "completed" :
            Shown(game.LevelFailedDG) ? "failed" :
            Shown(game.TimeOverDG) ? "time over" : "";
        return outcome.Length > 0;
    }

    static bool Shown(GameObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>Every shown figure with the enemy tag in the scene, standing or down.</summary>
    void Scan()
    {
        enemies.Clear();
        bodies.Clear();
        if (scene == null) return;
        for (int i = 0; i < scene.RootCount; i++) Collect(scene.GetRoot(i));
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.CompareTag(EnemyTag))
        {
            enemies.Add(go);
            bodies.Add(go.GetComponent<IDamageable>());
            return; // a figure's parts are no figures
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject);
    }

    bool Standing(int i) =>
        !enemies[i].IsDestroyed && enemies[i].ActiveInHierarchy && bodies[i] is not { IsDead: true };

    Vector3 AimPoint(GameObject enemy) => enemy.Transform.Position + new Vector3(0f, AimHeight, 0f);

    bool ClearLine(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length < 1e-4f || !Physics.Raycast(from, d / length, length, SightMask);
    }

    // ---------------------------------------------------------------- playing

    void Play()
    {
        var body = player!.Transform;
        var view = eyes!.Transform;
        var eye = view.Position;
        Track(body.Position);

        double now = Time.UnscaledElapsed;
        if (now >= nextScanAt)
        {
            Scan();
            nextScanAt = now + ScanInterval;
        }

        GameObject? seen = null, nearest = null;
        float seenDistance = float.MaxValue, nearestDistance = float.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Standing(i)) continue;
            var aim = AimPoint(e);
            float d = Vector3.Distance(eye, aim);
            if (d < nearestDistance) (nearest, nearestDistance) = (e, d);
            if (d <= SightRange && d < seenDistance && ClearLine(eye, aim)) (seen, seenDistance) = (e, d);
        }

        var objective = ChooseObjective(body.Position);
        if (objective != null && !ReferenceEquals(objective, Objective)) TakeUp(objective);
        Objective = objective;
        if (objective != null)
        {
            // An enemy near enough to threaten it is shot at while it walks on towards the objective.
            if (seen != null && (seenDistance <= ThreatRange || Time.UnscaledElapsed < hitUntil)) Fight(seen, eye, view, body, walk: false);
            else Target = null;
            Pursue(objective, eye, view, body, aimFree: Target == null);
        }
        else if (seen != null) Engage(seen, eye, view, body);
        else if (nearest != null) Seek(nearest, view, body);
        else
        {
            Target = null;
            Release(ref holdingFire, fire);
            Release(ref holdingMove, moveX, moveY);
            Phase = AutoPlayPhase.Waiting;
            Turn(view, eye + Flat(view.Forward)); // looks level, ready
        }
        Reload();
    }

    void Engage(GameObject enemy, Vector3 eye, Transform view, Transform body) => Fight(enemy, eye, view, body, walk: true);

    /// <summary>Turns to <paramref name="enemy"/> and fires once the aim is on it; with <paramref name="walk"/>, also closes in or strafes.</summary>
    void Fight(GameObject enemy, Vector3 eye, Transform view, Transform body, bool walk)
    {
        Phase = AutoPlayPhase.Engaging;
        Target = enemy;
        var aim = AimPoint(enemy);
        float distance = Vector3.Distance(eye, aim);
        AimAndFire(aim, null, eye, view);
        if (!walk) return;

        double now = Time.UnscaledElapsed;
        if (now >= nextStrafeAt)
        {
            strafe = rng.Next(3) - 1;
            nextStrafeAt = now + 0.6 + rng.NextDouble();
        }
        var move = new Vector2(strafe, 0f);
        if (distance > EngageDistance) move = Toward(body, enemy.Transform.Position) + new Vector2(strafe * 0.5f, 0f);
        Walk(move);
    }

    void Seek(GameObject enemy, Transform view, Transform body)
    {
        Phase = AutoPlayPhase.Seeking;
        Release(ref holdingFire, fire);
        Target = enemy;
        WalkPath(enemy, enemy.Transform.Position, view, body, face: true, climb: false);
    }

    /// <summary>
    /// Walks the grid's path to <paramref name="goal"/> (searched again every so often, and when the goal
    /// or what it is for changes); with <paramref name="face"/>, the view turns the way it walks, level.
    /// Past the path's last corner it walks straight at the goal, into a volume or up to a figure.
    /// </summary>
    void WalkPath(object key, Vector3 goal, Transform view, Transform body, bool face, bool climb = true, bool sidesteps = true)
    {
        var position = body.Position;
        double now = Time.UnscaledElapsed;
        if (!ReferenceEquals(pathFor, key) || now >= nextPathAt || FlatDistance(goal, pathGoal) > 2f)
        {
            NavSystem.For(World.Current!).FindPath(position, goal, path);
            corner = 1;
            pathGoal = goal;
            pathFor = key;
            nextPathAt = now + RepathSeconds;
        }
        while (corner < path.Count - 1 && FlatDistance(position, path[corner]) < CornerReach) corner++;
        Vector3 next;
        if (path.Status == NavPathStatus.Invalid || path.Count == 0)
        {
            // No grid to walk: an enemy is left for the sight to find; an objective is walked at straight.
            if (ReferenceEquals(key, Target))
            {
                Release(ref holdingMove, moveX, moveY);
                return;
            }
            next = goal;
        }
        else if (corner >= path.Count - 1) next = path.Status == NavPathStatus.Complete ? goal : path[path.Count - 1];
        else next = path[corner];
        if (!ReferenceEquals(key, Target) && FlatDistance(position, goal) < 0.4f && MathF.Abs(goal.Y - position.Y) < 1.5f)
        {
            Release(ref holdingMove, moveX, moveY); // there: stands on the spot
            return;
        }
        if (face) Turn(view, new Vector3(next.X, view.Position.Y, next.Z));
        var stick = Toward(body, next);
        if (climb) stick = Climb(stick, next, position, now, sidesteps);
        Walk(stick);
    }

    /// <summary>Walks straight at <paramref name="point"/> (up a way the grid never knew), jumping where it rises; never steps aside.</summary>
    void WalkStraight(Vector3 point, Transform view, Transform body, bool face)
    {
        if (face) Turn(view, new Vector3(point.X, view.Position.Y, point.Z));
        Walk(Climb(Toward(body, point), point, body.Position, Time.UnscaledElapsed, sidesteps: false));
    }

    /// <summary>
    /// Off the grid's ways (up steps to a ledge, past a crate the grid never knew): it jumps when the
    /// point ahead stands higher than its feet or its walk has stalled, and (off a target's own way) a
    /// walk stalled for long steps aside a moment, to one side its seed chooses, before it tries again.
    /// </summary>
    Vector2 Climb(Vector2 stick, Vector3 next, Vector3 feet, double now, bool sidesteps)
    {
        if (sidesteps && now < sidestepUntil) return new Vector2(sidestep, 0.35f);
        bool higher = next.Y - feet.Y > 0.35f && FlatDistance(feet, next) < 3f;
        if (higher || stalledFor > 0.4f) Press(jump, ref nextJumpAt);
        if (sidesteps && stalledFor > 2f)
        {
            stalledFor = 0f;
            sidestep = rng.Next(2) == 0 ? -1f : 1f;
            sidestepUntil = now + 0.8;
        }
        return stick;
    }

    /// <summary>
    /// Turns the view to <paramref name="aim"/> and taps the trigger while it is on it and the shot's line
    /// is clear (of the static world, or it reaches <paramref name="mark"/>'s own colliders first).
    /// </summary>
    void AimAndFire(Vector3 aim, Transform? mark, Vector3 eye, Transform view)
    {
        float distance = Vector3.Distance(eye, aim);
        var (yawError, pitchError) = Turn(view, aim);
        float tolerance = MathF.Max(MinAimDegrees, MathF.Atan2(AimRadius, distance) * Transform.RadToDeg);
        // The shot's own line must be clear as well: a corner between the view's centre and the chest stops it.
        bool onTarget = MathF.Abs(yawError) <= tolerance && MathF.Abs(pitchError) <= tolerance
            && LineReaches(eye, view.Forward, distance, mark, aim);
        // The trigger is pulled and let go frame by frame, as a player taps it: a semi-automatic gun fires
        // once per pull, and an automatic one keeps its rate.
        if (onTarget && !holdingFire) Hold(ref holdingFire, fire);
        else Release(ref holdingFire, fire);
    }

    /// <summary>
    /// Whether a ray from <paramref name="from"/> runs <paramref name="distance"/> clear of the world; for a
    /// <paramref name="mark"/> to shoot, also when what it meets first is the mark's own (under its object,
    /// or within a metre of <paramref name="aim"/>: the face of the thing it stands for).
    /// </summary>
    bool LineReaches(Vector3 from, Vector3 direction, float distance, Transform? mark, Vector3 aim = default)
    {
        if (!Physics.Raycast(from, direction, out var hit, distance, SightMask)) return true;
        if (mark == null) return false;
        if (Vector3.DistanceSquared(hit.Point, aim) <= 1f) return true;
        for (var t = hit.Collider.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, mark)) return true;
        return false;
    }

    // ---------------------------------------------------------------- objectives

    /// <summary>The nearest shown objective target; null when none is shown.</summary>
    static ObjectiveTarget? ChooseObjective(Vector3 position)
    {
        var shown = ObjectiveTargets.Current;
        if (shown == null) return null;
        ObjectiveTarget? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < shown.Count; i++)
        {
            float d = FlatDistance(position, shown[i].Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (shown[i], d);
        }
        return best;
    }

    /// <summary>A new objective taken up: what has to come along, and the way to it from its start.</summary>
    void TakeUp(ObjectiveTarget objective)
    {
        Log.Info($"Autoplay: going for the objective \"{objective.label}\" ({objective.kind}) at frame {Time.FrameCount}");
        wayIndex = 0;
        bringing = objective.bring;
        // A hostage the scene did not name: the one that stands nearest, as a player would see it.
        if (bringing == null && objective.kind == ObjectiveKind.Escort) bringing = NearestHostage(objective.Transform.Position);
        fetching = bringing != null;
        destroyBox = objective.kind == ObjectiveKind.Destroy ? objective.GetComponent<BoxCollider>() : null;
    }

    /// <summary>What must come along is still in the scene, to be fetched or led in.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(bringing))]
    bool Bringing => bringing != null && !bringing.GameObject.IsDestroyed && bringing.GameObject.ActiveInHierarchy;

    Transform? NearestHostage(Vector3 near)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        if (scene == null) return null;
        scratchHostages.Clear();
        for (int i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(scratchHostages);
        foreach (var h in scratchHostages)
        {
            float d = FlatDistance(near, h.Transform.Position);
            if (h.GameObject.ActiveInHierarchy && d < bestDistance) (best, bestDistance) = (h.Transform, d);
        }
        scratchHostages.Clear();
        return best;
    }

    void Pursue(ObjectiveTarget objective, Vector3 eye, Transform view, Transform body, bool aimFree)
    {
        if (aimFree) Phase = AutoPlayPhase.Objective;
        var t = objective.Transform;
        var feet = body.Position;

        // What has to come along: fetched first, and again when it falls behind, until it is there.
        if (Bringing && FlatDistance(bringing.Position, t.Position) > EscortMeet)
        {
            float away = FlatDistance(feet, bringing.Position);
            if (away > EscortLeash) fetching = true;
            else if (away <= EscortMeet) fetching = false;
            if (fetching)
            {
                if (aimFree) Release(ref holdingFire, fire);
                WalkPath(bringing, bringing.Position, view, body, aimFree);
                return;
            }
        }

        // The way's points, then the target itself.
        while (wayIndex < objective.way.Length && Passed(feet, objective.way[wayIndex])) wayIndex++;
        // Fallen off the way (stalled below a point out of a jump's reach): back to the point before.
        if (wayIndex > 0 && wayIndex < objective.way.Length && stalledFor > 1.5f && objective.way[wayIndex].Y - feet.Y > 1.2f)
        {
            wayIndex--;
            stalledFor = 0f;
        }
        if (wayIndex < objective.way.Length)
        {
            if (aimFree) Release(ref holdingFire, fire);
            // To its first point on the grid; from one point to the next straight, as the scene laid the way out.
            if (wayIndex == 0) WalkPath(objective.way, objective.way[0], view, body, aimFree, sidesteps: false);
            else WalkStraight(objective.way[wayIndex], view, body, aimFree);
            return;
        }

        if (objective.kind == ObjectiveKind.Destroy)
        {
            var aim = DestroyPoint(objective, destroyBox);
            float d = Vector3.Distance(eye, aim);
            if (d <= DestroyRange && LineReaches(eye, Vector3.Normalize(aim - eye), d, t, aim))
            {
                Release(ref holdingMove, moveX, moveY);
                if (aimFree) AimAndFire(aim, t, eye, view);
                return;
            }
        }
        if (aimFree) Release(ref holdingFire, fire);
        var goal = t.Position;
        // Leading something in that stops short of the player (a hostage keeps a few metres off): the
        // bot walks on past the target, away from it, so that it comes up to the target itself.
        if (Bringing)
        {
            var from = new Vector3(goal.X - bringing.Position.X, 0f, goal.Z - bringing.Position.Z);
            if (from.LengthSquared() > 0.01f && FlatDistance(bringing.Position, goal) > EscortMeet * 0.5f)
                goal += Vector3.Normalize(from) * LeadPast;
        }
        WalkPath(objective, goal, view, body, aimFree);
    }

    // A way point counts as passed once the feet are over it (a ledge: up on it, not under it).
    bool Passed(Vector3 feet, Vector3 point) => FlatDistance(feet, point) <= CornerReach * 1.5f && feet.Y > point.Y - 0.6f;

    /// <summary>Where to shoot a target to destroy: the middle of its solid box, else its marker point.</summary>
    static Vector3 DestroyPoint(ObjectiveTarget objective, BoxCollider? solid)
    {
        if (solid is { Enabled: true, IsTrigger: false } box)
            return objective.Transform.TransformPoint(box.Center);
        return objective.MarkerPoint;
    }

    void Reload()
    {
        // The gun in hand counts; it changes with the selection, so it is asked for here.
        if (arms == null && otherGauge == null && Time.UnscaledElapsed >= nextGaugeLookupAt)
        {
            nextGaugeLookupAt = Time.UnscaledElapsed + ScanInterval;
            otherGauge = player!.GetComponentInChildren<IAmmoGauge>();
        }
        IAmmoGauge? gauge = arms != null ? arms.Current : otherGauge;
        bool due = gauge != null ? gauge.InMagazine <= 0 && !gauge.Reloading : firingFor >= BlindReloadSeconds;
        if (!due) return;
        if (Press(reload, ref nextReloadAt))
        {
            Reloads++;
            firingFor = 0f;
        }
    }

    /// <summary>
    /// Turns the view towards <paramref name="point"/> by the mouse, at most the turn speed allows this
    /// frame; the errors (degrees, right and down positive) are those before the turn.
    /// </summary>
    (float Yaw, float Pitch) Turn(Transform view, Vector3 point)
    {
        var local = view.InverseTransformDirection(point - view.Position);
        if (local.LengthSquared() < 1e-8f) return (0f, 0f);
        float yaw = MathF.Atan2(local.X, local.Z) * Transform.RadToDeg;
        float pitch = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * Transform.RadToDeg;
        float step = TurnDegreesPerSecond * Time.UnscaledDeltaTime;
        float perPixel = look == null ? MouseLookDegreesPerPixel : look.degreesPerPixel * look.sensitivity * look.lookScale;
        if (perPixel > 1e-6f && float.IsFinite(perPixel))
        {
            float dx = Math.Clamp(yaw, -step, step) / perPixel, dy = Math.Clamp(pitch, -step, step) / perPixel;
            if (MathF.Abs(dx) > 1e-3f) Input.Actions.SetForOneFrame(mouseX, dx);
            if (MathF.Abs(dy) > 1e-3f) Input.Actions.SetForOneFrame(mouseY, dy);
        }
        return (yaw, pitch);
    }

    // The look's own default, for a player without one.
    const float MouseLookDegreesPerPixel = 0.1f;

    /// <summary>The stick (x right, y forward) that walks the body towards <paramref name="point"/>.</summary>
    static Vector2 Toward(Transform body, Vector3 point)
    {
        var local = body.InverseTransformDirection(point - body.Position);
        var flat = new Vector2(local.X, local.Z);
        return flat.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(flat);
    }

    void Walk(Vector2 stick)
    {
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        if (stick == Vector2.Zero)
        {
            Release(ref holdingMove, moveX, moveY);
            return;
        }
        Input.Actions.Hold(moveX, stick.X);
        Input.Actions.Hold(moveY, stick.Y);
        holdingMove = true;
    }

    void Track(Vector3 position)
    {
        // A hit taken makes any enemy in sight a threat for a while, however far it stands.
        float hp = player!.hitPoints;
        if (hp < lastHitPoints) hitUntil = Time.UnscaledElapsed + HitThreatSeconds;
        lastHitPoints = hp;
        float step = FlatDistance(position, lastPosition);
        if (step < 5f) Travelled += step; // more is a teleport (a start point, a revive), not a walk
        // Walking at under half a metre a second counts as stalled.
        float dt = Time.UnscaledDeltaTime;
        stalledFor = holdingMove && step < 0.5f * dt ? stalledFor + dt : 0f;
        lastPosition = position;
        if (holdingFire)
        {
            TriggerFrames++;
            firingFor += Time.UnscaledDeltaTime;
        }
    }

    // ---------------------------------------------------------------- hands

    /// <summary>Takes the hands off the controls and says what it is doing.</summary>
    void Hands(AutoPlayPhase phase)
    {
        Phase = phase;
        Release(ref holdingFire, fire);
        Release(ref holdingMove, moveX, moveY);
        if (player != null && !player.IsDestroyed) lastPosition = player.Transform.Position;
    }

    bool Press(InputAction action, ref double nextAt)
    {
        double now = Time.UnscaledElapsed;
        if (now < nextAt) return false;
        Input.Actions.SetForOneFrame(action);
        nextAt = now + PressInterval;
        return true;
    }

    static void Hold(ref bool holding, InputAction action)
    {
        Input.Actions.Hold(action);
        holding = true;
    }

    static void Release(ref bool holding, InputAction a, InputAction b = default)
    {
        if (!holding) return;
        Input.Actions.Release(a);
        Input.Actions.Release(b);
        holding = false;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>One line of where the run stands: the player's pose, the walking, the shooting and the kills shown.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        string pose = player == null || player.IsDestroyed ? "no player" :
            string.Format(inv, "player at ({0:R}, {1:R}, {2:R}) facing {3:R}", player.Transform.Position.X, player.Transform.Position.Y,
                player.Transform.Position.Z, player.Transform.EulerAngles.Y);
        string kills = game == null || game.IsDestroyed ? "" : string.Format(inv, ", kills {0}", game.killedzombie);
        return string.Format(inv, "Autoplay: frame {0}, scene {1}, {2}, {3}, travelled {4:R} m, trigger held {5} frames, reloads {6}{7}{8}",
            Time.FrameCount, scene?.Name ?? "", Phase, pose, Travelled, TriggerFrames, Reloads, kills,
            Outcome.Length > 0 ? ", " + Outcome : "");
    }
}
