using Strikepoint.Engine;

namespace Strikepoint.Game.SandStorm;

/// <summary>
/// The fight on foot in waves. Each wave is a hidden group of enemy figures standing where the table
/// put them; <see cref="Begin"/> brings the first to life after its delay, and each time the last of a
/// wave falls the next comes <see cref="Delays"/> seconds of game time later. Deaths come in through
/// <see cref="Died"/> (the tactical AI's roster reports each one once).
/// </summary>
public sealed class StormWaves : Component, IUpdate
{
    /// <summary>One holder object per wave, hidden until the wave comes; its children are the enemies.</summary>
    public GameObject[] Waves = Array.Empty<GameObject>();
    /// <summary>Seconds from the wave before (or from the start) to each wave.</summary>
    public float[] Delays = Array.Empty<float>();

    /// <summary>Raised as each wave comes alive.</summary>
    public SceneEvent WaveStarted = new();
    /// <summary>Raised once, when the last enemy of the last wave falls.</summary>
    public SceneEvent AllWavesDown = new();

    int current = -1;   // the wave on (or waiting), -1 before the start
    int alive;
    float wait = -1f;   // seconds until the waiting wave comes; below 0 when none waits
    bool done;

    /// <summary>The wave under way or coming, 1 for the first; 0 before the start.</summary>
    public int Wave => current + 1;
    public int WaveCount => Waves.Length;
    /// <summary>Enemies of the current wave still standing.</summary>
    public int Alive => alive;
    /// <summary>A wave is counting down to its arrival.</summary>
    public bool Waiting => wait >= 0f;
    public bool Done => done;

    // The waves' physics bodies are made as the scene starts, not in the frame each wave comes.
    protected override void Start()
    {
        foreach (var wave in Waves)
            if (wave != null) wave.PrepareToShow();
    }

    public void Begin()
    {
        if (current >= 0 || Waves.Length == 0) return;
        Queue(0);
    }

    /// <summary>An enemy of this scene died.</summary>
    public void Died(GameObject enemy)
    {
        if (current < 0 || current >= Waves.Length || Waiting || !enemy) return;
        if (enemy.Transform.Parent != Waves[current].Transform) return;
        alive--;
        if (alive <= 0) WaveDown();
    }

    void WaveDown()
    {
        if (current + 1 < Waves.Length) Queue(current + 1);
        else if (!done)
        {
            done = true;
            AllWavesDown.Invoke();
        }
    }

    void Queue(int wave)
    {
        current = wave;
        wait = wave < Delays.Length ? Math.Max(0f, Delays[wave]) : 0f;
    }

    public void Update()
    {
        if (wait < 0f) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = -1f;
        var holder = Waves[current];
        alive = holder.Transform.ChildCount;
        holder.SetActive(true);
        WaveStarted.Invoke();
        if (alive == 0) WaveDown(); // an empty wave is over as soon as it comes
    }
}
