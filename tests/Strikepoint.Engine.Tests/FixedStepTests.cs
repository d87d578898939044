/*
 * Tests the fixed-step clock and the order of events around each step. FixedRecorder counts and
 * journals its steps, and its callback lets a test act from inside one. The first group checks how
 * many steps a frame takes from its scaled time, the cap, the leftover and the settings. The frame
 * systems write to one SystemLog per world, which shows their order and the hooks around fixed
 * steps. The last group checks when objects spawned or removed during a fixed step take effect.
 */
using Strikepoint.Engine.Audio;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests;

/// <summary>Journals the fixed steps as well as the other moments.</summary>
public class FixedRecorder : Recorder, IFixedUpdate
{
    public int FixedSteps;
    public float SeenDelta;
    public bool SeenInFixedStep;
    public Action<FixedRecorder>? AtFixedUpdate;

    public void FixedUpdate()
    {
        // Counted before the callback runs, so a callback that tests for FixedSteps == 1 acts in
        // the first step.
        FixedSteps++;
        // Read inside the step and kept, because Time.DeltaTime goes back to the frame's value
        // once the fixed steps are over.
        SeenDelta = Time.DeltaTime;
        SeenInFixedStep = Time.InFixedStep;
        // Noted ahead of the callback, so what the callback causes is journaled after the step
        // that caused it.
        Note("FixedUpdate");
        AtFixedUpdate?.Invoke(this);
    }
}

public sealed class FixedStepTests
{
    /// <summary>
    /// Hands back a world whose start steps are done, with the count and journal emptied. No part
    /// of a step is owed at this point, which the interpolation test relies on when it expects 0.3
    /// after its first frame.
    /// </summary>
    static (World World, FixedRecorder Body, Journal Journal) Scene()
    {
        var journal = new Journal();
        FixedRecorder body = null!;
        var world = TestWorld.Load(_ => body = new GameObject("Body").Record<FixedRecorder>(journal));
        world.Step(TestWorld.Frame); // start steps
        body.FixedSteps = 0;
        journal.Clear();
        return (world, body, journal);
    }

    /// <summary>
    /// The expected count is frames × frame time × scale × 60, so 20 frames of 1/20 s at 0.3 give
    /// 18. The longest frames owe three steps at most, so the cap of five plays no part here.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 60, 1f, 60)]
    [InlineData(1 / 20.0, 20, 1f, 60)]
    [InlineData(1 / 60.0, 60, 0.3f, 18)]
    [InlineData(1 / 20.0, 20, 0.3f, 18)]
    [InlineData(1 / 60.0, 60, 0f, 0)]
    [InlineData(1 / 20.0, 20, 0f, 0)]
    [InlineData(1 / 60.0, 60, 2f, 120)]
    public void A_second_of_frames_takes_the_fixed_steps_its_scaled_time_holds(double frame, int frames, float scale, int steps)
    {
        var (world, body, _) = Scene();
        world.Time.TimeScale = scale;
        // The world's count includes the step taken while the scene was set up, so only the
        // difference is compared.
        long before = world.Time.FixedStepCount;

        world.Run(frames, frame);

        Assert.Equal(steps, body.FixedSteps);
        Assert.Equal(steps, world.Time.FixedStepCount - before);
    }

    /// <summary>
    /// Steps due are frame time × 60 × scale: 0.25 s gives 15, cut to 5, while at scale 0.3 it
    /// gives 4.5, of which the 4 whole ones are taken.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1f, 5)]  // fifteen due
    [InlineData(0.1, 1f, 5)]   // six due
    [InlineData(0.1, 2f, 5)]   // twelve due
    [InlineData(0.25, 0.3f, 4)] // four and a half due: under the cap
    public void A_slow_frame_catches_up_at_most_five_steps_and_drops_the_rest(double slowFrame, float scale, int steps)
    {
        var (world, body, _) = Scene();
        world.Time.TimeScale = scale;

        world.Step(slowFrame);
        Assert.Equal(steps, body.FixedSteps);

        // Nothing owed is carried: the next frame takes what its own time holds.
        world.Time.TimeScale = 1f;
        body.FixedSteps = 0;
        world.Step(1 / 60.0);
        // One is right for every row. The steps over the cap do not come back, and in the last row
        // a leftover half plus one new step is 1.5, still one whole step.
        Assert.Equal(1, body.FixedSteps);
    }

