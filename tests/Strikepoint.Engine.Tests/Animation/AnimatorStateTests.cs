/*
 * Checks the state machine of an animator layer: start state, Play, CrossFade, transitions by
 * condition or exit time, time scaling, disabling and copying. Most tests load the Soldier
 * controller on a figure, set parameters, step whole frames of 1/60 s and read the state's name
 * and normalized time. Load already steps once, so a freshly loaded layer is one frame into Idle.
 * Frame counts in the tests follow from clip lengths and fade durations at that rate.
 */
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

public sealed class AnimatorStateTests
{
    /// <summary>
    /// These three are filled by Load, so a test has to call it before it touches them.
    /// </summary>
    World world = null!;
    Animator anim = null!;
    GameObject figure = null!;

    /// <summary>Idle and Walk by "moving"; Run above speed 4 and back below 3; Fire by trigger, back by exit time; Die from anywhere.</summary>
    static AnimatorController Soldier() => new AnimatorControllerBuilder("Soldier")
        .Bool("moving").Float("speed").Trigger("fire").Trigger("die").Int("gun")
        .Layer("Base", l => l
            .State("Idle", Figure.Idle())
            .State("Walk", Figure.Walk())
            .State("Run", Figure.Walk(), length: 0.5f)
            .State("Fire", null, length: 0.25f, loop: false)
            .State("Die", Figure.Death())
            .State("0", null, length: 1f)
            .Transition("Idle", "Walk", t => t.If("moving"))
            .Transition("Walk", "Idle", t => t.IfNot("moving"))
            .Transition("Walk", "Run", t => t.Greater("speed", 4f))
            .Transition("Run", "Walk", t => t.Less("speed", 3f))
            .Transition("Idle", "Fire", t => t.If("fire"))
            .Transition("Fire", "Idle", t => t.ExitTime(1f))
            .Transition("Idle", "0", t => t.Is("gun", 7))
            .AnyState("Die", t => t.If("die").Duration(0.2f)))
        .Build();

    void Load(AnimatorController controller)
    {
        world = TestWorld.Load(_ =>
        {
            figure = Figure.Build();
            anim = Figure.Animate(figure, controller);
        });
        world.Step(TestWorld.Frame);
    }

    /// <summary>
    /// Names the state the base layer is in; during a cross-fade that is still the one being left.
    /// </summary>
    string State() => anim.GetCurrentAnimatorStateInfo(0).Name;

    [Fact]
    public void Layer_StartsInItsFirstState_AndReportsIt()
    {
        Load(Soldier());
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(2f, info.Length);
        Assert.True(info.Loop);
        // Normalized time is elapsed time over length: 1/60 s of a 2 s clip is about 0.0083.
        Assert.Equal(1 / 60f / 2f, info.NormalizedTime, 4); // one frame into a 2 s clip
        Assert.False(anim.IsInTransition(0));
    }

    [Theory]
    [InlineData("Walk", 0f)]
    [InlineData("Die", 0.5f)]
    [InlineData("0", 0f)]
    public void Play_PutsTheLayerInTheNamedState_AtTheNormalizedTime_ForThatFrame(string state, float at)
    {
        Load(Soldier());
        anim.SetBool("moving", true); // so Walk stays
        // Layer -1 leaves the layer open, and the state is found by its name.
        anim.Play(state, -1, at);
        world.Step(TestWorld.Frame);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(state, info.Name);
        // The step after Play shows the requested time itself, not that time plus a frame; the
        // clock moves from the following step on.
        Assert.Equal(at, info.NormalizedTime, 5);
        world.Step(TestWorld.Frame);
        // One frame adds 1/60 s divided by the state's length, so Walk, which lasts 1 s, goes from
        // 0 to about 0.0167.
        Assert.Equal(at + 1 / 60f / info.Length, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_OfTheStateItIsIn_StartsItOver_AndAnUnknownNameIsLoggedOnceAndIgnored()
    {
        Load(Soldier());
        world.Run(30);
        // Idle has played 31 frames by now, about a quarter of its clip, so a Play that ignored
        // the current state would leave the time above 0.
        anim.Play("Idle");
        world.Step(TestWorld.Frame);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        anim.Play("Dance");
        // Asking again, this time with an explicit layer, must not add a second log line.
        anim.Play("Dance", 0);
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", State());
        Assert.Equal(1, Platform.Log.Snapshot().Count(l => l.Contains("has no state Dance")));
    }

    [Fact]
    public void Transitions_FollowBoolsAndFloatThresholds()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", State());

        // Greater is strict, so a speed equal to the threshold does not take the transition.
        anim.SetFloat("speed", 4f); // not above 4
        world.Run(3);
        Assert.Equal("Walk", State());
        anim.SetFloat("speed", 4.5f);
        world.Step(TestWorld.Frame);
        Assert.Equal("Run", State());
        // Run is entered above 4 and left below 3, so 3.5 satisfies neither condition; the gap
        // keeps a wavering speed from flipping the state each frame.
        anim.SetFloat("speed", 3.5f); // between the two thresholds it stays
        world.Run(3);
        Assert.Equal("Run", State());
        anim.SetFloat("speed", 2f);
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", State());

        anim.SetBool("moving", false);
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", State());
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime); // a cut starts the state at its beginning
    }

