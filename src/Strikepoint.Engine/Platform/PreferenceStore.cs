using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Strikepoint.Engine.Platform;

/// <summary>
/// The player's preferences: named ints and floats kept in one JSON file that survives a crash or
/// power cut at any moment. Main thread only.
/// <para>
/// A key holds the type it was last written with; writing it as the other type replaces it.
/// Reading a key as the other type gives 0 (int) or 0.0f (float), exactly as for an absent key,
/// while <see cref="HasKey"/> stays true. Reads never allocate, so they are safe to call every frame.
/// </para>
/// <para>
/// Changes are saved by <see cref="Tick"/> a short while after the first unsaved change, or at
/// once by <see cref="Save"/>. Neither the constructor nor saving ever throws for a bad file or a
/// disk error: problems are logged and the store carries on in memory.
/// </para>
/// <para>
/// Only regular files are ever opened: a FIFO, device or folder at the file's path is refused
/// unopened (opening a FIFO blocks until something writes to it), and the store then runs in memory.
/// The backup is a second line of defence, never a condition: when it cannot be written the
/// main file is still saved, with one warning.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The save sequence, in order; <see cref="StepHook"/> is called with each name just before that file operation.</summary>
    internal static class SaveSteps
    {
        public const string WriteTemp = "write-temp";          // create the folder and open path.tmp
        public const string WriteTempHalf = "write-temp-half"; // half the bytes are in path.tmp
        public const string FlushTemp = "flush-temp";          // all bytes written, not yet on disk
        public const string Backup = "backup";                 // copy path to path.bak.tmp
        public const string BackupFlush = "backup-flush";      // the copy is written, not yet on disk
        public const string BackupReplace = "backup-replace";  // move path.bak.tmp onto path.bak
        public const string Replace = "replace";               // move path.tmp onto path

        public static readonly string[] All = { WriteTemp, WriteTempHalf, FlushTemp, Backup, BackupFlush, BackupReplace, Replace };

        /// <summary>Only taken when a previous file exists to back up.</summary>
        public static readonly string[] BackupOnly = { Backup, BackupFlush, BackupReplace };
    }

    const int FormatVersion = 1;
    const double RetryIntervalSeconds = 1.0;

    enum Kind : byte { Int, Float }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;

        Entry(Kind kind, int i, float f) { Kind = kind; Int = i; Float = f; }

        public static Entry OfInt(int value) => new(Kind.Int, value, 0f);
        public static Entry OfFloat(float value) => new(Kind.Float, 0, value);
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // False for in-memory stores, and when the file on disk could not be read or set aside:
    // saving then would overwrite data we never managed to look at.
    bool persistent;
    bool dirty;
    double dirtySince = double.NaN;
    double lastTick = double.NaN; // until the first Tick, a change is stamped by the next one
    double retryAt = double.NegativeInfinity;
    bool saveFailing;
    bool backupFailing;

    /// <summary>The preferences file, as a full path; empty for an in-memory store.</summary>
    public string Path { get; }

    /// <summary>How long after the first unsaved change <see cref="Tick"/> saves, in unscaled seconds.</summary>
    public double SaveDelaySeconds { get; set; } = 1.0;

    /// <summary>Whether some change has not reached the disk yet.</summary>
    public bool IsDirty => dirty;

    /// <summary>Whether changes reach the disk at all.</summary>
    internal bool IsPersistent => persistent;

    /// <summary>Called with a <see cref="SaveSteps"/> name before each file operation of a save, so tests can crash it there.</summary>
    internal Action<string>? StepHook { get; set; }

    string TempPath => Path + ".tmp";
    string BackupPath => Path + ".bak";
    string BackupTempPath => Path + ".bak.tmp";

    /// <summary>Opens the store on a file, loading it (or its backup) if it can be read.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        persistent = true;
        Load();
    }

    PreferenceStore()
    {
        Path = string.Empty;
        persistent = false;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new();

    // ---- reading and writing ----

    public int GetInt(string key) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : 0;

    public float GetFloat(string key) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : 0f;

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>Whether the key exists, and whether it was written as a float.</summary>
    public bool TryGetKind(string key, out bool isFloat)
    {
        bool found = entries.TryGetValue(key, out var e);
        isFloat = found && e.Kind == Kind.Float;
        return found;
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (entries.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int == value) return;
        entries[key] = Entry.OfInt(value);
        MarkDirty();
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        // Compare bits: 0.0 and -0.0 are different settings, and NaN must not count as a change every time.
        if (entries.TryGetValue(key, out var e) && e.Kind == Kind.Float
            && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        entries[key] = Entry.OfFloat(value);
        MarkDirty();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        MarkDirty();
    }

    internal int Count => entries.Count;

    // A lone surrogate cannot be written as JSON; refuse it here rather than have every later save fail.
    static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            throw new ArgumentException($"preference key contains an unpaired surrogate at index {i}", nameof(key));
        }
    }

    void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        // The change came after the last Tick; measuring from there saves at most a frame early.
        dirtySince = lastTick;
    }

    // ---- saving ----

    /// <summary>
    /// Called every frame with the unscaled clock; saves once the first unsaved change is
    /// <see cref="SaveDelaySeconds"/> old, and retries a failed save at most once a second.
    /// </summary>
    public void Tick(double unscaledNow)
    {
        lastTick = unscaledNow;
        if (!dirty) return;

        // A clock that jumped back (a restarted timer) must not hold the save off until it catches up.
        if (double.IsNaN(dirtySince) || unscaledNow < dirtySince) dirtySince = unscaledNow;
        if (retryAt > unscaledNow + RetryIntervalSeconds) retryAt = unscaledNow;

        if (unscaledNow - dirtySince < SaveDelaySeconds) return;
        if (saveFailing && unscaledNow < retryAt) return;
        TrySave();
    }

    /// <summary>Saves now if anything changed (pause, quit). Never throws for disk errors; a failed save is retried by <see cref="Tick"/>.</summary>
    public void Save() => TrySave();

    bool TrySave()
    {
        if (!dirty) return true;
        if (!persistent)
        {
            dirty = false;
            return true;
        }

        byte[] bytes = Serialize(entries);
        try
        {
            WriteFile(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            retryAt = lastTick + RetryIntervalSeconds;
            // One line per failure streak: a full disk would otherwise log every second.
            if (!saveFailing) Log.Warning($"cannot save preferences to {Path}: {e.Message}; will keep retrying");
            saveFailing = true;
            return false;
        }

        if (saveFailing) Log.Info($"saved preferences to {Path} after earlier failures");
        saveFailing = false;
        dirty = false;
        dirtySince = double.NaN;
        return true;
    }

    void Step(string name) => StepHook?.Invoke(name);

    // Path itself only ever changes by an atomic rename of a fully flushed file, so a crash at any
    // point leaves it holding either the old or the new contents. The .bak covers the file system
    // losing the rename (or the file) across a power cut.
    void WriteFile(byte[] bytes)
    {
        Step(SaveSteps.WriteTemp);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        // Something other than a file put at the path during the run is neither opened (a FIFO would
        // block) nor silently replaced; the save fails and is reported like any other.
        var kind = FileKinds.Of(Path);
        if (kind is not (PathKind.Missing or PathKind.Regular or PathKind.Unknown))
            throw new IOException($"{Path} is {FileKinds.Describe(kind)}, not a regular file");

        // Unbuffered, so a crash mid-write really leaves a torn temp file behind.
        using (var temp = CreateScratch(TempPath, bufferSize: 0))
        {
            int half = bytes.Length / 2;
            temp.Write(bytes, 0, half);
            Step(SaveSteps.WriteTempHalf);
            temp.Write(bytes, half, bytes.Length - half);
            Step(SaveSteps.FlushTemp);
            temp.Flush(flushToDisk: true);
        }

        if (kind == PathKind.Regular || (kind == PathKind.Unknown && File.Exists(Path))) TryBackUp();

        Step(SaveSteps.Replace);
        File.Move(TempPath, Path, overwrite: true);
    }

    // Copies path to path.bak. A failure here (a folder at path.bak, say) only costs the backup:
    // the main file is saved all the same, and the trouble is reported once until a backup works again.
    void TryBackUp()
    {
        try
        {
            var kind = FileKinds.Of(BackupPath);
            if (kind is not (PathKind.Missing or PathKind.Regular or PathKind.Unknown))
                throw new IOException($"{BackupPath} is {FileKinds.Describe(kind)}, not a regular file");

            // Copy rather than rename, so path is never missing; and via a temp so a torn copy
            // never replaces a good backup.
            Step(SaveSteps.Backup);
            using (var source = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var copy = CreateScratch(BackupTempPath, bufferSize: 4096))
            {
                source.CopyTo(copy);
                Step(SaveSteps.BackupFlush);
                copy.Flush(flushToDisk: true);
            }
            Step(SaveSteps.BackupReplace);
            File.Move(BackupTempPath, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!backupFailing) Log.Warning($"cannot back up preferences to {BackupPath}: {e.Message}; saving {Path} without a backup");
            backupFailing = true;
            try { File.Delete(BackupTempPath); } // a copy that could not be put in place
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return;
        }

        if (backupFailing) Log.Info($"backed up preferences to {BackupPath} again");
        backupFailing = false;
    }

    // A scratch file is only ever a leftover of ours, so whatever stands at its name (a torn write, a
    // FIFO, a link) is removed first and the file made anew: opening an existing FIFO to write would
    // block, and a link would be written through. A folder there is never removed; that save fails.
    static FileStream CreateScratch(string file, int bufferSize)
    {
        File.Delete(file);
        return new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
    }

    // The file: {"version":1,"ints":{"Cash":100},"floats":{"Sensitivity":2,"Far":"Infinity"}}.
    // Finite floats are written in shortest round-trip form; NaN and the infinities use the named
    // literals of JsonNumberHandling.AllowNamedFloatingPointLiterals. Keys are sorted for stable diffs.
    static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256 + keys.Count * 32);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);

            json.WriteStartObject("ints");
            foreach (var key in keys)
                if (entries[key] is { Kind: Kind.Int } e) json.WriteNumber(key, e.Int);
            json.WriteEndObject();

            json.WriteStartObject("floats");
            foreach (var key in keys)
            {
                if (entries[key] is not { Kind: Kind.Float } e) continue;
                float f = e.Float;
                if (float.IsFinite(f)) json.WriteNumber(key, f);
                else json.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
            json.WriteEndObject();

            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- loading ----

    enum ReadResult { Read, Missing, Unreadable }

    static ReadResult TryRead(string file, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        error = string.Empty;
        // Looked at before opening: opening a FIFO waits for a writer forever, and a device may never end.
        var kind = FileKinds.Of(file);
        if (kind == PathKind.Missing) return ReadResult.Missing;
        if (kind != PathKind.Regular && kind != PathKind.Unknown)
        {
            error = $"it is {FileKinds.Describe(kind)}, not a regular file";
            return ReadResult.Unreadable;
        }
        try
        {
            bytes = File.ReadAllBytes(file);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return ReadResult.Unreadable;
        }
    }

    void Load()
    {
        switch (TryRead(Path, out var bytes, out var error))
        {
            case ReadResult.Read:
                if (TryParse(bytes, entries, out var reason)) return;
                if (!SetAside(Path, reason))
                {
                    persistent = false;
                    return;
                }
                LoadBackup(afterDamage: true);
                return;

            case ReadResult.Missing:
                // path.tmp is never looked at: it may be a torn write.
                LoadBackup(afterDamage: false);
                return;

            default:
                persistent = false;
                Log.Warning($"cannot read preferences file {Path}: {error}; starting with empty preferences in memory, changes will not be saved this session");
                return;
        }
    }

    void LoadBackup(bool afterDamage)
    {
        switch (TryRead(BackupPath, out var bytes, out var error))
        {
            case ReadResult.Read:
                if (TryParse(bytes, entries, out var reason))
                {
                    Log.Info(afterDamage
                        ? $"loaded the backup {BackupPath} instead"
                        : $"preferences file {Path} is missing; loaded the backup {BackupPath}");
                    MarkDirty(); // put a good main file back soon
                    return;
                }
                SetAside(BackupPath, reason);
                break;

            case ReadResult.Unreadable:
                Log.Warning($"cannot read preferences backup {BackupPath}: {error}");
                break;

            default:
                if (!afterDamage) return; // first run: nothing to say
                break;
        }
        Log.Warning("no usable preferences backup; starting with empty preferences");
    }

    // Moves a damaged file out of the way without ever deleting it: it is the player's data, and
    // may be worth recovering by hand.
    static bool SetAside(string file, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{file}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{file}.damaged-{stamp}-{n}";

        try
        {
            File.Move(file, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {file} is damaged ({reason}) and cannot be moved aside ({e.Message}); changes will not be saved this session so it is not overwritten");
            return false;
        }
        Log.Warning($"preferences file {file} is damaged ({reason}); moved it to {target}");
        return true;
    }

    /// <summary>Fills <paramref name="into"/> only if the whole file is valid; a half-loaded file would be a mix.</summary>
    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string reason)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith("\uFEFF"u8)) data = data[3..]; // saved by a text editor

        bool blank = true;
        foreach (byte b in data.Span)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) { blank = false; break; }
        if (blank)
        {
            reason = "the file is empty";
            return false;
        }

        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 16 });
            if (!TryReadDocument(doc.RootElement, parsed, out reason)) return false;
        }
        catch (JsonException e)
        {
            reason = $"not valid JSON: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Whatever the bytes, the constructor must not throw.
            reason = $"unreadable content: {e.Message}";
            return false;
        }

        into.Clear();
        foreach (var (key, entry) in parsed) into[key] = entry;
        return true;
    }

    static bool TryReadDocument(JsonElement root, Dictionary<string, Entry> parsed, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = $"the top level is {root.ValueKind}, not an object";
            return false;
        }
        // Newer versions may add members; anything we don't know is ignored.
        if (!root.TryGetProperty("version", out var version)
            || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
        {
            reason = "missing or invalid \"version\"";
            return false;
        }

        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) { reason = "\"ints\" is not an object"; return false; }
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                {
                    reason = $"int \"{p.Name}\" is not a 32-bit integer: {p.Value.GetRawText()}";
                    return false;
                }
                if (!parsed.TryAdd(p.Name, Entry.OfInt(i))) { reason = $"key \"{p.Name}\" appears twice"; return false; }
            }
        }

        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) { reason = "\"floats\" is not an object"; return false; }
            foreach (var p in floats.EnumerateObject())
            {
                if (!TryReadFloat(p.Value, out float f))
                {
                    reason = $"float \"{p.Name}\" is not a number: {p.Value.GetRawText()}";
                    return false;
                }
                // A key in both lists has no single meaning.
                if (!parsed.TryAdd(p.Name, Entry.OfFloat(f))) { reason = $"key \"{p.Name}\" appears twice"; return false; }
            }
        }

        reason = string.Empty;
        return true;
    }

    static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0f;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // TryGetSingle rounds 1e39 to infinity; we write infinity by name, so such a number was never ours.
                return value.TryGetSingle(out f) && float.IsFinite(f);
            case JsonValueKind.String:
                if (value.ValueEquals("NaN")) { f = float.NaN; return true; }
                if (value.ValueEquals("Infinity")) { f = float.PositiveInfinity; return true; }
                if (value.ValueEquals("-Infinity")) { f = float.NegativeInfinity; return true; }
                return false;
            default:
                return false;
        }
    }
}

