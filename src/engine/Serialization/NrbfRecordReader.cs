using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Busway.Engine.Serialization;

/// <summary>
/// Reads one record of a known shape from untrusted bytes. The safe decoder parses the message (it
/// never creates types named in the payload); on top of it the class record must be the root, sit
/// right after one library record, and declare exactly the expected class name, member names and
/// member types. The library name is not compared: it only says which build wrote the file, and a
/// renamed or re-versioned game module must still read its players' files. Bytes after the
/// message-end record are not read.
/// </summary>
public static class NrbfRecordReader
{
    /// <summary>The game's records take a few hundred bytes; anything far larger is not one of them.</summary>
    public const int MaxPayloadBytes = 1 << 20;

    public static bool TryRead(Stream stream, NrbfClass expected, [NotNullWhen(true)] out object?[]? values) =>
        TryRead(stream, expected, out values, out _);

    public static bool TryRead(Stream stream, NrbfClass expected, [NotNullWhen(true)] out object?[]? values, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(expected);
        var accepted = new[] { expected };
        return TryRead(stream, accepted, out _, out values, out failure);
    }

    /// <summary>Accepts a record of any one of the given classes, told apart by class name.</summary>
    public static bool TryRead(
        Stream stream,
        IReadOnlyList<NrbfClass> accepted,
        [NotNullWhen(true)] out NrbfClass? matched,
        [NotNullWhen(true)] out object?[]? values,
        out string? failure)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(accepted);
        matched = null;
        values = null;
        byte[]? payload;
        try
        {
            payload = ReadCapped(stream, out failure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failure = "cannot be read: " + e.Message;
            return false;
        }
        if (payload is null) return false;
        return TryRead(payload, accepted, out matched, out values, out failure);
    }

    public static bool TryRead(
        byte[] payload,
        IReadOnlyList<NrbfClass> accepted,
        [NotNullWhen(true)] out NrbfClass? matched,
        [NotNullWhen(true)] out object?[]? values,
        out string? failure)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(accepted);
        matched = null;
        values = null;
        if (payload.Length == 0)
        {
            failure = "empty";
            return false;
        }

        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(new MemoryStream(payload, writable: false), leaveOpen: true);
        }
        catch (Exception e)
        {
            // The decoder reports malformed input with a spread of exception types (format, end of
            // stream, overflow, encoding); for a file they all mean the same thing.
            failure = "not a well-formed message: " + e.Message;
            return false;
        }

        if (root.RecordType != SerializationRecordType.ClassWithMembersAndTypes || root is not ClassRecord record)
        {
            failure = "the root is a " + root.RecordType + " record, not a class with member types";
            return false;
        }

        string className = record.TypeName.FullName;
        NrbfClass? type = null;
        for (int i = 0; i < accepted.Count; i++)
        {
            if (accepted[i].ClassName == className)
            {
                type = accepted[i];
                break;
            }
        }
        if (type is null)
        {
            failure = "holds class " + className + ", which is not accepted";
            return false;
        }

        failure = CheckShape(payload, type);
        if (failure is not null) return false;

        var read = new object?[type.Members.Count];
        for (int i = 0; i < read.Length; i++)
        {
            var member = type.Members[i];
            object? value;
            try
            {
                value = record.GetRawValue(member.Name);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or SerializationException)
            {
                failure = $"member {member.Name} cannot be read: {e.Message}";
                return false;
            }
            if (!Fits(member.Kind, value))
            {
                failure = $"member {member.Name} holds {value?.GetType().Name ?? "null"}, not {member.Kind}";
                return false;
            }
            read[i] = value;
        }
        matched = type;
        values = read;
        return true;
    }

    internal static bool Fits(NrbfMemberKind kind, object? value) => kind switch
    {
        NrbfMemberKind.Boolean => value is bool,
        NrbfMemberKind.Int32 => value is int,
        NrbfMemberKind.Single => value is float,
        NrbfMemberKind.Double => value is double,
        NrbfMemberKind.DateTime => value is DateTime,
        NrbfMemberKind.String => value is null or string,
        _ => false,
    };

    /// <summary>
    /// The layout the game writes: header, one library record, then the root class record with the
    /// expected declaration and a reference to that library. Only runs on bytes the decoder accepted,
    /// yet every read is bounds-checked all the same.
    /// </summary>
    private static string? CheckShape(byte[] payload, NrbfClass type)
    {
        const string layout = "the class record does not follow the header and one library record";
        int at = Nrbf.HeaderLength;
        if (payload.Length < at + 5 || payload[at] != Nrbf.BinaryLibrary) return layout;
        int libraryId = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(at + 1));
        at += 5;
        if (!TrySkipString(payload, ref at)) return layout;

        if (payload.Length < at + 5 || payload[at] != Nrbf.ClassWithMembersAndTypes) return layout;
        int objectId = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(at + 1));
        int rootId = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(1));
        if (objectId != rootId) return layout;
        at += 5;

        var shape = type.ShapeBytes;
        if (payload.Length < at + shape.Length + 4 || !payload.AsSpan(at, shape.Length).SequenceEqual(shape))
            return "the members or member types of " + type.ClassName + " are not the expected ones";
        at += shape.Length;
        if (BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(at)) != libraryId)
            return "the class record names another library";
        return null;
    }

    private static bool TrySkipString(byte[] payload, ref int at)
    {
        int length = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= payload.Length) return false;
            byte b = payload[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (length < 0 || length > payload.Length - at) return false;
                at += length;
                return true;
            }
        }
        return false;
    }

    private static byte[]? ReadCapped(Stream stream, out string? failure)
    {
        failure = null;
        if (stream.CanSeek)
        {
            long remaining = stream.Length - stream.Position;
            if (remaining > MaxPayloadBytes)
            {
                failure = $"{remaining} bytes, more than a record can take";
                return null;
            }
            var bytes = new byte[remaining];
            stream.ReadExactly(bytes);
            return bytes;
        }
        using var copy = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + n > MaxPayloadBytes)
            {
                failure = "more bytes than a record can take";
                return null;
            }
            copy.Write(chunk, 0, n);
        }
        return copy.ToArray();
    }
}
