using System.Globalization;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Desktop.Automation;

/// <summary>Reading script text as typed values, and showing and comparing game values as script text.</summary>
internal static class ScriptValues
{
    public const double Tolerance = 1e-4;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, Inv, out var i)) { value = i; return true; }
        if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, Inv, out var l)) { value = l; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, Inv, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, Inv, out var d)) { value = d; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (t == typeof(System.Numerics.Vector3) && TryVector(text, out var v)) { value = v; return true; }
        if (t.IsEnum && Enum.TryParse(t, text, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        return false;
    }

    /// <summary>A point or direction written x,y,z (no spaces).</summary>
    static bool TryVector(string text, out System.Numerics.Vector3 v)
    {
        v = default;
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        var c = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out c[i]) || !float.IsFinite(c[i])) return false;
        v = new System.Numerics.Vector3(c[0], c[1], c[2]);
        return true;
    }

    /// <summary>Whether a value read from the game matches the script's expected text; <paramref name="shown"/> is how the game's value reads.</summary>
    public static bool Matches(object? actual, string expected, out string shown)
    {
        switch (actual)
        {
            case null:
                shown = "null";
                return expected == "null";
            case bool b:
                shown = b ? "true" : "false";
                return string.Equals(shown, expected, StringComparison.OrdinalIgnoreCase);
            case float or double:
            {
                double a = Convert.ToDouble(actual, Inv);
                shown = a.ToString("G7", Inv);
                if (!double.TryParse(expected, NumberStyles.Float, Inv, out var want)) return false;
                // NaN and the infinities are values a script can expect; the tolerance is for finite ones.
                if (double.IsNaN(a) || double.IsNaN(want)) return double.IsNaN(a) && double.IsNaN(want);
                if (double.IsInfinity(a) || double.IsInfinity(want)) return a == want;
                return Math.Abs(a - want) <= Tolerance;
            }
            case int or long or short or byte or uint or ulong or ushort or sbyte:
            {
                // Exactly, in decimal: a double would make 16777216 and 16777217 the same number.
                shown = Convert.ToString(actual, Inv)!;
                return decimal.TryParse(expected, NumberStyles.Float, Inv, out var want) && Convert.ToDecimal(actual, Inv) == want;
            }
            case System.Numerics.Vector3 v:
            {
                shown = FormattableString.Invariant($"{v.X:G7},{v.Y:G7},{v.Z:G7}");
                if (!TryVector(expected, out var want)) return false;
                return Math.Abs(v.X - want.X) <= Tolerance && Math.Abs(v.Y - want.Y) <= Tolerance && Math.Abs(v.Z - want.Z) <= Tolerance;
            }
            case string s:
                shown = Quote(s);
                return s == expected;
            case Enum e:
                shown = e.ToString();
                return string.Equals(shown, expected, StringComparison.OrdinalIgnoreCase);
            case Label label:
                shown = Quote(label.Text);
                return label.Text == expected;
            case Slider slider:
                return Matches(slider.Value, expected, out shown);
            case GameObject go:
                shown = go.IsDestroyed ? "removed" : go.ActiveInHierarchy ? "shown" : "hidden";
                return shown == expected;
            case Component c:
                shown = c.IsDestroyed ? "removed" : c.GameObject.ActiveInHierarchy ? "shown" : "hidden";
                return shown == expected;
            default:
                shown = actual.ToString() ?? "";
                return shown == expected;
        }
    }

    /// <summary>The longest text a message shows in full; longer text is cut, with an ellipsis.</summary>
    public const int MaxShownLength = 120;

    /// <summary>Text for a message, cut to <see cref="MaxShownLength"/> characters so a huge value cannot flood it.</summary>
    public static string Shorten(string s)
    {
        if (s.Length <= MaxShownLength) return s;
        int cut = char.IsHighSurrogate(s[MaxShownLength - 1]) ? MaxShownLength - 1 : MaxShownLength;
        return s.Substring(0, cut) + "…";
    }

    public static string Quote(string s) => "\"" + Shorten(s) + "\"";
}
