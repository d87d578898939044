/*
 * Steps a simulated world through three text effects and compares what they show with timelines
 * worked out by hand: AnimatedDailog typing lines into a label, TextPosition drifting an object to
 * random coordinates, and TextScramble rolling digits into a stored amount. The scenes are built
 * inside TestWorld.Load, and the clock is read right after it as time zero. From then on nothing
 * happens unless a test steps the world, so labels and positions can be sampled at exact moments.
 * The typing tests also touch a static flag, AnimatedDailog.Fulltext, which outlives any one
 * world.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;
using Strikepoint.Game.Level;
using Strikepoint.Kits.Tween;

namespace Strikepoint.Game.Tests.Level;

/// <summary>The mission's text pieces: the typed briefing, the drifting score text and the rolling cash.</summary>
public static class StoryDialogTests
{
    // Steps of 0.1 s and 0.045 s both fall on whole frames of 5 ms.
    const double Fine = 0.005;
    /// <summary>
    /// One frame of tolerance either way, plus a little for floating-point rounding. It stays far
    /// below the shortest typing step of 0.045 s, so a character that is a whole step early or late
    /// still fails.
    /// </summary>
    const double Slack = Fine + 1e-6;

    public sealed class Typing
    {
        World world = null!;
        AnimatedDailog dialog = null!;
        Label label = null!;
        /// <summary>
        /// World time right after loading; the zero point of the expected timelines unless a test
        /// passes its own.
        /// </summary>
        double enabledAt;

        /// <summary>
        /// xUnit constructs the class anew for each test, but the flag is static and would carry
        /// over from the test before, so it is lowered here.
        /// </summary>
        public Typing() => AnimatedDailog.Fulltext = false;

        /// <summary>
        /// Builds the label and the dialog on one object. The label starts with a placeholder, so
        /// the dialog's first clearing to an empty string is itself a visible change. A null speed
        /// leaves the component's own default, which the tests then read back as 0.1.
        /// </summary>
        void Open(string[]? lines, float? speed = null)
        {
            world = TestWorld.Load(_ =>
            {
                var go = new GameObject("LevelStory");
                label = go.AddComponent<Label>(l => l.Text = "(briefing)");
                dialog = go.AddComponent<AnimatedDailog>(d =>
                {
                    d.textArea = label;
                    d.Strings = lines!;
                    if (speed is { } s) d.speed = s;
                });
            });
            enabledAt = world.Now();
        }

        /// <summary>Every change of the label's text until <paramref name="until"/> seconds after the dialog was shown.</summary>
        List<(double At, string Text)> Changes(double until, double? since = null)
        {
            // The two origins differ on purpose: the end of the run is counted from enabledAt,
            // while the reported times are counted from since when it is given.
            double from = since ?? enabledAt;
            var seen = new List<(double, string)>();
            // The text on entry is only the baseline and is not reported, so consecutive calls
            // pick up where the last one stopped without repeating an entry.
            string last = label.Text;
            // The small margin keeps accumulated rounding from adding one frame beyond the
            // requested end.
            while (world.Now() < enabledAt + until - 1e-9)
            {
                world.Step(Fine);
                if (label.Text == last) continue;
                last = label.Text;
                seen.Add((world.Now() - from, last));
            }
            return seen;
        }

        static void AssertTimeline((double At, string Text)[] expected, List<(double At, string Text)> actual)
        {
            // Comparing the texts first also proves both lists equally long, so the loop below
            // cannot index past the end of the actual changes.
            Assert.Equal(expected.Select(e => e.Text), actual.Select(a => a.Text));
            for (int i = 0; i < expected.Length; i++)
                Assert.InRange(actual[i].At, expected[i].At - Slack, expected[i].At + Slack);
        }

        [Fact]
        public void OneLine_TypesACharacterEveryTenthOfASecond_ThenStays()
        {
            Open(new[] { "Hello" });

            var changes = Changes(until: 3.0);

            // The first step types no characters yet: the first one shows at 0.2 s, the whole line at (5 + 1) x 0.1 s.
            AssertTimeline(new[] { (0.1, ""), (0.2, "H"), (0.3, "He"), (0.4, "Hel"), (0.5, "Hell"), (0.6, "Hello") }, changes);
            Assert.Equal(0.1f, dialog.speed);
        }

        /// <summary>
        /// A line with a successor never shows its last characters unaided. Once "abc" clears at
        /// 0.3 s the step drops to 0.045 s: the step at 0.345 s is the new line's empty start,
        /// which changes nothing on an already empty label, then "d" comes at 0.39 s and "de" at
        /// 0.435 s.
        /// </summary>
        [Fact]
        public void ALineThatIsNotTheLast_ClearsAsItReachesItsEnd_AndTheNextTypesFaster()
        {
            Open(new[] { "abc", "de" });

            var changes = Changes(until: 2.0);

            // "abc" is cleared in the step that would have shown "ab"; "de" then types at 0.045 s a step.
            AssertTimeline(new[] { (0.1, ""), (0.2, "a"), (0.3, ""), (0.39, "d"), (0.435, "de") }, changes);
            Assert.Equal(0.045f, dialog.speed);
        }

        /// <summary>
        /// A skip takes two calls: the first completes the current line, the second moves to the
        /// next one if there is one. Both cases share the first half and differ only after the
        /// second call.
        /// </summary>
        [Theory]
        [InlineData(new[] { "Hello", "World" }, true)]
        [InlineData(new[] { "Hello" }, false)]
        public void TextComplete_FinishesTheLineAtTheNextStep_ThenMovesOnUnlessItIsTheLast(string[] lines, bool movesOn)
        {
            Open(lines);
            Changes(until: 0.25);
            Assert.Equal("H", label.Text);

            dialog.TextComplete();
            // The call itself waits for the next typing step, here the one at 0.3 s. The window
            // runs to 1.05 s to show that a finished line then stays put, even with another line
            // after it.
            var finishing = Changes(until: 1.05);
            AssertTimeline(new[] { (0.3, "Hello") }, finishing);

            // Lowered by hand so that the assertion below can tell whether the second call raised
            // it: it does when moving on and leaves it alone on the last line.
            AnimatedDailog.Fulltext = false;
            dialog.TextComplete();

            Assert.Equal("Hello", label.Text); // not cleared by the move
            Assert.Equal(movesOn, AnimatedDailog.Fulltext);
            var after = Changes(until: 2.5);
            if (movesOn)
                // The next line from its start, at the speed it had (a skip does not speed it up).
                AssertTimeline(new[] { (1.1, ""), (1.2, "W"), (1.3, "Wo"), (1.4, "Wor"), (1.5, "Worl"), (1.6, "World") }, after);
            else
                Assert.Empty(after);
            Assert.Equal(0.1f, dialog.speed);
        }

        /// <summary>
        /// Uses the second line so that the speed has already changed. "abc" clears at 0.3 s and
        /// "Hel" stands at 0.48 s, so hiding at 0.5 s falls in mid-line; showing it again must keep
        /// both the line and the 0.045 s step.
        /// </summary>
        [Fact]
        public void ShownAgainMidLine_TypesThatLineAgainFromItsStart_AtItsSpeed()
        {
            Open(new[] { "abc", "Hello there" });
            Changes(until: 0.5);
            Assert.Equal("Hel", label.Text);

            dialog.GameObject.SetActive(false);
            Assert.Empty(Changes(until: 1.5));
            double shownAt = world.Now();
            dialog.GameObject.SetActive(true);
            // The run ends 1.7 s after the first showing, about 0.2 s after the second. That
            // leaves room for four steps of 0.045 s, the last at 0.18 s; a fifth would come at
            // 0.225 s.
            var again = Changes(until: 1.7, since: shownAt);

            AssertTimeline(new[] { (0.045, ""), (0.09, "H"), (0.135, "He"), (0.18, "Hel") }, again.Take(4).ToList());
            Assert.Equal(0.045f, dialog.speed);
        }

        [Fact]
        public void Fulltext_IsRaisedWhileALineIsAtItsStart()
        {
            Open(new[] { "Hello" });
            world.Step(Fine);
            Assert.True(AnimatedDailog.Fulltext);

            Changes(until: 0.25);
            AnimatedDailog.Fulltext = false;
            Changes(until: 1.0);
            Assert.False(AnimatedDailog.Fulltext); // typing on does not raise it

            // Switching the component off and on restarts the line, which puts it at its start
            // again and raises the flag within one frame.
            dialog.Enabled = false;
            dialog.Enabled = true;
            world.Step(Fine);
            Assert.True(AnimatedDailog.Fulltext);
        }

        /// <summary>
        /// Null and an empty array are separate cases because both must count as having no line to
        /// type.
        /// </summary>
        public static TheoryData<string[]?> NoLines => new() { null, Array.Empty<string>() };

        [Theory]
        [MemberData(nameof(NoLines))]
        public void WithNoLines_ItShowsNothingAndSkipsDoNothing(string[]? lines)
        {
            Open(lines);

            Changes(until: 0.5);
            dialog.TextComplete();
            Changes(until: 1.0);

            // The label began as "(briefing)", so an empty text shows that the dialog cleared it
            // rather than never touching it.
            Assert.Equal("", label.Text);
            Assert.Equal(0, world.ExceptionCount);
        }

        [Fact]
        public void LinesSwappedForFewer_NeverIndexPastTheLast()
        {
            Open(new[] { "ab", "cd", "ef" });
            // Each line takes one call to finish and one to leave, so four calls go from the first
            // line to the third without any time passing between them.
            dialog.TextComplete();
            dialog.TextComplete();
            dialog.TextComplete();
            dialog.TextComplete(); // on the third line now
            Changes(until: 0.5);

            // The dialog stood at index 2 and the array now has length 1, so the old index is out
            // of range both for the skip and for the typing steps that follow.
            dialog.Strings = new[] { "xyz" };
            dialog.TextComplete();
            var changes = Changes(until: 1.5);

            Assert.Equal("xyz", label.Text);
            Assert.NotEmpty(changes);
            Assert.Equal(0, world.ExceptionCount);
        }

        [Fact]
        public void TypingALine_AllocatesNothingOnceItHasBegun()
        {
            Open(new[] { new string('x', 300) });
            // The warm-up lets one-time allocations happen before measuring. By 0.5 s four
            // characters show; 400 frames of 5 ms are 2 s, or twenty more, giving the 24 checked
            // at the end. The text is read only after the counter.
            Changes(until: 0.5);

            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Run(400, Fine); // twenty characters
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Equal(24, label.Text.Length);
        }
    }

    public sealed class ScatteredText
    {
        [Fact]
        public void DriftsFromWhereItIsToThreeSeededWholeNumbers_XThenYThenZ_InSixTenths()
        {
            const int seed = 4242;
            var draws = new Random(seed);
            // Arguments are evaluated left to right, so this draws X, then Y, then Z. The
            // component must make the same draws in the same order, and any earlier draw from the
            // world's seeded generator would shift all three.
            var expected = new Vector3(draws.Next(-150, 150), draws.Next(-150, 150), draws.Next(-150, 150));
            var start = new Vector3(10f, 20f, 30f);
            GameObject text = null!;
            var world = TestWorld.Load(_ =>
            {
                var parent = new GameObject("Score");
                // The offset parent separates local from world coordinates: a drift applied in
                // world space would miss the expected local position by 500 on X.
                parent.Transform.LocalPosition = new Vector3(500f, 0f, 0f);
                text = new GameObject("Text", parent.Transform);
                text.Transform.LocalPosition = start;
                text.AddComponent<TextPosition>();
            }, seed);
            double t0 = world.Now();

            world.RunTo(t0 + 0.3);
            var mid = text.Transform.LocalPosition;
            // Out-quad at half time is 1 - (1 - 0.5)² = 0.75 of the way, while linear motion would
            // be at 0.5.
            Assert.True(Vector3.Distance(start + (expected - start) * 0.75f, mid) < 0.01f, $"out-quad halfway: {mid}"); // eased, not snapped
            world.RunTo(t0 + 0.6 - 2 * TestWorld.Frame);
            Assert.NotEqual(expected, text.Transform.LocalPosition);
            world.RunTo(t0 + 0.6);

            Assert.Equal(expected, text.Transform.LocalPosition);
            world.Run(30);
            Assert.Equal(expected, text.Transform.LocalPosition);
        }

        [Fact]
        public void EveryTargetIsWholeAndWithinItsRange()
        {
            var texts = new List<GameObject>();
            var world = TestWorld.Load(_ =>
            {
                for (int i = 0; i < 200; i++)
                {
                    var go = new GameObject("Text" + i);
                    go.AddComponent<TextPosition>();
                    texts.Add(go);
                }
            }, seed: 9);
            world.Run(60);

            var coordinates = texts.SelectMany(t => new[] { t.Transform.LocalPosition.X, t.Transform.LocalPosition.Y, t.Transform.LocalPosition.Z }).ToList();
            // Random.Next excludes its upper bound, so 149 is the largest value allowed. A
            // fraction would mean a drift that had not finished.
            Assert.All(coordinates, c => Assert.True(c == MathF.Floor(c) && c >= -150f && c <= 149f, $"{c}"));
            // Texts that never left the origin would pass the check above, since zero is whole and
            // in range; 600 coordinates reaching near both ends rule that out.
            Assert.True(coordinates.Min() < -140f && coordinates.Max() > 139f, "the draws spread over the range");
        }
    }

    public sealed class CashScramble
    {
        /// <summary>
        /// A null cash leaves the preference unset, which is how the "0" case arises. The
        /// preference is supplied to Load so that it is there when the component first starts.
        /// </summary>
        static (World World, Label Label, TextScramble Roll) Scene(int? cash, string shown = "")
        {
            Label label = null!;
            TextScramble roll = null!;
            var world = TestWorld.Load(_ =>
            {
                var go = new GameObject("Cash");
                label = go.AddComponent<Label>(l => l.Text = shown);
                roll = go.AddComponent<TextScramble>();
            }, prefs: p => { if (cash is { } c) p.SetInt("Cash", c); });
            return (world, label, roll);
        }

        [Theory]
        [InlineData(12345, "12345")]
        [InlineData(null, "0")]
        [InlineData(1234567, "1234567")]   // no group separators
        [InlineData(-50, "-50")]
        public void RollsScrambledDigitsIntoTheStoredCash_InEightTenths(int? cash, string expected)
        {
            var (world, label, _) = Scene(cash, shown: "$$$");
            var tweens = world.GetService<Tweens>();
            double t0 = world.Now();

            world.RunTo(t0 + 0.4);
            // The text has its final length in mid-roll. For "-50" that length equals the
            // placeholder's, and there the character check below catches a label still showing
            // "$$$".
            Assert.Equal(expected.Length, label.Text.Length);
            for (int i = 0; i < label.Text.Length; i++)
                Assert.True(label.Text[i] == expected[i] || char.IsAsciiDigit(label.Text[i]), $"'{label.Text}'");
            world.RunTo(t0 + 0.8 - 2 * TestWorld.Frame);
            // Two frames before the end the roll must still be a live tween, which pins the
            // duration from below; the checks at 0.8 s pin it from above.
            Assert.Equal(1, tweens.ActiveCount);
            world.RunTo(t0 + 0.8);

            Assert.Equal(expected, label.Text);
            Assert.Equal(0, tweens.ActiveCount);
        }

        [Fact]
        public void EachShowingRollsTheCashStoredThen()
        {
            var (world, label, roll) = Scene(100);
            world.Run(60);
            Assert.Equal("100", label.Text);

            roll.GameObject.SetActive(false);
            // Stored while hidden, so the new amount can only be picked up by the next showing. It
            // has four digits against three, which lets the length alone reveal the new roll
            // before it ends.
            world.Prefs.SetInt("Cash", 2500);
            world.Run(10);
            roll.GameObject.SetActive(true);
            world.Run(24);
            Assert.Equal(4, label.Text.Length);
            Assert.Equal(1, world.GetService<Tweens>().ActiveCount); // rolling again
            world.Run(30);

            Assert.Equal("2500", label.Text);
        }

        [Fact]
        public void HiddenMidRoll_TheOldRollStopsWriting()
        {
            var (world, label, roll) = Scene(987654);
            world.Run(20);

            roll.GameObject.SetActive(false);
            // Read after hiding, so whatever the roll had reached is the reference. The sixty
            // frames that follow outlast the roll, and a surviving tween would have overwritten
            // it.
            string left = label.Text;
            world.Run(60);

            Assert.Equal(left, label.Text);
            Assert.Equal(0, world.GetService<Tweens>().ActiveCount);
        }
    }
}
