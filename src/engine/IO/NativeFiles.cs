using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Busway.Engine.IO;

/// <summary>
/// What the runtime's file API cannot do on Linux: flush a folder's entries to disk (so that a rename
/// survives a power cut), open a file without following a symbolic link, and write, rename and remove the
/// save point's files through paths kept as bytes, with nothing made on the heap. Elsewhere the first is
/// skipped, the second refuses a path that is a link, and the callers use the runtime's API.
/// </summary>
internal static partial class NativeFiles
{
    private const int O_RDONLY = 0x0;
    private const int O_WRONLY = 0x1;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_DIRECTORY = 0x10000;
    private const int O_NOFOLLOW = 0x20000;
    private const int O_CLOEXEC = 0x80000;
    private const int ELOOP = 40;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int Close(int fd);

    private const int O_EXCL = 0x80;
    private const int EINTR = 4, ENOENT = 2, EACCES = 13, EEXIST = 17, EPERM = 1;
    // rw-rw-rw-, less the process's umask: what the runtime gives a file it creates.
    private const int CreateMode = 0b110_110_110;

    // Paths as the system takes them: UTF-8 ending in a zero byte, pinned for the call. Nothing is made on the heap.
    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int OpenBytes(ref byte path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "write")]
    private static extern nint WriteBytes(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true, EntryPoint = "rename")]
    private static extern int RenameBytes(ref byte from, ref byte to);

    [DllImport("libc", SetLastError = true, EntryPoint = "unlink")]
    private static extern int UnlinkBytes(ref byte path);

    [DllImport("libc", SetLastError = true, EntryPoint = "getrandom")]
    private static extern nint GetRandom(ref byte buffer, nint count, uint flags);

    /// <summary>
    /// Fills <paramref name="bytes"/> from the system's secure random source; the runtime's own generator would
    /// load the cryptography library (megabytes of memory) for the few random bytes of a temporary name.
    /// </summary>
    public static void FillRandom(Span<byte> bytes)
    {
        while (Native && !bytes.IsEmpty)
        {
            nint got;
            try
            {
                got = GetRandom(ref MemoryMarshal.GetReference(bytes), bytes.Length, 0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                break;
            }
            if (got < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR) continue;
                break;
            }
            bytes = bytes[(int)got..];
        }
        if (!bytes.IsEmpty) FillRandomElsewhere(bytes);
    }

    // A method of its own, so that the cryptography library is loaded only where the system call is missing.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillRandomElsewhere(Span<byte> bytes) => System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);

    // The flag values above are Linux's on x86-64 and arm64.
    internal static bool Native => nativeUsable && OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    // Cleared when the C library cannot be called after all; the runtime's file API is used from then on.
    private static bool nativeUsable = true;

    /// <summary>
    /// Creates <paramref name="path"/> (create-new: an existing entry, a link included, is refused) and writes
    /// <paramref name="bytes"/> to it, flushed to disk; <paramref name="beforeWrite"/> runs once it exists. Returns
    /// false when the name is taken; throws what the runtime would for other failures, leaving no file.
    /// </summary>
    public static bool TryCreateNew(NativePath path, ReadOnlySpan<byte> bytes, Action<string>? beforeWrite)
    {
        int fd = OpenBytes(ref path.First, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, CreateMode);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EEXIST) return false;
            throw ErrorOf(errno, path, creating: true);
        }
        try
        {
            beforeWrite?.Invoke(path.ToString());
            while (!bytes.IsEmpty)
            {
                nint written = WriteBytes(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (written < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw ErrorOf(errno, path, creating: false);
                }
                if (written == 0) throw new IOException($"Nothing could be written to {path}");
                bytes = bytes[(int)written..];
            }
            if (Fsync(fd) != 0) throw ErrorOf(Marshal.GetLastPInvokeError(), path, creating: false);
        }
        catch
        {
            Close(fd);
            UnlinkBytes(ref path.First);
            throw;
        }
        Close(fd);
        return true;
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> (atomic within one folder).</summary>
    public static void Rename(NativePath from, NativePath to)
    {
        if (RenameBytes(ref from.First, ref to.First) != 0) throw ErrorOf(Marshal.GetLastPInvokeError(), to, creating: false);
    }

    /// <summary>Removes the file; false when it could not be.</summary>
    public static bool TryDelete(NativePath path) => UnlinkBytes(ref path.First) == 0;

    /// <summary>True when the path names a folder (a link to one included).</summary>
    public static bool IsFolder(NativePath path)
    {
        int fd = OpenBytes(ref path.First, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (fd < 0) return false;
        Close(fd);
        return true;
    }

    /// <summary><see cref="FlushFolder(string)"/> for a kept path.</summary>
    public static void FlushFolder(NativePath folder)
    {
        if (!Native) return;
        try
        {
            int fd = OpenBytes(ref folder.First, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUsable = false;
        }
    }

    /// <summary>Checks once that the C library answers; if it does not, the runtime's file API is used instead.</summary>
    public static bool Probe()
    {
        if (!Native) return false;
        try
        {
            Close(-1);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUsable = false;
            return false;
        }
    }

    // The exceptions the runtime's own file API raises for the same errors, so callers tell them apart as before.
    private static Exception ErrorOf(int errno, NativePath path, bool creating)
    {
        string message = Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'";
        return errno switch
        {
            ENOENT when creating => new DirectoryNotFoundException(message),
            ENOENT => new FileNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    /// <summary>Flushes the folder's entries; best effort, since a failure here cannot be undone by the caller.</summary>
    public static void FlushFolder(string folder)
    {
        if (!Native) return;
        try
        {
            int fd = Open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the renames are still atomic, only their durability is left to the system.
        }
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating it when missing; a symbolic link is refused.</summary>
    /// <exception cref="IOException">The path is a link or cannot be opened.</exception>
    public static FileStream OpenAppendNoFollow(string path)
    {
        if (Native)
        {
            int fd;
            try
            {
                fd = Open(path, O_WRONLY | O_CREAT | O_APPEND | O_NOFOLLOW | O_CLOEXEC, Convert.ToInt32("644", 8));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return OpenAppendChecked(path);
            }
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno == ELOOP ? $"{path} is a symbolic link" : $"{path} cannot be opened (error {errno})");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        return OpenAppendChecked(path);
    }

    private static FileStream OpenAppendChecked(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new IOException($"{path} is a symbolic link");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }
}
