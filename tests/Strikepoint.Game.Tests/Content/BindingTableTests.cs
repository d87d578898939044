/*
 * Checks how the JSON table of input bindings is parsed, refused and put to use. Table writes a
 * valid table that binds each required name, so a case can add one entry, change the version or
 * drop a name, and that change is the only thing wrong. The failing cases compare the message of
 * the exception. The others install the result in a test world and either feed it raw input or
 * compare it with the engine's default bindings.
 */
using Strikepoint.Engine.Input;
using Strikepoint.Game.Content;

namespace Strikepoint.Game.Tests.Content;

public sealed class BindingTableTests
{
    /// <summary>A table binding every name the engine reads to one key each, plus <paramref name="extra"/> entries.</summary>
    static string Table(string extra = "", int version = 1, string? leaveOut = null)
    {
        // The name is left out before numbering, so the keys run F1, F2 and so on without a gap.
        // In these raw strings a single brace is plain JSON, while a doubled one is filled in from
        // the code.
        var entries = InputNames.Required.Where(n => n != leaveOut).Select((n, i) => $$"""{ "name": "{{n}}", "keys": ["F{{i + 1}}"] }""").ToList();
        if (extra.Length > 0) entries.Add(extra);
        return $$"""{ "version": {{version}}, "inputs": [ {{string.Join(",\n", entries)}} ] }""";
    }

    /// <summary>
    /// Entries count from 0, so the required ones take up 0 to Length - 1 and the extra one lands
    /// on Length. Messages fall back on this index when an entry has no name to be called by.
    /// </summary>
    static readonly int Next = InputNames.Required.Length; // the index of an extra entry

