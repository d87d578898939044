/*
 * Defines the checks a script can make on the running game: a member's value, a numeric range, a
 * stored pref, the active scene, the time scale or a log line. A check takes its expected values
 * when it is built and reads the game only when Check is called, so one object can be asked
 * repeatedly as the world changes. Check returns the verdict and fills got with what it saw, to
 * stand beside Expected in a message.
 */
using System.Globalization;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Automation;

/// <summary>Something a script checks: it holds or it does not, and says what it saw.</summary>
internal abstract class Expectation
{
    /// <summary>What the script expects, as the failure message shows it.</summary>
    public abstract string Expected { get; }

    public abstract bool Check(World world, out string got);
}

internal sealed class MemberExpectation(ScriptTarget target, string value) : Expectation
{
    public override string Expected => $"{target.Text} = {ScriptValues.Shorten(value)}";

    /// <summary>
    /// The instance is looked up anew on every call; when it cannot be reached the check fails and
    /// the lookup error becomes what was seen.
    /// </summary>
    public override bool Check(World world, out string got)
    {
        if (!target.TryGetInstance(world, out var instance, out var error))
        {
            got = error!;
            return false;
        }
        return ScriptValues.Matches(target.Read(instance), value, out got);
    }
}

/// <summary>A number of the game's within two bounds, both included.</summary>
internal sealed class RangeExpectation(ScriptTarget target, double low, double high) : Expectation
{
    /// <summary>
    /// Nullable numbers count too, so a float? member is accepted here and its null is dealt with
    /// in Check.
    /// </summary>
    public static bool IsNumber(Type type) =>
        (Nullable.GetUnderlyingType(type) ?? type) is var t && (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long));

    public override string Expected =>
        $"{target.Text} between {low.ToString(CultureInfo.InvariantCulture)} and {high.ToString(CultureInfo.InvariantCulture)}";

    public override bool Check(World world, out string got)
    {
        if (!target.TryGetInstance(world, out var instance, out var error))
        {
            got = error!;
            return false;
        }
        var value = target.Read(instance);
        // Called only for the text it puts in got; its verdict is dropped, since the bounds decide
        // below.
        ScriptValues.Matches(value, "", out got);
        if (value == null) return false;
        double a = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        // NaN fails both comparisons, so it is never in range.
        return a >= low && a <= high;
    }
}

internal sealed class PrefExpectation(string key, string value) : Expectation
{
    public override string Expected => value == "absent" ? $"pref {ScriptValues.Shorten(key)} absent" : $"pref {ScriptValues.Shorten(key)} = {ScriptValues.Shorten(value)}";

    /// <summary>
    /// The word "absent" is reserved: it holds only when the key is missing, and a stored value
    /// never satisfies it.
    /// </summary>
    public override bool Check(World world, out string got)
    {
        if (!world.Prefs.TryGetKind(key, out bool isFloat))
        {
            got = "absent";
            return value == "absent";
        }
        // Boxed on each side: a plain conditional would turn the int into a float first.
        object stored = isFloat ? (object)world.Prefs.GetFloat(key) : (object)world.Prefs.GetInt(key);
        return ScriptValues.Matches(stored, value, out got) && value != "absent";
    }
}

internal sealed class SceneExpectation(string name) : Expectation
{
    public override string Expected => $"scene {name}";

    public override bool Check(World world, out string got)
    {
        got = $"scene {world.ActiveScene.Name}";
        return world.ActiveScene.Name == name;
    }
}

internal sealed class TimeScaleExpectation(float value) : Expectation
{
    public override string Expected => $"timescale {value.ToString(CultureInfo.InvariantCulture)}";

    public override bool Check(World world, out string got)
    {
        got = $"timescale {world.Time.TimeScale.ToString("G7", CultureInfo.InvariantCulture)}";
        // Compared within a tolerance because float arithmetic may miss the written value
        // slightly.
        return Math.Abs(world.Time.TimeScale - value) <= ScriptValues.Tolerance;
    }
}

internal sealed class LogExpectation(string text) : Expectation
{
    public override string Expected => $"a log line containing {ScriptValues.Quote(text)}";

    public override bool Check(World world, out string got)
    {
        got = "no such line";
        return Log.Contains(text);
    }
}
