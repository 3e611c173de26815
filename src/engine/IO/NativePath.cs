using System.Text;

namespace Busway.Engine.IO;

/// <summary>
/// A path kept both as a string and as the system takes it (UTF-8 ending in a zero byte), for files written
/// again and again: the bytes are made once, or written over in place for a temporary name.
/// </summary>
internal sealed class NativePath
{
    private byte[] bytes;
    private int length;
    private string? text;

    public NativePath(string path)
    {
        text = path;
        bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        length = Encoding.UTF8.GetBytes(path, bytes);
        bytes[length] = 0;
    }

    /// <summary>The first byte, for the system call (the array ends in a zero byte).</summary>
    public ref byte First => ref bytes[0];

    /// <summary>The path without its zero byte.</summary>
    public ReadOnlySpan<byte> Utf8 => bytes.AsSpan(0, length);

    /// <summary>The last part of the path, after its last '/'.</summary>
    public ReadOnlySpan<byte> FileName => Utf8[(Utf8.LastIndexOf((byte)'/') + 1)..];

    /// <summary>Makes this path <paramref name="start"/> followed by <paramref name="end"/>, in the bytes it already has when they fit.</summary>
    public void Set(ReadOnlySpan<byte> start, ReadOnlySpan<byte> end)
    {
        int needed = start.Length + end.Length + 1;
        if (bytes.Length < needed) bytes = new byte[Math.Max(needed, 2 * bytes.Length)];
        start.CopyTo(bytes);
        end.CopyTo(bytes.AsSpan(start.Length));
        length = start.Length + end.Length;
        bytes[length] = 0;
        text = null;
    }

    /// <summary>The path as a string: made only when asked (messages, test hooks).</summary>
    public override string ToString() => text ??= Encoding.UTF8.GetString(bytes, 0, length);
}
