/*
 * Turns the JSON text of the bindings file into checked engine bindings, or throws a
 * ContentException naming the faulty entry and field. Load reads the text and hands it to Parse,
 * which deserializes it into the plain data classes and then runs Check to build the engine
 * objects. Check stops at the first problem, so a table that comes back from Parse has passed
 * every test here. The shipped table is cached in a static field shared by all callers, and
 * InstallShipped hands its bindings to a world.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;

namespace Strikepoint.Game.Content;

public sealed class AxisData
{
    public string Axis { get; set; } = "";
    /// <summary>
    /// Defaults to 1 so that an entry leaving it out passes the non-zero check in Axis.
    /// </summary>
    public float Scale { get; set; } = 1f;
    public float DeadZone { get; set; }
    public bool PerSecond { get; set; }
    /// <summary>
    /// Null means "not given", which is how Axis tells a key pair from an entry that reads some
    /// other source.
    /// </summary>
    public string? Negative { get; set; }
    public string? Positive { get; set; }
}

public sealed class InputData
{
    public string Name { get; set; } = "";
    public string[] Keys { get; set; } = Array.Empty<string>();
    public string[] Mouse { get; set; } = Array.Empty<string>();
    public string[] Pad { get; set; } = Array.Empty<string>();
    public AxisData[] Axes { get; set; } = Array.Empty<AxisData>();
    /// <summary>
    /// In seconds, from 0 to 10 inclusive.
    /// </summary>
    public float Smoothing { get; set; }
}

/// <summary>
/// Which keys, mouse buttons, pad buttons and axes feed each named input the game reads. Read from
/// content/bindings.json and checked when the game starts; every name the engine reads must be bound.
/// </summary>
public sealed class BindingTable
{
    public const string FileName = "bindings.json";

    public int Version { get; set; }
    public InputData[] Inputs { get; set; } = Array.Empty<InputData>();

    /// <summary>The checked table as the engine's bindings, in file order.</summary>
    [JsonIgnore] public IReadOnlyList<InputBinding> Bindings { get; private set; } = Array.Empty<InputBinding>();

    /// <summary>
    /// Stays null if loading throws, so the next use of Shipped tries again. Threads racing on the
    /// first use may each load a table, but only one is stored and all of them receive it.
    /// </summary>
    static BindingTable? shipped;

    /// <summary>The table shipped beside the game, read and checked once (start-up reads it on a worker thread).</summary>
    public static BindingTable Shipped => LazyInitializer.EnsureInitialized(ref shipped, static () => Load(Path.Combine(AppContext.BaseDirectory, "content", FileName)));

    /// <summary>Gives a world the shipped bindings in place of the engine's defaults.</summary>
    public static void InstallShipped(World world) => world.Actions.Install(Shipped.Bindings);

    public static BindingTable Load(string path)
    {
        return Parse(ContentJson.ReadText(path, FileName));
    }

    public static BindingTable Parse(string json)
    {
        var table = ContentJson.Read<BindingTable>(json, FileName);
        // Bindings is empty until this assignment, so a table deserialized by any other route has
        // none.
        table.Bindings = table.Check();
        return table;
    }

    InputBinding[] Check()
    {
        // A file with no version leaves the property at 0 and is refused here too.
        if (Version != 1) Fail("the table", "version", $"must be 1, is {Version}");
        // Ordinal comparison makes names case-sensitive: "Fire" and "fire" would be two inputs.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bindings = new InputBinding[Inputs.Length];
        for (int i = 0; i < Inputs.Length; i++)
        {
            var d = Inputs[i];
            // The index identifies the entry here because there is no name to quote yet; later
            // messages use the name.
            if (string.IsNullOrWhiteSpace(d.Name)) Fail($"input {i}", "name", "is missing");
            string where = $"input \"{d.Name}\"";
            if (!seen.Add(d.Name)) Fail(where, "name", "is listed twice");
            if (d.Keys.Length + d.Mouse.Length + d.Pad.Length + d.Axes.Length == 0)
                Fail(where, "keys", "nothing feeds this input: give it keys, mouse, pad or axes");
            // The negated comparison also refuses NaN, which a plain "< 0" would let through.
            if (!(d.Smoothing >= 0f) || d.Smoothing > 10f) Fail(where, "smoothing", $"must be between 0 and 10 seconds, is {d.Smoothing}");
            // Each ToArray runs its conversions at once, so a bad key or axis throws here and not
            // later when the binding is first read.
            bindings[i] = new InputBinding(d.Name)
            {
                Keys = d.Keys.Select((k, n) => Chord(where, $"keys[{n}]", k)).ToArray(),
                MouseButtons = d.Mouse.Select((m, n) => Named<MouseButton>(where, $"mouse[{n}]", m, "a mouse button")).ToArray(),
                PadButtons = d.Pad.Select((p, n) => Named<GamepadButton>(where, $"pad[{n}]", p, "a pad button")).ToArray(),
                Axes = d.Axes.Select((a, n) => Axis(where, $"axes[{n}]", a)).ToArray(),
                Smoothing = d.Smoothing,
            };
        }
        // Runs after the loop because seen must hold every name first. Names beyond the required
        // ones are accepted.
        foreach (var name in InputNames.Required)
            if (!seen.Contains(name)) Fail("the table", "inputs", $"must bind \"{name}\", which the game reads");
        return bindings;
    }

    static KeyChord Chord(string where, string field, string text)
    {
        if (!KeyChord.TryParse(text, out var chord))
            Fail(where, field, $"is not a key: \"{text}\" (keys are named like A, Digit1, Enter, Escape, Up, F1, with Shift+, Control+ or Alt+ before them)");
        return chord;
    }

    /// <summary>
    /// Matches the exact, case-sensitive member name before parsing, because Enum.Parse alone would
    /// also take numeric text such as "3".
    /// </summary>
    static T Named<T>(string where, string field, string text, string what) where T : struct, Enum
    {
        var names = Enum.GetNames<T>().Where(n => n != "Count").ToArray(); // Count sizes the engine's arrays
        if (!names.Contains(text)) Fail(where, field, $"is not {what}: \"{text}\" (one of {string.Join(", ", names)})");
        return Enum.Parse<T>(text);
    }

    static AxisBinding Axis(string where, string field, AxisData a)
    {
        // Either key alone marks the entry as keyed. With no axis name, Negative "A" and Positive
        // "D" it becomes a Keys axis; with only "A" it also does, and then fails in PlainKey for
        // the missing positive key.
        bool keyed = a.Negative != null || a.Positive != null;
        string axisName = a.Axis.Length == 0 && keyed ? nameof(AxisSource.Keys) : a.Axis;
        if (axisName.Length == 0) Fail(where, $"{field}.axis", "is missing");
        var source = Named<AxisSource>(where, $"{field}.axis", axisName, "an axis");
        Key negative = Key.None, positive = Key.None;
        if (source == AxisSource.Keys)
        {
            negative = PlainKey(where, $"{field}.negative", a.Negative);
            positive = PlainKey(where, $"{field}.positive", a.Positive);
        }
        else if (keyed) Fail(where, $"{field}.negative", $"only a Keys axis takes negative and positive keys, this one reads {axisName}");
        // Negative scales pass; zero, NaN and infinities do not.
        if (!float.IsFinite(a.Scale) || a.Scale == 0f) Fail(where, $"{field}.scale", $"must be a number other than 0, is {a.Scale}");
        if (!(a.DeadZone >= 0f && a.DeadZone < 1f)) Fail(where, $"{field}.deadZone", $"must be at least 0 and below 1, is {a.DeadZone}");
        return new AxisBinding(source) { Scale = a.Scale, DeadZone = a.DeadZone, PerSecond = a.PerSecond, Negative = negative, Positive = positive };
    }

    /// <summary>
    /// Parses through Chord, then refuses modifiers, since an axis side holds a bare Key: "A"
    /// passes, "Shift+A" fails.
    /// </summary>
    static Key PlainKey(string where, string field, string? text)
    {
        if (text == null) Fail(where, field, "is missing: a Keys axis needs a negative and a positive key");
        var chord = Chord(where, field, text!);
        if (chord.Modifiers != KeyModifiers.None) Fail(where, field, $"must be a single key, is \"{text}\"");
        return chord.Key;
    }

    /// <summary>
    /// Always throws, so callers rely on nothing after it running. The compiler isn't told this,
    /// hence the "text!" in PlainKey.
    /// </summary>
    static void Fail(string where, string field, string what) =>
        throw new ContentException($"content/{FileName}: {where}: field {field} {what}");
}
