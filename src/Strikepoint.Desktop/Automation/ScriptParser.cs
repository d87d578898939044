/*
 * Turns the text of an automation script into a list of typed steps, or into one error message.
 * ParseFile reads the lines and Parse takes them in order: Tokenize splits a line into words, then
 * ParseStep picks a step by the first word and hands the longer forms to helpers. Helpers report
 * failure by returning null or false with error set, and Parse puts the file and line in front of
 * that text and stops at the first one. Scene names, targets and values are resolved here, so the
 * steps come out holding converted data. No state is kept between calls.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Desktop.Automation;

/// <summary>
/// Holds the list it is given without copying it; Parse builds a new list for each script and does
/// not touch it after handing it over.
/// </summary>
internal sealed class Script(string file, IReadOnlyList<ScriptStep> steps)
{
    public string File { get; } = file;
    public IReadOnlyList<ScriptStep> Steps { get; } = steps;
}

/// <summary>
/// Reads an automation script: one step a line, <c>#</c> starts a comment, "quoted text" may hold
/// spaces. Every line is checked before anything runs, so a typo stops the run at once.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// Numbers are read with a decimal point whatever the machine's locale, so a script means the
    /// same everywhere.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Exactly one of the two is set: Script on success, Error on failure.
    /// </summary>
    public readonly record struct Result(Script? Script, string? Error);

    /// <summary>
    /// A file that cannot be read becomes an error Result like a bad line does; exception types
    /// outside the filter still reach the caller.
    /// </summary>
    public static Result ParseFile(string path, SceneBuildList scenes, bool headless)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(null, $"{path}: cannot read the script: {e.Message}");
        }
        return Parse(path, lines, scenes, headless);
    }

    /// <summary>
    /// Blank and comment-only lines give no tokens and no step, but they still count, so the
    /// numbers in errors and steps match the file as an editor shows it.
    /// </summary>
    public static Result Parse(string file, IReadOnlyList<string> lines, SceneBuildList scenes, bool headless)
    {
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            int line = i + 1;
            if (!Tokenize(lines[i], out var tokens, out var tokenError))
                return new Result(null, $"{file}:{line}: {tokenError}");
            if (tokens.Count == 0) continue;
            var step = ParseStep(tokens, scenes, headless, out var error);
            if (step == null) return new Result(null, $"{file}:{line}: {error}");
            steps.Add(WithLine(step, line));
        }
        return new Result(new Script(file, steps), null);
    }

    /// <summary>
    /// The line is stamped on after the step is built, so ParseStep and its helpers need not carry
    /// the number along.
    /// </summary>
    static ScriptStep WithLine(ScriptStep step, int line)
    {
        step.Line = line;
        return step;
    }

    /// <summary>
    /// Needs at least one token, which Parse ensures by skipping empty lines. Verbs match by exact
    /// case. Every null return must leave error set, because Parse prints it as the reason.
    /// </summary>
    static ScriptStep? ParseStep(List<string> t, SceneBuildList scenes, bool headless, out string? error)
    {
        error = null;
        string verb = t[0];
        switch (verb)
        {
            case "load":
                if (!Count(t, 2, "load SCENE", out error)) return null;
                if (scenes.IndexOf(t[1]) < 0) { error = UnknownScene(t[1], scenes); return null; }
                return new LoadStep(t[1]);

            case "frames":
                if (!Count(t, 2, "frames N", out error)) return null;
                // Zero is accepted; a fraction, a negative or a number too large for an int is
                // refused.
                if (!int.TryParse(t[1], NumberStyles.Integer, Inv, out int n) || n < 0) { error = $"frames takes a whole number of frames, got {t[1]}"; return null; }
                return new FramesStep(n);

            case "wait":
                if (!Count(t, 2, "wait SECONDS", out error)) return null;
                if (!Seconds(t[1], out double seconds, out error)) return null;
                return new WaitStep(seconds);

            case "pref":
                return ParsePref(t, out error);

            case "set":
            {
                if (!Count(t, 3, "set TARGET VALUE", out error)) return null;
                var target = ScriptTarget.ForValue(t[1], out error);
                if (target == null) return null;
                if (!target.CanWrite) { error = $"{t[1]} cannot be assigned"; return null; }
                // Converted now to the target's type, so a bad value fails before the run; the
                // text as written goes into the step as well.
                if (!ScriptValues.TryConvert(t[2], target.ValueType, out var value))
                {
                    error = $"cannot read {t[2]} as {target.ValueType.Name} for {t[1]}";
                    return null;
                }
                return new SetStep(target, value, t[2]);
            }

            case "invoke":
            {
                if (t.Count < 2) { error = "invoke takes TARGET [ARG ...]"; return null; }
                // The words after the target: "invoke T 1 2" has four tokens, so GetRange(2, 2)
                // takes "1" and "2". With no arguments the list is empty.
                var args = t.GetRange(2, t.Count - 2);
                var (target, candidates) = ScriptTarget.ForCall(t[1], args.Count, out error);
                if (target == null) return null;
                // Overloads are tried in the order ForCall gives them, and the first whose
                // parameters can all be read from the words wins, so that order matters when
                // several would fit.
                foreach (var m in candidates)
                    if (TryArgs(m, args, out var values)) return new InvokeStep(target, m, values);
                // Names the parameter types of the first candidate only, even if more were tried;
                // this relies on a found target coming with at least one candidate.
                error = $"cannot pass ({string.Join(", ", args)}) to {t[1]}({string.Join(", ", candidates[0].GetParameters().Select(p => p.ParameterType.Name))})";
                return null;
            }

            case "key":
            {
                if (!Count(t, 3, "key down|up|press NAME", out error)) return null;
                KeyAction? action = Action(t[1]);
                if (action == null) { error = $"key takes down, up or press, got {t[1]}"; return null; }
                // Enum.TryParse also accepts digits, so a number that names no key would get
                // through without IsDefined. None and Count are defined members, and so have to be
                // refused by name.
                if (!Enum.TryParse<Key>(t[2], ignoreCase: true, out var key) || key is Key.None or Key.Count || !Enum.IsDefined(key))
                {
                    error = $"unknown key {t[2]}";
                    return null;
                }
                return new KeyStep(action.Value, key);
            }

            case "mouse":
                return ParseMouse(t, out error);

            case "input":
                return ParseInput(t, out error);

            case "expect":
            {
                // The subject of an expectation starts at word 1 here and at word 2 under until,
                // after the seconds.
                var e = ParseExpectation(t, 1, scenes, out error);
                return e == null ? null : new ExpectStep(e);
            }

            case "until":
            {
                // Only a minimum is checked, as the length depends on the kind of expectation;
                // ParseExpectation checks the rest.
                if (t.Count < 3) { error = "until takes SECONDS EXPECTATION"; return null; }
                if (!Seconds(t[1], out double within, out error)) return null;
                var e = ParseExpectation(t, 2, scenes, out error);
                return e == null ? null : new UntilStep(within, e);
            }

            case "click":
            {
                if (!Count(t, 2, "click TARGET", out error)) return null;
                var target = ScriptTarget.ForValue(t[1], out error);
                if (target == null) return null;
                // Judged by the target's ValueType, without looking at a live object, since the
                // world is not available while parsing.
                if (!typeof(Strikepoint.Engine.UI.Selectable).IsAssignableFrom(target.ValueType))
                {
                    error = $"{t[1]} holds a {target.ValueType.Name}, not a button or slider";
                    return null;
                }
                return new ClickStep(target);
            }

            case "screenshot":
            {
                bool fresh = t.Count == 3 && t[2] == "fresh";
                // With "fresh" as the third word the length check is skipped. Any other third word
                // falls into Count, which fails on three tokens and supplies the message.
                if (!fresh && !Count(t, 2, "screenshot FILE [fresh]", out error)) return null;
                // Refused while parsing, so a headless run does not play through half a script
                // before finding out.
                if (headless) { error = "screenshot needs the window host; run without --headless"; return null; }
                return new ScreenshotStep(t[1], fresh);
            }

            default:
                error = $"unknown step {verb}";
                return null;
        }
    }

    /// <summary>
    /// Null for any other word; the callers turn that into their own message.
    /// </summary>
    static KeyAction? Action(string word) => word switch { "down" => KeyAction.Down, "up" => KeyAction.Up, "press" => KeyAction.Press, _ => null };

    static ScriptStep? ParseMouse(List<string> t, out string? error)
    {
        error = null;
        if (t.Count == 4 && t[1] == "move")
        {
            // The parse accepts words such as NaN and Infinity, hence the separate finite checks.
            if (float.TryParse(t[2], NumberStyles.Float, Inv, out float dx) && float.TryParse(t[3], NumberStyles.Float, Inv, out float dy)
                && float.IsFinite(dx) && float.IsFinite(dy))
                return new MouseMoveStep(new System.Numerics.Vector2(dx, dy));
            error = $"mouse move takes two numbers of pixels, got {t[2]} {t[3]}";
            return null;
        }
        // The pattern both tests for null and unwraps the action. An unknown action or a wrong
        // word count drops through to the general message at the end.
        if (t.Count == 3 && Action(t[1]) is { } action)
        {
            MouseButton? button = t[2] switch { "left" => MouseButton.Left, "right" => MouseButton.Right, _ => null };
            if (button != null) return new MouseButtonStep(action, button.Value);
            error = $"mouse {t[1]} takes left or right, got {t[2]}";
            return null;
        }
        error = "mouse takes down|up|press left|right, or move DX DY";
        return null;
    }

    /// <summary>
    /// Quotes can produce an empty word, so the name's length is tested; an empty name ends at the
    /// general message. The name itself is not looked up here.
    /// </summary>
    static ScriptStep? ParseInput(List<string> t, out string? error)
    {
        error = null;
        if (t.Count == 4 && t[1] == "axis" && t[2].Length > 0)
        {
            if (float.TryParse(t[3], NumberStyles.Float, Inv, out float value) && float.IsFinite(value)) return new InputAxisStep(t[2], value);
            error = $"input axis takes a number, got {t[3]}";
            return null;
        }
        if (t.Count == 4 && t[1] == "button" && t[2].Length > 0)
        {
            if (Action(t[3]) is { } action) return new InputButtonStep(t[2], action);
            error = $"input button takes down, up or press, got {t[3]}";
            return null;
        }
        error = "input takes axis \"NAME\" VALUE, or button \"NAME\" down|up|press";
        return null;
    }

    /// <summary>
    /// The type word decides how the value is read and which slot of the step carries it: "pref set
    /// K float 1.5" gives (K, true, 0, 1.5), and "pref set K int 3" gives (K, false, 3, 0). The
    /// unused slot is zero.
    /// </summary>
    static ScriptStep? ParsePref(List<string> t, out string? error)
    {
        error = null;
        if (t.Count == 2 && t[1] == "delete-all") return new PrefDeleteAllStep();
        if (t.Count == 5 && t[1] == "set")
        {
            string key = t[2];
            if (t[3] == "int")
            {
                if (int.TryParse(t[4], NumberStyles.Integer, Inv, out int i)) return new PrefSetStep(key, false, i, 0f);
                error = $"cannot read {t[4]} as an int";
                return null;
            }
            if (t[3] == "float")
            {
                if (float.TryParse(t[4], NumberStyles.Float, Inv, out float f)) return new PrefSetStep(key, true, 0, f);
                error = $"cannot read {t[4]} as a float";
                return null;
            }
            error = $"pref set takes int or float, got {t[3]}";
            return null;
        }
        error = "pref takes set KEY int|float VALUE, or delete-all";
        return null;
    }

    // TARGET between LOW HIGH: a number within both bounds (a random pitch, a position that may wander a little).
    static Expectation? ParseRange(List<string> t, int at, out string? error)
    {
        var target = ScriptTarget.ForValue(t[at], out error);
        if (target == null) return null;
        if (!RangeExpectation.IsNumber(target.ValueType)) { error = $"{t[at]} holds a {target.ValueType.Name}, not a number"; return null; }
        // Written as !(low <= high) rather than low > high so that a NaN bound is refused too.
        // Equal bounds pass and ask for one exact value; Infinity is accepted and leaves that side
        // open.
        if (!double.TryParse(t[at + 2], NumberStyles.Float, Inv, out double low) || !double.TryParse(t[at + 3], NumberStyles.Float, Inv, out double high)
            || !(low <= high))
        {
            error = $"between takes two numbers, the lower first, got {t[at + 2]} {t[at + 3]}";
            return null;
        }
        return new RangeExpectation(target, low, high);
    }

    /// <summary>
    /// The index at points to the subject, and left counts the words from there on: "until 5 scene
    /// Menu" has four tokens and at = 2, so left is 2. The words pref, scene, timescale and log are
    /// matched before targets, so a target spelled like one of them cannot be reached.
    /// </summary>
    static Expectation? ParseExpectation(List<string> t, int at, SceneBuildList scenes, out string? error)
    {
        error = null;
        int left = t.Count - at;
        if (left < 1) { error = "an expectation needs a subject"; return null; }
        switch (t[at])
        {
            case "pref":
                if (left != 3) { error = "expect pref KEY VALUE|absent"; return null; }
                // The word "absent" is passed on as an ordinary value; PrefExpectation gives it
                // its meaning.
                return new PrefExpectation(t[at + 1], t[at + 2]);
            case "scene":
                if (left != 2) { error = "expect scene NAME"; return null; }
                if (scenes.IndexOf(t[at + 1]) < 0) { error = UnknownScene(t[at + 1], scenes); return null; }
                return new SceneExpectation(t[at + 1]);
            case "timescale":
                if (left != 2) { error = "expect timescale VALUE"; return null; }
                if (!float.TryParse(t[at + 1], NumberStyles.Float, Inv, out float v)) { error = $"cannot read {t[at + 1]} as a number"; return null; }
                return new TimeScaleExpectation(v);
            case "log":
                if (left != 2) { error = "expect log \"TEXT\""; return null; }
                return new LogExpectation(t[at + 1]);
            default:
                // Four words with "between" second are a range. Anything else must be exactly a
                // target and a value, so "between" as the value of a two-word form is compared as
                // plain text.
                if (left == 4 && t[at + 1] == "between") return ParseRange(t, at, out error);
                if (left != 2) { error = "expect TARGET VALUE"; return null; }
                var target = ScriptTarget.ForValue(t[at], out error);
                return target == null ? null : new MemberExpectation(target, t[at + 1]);
        }
    }

    /// <summary>
    /// Needs at least as many args as the method has parameters, as args is indexed by parameter;
    /// ForCall is given the count for that purpose. On false, values may be only partly filled and
    /// must not be used.
    /// </summary>
    static bool TryArgs(MethodInfo m, List<string> args, out object?[] values)
    {
        var ps = m.GetParameters();
        values = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            if (!ScriptValues.TryConvert(args[i], ps[i].ParameterType, out values[i])) return false;
        return true;
    }

    /// <summary>
    /// Here n includes the verb itself. The message drops the verb from form and puts t[0] in its
    /// place: for "frames N" the error reads "frames takes N". So form must begin with the verb and
    /// a space.
    /// </summary>
    static bool Count(List<string> t, int n, string form, out string? error)
    {
        error = t.Count == n ? null : $"{t[0]} takes {form.Substring(form.IndexOf(' ') + 1)}";
        return error == null;
    }

    /// <summary>
    /// Zero is allowed. NaN fails the &gt;= 0 test and infinity the finite one. On failure s may
    /// still hold the rejected number, so callers must look at the result first.
    /// </summary>
    static bool Seconds(string text, out double s, out string? error)
    {
        error = null;
        if (double.TryParse(text, NumberStyles.Float, Inv, out s) && s >= 0 && double.IsFinite(s)) return true;
        error = $"expected a number of seconds, got {text}";
        return false;
    }

    static string UnknownScene(string name, SceneBuildList scenes) =>
        $"unknown scene {name} (scenes: {string.Join(", ", scenes.Names)})";

    /// <summary>Splits a line into words; "quoted text" is one word, and # outside quotes starts a comment.</summary>
    internal static bool Tokenize(string line, out List<string> tokens, out string? error)
    {
        tokens = new List<string>();
        error = null;
        var word = new StringBuilder();
        // Whether a word has begun is tracked apart from its text, so that "" yields an empty word
        // instead of vanishing.
        bool inWord = false, quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // A closing quote ends the quoting but not the word: a"b c"d becomes the single
                // word ab cd. There is no escape, so a word cannot contain a quote character.
                if (c == '"') { quoted = false; continue; }
                word.Append(c);
                continue;
            }
            // Holds in the middle of a word as well: abc#def leaves abc, which is added after the
            // loop.
            if (c == '#') break;
            if (char.IsWhiteSpace(c))
            {
                if (inWord) { tokens.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            if (c == '"') { quoted = true; inWord = true; continue; }
            word.Append(c);
            inWord = true;
        }
        // Quotes cannot span lines. On this failure tokens holds the words finished before the
        // open one.
        if (quoted) { error = "a quote is not closed"; return false; }
        if (inWord) tokens.Add(word.ToString());
        return true;
    }
}