    [Fact]
    public void The_part_of_a_step_left_over_is_read_for_interpolation()
    {
        var (world, _, _) = Scene();
        // Each frame now adds 0.3 of a step. The fourth reaches 1.2, so one step is taken and 0.2
        // is left, then 0.5 after the fifth.
        world.Time.TimeScale = 0.3f;
        var alphas = new List<float>();

        for (int i = 0; i < 5; i++)
        {
            world.Step(1 / 60.0);
            alphas.Add(Time.FixedAlpha);
        }
        world.Time.TimeScale = 0f;
        world.Step(1 / 60.0);
        alphas.Add(Time.FixedAlpha); // standing still: the pose in between stays put

        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.2f, 0.5f, 0.5f }, alphas, (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void During_a_fixed_step_the_clock_reads_the_fixed_step()
    {
        var (world, body, _) = Scene();
        world.Time.TimeScale = 0.5f;
        // Setup has already moved the fixed clock on, so the test measures from here.
        double fixedBefore = world.Time.FixedElapsed;

        world.Run(6, 1 / 20.0); // 0.15 s of game time: 9 steps

        Assert.True(body.SeenInFixedStep);
        Assert.Equal(1 / 60f, body.SeenDelta, 1e-6f);
        Assert.Equal(1 / 60f, Time.FixedDeltaTime, 1e-6f);
        Assert.Equal(9 / 60.0, world.Time.FixedElapsed - fixedBefore, 1e-9);
        // Outside them, the frame's own time again.
        Assert.False(Time.InFixedStep);
        // The last frame's 0.05 s at half speed.
        Assert.Equal(0.025f, Time.DeltaTime, 1e-6f);
    }

    [Fact]
    public void The_fixed_rate_and_the_cap_are_settings()
    {
        // This test builds its World directly, because it needs its own settings, and so turns the
        // console log off itself.
        Log.ToConsole = false;
        var journal = new Journal();
        FixedRecorder body = null!;
        var world = new World(new SceneBuildList().Add("A", _ => body = new GameObject("Body").Record<FixedRecorder>(journal)),
            PreferenceStore.InMemory(), new WorldSettings { FixedStepsPerSecond = 30, MaxFixedStepsPerFrame = 2 });
        world.LoadScene("A");
        world.Step(1 / 60.0);

        // With the frame before, 61 frames of 1/60 s owe 30.5 steps at 30 a second. The spare half
        // keeps the count of 30 clear of rounding.
        world.Run(60, 1 / 60.0);
        Assert.Equal(30, body.FixedSteps);
        Assert.Equal(1 / 30f, world.Time.FixedDeltaTime, 1e-6f);

        body.FixedSteps = 0;
        // More than seven steps are due at 30 a second, and the cap of two holds them back.
        world.Step(0.25);
        Assert.Equal(2, body.FixedSteps);
    }

    [Fact]
    public void Fixed_steps_come_after_the_start_steps_and_before_the_per_frame_steps()
    {
        var journal = new Journal();
        var world = TestWorld.Load(_ => new GameObject("Body").Record<FixedRecorder>(journal));
        journal.Clear();

        // Holds three fixed steps, so the journal shows them all between the single Start and the
        // single Update.
        world.Step(1 / 20.0);

        Assert.Equal(new[] { "Body.Start", "Body.FixedUpdate", "Body.FixedUpdate", "Body.FixedUpdate", "Body.Update" }, journal.Take());
    }

    [Fact]
    public void Hidden_and_disabled_components_take_no_fixed_steps()
    {
        var (world, body, _) = Scene();

        body.Enabled = false;
        world.Run(3);
        // The three frames missed while disabled are not made up: only the two frames run after
        // this line count.
        body.Enabled = true;
        world.Run(2);
        body.GameObject.SetActive(false);
        world.Run(3);

        Assert.Equal(2, body.FixedSteps);
    }
}

/// <summary>A frame system that writes its hooks into the world's <see cref="SystemLog"/>.</summary>
public abstract class LoggingSystem : IFrameSystem, IWorldBound
{
    /// <summary>
    /// Inside these classes the name means this field and not the engine's static Log. It is null
    /// until Bind runs, so Bind must come before any hook.
    /// </summary>
    protected SystemLog Log = null!;
    protected abstract string Label { get; }
    public abstract int Order { get; }
    /// <summary>
    /// The world hands out one SystemLog to all who ask, so every system and the test itself write
    /// to and read the same list.
    /// </summary>
    public void Bind(World world) => Log = world.GetService<SystemLog>();
    public void BeforeUpdate() => Log.Lines.Add(Label + ".Before");
    public void AfterLateUpdate() => Log.Lines.Add(Label + ".After");
}

/// <summary>
/// A service but not a frame system, so asking for it does not disturb the order under test.
/// </summary>
public sealed class SystemLog
{
    public readonly List<string> Lines = new();
}

public sealed class EarlySystem : LoggingSystem { protected override string Label => "Early"; public override int Order => FrameOrder.Input; }
public sealed class MiddleSystem : LoggingSystem { protected override string Label => "Middle"; public override int Order => FrameOrder.Default; }
public sealed class SecondMiddleSystem : LoggingSystem { protected override string Label => "Middle2"; public override int Order => FrameOrder.Default; }
public sealed class LateSystem : LoggingSystem { protected override string Label => "Late"; public override int Order => FrameOrder.Audio; }

/// <summary>A frame system with fixed-step hooks, as physics will be.</summary>
public sealed class SteppingSystem : LoggingSystem, IFixedStepSystem
{
    protected override string Label => "Physics";
    public override int Order => FrameOrder.Physics;
    public void BeforeFixedUpdate() => Log.Lines.Add("Physics.BeforeFixed");
    public void AfterFixedUpdate() => Log.Lines.Add("Physics.AfterFixed");
}

public sealed class FrameSystemOrderTests
{
    /// <summary>
    /// Asking for the service is what creates the system, so the result can be dropped. A letter
    /// other than E, M or L does nothing.
    /// </summary>
    static void Make(World world, char which)
    {
        switch (which)
        {
            case 'E': world.GetService<EarlySystem>(); break;
            case 'M': world.GetService<MiddleSystem>(); break;
            case 'L': world.GetService<LateSystem>(); break;
        }
    }

