namespace Busway.Engine.IO;

/// <summary>
/// Replaces a file so that a reader, or the next run after a crash or power cut, sees either the
/// whole previous contents or the whole new contents, never a mix or a truncated file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files written beside the target; see <see cref="TemporaryFiles"/>.</summary>
    public const string TemporarySuffix = TemporaryFiles.Suffix;

    /// <summary>
    /// Runs after the temporary file is complete and on disk, before it replaces the target, with
    /// (temporary path, target path). Tests throw from it to play a crash at the worst moment.
    /// </summary>
    internal static Action<string, string>? BeforeReplace;

    /// <summary>Runs with the temporary path once it is created, before its bytes are written; tests throw a full disk from it.</summary>
    internal static Action<string>? BeforeWrite;

    /// <exception cref="IOException">The write or the replace failed; the previous file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = WriteTemporary(path, bytes);
        Replace(temporary, path);
    }

    /// <summary>
    /// <see cref="Write(string, ReadOnlySpan{byte})"/> through a kept temporary and kept paths, for a file replaced
    /// every few seconds (the save point's manifest): the same steps, nothing made on the heap.
    /// </summary>
    internal static void Write(NativePath path, NativePath folder, ReadOnlySpan<byte> bytes, KeptTemporary temporary)
    {
        temporary.Write(path, bytes);
        try
        {
            BeforeReplace?.Invoke(temporary.Path, path.ToString());
            temporary.Replace(path);
        }
        catch
        {
            temporary.TryDelete();
            throw;
        }
        NativeFiles.FlushFolder(folder);
    }

    /// <summary>Same guarantee for content produced by a writer; an exception from the writer aborts the replace.</summary>
    public static void Write(string path, Action<Stream> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // The files are small: the content is made in memory first, so a writer that throws leaves no file at all.
        var buffer = new MemoryStream();
        writer(buffer);
        Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Writes the bytes to a new temporary file beside <paramref name="path"/>, flushed to disk; returns its path.</summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        string? temporary = null;
        try
        {
            // A bare handle: the bytes go to the file in one call, and nothing is made around it.
            using var handle = TemporaryFiles.CreateHandleBeside(path, out temporary);
            BeforeWrite?.Invoke(temporary);
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
            return temporary;
        }
        catch
        {
            if (temporary != null) TemporaryFiles.TryDelete(temporary);
            throw;
        }
    }

    private static void Replace(string temporary, string path)
    {
        try
        {
            BeforeReplace?.Invoke(temporary, path);
            // A rename within one folder is atomic: the target is either the old inode or the new one.
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TemporaryFiles.TryDelete(temporary);
            throw;
        }
        NativeFiles.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
