using System.Collections;
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Game.Level;

/// <summary>
/// A mission's enemy wave spawner. Spawning mode (<see cref="instantiateTerrorists"/> true) copies random
/// templates to random spawn points, first the configured wave, then each entry of <see cref="_Waves"/>;
/// prepared mode reveals the mission's hidden enemies in list order as one wave. It keeps at most
/// <see cref="maxActiveNpcs"/> alive, reports each death to the level controller and raises the wave events.
/// </summary>
public sealed class Spawner : Component, IUpdate
{
    /// <summary>One wave after the first, in spawning mode.</summary>
    [Serializable]
    public sealed class Waves
    {
        /// <summary>Kept for the scenes; copies are always made from the spawner's <see cref="Targets"/>.</summary>
        public GameObject[] TargetSpawn = Array.Empty<GameObject>();
        /// <summary>Enemies released in this wave.</summary>
        public int SpawnAmount;
        /// <summary>Most enemies of this wave alive at once.</summary>
        public int MaxActive;
        /// <summary>Kept for the scenes; the spawner's <see cref="spawndelay"/> applies to every wave.</summary>
        public float spawnDelay;
    }

    /// <summary>Spawning mode: the templates to copy. Prepared mode: the hidden enemies, in reveal order.</summary>
    public GameObject[] Targets = Array.Empty<GameObject>();
    /// <summary>Spawning mode: where copies appear.</summary>
    public Transform[] SpawnPoints = Array.Empty<Transform>();
    /// <summary>Seconds from the start to the first release and to <see cref="WaveStarts"/>.</summary>
    public int spawnstartdelay;
    /// <summary>Seconds from the moment there is room for another enemy to its release.</summary>
    public int spawndelay;
    /// <summary>Enemies to release in the current wave (prepared mode: the number of <see cref="Targets"/>).</summary>
    public int totalspawn;
    /// <summary>Raised each time a wave is fully released and dead.</summary>
    public SceneEvent WaveComplete = new();
    /// <summary>Raised once, <see cref="spawnstartdelay"/> seconds after the start.</summary>
    public SceneEvent WaveStarts = new();
    /// <summary>Spawning mode only: raised when the last wave is done.</summary>
    public SceneEvent AllWaveComplete = new();
    int spawnedamount = 0;
    int WaveNumber = 0;
    /// <summary>Most enemies of the current wave alive at once.</summary>
    public int maxActiveNpcs;
    /// <summary>Kept for the scenes; not read.</summary>
    public int TotalWaves;
    bool spawncall = false;
    /// <summary>Release without end; no wave ever completes.</summary>
    public bool infiniteSpawn;
    /// <summary>True: copy templates in waves. False: reveal the prepared enemies.</summary>
    public bool instantiateTerrorists;
    GamePlay? game;
    /// <summary>Kept for the scenes; not read.</summary>
    public float minhealth;
    /// <summary>Kept for the scenes; not read.</summary>
    public float maxhealth;
    List<GameObject> TargetsList = new();
    // Spawning mode: one pool of copies per template, filled at the start; a fallen enemy's body goes back
    // to its pool and is the next enemy out, so a long fight makes no new copies.
    CopyPool[] pools = Array.Empty<CopyPool>();
    int prepareEach; // copies each pool is filled to, one a frame from the start (a copy costs about a millisecond)
    /// <summary>The waves after the first (spawning mode).</summary>
    public Waves[] _Waves = Array.Empty<Waves>();

    bool reportedMissingController, reportedBadSetup;

    /// <summary>Enemies released and not yet reported dead.</summary>
    internal int AliveCount => TargetsList.Count;

    /// <summary>Waves completed so far.</summary>
    internal int CompletedWaves => WaveNumber;

    /// <summary>Enemies released so far in the current wave.</summary>
    internal int ReleasedInWave => spawnedamount;

    protected override void OnEnable()
    {
        if (!instantiateTerrorists) totalspawn = Targets.Length;
    }

    protected override void Start()
    {
        game = FindFirst<GamePlay>();
        if (instantiateTerrorists) MakePools();
        else PrepareTargets();
        StartRelease(spawnstartdelay);
        StartRoutine(WaveStarted(spawnstartdelay));
    }

    // Routines stop with the spawner: every release body is free again.
    protected override void OnDisable()
    {
        foreach (var r in releases) r.Busy = false;
    }

    /// <summary>Starts the next release once there is room for it.</summary>
    public void Update()
    {
        if (prepareEach > 0) PrepareOne();
        if (spawncall && TargetsList.Count < maxActiveNpcs)
        {
            spawncall = false;
            StartRelease(spawndelay);
        }
    }

    // Releases waiting out their delay; a body whose release is done is run again for a later one.
    readonly List<Release> releases = new(2);

    void StartRelease(float delay)
    {
        Release? body = null;
        foreach (var r in releases)
            if (!r.Busy) { body = r; break; }
        if (body == null) releases.Add(body = new Release(this));
        RunRoutine(body.Arm(delay));
    }