/// <summary>What stands at a path, its links followed.</summary>
internal enum PathKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Unknown }

/// <summary>
/// Tells regular files from the rest without opening anything. .NET's attributes cannot tell a FIFO
/// or a device from a file, so on Linux the kernel is asked (statx, whose layout is the same on every
/// architecture); elsewhere, and if that call is missing, only folders are told apart and the rest reads
/// as <see cref="PathKind.Unknown"/>, which callers treat as a file.
/// </summary>
internal static class FileKinds
{
    const int AtCurrentDirectory = -100;
    const uint StatxType = 0x1; // STATX_TYPE
    const int StatxSize = 256, StatxModeOffset = 0x1C;

    static bool statxMissing;

    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !statxMissing)
        {
            var buffer = new byte[StatxSize];
            try
            {
                // Flags 0: links are followed, so a link is judged by what it leads to.
                if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) == 0)
                    return FromMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
                return Marshal.GetLastPInvokeError() is 2 /* ENOENT */ ? PathKind.Missing : PathKind.Unknown;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                statxMissing = true; // an old C library: fall back to what .NET can tell
            }
        }

        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return PathKind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Directory) != 0 ? PathKind.Directory : PathKind.Unknown;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PathKind.Unknown;
        }
    }

    static PathKind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.Regular,
        0x4000 => PathKind.Directory,
        0x1000 => PathKind.Fifo,
        0x2000 => PathKind.CharacterDevice,
        0x6000 => PathKind.BlockDevice,
        0xC000 => PathKind.Socket,
        _ => PathKind.Unknown,
    };

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.Fifo => "a named pipe (FIFO)",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.Socket => "a socket",
        PathKind.Missing => "missing",
        PathKind.Regular => "a regular file",
        _ => "of an unknown kind",
    };

    // DllImport rather than LibraryImport, which would need unsafe code; this runs on loads and saves only.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
