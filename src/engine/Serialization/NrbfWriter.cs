using System.Text;

namespace Busway.Engine.Serialization;

/// <summary>
/// Writes one object of an <see cref="NrbfClass"/> as a complete MS-NRBF message: header, library,
/// class with members and types (object id 1, library id 2), the values, message end.
/// </summary>
public static class NrbfWriter
{
    /// <param name="values">One per member, in member order: bool, int, float, double, DateTime, or string (null allowed) for String members.</param>
    /// <exception cref="ArgumentException">The values do not fit the class; nothing has been written.</exception>
    public static void Write(Stream stream, NrbfClass type, ReadOnlySpan<object?> values)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(type);
        // Checked before the first byte so that a bad value never leaves half a message behind.
        Check(type, values);

        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Nrbf.SerializedStreamHeader);
        writer.Write(Nrbf.RootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);

        writer.Write(Nrbf.BinaryLibrary);
        writer.Write(Nrbf.LibraryId);
        writer.Write(type.LibraryName);

        writer.Write(Nrbf.ClassWithMembersAndTypes);
        writer.Write(Nrbf.RootId);
        writer.Write(type.ShapeBytes);
        writer.Write(Nrbf.LibraryId);

        // Strings are records of their own and need ids that no other object in the message uses.
        int nextId = Nrbf.LibraryId + 1;
        var members = type.Members;
        for (int i = 0; i < members.Count; i++)
        {
            object? value = values[i];
            switch (members[i].Kind)
            {
                case NrbfMemberKind.Boolean: writer.Write((bool)value! ? (byte)1 : (byte)0); break;
                case NrbfMemberKind.Int32: writer.Write((int)value!); break;
                case NrbfMemberKind.Single: writer.Write((float)value!); break;
                case NrbfMemberKind.Double: writer.Write((double)value!); break;
                case NrbfMemberKind.DateTime:
                    var time = (DateTime)value!;
                    // 62 bits of ticks, the kind in the top two.
                    writer.Write(time.Ticks | ((long)time.Kind << 62));
                    break;
                case NrbfMemberKind.String:
                    if (value is string text)
                    {
                        writer.Write(Nrbf.BinaryObjectString);
                        writer.Write(nextId++);
                        writer.Write(text);
                    }
                    else
                    {
                        writer.Write(Nrbf.ObjectNull);
                    }
                    break;
            }
        }
        writer.Write(Nrbf.MessageEnd);
    }

    private static void Check(NrbfClass type, ReadOnlySpan<object?> values)
    {
        var members = type.Members;
        if (values.Length != members.Count)
            throw new ArgumentException($"{type.ClassName} has {members.Count} members, {values.Length} values were given.", nameof(values));
        for (int i = 0; i < members.Count; i++)
        {
            if (!NrbfRecordReader.Fits(members[i].Kind, values[i]))
                throw new ArgumentException(
                    $"{type.ClassName}.{members[i].Name} is {members[i].Kind}, the value is {values[i]?.GetType().Name ?? "null"}.",
                    nameof(values));
        }
    }
}