    [Theory]
    [InlineData("EML")]
    [InlineData("LME")]
    [InlineData("MLE")]
    [InlineData("LEM")]
    public void Systems_run_in_their_declared_order_whatever_order_they_were_first_asked_for(string firstUse)
    {
        var world = TestWorld.Create();
        foreach (char c in firstUse) Make(world, c);
        var log = world.GetService<SystemLog>();

        world.Step(TestWorld.Frame);

        // The After hooks run in the same order as the Before hooks, not in reverse.
        Assert.Equal(new[] { "Early.Before", "Middle.Before", "Late.Before", "Early.After", "Middle.After", "Late.After" }, log.Lines);
    }

    [Fact]
    public void Systems_of_one_order_run_in_the_order_they_were_made()
    {
        var world = TestWorld.Create();
        // Middle2 is asked for before Middle, so the tie must be settled by creation. Late, made
        // between them, still goes last because its order is higher.
        world.GetService<SecondMiddleSystem>();
        world.GetService<LateSystem>();
        world.GetService<MiddleSystem>();
        var log = world.GetService<SystemLog>();

        world.Step(TestWorld.Frame);

        Assert.Equal(new[] { "Middle2.Before", "Middle.Before", "Late.Before", "Middle2.After", "Middle.After", "Late.After" }, log.Lines);
    }

    [Fact]
    public void The_ui_comes_before_the_audio_whichever_was_used_first()
    {
        var world = TestWorld.Create();
        var audio = world.GetService<AudioSystem>();
        var ui = world.GetService<UiSystem>();

        // Compares the whole list, so any further frame system created along with these two would
        // fail the test as well.
        Assert.Equal(new IFrameSystem[] { ui, audio }, world.FrameSystems);
    }

    [Fact]
    public void Fixed_hooks_bracket_each_fixed_step_and_none_run_while_time_stands_still()
    {
        FixedRecorder body = null!;
        var world = TestWorld.Load(_ => body = new GameObject("Body").Record<FixedRecorder>(new Journal()));
        var log = world.GetService<SystemLog>();
        world.GetService<SteppingSystem>();
        // Writes to the systems' log instead of the journal, so the component's steps and the
        // system's hooks land in one sequence.
        body.AtFixedUpdate = _ => log.Lines.Add("Body.FixedUpdate");
        world.Step(1 / 60.0);
        log.Lines.Clear();

        world.Step(1 / 30.0);
        Assert.Equal(new[]
        {
            "Physics.Before",
            "Physics.BeforeFixed", "Body.FixedUpdate", "Physics.AfterFixed",
            "Physics.BeforeFixed", "Body.FixedUpdate", "Physics.AfterFixed",
            "Physics.After",
        }, log.Lines);

        log.Lines.Clear();
        // Only the fixed hooks must stop. The check says nothing of the Before and After hooks of
        // each frame.
        world.Time.TimeScale = 0f;
        world.Run(10);
        Assert.DoesNotContain("Physics.BeforeFixed", log.Lines);
    }
}

public sealed class FixedStepBoundaryTests
{
    /// <summary>
    /// Three ways to bring a Shell to life during a step. All must leave the same journal, which is
    /// why each Shell has the same name.
    /// </summary>
    public enum Spawn { NewObject, CopyOfATemplate, HiddenCopyShown }