    /// <summary>
    /// Each row pairs a table with a part of the message it must cause. Submit is a required name,
    /// so adding it again is a duplicate. An axis entry with only a negative key is read as a pair
    /// of keys and lacks its positive one, whereas an entry with neither key nor axis lacks its
    /// axis. A dead zone may be 0 but not 1. A misspelt field such as "key" is refused by its JSON
    /// path, not ignored.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { Table(version: 2), "the table: field version must be 1, is 2" },
        { Table(leaveOut: InputNames.Pause), "the table: field inputs must bind \"Pause\", which the game reads" },
        { Table("""{ "keys": ["A"] }"""), $"input {Next}: field name is missing" },
        { Table("""{ "name": "Submit", "keys": ["A"] }"""), "input \"Submit\": field name is listed twice" },
        { Table("""{ "name": "Jump" }"""), "input \"Jump\": field keys nothing feeds this input" },
        { Table("""{ "name": "Jump", "keys": ["Spce"] }"""), "input \"Jump\": field keys[0] is not a key: \"Spce\"" },
        { Table("""{ "name": "Jump", "keys": ["Space", "enter"] }"""), "input \"Jump\": field keys[1] is not a key: \"enter\"" },
        { Table("""{ "name": "Jump", "keys": ["Hyper+Space"] }"""), "input \"Jump\": field keys[0] is not a key: \"Hyper+Space\"" },
        { Table("""{ "name": "Jump", "keys": ["Count"] }"""), "input \"Jump\": field keys[0] is not a key: \"Count\"" },
        { Table("""{ "name": "Fire", "mouse": ["Fourth"] }"""), "input \"Fire\": field mouse[0] is not a mouse button: \"Fourth\" (one of Left, Right, Middle)" },
        { Table("""{ "name": "Jump", "pad": ["A"] }"""), "input \"Jump\": field pad[0] is not a pad button: \"A\"" },
        { Table("""{ "name": "Turn", "axes": [{ "axis": "RightZ" }] }"""), "input \"Turn\": field axes[0].axis is not an axis: \"RightZ\"" },
        { Table("""{ "name": "Turn", "axes": [{ "scale": 2 }] }"""), "input \"Turn\": field axes[0].axis is missing" },
        { Table("""{ "name": "Turn", "axes": [{ "axis": "RightX", "deadZone": 1 }] }"""), "input \"Turn\": field axes[0].deadZone must be at least 0 and below 1, is 1" },
        { Table("""{ "name": "Turn", "axes": [{ "axis": "RightX", "deadZone": -0.1 }] }"""), "input \"Turn\": field axes[0].deadZone must be at least 0 and below 1, is -0.1" },
        { Table("""{ "name": "Turn", "axes": [{ "axis": "MouseX" }, { "axis": "RightX", "scale": 0 }] }"""), "input \"Turn\": field axes[1].scale must be a number other than 0, is 0" },
        { Table("""{ "name": "Strafe", "axes": [{ "negative": "A" }] }"""), "input \"Strafe\": field axes[0].positive is missing" },
        { Table("""{ "name": "Strafe", "axes": [{ "negative": "Shift+A", "positive": "D" }] }"""), "input \"Strafe\": field axes[0].negative must be a single key, is \"Shift+A\"" },
        { Table("""{ "name": "Strafe", "axes": [{ "axis": "LeftX", "negative": "A", "positive": "D" }] }"""), "input \"Strafe\": field axes[0].negative only a Keys axis takes negative and positive keys, this one reads LeftX" },
        { Table("""{ "name": "Strafe", "keys": ["A"], "smoothing": -1 }"""), "input \"Strafe\": field smoothing must be between 0 and 10 seconds, is -1" },
        { Table("""{ "name": "Jump", "key": ["Space"] }"""), $"not a valid table at $.inputs[{Next}].key" },
        { "", "not a valid table" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadEntryStopsWithTheFileTheEntryAndTheField(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => BindingTable.Parse(json));
        // The table comes from a string here, so the parser itself puts the file's name in front.
        Assert.StartsWith("content/bindings.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnEntryDrivesItsNamedInputFromEachOfItsSources()
    {
        // Jump can be added because it is not a required name; otherwise the table would be
        // refused for listing it twice.
        var table = BindingTable.Parse(Table("""
            // comments and trailing commas are fine, as in the missions table
            { "name": "Jump", "keys": ["Space", "Shift+J"], "mouse": ["Right"], "pad": ["North"],
              "axes": [{ "negative": "S", "positive": "W" }, { "axis": "LeftTrigger", "scale": -2, "deadZone": 0.1 },], }
            """));
        var world = TestWorld.Load(_ => { });
        world.Actions.Install(table.Bindings);
        var jump = world.Actions.Find("Jump");
        var held = new List<bool>();

        void Frame(Action<InputSnapshot> set)
        {
            // Lets go of what the frame before held, so each call tests its own controls alone.
            // The new state has to be set before the step, because the step is what turns it into
            // the named inputs read below.
            world.Input.Clear();
            world.Input.BeginFrame();
            set(world.Input);
            world.Step(TestWorld.Frame);
            held.Add(world.Actions.GetButton(jump));
        }

        Frame(i => i.SetKey(Key.Space, true));
        Frame(i => i.SetKey(Key.J, true)); // J alone is not the shortcut
        Frame(i => { i.SetKey(Key.RightShift, true); i.SetKey(Key.J, true); });
        Frame(i => i.SetMouseButton(MouseButton.Right, true));
        Frame(i => i.SetGamepadButton(GamepadButton.North, true));
        // Compared before the axis frames below, since Frame adds to the list on each call.
        Assert.Equal(new[] { true, false, true, true, true }, held);

        Frame(i => { i.SetKey(Key.W, true); i.SetAxis(GamepadAxis.LeftTrigger, 0.5f); });
        // This also pins that the dead zone only cuts off and does not rescale: stretching 0.1..1
        // to 0..1 would turn 0.5 into about 0.44, and the sum would be about 0.11 instead of 0.
        Assert.Equal(0f, world.Actions.GetAxisRaw(jump), 4); // W's +1 against the trigger's 0.5 x -2
        Frame(i => i.SetAxis(GamepadAxis.LeftTrigger, 0.05f)); // in the trigger's dead zone
        // Without the dead zone of 0.1 this would read 0.05 x -2 = -0.1.
        Assert.Equal(0f, world.Actions.GetAxisRaw(jump));
    }

    [Fact]
    public void TheShippedTableBindsTheEnginesNamesToTheSameDesktopControls()
    {
        var world = TestWorld.Load(_ => { });
        BindingTable.InstallShipped(world);

        // Goes through the engine's defaults only, so the shipped table may bind further names
        // without failing here.
        foreach (var engine in InputNames.Defaults)
        {
            // SingleOrDefault gives null when the name is missing and throws when two bindings
            // share it.
            var shipped = world.Actions.Bindings.SingleOrDefault(b => b.Name == engine.Name);
            Assert.True(shipped != null, $"the shipped table leaves out \"{engine.Name}\"");
            // The texts list keys, buttons and axes in their stored order, so the same controls in
            // another order count as a difference.
            Assert.Equal(Describe(engine), Describe(shipped));
        }
    }

    /// <summary>A binding in words, for comparing two made from different places.</summary>
    static string Describe(InputBinding b) =>
        $"{b.Name}: keys {string.Join(" ", b.Keys)}; mouse {string.Join(" ", b.MouseButtons)}; pad {string.Join(" ", b.PadButtons)}; " +
        $"axes {string.Join(" ", b.Axes.Select(a => $"{a.Source}/{a.Negative}/{a.Positive} x{a.Scale} dz{a.DeadZone} {(a.PerSecond ? "per s" : "")}"))}; smoothing {b.Smoothing}";
}
