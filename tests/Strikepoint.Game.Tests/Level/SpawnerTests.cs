/*
 * Plays missions in a MissionFixture and checks what the spawner releases, when it does so and how
 * it counts deaths. Mission starts the fixture with one spawner configured by the test; the test
 * then advances time with RunUntil or RunSeconds, kills enemies through MissionFixture.Kill and
 * reads the copies, events and kill counters. RunUntil returns the time that passed since it was
 * called, so each delay is measured from the step before it. Later tests use full enemy figures to
 * follow a body from death back to its next release, with Fields comparing their state.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Game.Level;
using Strikepoint.Kits.TacticalAI;
using Strikepoint.Game.Tests.Support;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The wave spawner of the mission being played: release timing, waves, prepared enemies and deaths.</summary>
public sealed class SpawnerTests
{
    const double Frame = MissionFixture.Frame;

    /// <summary>
    /// Starts the given mission and hands only that mission's spawner to the configure callback;
    /// the others keep the fixture's settings. Spawner fields belong in the callback, since the
    /// spawner's enable step has already run when this returns. The 3000 second mission time is
    /// well beyond what the tests here play.
    /// </summary>
    static MissionFixture Mission(Action<Spawner, GameObject, MissionFixture> configure, int mission = 0) =>
        MissionFixture.Started(s =>
        {
            s.SelectedLevel = mission;
            s.MissionSeconds = 3000f;
            s.Spawner = (i, sp, content, f) => { if (i == mission) configure(sp, content, f); };
        });

    [Fact]
    public void ThreeEnemiesTwoAtATime_ComeAtFiveAndSeven_AndTheThirdTwoSecondsAfterADeath()
    {
        var f = Mission((sp, _, _) => { sp.totalspawn = 3; sp.maxActiveNpcs = 2; sp.spawnstartdelay = 5; sp.spawndelay = 2; });

        double first = f.RunUntil(() => f.SpawnedCopies().Count == 1, 10);
        // Two frames of slack allow for the release falling on a frame boundary; the lower bound
        // admits no early release.
        Assert.InRange(first, 5, 5 + 2 * Frame);
        Assert.Equal(new[] { "WaveStarts" }, f.Events);

        // Measured from the first release, so 2 seconds here is second 7 of the mission.
        double second = f.RunUntil(() => f.SpawnedCopies().Count == 2, 10);
        Assert.InRange(second, 2, 2 + 2 * Frame);

        f.RunSeconds(10);
        Assert.Equal(2, f.SpawnedCopies().Count); // no room for the third

        // The dead copy stays in SpawnedCopies, so the count reaches 3 on the next release instead
        // of falling to 1.
        MissionFixture.Kill(f.SpawnedCopies()[0]);
        double third = f.RunUntil(() => f.SpawnedCopies().Count == 3, 10);
        Assert.InRange(third, 2, 2 + 2 * Frame);

        // The wave events are raised within the Kill call that ends the wave: they are asserted
        // before another frame runs.
        foreach (var enemy in f.AliveEnemies()) MissionFixture.Kill(enemy);
        Assert.Equal(new[] { "WaveStarts", "WaveComplete", "AllWaveComplete" }, f.Events);
        Assert.Equal(3, f.Game.killedzombie);
        Assert.Equal("3 / 3", f.Kills.Text);

        f.RunSeconds(10);
        Assert.Equal(3, f.SpawnedCopies().Count);
    }

    [Fact]
    public void ACopy_StandsAtItsSpawnPointWithNoRotation_AsAShownRootObject()
    {
        var f = Mission((sp, _, _) => sp.spawnstartdelay = 0);
        f.Run(2);
        var copy = Assert.Single(f.SpawnedCopies());
        var point = f.MissionSpawner.SpawnPoints[0];
        Assert.Equal(point.Position, copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Null(copy.Transform.Parent);
        // Guards against the spawner showing the template itself instead of a copy of it.
        Assert.NotSame(f.Templates[0], copy);
    }

    [Fact]
    public void Releases_DrawFromEveryTemplateAndEverySpawnPoint()
    {
        var f = Mission((sp, content, fx) =>
        {
            sp.Targets = fx.Templates;
            sp.SpawnPoints = Enumerable.Range(0, 3).Select(k =>
            {
                // Places the points at X = 0, 7 and 14, so a copy's X tells which point it came
                // from.
                var t = new GameObject("Point" + k, content.Transform).Transform;
                t.Position = new Vector3(k * 7f, 0f, -4f);
                return t;
            }).ToArray();
            sp.infiniteSpawn = true;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 0;
            // With room for one enemy and no delay, each kill leads to exactly one new draw.
            sp.maxActiveNpcs = 1;
        });

        // Sixty draws make a miss very unlikely: with even odds, a given point out of three stays
        // unused with a chance of (2/3)^60, about 3 in 100 billion.
        for (int i = 0; i < 60; i++)
        {
            f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
            MissionFixture.Kill(f.AliveEnemies()[0]);
        }

        var copies = f.SpawnedCopies();
        Assert.Equal(new[] { "Raider0", "Raider1" }, copies.Select(c => c.Name).Distinct().OrderBy(n => n));
        Assert.Equal(new[] { 0f, 7f, 14f }, copies.Select(c => c.Transform.Position.X).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void TwoLaterWaves_FollowOneAnother_EachWithItsOwnCountAndLimit()
    {
        var f = Mission((sp, _, _) =>
        {
            sp.totalspawn = 2;
            sp.maxActiveNpcs = 2;
            sp.spawnstartdelay = 1;
            sp.spawndelay = 2;
            sp._Waves = new[]
            {
                new Spawner.Waves { SpawnAmount = 4, MaxActive = 3 },
                new Spawner.Waves { SpawnAmount = 6, MaxActive = 2 },
            };
        });
        // The total covers all waves from the start: 2 + 4 + 6 = 12.
        Assert.Equal("0 / 12", f.Kills.Text);

        // Let each batch gather for a long while, then shoot all of it.
        var batches = new List<string>();
        // Ends at AllWaveComplete; the limit of ten batches stops a spawner that never finishes
        // from hanging the test.
        for (int batch = 0; batch < 10 && !f.Events.Contains("AllWaveComplete"); batch++)
        {
            f.RunSeconds(20);
            var alive = f.AliveEnemies();
            foreach (var enemy in alive) MissionFixture.Kill(enemy);
            // Records how many were alive and all completion events so far, so the event list
            // grows from batch to batch.
            batches.Add($"{alive.Count}:{string.Join(",", f.Events.Where(e => e != "WaveStarts"))}");
        }

        // The first wave gives its 2 at once. The second has 4 with a limit of 3, so it comes as 3
        // and then 1. The third has 6 with a limit of 2, so it comes as 2, 2 and 2. A WaveComplete
        // is added only by the batch that empties a wave.
        Assert.Equal(new[]
        {
            "2:WaveComplete",
            "3:WaveComplete",
            "1:WaveComplete,WaveComplete",
            "2:WaveComplete,WaveComplete",
            "2:WaveComplete,WaveComplete",
            "2:WaveComplete,WaveComplete,WaveComplete,AllWaveComplete",
        }, batches);
        Assert.Equal(12, f.SpawnedCopies().Count);
        Assert.Equal("12 / 12", f.Kills.Text);
        Assert.Equal(3, f.MissionSpawner.CompletedWaves);
    }

    [Fact]
    public void ANewWave_StartsItsFirstReleaseOneDelayAfterTheLastDeath()
    {
        var f = Mission((sp, _, _) =>
        {
            sp.totalspawn = 1;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 3;
            sp._Waves = new[] { new Spawner.Waves { SpawnAmount = 1, MaxActive = 1 } };
        });
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        // Waiting 10 seconds, longer than the 3 second delay, shows that the delay runs from the
        // death and not from the previous release.
        f.RunSeconds(10);
        MissionFixture.Kill(f.AliveEnemies()[0]);

        double took = f.RunUntil(() => f.SpawnedCopies().Count == 2, 10);
        Assert.InRange(took, 3, 3 + 2 * Frame);
    }

    [Fact]
    public void ADeathAFrameBeforeTheWavesLast_LeavesTwoReleasesPendingForTheNextWave()
    {
        // The routine started for room after the old wave's last release finds the new wave and releases too.
        var f = Mission((sp, _, _) =>
        {
            sp.totalspawn = 2;
            sp.maxActiveNpcs = 2;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 2;
            sp._Waves = new[] { new Spawner.Waves { SpawnAmount = 3, MaxActive = 1 } };
        });
        f.RunUntil(() => f.AliveEnemies().Count == 2, 5);
        var firstWave = f.AliveEnemies();

        // This death starts a 2 second wait although the old wave has nothing left to release. One
        // second later the second death ends the wave and starts another wait. The first wait then
        // ends 1 second into the new wave and the second after 2, and each releases an enemy.
        MissionFixture.Kill(firstWave[0]);
        f.RunSeconds(1);
        MissionFixture.Kill(firstWave[1]);
        // Long enough for both pending releases, the later of which is due 2 seconds after the
        // second death.
        f.RunSeconds(3.5);

        Assert.Equal(2, f.AliveEnemies().Count); // above the new wave's limit of one
    }

    [Fact]
    public void PreparedEnemies_AreShownInListOrder_AsOneWave()
    {
        var prepared = new List<GameObject>();
        var f = Mission((sp, content, _) =>
        {
            // Keeps the list at five entries should the callback run more than once.
            prepared.Clear();
            for (int k = 0; k < 5; k++)
            {
                // Built hidden, because in this mode the spawner shows these very objects instead
                // of copying them.
                var enemy = new GameObject("Prepared" + k, content.Transform, active: false);
                enemy.AddComponent<EnemyHealth>();
                prepared.Add(enemy);
            }
            sp.instantiateTerrorists = false;
            sp.Targets = prepared.ToArray();
            sp.totalspawn = 3; // the enable step replaces it with the five prepared
            // With a limit of one, each enemy must die before the next appears, which makes the
            // order readable.
            sp.maxActiveNpcs = 1;
            sp.spawnstartdelay = 1;
            sp.spawndelay = 1;
            sp._Waves = new[] { new Spawner.Waves { SpawnAmount = 4, MaxActive = 1 } }; // not for prepared missions
        });
        // Already 5 before any further frame runs: the count comes from the length of Targets, not
        // from the 3 set above.
        Assert.Equal(5, f.MissionSpawner.totalspawn);

        var order = new List<string>();
        for (int k = 0; k < 5; k++)
        {
            f.RunUntil(() => f.AliveEnemies().Count == 1, 5);
            var shown = Assert.Single(f.AliveEnemies());
            order.Add(shown.Name);
            MissionFixture.Kill(shown);
        }

        Assert.Equal(new[] { "Prepared0", "Prepared1", "Prepared2", "Prepared3", "Prepared4" }, order);
        // A prepared mission ends with WaveComplete alone; AllWaveComplete is not raised.
        Assert.Equal(new[] { "WaveStarts", "WaveComplete" }, f.Events);
        Assert.Empty(f.SpawnedCopies());
        // Time enough for the four enemies of the extra wave to begin appearing, if that wave were
        // used.
        f.RunSeconds(20);
        Assert.Empty(f.AliveEnemies());
        Assert.Equal(new[] { "WaveStarts", "WaveComplete" }, f.Events);
        Assert.Equal(5, f.Game.killedzombie);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InfiniteSpawning_GoesOnUnderTheLimit_CountsKills_AndRaisesNoWaveEvent(bool spawning)
    {
        var f = Mission((sp, content, _) =>
        {
            sp.infiniteSpawn = true;
            // Has no effect as a cap in infinite mode: the spawning case reaches 20 kills.
            sp.totalspawn = 3;
            sp.maxActiveNpcs = 2;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 1;
            if (!spawning)
            {
                sp.instantiateTerrorists = false;
                sp.Targets = Enumerable.Range(0, 4).Select(k =>
                {
                    var enemy = new GameObject("Prepared" + k, content.Transform, active: false);
                    enemy.AddComponent<EnemyHealth>();
                    return enemy;
                }).ToArray();
            }
        });

        int kills = 0, most = 0;
        for (int round = 0; round < 10; round++)
        {
            // Checks the count after each single frame, so even a brief rise above the limit would
            // be caught. The 150 frames also leave time for both places to fill again.
            for (int frame = 0; frame < 150; frame++)
            {
                f.Run(1);
                most = Math.Max(most, f.AliveEnemies().Count);
            }
            foreach (var enemy in f.AliveEnemies())
            {
                MissionFixture.Kill(enemy);
                kills++;
            }
        }

        Assert.Equal(2, most);
        // Ten rounds of two make 20 when copies are made. Prepared enemies are not reused, so two
        // rounds use up all four and the other eight find nobody.
        Assert.Equal(spawning ? 20 : 4, kills); // there are only four prepared enemies to show
        Assert.Equal(kills, f.Game.killedzombie);
        // The start of spawning is still announced once; it is the completion events that are
        // missing.
        Assert.Equal(new[] { "WaveStarts" }, f.Events);
    }

    [Fact]
    public void DeathsOfEnemiesItDidNotRelease_AreNotCounted()
    {
        // With a wave of one, a wrongly counted death would complete the wave before the released
        // enemy dies.
        var f = Mission((sp, _, _) => { sp.totalspawn = 1; sp.spawnstartdelay = 0; });
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        var released = f.AliveEnemies()[0];

        var stranger = new GameObject("Stranger");
        stranger.AddComponent<EnemyHealth>();
        MissionFixture.Kill(stranger);
        // Made from the spawner's own template but not by the spawner, so matching by template
        // would count it; only the released instance may.
        var loose = EngineObject.Instantiate(f.Templates[0], Vector3.Zero, Quaternion.Identity);
        f.MissionSpawner.UnRegisterSpawnTarget(loose);
        Assert.Equal(0, f.Game.killedzombie);

        MissionFixture.Kill(released);
        MissionFixture.Kill(released); // already dead
        // Reports the same death again directly, past any check the enemy's health makes, so the
        // spawner itself must ignore repeats.
        f.MissionSpawner.UnRegisterSpawnTarget(released); // already reported

        Assert.Equal(1, f.Game.killedzombie);
        Assert.Equal(new[] { "WaveStarts", "WaveComplete", "AllWaveComplete" }, f.Events);
    }

    [Fact]
    public void AShippedFigureShotDeadThroughItsHead_CountsOnce_AndItsBodyGoesAfterAWhile()
    {
        var f = Mission((sp, content, _) =>
        {
            // The hidden parent keeps the template out of play although the figure itself is
            // switched on. A copy placed at the root has no such parent and is therefore active.
            var holder = new GameObject("Shipped", content.Transform, active: false);
            sp.Targets = new[] { Strikepoint.Game.Scenes.Enemies.Figure("Raider", "Raider", Vector3.Zero, holder.Transform, shown: true) };
            sp.totalspawn = 2; // the second comes much later: the mission does not end (and stop the clock) meanwhile
            sp.maxActiveNpcs = 1;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 100;
        });
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        var enemy = f.AliveEnemies()[0];
        var head = enemy.Transform.Find("HeadZone")!.GameObject.GetComponent<Strikepoint.Kits.Combat.HitZone>()!;

        // Sends damage the way a shot does, scaled by the zone's multiplier. Hits that follow the
        // fatal one must not add kills.
        for (int shot = 0; shot < 5; shot++) head.Owner!.TakeHit(40f * head.Multiplier, new Strikepoint.Kits.Combat.Hit { Region = head.Region });

        Assert.Equal(1, f.Game.killedzombie);
        Assert.Equal(0, f.MissionSpawner.AliveCount);
        Assert.False(head.GetComponent<Collider>()!.Enabled); // no more hits, nothing to aim at
        // The body still lies there 3 seconds after death and is gone by 8.
        f.RunSeconds(3);
        Assert.False(enemy.IsDestroyed);
        Assert.True(enemy.ActiveInHierarchy);
        f.RunSeconds(5);
        // Gone from the scene: back in the spawner's pool, hidden, for the next release.
        Assert.False(enemy.ActiveInHierarchy);
        Assert.DoesNotContain(enemy, f.SpawnedCopies());
        Assert.Equal(1, f.Game.killedzombie);
    }

    [Fact]
    public void AFallenShippedFigure_IsTheNextRelease_WholeAndWithAFreshMind()
    {
        var f = Mission((sp, content, _) =>
        {
            var holder = new GameObject("Shipped", content.Transform, active: false);
            sp.Targets = new[] { Strikepoint.Game.Scenes.Enemies.Figure("Raider", "Raider", Vector3.Zero, holder.Transform, shown: true, hunting: true) };
            sp.totalspawn = 3;
            sp.maxActiveNpcs = 1;
            sp.spawnstartdelay = 0;
            // The body must be back in the pool before this delay ends, or the next release would
            // take another copy and the Same check would fail.
            sp.spawndelay = 9; // longer than the body lies
        });
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        var first = f.AliveEnemies()[0];
        // Taken in the frame the figure is first seen alive, as is the later snapshot, so both
        // show the same moment of a life.
        var fresh = Fields(first);
        // A life: it hunts, fights and is shot dead, falls over and lies until its body goes.
        f.FirstPerson.hitPoints = f.FirstPerson.maximumHitPoints = 1e9f;
        f.RunSeconds(8);
        // Shows that the snapshot does notice a lived life; without this, the equality after reuse
        // would prove nothing.
        Assert.NotEqual(fresh, Fields(first));
        MissionFixture.Kill(first);
        f.RunUntil(() => f.AliveEnemies().Count == 1, 20);

        var again = f.AliveEnemies()[0];
        Assert.Same(first, again); // the body came back: no new copy
        Assert.Null(again.Transform.Parent);
        Assert.Equal(f.MissionSpawner.SpawnPoints[0].Position, again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation); // standing again
        Assert.Equal(fresh, Fields(again));
        var colliders = new List<Collider>();
        // Includes hidden children, so a collider left disabled on a switched-off part is found as
        // well.
        again.GetComponentsInChildren(colliders, includeHidden: true);
        Assert.All(colliders, c => Assert.True(c.Enabled));
        Assert.True(again.GetComponent<EnemyBrain>()!.IsActiveAndEnabled);
        Assert.True(again.GetComponent<Strikepoint.Engine.Navigation.NavAgent>()!.IsActiveAndEnabled);
        Assert.False(again.Transform.Find("MuzzleFlash")!.GameObject.ActiveSelf);

        // It fights and dies as the first life did, and its death counts again.
        f.RunSeconds(1);
        // A second of play must not get the revived figure counted twice or dropped from the
        // spawner's list.
        Assert.Equal(1, f.MissionSpawner.AliveCount);
        MissionFixture.Kill(again);
        Assert.Equal(2, f.Game.killedzombie);
        Assert.Equal(0, f.MissionSpawner.AliveCount);
    }

    [Fact]
    public void A_prepared_copys_first_showing_its_death_and_a_fallen_copy_taken_again_allocate_nothing()
    {
        var f = Mission((sp, content, _) =>
        {
            var holder = new GameObject("Shipped", content.Transform, active: false);
            sp.Targets = new[] { Strikepoint.Game.Scenes.Enemies.Figure("Raider", "Raider", Vector3.Zero, holder.Transform, shown: true) };
            // Only four enemies are released at most, so the wave does not complete and its events
            // stay out of the measurement.
            sp.totalspawn = 10;
            sp.maxActiveNpcs = 1;
            sp.spawnstartdelay = 0;
            sp.spawndelay = 4; // the next comes while the last body still lies, the one after once it is back
        });
        f.FirstPerson.hitPoints = f.FirstPerson.maximumHitPoints = 1e9f;
        // A first life, start to end, makes what a fight makes once (the first shot, the first death's texts).
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        var first = f.AliveEnemies()[0];
        f.RunSeconds(2);
        MissionFixture.Kill(first);
        f.RunSeconds(1); // and the frames after its death

        long allocated = 0;
        // Adds up the bytes this thread allocates while frames run. Kill and AliveEnemies are
        // called outside it, so their own allocations are not included.
        void Run(double seconds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.RunSeconds(seconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first death was 1 second ago, so the next release falls 3 seconds into this run.
        Run(3.5); // the pool's other copy is shown for the first time
        var second = f.AliveEnemies()[0];
        Assert.NotSame(first, second);
        MissionFixture.Kill(second);
        // The next release comes 4 seconds into this run, 8.5 seconds after the first death, when
        // that body is free again.
        Run(4.5); // the first body went back and is out again
        Assert.Same(first, f.AliveEnemies()[0]);
        MissionFixture.Kill(first);
        // Stops 1 second short of the next release, 7.5 seconds after the second death, so the
        // second body is seen hidden before it can be reused.
        Run(3); // the second body goes back too, before the next release

        Assert.Equal(3, f.Game.killedzombie);
        Assert.False(second.ActiveInHierarchy);
        Assert.Equal(0, allocated);
    }

    // The run state of a figure's components, as text: every field the game or the kits declare on them
    // (plain values as they are, references as set or not), but the one drawn at random as it wakes and
    // those kept on purpose from life to life (the world's random numbers, a wait of a fixed length).
    static string Fields(GameObject figure)
    {
        var parts = new List<string>();
        var components = new List<Component>();
        figure.GetComponentsInChildren(components, includeHidden: true);
        // Walks each component's class chain up to, but not including, Component. Reading declared
        // fields level by level finds private fields of base classes too and lists each field
        // once.
        foreach (var c in components)
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                foreach (var field in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                             System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    if (field.Name == "senseLeft" || field.IsDefined(typeof(SharedOnCopyAttribute), false)) continue;
                    var value = field.GetValue(c);
                    // References are reduced to "set" or "none", since a reused figure may hold
                    // different objects and still be in the same state. Value types and strings
                    // are compared by their text.
                    string shown = value is null ? "none" : field.FieldType.IsValueType || value is string ? value.ToString()! : "set";
                    parts.Add($"{c.GameObject.Name}.{t.Name}.{field.Name}={shown}");
                }
        return string.Join("\n", parts);
    }

    [Fact]
    public void ADeath_GoesToThePlayedMissionsSpawner_NotTheHiddenOnes()
    {
        // Index 7 instead of the default 0, so a death sent to the first spawner by mistake would
        // be noticed.
        var f = Mission((sp, _, _) => { sp.totalspawn = 1; sp.spawnstartdelay = 0; }, mission: 7);
        f.RunUntil(() => f.AliveEnemies().Count == 1, 2);
        MissionFixture.Kill(f.AliveEnemies()[0]);
        Assert.Equal(1, f.Spawners[7].CompletedWaves);
        Assert.All(f.Spawners.Where((_, i) => i != 7), sp => Assert.Equal(0, sp.CompletedWaves));
        Assert.Equal(1, f.Game.killedzombie);
    }

    [Fact]
    public void APause_DelaysThePendingReleasesByItsLength()
    {
        var f = Mission((sp, _, _) => { sp.spawnstartdelay = 5; sp.spawndelay = 2; });
        // Uses the unscaled clock, which keeps running during a pause, to measure the delay as a
        // player would live it.
        double realStart = f.World.Time.UnscaledElapsed;
        f.RunSeconds(2);
        f.Game.Pause();
        f.RunSeconds(10);
        Assert.Empty(f.SpawnedCopies());
        Assert.Empty(f.Events);
        f.Game.Resume();

        f.RunUntil(() => f.SpawnedCopies().Count == 1, 10);
        // The 5 second delay plus the 10 second pause gives 15: 2 seconds before the pause, 10 in
        // it and the remaining 3 after it.
        Assert.InRange(f.World.Time.UnscaledElapsed - realStart, 15, 15 + 2 * Frame);
        Assert.Equal(new[] { "WaveStarts" }, f.Events);
    }

    [Fact]
    public void AMisbuiltSpawner_LogsAndReleasesNothing()
    {
        // An empty target list leaves nothing to release; the spawner must log that and carry on
        // without an exception.
        var f = Mission((sp, _, _) => { sp.Targets = Array.Empty<GameObject>(); sp.spawnstartdelay = 0; });
        f.RunSeconds(3);
        Assert.Empty(f.SpawnedCopies());
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.True(Strikepoint.Engine.Platform.Log.Contains("no enemy was released"));
    }
}
