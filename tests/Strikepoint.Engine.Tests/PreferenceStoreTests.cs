/*
 * Checks the preference store, which keeps int and float values by key, writes them to a JSON file
 * with a backup beside it, and must survive crashes, damage and odd things at its path. Tests
 * change a store, save it with Save or by passing time to Tick, and read the result through a
 * second store made by Reopen, so only what reached the disk counts. StepHook lets a test watch a
 * save or break it off at a named step. Failures show up in the log, which is shared and is
 * cleared before each test.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Strikepoint.Engine.Platform;
using Steps = Strikepoint.Engine.Platform.PreferenceStore.SaveSteps;

namespace Strikepoint.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder to itself and can
    /// list its files without meeting another's.
    /// </summary>
    readonly string dir;
    /// <summary>
    /// The store keeps its other files beside this one, under the same name with .bak, .tmp,
    /// .bak.tmp or .damaged-* added. The tests rely on these names to plant and find files.
    /// </summary>
    readonly string file;

    public PreferenceStoreTests()
    {
        Log.ToConsole = false;
        // The log outlives a single test, so lines left by an earlier one would upset CountLines
        // and Logged.
        Log.ClearMemory();
        dir = Path.Combine(Path.GetTempPath(), "strikepoint-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        file = Path.Combine(dir, "prefs.json");
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temp directory rather than failing a test
        // that has passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A type of its own, so it cannot be mistaken for the I/O errors that the store catches and
    /// logs. It has to come out of Save for the crash tests to work.
    /// </summary>
    sealed class SimulatedCrash : Exception { }

    /// <summary>
    /// Stands in for the next start of the game: the new store knows nothing but what is on the
    /// disk.
    /// </summary>
    PreferenceStore Reopen() => new(file);

    /// <summary>
    /// Comparing bits tells -0.0 from 0.0 and lets a NaN equal itself, neither of which == does.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static int CountLines(string text) => Log.Snapshot().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The parts must all occur in one and the same line, in whatever order, so a path and its
    /// message cannot be matched from two unrelated lines.
    /// </summary>
    static bool Logged(params string[] parts) =>
        Log.Snapshot().Any(l => parts.All(p => l.Contains(p, StringComparison.Ordinal)));

    // ---- reading and writing ----

    [Fact]
    public void AbsentKey_ReadsZero_AndIsNotPresent()
    {
        // Asking for a key that is not there must neither create it nor mark the store as changed.
        var store = new PreferenceStore(file);

        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(0, Bits(store.GetFloat("Cash"))); // +0.0, not -0.0 or NaN
        Assert.False(store.HasKey("Cash"));
        Assert.False(store.IsDirty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeyReadAsTheOtherType_GivesZero_ButStaysPresent(bool writtenAsFloat)
    {
        var store = new PreferenceStore(file);
        if (writtenAsFloat) store.SetFloat("Volume", 0.75f);
        else store.SetInt("Volume", 7);
        store.Save();

        // Runs the same checks on the live store and on one read from the file, so the type of a
        // key has to survive the save as well.
        foreach (var s in new[] { store, Reopen() })
        {
            Assert.True(s.HasKey("Volume"));
            if (writtenAsFloat)
            {
                Assert.Equal(0, s.GetInt("Volume"));
                Assert.Equal(0.75f, s.GetFloat("Volume"));
            }
            else
            {
                Assert.Equal(0, Bits(s.GetFloat("Volume")));
                Assert.Equal(7, s.GetInt("Volume"));
            }
        }
    }

    /// <summary>
    /// A key has one type at a time, and the later write wins. If the int stayed behind in the
    /// file, the key would stand in both lists, which a load treats as damage.
    /// </summary>
    [Fact]
    public void WritingTheOtherType_ReplacesTheKeysType()
    {
        var store = new PreferenceStore(file);
        store.SetInt("Quality", 3);
        store.SetFloat("Quality", 2.5f);
        Assert.Equal(0, store.GetInt("Quality"));
        Assert.Equal(2.5f, store.GetFloat("Quality"));

        store.Save();
        var reopened = Reopen();
        Assert.Equal(0, reopened.GetInt("Quality"));
        Assert.Equal(2.5f, reopened.GetFloat("Quality"));

        reopened.SetInt("Quality", 3);
        reopened.Save();
        var again = Reopen();
        Assert.Equal(3, again.GetInt("Quality"));
        Assert.Equal(0f, again.GetFloat("Quality"));
    }

    /// <summary>
    /// Three spellings of one word live side by side, one of them with another type. A fourth
    /// spelling must not match them.
    /// </summary>
    [Fact]
    public void Keys_AreCaseSensitive()
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 1);
        store.SetInt("cash", 2);
        store.SetFloat("CASH", 3f);
        store.Save();

        var reopened = Reopen();
        Assert.Equal(1, reopened.GetInt("Cash"));
        Assert.Equal(2, reopened.GetInt("cash"));
        Assert.Equal(3f, reopened.GetFloat("CASH"));
        Assert.False(reopened.HasKey("cAsh"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("with \"quotes\", \\backslash\\ and /slash")]
    [InlineData("line\nbreak\ttab\0nul")]
    [InlineData("Spielergröße")]
    [InlineData("target 🎯")]
    [InlineData("version")] // same name as a top-level member
    public void UnusualKeys_SurviveASave(string key)
    {
        var store = new PreferenceStore(file);
        store.SetInt(key, 42);
        store.SetFloat(key + "#f", 4.2f);
        store.Save();

        // Ints and floats sit in objects of their own inside the file, so a key called version
        // does not clash with the member of that name. The count of 2 shows that no key was split,
        // merged or lost.
        var reopened = Reopen();
        Assert.Equal(42, reopened.GetInt(key));
        Assert.Equal(4.2f, reopened.GetFloat(key + "#f"));
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void KeyThatCannotBeSaved_IsRefusedWhenWritten_NotWhenSaving()
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 5);

        // Each key holds half of a surrogate pair, which has no valid UTF-8 form. Refusing it here
        // keeps one bad key from making later saves fail, so Cash can still be written.
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800", 1));
        Assert.Throws<ArgumentException>(() => store.SetFloat("\uDC00bad", 1f));

        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(5, Reopen().GetInt("Cash"));
    }

    [Fact]
    public void DeleteAll_EmptiesTheStore_AndTheFile()
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 100);
        store.SetFloat("Sensitivity", 2f);
        store.Save();

        // Deleting changes memory only and marks the store dirty; the file keeps its old contents
        // until the save below.
        store.DeleteAll();
        Assert.False(store.HasKey("Cash"));
        Assert.Equal(0, store.GetInt("Cash"));
        Assert.True(store.IsDirty);
        store.Save();

        var reopened = Reopen();
        Assert.Equal(0, reopened.Count);
        Assert.False(reopened.HasKey("Sensitivity"));
    }

    [Fact]
    public void ReadsAndIdleTicks_DoNotAllocate()
    {
        // The huge delay keeps the store dirty throughout, so Tick runs its check for a due save
        // in each frame without ever writing. The clock below only gets to about 162 seconds.
        var store = new PreferenceStore(file) { SaveDelaySeconds = 1e9 };
        store.SetInt("Cash", 100);
        store.SetFloat("Sensitivity", 2f);

        float sink = 0;
        void Frame(int i)
        {
            // Covers a hit, a read as the wrong type and a missing key. The sum goes into sink,
            // which is checked at the end, so the reads have a use.
            sink += store.GetInt("Cash") + store.GetFloat("Sensitivity") + store.GetInt("Sensitivity") + store.GetFloat("Missing");
            if (store.HasKey("Cash")) sink++;
            store.Tick(i * 0.016); // dirty, but not due
        }
        for (int i = 0; i < 100; i++) Frame(i); // warm up the JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 10_100; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(store.IsDirty);
        Assert.NotEqual(0, sink);
    }

    [Fact]
    public void InMemoryStore_KeepsValues_AndNeverTouchesTheDisk()
    {
        var store = PreferenceStore.InMemory();
        var steps = new List<string>();
        // The hook is told of each step of a save, so an empty list at the end means that neither
        // the two ticks nor the explicit Save began one.
        store.StepHook = steps.Add;

        store.SetInt("Cash", 9);
        store.SetFloat("Sensitivity", 1.5f);
        store.Tick(0);
        store.Tick(100);
        store.Save();

        Assert.Empty(steps);
        Assert.Equal(9, store.GetInt("Cash"));
        Assert.Equal(1.5f, store.GetFloat("Sensitivity"));
        Assert.Equal(string.Empty, store.Path);
    }

    // ---- exact round trip through the file ----

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(16777217)] // not representable as a float: must not pass through one
    public void Ints_RoundTripExactly(int value)
    {
        // Covers both ends of the int range, where a detour through another number type or a lost
        // sign would show.
        var store = new PreferenceStore(file);
        store.SetInt("v", value);
        store.Save();

        Assert.Equal(value, Reopen().GetInt("v"));
    }

    // Bit patterns, so the cases reach the test exactly as written.
    [Theory]
    [InlineData("NaN", 0x7FC00000u)]
    [InlineData("negative NaN with payload", 0xFFC01234u)]
    [InlineData("+Infinity", 0x7F800000u)]
    [InlineData("-Infinity", 0xFF800000u)]
    [InlineData("-0.0", 0x80000000u)]
    [InlineData("+0.0", 0x00000000u)]
    [InlineData("Epsilon", 0x00000001u)]
    [InlineData("-Epsilon", 0x80000001u)]
    [InlineData("largest subnormal", 0x007FFFFFu)]
    [InlineData("smallest normal", 0x00800000u)]
    [InlineData("MaxValue", 0x7F7FFFFFu)]
    [InlineData("MinValue", 0xFF7FFFFFu)]
    [InlineData("0.1f", 0x3DCCCCCDu)]
    [InlineData("1/3f", 0x3EAAAAABu)]
    [InlineData("next float after 1", 0x3F800001u)]
    public void Floats_RoundTripBitForBit(string name, uint bits)
    {
        // The cast has to wrap, since patterns with the sign bit set are larger than int.MaxValue.
        float value = BitConverter.Int32BitsToSingle(unchecked((int)bits));
        var store = new PreferenceStore(file);
        store.SetFloat("v", value);
        store.Save();

        // Apart from NaN, the bits must match after the trip through JSON text. That takes enough
        // digits to tell neighbouring floats apart, and it keeps the sign of -0.0.
        float read = Reopen().GetFloat("v");
        if (float.IsNaN(value)) Assert.True(float.IsNaN(read), name); // NaN payloads may collapse
        else Assert.Equal(bits, unchecked((uint)Bits(read)));
    }

    [Fact]
    public void SavedFile_HasTheDocumentedLayout()
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 100);
        store.SetFloat("Sensitivity", 2f);
        store.SetFloat("Far", float.PositiveInfinity);
        store.Save();

        // Parses the file without the store, so a change of layout shows even if the store could
        // still read its own output. Infinity is stored as a string because JSON has no number for
        // it.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(100, root.GetProperty("ints").GetProperty("Cash").GetInt32());
        Assert.Equal(2f, root.GetProperty("floats").GetProperty("Sensitivity").GetSingle());
        Assert.Equal("Infinity", root.GetProperty("floats").GetProperty("Far").GetString());
        Assert.False(root.GetProperty("ints").TryGetProperty("Sensitivity", out _));
    }

    [Fact]
    public void HandWrittenFile_WithUnknownMembers_Loads()
    {
        File.WriteAllText(file, """
            {
              "version": 1,
              "writtenBy": "a later build",
              "ints": { "Cash": 100, "Level": -3 },
              "floats": { "Sensitivity": 2, "Gamma": "NaN", "Near": "-Infinity", "Fov": 1e1 },
              "strings": { "Name": "Ace" }
            }
            """);

        var store = Reopen();

        // Whole numbers and exponents are accepted as floats, as are the names for NaN and the
        // infinities. Members the store does not know are skipped: they neither make the file
        // count as damaged nor leave the store dirty.
        Assert.Equal(100, store.GetInt("Cash"));
        Assert.Equal(-3, store.GetInt("Level"));
        Assert.Equal(2f, store.GetFloat("Sensitivity"));
        Assert.True(float.IsNaN(store.GetFloat("Gamma")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("Near"));
        Assert.Equal(10f, store.GetFloat("Fov"));
        Assert.False(store.HasKey("Name"));
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    // ---- crash safety ----

    static readonly (string Key, int? Int, float? Float)[] OldContents =
        { ("Cash", 100, null), ("Sensitivity", null, 2.5f), ("Gone", 1, null) };

    /// <summary>
    /// Shares Cash and Sensitivity with the old contents but gives them other values, and each set
    /// has a key that the other lacks (Level and Gone). A mixture of the two therefore matches
    /// neither.
    /// </summary>
    static readonly (string Key, int? Int, float? Float)[] NewContents =
        { ("Cash", 250, null), ("Sensitivity", null, 0.75f), ("Level", 3, null) };

    static void Write(PreferenceStore store, (string Key, int? Int, float? Float)[] contents)
    {
        // Clearing first makes the store hold exactly these entries. Each entry sets one of Int
        // and Float; if both were null, f!.Value would throw.
        store.DeleteAll();
        foreach (var (key, i, f) in contents)
            if (i is int iv) store.SetInt(key, iv);
            else store.SetFloat(key, f!.Value);
    }

    /// <summary>
    /// True only for an exact match: the same number of keys, and each key with the right value
    /// under its own type and zero under the other. For Cash = 100 that means GetInt gives 100 and
    /// GetFloat gives 0.0, so a changed type is caught too.
    /// </summary>
    static bool Holds(PreferenceStore store, (string Key, int? Int, float? Float)[] contents) =>
        store.Count == contents.Length && contents.All(c =>
            store.HasKey(c.Key)
            && store.GetInt(c.Key) == (c.Int ?? 0)
            && Bits(store.GetFloat(c.Key)) == Bits(c.Float ?? 0f));

    /// <summary>
    /// Pairs the steps of a save with whether an earlier file exists. Backup steps are left out of
    /// the second group because they would not run there, the hook would not throw, and
    /// Assert.Throws would fail.
    /// </summary>
    public static TheoryData<string, bool> CrashPoints()
    {
        var data = new TheoryData<string, bool>();
        foreach (var step in Steps.All) data.Add(step, true);
        // With no earlier file there is nothing to back up.
        foreach (var step in Steps.All.Except(Steps.BackupOnly)) data.Add(step, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void CrashDuringSave_LeavesTheOldOrTheNewContents_NeverAMix(string step, bool hadEarlierFile)
    {
        var store = new PreferenceStore(file);
        if (hadEarlierFile)
        {
            // Two saves, so a backup exists too and the crash can damage it.
            Write(store, NewContents);
            // After this save and the next, the main file holds the old contents and the backup
            // the new ones, which are also what the crashing save writes. Whichever file is read
            // afterwards, its contents are one of the two sets.
            store.Save();
            Write(store, OldContents);
            store.Save();
        }
        Write(store, NewContents);
        // Set only now, so the saves above run to their end and just the next one is cut short at
        // the chosen step.
        store.StepHook = s => { if (s == step) throw new SimulatedCrash(); };

        Assert.Throws<SimulatedCrash>(store.Save);

        // Reads the disk as the crash left it, with its scratch files still there. With an earlier
        // file, one full set must be found; without one, an empty store is also right, as nothing
        // had been saved yet.
        var afterCrash = Reopen();
        if (hadEarlierFile) Assert.True(Holds(afterCrash, OldContents) || Holds(afterCrash, NewContents), "mixed or lost contents");
        else Assert.True(afterCrash.Count == 0 || Holds(afterCrash, NewContents), "mixed contents");
        // A half-written scratch file must not be taken for a damaged main file.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));

        // The crashed store still knows it has unsaved changes, and saving over the leftovers works.
        store.StepHook = null;
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.True(Holds(Reopen(), NewContents));
    }

    /// <summary>
    /// The backup lags one save behind: the second save puts the new contents into the main file
    /// and leaves the old ones in the backup.
    /// </summary>
    [Fact]
    public void MainFileLost_TheBackupHoldsThePreviousSave()
    {
        var store = new PreferenceStore(file);
        Write(store, OldContents);
        store.Save();
        Write(store, NewContents);
        store.Save();

        File.Delete(file); // what a file system can do across a power cut

        var recovered = Reopen();
        // The previous save is the best that is left, so the store falls back to it and says so in
        // the log.
        Assert.True(Holds(recovered, OldContents));
        Assert.True(Logged("backup"));
        // It puts the main file back on the next save.
        Assert.True(recovered.IsDirty);
        recovered.Save();
        Assert.True(File.Exists(file));
    }

    // ---- damaged and missing files ----

    const string GoodBackup = """{"version":1,"ints":{"Cash":77},"floats":{"Sensitivity":1.25}}""";

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // Name -> (main file, backup, leftover temp); null means the file does not exist.
    static readonly Dictionary<string, (byte[]? Main, byte[]? Backup, byte[]? Temp)> Fixtures = new()
    {
        ["truncated JSON"] = (Utf8("""{"version":1,"ints":{"Cash":5"""), Utf8(GoodBackup), null),
        ["truncated JSON, no backup"] = (Utf8("""{"version":1,"ints":{"Cash":5},"floa"""), null, null),
        ["empty file"] = (Array.Empty<byte>(), Utf8(GoodBackup), null),
        ["empty file, no backup"] = (Array.Empty<byte>(), null, null),
        ["zeroed after power cut"] = (new byte[64], Utf8(GoodBackup), null),
        ["garbage bytes"] = (new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x80 }, Utf8(GoodBackup), null),
        ["top level is an array"] = (Utf8("[1,2,3]"), null, null),
        ["no version"] = (Utf8("""{"ints":{"Cash":5}}"""), Utf8(GoodBackup), null),
        ["ints is an array"] = (Utf8("""{"version":1,"ints":[5]}"""), Utf8(GoodBackup), null),
        ["string under ints"] = (Utf8("""{"version":1,"ints":{"Cash":"100"}}"""), Utf8(GoodBackup), null),
        ["fraction under ints"] = (Utf8("""{"version":1,"ints":{"Cash":1.5}}"""), Utf8(GoodBackup), null),
        // A good entry before the bad one: nothing of a damaged file may be loaded.
        ["int above 32 bits"] = (Utf8("""{"version":1,"ints":{"Cash":5,"Lives":2147483648}}"""), null, null),
        ["int below 32 bits"] = (Utf8("""{"version":1,"ints":{"Cash":-2147483649}}"""), Utf8(GoodBackup), null),
        ["word under floats"] = (Utf8("""{"version":1,"ints":{"Cash":5},"floats":{"Fov":90,"Sensitivity":"fast"}}"""), null, null),
        ["float beyond float range"] = (Utf8("""{"version":1,"floats":{"Sensitivity":1e39}}"""), Utf8(GoodBackup), null),
        ["null under floats"] = (Utf8("""{"version":1,"floats":{"Sensitivity":null}}"""), Utf8(GoodBackup), null),
        ["key in both lists"] = (Utf8("""{"version":1,"ints":{"Cash":1},"floats":{"Cash":2}}"""), Utf8(GoodBackup), null),
        ["backup damaged too"] = (Utf8("""{"version":1,"""), Utf8("""{"version":1,"ints":{"Cash":"""), null),
        ["main missing, backup present"] = (null, Utf8(GoodBackup), null),
        ["main missing, only a temp file"] = (null, null, Utf8("""{"version":1,"ints":{"Cash":99}}""")),
    };

    /// <summary>
    /// Hands only the names to the theory; the test looks up the bytes by name. A new entry in
    /// Fixtures thus becomes a test case without further change.
    /// </summary>
    public static TheoryData<string> FixtureNames() => new(Fixtures.Keys);

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void DamagedOrMissingFile_IsSetAside_AndTheBackupOrNothingIsLoaded(string name)
    {
        var (main, backup, temp) = Fixtures[name];
        if (main != null) File.WriteAllBytes(file, main);
        if (backup != null) File.WriteAllBytes(file + ".bak", backup);
        if (temp != null) File.WriteAllBytes(file + ".tmp", temp);
        // A backup can be present and still be damaged. Only the known good text leads to the
        // expected values 77 and 1.25; otherwise the store must start empty.
        bool backupGood = backup != null && Encoding.UTF8.GetString(backup) == GoodBackup;

        // Loading happens in the constructor, so setting aside, falling back and logging are all
        // done when this returns.
        var store = Reopen();

        if (backupGood)
        {
            Assert.Equal(77, store.GetInt("Cash"));
            Assert.Equal(1.25f, store.GetFloat("Sensitivity"));
            Assert.Equal(2, store.Count);
            Assert.True(Logged("loaded the backup"));
        }
        else
        {
            Assert.Equal(0, store.Count); // never the temp file's contents
            // With neither a main file nor a backup this is an ordinary first start, so the
            // message is expected only when there was a file that could not be used.
            if (main != null) Assert.True(Logged("starting with empty preferences"));
        }

        var setAside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        if (main != null)
        {
            // The damaged file is renamed with its bytes unchanged, so its owner can still recover
            // something from it. One log line has to name both the old path and the new one.
            var moved = Assert.Single(setAside);
            Assert.Equal(main, File.ReadAllBytes(moved));
            Assert.False(File.Exists(file));
            Assert.True(Logged(file, "damaged", moved));
        }
        else
        {
            Assert.Empty(setAside);
            // A missing file is not a damaged one, even when the backup is loaded in its place.
            Assert.False(Logged("damaged"));
        }

        // The store saves normally afterwards and never deletes what it set aside.
        store.SetInt("Cash", 1000);
        // The path is free after the move, so a normal save can create the main file again.
        store.Save();
        Assert.Equal(1000, Reopen().GetInt("Cash"));
        if (main != null) Assert.Equal(main, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"))));
    }

    [Fact]
    public void DamagedAgain_WithinTheSameSecond_GetsItsOwnName()
    {
        var first = Utf8("not json 1");
        var second = Utf8("not json 2");

        // Making a store is enough to move the damaged file away, which is why the results of
        // Reopen are not kept. The second file then takes the same path and must not overwrite the
        // first one set aside.
        File.WriteAllBytes(file, first);
        Reopen();
        File.WriteAllBytes(file, second);
        Reopen();

        var kept = Directory.GetFiles(dir, "prefs.json.damaged-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, b => b.SequenceEqual(first));
        Assert.Contains(kept, b => b.SequenceEqual(second));
    }

    /// <summary>
    /// Two ways for a path to be unusable: something other than a file sits at the path itself, or
    /// the folder that should hold it cannot exist.
    /// </summary>
    public static TheoryData<string> Obstacles() => new() { "path is a folder", "parent is a regular file" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void UnusablePath_DoesNotThrow_AndTheStoreWorksInMemory(string obstacle)
    {
        string path;
        if (obstacle == "path is a folder")
        {
            path = file;
            Directory.CreateDirectory(path);
            // A file of the user's inside the folder, checked at the end to show that the store
            // did not delete or replace what was in its way.
            File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        }
        else
        {
            var blocker = Path.Combine(dir, "data");
            File.WriteAllText(blocker, "mine");
            path = Path.Combine(blocker, "prefs.json");
        }

        var store = new PreferenceStore(path);
        store.SetInt("Cash", 5);
        store.Save();
        // The explicit Save has failed by now. These two ticks are far enough apart for a further
        // attempt, which must not throw either.
        store.Tick(0);
        store.Tick(10);

        Assert.Equal(5, store.GetInt("Cash"));
        if (obstacle == "path is a folder")
        {
            // A folder at the path is noticed on loading, and the store gives up on the disk. A
            // blocked parent shows up only on saving, so there the message comes from Save.
            Assert.False(store.IsPersistent);
            Assert.True(Logged("cannot read preferences file", path));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        }
        else
        {
            Assert.True(Logged("cannot save preferences", path));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "data")));
        }
    }

    // ---- a blocked backup ----

    public static TheoryData<string> BackupObstacles()
    {
        var data = new TheoryData<string> { "backup is a folder", "backup temp is a folder" };
        // Making a FIFO needs the C library's mkfifo, so this case is offered on Linux only.
        if (OperatingSystem.IsLinux()) data.Add("backup is a FIFO");
        return data;
    }

    [Theory]
    [MemberData(nameof(BackupObstacles))]
    public void BlockedBackup_DoesNotStopTheMainSave_AndIsWarnedOnce(string obstacle)
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 1);
        // A backup is taken of an existing main file, so one save has to come first for the later
        // ones to have something to back up.
        store.Save();

        // The backup is first written to .bak.tmp, so an obstacle can sit at either name.
        string blocked = obstacle == "backup temp is a folder" ? file + ".bak.tmp" : file + ".bak";
        if (obstacle == "backup is a FIFO") MakeFifo(blocked);
        else
        {
            Directory.CreateDirectory(blocked);
            File.WriteAllText(Path.Combine(blocked, "keep.txt"), "mine");
        }

        for (int cash = 2; cash <= 4; cash++)
        {
            store.SetInt("Cash", cash);
            // Runs under a time limit because a save that opened the FIFO would wait forever. For
            // the folder cases the limit is simply not reached.
            Within(() => store.Save(), blocked);
            Assert.False(store.IsDirty);
            Assert.Equal(cash, Reopen().GetInt("Cash"));
        }
        // Three saves met the obstacle, yet only one line may be logged. It is a warning about the
        // backup and not a failed save, since the main file was written each time.
        Assert.Equal(1, CountLines("cannot back up preferences"));
        Assert.True(Logged("cannot back up preferences", blocked));
        Assert.Equal(0, CountLines("cannot save preferences"));

        // What was in the way is left alone, and once it is gone the backup is taken again.
        if (obstacle == "backup is a FIFO")
        {
            Assert.Equal(PathKind.Fifo, FileKinds.Of(blocked));
            File.Delete(blocked);
        }
        else
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(blocked, "keep.txt")));
            Directory.Delete(blocked, recursive: true);
        }
        store.SetInt("Cash", 5);
        store.Save();
        Assert.Equal(5, Reopen().GetInt("Cash"));
        // The backup holds what the main file held before this save, so 4 and not 5. The three
        // blocked saves have not switched backups off for good.
        Assert.Contains("\"Cash\": 4", File.ReadAllText(file + ".bak"));
    }

    // ---- things at the path that are not files ----

    // The tests below make FIFOs through the C library, so they run on Linux only.
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// C# has no octal literals, so the mode is written in hex: 6 * 64 = 384 = 0x180. The error
    /// number is available because SetLastError is set on the import.
    /// </summary>
    static void MakeFifo(string path) => Assert.True(MkFifo(path, 0x180) == 0, $"mkfifo failed: {Marshal.GetLastPInvokeError()}"); // 0600

    // Opening a FIFO blocks until its other end is opened. A store that did so would hang the whole
    // run, so the work runs aside; if it is stuck, the FIFOs are opened from here to free it.
    static void Within(Action work, params string[] fifos)
    {
        // An exception thrown by the work comes out of Wait and fails the test there. Returning
        // within ten seconds is the normal way out.
        var task = Task.Run(work);
        if (task.Wait(TimeSpan.FromSeconds(10))) return;
        foreach (var fifo in fifos)
        {
            // Opening for both reading and writing supplies both ends at once, which frees a
            // thread waiting on either one. An error here is ignored so that the remaining FIFOs
            // are still tried.
            try { using var _ = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite); } // never blocks on Linux
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Gives the freed work a moment to end before the test folder is deleted. The test fails
        // in either case.
        task.Wait(TimeSpan.FromSeconds(5));
        Assert.Fail("the store blocked on a FIFO");
    }

    /// <summary>
    /// Covers the thing itself and links to it, since a check that looked only at the link would
    /// miss what lies behind it.
    /// </summary>
    public static TheoryData<string> NonRegularFiles() => new() { "FIFO", "link to a FIFO", "link to a device" };

    [Theory]
    [MemberData(nameof(NonRegularFiles))]
    public void NonRegularFileAtThePath_IsRefusedUnopened_AndTheStoreRunsInMemory(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(dir, "pipe");
        switch (kind)
        {
            case "FIFO": MakeFifo(file); break;
            case "link to a FIFO": MakeFifo(pipe); File.CreateSymbolicLink(file, pipe); break;
            // Read as a file, this device would look empty, and an empty file counts as damaged.
            // The store would then move the link aside, so it must look at the kind before it
            // reads.
            case "link to a device": File.CreateSymbolicLink(file, "/dev/null"); break;
        }
        // Taken before the store runs and compared afterwards, to show that the thing at the path
        // is still of the same kind.
        var before = FileKinds.Of(file);

        PreferenceStore store = null!;
        Within(() =>
        {
            // Opening the store is inside the time limit too, since the constructor is where the
            // file would be read.
            store = Reopen();
            store.SetInt("Cash", 5);
            store.Save();
            store.Tick(0);
            store.Tick(10);
        }, file);

        Assert.False(store.IsPersistent);
        Assert.Equal(5, store.GetInt("Cash"));
        Assert.True(Logged("cannot read preferences file", file, "not a regular file", "in memory"));
        // Neither moved aside as damaged nor replaced by a save.
        Assert.Equal(before, FileKinds.Of(file));
        // FileKinds follows links, so it cannot tell a link from its target. LinkTarget is null
        // for anything that is not a link, which shows whether the link itself is still there.
        Assert.Equal(kind != "FIFO", new FileInfo(file).LinkTarget != null);
        var left = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal);
        // A store that runs in memory leaves no scratch files or backups behind, so the folder
        // holds only what the test put there.
        Assert.Equal(kind == "link to a FIFO" ? new[] { "pipe", "prefs.json" } : new[] { "prefs.json" }, left);
    }

    [Fact]
    public void FifoAsTheOnlyBackup_IsNotRead_AndTheStoreStillSaves()
    {
        if (!OperatingSystem.IsLinux()) return;
        MakeFifo(file + ".bak");

        PreferenceStore store = null!;
        Within(() => store = Reopen(), file + ".bak");

        Assert.Equal(0, store.Count);
        Assert.True(Logged("cannot read preferences backup", "not a regular file"));
        // An unreadable backup does not spoil the main path, so the store starts empty but still
        // saves to disk. There was no main file to back up in this save, and the FIFO is left
        // where it was.
        Assert.True(store.IsPersistent);
        store.SetInt("Cash", 5);
        store.Save();
        Assert.Equal(5, Reopen().GetInt("Cash"));
        Assert.Equal(PathKind.Fifo, FileKinds.Of(file + ".bak"));
    }

    [Fact]
    public void FifoPutAtThePathDuringTheRun_IsNotOpenedOrReplaced_AndTheFailureIsLogged()
    {
        if (!OperatingSystem.IsLinux()) return;
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 1);
        store.Save();
        // The store opened a regular file and still believes in its path; the FIFO appears only
        // afterwards. The kind must therefore be checked again on each save, not just on loading.
        File.Delete(file);
        MakeFifo(file);

        store.SetInt("Cash", 2);
        Within(() =>
        {
            store.Save();
            store.Tick(0);
            store.Tick(5);
        }, file);

        // Unlike a store that found the FIFO on loading, this one keeps its change pending. The
        // attempts share one log line because they belong to the same run of failures.
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("Cash"));
        Assert.Equal(PathKind.Fifo, FileKinds.Of(file));
        Assert.Equal(1, CountLines("cannot save preferences"));
        Assert.True(Logged("cannot save preferences", file, "not a regular file"));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak.tmp")]
    public void LeftoverScratchFileThatIsAFifo_IsReplaced_NotOpened(string suffix)
    {
        if (!OperatingSystem.IsLinux()) return;
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 1);
        store.Save(); // so the next save takes a backup too
        // The scratch names belong to the store, so whatever lies there may be removed. That
        // differs from a FIFO at .bak or at the main path, which has to stay.
        MakeFifo(file + suffix);

        store.SetInt("Cash", 2);
        Within(() => store.Save(), file + suffix);

        Assert.False(store.IsDirty);
        Assert.Equal(2, Reopen().GetInt("Cash"));
        // The backup holds the value from before this save, so both scratch files were written and
        // moved into place despite the FIFO.
        Assert.Contains("\"Cash\": 1", File.ReadAllText(file + ".bak"));
        Assert.Equal(0, CountLines("cannot back up preferences"));
    }

    [Fact]
    public void FileKinds_TellFilesFromTheRest_FollowingLinks()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(file, "x");
        MakeFifo(Path.Combine(dir, "pipe"));
        File.CreateSymbolicLink(Path.Combine(dir, "to-file"), file);
        // A link whose target does not exist; it must count as Missing, just like a path with
        // nothing there.
        File.CreateSymbolicLink(Path.Combine(dir, "to-nothing"), Path.Combine(dir, "gone"));

        Assert.Equal(PathKind.Regular, FileKinds.Of(file));
        Assert.Equal(PathKind.Regular, FileKinds.Of(Path.Combine(dir, "to-file")));
        Assert.Equal(PathKind.Directory, FileKinds.Of(dir));
        Assert.Equal(PathKind.Fifo, FileKinds.Of(Path.Combine(dir, "pipe")));
        Assert.Equal(PathKind.CharacterDevice, FileKinds.Of("/dev/null"));
        Assert.Equal(PathKind.Missing, FileKinds.Of(Path.Combine(dir, "gone")));
        Assert.Equal(PathKind.Missing, FileKinds.Of(Path.Combine(dir, "to-nothing")));
    }

    /// <summary>
    /// A link to a regular file is fine and is read like the file itself; it is the kind of the
    /// target that decides.
    /// </summary>
    [Fact]
    public void LinkedPreferencesFile_IsReadThroughTheLink()
    {
        var real = Path.Combine(dir, "real.json");
        File.WriteAllText(real, """{"version":1,"ints":{"Cash":42}}""");
        File.CreateSymbolicLink(file, real);

        var store = Reopen();

        Assert.True(store.IsPersistent);
        Assert.Equal(42, store.GetInt("Cash"));
    }

    // ---- when saves happen ----

    [Theory]
    [InlineData(1.0, 0.9, 1.1)]
    [InlineData(5.0, 4.9, 5.1)]
    [InlineData(0.0, 0.0, 0.0)]
    public void Tick_SavesOnlyOnceTheDelayHasPassed(double delay, double notYet, double due)
    {
        var store = new PreferenceStore(file) { SaveDelaySeconds = delay };
        // SetInt is given no time, so the delay runs from the latest Tick before the change. This
        // call sets that to 100, which makes a delay of 1 due at 101: not at 100.9, but at 101.1.
        store.Tick(100.0);
        store.SetInt("Cash", 5);

        store.Tick(100.0 + notYet);
        // With no delay the first tick after the change saves at once, so there is no waiting
        // period to check.
        if (delay > 0)
        {
            Assert.False(File.Exists(file));
            Assert.True(store.IsDirty);
        }

        store.Tick(100.0 + due);
        Assert.False(store.IsDirty);
        Assert.Equal(5, Reopen().GetInt("Cash"));
    }

    /// <summary>
    /// The change first seen here follows the tick at 10.0, and more follow up to 10.9. A timer
    /// restarted by each change would count from the last one, and a value that changes in every
    /// frame would put off the save without end.
    /// </summary>
    [Fact]
    public void LaterChanges_DoNotPostponeTheSave()
    {
        var store = new PreferenceStore(file);
        store.Tick(10.0);
        store.SetInt("Cash", 5);
        store.Tick(10.1);
        for (int i = 1; i <= 8; i++)
        {
            store.SetInt("Cash", 5 + i); // a cash counter ticking up every frame
            store.Tick(10.1 + i * 0.1);
        }
        store.SetFloat("Sensitivity", 3f);
        store.Tick(11.2);

        Assert.False(store.IsDirty);
        var reopened = Reopen();
        // The save takes the values as they are when it happens, so all eight increments (5 + 8 =
        // 13) and the late float are in it.
        Assert.Equal(13, reopened.GetInt("Cash"));
        Assert.Equal(3f, reopened.GetFloat("Sensitivity"));
    }

    [Fact]
    public void Tick_AfterAClockRestart_StillSaves()
    {
        var store = new PreferenceStore(file);
        store.Tick(5000.0);
        store.SetInt("Cash", 5);
        store.Tick(5000.1);
        // Measured against 5000, the save would not be due for more than an hour. The store has to
        // notice that time went backwards and count anew, so 1.5 seconds later the change is
        // saved.
        store.Tick(0.0); // the unscaled clock started over
        store.Tick(1.5);

        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Pairs each rewrite with whether it must mark the store dirty. The names are matched by the
    /// switch in the test below, so a new row needs a case there as well.
    /// </summary>
    public static TheoryData<string, bool> Rewrites() => new()
    {
        { "same int", false },
        { "same float", false },
        { "same NaN", false },
        { "-0.0 over 0.0", true },
        { "NaN with another payload", true },
        { "int 2 as float 2", true },
        { "other int", true },
    };

    /// <summary>
    /// Equality goes by type and bits. With ==, writing the same NaN again would look like a
    /// change, and -0.0 over 0.0 would not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Rewrite_MarksDirty_OnlyWhenTheStoredValueChanges(string rewrite, bool changes)
    {
        var store = new PreferenceStore(file);
        store.SetInt("Cash", 2);
        store.SetFloat("Sensitivity", 0f);
        store.SetFloat("Gamma", float.NaN);
        // Saves first, so the store is clean and a dirty flag afterwards can only come from the
        // rewrite. The hook is set after this save so as not to record its steps.
        store.Save();
        var steps = new List<string>();
        store.StepHook = steps.Add;

        switch (rewrite)
        {
            case "same int": store.SetInt("Cash", 2); break;
            case "same float": store.SetFloat("Sensitivity", 0f); break;
            case "same NaN": store.SetFloat("Gamma", float.NaN); break;
            case "-0.0 over 0.0": store.SetFloat("Sensitivity", -0f); break;
            case "NaN with another payload": store.SetFloat("Gamma", BitConverter.Int32BitsToSingle(0x7FC00001)); break;
            case "int 2 as float 2": store.SetFloat("Cash", 2f); break;
            case "other int": store.SetInt("Cash", 3); break;
        }

        Assert.Equal(changes, store.IsDirty);
        store.Tick(0);
        store.Tick(10);
        // Two ticks ten seconds apart and an explicit save give the store every chance to write.
        // Without a change, none of them may start a step.
        store.Save();
        Assert.Equal(changes, steps.Count > 0);
    }

    [Fact]
    public void NothingChanged_NothingIsWritten()
    {
        File.WriteAllText(file, """{"version":1,"ints":{"Cash":100},"floats":{}}""");
        var before = File.GetLastWriteTimeUtc(file);
        var store = Reopen();
        var steps = new List<string>();
        store.StepHook = steps.Add;

        // Covers about thirty seconds of idle ticks, well past the save delay. The unchanged write
        // time, the empty step list and the missing backup all show that no save took place.
        for (int i = 0; i < 300; i++) store.Tick(i * 0.1);
        store.Save();

        Assert.Empty(steps);
        Assert.Equal(before, File.GetLastWriteTimeUtc(file));
        Assert.False(File.Exists(file + ".bak"));
    }

    [Fact]
    public void FailingSave_DoesNotThrow_IsLoggedOncePerStreak_AndIsRetriedUntilItWorks()
    {
        var folder = Path.Combine(dir, "data");
        var path = Path.Combine(folder, "prefs.json");
        // The folder does not exist yet, and making the store raises no error; the folder is
        // created by the first save that works.
        var store = new PreferenceStore(path);
        int attempts = 0;
        // Counts how often a save gets as far as writing its scratch file. The hook runs even if
        // the write then fails, so failed attempts are counted too.
        store.StepHook = s => { if (s == Steps.WriteTemp) attempts++; };

        // Something replaced the data folder with a file.
        File.WriteAllText(folder, "in the way");
        store.SetInt("Cash", 5);
        store.Save();
        Assert.True(store.IsDirty);
        Assert.Equal(1, attempts);

        // The ticks run from 0 to 5.0 seconds. At one retry a second that makes four or five more
        // attempts, the last depending on rounding and on when the wait began, where a retry per
        // frame would make about fifty.
        for (int i = 0; i <= 50; i++) store.Tick(i * 0.1);
        Assert.InRange(attempts, 1 + 4, 1 + 5); // once a second, not every frame
        Assert.Equal(1, CountLines("cannot save preferences"));
        Assert.True(store.IsDirty);

        File.Delete(folder);
        // These ticks cover 5.1 to 7.0 seconds, long enough for at least one more retry. It
        // succeeds without a new change or an explicit Save.
        for (int i = 51; i <= 70; i++) store.Tick(i * 0.1);
        Assert.False(store.IsDirty);
        Assert.Equal(5, new PreferenceStore(path).GetInt("Cash"));

        // A new failure streak is reported again.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way again");
        store.SetInt("Cash", 6);
        store.Save();
        // The count covers the whole test: one line for the first run of failures and one for
        // this. The successful save between them is what allows the second line.
        Assert.Equal(2, CountLines("cannot save preferences"));
    }

    // ---- where the file lives ----

    public static TheoryData<string, string?, string> DataFolders() => new()
    {
        { "Linux", "/srv/xdg", Path.Combine("/srv/xdg", "Strikepoint") },
        { "Linux", null, Path.Combine("/home/ace", ".local", "share", "Strikepoint") },
        { "Linux", "", Path.Combine("/home/ace", ".local", "share", "Strikepoint") },
        { "Linux", "relative/xdg", Path.Combine("/home/ace", ".local", "share", "Strikepoint") },
        { "Windows", "/srv/xdg", Path.Combine("C:\\Users\\ace\\AppData\\Roaming", "Strikepoint") },
        { "MacOS", "/srv/xdg", Path.Combine("/home/ace", "Library", "Application Support", "Strikepoint") },
    };

    /// <summary>
    /// The XDG folder is used only on Linux and only if it is an absolute path; otherwise the
    /// folder under the home directory is taken. The other two systems ignore it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataFolders))]
    public void DataDirectory_FollowsEachPlatformsConvention(string os, string? xdgDataHome, string expected)
    {
        // The home and roaming folders are passed in and not read from the machine, so the rules
        // for all three systems can be checked on any one of them. The expected paths are built
        // with Path.Combine so that they use the host's separator.
        Assert.Equal(expected, UserPaths.Resolve(Enum.Parse<UserPaths.Os>(os), xdgDataHome, "/home/ace", "C:\\Users\\ace\\AppData\\Roaming"));
    }
}
