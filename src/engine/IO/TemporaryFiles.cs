namespace Busway.Engine.IO;

/// <summary>
/// Temporary files written beside their target: a fresh random name per write, opened with create-new,
/// so that nothing planted at a known name (a link, a file of someone else's) is ever followed or
/// reused. What a kill leaves behind is removed at the next start.
/// </summary>
public static class TemporaryFiles
{
    public const string Suffix = ".tmp";

    /// <summary>Creates a new, empty temporary file beside <paramref name="target"/>.</summary>
    /// <exception cref="IOException">The folder cannot take a new file.</exception>
    public static FileStream CreateBeside(string target, out string temporary) =>
        new(CreateHandleBeside(target, out temporary), FileAccess.Write, bufferSize: 0);

    /// <summary>The same as <see cref="CreateBeside"/> as a bare handle, for writes made in one call (a save point's files).</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle CreateHandleBeside(string target, out string temporary)
    {
        for (int attempt = 0; ; attempt++)
        {
            temporary = NameBeside(target);
            try
            {
                // Create-new fails on any existing entry, a symbolic link included, instead of opening it.
                return File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && Path.Exists(temporary))
            {
                // A name already taken; draw another.
            }
        }
    }

    // target + "." + 16 random hex digits + ".tmp", made as one string.
    private static string NameBeside(string target)
    {
        Span<byte> random = stackalloc byte[8];
        NativeFiles.FillRandom(random);
        return string.Create(target.Length + 1 + 16 + Suffix.Length, (target, Random: BitConverter.ToUInt64(random)), static (name, state) =>
        {
            state.target.CopyTo(name);
            name[state.target.Length] = '.';
            Span<byte> bytes = stackalloc byte[8];
            BitConverter.TryWriteBytes(bytes, state.Random);
            Convert.TryToHexStringLower(bytes, name.Slice(state.target.Length + 1, 16), out _);
            Suffix.CopyTo(name[(state.target.Length + 17)..]);
        });
    }

    /// <summary>Makes <paramref name="temporary"/> a fresh name beside <paramref name="target"/>, in the bytes it already has.</summary>
    internal static void NameBeside(NativePath target, NativePath temporary)
    {
        Span<byte> random = stackalloc byte[8];
        NativeFiles.FillRandom(random);
        Span<byte> end = stackalloc byte[1 + 16 + Suffix.Length];
        end[0] = (byte)'.';
        Convert.TryToHexStringLower(random, end.Slice(1, 16), out _);
        System.Text.Encoding.ASCII.GetBytes(Suffix, end[17..]);
        temporary.Set(target.Utf8, end);
    }

    /// <summary>True for a name this class could have made (or the fixed ".tmp" names of older builds).</summary>
    public static bool IsTemporaryName(string fileName) => fileName.EndsWith(Suffix, StringComparison.Ordinal);

    /// <summary>Deletes every temporary file directly in <paramref name="folder"/>; returns how many went.</summary>
    public static int RemoveStrays(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(folder))
            {
                if (!IsTemporaryName(Path.GetFileName(path))) continue;
                var info = new FileInfo(path);
                // A folder with such a name is not ours to remove; a link is removed itself, never its target.
                if (!info.Exists && info.LinkTarget == null) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Cannot remove the stray temporary file {path}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot look for stray temporary files in {folder}: {e.Message}");
        }
        return removed;
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one worth reporting; the start removes strays.
        }
    }
}
