/*
 * Runs a mission scene from the game's own scene list with in-memory preferences and a fixed seed,
 * and checks how the helicopter intro gives way to the objective dialog. Open must come first in a
 * test: it loads the scene and sets the world, game, fader and introStart that the helpers use.
 * The helpers then advance the world a frame at a time, press inputs and read what is on screen.
 * GameManager keeps run state in statics, so Open resets it, and Restart reloads within the same
 * run to test whether the intro repeats.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Game.Scenes;
using Strikepoint.Game.State;
using Strikepoint.Kits.Fade;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The story intro of a shipped mission scene, played headless: its timeline, its skip and its replay rule.</summary>
public sealed class StoryIntroTests
{
    const double Frame = 1 / 60.0;
    /// <summary>
    /// Tolerance for timeline checks, about 0.033 s, with a small margin for rounding.
    /// </summary>
    const double TwoFrames = 2 * Frame + 1e-6;

    World world = null!;
    GamePlay game = null!;
    ScreenFader fader = null!;
    double introStart;

    /// <summary>Opens the first Snow mission in a fresh run and runs until its intro has begun.</summary>
    void Open(int mission = 0, bool newRun = true)
    {
        Log.ToConsole = false;
        if (newRun) GameManager.ResetForNewRun();
        GameManager.Mode = 2;
        GameManager.ChapterNo = 1;
        world = new World(GameScenes.BuildList(), PreferenceStore.InMemory(), new WorldSettings { Seed = 3 });
        // The mission index travels through the preferences, so it is stored before the scene
        // loads; the replay test picks the next mission the same way before restarting.
        world.Prefs.SetInt(Progress.SelectedLevel, mission);
        world.LoadScene("GamePlay_4");
        world.Step(Frame);
        world.Step(Frame);
        game = world.FindFirst<GamePlay>()!;
        fader = ScreenFader.For(world);
        // Taken after the two frames that start the scene; the times asserted below count from
        // here.
        introStart = world.Time.ScaledElapsed;
    }

    /// <summary>
    /// Looks at the whole hierarchy, so the dialog counts as up only when its parents are active
    /// too.
    /// </summary>
    bool ObjectiveUp => game.ObjectiveDG!.ActiveInHierarchy;
    bool HelicopterFlying => world.FindFirst<FlyPath>() != null;
    double Now => world.Time.ScaledElapsed;

    Button StartButton
    {
        get
        {
            var buttons = new List<Button>();
            // Hidden children are included so the button is found whether or not the dialog is
            // showing. Single then fails the test if there is not exactly one button named Start.
            game.ObjectiveDG!.GetComponentsInChildren(buttons, includeHidden: true);
            return buttons.Single(b => b.Name == "Start");
        }
    }

    /// <summary>The shown label that tells how to skip, if any.</summary>
    Label? SkipHint()
    {
        var labels = new List<Label>();
        var scene = world.ActiveScene;
        for (int i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(labels);
        // A label that exists but is hidden or disabled does not count, so null means that no hint
        // is on screen.
        return labels.FirstOrDefault(l => l.IsActiveAndEnabled && l.Text.Contains(": skip", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Checks the condition before each step, so one that already holds costs no time. The limit is
    /// in game time and turns a condition that never comes into a failed assertion.
    /// </summary>
    void RunUntil(Func<bool> done, double maxSeconds = 15)
    {
        double limit = Now + maxSeconds;
        while (!done())
        {
            Assert.True(Now < limit, $"still waiting after {maxSeconds} s");
            world.Step(Frame);
        }
    }

    void RunFor(double seconds)
    {
        // A length of zero or less runs no frames, and the 1e-9 below stops rounding from adding
        // an extra one.
        double until = Now + seconds;
        while (Now + 1e-9 < until) world.Step(Frame);
    }

    /// <summary>One press of <paramref name="input"/>, held for a frame and let go in the next; the mouse goes down at <paramref name="at"/>.</summary>
    void Press(string input, Vector2? at = null)
    {
        var s = world.Input;
        // A new input frame is begun before each change, so the press and the release land in
        // separate frames. The whole press therefore advances the world by two frames, which
        // callers must allow for when timing.
        s.BeginFrame();
        if (at is { } p) s.MousePosition = p;
        Set(s, input, true);
        world.Step(Frame);
        s.BeginFrame();
        Set(s, input, false);
        world.Step(Frame);
    }

    static void Set(InputSnapshot s, string input, bool down)
    {
        switch (input)
        {
            case "Enter": s.SetKey(Key.Enter, down); break;
            case "Space": s.SetKey(Key.Space, down); break;
            case "Escape": s.SetKey(Key.Escape, down); break;
            case "click": s.SetMouseButton(MouseButton.Left, down); break;
            case "pad A": s.SetGamepadButton(GamepadButton.South, down); break;
            // A misspelt input name in the test data fails loudly instead of pressing nothing and
            // letting a "takes no press" check pass.
            default: throw new ArgumentException(input);
        }
    }

    Vector2 Centre(Selectable control)
    {
        var r = control.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    // ---------------------------------------------------------------- the timeline

    [Fact]
    public void The_intro_hands_over_to_the_objective_five_seconds_in_and_the_screen_is_clear_at_six()
    {
        Open();
        Assert.True(HelicopterFlying);
        Assert.False(ObjectiveUp);

        RunUntil(() => ObjectiveUp);
        double handOver = Now - introStart;
        // Full cover at the hand-over means the swap from helicopter to dialog happens unseen; the
        // following second is the fade that uncovers it.
        Assert.Equal(1f, fader.Alpha);
        RunUntil(() => fader.Alpha == 0f);
        double clear = Now - introStart;

        Assert.InRange(handOver, 5.0 - TwoFrames, 5.0 + TwoFrames);
        Assert.InRange(clear, 6.0 - TwoFrames, 6.0 + TwoFrames);
        Assert.False(HelicopterFlying);
        Assert.False(fader.IsBusy);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_camera_changes_while_the_screen_is_clear_and_before_the_start_sequence_fades()
    {
        Open();
        var cutscene = world.FindFirst<HelicopterCutscene>()!;
        // Starting values outside the accepted results: if the event never fires, -1 fails the
        // range check rather than passing as time zero.
        double changedAt = -1;
        float alphaThen = -1f;
        cutscene.OnCall_2.AddListener(() => { changedAt = Now - introStart; alphaThen = fader.Alpha; });

        RunUntil(() => ObjectiveUp);

        Assert.InRange(changedAt, 0.5, 3.0);
        Assert.Equal(0f, alphaThen);
    }

    // ---------------------------------------------------------------- the objective under the cover

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad A")]
    [InlineData("click")]
    public void The_objective_dialog_takes_no_press_until_the_screen_is_clear(string input)
    {
        Open();
        RunUntil(() => ObjectiveUp);
        Assert.True(fader.Alpha > 0f);

        int pressesUnderCover = 0;
        // The cover lasts about a second and a press takes two frames, so around thirty presses
        // fit. A press that begins under cover must not start the mission even if the fade ends
        // before its release.
        while (fader.Alpha > 0f)
        {
            Press(input, Centre(StartButton));
            pressesUnderCover++;
            Assert.False(game.CountdownRunning, $"a press at {Now - introStart:0.00} s, with the screen {fader.Alpha:P0} covered, started the mission");
        }
        // Guards against a loop that hardly ran, which would make the checks inside it
        // meaningless.
        Assert.True(pressesUnderCover > 10);

        // Shows that the same input at the same spot does work once the cover is gone, so the
        // refusals above were due to the cover and not to a missed button.
        Press(input, Centre(StartButton));
        Assert.True(game.CountdownRunning, "the first press on the clear screen starts the mission");
        Assert.False(game.ObjectiveDG!.ActiveSelf);
    }

    // ---------------------------------------------------------------- skipping

    [Theory]
    [InlineData("Enter", 0.5)]
    [InlineData("Space", 0.5)]
    [InlineData("click", 0.5)]
    [InlineData("pad A", 0.5)]
    [InlineData("Enter", 2.9)]
    [InlineData("Enter", 3.5)] // the start sequence's fade is under way
    [InlineData("Enter", 4.5)] // the screen is covered, the hand-over a half second off
    public void A_skip_hands_over_through_the_cutscene_within_a_second(string input, double pressAt)
    {
        Open();
        var cutscene = world.FindFirst<HelicopterCutscene>()!;
        var handOvers = new List<double>();
        // A list rather than a flag, so that a second hand-over can be detected as well as a
        // missing one.
        cutscene.OnCall_3.AddListener(() => handOvers.Add(Now));
        Assert.NotNull(SkipHint());

        // Subtracts the time already spent, so pressAt counts from the start of the intro.
        RunFor(pressAt - (Now - introStart));
        double pressed = Now;
        Press(input, new Vector2(640f, 360f));
        RunUntil(() => ObjectiveUp, maxSeconds: 1.0);

        var only = Assert.Single(handOvers);
        Assert.InRange(only - pressed, 0.0, 1.0);
        Assert.True(Now - pressed <= 1.0 + 1e-6);
        Assert.False(HelicopterFlying);
        Assert.Null(SkipHint());

        // Nothing of the intro comes after: no second hand-over, and the screen clears for good.
        RunFor(8.0);
        // Eight seconds outlast the full six-second timeline, so an intro that kept running behind
        // the skip would have handed over again by now.
        Assert.Single(handOvers);
        Assert.False(fader.IsBusy);
        Assert.Equal(0f, fader.Alpha);
        Assert.True(ObjectiveUp);
        Assert.False(game.CountdownRunning, "the skip's press did not also start the mission");
        Assert.Equal(0, world.ExceptionCount);

        Press("Enter");
        Assert.True(game.CountdownRunning);
    }

    [Fact]
    public void The_skip_hint_shows_at_the_bottom_while_the_intro_plays_and_goes_with_it()
    {
        Open();
        var hint = SkipHint();
        Assert.NotNull(hint);
        Assert.Contains("Enter", hint!.Text);
        var r = hint.RectTransform.ScreenRect;
        // Screen y grows downward, so a value above three quarters of the height places the hint
        // in the bottom quarter.
        Assert.True(r.Y > world.GetService<UiSystem>().ScreenHeight * 0.75f, $"the hint sits at y {r.Y}");

        RunUntil(() => ObjectiveUp);
        Assert.Null(SkipHint());
    }

    // ---------------------------------------------------------------- once a run

    void Restart(Action? before = null)
    {
        // Runs before the reload so that the new scene starts with the changed mission or run
        // state.
        before?.Invoke();
        var old = game;
        old.Restart();
        // The old GamePlay can still be found until the reload has happened, so the wait is for a
        // different instance, not just for any.
        RunUntil(() => world.FindFirst<GamePlay>() is { } g && g != old);
        world.Step(Frame);
        game = world.FindFirst<GamePlay>()!;
        introStart = Now;
    }

    /// <summary>
    /// The flag tells whether the intro plays again. The names are matched as text in the test's
    /// switch, and one without a match there becomes a plain restart.
    /// </summary>
    public static TheoryData<string, bool> Replays => new()
    {
        { "the same mission restarted", false },
        { "the next mission", true },
        { "a new run", true },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void The_intro_plays_once_a_run_for_each_mission(string then, bool playsAgain)
    {
        Open();
        // The first intro is skipped, not watched, so the restart case also shows that a skipped
        // intro counts as played.
        Press("Enter");
        RunUntil(() => ObjectiveUp && !fader.IsBusy);

        Restart(then switch
        {
            "the next mission" => () => world.Prefs.SetInt(Progress.SelectedLevel, 1),
            "a new run" => () => { GameManager.ResetForNewRun(); GameManager.Mode = 2; GameManager.ChapterNo = 1; },
            _ => null,
        });

        Assert.Equal(playsAgain, HelicopterFlying);
        // Without an intro the objective is up at once, so exactly one of helicopter and dialog is
        // present after the restart.
        Assert.Equal(!playsAgain, ObjectiveUp);
        Assert.Equal(playsAgain, SkipHint() != null);
        if (playsAgain) return;
        Assert.False(fader.Alpha > 0f);
        world.Step(Frame); // the dialog gives its first control the keys
        Press("Enter");
        Assert.True(game.CountdownRunning);
    }
}
