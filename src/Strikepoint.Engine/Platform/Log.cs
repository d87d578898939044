namespace Strikepoint.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The application log: every line goes to the console, to the log file when one is open, and
/// into a bounded in-memory list that automation scripts and tests can search.
/// </summary>
public static class Log
{
    const int KeptLines = 5000;

    static readonly List<string> lines = new();
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Whether lines are echoed to the console (tests turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The lowest level that reaches the console; the file and the list get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Opens (or replaces) the log file. A file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (lines.Count >= KeptLines) lines.RemoveRange(0, KeptLines / 5);
            lines.Add(message);
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
            if (ToConsole && level >= ConsoleLevel) Console.Out.WriteLine(prefix + message);
            try { file?.WriteLine(prefix + message); }
            catch (IOException) { CloseFileLocked(); }
        }
    }

    /// <summary>Whether some line logged so far (within the kept window) contains the text.</summary>
    public static bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var line in lines)
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static string[] Snapshot()
    {
        lock (gate) return lines.ToArray();
    }

    public static void ClearMemory()
    {
        lock (gate) lines.Clear();
    }
}
