/*
 * Exercises the log file against a full disk, a symbolic link at its name and the size limit. Log
 * and Console.Error are shared by the whole process, so the constructor redirects error output to
 * a StringWriter, where ConsoleLines counts the log's own notices, and Dispose detaches the file
 * and restores the output.
 */
using Busway.Engine;

namespace Busway.Tests.Engine;

/// <summary>The log file: it never throws, never writes through a link, and keeps to two files of about 1 MB.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-log-").FullName;
    private readonly StringWriter console = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the real error
    /// stream.
    /// </summary>
    private readonly TextWriter originalError = Console.Error;

    public LogTests()
    {
        Log.WriteToConsole = false;
        Console.SetError(console);
    }

    public void Dispose()
    {
        Log.DetachFile();
        Console.SetError(originalError);
        Directory.Delete(folder, recursive: true);
    }

    private string LogPath => Path.Combine(folder, "busway.log");

    private int ConsoleLines(string part) => console.ToString().Split('\n').Count(l => l.Contains(part));

    [Fact]
    public void A_full_disk_drops_lines_says_so_once_and_never_throws()
    {
        // On Linux, writes to /dev/full fail as if the disk had no space. Without a buffer each
        // write meets that failure at once.
        Log.UseStreamForTests(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));

        for (int i = 0; i < 5; i++) Log.Error("the save failed " + i);

        Assert.Equal(1, ConsoleLines("lines are dropped"));
    }

    [Fact]
    public void A_link_at_the_log_name_is_not_followed()
    {
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(LogPath, victim);

        Log.AttachFile(LogPath);
        Log.Info("a line");

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(1, ConsoleLines("Cannot open the log file"));
    }

    [Fact]
    public void The_log_rotates_at_1_MB_and_keeps_one_old_copy()
    {
        // One byte per character puts the file exactly at the limit, so attaching must already
        // move it to ".1".
        File.WriteAllText(LogPath, new string('x', (int)Log.RotateBytes));
        Log.AttachFile(LogPath);
        Assert.Equal(Log.RotateBytes, new FileInfo(LogPath + ".1").Length);

        string line = new('y', 1000);
        // About 2.6 MB in all: enough to rotate again and replace the old copy of x's.
        for (int i = 0; i < 2600; i++) Log.Info(line);
        Log.DetachFile();

        Assert.InRange(new FileInfo(LogPath).Length, 1, Log.RotateBytes);
        // Rotation waits until the limit is reached, so the old copy may exceed it by the last
        // line written.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, Log.RotateBytes, Log.RotateBytes + 2000);
        Assert.StartsWith("[info] yyy", File.ReadAllText(LogPath + ".1"));
        Assert.Equal(new[] { LogPath, LogPath + ".1" }.Order(), Directory.GetFiles(folder).Order());
    }
}
