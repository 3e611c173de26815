namespace Busway.Engine.IO;

/// <summary>
/// Replaces a file so that a reader, or the next run after a crash or power cut, sees either the
/// whole previous contents or the whole new contents, never a mix or a truncated file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the file written beside the target; a leftover from a crash is simply overwritten next time.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Runs after the temporary file is complete and on disk, before it replaces the target, with
    /// (temporary path, target path). Tests throw from it to play a crash at the worst moment.
    /// </summary>
    internal static Action<string, string>? BeforeReplace;

    /// <exception cref="IOException">The write or the replace failed; the previous file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + TemporarySuffix;
        bool created = false;
        try
        {
            // No buffer: the bytes go to the handle in one call, which keeps a save free of a 4 KiB copy.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Replace(temporary, path);
        }
        catch
        {
            if (created) TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Same guarantee for content produced by a writer; an exception from the writer aborts the replace.</summary>
    public static void Write(string path, Action<Stream> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        string temporary = path + TemporarySuffix;
        bool created = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                writer(stream);
                stream.Flush(flushToDisk: true);
            }
            Replace(temporary, path);
        }
        catch
        {
            if (created) TryDelete(temporary);
            throw;
        }
    }

    private static void Replace(string temporary, string path)
    {
        BeforeReplace?.Invoke(temporary, path);
        // A rename within one folder is atomic: the target is either the old inode or the new one.
        File.Move(temporary, path, overwrite: true);
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The original failure is the one worth reporting; a stray temporary file is overwritten next time.
        }
    }
}