    [Theory]
    [InlineData(Spawn.NewObject)]
    [InlineData(Spawn.CopyOfATemplate)]
    [InlineData(Spawn.HiddenCopyShown)]
    public void What_a_fixed_step_spawns_wakes_after_that_step_and_starts_before_the_next(Spawn how)
    {
        var journal = new Journal();
        GameObject shown = null!, hidden = null!;
        var world = TestWorld.Load(_ =>
        {
            var gun = new GameObject("Gun").Record<FixedRecorder>(journal);
            new GameObject("Target").Record<FixedRecorder>(journal);
            // The store is off but the Shell in it is on, so the template sleeps while a copy made
            // outside the store is active at once.
            var store = new GameObject("Store", active: false);
            shown = new GameObject("Shell", store.Transform);
            shown.Record<FixedRecorder>(journal);
            // Switched off itself, unlike the stored one, so its copy stays hidden until SetActive
            // is called on it.
            hidden = new GameObject("Shell", active: false);
            hidden.Record<FixedRecorder>(journal);
            gun.AtFixedUpdate = g =>
            {
                // Limits the spawn to the first of the two steps, leaving the second to show when
                // the Shell joins in.
                if (g.FixedSteps != 1) return;
                switch (how)
                {
                    case Spawn.NewObject: new GameObject("Shell").Record<FixedRecorder>(journal); break;
                    case Spawn.CopyOfATemplate: EngineObject.Instantiate(shown); break;
                    case Spawn.HiddenCopyShown: EngineObject.Instantiate(hidden).SetActive(true); break;
                }
            };
        });
        journal.Clear();

        world.Step(1 / 30.0); // two fixed steps

        // The Shell wakes only after Target has finished the first step, then has its Start and
        // takes the second step last in line.
        Assert.Equal(new[]
        {
            "Gun.Start", "Target.Start",
            "Gun.FixedUpdate", "Target.FixedUpdate", "Shell.Awake", "Shell.OnEnable",
            "Shell.Start", "Gun.FixedUpdate", "Target.FixedUpdate", "Shell.FixedUpdate",
            "Gun.Update", "Target.Update", "Shell.Update",
        }, journal.Take());
    }

    [Fact]
    public void A_removal_asked_for_in_a_fixed_step_lands_before_the_next_step()
    {
        var journal = new Journal();
        var world = TestWorld.Load(_ =>
        {
            var gun = new GameObject("Gun").Record<FixedRecorder>(journal);
            var target = new GameObject("Target");
            target.Record<FixedRecorder>(journal);
            gun.AtFixedUpdate = g =>
            {
                if (g.FixedSteps == 1) EngineObject.Destroy(target);
            };
        });
        // Half a step runs the start steps without a fixed step. A whole one would use up Gun's
        // first step, and the removal with it, before the journal is cleared.
        world.Step(TestWorld.Frame / 2); // starts; half a step owed
        journal.Clear();

        world.Step(1 / 30.0); // two and a half steps owed: two taken

        Assert.Equal(new[]
        {
            // the target keeps its step: the removal is not in the middle of one
            "Gun.FixedUpdate", "Target.FixedUpdate", "Target.OnDisable", "Target.OnDestroy",
            "Gun.FixedUpdate",
            "Gun.Update",
        }, journal.Take());
    }

    [Fact]
    public void A_removal_asked_for_before_the_fixed_steps_still_waits_for_the_end_of_the_frame()
    {
        var journal = new Journal();
        var world = TestWorld.Load(_ =>
        {
            var body = new GameObject("Body").Record<FixedRecorder>(journal);
            // Start steps run before the fixed steps of the same frame, so this removal is already
            // waiting when they begin. Body still gets its FixedUpdate and Update, so the boundary
            // after a fixed step does not carry out this earlier request.
            new GameObject("Remover").AddComponent<Hook>().AtStart = _ => EngineObject.Destroy(body.GameObject);
        });
        journal.Clear();

        world.Step(TestWorld.Frame);

        Assert.Equal(new[] { "Body.Start", "Body.FixedUpdate", "Body.Update", "Body.OnDisable", "Body.OnDestroy" }, journal.Take());
    }
}
