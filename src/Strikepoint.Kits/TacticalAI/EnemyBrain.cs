using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Navigation;
using Strikepoint.Engine.Rendering;
using Strikepoint.Kits.Combat;

namespace Strikepoint.Kits.TacticalAI;

/// <summary>What an enemy is doing: calm (standing, patrolling or following its captain), alerted by a
/// noise or a glimpse, fighting, or looking for a player it lost.</summary>
public enum EnemyState { Idle, Alert, Engage, Search }

/// <summary>
/// An enemy's mind, beside its <see cref="EnemyHealth"/> and <see cref="NavAgent"/>. It senses five times
/// a second (a view cone, line of sight by ray cast on the world layers, gunfire heard through
/// <see cref="TacticalNoise"/>), reacts a short while after it first sees the player, then fights: it
/// takes a cover point that breaks the player's line of sight and peeks out of it to shoot bursts, or
/// strafes in the open when there is no cover; it reloads, and goes looking when it loses the player.
/// Shots are ray casts whose chance to hit falls with distance and with the player's speed; a hit
/// calls <see cref="IDamageable.TakeHit"/> on the player. The player is the object tagged "Player".
/// </summary>
public sealed class EnemyBrain : Component, IUpdate, ILiveListMember
{
    public const float SenseInterval = 0.2f;
    public const string PlayerTag = "Player";

    const float ChestHeight = 1.1f;
    const float CoverApart = 1.2f;
    const int CoverDirections = 16;
    static readonly float[] CoverRings = { 2.5f, 4.5f, 7f, 10f };
    static readonly float[] PeekSteps = { 0.9f, 1.5f, 2.2f };

    int slot = -1;
    ref int ILiveListMember.LiveListSlot => ref slot;

    /// <summary>Its numbers (the game fills them from content).</summary>
    public EnemyTuning Tuning = new();
    /// <summary>Calm, with no captain: walks these in turn (none: stands).</summary>
    public Transform[] PatrolPoints = Array.Empty<Transform>();
    /// <summary>Height of its eyes and gun above its feet.</summary>
    public float EyeHeight = 1.6f;
    /// <summary>What blocks sight and shots: the world's static layers.</summary>
    public int SightMask = Physics.Mask(0);
    /// <summary>What its shots can hit: the world and the player.</summary>
    public int ShotMask = Physics.Mask(0, 8);
    /// <summary>Noise radius of its own shots: squads nearby hear a fight.</summary>
    public float ShotNoise = 20f;
    /// <summary>Calm, it still walks towards the player (a released wave comes to fight); else it stands, patrols or follows.</summary>
    public bool Hunting;
    /// <summary>Shown for a moment with each shot (a muzzle flash), if set.</summary>
    public GameObject? MuzzleFlash;

