using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Busway.Engine.IO;

/// <summary>
/// The two things the runtime's file API cannot do on Linux: flush a folder's entries to disk (so that
/// a rename survives a power cut) and open a file without following a symbolic link. Elsewhere the
/// first is skipped and the second refuses a path that is a link.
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

    // The flag values above are Linux's on x86-64 and arm64.
    private static bool Native => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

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