    /// <summary>A release after its delay, as a routine body of its own: kept, so a release makes nothing.</summary>
    sealed class Release(Spawner spawner) : IEnumerator
    {
        readonly WaitForSeconds wait = new(0f);
        bool waited;
        public bool Busy;

        public Release Arm(float seconds)
        {
            wait.Seconds = seconds;
            waited = false;
            Busy = true;
            return this;
        }

        public object Current => wait;

        public bool MoveNext()
        {
            if (!waited) return waited = true;
            Busy = false;
            spawner.ReleaseOne();
            return false;
        }

        public void Reset() => waited = false;
    }

    void ReleaseOne()
    {
        if (spawnedamount >= totalspawn && !infiniteSpawn) return; // this wave is out; the next one restarts releases

        if (instantiateTerrorists)
        {
            if (Targets.Length == 0 || SpawnPoints.Length == 0)
            {
                ReportBadSetup($"has {Targets.Length} enemy template(s) and {SpawnPoints.Length} spawn point(s); it needs at least one of each");
                return;
            }
            int template = GameRandom.Range(0, Targets.Length);
            int point = GameRandom.Range(0, SpawnPoints.Length);
            var source = Targets[template];
            var at = SpawnPoints[point];
            if (source == null || at == null)
            {
                ReportBadSetup($"has an empty template or spawn point slot ({template}, {point})");
                return;
            }
            TargetsList.Add(Pool(template).Take(at.Position, Quaternion.Identity));
        }
        else
        {
            // However long infinite spawning runs, there are only so many prepared enemies.
            if (spawnedamount >= Targets.Length) return;
            var prepared = Targets[spawnedamount];
            if (prepared == null)
            {
                ReportBadSetup($"has an empty slot {spawnedamount} among its prepared enemies");
                return;
            }
            prepared.SetActive(true);
            TargetsList.Add(prepared);
        }
        spawnedamount++;
        spawncall = true;
    }

    // Copies of each template for as many enemies as may be out at once in any wave (all may come of one
    // template), and as many again for their bodies still lying when the next ones come; never more
    // than the mission releases in all. A pool that runs short makes one more at a release and keeps it.
    void MakePools()
    {
        int most = maxActiveNpcs;
        long releases = totalspawn;
        foreach (var wave in _Waves)
            if (wave != null)
            {
                most = Math.Max(most, wave.MaxActive);
                releases += wave.SpawnAmount;
            }
        long copies = Math.Min(2L * most, infiniteSpawn ? long.MaxValue : releases);
        pools = new CopyPool[Targets.Length];
        prepareEach = (int)Math.Clamp(copies, 0, 64);
    }

    // The hidden enemies' physics bodies are made now, while the briefing shows, not in the frame each comes.
    void PrepareTargets()
    {
        foreach (var target in Targets)
            if (target != null) target.PrepareToShow();
    }

    // One copy this frame, for the first pool still short; none once all are full.
    void PrepareOne()
    {
        for (int i = 0; i < Targets.Length; i++)
        {
            if (Targets[i] == null) continue;
            var pool = Pool(i);
            if (pool.Made >= prepareEach) continue;
            pool.Prepare(pool.Made + 1);
            return;
        }
        prepareEach = 0;
    }

    CopyPool Pool(int template)
    {
        if (pools.Length != Targets.Length) Array.Resize(ref pools, Targets.Length);
        var pool = pools[template];
        if (pool == null || !ReferenceEquals(pool.Template, Targets[template])) pools[template] = pool = new CopyPool(Targets[template]);
        return pool;
    }

    IEnumerator WaveStarted(float duration)
    {
        yield return new WaitForSeconds(duration);
        WaveStarts.Invoke();
    }

    /// <summary>
    /// An enemy died: counts the kill if this spawner released it, and ends the wave when it was the last
    /// one of a fully released wave. A death of anything else is ignored.
    /// </summary>
    public void UnRegisterSpawnTarget(GameObject target)
    {
        int index = TargetsList.IndexOf(target);
        if (index < 0) return;
        TargetsList.RemoveAt(index);

        if (game != null) game.UpdateKills();
        else if (!reportedMissingController)
        {
            reportedMissingController = true;
            Log.Error($"{this}: no level controller in the scene; kills are not counted");
        }

        if (TargetsList.Count > 0 || spawnedamount != totalspawn || infiniteSpawn) return;

        WaveComplete.Invoke();
        if (instantiateTerrorists)
        {
            if (WaveNumber < _Waves.Length && _Waves[WaveNumber] is { } next)
            {
                spawnedamount = 0;
                totalspawn = next.SpawnAmount;
                spawncall = true;
                maxActiveNpcs = next.MaxActive;
            }
            else
            {
                if (WaveNumber < _Waves.Length) Log.Error($"{this}: wave {WaveNumber + 2} is an empty slot; the waves end here");
                AllWaveComplete.Invoke();
            }
        }
        WaveNumber++;
    }

    void ReportBadSetup(string what)
    {
        if (reportedBadSetup) return;
        reportedBadSetup = true;
        Log.Error($"{this} {what}; no enemy was released");
    }
}
