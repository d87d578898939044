using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Game.Content;
using Strikepoint.Game.SandStorm;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;

namespace Strikepoint.Game.Tests.SandStorm;

/// <summary>
/// The sand-storm scene built by its real builder from the shipped table (a test may change the table
/// first), run headless; "MainMenu" is an empty marker.
/// </summary>
public sealed class StormRun
{
    public const double Frame = 1 / 60.0;
    public static readonly string ShippedJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", SandStormTable.FileName));

    public World World = null!;
    public SandStormScene.Parts Parts = null!;
    public SandStormTable Table = null!;

    public SandStormGame Game => Parts.Game;
    public double Now => World.Time.ScaledElapsed;

    public static StormRun Load(Action<SandStormTable>? change = null)
    {
        Log.ToConsole = false;
        GameManager.ResetForNewRun();
        SoundCall.instance = null;
        var run = new StormRun { Table = SandStormTable.Parse(ShippedJson, EnemyCatalog.Shipped.KindNames()) };
        change?.Invoke(run.Table);
        var list = new SceneBuildList()
            .Add(SandStormScene.Name, scene => run.Parts = SandStormScene.Build(scene, run.Table))
            .Add("MainMenu", static _ => new GameObject("MenuMarker"));
        run.World = new World(list, PreferenceStore.InMemory(), new WorldSettings { Seed = 5 });
        BindingTable.InstallShipped(run.World);
        run.World.LoadScene(SandStormScene.Name);
        run.World.Step(Frame);
        run.World.Step(Frame);
        return run;
    }

    /// <summary>Loads and plays the ride through to the hand-over on foot.</summary>
    public static StormRun OnFoot(Action<SandStormTable>? change = null)
    {
        var run = Load(change);
        Assert.True(run.Until(() => run.Game.Phase == StormPhase.Fight, 30), "the ride never handed over");
        return run;
    }

    public void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += Frame) World.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds (true) or <paramref name="seconds"/> of frames have run (false).</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        for (double t = 0; t < seconds; t += Frame)
        {
            if (done()) return true;
            World.Step(Frame);
        }
        return done();
    }

    public void Press(Key key) => World.Press(key);

    public void Press(GamepadButton button) => World.Press(button);

    /// <summary>The pause key: Esc, or the pad's Start.</summary>
    public void PressPause(bool pad)
    {
        if (pad) Press(GamepadButton.Start);
        else Press(Key.Escape);
    }

    /// <summary>Every enemy of the wave under way falls.</summary>
    public void KillWave()
    {
        var holder = Parts.Waves.Waves[Parts.Waves.Wave - 1];
        for (int i = 0; i < holder.Transform.ChildCount; i++)
            holder.Transform.GetChild(i).GameObject.GetComponent<Strikepoint.Kits.TacticalAI.EnemyHealth>()!.TakeHit(1e6f, default);
        World.Step(Frame);
    }
}