    [Fact]
    public void IntCondition_TakesOnlyItsValue()
    {
        Load(Soldier());
        // A neighbouring value must not match: Is compares for equality, not for a threshold.
        anim.SetInteger("gun", 6);
        world.Run(2);
        Assert.Equal("Idle", State());
        anim.SetInteger("gun", 7);
        world.Step(TestWorld.Frame);
        Assert.Equal("0", State());
    }

    [Fact]
    public void Trigger_IsUsedUpByTheOneTransitionThatTakesIt()
    {
        Load(Soldier());
        anim.SetTrigger("fire");
        world.Step(TestWorld.Frame);
        Assert.Equal("Fire", State());
        // The trigger has to be cleared in the same step that takes the transition.
        Assert.False(anim.IsTriggerSet("fire"));

        // back in Idle the trigger is gone: no second shot
        world.RunUntil(() => State() == "Idle", 60);
        // Idle's transition on "fire" is open again in these frames, so a trigger that was still
        // set would start a second shot.
        world.Run(5);
        Assert.Equal("Idle", State());
    }

    [Fact]
    public void Trigger_NoTransitionTakes_StaysSetUntilOneCan()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        world.Step(TestWorld.Frame);
        anim.SetTrigger("fire"); // Walk has no way to Fire
        world.Run(5);
        // Five frames with no transition to use it must leave the trigger set; it does not expire
        // with the frame.
        Assert.True(anim.IsTriggerSet("fire"));
        anim.SetBool("moving", false);
        world.Step(TestWorld.Frame); // back to Idle this frame
        world.Step(TestWorld.Frame); // and the waiting trigger is taken the next
        Assert.Equal("Fire", State());
        Assert.False(anim.IsTriggerSet("fire"));
    }

    [Fact]
    public void ExitTime_HoldsTheTransitionUntilTheStateHasPlayedThatFar()
    {
        Load(Soldier());
        anim.SetTrigger("fire");
        world.Step(TestWorld.Frame);
        // Fire lasts 0.25 s: 15 frames at 60 Hz reach normalized time 1
        int frames = world.RunUntil(() => State() != "Fire", 100);
        // The step that enters Fire leaves it at time 0, so it takes the full 0.25 * 60 = 15
        // further frames to reach exit time 1.
        Assert.Equal(15, frames);
        Assert.Equal("Idle", State());
    }

    [Fact]
    public void ExitTime_InALoopingState_FiresAsEachLoopPassesIt()
    {
        var c = new AnimatorControllerBuilder()
            .Bool("go")
            .Layer("Base", l => l
                .State("Loop", null, length: 1f, loop: true)
                .State("Done")
                .Transition("Loop", "Done", t => t.ExitTime(0.5f).If("go")))
            .Build();
        Load(c);
        // With Load's step the loop is now 41 frames in, and the crossing of 0.5 at frame 30 went
        // by with the condition false.
        world.Run(40); // past 0.5 without "go"
        anim.SetBool("go", true);
        world.Run(10); // at 0.67 .. 0.83: the loop has passed its exit time already
        // An exit time acts as a moment to be crossed, not as a minimum, so a condition that turns
        // true later in the loop has to wait for the next crossing.
        Assert.Equal("Loop", State());
        // 51 frames have been played and 1.5 loops are 90 frames, so about 39 remain; the accepted
        // range allows for rounding of the summed time.
        int frames = world.RunUntil(() => State() == "Done", 120);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0f, 0.02f);
        Assert.InRange(frames, 38, 41); // the next pass of 0.5, at 1.5
    }

    [Fact]
    public void AnyStateTransition_CrossFades_ThenLands()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        world.Step(TestWorld.Frame);
        anim.SetTrigger("die");
        world.Step(TestWorld.Frame);
        Assert.True(anim.IsInTransition(0));
        // Until a fade ends, the state being left counts as the current one and the target is
        // reported as the next.
        Assert.Equal("Walk", State());
        Assert.Equal("Die", anim.GetNextAnimatorStateInfo(0).Name);

        world.Run(12); // 0.2 s
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Die", State());
        // With no fade running there is no next state, which the info reports through IsValid.
        Assert.False(anim.GetNextAnimatorStateInfo(0).IsValid);
        world.Run(60);
        Assert.Equal("Die", State()); // no transition to itself
        // Die lasts less than the time run here and does not loop, so its normalized time simply
        // climbs past 1.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void CrossFade_BlendsIntoTheNamedStateOverItsSeconds()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        anim.SetFloat("speed", 5f); // so Run stays
        anim.CrossFade("Run", 0.5f);
        world.Step(TestWorld.Frame);
        Assert.Equal("Run", anim.GetNextAnimatorStateInfo(0).Name);
        // With the step above this makes 29 of the fade's 30 frames, so it must still be running;
        // the two further frames carry it past its end.
        world.Run(28);
        Assert.True(anim.IsInTransition(0));
        world.Run(2);
        Assert.Equal("Run", State());
    }

    [Fact]
    public void Time_FollowsTheTimeScaleAndTheAnimatorsSpeed()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        anim.Play("Walk");
        world.Step(TestWorld.Frame);
        // Only scaled time stops: the world keeps stepping, and the animation must stay at the 0
        // that Play set.
        Time.TimeScale = 0f;
        world.Run(10);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        Time.TimeScale = 0.5f;
        anim.Speed = 2f;
        world.Run(30);
        // Scale 0.5 times speed 2 is normal pace, so 30 frames are 0.5 s of the 1 s walk.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        Time.TimeScale = 0f;
        anim.Speed = 1f;
        // Unscaled time ignores the scale of 0, so another 30 frames add 0.5. The result is 1 and
        // not 0, because a looping state's normalized time is not wrapped.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        world.Run(30);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // The scale is set through the static Time and not on this test's world, so it is put back
        // to normal speed.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void HiddenOrDisabledAnimator_DoesNothing_AndGoesOnWhenShown()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        anim.Play("Walk", 0, 0.25f);
        world.Step(TestWorld.Frame);
        var leg = figure.Transform.Find(Figure.LeftLeg)!;
        float pitch = Figure.Pitch(leg);

        figure.SetActive(false);
        // Parameters can be set while the figure is hidden; the transition they allow has to wait
        // until the animator runs again.
        anim.SetBool("moving", false);
        world.Run(20);
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.Equal(pitch, Figure.Pitch(leg), 0.001f);
        // The figure holds the only animator, so hiding it must leave the system with none to
        // update.
        Assert.Equal(0, world.GetService<AnimationSystem>().Count);

        figure.SetActive(true);
        // Disabled before any step is run, so showing the figure does not let a frame of animation
        // through.
        anim.Enabled = false;
        world.Run(20);
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        anim.Enabled = true;
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", State()); // "moving" is false: Walk goes back to Idle
    }

    [Fact]
    public void Builder_RefusesWhatCouldNeverRun()
    {
        // State C is never declared, so the transition has nowhere to go.
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder().Float("a")
            .Layer("L", l => l.State("A").State("B").Transition("A", "C", t => t.If("a"))).Build());
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder().Float("a")
            .Layer("L", l => l.State("A").State("B").Transition("A", "B", t => t.If("a"))).Build()); // If on a float
        // A transition with neither a condition nor an exit time is refused.
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder()
            .Layer("L", l => l.State("A").State("B").Transition("A", "B")).Build()); // nothing to wait for
        // The blend tree reads a float named "Speed", which the controller has to declare.
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder()
            .Layer("L", l => l.State("A", new BlendTree1D("Speed").Add(0, Figure.Walk()))).Build()); // no such float
        // There is no Build call here: reusing a name, even for another type, must already throw
        // when the parameter is added.
        Assert.Throws<ArgumentException>(() => new AnimatorControllerBuilder().Bool("x").Trigger("x"));
    }

    [Fact]
    public void SpawnedCopy_RunsItsOwnStateAndParameters()
    {
        Load(Soldier());
        anim.SetBool("moving", true);
        world.Step(TestWorld.Frame);
        // The copy is taken while the source is in Walk with "moving" set, so any state that came
        // along would show in the checks below.
        var copy = EngineObject.Instantiate(figure).GetComponent<Animator>()!;
        world.Run(2);
        Assert.False(TestWorld.Logged("shared"));
        Assert.Equal("Walk", State());
        // Two frames have passed, so a copied "moving" would already have moved it on to Walk; the
        // copy's parameters start at their defaults too.
        Assert.Equal("Idle", copy.GetCurrentAnimatorStateInfo(0).Name); // a copy starts fresh
        // Opposite values are set on the two, so one shared parameter store or state would make at
        // least one of the checks fail.
        copy.SetBool("moving", true);
        anim.SetBool("moving", false);
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", State());
        Assert.Equal("Walk", copy.GetCurrentAnimatorStateInfo(0).Name);
        Assert.NotSame(anim.GetBone(Figure.LeftLeg), copy.GetBone(Figure.LeftLeg));
        // The copy has to look its bones up below its own transform; with the source's bones it
        // would animate the wrong figure.
        Assert.Same(copy.Transform.Find(Figure.LeftLeg), copy.GetBone(Figure.LeftLeg));
    }
}
