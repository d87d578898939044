/*
 * Checks how an animator stores its parameters and how a damped SetFloat moves towards its target.
 * The constructor loads one figure whose controller declares parameters of each kind, and xUnit
 * makes a new instance for each test case, so each begins at the declared defaults. The damping
 * tests call SetFloat repeatedly and compare the value with a closed formula, with
 * Animator.SmoothDamp or with the target itself.
 */
using Strikepoint.Engine.Animation;

namespace Strikepoint.Engine.Tests.Animation;

public sealed class AnimatorParameterTests
{
    readonly World world;
    Animator anim = null!;

    /// <summary>
    /// The non-zero defaults, true for "grounded" and 2 for "gun", let a test tell a declared
    /// default from an unset value.
    /// </summary>
    static AnimatorController Controller() => new AnimatorControllerBuilder("Player")
        .Float("speed").Bool("grounded", true).Bool("jump").Int("gun", 2).Trigger("fire")
        .Layer("Base", l => l.State("Idle"))
        .Build();

    public AnimatorParameterTests()
    {
        world = TestWorld.Load(_ => anim = Figure.Animate(Figure.Build(), Controller()));
        world.Step(TestWorld.Frame);
    }

    [Fact]
    public void Parameters_StartAtTheirDefaults_AndReadBackWhatWasSet_ByNameOrId()
    {
        Assert.Equal(0f, anim.GetFloat("speed"));
        Assert.True(anim.GetBool("grounded"));
        Assert.Equal(2, anim.GetInteger("gun"));
        Assert.False(anim.IsTriggerSet("fire"));

        // Values written by name are read back by id and the other way round, so both routes have
        // to lead to the same slot.
        anim.SetFloat("speed", 3.5f);
        anim.SetBool(Animator.StringToHash("jump"), true);
        anim.SetInteger("gun", 5);
        anim.SetTrigger("fire");
        Assert.Equal(3.5f, anim.GetFloat(Animator.StringToHash("speed")));
        Assert.True(anim.GetBool("jump"));
        Assert.Equal(5, anim.GetInteger(Animator.StringToHash("gun")));
        Assert.True(anim.IsTriggerSet("fire"));

        anim.ResetTrigger("fire");
        Assert.False(anim.IsTriggerSet("fire"));
    }

    [Fact]
    public void StringToHash_IsStableAndTellsNamesApart()
    {
        Assert.Equal(Animator.StringToHash("speed"), Animator.StringToHash("speed"));
        Assert.NotEqual(Animator.StringToHash("speed"), Animator.StringToHash("Speed"));
        Assert.NotEqual(Animator.StringToHash("0"), Animator.StringToHash("1"));
    }

    [Fact]
    public void UnknownOrMistypedParameter_ChangesNothing_AndIsLoggedOnce()
    {
        anim.SetFloat("sped", 1f);
        anim.SetFloat("sped", 2f);
        anim.SetBool("speed", true);
        // A NaN must be dropped, because once stored it would spread through later damping and
        // blending.
        anim.SetFloat("speed", float.NaN);
        Assert.Equal(0f, anim.GetFloat("speed"));
        Assert.Equal(1, Platform.Log.Snapshot().Count(l => l.Contains("no parameter sped")));
        Assert.True(TestWorld.Logged("parameter speed of Player is a Float, not a Bool"));
    }

    /// <summary>
    /// Response of a critically damped spring that starts at rest. With a damp time of 2 and t = 2,
    /// w is 1 and 3 * exp(-2), about 41 %, of the way is left, so going from 0 to 10 gives about
    /// 5.9.
    /// </summary>
    static float Analytic(float from, float to, float dampTime, float t)
    {
        float w = 2f / dampTime;
        return to - (to - from) * (1f + w * t) * MathF.Exp(-w * t);
    }

    [Theory]
    // damp time, step: the player's "speed" is damped over 2 s with a fixed step of 0.1 whatever the frame
    [InlineData(2f, 0.1f)]
    [InlineData(2f, 1 / 60f)]
    [InlineData(0.5f, 1 / 60f)]
    [InlineData(1f, 1 / 30f)]
    [InlineData(0.25f, 0.1f)]
    public void DampedFloat_FollowsACriticallyDampedSpring_WithoutPassingTheTarget(float dampTime, float step)
    {
        // Enough calls to cover three damp times: 2 s with a step of 0.1 gives 60. Rounding keeps
        // a quotient just below a whole number from losing a call.
        int calls = (int)MathF.Round(3f * dampTime / step);
        float last = 0f;
        for (int i = 1; i <= calls; i++)
        {
            anim.SetFloat("speed", 10f, dampTime, step);
            float v = anim.GetFloat("speed");
            // Checks two rules at each call: the value never falls back and never passes the
            // target.
            Assert.True(v >= last && v <= 10f, $"call {i}: {v} after {last}");
            Assert.True(MathF.Abs(v - Analytic(0f, 10f, dampTime, i * step)) < 0.02f, $"call {i}: {v} against {Analytic(0f, 10f, dampTime, i * step)}");
            last = v;
        }
        // three damp times in, the spring has covered 98 % of the way
        Assert.InRange(last, 9.75f, 9.9f);
    }

    [Fact]
    public void DampedFloat_MovesByTheStepItIsGiven_NotByTheFrameTime()
    {
        for (int i = 0; i < 10; i++)
        {
            anim.SetFloat("speed", 4f, 2f, 0.1f);
            // The frame length alternates between 0.2 s and 1/120 s, so any use of frame time in
            // the damping would pull the result away from the expected one.
            world.Step(i % 2 == 0 ? 0.2 : 1 / 120.0);
        }
        float framed = anim.GetFloat("speed");

        // The same ten steps are run by hand; SmoothDamp keeps its speed in the ref argument,
        // which has to be carried from call to call.
        float velocity = 0f, expected = 0f;
        for (int i = 0; i < 10; i++) expected = Animator.SmoothDamp(expected, 4f, ref velocity, 2f, 0.1f);
        Assert.Equal(expected, framed, 5);
    }

    [Theory]
    [InlineData(1f, 0f)] // coarse step: never overshoots
    [InlineData(0.05f, 0.1f)]
    public void DampedFloat_WithACoarseStep_StopsAtTheTarget(float dampTime, float from)
    {
        anim.SetFloat("speed", from);
        for (int i = 0; i < 40; i++)
        {
            // In the second case the step is ten times the damp time, where a plain integration
            // step could shoot past the target.
            anim.SetFloat("speed", 1f, dampTime, 0.5f);
            Assert.True(anim.GetFloat("speed") <= 1f);
        }
        Assert.Equal(1f, anim.GetFloat("speed"), 3);
    }

    [Fact]
    public void DampedFloat_WithNoDampTime_JumpsToTheTarget_AndASetFloatStopsTheSpring()
    {
        anim.SetFloat("speed", 7f, 0f, 0.1f);
        Assert.Equal(7f, anim.GetFloat("speed"));

        // This leaves the value part way from 7 to 0 with a downward speed, which the plain
        // SetFloat below has to clear.
        anim.SetFloat("speed", 0f, 1f, 0.1f);
        anim.SetFloat("speed", 2f);
        anim.SetFloat("speed", 2f, 1f, 0.1f); // no leftover speed of the spring carries it on
        Assert.Equal(2f, anim.GetFloat("speed"));
    }
}
