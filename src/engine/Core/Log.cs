namespace Busway.Engine;

/// <summary>Debug lines (one per tap and the like) are only written out when asked for; tests capture them all.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The console log. Lines go to standard output and, once a file is attached, to the log file in the
/// data folder. Tests capture what was logged with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is set aside as "busway.log.1" (one old copy kept) and started afresh.</summary>
    public const long RotateBytes = 1 << 20;

    private static readonly List<LogCapture> captures = new();
    private static int captureCount;
    private static FileStream? file;
    private static string? filePath;
    private static long fileBytes;
    private static bool dropping;
    private static readonly object gate = new();

    /// <summary>False in tests and benchmarks that only want captured lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Writes debug lines out too (BUSWAY_LOG_DEBUG=1); off, a run logs a few lines, not one per touch.</summary>
    public static bool WriteDebugLines { get; set; } = Environment.GetEnvironmentVariable("BUSWAY_LOG_DEBUG") == "1";

    /// <summary>Whether a debug line would be written or captured now, for callers that would work something out only to log it.</summary>
    public static bool DebugWanted => WriteDebugLines || Volatile.Read(ref captureCount) > 0;

    public static void Debug(string message)
    {
        // Most runs neither write nor capture debug lines: a tap then costs no lock.
        if (!WriteDebugLines && Volatile.Read(ref captureCount) == 0) return;
        Write(LogLevel.Debug, message);
    }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Never throws: a console or a log file that cannot take a line loses that line, and says so once.</summary>
    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            for (int i = 0; i < captures.Count; i++) captures[i].Add(new LogEntry(level, message));
            if (level == LogLevel.Debug && !WriteDebugLines) return;
            string line = Prefix(level) + message;
            if (WriteToConsole)
            {
                try
                {
                    var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                    writer.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed or full standard stream: the line still goes to the file.
                }
            }
            if (file != null) WriteToFile(line);
        }
    }

    private static void WriteToFile(string line)
    {
        try
        {
            if (fileBytes >= RotateBytes) Rotate();
            if (file == null) return;
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            file.Write(bytes);
            fileBytes += bytes.Length;
            if (dropping)
            {
                dropping = false;
                byte[] note = System.Text.Encoding.UTF8.GetBytes(Prefix(LogLevel.Warning) + "Some log lines were dropped while the log file could not be written\n");
                file.Write(note);
                fileBytes += note.Length;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (dropping) return;
            dropping = true;
            TryConsole($"[error] The log file {filePath} cannot be written ({e.Message}); lines are dropped until it can");
        }
    }

    /// <summary>
    /// Appends every later line to the given file, opened without following a symbolic link; a file past
    /// <see cref="RotateBytes"/> is set aside first. A file that cannot be opened is reported once.
    /// </summary>
    public static void AttachFile(string path)
    {
        lock (gate)
        {
            Close();
            filePath = path;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.LinkTarget == null && info.Length >= RotateBytes) SetAside(path);
                Open(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                TryConsole($"[error] Cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void DetachFile()
    {
        lock (gate)
        {
            Close();
            filePath = null;
        }
    }

    private static void Open(string path)
    {
        file = IO.NativeFiles.OpenAppendNoFollow(path);
        fileBytes = file.Length;
        dropping = false;
    }

    private static void Rotate()
    {
        string path = filePath!;
        Close();
        SetAside(path);
        Open(path);
    }

    // The old copy is replaced by name: a link planted there is replaced, never written through.
    private static void SetAside(string path) => File.Move(path, path + ".1", overwrite: true);

    private static void Close()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing buffered is lost: every line is written straight through.
        }
        file = null;
        fileBytes = 0;
    }

    private static void TryConsole(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Nowhere left to say it.
        }
    }

    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (gate)
        {
            captures.Add(capture);
            captureCount = captures.Count;
        }
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (gate)
        {
            captures.Remove(capture);
            captureCount = captures.Count;
        }
    }

    /// <summary>Tests swap the log file for one that fails (a full disk).</summary>
    internal static void UseStreamForTests(FileStream stream)
    {
        lock (gate)
        {
            file = stream;
            fileBytes = 0;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        LogLevel.Debug => "[debug] ",
        _ => "[info] ",
    };
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public int Count(string message)
    {
        int n = 0;
        foreach (var e in entries) if (e.Message == message) n++;
        return n;
    }

    public bool Contains(string message) => Count(message) > 0;

    internal void Add(LogEntry entry) => entries.Add(entry);

    public void Dispose() => Log.Release(this);
}
