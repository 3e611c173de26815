using System.Text.Json;

namespace Busway.Engine.IO;

/// <summary>
/// A temporary file beside its target, made with the same steps as <see cref="AtomicFile.WriteTemporary"/> (a
/// fresh random name, create-new, the bytes, a flush to disk) through a name kept for the next write: a save
/// point writes the same few files every few seconds, and on Linux they go to the system without a string or
/// a handle object. Elsewhere the runtime's file API is used.
/// </summary>
internal sealed class KeptTemporary
{
    private static readonly bool Native = NativeFiles.Probe();

    private readonly NativePath name = new("");
    private string? managedPath;

    /// <summary>True from the write until the file is renamed over its target or deleted.</summary>
    public bool Written { get; private set; }

    /// <summary>The temporary file's full path (made as a string only when asked: messages, test hooks).</summary>
    public string Path => Native ? name.ToString() : managedPath!;

    /// <exception cref="IOException">Nothing could be written; no temporary file is left.</exception>
    public void Write(NativePath target, ReadOnlySpan<byte> bytes)
    {
        if (!Native)
        {
            managedPath = AtomicFile.WriteTemporary(target.ToString(), bytes);
            Written = true;
            return;
        }
        for (int attempt = 0; ; attempt++)
        {
            TemporaryFiles.NameBeside(target, name);
            if (NativeFiles.TryCreateNew(name, bytes, AtomicFile.BeforeWrite))
            {
                Written = true;
                return;
            }
            // A name already taken; draw another, a few times.
            if (attempt == 3) throw new IOException($"No free temporary name beside {target}", 17);
        }
    }

    /// <summary>Writes the temporary file's name (without its folder) as a string member.</summary>
    public void WriteName(Utf8JsonWriter json, string property)
    {
        if (Native) json.WriteString(property, name.FileName);
        else json.WriteString(property, System.IO.Path.GetFileName(managedPath.AsSpan()));
    }

    /// <summary>Renames the temporary file over <paramref name="target"/>: atomic within one folder.</summary>
    public void Replace(NativePath target)
    {
        if (Native) NativeFiles.Rename(name, target);
        else File.Move(managedPath!, target.ToString(), overwrite: true);
        Written = false;
    }

    /// <summary>Lets go of the file without removing it: it is no longer this write's to remove.</summary>
    public void Forget() => Written = false;

    /// <summary>Removes the temporary file if it is still there; failures are left to the next start's clean-up.</summary>
    public void TryDelete()
    {
        if (!Written) return;
        Written = false;
        if (Native) NativeFiles.TryDelete(name);
        else TemporaryFiles.TryDelete(managedPath!);
    }

    /// <summary>True when the path names a folder.</summary>
    public static bool IsFolder(NativePath path) => Native ? NativeFiles.IsFolder(path) : Directory.Exists(path.ToString());
}
