/*
 * Checks the easing curves, then runs tweens of position, text and paths in small worlds and
 * compares what they write with values worked out by hand. A tween is started through the Tweens
 * service and moves on when the world steps; its handle pauses, restarts or kills it and tells its
 * state. Sixty frames make a second and the frame after the start already counts, so a one-second
 * tween ends on its 60th step. That is why many tests stop at 59 frames and then run one more.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Kits.Tests.Tween;

public sealed class TweenTests
{
    /// <summary>
    /// The box starts at (1, 2, 3), off the origin and different on each axis, so a tween that
    /// starts from zero or mixes up axes is noticed.
    /// </summary>
    static (World World, Tweens Tweens, GameObject Box) Scene()
    {
        GameObject box = null!;
        var world = TestWorld.Load(_ =>
        {
            box = new GameObject("Box");
            box.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        });
        return (world, world.GetService<Tweens>(), box);
    }

    /// <summary>
    /// The default suits values worked out exactly. Positions along a path are given 0.2, since at
    /// 10 units a second one frame covers about 0.17.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    // ------------------------------------------------------------------ easing

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]     // out of range: clamped
    [InlineData(Ease.OutQuad, 2f, 1f)]
    [InlineData(Ease.InQuad, float.NaN, 0f)]
    public void Easing_Curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEase_StartsAtZeroEndsAtOneAndNeverGoesBack()
    {
        // Goes through the enum itself, so an ease added later is tested too. One that overshoots
        // or bounces would fail here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Compares neighbours one percent apart; equal values pass, so a curve may be flat for
            // a while.
            for (int i = 1; i <= 100; i++)
                Assert.True(Easing.Evaluate(ease, i / 100f) >= Easing.Evaluate(ease, (i - 1) / 100f), $"{ease} goes back at {i}%");
        }
    }

    // ------------------------------------------------------------------ local move

    [Fact]
    public void LocalMove_EasesOutQuadFromWhereItIs_AndEndsExactlyOnTheTargetAtItsDuration()
    {
        var (world, tweens, box) = Scene();
        int completions = 0;
        var to = new Vector3(11f, -8f, 3f);

        // No ease is given, so this also fixes the default, OutQuad.
        var move = tweens.LocalMove(box.Transform, to, 1f);
        move.OnComplete(() => completions++);
        world.Step(TestWorld.Frame);
        Assert.Equal(new Vector3(1f, 2f, 3f), move.From);

        world.Run(29); // half the time: three quarters of the way
        // OutQuad at 0.5 is 0.75, and the way to go is (10, -10, 0): 1 + 7.5 = 8.5 and 2 - 7.5 =
        // -5.5.
        AssertNear(new Vector3(8.5f, -5.5f, 3f), box.Transform.LocalPosition);
        // This reaches frame 59 of 60, where the tween must still be running.
        world.Run(29);
        Assert.False(move.IsComplete);
        world.Run(1);
        // Exact equality: the end must be the target itself, with no rounding left over from the
        // curve.
        Assert.Equal(to, box.Transform.LocalPosition);
        Assert.True(move.IsComplete);
        Assert.False(move.IsPlaying);

        // Moving the box by hand would be undone by a tween that went on writing.
        box.Transform.LocalPosition = Vector3.Zero;
        world.Run(30);
        Assert.Equal(Vector3.Zero, box.Transform.LocalPosition); // a finished tween writes nothing more
        Assert.Equal(1, completions);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LocalMove_SnapsEveryPositionToWholeUnitsOnlyWhenAsked(bool snapping)
    {
        var (world, tweens, box) = Scene();
        tweens.LocalMove(box.Transform, new Vector3(40.6f, -20f, 7f), 1f, snapping);

        bool anyFraction = false;
        for (int i = 0; i < 60; i++)
        {
            world.Step(TestWorld.Frame);
            var p = box.Transform.LocalPosition;
            bool whole = p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y) && p.Z == MathF.Round(p.Z);
            if (snapping) Assert.True(whole, $"{p} at frame {i}");
            anyFraction |= !whole;
        }
        // The run without snapping must show a fraction at least once, otherwise whole numbers in
        // the other run would prove nothing.
        Assert.Equal(!snapping, anyFraction);
        // Snapping holds for the end as well: 40.6 becomes 41, so the box stops beside the target
        // it was given.
        Assert.Equal(snapping ? 41f : 40.6f, box.Transform.LocalPosition.X);
    }

    [Fact]
    public void LocalMove_IsLocal_UnderAMovedParent()
    {
        var (world, tweens, box) = Scene();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        box.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // With the parent at x = 100, a tween that wrote world positions would leave the local x
        // at -100.
        box.Transform.LocalPosition = Vector3.Zero;

        tweens.LocalMove(box.Transform, new Vector3(0f, 5f, 0f), 0.5f);
        world.Run(31);

        Assert.Equal(new Vector3(0f, 5f, 0f), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(100f, 5f, 0f), box.Transform.Position);
    }

    // ------------------------------------------------------------------ the handle

    [Fact]
    public void PauseHoldsIt_PlayCarriesOnFromThere()
    {
        var (world, tweens, box) = Scene();
        // 60 units in 60 frames at an even pace is one unit a frame, which makes a lost or doubled
        // frame easy to see.
        var move = tweens.LocalMove(box.Transform, new Vector3(1f, 2f, 63f), 1f, ease: Ease.Linear);
        world.Run(31);
        move.Pause();
        var held = box.Transform.LocalPosition;
        world.Run(60);

        Assert.Equal(held, box.Transform.LocalPosition);
        Assert.False(move.IsPlaying);
        Assert.False(move.IsComplete);
        move.Play();
        // 31 frames before the pause and 28 after it make 59, one short of the end.
        world.Run(28);
        Assert.False(move.IsComplete); // the paused second did not count
        world.Run(1);
        Assert.True(move.IsComplete);
        Assert.Equal(63f, box.Transform.LocalPosition.Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_GoesBackToTheStartAndPlaysAgain_FinishedOrNot(bool finishFirst)
    {
        var (world, tweens, box) = Scene();
        int completions = 0;
        var move = tweens.LocalMove(box.Transform, new Vector3(1f, 2f, 13f), 0.5f);
        move.OnComplete(() => completions++);
        // The tween lasts 30 frames, so 40 let it finish first and 10 stop it on its way.
        world.Run(finishFirst ? 40 : 10);

        move.Restart();
        // Read before any step: Restart itself puts the box back at its start.
        Assert.Equal(new Vector3(1f, 2f, 3f), box.Transform.LocalPosition);
        Assert.True(move.IsPlaying);
        world.Run(29);
        Assert.True(box.Transform.LocalPosition.Z is > 3f and < 13f);
        world.Run(2);

        Assert.True(move.IsComplete);
        Assert.Equal(13f, box.Transform.LocalPosition.Z);
        // The callback outlives a restart and runs at the end of each full pass: twice if the
        // first pass finished, once if it was cut short.
        Assert.Equal(finishFirst ? 2 : 1, completions);
    }

    [Fact]
    public void Kill_StopsItWhereItIs_WithoutTheCallback_AndForGood()
    {
        var (world, tweens, box) = Scene();
        bool completed = false;
        var move = tweens.LocalMove(box.Transform, new Vector3(1f, 2f, 13f), 0.5f);
        move.OnComplete(() => completed = true);
        world.Run(10);

        move.Kill();
        var at = box.Transform.LocalPosition;
        world.Run(60);
        // On a killed tween, Restart and Play do nothing and do not throw.
        move.Restart();
        move.Play();
        world.Run(60);

        Assert.Equal(at, box.Transform.LocalPosition);
        Assert.False(completed);
        Assert.True(move.IsKilled);
        // Killed is a state of its own, neither playing nor complete.
        Assert.False(move.IsPlaying || move.IsComplete);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void ACompletionCallback_MayRestartItsTweenOrStartAnother()
    {
        var (world, tweens, box) = Scene();
        var other = new GameObject("Other");
        int laps = 0;
        // Declared ahead of its value because the callback refers to the variable, which is set by
        // the time a lap ends.
        MoveTween move = null!;
        move = tweens.LocalMove(box.Transform, new Vector3(1f, 2f, 13f), 0.25f);
        move.OnComplete(() =>
        {
            // Laps 1 and 2 restart the same tween and lap 3 starts another, each from inside the
            // callback, so the tweens must bear being changed while one of them is finishing.
            if (++laps < 3) move.Restart();
            else tweens.LocalMove(other.Transform, new Vector3(5f, 0f, 0f), 0.25f);
        });

        // Three laps and the second tween take 15 frames each, 60 in all, which leaves 10 to
        // spare.
        world.Run(70);

        Assert.Equal(3, laps);
        Assert.Equal(new Vector3(5f, 0f, 0f), other.Transform.LocalPosition);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void TweensOnARemovedObject_AreDropped_WithoutTheCallback()
    {
        var (world, tweens, box) = Scene();
        var label = new GameObject("Caption").AddComponent<Label>(l => l.Text = "old");
        bool completed = false;
        var move = tweens.LocalMove(box.Transform, Vector3.Zero, 1f);
        var text = tweens.Text(label, "brand new", 1f);
        var path = tweens.Path(box.Transform, new[] { Vector3.One }, 1f, loop: true);
        move.OnComplete(() => completed = true);
        text.OnComplete(() => completed = true);
        world.Run(10);

        EngineObject.Destroy(box);
        // The label's object stays, so a text tween has to notice the loss of its component, not
        // just of a whole object.
        EngineObject.Destroy(label); // the component alone
        // Long enough for the one-second tweens to have ended, so a callback that was still due
        // would have run.
        world.Run(90);

        Assert.True(move.IsKilled && text.IsKilled && path.IsKilled);
        Assert.False(completed);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void KillAll_KillsTheTweensOfOneObjectOnly()
    {
        var (world, tweens, box) = Scene();
        var other = new GameObject("Other");
        var label = box.AddComponent<Label>();
        var a = tweens.LocalMove(box.Transform, Vector3.Zero, 1f);
        var b = tweens.Text(label, "hi", 1f);
        var c = tweens.LocalMove(other.Transform, Vector3.One, 1f);

        // A tween on a component counts as one of its object's: the move of the transform and the
        // text of the label make 2.
        Assert.Equal(2, tweens.KillAll(box));
        world.Run(70);

        Assert.True(a.IsKilled && b.IsKilled);
        Assert.True(c.IsComplete);
    }

    [Theory]
    [InlineData(TweenTime.Scaled, 1f, 0.5f)]
    [InlineData(TweenTime.Scaled, 0f, 0f)]      // game time stands still: so does the tween
    [InlineData(TweenTime.Scaled, 2f, 1f)]
    [InlineData(TweenTime.Unscaled, 0f, 0.5f)]  // real time runs on while paused
    [InlineData(TweenTime.Unscaled, 2f, 0.5f)]
    public void Tweens_RunOnGameTimeOrRealTime(TweenTime time, float timeScale, float fractionAfterHalfASecond)
    {
        var (world, tweens, box) = Scene();
        box.Transform.LocalPosition = Vector3.Zero;
        world.Time.TimeScale = timeScale;

        tweens.LocalMove(box.Transform, new Vector3(10f, 0f, 0f), 1f, ease: Ease.Linear, time: time);
        // 30 frames are half a second of real time. At scale 2 that is a whole second of game
        // time, so the scaled tween is already at its end.
        world.Run(30);

        Assert.Equal(10f * fractionAfterHalfASecond, box.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// LoopingPath has a test of its own below, as it does not complete.
    /// </summary>
    public enum Kind { Move, Text, Path, LoopingPath }

    /// <summary>A one-second tween of that kind on a fresh object, and how to read what it writes (0 at the start, 1 at the end).</summary>
    static (World World, TweenHandle Tween, Func<float> Progress) OneSecond(Kind kind, TweenTime time)
    {
        GameObject box = null!;
        Label label = null!;
        var world = TestWorld.Load(_ =>
        {
            box = new GameObject("Box");
            // The label starts empty, so the length of its text over 10 is the progress, in steps
            // of a tenth.
            label = new GameObject("Caption").AddComponent<Label>(l => l.Text = "");
        });
        var tweens = world.GetService<Tweens>();
        return kind switch
        {
            Kind.Move => (world, tweens.LocalMove(box.Transform, new Vector3(10f, 0f, 0f), 1f, ease: Ease.Linear, time: time),
                () => box.Transform.LocalPosition.X / 10f),
            Kind.Text => (world, tweens.Text(label, "0123456789", 1f, time: time), () => label.Text.Length / 10f),
            Kind.Path => (world, tweens.Path(box.Transform, new[] { new Vector3(10f, 0f, 0f) }, 1f, time: time),
                () => box.Transform.Position.X / 10f),
            // Out and back in a second: a quarter of the lap is 5 along.
            _ => (world, tweens.Path(box.Transform, new[] { new Vector3(10f, 0f, 0f) }, 1f, loop: true, time: time),
                () => box.Transform.Position.X / 10f),
        };
    }

    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.Text)]
    [InlineData(Kind.Path)]
    public void WhileTheGameIsPaused_AnUnscaledTweenOfEveryKindRunsToItsEnd_AScaledOneStandsStill(Kind kind)
    {
        var (pausedWorld, unscaled, unscaledProgress) = OneSecond(kind, TweenTime.Unscaled);
        pausedWorld.Time.TimeScale = 0f;
        pausedWorld.Run(30);
        // Compared to one decimal, because the text can move only by whole characters.
        Assert.Equal(0.5f, unscaledProgress(), 1);
        pausedWorld.Run(31);
        Assert.True(unscaled.IsComplete);
        Assert.Equal(1f, unscaledProgress());

        var (stillWorld, scaled, scaledProgress) = OneSecond(kind, TweenTime.Scaled);
        stillWorld.Time.TimeScale = 0f;
        stillWorld.Run(90);
        // Time standing still is not a pause: the tween still counts as playing, with nothing
        // elapsed.
        Assert.True(scaled.IsPlaying);
        Assert.Equal(0f, scaled.Elapsed);
        Assert.Equal(0f, scaledProgress());
        stillWorld.Time.TimeScale = 1f;
        // The 90 frames at scale 0 did not count, so the full second is still to run.
        stillWorld.Run(61);
        Assert.True(scaled.IsComplete);
        Assert.Equal(1f, scaledProgress());
    }

    [Theory]
    [InlineData(TweenTime.Unscaled, 0.5f)]
    [InlineData(TweenTime.Scaled, 0f)]
    public void WhileTheGameIsPaused_ALoopingPathGoesRoundOnlyOnRealTime(TweenTime time, float progressAfterAQuarterSecond)
    {
        var (world, tween, progress) = OneSecond(Kind.LoopingPath, time);
        world.Time.TimeScale = 0f;

        // A lap is 20 units a second, so 15 frames bring the box 5 along, half of the way out.
        world.Run(15);
        Assert.Equal(progressAfterAQuarterSecond, progress(), 2);
        world.Run(60);
        Assert.Equal(progressAfterAQuarterSecond, progress(), 2); // a whole lap later, the same place
        Assert.True(tween.IsPlaying);
    }

    // ------------------------------------------------------------------ text

    static (World World, Tweens Tweens, Label Label) TextScene(string text)
    {
        Label label = null!;
        // A fixed seed makes the world's random choices the same in every run.
        var world = TestWorld.Load(_ => label = new GameObject("Caption").AddComponent<Label>(l => l.Text = text), seed: 7);
        return (world, world.GetService<Tweens>(), label);
    }

    /// <summary>Every distinct text the label showed while the tween ran, in order.</summary>
    static List<string> Shown(World world, Label label, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            world.Step(TestWorld.Frame);
            // Compares with the last entry alone, so a text that came back later would be listed
            // again. The list begins with what shows after the first step.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }
        return seen;
    }

    [Fact]
    public void Text_RevealsTheNewTextOverTheRestOfTheOld_Evenly()
    {
        var (world, tweens, label) = TextScene("Hello");
        tweens.Text(label, "Bye", 0.5f);

        var seen = Shown(world, label, 40);

        // After n characters the label holds the first n of the new text and the old text from n
        // on: "B" + "ello", "By" + "llo". The last step drops the rest of the old, so "Byelo" does
        // not appear.
        Assert.Equal(new[] { "Hello", "Bello", "Byllo", "Bye" }, seen);
    }

    [Fact]
    public void Text_OnTimeEachCharacter_AndExactlyTheTargetAtTheEnd()
    {
        var (world, tweens, label) = TextScene("");
        double t0 = world.Now();
        var text = tweens.Text(label, "abcdef", 0.6f);
        var firstSeen = new Dictionary<string, double>();
        for (int i = 0; i < 60; i++)
        {
            world.Step(TestWorld.Frame);
            // TryAdd keeps the first time a text was seen and ignores its later frames.
            firstSeen.TryAdd(label.Text, world.Now());
        }

        // Six characters in 0.6 s are due every 0.1 s. Each may show up to one frame late but not
        // early; the 1e-6 absorbs rounding.
        for (int n = 1; n <= 6; n++)
            Assert.InRange(firstSeen["abcdef"[..n]] - t0, n * 0.1 - 1e-6, n * 0.1 + TestWorld.Frame + 1e-6);
        Assert.True(text.IsComplete);
        Assert.Equal(6, text.VisibleLength);
    }

    /// <summary>
    /// Each row holds the target, what is left of it without its tags, and the length of that. A
    /// closing tag with no opening one, as in the last row, is still a tag.
    /// </summary>
    public static TheoryData<string, string, int> RichTexts => new()
    {
        { "<b>Hi</b> there", "Hi there", 8 },
        { "Cash <color=#ff0>250</color>", "Cash 250", 8 },
        { "<size=40><i>x</i></size>", "x", 1 },
        { "a < b > c", "a < b > c", 9 },          // not tags: no letter after '<'
        { "2 <b", "2 <b", 4 },                    // never closed
        { "<color=#ff0>5 </b>", "5 ", 2 },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void RichText_TagsStayWholeAndAreNotCounted(string target, string visible, int count)
    {
        var (world, tweens, label) = TextScene("");
        var tween = tweens.Text(label, target, 0.5f, richText: true);
        // Finds the tags independently of the tween: '<', perhaps '/', then a letter, up to a '>'
        // with no other bracket between. So "< b >" and the unclosed "<b" do not match.
        var tags = System.Text.RegularExpressions.Regex.Matches(target, "</?[A-Za-z][^<>]*>").Select(m => m.Value).ToArray();

        var seen = Shown(world, label, 40);

        Assert.Equal(count, tween.VisibleLength);
        Assert.Equal(target, seen[^1]);
        for (int i = 0; i < seen.Count; i++)
        {
            string s = seen[i];
            // Tags must be whole from the first frame on, even a closing one whose text is still
            // hidden.
            foreach (var tag in tags) Assert.Contains(tag, s);
            string plain = tags.Aggregate(s, (acc, tag) => acc.Replace(tag, ""));
            Assert.StartsWith(plain, visible);
        }
        // One entry for no characters and one for each count up to the full text. At most 9
        // characters share 30 frames, so no two fall into the same frame.
        Assert.Equal(count + 1, seen.Count); // one more character at a time, nothing skipped
    }

    [Fact]
    public void PlainText_CountsTagsAsCharacters()
    {
        var (world, tweens, label) = TextScene("");
        var tween = tweens.Text(label, "<b>Hi</b>", 0.5f, richText: false);
        var seen = Shown(world, label, 40);

        // All of "<b>Hi</b>" counts, 3 + 2 + 4, and the first character to appear is a bare '<'.
        Assert.Equal(9, tween.VisibleLength);
        Assert.Equal("<", seen[1]);
    }

    [Fact]
    public void Numerals_ShowUnrevealedCharactersAsDigits_RolledEveryFrame()
    {
        var (world, tweens, label) = TextScene("was here");
        // Rich text is not asked for, yet the tags are expected to stay whole, so it is the
        // default.
        tweens.Text(label, "<b>Total: 9 450</b>", 1f, scramble: ScrambleMode.Numerals);
        const string visible = "Total: 9 450";

        var frames = new List<string>();
        for (int i = 0; i < 59; i++)
        {
            world.Step(TestWorld.Frame);
            frames.Add(label.Text);
        }
        // The 60th frame completes the text and is kept out of the list, which holds the frames
        // with something still hidden.
        world.Step(TestWorld.Frame);

        foreach (var s in frames)
        {
            Assert.StartsWith("<b>", s);
            Assert.EndsWith("</b>", s);
            // Cuts off the 3 characters of the opening tag and the 4 of the closing one.
            string body = s[3..^4];
            Assert.Equal(visible.Length, body.Length);
            for (int k = 0; k < body.Length; k++)
            {
                // A hidden digit may happen to match the real one, so a character passes if it is
                // either the right one or any digit.
                if (visible[k] == ' ') Assert.Equal(' ', body[k]); // whitespace stays put
                else if (body[k] != visible[k]) Assert.True(char.IsAsciiDigit(body[k]), $"'{body[k]}' in {s}");
            }
        }
        // Index 29 is the 30th frame, half a second in: 6 of the 12 visible characters, which is
        // "Total:".
        Assert.StartsWith("<b>Total:", frames[29]); // half the time: half the characters
        Assert.True(frames.Take(10).Distinct().Count() > 1, "the hidden digits change from frame to frame");
        Assert.DoesNotContain(frames, s => s.Contains("was"));
        Assert.Equal("<b>Total: 9 450</b>", label.Text);
    }

    [Fact]
    public void TextRestart_ShowsTheOldTextAgainAndRevealsAnew()
    {
        var (world, tweens, label) = TextScene("0");
        var tween = tweens.Text(label, "1200", 0.4f);
        world.Run(30);
        Assert.Equal("1200", label.Text);

        tween.Restart();

        // Read before any step: Restart itself brings the old text back.
        Assert.Equal("0", label.Text);
        // The leading "0" is added by hand and repeats are dropped, so the check holds whether or
        // not the first step still shows the old text.
        Assert.Equal(new[] { "0", "1", "12", "120", "1200" }, Shown(world, label, 30).Prepend("0").Distinct());
    }

    // ------------------------------------------------------------------ paths

    static readonly Vector3[] Square = { new(10f, 0f, 0f), new(10f, 0f, 10f), new(0f, 0f, 10f) };

    [Fact]
    public void Path_RunsThroughEveryPointAtAnEvenSpeed_AndEndsOnTheLast()
    {
        var (world, tweens, box) = Scene();
        box.Transform.Position = Vector3.Zero;
        // The path begins at the box's own position, which must therefore be set first. From the
        // origin, Square gives three legs of 10.
        var path = tweens.Path(box.Transform, Square, 3f); // 30 units: 10 a second

        // RunTo takes a time on the world's clock, hence the sums with Now. The stops fall at 5,
        // 15 and 25 units, the middle of each leg.
        world.RunTo(world.Now() + 0.5);
        AssertNear(new Vector3(5f, 0f, 0f), box.Transform.Position, 0.2f);
        world.RunTo(world.Now() + 1.0);
        AssertNear(new Vector3(10f, 0f, 5f), box.Transform.Position, 0.2f);
        world.RunTo(world.Now() + 1.0);
        AssertNear(new Vector3(5f, 0f, 10f), box.Transform.Position, 0.2f);
        world.RunTo(world.Now() + 0.6);

        Assert.True(path.IsComplete);
        Assert.Equal(30f, path.Length, 4);
        Assert.Equal(new Vector3(0f, 0f, 10f), box.Transform.Position);
    }

    [Fact]
    public void Path_FacesAlongTheLegItIsOn_WhenAsked()
    {
        var (world, tweens, box) = Scene();
        box.Transform.Position = Vector3.Zero;
        tweens.Path(box.Transform, Square, 3f, faceAlong: true);

        world.RunTo(world.Now() + 0.5);
        // The direction is the same all along a leg, so the narrow default tolerance holds here
        // although the position may be a frame off.
        AssertNear(Vector3.UnitX, box.Transform.Forward);
        world.RunTo(world.Now() + 1.0);
        AssertNear(Vector3.UnitZ, box.Transform.Forward);
        world.RunTo(world.Now() + 1.0);
        AssertNear(-Vector3.UnitX, box.Transform.Forward);
    }

    [Fact]
    public void ALoopingPath_ClosesBackToItsStartAndGoesRoundForever()
    {
        var (world, tweens, box) = Scene();
        box.Transform.Position = Vector3.Zero;
        bool completed = false;
        var path = tweens.Path(box.Transform, Square, 4f, loop: true); // 40 units round: 10 a second
        path.OnComplete(() => completed = true);

        // The loop adds a fourth leg, from the last point back to the start. 35 units in, the box
        // is halfway down it.
        world.RunTo(world.Now() + 3.5); // on the closing leg, heading home
        AssertNear(new Vector3(0f, 0f, 5f), box.Transform.Position, 0.2f);
        // 45 units is one lap of 40 and 5 more, so the box is on the first leg again.
        world.RunTo(world.Now() + 1.0); // round again
        AssertNear(new Vector3(5f, 0f, 0f), box.Transform.Position, 0.2f);
        world.RunTo(world.Now() + 40.0);

        Assert.Equal(40f, path.Length, 4);
        Assert.True(path.IsPlaying);
        Assert.False(completed);
    }

    // ------------------------------------------------------------------ cost

    [Fact]
    public void SteadyTweenFrames_AllocateNothing()
    {
        var (world, tweens, box) = Scene();
        var label = new GameObject("Caption").AddComponent<Label>(l => l.Text = "0");
        var plain = new GameObject("Plain").AddComponent<Label>();
        var walker = new GameObject("Walker");
        // The tweens that can end last 10 seconds, well beyond the 3 seconds run here, so none
        // finishes and leaves the count.
        tweens.LocalMove(box.Transform, new Vector3(50f, 0f, 0f), 10f, snapping: true);
        tweens.Text(label, "<color=#ff0>1234567</color>", 10f, scramble: ScrambleMode.Numerals);
        tweens.Text(plain, "A briefing typed out over ten seconds.", 10f);
        var path = tweens.Path(walker.Transform, Square, 2f, loop: true, faceAlong: true);
        // Shares the walker with the path, but writes nothing while it is paused.
        var paused = tweens.LocalMove(walker.Transform, Vector3.One, 5f);
        paused.Pause();
        // A second of warming up, so that first-time costs fall outside the measured frames.
        world.Run(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The paused tween counts as active too: two moves, two texts and one path.
        Assert.Equal(5, tweens.ActiveCount);
        // Shows that the text really was being written, so the zero above does not come from idle
        // tweens.
        Assert.NotEqual("0", label.Text);
        Assert.True(path.IsPlaying);
    }
}