    public EnemyState State { get; private set; }
    /// <summary>The player was in sight at the last sense.</summary>
    public bool SeesTarget { get; private set; }
    /// <summary>Where it last saw (or heard, or was told about) the player.</summary>
    public Vector3 LastKnownPosition { get; private set; }
    /// <summary>The player's speed as it saw it, m/s.</summary>
    public float TargetSpeed { get; private set; }
    public bool HasCover { get; private set; }
    public Vector3 CoverPoint { get; private set; }
    public Vector3 PeekPoint { get; private set; }
    /// <summary>Standing at its cover point, hidden.</summary>
    public bool InCover => HasCover && phase == Phase.Hide && Flat(Transform.Position - CoverPoint).LengthSquared() < 0.36f;
    public int Ammo { get; private set; } = -1;
    public bool Reloading => reloadLeft > 0f;
    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }

    enum Phase { None, ToCover, Hide, Peek, Strafe }

    Phase phase;
    NavAgent? agent;
    EnemyHealth? health;
    GameObject? target;
    IDamageable? targetBody;
    float senseLeft, reactLeft = -1f, stateTime, lastSeen = -999f, now;
    float fireLeft, pauseLeft, reloadLeft, flashLeft, hideLeft, lookYaw;
    int burstLeft, patrolIndex, strafeSide = 1;
    Vector3 lastTargetPos;
    float lastTargetTime = -1f, nextLookup;
    bool hasLastTarget;
    [SharedOnCopy] Random rng = null!; // the world's, for every enemy of it
    float phaseTime, coverRetry;

    EnemyRoster Roster => EnemyRoster.Current;

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        health = GetComponent<EnemyHealth>();
        rng = World.RequireCurrent().Random;
    }

    protected override void OnEnable()
    {
        Roster.Brains.Add(this);
        // Spread the senses of many enemies over the interval, so no frame senses for all of them.
        senseLeft = SenseInterval * (float)rng.NextDouble();
        if (Ammo < 0) Ammo = Tuning.Magazine;
        if (agent != null) agent.Speed = Tuning.Speed;
    }

    protected override void OnDisable()
    {
        Roster.Brains.Remove(this);
        HasCover = false;
        if (MuzzleFlash != null) MuzzleFlash.SetActive(false);
    }

    protected override void OnCopied(Component template)
    {
        slot = -1;
        target = null;
        targetBody = null;
    }

    // A pooled copy taken again knows nothing of its last life: no player, no fight, a full magazine.
    protected override void OnReused(Component template)
    {
        State = EnemyState.Idle;
        SeesTarget = HasCover = hasLastTarget = false;
        LastKnownPosition = CoverPoint = PeekPoint = lastTargetPos = default;
        TargetSpeed = 0f;
        Ammo = -1;
        ShotsFired = ShotsHit = 0;
        phase = Phase.None;
        target = null;
        targetBody = null;
        senseLeft = stateTime = now = fireLeft = pauseLeft = reloadLeft = flashLeft = hideLeft = lookYaw = 0f;
        phaseTime = coverRetry = nextLookup = 0f;
        reactLeft = -1f;
        lastSeen = -999f;
        lastTargetTime = -1f;
        burstLeft = patrolIndex = 0;
        strafeSide = 1;
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (health is { dead: true }) return;
        now += dt;
        stateTime += dt;
        phaseTime += dt;

        if (flashLeft > 0f && (flashLeft -= dt) <= 0f && MuzzleFlash != null) MuzzleFlash.SetActive(false);
        if (reloadLeft > 0f && (reloadLeft -= dt) <= 0f) Ammo = Tuning.Magazine;

        senseLeft -= dt;
        if (senseLeft <= 0f)
        {
            senseLeft += SenseInterval;
            if (senseLeft <= 0f) senseLeft = SenseInterval;
            Sense();
            Decide();
        }

        // The reaction: it acts on what it saw only once the delay is over, if it still sees the player.
        // Meanwhile it stops and turns to what it glimpsed.
        if (reactLeft >= 0f)
        {
            Face(LastKnownPosition);
            reactLeft -= dt;
            if (reactLeft < 0f)
            {
                if (SeesTarget) StartFight();
                else
                {
                    if (State != EnemyState.Alert) Become(EnemyState.Alert);
                    Walk(LastKnownPosition, 1f);
                }
            }
        }

        if (State == EnemyState.Engage) Fight(dt);
    }

    // ---------------------------------------------------------------- senses

    void Sense()
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            // Looking the player up walks the scene: not more than once a second while there is none.
            target = null;
            if (now < nextLookup) { SeesTarget = false; return; }
            nextLookup = now + 1f;
            target = FindWithTag(PlayerTag);
            targetBody = target?.GetComponent<IDamageable>();
            hasLastTarget = false;
        }
        if (target == null || targetBody is { IsDead: true })
        {
            SeesTarget = false;
            return;
        }

        var tp = target.Transform.Position;
        if (hasLastTarget && now > lastTargetTime)
            TargetSpeed = Flat(tp - lastTargetPos).Length() / (now - lastTargetTime);
        lastTargetPos = tp;
        lastTargetTime = now;
        hasLastTarget = true;

        bool aware = State is EnemyState.Engage or EnemyState.Search;
        SeesTarget = CanSee(tp, aware);
        if (SeesTarget)
        {
            LastKnownPosition = tp;
            lastSeen = now;
        }
    }

    bool CanSee(Vector3 targetFeet, bool aware)
    {
        var eye = Eye;
        var aim = targetFeet + new Vector3(0f, ChestHeight, 0f);
        var to = aim - eye;
        float dist = to.Length();
        if (dist > Tuning.ViewRange || dist < 1e-4f) return dist < 1e-4f;
        // Once it knows of the player it turns its head: the cone holds only while calm.
        if (!aware)
        {
            var f = Flat(Transform.Forward);
            var d = Flat(to);
            if (f.LengthSquared() > 1e-8f && d.LengthSquared() > 1e-8f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(d));
                if (cos < MathF.Cos(Tuning.ViewAngle * 0.5f * Transform.DegToRad)) return false;
            }
        }
        return Clear(eye, aim);
    }

    // Nothing of the world between two points.
    bool Clear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        return !Physics.Raycast(from, d / len, len - 0.05f, SightMask);
    }

    /// <summary>
    /// Gunfire at <paramref name="at"/> with a noise of <paramref name="radius"/>: heard within it, it alerts
    /// a calm enemy, which goes to look at <paramref name="lookAt"/>. Later noises redirect it now and then.
    /// </summary>
    internal void Hear(Vector3 at, float radius, Vector3 lookAt)
    {
        if (health is { dead: true }) return;
        float reach = radius * Tuning.Hearing;
        if (Vector3.DistanceSquared(Transform.Position, at) > reach * reach) return;
        if (State == EnemyState.Engage || reactLeft >= 0f) return; // busy: it knows, or is turning to look
        if (State != EnemyState.Idle && stateTime < 1f) return;
        LastKnownPosition = new Vector3(lookAt.X, Transform.Position.Y, lookAt.Z);
        Become(EnemyState.Alert);
        Walk(LastKnownPosition, 1f);
    }

    // ---------------------------------------------------------------- deciding, five times a second

    void Decide()
    {
        var squad = Squad;
        if (GetComponent<SquadCaptain>() is { } own) own.Muster();

        if (SeesTarget && State != EnemyState.Engage && reactLeft < 0f)
        {
            reactLeft = Tuning.ReactionMin + (Tuning.ReactionMax - Tuning.ReactionMin) * (float)rng.NextDouble();
            agent?.ResetPath();
        }
        if (reactLeft >= 0f) return; // busy reacting

        switch (State)
        {
            case EnemyState.Idle:
                Calm(squad);
                break;
            case EnemyState.Alert:
            case EnemyState.Search:
                LookRound();
                if (stateTime > Tuning.SearchSeconds) Become(EnemyState.Idle);
                break;
            case EnemyState.Engage:
                if (targetBody is { IsDead: true } && target != null) { Become(EnemyState.Idle); break; }
                if (now - lastSeen > Tuning.LoseSightSeconds)
                {
                    Become(EnemyState.Search);
                    Walk(LastKnownPosition, 1f);
                    break;
                }
                Position();
                break;
        }
    }

    void Calm(SquadCaptain? squad)
    {
        if (agent == null) return;
        if (Hunting && target != null && targetBody is not { IsDead: true })
        {
            Walk(target.Transform.Position, 6f);
            return;
        }
        if (squad != null && !ReferenceEquals(squad.GameObject, GameObject) && !IsDown(squad.GameObject) &&
            GetComponent<FormationFollower>() is { } me)
        {
            Walk(squad.SlotPosition(me.Slot), 0.3f);
            return;
        }
        if (PatrolPoints.Length == 0) return;
        var p = PatrolPoints[patrolIndex % PatrolPoints.Length];
        if (p == null) return;
        if (Flat(p.Position - Transform.Position).LengthSquared() < 0.8f * 0.8f) patrolIndex++;
        Walk(PatrolPoints[patrolIndex % PatrolPoints.Length].Position, 0.3f);
    }

    // At the place it was heading for, it turns about, looking.
    void LookRound()
    {
        if (agent != null && agent.HasPath && !agent.HasArrived && agent.RemainingDistance > 4f) return;
        agent?.ResetPath();
        lookYaw += 50f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, lookYaw * Transform.DegToRad);
    }

    void StartFight()
    {
        reactLeft = -1f;
        if (Squad is { } squad) squad.Engage(LastKnownPosition);
        else JoinFight(LastKnownPosition);
    }

    /// <summary>Fights the player last seen at <paramref name="at"/> (its own sight, or a squad mate's word).</summary>
    public void JoinFight(Vector3 at)
    {
        if (health is { dead: true } || !IsActiveAndEnabled) return;
        if (State == EnemyState.Engage) return;
        LastKnownPosition = at;
        lastSeen = now;
        reactLeft = -1f;
        Become(EnemyState.Engage);
        pauseLeft = 0.2f + 0.4f * (float)rng.NextDouble();
        Position();
    }

    void Become(EnemyState s)
    {
        State = s;
        stateTime = 0f;
        if (s != EnemyState.Engage)
        {
            HasCover = false;
            phase = Phase.None;
            if (agent != null) agent.AngularSpeed = 360f;
        }
        else if (agent != null) agent.AngularSpeed = 0f; // it faces the player, not its path
    }

    // ---------------------------------------------------------------- fighting

    // Where to stand: a cover point that breaks the player's sight, with a place to peek from; or strafing.
    void Position()
    {
        var threat = LastKnownPosition;
        if (HasCover && ThreatSees(threat, CoverPoint)) HasCover = false; // the player moved round it
        // A cover or peek point it cannot get to is given up.
        if (HasCover && ((phase == Phase.ToCover && phaseTime > 8f) || (phase == Phase.Peek && phaseTime > 3f))) HasCover = false;
        // In the open, it looks for cover again only now and then: a search is dozens of ray casts.
        if (!HasCover && now >= coverRetry)
        {
            if (FindCover(threat))
            {
                SetPhase(Phase.ToCover);
                Walk(CoverPoint, 0.15f);
                return;
            }
            coverRetry = now + 1.5f;
        }
        if (HasCover)
        {
            if (phase == Phase.ToCover && Near(CoverPoint)) { SetPhase(Phase.Hide); hideLeft = Pause(); }
            return;
        }
        // No cover: side-steps in the open, now this way, now that, and keeps shooting.
        if (phase != Phase.Strafe) SetPhase(Phase.Strafe);
        if (agent == null || agent.HasArrived || !agent.HasPath || phaseTime > 1.5f)
        {
            phaseTime = 0f;
            strafeSide = -strafeSide;
            var to = Flat(threat - Transform.Position);
            float dist = to.Length();
            var side = dist > 1e-3f ? new Vector3(to.Z, 0f, -to.X) / dist : Vector3.UnitX;
            var step = side * (strafeSide * 2.5f);
            if (dist > Tuning.PreferredRange + 3f) step += to / dist * 3f; // too far off: closes in as it goes
            Walk(Transform.Position + step, 0.2f);
        }
    }

    void Fight(float dt)
    {
        Face(LastKnownPosition);

        switch (phase)
        {
            case Phase.ToCover:
                if (Near(CoverPoint)) { SetPhase(Phase.Hide); hideLeft = Pause(); }
                break;
            case Phase.Hide:
                if (Ammo == 0 && !Reloading) Reload();
                if ((hideLeft -= dt) <= 0f && !Reloading)
                {
                    SetPhase(Phase.Peek);
                    burstLeft = 0;
                    Walk(PeekPoint, 0.1f);
                }
                return; // hidden: no shots
            case Phase.Peek:
                if (!Near(PeekPoint)) return;
                break;
        }

        if (Reloading) return;
        if (Ammo == 0) { Reload(); return; }
        if (pauseLeft > 0f) { pauseLeft -= dt; return; }
        if (!SeesTarget)
        {
            if (phase == Phase.Peek && phaseTime > 1.2f) BackToCover();
            return;
        }
        if (burstLeft <= 0) burstLeft = rng.Next(Tuning.BurstMin, Tuning.BurstMax + 1);
        if ((fireLeft -= dt) > 0f) return;
        fireLeft = Tuning.FireInterval;
        Shoot();
        if (--burstLeft <= 0)
        {
            if (phase == Phase.Peek) BackToCover();
            else pauseLeft = Pause();
        }
    }

    void BackToCover()
    {
        SetPhase(Phase.Hide);
        hideLeft = Pause();
        Walk(CoverPoint, 0.1f);
    }

    void SetPhase(Phase p)
    {
        phase = p;
        phaseTime = 0f;
    }

    void Reload()
    {
        reloadLeft = Tuning.ReloadSeconds;
        burstLeft = 0;
    }

    float Pause() => Tuning.BurstPauseMin + (Tuning.BurstPauseMax - Tuning.BurstPauseMin) * (float)rng.NextDouble();

    /// <summary>One shot at the player: a hit by chance (distance, the player's speed) and by ray cast.</summary>
    internal void Shoot()
    {
        if (target == null) return;
        ShotsFired++;
        if (Ammo > 0) Ammo--;
        if (MuzzleFlash != null) { MuzzleFlash.SetActive(true); flashLeft = 0.06f; }
        var eye = Eye;
        var aim = target.Transform.Position + new Vector3(0f, ChestHeight, 0f);
        var to = aim - eye;
        float dist = to.Length();
        if (dist < 1e-4f) return;
        var dir = to / dist;
        bool lucky = rng.NextDouble() < Tuning.HitChance(dist, TargetSpeed);
        if (!lucky)
        {
            // A miss goes wide of the body: past its side, or over it, never into the legs.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(side, dir);
            float across = (rng.Next(2) == 0 ? -1f : 1f) * (0.7f + 0.7f * (float)rng.NextDouble());
            var wide = aim + side * across + up * (0.6f * (float)rng.NextDouble());
            dir = Vector3.Normalize(wide - eye);
        }
        var hit = new Hit { Direction = dir, Source = GameObject, Region = BodyRegion.Body };
        if (Physics.Raycast(eye, dir, out var rh, dist + 1f, ShotMask))
        {
            hit.Point = rh.Point;
            hit.Normal = rh.Normal;
            hit.Distance = rh.Distance;
            var struck = rh.Collider.GetComponentInParent<IDamageable>();
            if (struck != null && !ReferenceEquals(struck, health))
            {
                struck.TakeHit(Tuning.Damage, in hit);
                if (ReferenceEquals(struck, targetBody)) ShotsHit++;
            }
        }
        else if (lucky && targetBody != null)
        {
            // A player without a collider of its own is hit where it stands, as long as nothing is in the way.
            hit.Point = aim;
            hit.Distance = dist;
            targetBody.TakeHit(Tuning.Damage, in hit);
            ShotsHit++;
        }
        Roster.Noise(eye, ShotNoise, LastKnownPosition);
    }

    // ---------------------------------------------------------------- cover

    /// <summary>
    /// Looks for a cover point on rings round itself: walkable, hidden from the player at chest and eye
    /// height by the world, not held by another enemy, with a spot beside it that sees the player again.
    /// The nearest ring with one wins; on a ring, the one nearest to itself.
    /// </summary>
    bool FindCover(Vector3 threat)
    {
        var grid = NavSystem.For(World.RequireCurrent()).Grid;
        var me = Transform.Position;
        var toThreat = Flat(threat - me);
        if (toThreat.LengthSquared() < 1e-6f) return false;
        float threatDist = toThreat.Length();
        var toward = toThreat / threatDist;
        var across = new Vector3(toward.Z, 0f, -toward.X);
        var roster = Roster;

        foreach (float r in CoverRings)
        {
            float best = float.MaxValue;
            bool found = false;
            for (int i = 0; i < CoverDirections; i++)
            {
                float a = i * MathF.PI * 2f / CoverDirections;
                var p = me + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float pd = Flat(threat - p).Length();
                if (pd > Tuning.MaxRange || pd < 3f) continue;   // too far to fight from, or in its face
                if (grid != null && !grid.IsWalkable(p)) continue;
                if (ThreatSees(threat, p)) continue;
                if (roster.CoverTaken(p, this, CoverApart)) continue;
                if (!FindPeek(threat, p, across, grid, out var peek)) continue;
                // Near itself, and at about the distance it likes (no further than it is now).
                float score = r + 0.3f * MathF.Abs(pd - MathF.Min(threatDist, Tuning.PreferredRange));
                if (score >= best) continue;
                best = score;
                found = true;
                CoverPoint = p;
                PeekPoint = peek;
            }
            if (found)
            {
                HasCover = true;
                return true;
            }
        }
        return false;
    }

    bool FindPeek(Vector3 threat, Vector3 cover, Vector3 across, NavGrid? grid, out Vector3 peek)
    {
        foreach (float s in PeekSteps)
            for (int side = -1; side <= 1; side += 2)
            {
                var p = cover + across * (s * side);
                if (grid != null && (!grid.IsWalkable(p) || !grid.HasLineOfSight(cover, p))) continue;
                if (!Clear(p + new Vector3(0f, EyeHeight, 0f), threat + new Vector3(0f, ChestHeight, 0f))) continue;
                peek = p;
                return true;
            }
        peek = default;
        return false;
    }

    // The player standing at threat sees a body standing at spot (chest or eyes).
    bool ThreatSees(Vector3 threat, Vector3 spot)
    {
        var eyes = threat + new Vector3(0f, 1.6f, 0f);
        return Clear(eyes, spot + new Vector3(0f, ChestHeight, 0f)) || Clear(eyes, spot + new Vector3(0f, EyeHeight, 0f));
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>This brain's squad: the captain on its own object, or the captain whose list holds it.</summary>
    SquadCaptain? Squad
    {
        get
        {
            var own = GetComponent<SquadCaptain>();
            if (own != null) return own;
            var captain = GetComponent<FormationFollower>()?.Captain;
            return captain != null && !captain.IsDestroyed && !IsDown(captain.GameObject) ? captain : null;
        }
    }

    static bool IsDown(GameObject go) => go.IsDestroyed || go.GetComponent<EnemyHealth>() is { dead: true };

    // Asks the agent for a path only when the goal moved, so paths are planned at the sense rate at most.
    void Walk(Vector3 to, float stop)
    {
        if (agent == null || !agent.IsActiveAndEnabled) return;
        agent.StoppingDistance = stop;
        if (agent.HasPath && Flat(agent.Destination - to).LengthSquared() < 0.25f * 0.25f) return;
        agent.SetDestination(to);
    }

    bool Near(Vector3 p) => Flat(p - Transform.Position).LengthSquared() < 0.5f * 0.5f || (agent != null && agent.HasArrived &&
        Flat(agent.Destination - p).LengthSquared() < 0.01f);

    void Face(Vector3 point)
    {
        var look = Flat(point - Transform.Position);
        if (look.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
    }

    Vector3 Eye => Transform.Position + new Vector3(0f, EyeHeight, 0f);

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
