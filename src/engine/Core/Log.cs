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
    private static readonly List<LogCapture> captures = new();
    private static TextWriter? file;
    private static readonly object gate = new();

    /// <summary>False in tests and benchmarks that only want captured lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Writes debug lines out too (BUSWAY_LOG_DEBUG=1); off, a run logs a few lines, not one per touch.</summary>
    public static bool WriteDebugLines { get; set; } = Environment.GetEnvironmentVariable("BUSWAY_LOG_DEBUG") == "1";

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            for (int i = 0; i < captures.Count; i++) captures[i].Add(new LogEntry(level, message));
            if (level == LogLevel.Debug && !WriteDebugLines) return;
            if (WriteToConsole)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(level) + message);
            }
            file?.WriteLine(Prefix(level) + message);
        }
    }

    /// <summary>Appends every later line to the given file; a file that cannot be opened is reported once.</summary>
    public static void AttachFile(string path)
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[error] Cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void DetachFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (gate) captures.Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (gate) captures.Remove(capture);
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
