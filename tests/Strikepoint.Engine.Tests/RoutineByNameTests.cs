/*
 * Checks how StartRoutine turns a method name and loose object arguments into a typed call.
 * Runner's two routines write down the values they received, so the tests compare text instead of
 * inspecting the binding. Arguments that fit are tried twice on one runner, and those that don't
 * must throw before the routine body runs.
 */
using System.Collections;

namespace Strikepoint.Engine.Tests;

/// <summary>Routines started by name: the arguments reach the operation as a direct call would pass them.</summary>
public sealed class RoutineByNameTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Got = new();

        IEnumerator Speed(float degrees, double seconds, int? count)
        {
            // Invariant formatting keeps 0.5 from being written as "0,5" on a machine whose
            // culture uses a decimal comma.
            Got.Add(FormattableString.Invariant($"{degrees} {seconds} {count?.ToString() ?? "none"}"));
            yield return null;
            Got.Add("next");
        }

        IEnumerator Tagged(string? tag, int times)
        {
            Got.Add($"{tag ?? "null"} x{times}");
            yield break;
        }
    }

    static Runner Scene()
    {
        Runner runner = null!;
        TestWorld.Load(_ => runner = new GameObject("Host").AddComponent<Runner>());
        return runner;
    }

    [Theory]
    [InlineData("Speed", new object?[] { 90f, 0.5, 3 }, "90 0.5 3")]
    [InlineData("Speed", new object?[] { 90, 2f, null }, "90 2 none")]        // numbers widen; null is nothing
    [InlineData("Tagged", new object?[] { null, null }, "null x0")]           // null is the type's default
    [InlineData("Tagged", new object?[] { "a", (short)4 }, "a x4")]
    public void TheArguments_ArePassedAsTheParametersTypes(string method, object?[] args, string expected)
    {
        var runner = Scene();

        var routine = runner.StartRoutine(method, args);
        var again = runner.StartRoutine(method, args); // the second start goes through the bound call

        // No frame is run, so both entries come from first steps made inside the two starting
        // calls, and "next" never appears.
        Assert.Equal(new[] { expected, expected }, runner.Got);
        // Speed is paused at its yield and still running, while Tagged reaches yield break and
        // ends within the starting call.
        Assert.Equal(method == "Speed", routine.IsRunning && again.IsRunning);
    }

    [Fact]
    public void AnArgumentThatDoesNotFit_IsRefused()
    {
        var runner = Scene();
        Assert.Throws<ArgumentException>(() => runner.StartRoutine("Tagged", "a", "four"));
        Assert.Throws<ArgumentException>(() => runner.StartRoutine("Tagged", "a", 4.0)); // no narrowing
        Assert.Empty(runner.Got);
    }
}
